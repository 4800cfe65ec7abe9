/*
 * Shows one short message at a time over the other screens. Build creates the hidden panel and
 * puts the view on the canvas, so Update keeps running while the panel is inactive; Show fills and
 * reveals it, and Update hides it at the deadline.
 */
using Tornvale.Engine;
using Tornvale.Platform;

namespace Tornvale.Hud;

/// <summary>Desktop toasts: a short line near the bottom edge for a few seconds.</summary>
public sealed class ToastView : Component, IToasts
{
    public const float SHOW_SECONDS = 2.5f;

    private Image? m_Panel;
    private Text? m_Label;
    private float m_HideAt;

    public static ToastView Build(Scene scene)
    {
        var canvas = UiFactory.Canvas(scene, "Toasts", 900);
        var panel = UiFactory.Panel(canvas, "Toast", new Color(0.02f, 0.03f, 0.06f, 0.92f), 22f).Anchors(0.5f, 1f).At(0f, -60f).Size(620f, 52f);
        panel.RaycastTarget = false;
        var label = UiFactory.Label(panel, "Text", "", 22f);
        var view = canvas.SceneObject.AddComponent<ToastView>();
        view.m_Panel = panel;
        view.m_Label = label;
        panel.SceneObject.SetActive(false);
        return view;
    }

    /// <summary>
    /// The label keeps its last text after hiding, so the panel's state decides whether there is a
    /// message.
    /// </summary>
    public string? Current => m_Panel != null && m_Panel.SceneObject.ActiveSelf ? m_Label?.Value : null;

    public void Show(string text)
    {
        if (m_Panel == null || m_Label == null) return;
        m_Label.Value = text;
        m_Panel.SceneObject.SetActive(true);
        // A new message replaces the old one and restarts the time: shown at 10 s and again at 11
        // s, the panel goes at 13.5 s.
        m_HideAt = Scene.Clock.RealTimeSinceStartup + SHOW_SECONDS;
    }

    protected override void Update()
    {
        if (m_Panel != null && m_Panel.SceneObject.ActiveSelf && Scene.Clock.RealTimeSinceStartup >= m_HideAt)
            m_Panel.SceneObject.SetActive(false);
    }
}
