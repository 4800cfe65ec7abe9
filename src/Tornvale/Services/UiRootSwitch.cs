using Tornvale.Engine;
using Tornvale.Hud;

namespace Tornvale.Services;

/// <summary>
/// The game's whole interface as one switch: hides every canvas drawn below a given order, and the menus' key
/// handling with them, without touching the screens' own active flags; showing turns back on exactly those.
/// </summary>
public sealed class UiRootSwitch
{
    private readonly Scene m_Scene;
    private readonly int m_BelowOrder;
    private readonly List<Component> m_Hidden = [];
    private readonly List<Canvas> m_Canvases = [];
    private readonly List<MenuNavigator> m_Navigators = [];

    public UiRootSwitch(Scene scene, int belowOrder)
    {
        m_Scene = scene;
        m_BelowOrder = belowOrder;
    }

    public bool IsHidden { get; private set; }

    public void Hide()
    {
        if (IsHidden) return;
        IsHidden = true;
        m_Scene.FindObjectsOfType(m_Canvases, includeInactive: true);
        foreach (var canvas in m_Canvases)
        {
            if (canvas.Enabled && canvas.SortingOrder < m_BelowOrder) TurnOff(canvas);
        }
        m_Scene.FindObjectsOfType(m_Navigators, includeInactive: true);
        foreach (var navigator in m_Navigators)
        {
            if (navigator.Enabled) TurnOff(navigator);
        }
    }

    public void Show()
    {
        if (!IsHidden) return;
        IsHidden = false;
        foreach (var component in m_Hidden)
        {
            if (!component.IsDestroyed) component.Enabled = true;
        }
        m_Hidden.Clear();
    }

    private void TurnOff(Component component)
    {
        component.Enabled = false;
        m_Hidden.Add(component);
    }
}
