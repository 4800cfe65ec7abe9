using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Watching;

/// <summary>Shows the watcher's camera and line while this client watches a live room, and only then.</summary>
public sealed class WatchSession : Component
{
    private MainController m_Main = null!;
    private WatcherView m_View = null!;
    private Hud.SkillsPanelScript? m_Panel;
    private bool m_HidPanel;
    private bool m_LookedForPanel;

    public WatcherView View => m_View;

    /// <summary>The session of the game in this scene, with its view; made on first use.</summary>
    public static WatchSession Ensure(MainController main)
    {
        if (main.Scene.FindObjectOfType<WatchSession>(includeInactive: true) is { } existing) return existing;
        var view = WatcherView.Build(main.Scene, main.Text, main);
        var session = main.Scene.CreateObject("WatchSession").AddComponent<WatchSession>();
        session.m_Main = main;
        session.m_View = view;
        view.SceneObject.SetActive(false);
        return session;
    }

    protected override void Update()
    {
        bool watching = m_Main.NetworkGame.IsWatcher && m_Main.NetworkGame.InRoom;
        if (m_View.SceneObject.ActiveSelf != watching) m_View.SceneObject.SetActive(watching);
        // A watcher has no life of its own to gain experience in: the practice's level bar stays away meanwhile.
        if (!m_LookedForPanel)
        {
            m_Panel = Scene.FindObjectOfType<Hud.SkillsPanelScript>(includeInactive: true);
            m_LookedForPanel = true;
        }
        var panel = m_Panel;
        if (panel == null) return;
        if (watching && panel.SceneObject.ActiveSelf)
        {
            panel.SceneObject.SetActive(false);
            m_HidPanel = true;
        }
        else if (!watching && m_HidPanel)
        {
            panel.SceneObject.SetActive(true);
            m_HidPanel = false;
        }
    }
}
