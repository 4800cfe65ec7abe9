/*
 * Draws a replay's control bar and passes clicks and keys on to the ReplayPlayer, which holds
 * position, speed and pause state. Build creates the widgets, wires each button to a player call
 * and hands the view its references. From then on Update reads the keys first, then copies the
 * player's state into the progress strip, speed buttons, pause label, clock and banner. The view
 * decides nothing from its own copy of that state, so clicks and keys show up alike.
 */
using System.Globalization;
using Tornvale.Engine;
using Tornvale.Hud;

namespace Tornvale.Replay;

/// <summary>
/// The replay's bar at the bottom: play and pause, 0.5× to 4×, five seconds back and ahead, back to the start,
/// the time and how far along it is. Space pauses, 1 to 4 (a gamepad's pad) choose the speed, Left and Right
/// seek, Home starts over.
/// </summary>
public sealed class ReplayControlsView : Component
{
    public const double SEEK_SECONDS = 5;

    private static readonly Color s_Chosen = MenuStyle.ACCENT_WARM;

    /// <summary>
    /// Build fills these after AddComponent, and Update uses them unchecked, so the view has to be
    /// created through Build.
    /// </summary>
    private ReplayPlayer m_Player = null!;
    private LocalizationTable m_Text = null!;
    private Text m_Time = null!;
    private Text m_PauseLabel = null!;
    private Text m_Banner = null!;
    private Image m_Progress = null!;
    private readonly List<(float Speed, Image Face)> m_Speeds = [];
    private string m_Shown = "";

    public static ReplayControlsView Build(Scene scene, LocalizationTable text, ReplayPlayer player)
    {
        var canvas = UiFactory.Canvas(scene, "ReplayControls", 8);
        var view = canvas.SceneObject.AddComponent<ReplayControlsView>();
        view.m_Player = player;
        view.m_Text = text;

        var bar = MenuStyle.Card(canvas, "Bar", 0.5f, 1f, 0f, -20f, 900f, 112f);
        var track = UiFactory.Panel(bar, "Track", MenuStyle.QUIET, cornerRadius: 4f).Anchors(0f, 0f).At(20f, 14f).Size(860f, 10f);
        track.RaycastTarget = false;
        view.m_Progress = UiFactory.Panel(track, "Done", MenuStyle.ACCENT_WARM, cornerRadius: 4f).Stretch();
        view.m_Progress.FillMethod = ImageFillMethod.Horizontal;
        view.m_Progress.RaycastTarget = false;

        // The running left edge, which Add moves past each button and a gap of 8: Start begins at
        // 20, Back at 116, Pause at 196.
        float x = 20f;
        Button Add(string name, string label, Action click, float width)
        {
            var b = MenuStyle.Action(bar, name, label, click, width, 44f, 20f, MenuStyle.QUIET).Anchors(0f, 0f).At(x, 32f);
            x += width + 8f;
            return b;
        }
        Add("Start", text.Get("replay/start"), () => player.SeekTo(0), 88f);
        Add("Back", text.Get("replay/back"), () => player.SeekBy(-SEEK_SECONDS), 72f);
        var pause = Add("Pause", text.Get("replay/pause"), player.TogglePause, 110f);
        view.m_PauseLabel = pause.SceneObject.GetComponentInChildren<Text>()!;
        Add("Ahead", text.Get("replay/ahead"), () => player.SeekBy(SEEK_SECONDS), 72f);
        x += 16f;
        foreach (float speed in ReplayPlayer.SPEEDS)
        {
            var b = Add("Speed" + speed.ToString(CultureInfo.InvariantCulture), SpeedText(speed), () => player.SetSpeed(speed), 64f);
            view.m_Speeds.Add((speed, b.SceneObject.GetComponent<Image>()!));
        }
        // The time gets what is left up to 880, the track's right edge (20 + 860), so more or
        // wider buttons squeeze it.
        view.m_Time = MenuStyle.Line(bar, "Time", "", x + 8f, 32f, 880f - x - 8f, 44f, 22f, TextAlignment.MiddleRight);
        MenuStyle.Line(bar, "Keys", text.Get("replay/keys"), 20f, 84f, 860f, 24f, 15f, TextAlignment.MiddleCenter, MenuStyle.TEXT_DIM);

        // Between the scoreboard and the battle log, clear of the followed ship in the middle.
        view.m_Banner = UiFactory.Label(canvas, "Banner", "", 40f, TextAlignment.MiddleCenter, MenuStyle.TEXT).Anchors(0.5f, 0f).At(0f, 92f).Size(360f, 60f);
        return view;
    }

    protected override void Update()
    {
        ReadKeys();
        var p = m_Player;
        // A replay of zero length shows a full strip instead of dividing by zero.
        m_Progress.FillAmount = p.Duration > 0 ? (float)(p.Position / p.Duration) : 1f;
        // An exact float match: a button lights up when the player's speed equals its own entry
        // from SPEEDS.
        foreach (var (speed, face) in m_Speeds) face.Color = speed == p.Speed ? s_Chosen : MenuStyle.QUIET;
        m_PauseLabel.Value = m_Text.Get(p.Paused ? "replay/play" : "replay/pause");
        string time = Clock(p.Position) + " / " + Clock(p.Duration);
        // Clock shows whole seconds, so the label is set when a shown second changes, not on each
        // frame.
        if (time != m_Shown)
        {
            m_Shown = time;
            m_Time.Value = time;
        }
        // The order matters: a seek hides the other two states, and "ended" wins over "paused".
        m_Banner.Value = p.IsSeeking ? m_Text.Get("replay/seeking") : p.AtEnd ? m_Text.Get("replay/ended") : p.Paused ? m_Text.Get("replay/paused") : "";
    }

    private void ReadKeys()
    {
        var input = Scene.Input;
        var p = m_Player;
        if (input.GetKeyDown(Key.Space)) p.TogglePause();
        if (input.GetKeyDown(Key.Left)) p.SeekBy(-SEEK_SECONDS);
        if (input.GetKeyDown(Key.Right)) p.SeekBy(SEEK_SECONDS);
        if (input.GetKeyDown(Key.Home)) p.SeekTo(0);
        Key[] digits = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4];
        // Both bounds count: a shorter SPEEDS leaves the last digits idle, and in a longer one the
        // speeds after the fourth have a button but no key.
        for (int i = 0; i < digits.Length && i < ReplayPlayer.SPEEDS.Length; i++)
        {
            if (input.GetKeyDown(digits[i])) p.SetSpeed(ReplayPlayer.SPEEDS[i]);
        }
    }

    private static string SpeedText(float speed) => speed.ToString("0.#", CultureInfo.InvariantCulture) + "×";

    private static string Clock(double seconds)
    {
        // Rounds down and treats negatives as 0, so 125.9 gives 2:05. Minutes do not roll over
        // into hours: 3700 gives 61:40.
        int s = (int)Math.Floor(Math.Max(0, seconds));
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }
}
