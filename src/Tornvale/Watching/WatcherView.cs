using System.Numerics;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Hud;

namespace Tornvale.Watching;

/// <summary>
/// The watcher's camera and its line at the top: it follows a chosen pilot (next and previous with Q/E, Tab and
/// Shift+Tab, or a gamepad's shoulders) or flies freely (F, or any pan: WASD or the left stick; the wheel or the
/// right stick zooms). It reads the keys only; nothing it does is sent anywhere.
/// </summary>
public sealed class WatcherView : Component
{
    public const float PAN_SPEED = 14f;
    public const float ZOOM_STEP = 1.5f;
    public const float MIN_DISTANCE = 6f;
    public const float MAX_DISTANCE = 40f;
    public const float FOLLOW_DISTANCE = 8f;

    private MainController m_Main = null!;
    private Text? m_Line;
    private Text? m_Hint;
    private Vector2 m_Center;
    private float m_Distance = 14f;
    private string m_Shown = "";
    private bool m_ChoseFree;
    private SceneObject? m_Tutorial;
    private bool m_TutorialHidden;

    /// <summary>The pilot followed; 0 for the free camera.</summary>
    public int Following { get; private set; }

    /// <summary>Real seconds of the last shown frame, for a camera that moves while the match is paused; null reads the clock.</summary>
    public Func<double>? RealFrameSeconds { get; set; }

    public bool IsFree => Following == 0;

    public static WatcherView Build(Scene scene, LocalizationTable text, MainController main)
    {
        var canvas = UiFactory.Canvas(scene, "WatcherView", 7);
        // Low in the middle: the top holds the match clock, the scoreboard and the battle log.
        var card = MenuStyle.Card(canvas, "Following", 0.5f, 1f, 0f, -140f, 560f, 74f);
        var view = canvas.SceneObject.AddComponent<WatcherView>();
        view.m_Main = main;
        view.m_Line = MenuStyle.Line(card, "Line", "", 16f, 6f, 528f, 36f, 24f, TextAlignment.MiddleCenter);
        view.m_Hint = MenuStyle.Line(card, "Hint", text.Get("watch/hint"), 16f, 40f, 528f, 26f, 16f, TextAlignment.MiddleCenter, MenuStyle.TEXT_DIM);
        WatchFeed.Attach(main).SnapshotApplied += view.OnSnapshot;
        return view;
    }

    /// <summary>Follows a pilot from now on; 0 or somebody unknown frees the camera.</summary>
    public void Follow(int actor)
    {
        Following = m_Main.Players.ContainsKey(actor) ? actor : 0;
        if (Following == 0) m_Center = CameraCenter();
    }

    /// <summary>The next (or previous) pilot in the room, by number, humans first; from the free camera the first one.</summary>
    public void Cycle(int direction)
    {
        var pilots = Pilots();
        if (pilots.Count == 0) return;
        int at = pilots.IndexOf(Following);
        m_ChoseFree = false;
        int next = at < 0 ? (direction > 0 ? 0 : pilots.Count - 1) : ((at + Math.Sign(direction)) % pilots.Count + pilots.Count) % pilots.Count;
        Following = pilots[next];
    }

    protected override void Update()
    {
        bool watching = m_Main.State is MainController.StateType.BATTLE_PREPARING or MainController.StateType.BATTLE_ACTIVE
            or MainController.StateType.BATTLE_RESULTS && m_Main.ControlledPlayer == null;
        if (m_Line != null) m_Line.SceneObject.Transform.Parent?.SceneObject.SetActive(watching && m_Main.State != MainController.StateType.BATTLE_PREPARING);
        HideTutorial(watching);
        if (!watching) return;
        ReadInput();
        if (Following != 0 && !m_Main.Players.ContainsKey(Following)) Follow(0);
        // Pilots the snapshot did not name yet arrive later: the first camera follows one as soon as there is one.
        if (Following == 0 && !m_ChoseFree) PickFirst();
        MoveCamera();
        ShowLine();
    }

    private void OnSnapshot()
    {
        if (Following != 0 && m_Main.Players.ContainsKey(Following)) return;
        Following = 0;
        if (!m_ChoseFree) PickFirst();
    }

    /// <summary>The recording player's view first, as it was seen; else whoever comes first.</summary>
    private void PickFirst()
    {
        int preferred = Scene.GetService<Replay.ReplayPlayer>()?.Replay.Info.RecorderActor ?? 0;
        if (m_Main.Players.ContainsKey(preferred)) Following = preferred;
        else Cycle(1);
    }

