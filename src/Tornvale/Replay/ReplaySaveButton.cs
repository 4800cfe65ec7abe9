using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Hud;

namespace Tornvale.Replay;

/// <summary>"Save replay" on the results screen: writes the match just played into the profile's replay folder, once.</summary>
public sealed class ReplaySaveButton : Component
{
    private MainController m_Main = null!;
    private Button m_Button = null!;
    private int m_Saved;

    public Button Button => m_Button;

    public static ReplaySaveButton Build(Image card, LocalizationTable text, MainController main, float x, float y)
    {
        var button = MenuStyle.Action(card, "SaveReplay", text.Get("results/save_replay"), null, 170f, 48f, 20f, MenuStyle.QUIET)
            .Anchors(0.5f, 0f).At(x, y);
        var view = card.SceneObject.AddComponent<ReplaySaveButton>();
        view.m_Main = main;
        view.m_Button = button;
        button.OnClick.AddListener(view.Save);
        return view;
    }

    /// <summary>Saves the last match; the toast tells where, or why not.</summary>
    public void Save()
    {
        var recorder = ReplayRecorder.Of(Scene);
        if (recorder == null) return;
        int match = recorder.MatchNumber;
        string? path = recorder.SaveLast(out string error);
        var toasts = m_Main.Platform.Toasts;
        if (path == null)
        {
            toasts?.Show(m_Main.Text.Format("results/replay_failed", error));
            return;
        }
        m_Saved = match;
        toasts?.Show(m_Main.Text.Format("results/replay_saved", path));
    }

    protected override void Update()
    {
        // Only a match this client was in can be saved, and a replay being watched is one already.
        var recorder = ReplayRecorder.Of(Scene);
        bool offer = ReplayPlayer.Of(Scene) == null && recorder is { HasMatch: true };
        if (m_Button.SceneObject.ActiveSelf != offer) m_Button.SceneObject.SetActive(offer);
        m_Button.Interactable = recorder == null || m_Saved != recorder.MatchNumber;
    }
}
