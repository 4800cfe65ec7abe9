using Tornvale.Engine;

namespace Tornvale.Core;

/// <summary>Greys its button out while the energy does not cover the cost.</summary>
public sealed class ButtonEnergyDisabler : Component
{
    public int EnergyCheck = 1;

    private Button? m_Button;

    protected override void Awake() => m_Button = SceneObject.GetComponent<Button>();

    protected override void Update()
    {
        var main = MainController.TryGetInstance();
        if (m_Button != null && main != null) m_Button.Interactable = main.Energy >= EnergyCheck;
    }
}
