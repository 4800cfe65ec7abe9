/*
 * Opens each screen in a fresh offline client and looks for texts that do not fit their boxes.
 * EveryTextFitsItsBox sets language, nickname, font measurer and window size, Open brings up the
 * screen, and Overflowing walks the draw lists of the canvases and describes what it finds.
 * Problems from all the screens are gathered before the assertion, so one failure shows the whole
 * list for that language and size.
 */
using System.Numerics;
using Tornvale.Battle;
using Tornvale.Combat;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Relay;
using Tornvale.Tests.Harness;
using Xunit.Abstractions;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Hud;

/// <summary>
/// Every screen in both languages at the usual window sizes, measured with the font the window draws with: no text
/// may be wider (or, wrapped, taller) than its box.
/// </summary>
public class UiLayoutTests(ITestOutputHelper output)
{
    /// <summary>The widest nickname the field takes: sixteen of the widest letter.</summary>
    private const string WIDE_NICK = "WWWWWWWWWWWWWWWW";

    /// <summary>
    /// Names that Open handles itself, by setting up a battle, because ScreenPreview does not know
    /// them.
    /// </summary>
    private static readonly string[] s_Extra = ["battle", "leave", "tutorial", "respawn"];

    /// <summary>
    /// Two languages times three window sizes give six cases.
    /// </summary>
    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var language in new[] { "English", "German" })
        {
            foreach (var (w, h) in new[] { (960, 600), (1280, 720), (1920, 1080) }) data.Add(language, w, h);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryTextFitsItsBox(string language, int width, int height)
    {
        output.WriteLine("font: " + (FontFileMeasurer.Instance.Path ?? "none, headless metrics"));
        var problems = new List<string>();
        foreach (var screen in ScreenPreview.SCREENS.Where(s => s is not ("served-ad" or "board")).Concat(s_Extra))
        {
            // A new client per screen keeps dialogs and battle state of one screen out of the
            // next.
            using var c = new GameClient(GameClient.OFFLINE, seedProfile: p =>
            {
                p.SetString(GameRoot.LANGUAGE_PREF, language);
                p.SetString("nick", WIDE_NICK);
            });
            // Measurer and window size are in place before the first frame, so the layout does not
            // start from other metrics.
            c.Scene.SetService<ITextMeasurer>(FontFileMeasurer.Instance);
            c.Scene.Input.ScreenSize = new Vector2(width, height);
            c.With(() => c.Main.State = StateType.MENU);
            c.Step();
            Open(c, screen);
            // Gives the opened screen a few frames to build and settle before it is measured.
            for (int i = 0; i < 3; i++) c.Step();
            problems.AddRange(Overflowing(c).Select(p => $"{screen}: {p}"));
        }
        Assert.True(problems.Count == 0, $"{language} at {width}x{height}:\n" + string.Join("\n", problems));
    }

    private static void Open(GameClient c, string screen)
    {
        if (ScreenPreview.IsKnown(screen))
        {
            c.With(() => c.Scene.CreateObject("Preview").AddComponent<ScreenPreview>().Screen = screen);
            return;
        }
        c.With(() =>
        {
            var main = c.Main;
            main.State = StateType.BATTLE_ACTIVE;
            var me = new PlayerController(WIDE_NICK, 1, true, new PropertyTable());
            main.Players[1] = me;
            var ship = main.PlayersPool!.Spawn<PlayerEntity>(main.PlayerSkins[0].Skin!, Vector3.Zero, Quaternion.Identity);
            ship.Initialize(me, Vector2.Zero);
            me.Entity = ship;
            main.SetControlledPlayer(me);
            ship.SetWeapon(main.Scene.GetService<ArenaContent>()!.PickupWeapons[0]);
            for (int i = 0; i < 10; i++)
                main.Scoreboard[i + 1] = new PlayerScore { ID = i + 1, Nickname = i == 0 ? WIDE_NICK : "MMMMMMMMMMMMMMM"[..(i + 5)], Score = 100 - i, IsMine = i == 0 };
            var board = main.BattleTypes[0].BattleActiveScore!;
            board.SceneObject.SetActive(true);
            // The columns are separate texts with one line per row, built from the same sequence
            // so that nickname, score and place stay level.
            board.SetTexts(string.Join('\n', main.Scoreboard.Values.Select(r => r.Nickname)), string.Join('\n', main.Scoreboard.Values.Select(r => r.Score)),
                string.Join('\n', main.Scoreboard.Values.Select((_, i) => "#" + (i + 1))), 9);
            // "battle" has no case of its own: it is the battle as set up above.
            switch (screen)
            {
                case "leave":
                    main.Scene.FindObjectOfType<LeaveDialog>()!.cb_Ask();
                    break;
                case "respawn":
                    var killer = new PlayerController(WIDE_NICK, 2, false, new PropertyTable());
                    main.RespawnLabel!.Show(3, killer);
                    main.KillInfoLabel!.Show(WIDE_NICK, Color.White);
                    board.Expanded = true;
                    break;
                case "tutorial":
                    // Removes the stored tutorial key, so the frames stepped after Open run as for
                    // a player without it.
                    main.Prefs.DeleteKey(TutorialController.KEY);
                    break;
            }
        });
    }

    private static List<string> Overflowing(GameClient c)
    {
        var found = new List<string>();
        var canvases = new List<Canvas>();
        var drawn = new List<UiElement>();
        UiTree.CollectCanvases(c.Scene, canvases);
        foreach (var canvas in canvases)
        {
            if (canvas.SceneObject.Name == "DebugOverlay") continue;
            // The list is reused for each canvas; without clearing, texts of the previous one
            // would be checked and reported again.
            drawn.Clear();
            UiTree.CollectDrawList(canvas, drawn);
            foreach (var text in drawn.OfType<Text>())
            {
                // Skips texts that cannot overflow in sight: empty ones, those faded to an alpha
                // of 0.01 or less, and those whose box is fitted to the text.
                if (text.Value.Length == 0 || text.EffectiveAlpha <= 0.01f || text.GetComponent<AlignRectTransformToText>() != null) continue;
                var rect = text.RectTransform.Rect;
                if (TextFitter.Fits(text, rect)) continue;
                // A wrapped text can grow only downwards, so its height at the box's width is
                // reported; an unwrapped one is reported with both dimensions. Line breaks become
                // "|" to keep each problem on one line.
                found.Add($"{Path(text.SceneObject)} \"{text.PlainText.ToString().Replace('\n', '|')}\" at {text.FontSize:0.#}pt needs "
                    + (text.WordWrap ? $"{text.MeasureHeight(rect.Width):0} of {rect.Height:0} high" : $"{text.PreferredWidth:0}x{text.PreferredHeight:0} of {rect.Width:0}x{rect.Height:0}"));
            }
        }
        return found;
    }

    /// <summary>
    /// Builds the path from the root down, such as "Hud/Panel/Text", by asking the parent first.
    /// </summary>
    private static string Path(SceneObject o) => o.Transform.Parent == null ? o.Name : Path(o.Transform.Parent.SceneObject) + "/" + o.Name;
}
