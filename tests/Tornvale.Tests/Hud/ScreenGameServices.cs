using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Platform;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Hud;

/// <summary>
/// Signed-in game services without screens of their own, as the desktop's: Show* opens the game's screens. Loads
/// answer, when told to, with what the test scripted at that moment.
/// </summary>
internal sealed class ScreenGameServices : IGameServices
{
    public const string PLAYER = "ServicePilot";

    private readonly Queue<Action> m_Pending = new();

    public PlatformServices? Platform { get; set; }

    /// <summary>The answer to a leaderboard load, by board and whether it is centred on the player.</summary>
    public Func<string, bool, LeaderboardResult?> Scores { get; set; } = (id, _) => new LeaderboardResult { LeaderboardId = id, Success = true };

    public Func<IReadOnlyList<AchievementRecord>?> Achievements { get; set; } = () => [];

    public List<(string Board, bool Centred, int Count)> ScoreLoads { get; } = [];

    public int AchievementLoads { get; private set; }

    public bool IsSignedIn => true;

    public string PlayerName => PLAYER;

    public void Deliver()
    {
        while (m_Pending.Count > 0) m_Pending.Dequeue()();
    }

    public void SignIn(Action<bool, string> onResult) => m_Pending.Enqueue(() => onResult(true, ""));

    public void LoadScores(string leaderboardId, bool centredOnPlayer, int count, Action<LeaderboardResult?> onResult)
    {
        ScoreLoads.Add((leaderboardId, centredOnPlayer, count));
        m_Pending.Enqueue(() => onResult(Scores(leaderboardId, centredOnPlayer)));
    }

    public bool SubmitScore(string leaderboardId, long score) => true;

    public void LoadAchievements(Action<IReadOnlyList<AchievementRecord>?> onResult)
    {
        AchievementLoads++;
        m_Pending.Enqueue(() => onResult(Achievements()));
    }

    public bool UnlockAchievement(string achievementId) => true;

    public bool ShowAchievementsScreen()
    {
        Platform?.Screens?.ShowAchievements();
        return Platform?.Screens != null;
    }

    public bool ShowLeaderboardScreen(string leaderboardId)
    {
        Platform?.Screens?.ShowLeaderboard(leaderboardId);
        return Platform?.Screens != null;
    }

    /// <summary>An offline client in the menu, signed in to these services, with what sign-in loaded answered.</summary>
    public static (GameClient Client, ScreenGameServices Services) InMenu(string? language = null)
    {
        var services = new ScreenGameServices();
        var platform = new PlatformServices { GameServices = services, StorePage = new NoStorePage() };
        services.Platform = platform;
        var client = new GameClient(GameClient.OFFLINE, platform: platform,
            seedProfile: language == null ? null : p => p.SetString(GameRoot.LANGUAGE_PREF, language));
        client.With(() => client.Main.State = StateType.MENU);
        client.With(services.Deliver);
        client.Step();
        client.With(services.Deliver);
        client.Step();
        services.ScoreLoads.Clear();
        services.AchievementLoads = 0;
        return (client, services);
    }

    public static GameServiceScreens Screens(GameClient c) => (GameServiceScreens)c.Platform.Screens!;

    public static UiEventSystem Events(GameClient c) => c.Scene.FindObjectOfType<UiEventSystem>()!;

    public static void Press(GameClient c, Key key)
    {
        c.Scene.Input.PressKey(key);
        c.Step();
        c.Step();
    }

    /// <summary>Opens a screen the way a player does: the menu's button, focused, then Enter.</summary>
    public static Button OpenFromMenu(GameClient c, string buttonName)
    {
        var button = c.Scene.Objects.SelectMany(o => o.Components).OfType<Button>().First(b => b.Name == buttonName);
        Events(c).SetFocus(button);
        Assert.Equal(button, Events(c).Focused);
        Press(c, Key.Enter);
        return button;
    }

    private sealed class NoStorePage : IStorePage
    {
        public bool IsAvailable => false;

        public bool Open() => false;
    }
}