    // The first-battle hint is about flying a ship of one's own.
    private void HideTutorial(bool watching)
    {
        m_Tutorial ??= Scene.FindObjectOfType<TutorialController>(includeInactive: true)?.SceneObject;
        if (m_Tutorial == null) return;
        if (watching && m_Tutorial.ActiveSelf)
        {
            m_Tutorial.SetActive(false);
            m_TutorialHidden = true;
        }
        else if (!watching && m_TutorialHidden)
        {
            m_TutorialHidden = false;
            if (!m_Main.Prefs.HasKey(TutorialController.KEY)) m_Tutorial.SetActive(true);
        }
    }

    private void ReadInput()
    {
        var input = Scene.Input;
        bool shift = input.GetKey(Key.Shift);
        if (input.GetKeyDown(Key.E) || (input.GetKeyDown(Key.Tab) && !shift)) Cycle(1);
        if (input.GetKeyDown(Key.Q) || (input.GetKeyDown(Key.Tab) && shift)) Cycle(-1);
        if (input.GetKeyDown(Key.F))
        {
            Follow(0);
            m_ChoseFree = true;
        }

        // WASD pans; the arrows belong to the replay's seeking, so the stick counts only while no arrow is held.
        var pan = new Vector2((input.GetKey(Key.D) ? 1 : 0) - (input.GetKey(Key.A) ? 1 : 0), (input.GetKey(Key.W) ? 1 : 0) - (input.GetKey(Key.S) ? 1 : 0));
        bool arrows = input.GetKey(Key.Left) || input.GetKey(Key.Right) || input.GetKey(Key.Up) || input.GetKey(Key.Down);
        if (pan == Vector2.Zero && !arrows) pan = new Vector2(input.GetAxis("MoveX"), input.GetAxis("MoveY"));
        float dt = (float)(RealFrameSeconds?.Invoke() ?? Scene.Clock.UnscaledDeltaTime);
        if (pan.LengthSquared() > 0.01f)
        {
            if (Following != 0) Follow(0);
            m_ChoseFree = true;
            m_Center += pan * PAN_SPEED * dt * (m_Distance / 14f);
        }
        float zoom = -input.ScrollDelta * ZOOM_STEP - (arrows ? 0f : input.GetAxis("AimY")) * ZOOM_STEP * 10f * dt;
        m_Distance = Math.Clamp(m_Distance + zoom, MIN_DISTANCE, MAX_DISTANCE);
        float radius = m_Main.ArenaRadius + 5f;
        if (m_Center.LengthSquared() > radius * radius) m_Center = Vector2.Normalize(m_Center) * radius;
    }

    private void MoveCamera()
    {
        var rig = CameraRig.Of(Scene);
        if (rig == null) return;
        var ship = Following != 0 && m_Main.Players.TryGetValue(Following, out var player) ? player.Entity : null;
        if (ship != null)
        {
            rig.Follow(ship.Transform.Position, (m_Main.CurrentBattle?.GetCameraZOffset() ?? 0f) + m_Distance - FOLLOW_DISTANCE);
            return;
        }
        if (Following != 0) return; // between a pilot's ships the camera waits where it was
        rig.Transform.Position = new Vector3(m_Center.X, m_Center.Y - m_Distance * 0.35f, -m_Distance);
        rig.Camera?.LookAt(new Vector3(m_Center, 0f));
    }

    private void ShowLine()
    {
        if (m_Line == null) return;
        string line;
        if (Following != 0 && m_Main.Players.TryGetValue(Following, out var player))
        {
            string name = "<color=" + player.GetColorStr() + ">" + player.NickName.Replace("<", "\u2039", StringComparison.Ordinal) + "</color>";
            line = m_Main.Text.Format(player.Entity != null ? "watch/following" : "watch/following_down", name);
        }
        else
            line = m_Main.Text.Get("watch/free");
        if (line == m_Shown) return;
        m_Shown = line;
        m_Line.Value = line;
    }

    private List<int> Pilots() =>
        [.. m_Main.Players.Values.OrderBy(p => p.IsBot).ThenBy(p => Math.Abs(p.ActorNumber)).Select(p => p.ActorNumber)];

    private Vector2 CameraCenter()
    {
        var rig = CameraRig.Of(Scene);
        if (rig == null) return m_Center;
        var p = rig.Transform.Position;
        return new Vector2(p.X, p.Y + m_Distance * 0.35f);
    }
}
