/*
 * Drives the combo controller inside an offline client, feeding it kills and letting time pass in
 * small steps. A kill within five seconds of the one before raises OnComboMaked with a stage
 * counted from 0, so the second kill is stage 0. The tests watch that event, the title on the
 * label, the voice that is played and the achievements requested. AchievementServices holds back
 * its answers until Deliver is called, which must happen before kills can unlock anything.
 */
using Tornvale.Platform;
using Tornvale.Progression;
using Tornvale.Tests.Harness;

namespace Tornvale.Tests.Progression;

public class ComboControllerTests
{
    /// <summary>Signed in with every combo achievement still locked; records what is unlocked.</summary>
    private sealed class AchievementServices : IGameServices
    {
        /// <summary>
        /// Answers wait here instead of running inside the request, so the test decides when they
        /// arrive.
        /// </summary>
        private readonly Queue<Action> m_Pending = new();

        public List<string> Unlocked { get; } = [];

        public bool IsSignedIn => true;

        public string PlayerName => "Pilot";

        /// <summary>
        /// The count is read again on each pass, so an answer that queues a further request has
        /// that one served in the same call.
        /// </summary>
        public void Deliver()
        {
            while (m_Pending.Count > 0) m_Pending.Dequeue()();
        }

        public void SignIn(Action<bool, string> onResult) => m_Pending.Enqueue(() => onResult(true, ""));

        /// <summary>
        /// Never calls back: a score request simply stays open.
        /// </summary>
        public void LoadScores(string leaderboardId, bool centredOnPlayer, int count, Action<LeaderboardResult?> onResult) { }

        public bool SubmitScore(string leaderboardId, long score) => true;

        /// <summary>
        /// Empty ids in COMBO_KILLS belong to stages without an achievement and are left out. State
        /// 1 marks the others as still locked.
        /// </summary>
        public void LoadAchievements(Action<IReadOnlyList<AchievementRecord>?> onResult) =>
            m_Pending.Enqueue(() => onResult([.. PlayMarket.COMBO_KILLS.Where(id => id.Length > 0).Select(id => new AchievementRecord(id, 1))]));

        /// <summary>
        /// Keeps repeats, so an achievement requested twice would show up in the list.
        /// </summary>
        public bool UnlockAchievement(string achievementId)
        {
            Unlocked.Add(achievementId);
            return true;
        }

        public bool ShowAchievementsScreen() => true;

        public bool ShowLeaderboardScreen(string leaderboardId) => true;
    }

    /// <summary>
    /// Steps are at most 0.1 s and the last one is cut to fit: 0.25 s runs as 0.1, 0.1 and 0.05.
    /// Ten additions of 0.1 give slightly less than 1, and the 1e-9 margin prevents an extra sliver
    /// of a step there.
    /// </summary>
    private static void Run(GameClient c, double seconds)
    {
        for (double t = 0; t < seconds - 1e-9; t += 0.1) c.Step(Math.Min(0.1, seconds - t));
    }

    [Theory]
    [InlineData(4.9, true)]
    [InlineData(5.1, false)]
    public void ASecondKillInsideTheWindowIsTitled(double gap, bool titled)
    {
        using var c = new GameClient(GameClient.OFFLINE);
        var stages = new List<byte>();
        c.Main.ComboController.OnComboMaked += s => stages.Add(s);
        c.With(() => c.Main.ComboController.AcceptKill());
        Assert.Empty(stages); // the first kill of a run is not announced
        Run(c, gap);
        c.With(() => c.Main.ComboController.AcceptKill());
        Assert.Equal(titled ? [0] : [], stages);
        string label = c.Main.ComboLabel!.Label!.Value;
        if (titled) Assert.Equal(c.Main.Text.Get("kills/2"), label);
        else Assert.Equal("", label);
    }

    /// <summary>
    /// Kill n gives stage n - 2, up to 8 at the tenth, so twelve kills raise eleven events. With
    /// 4.5 s between kills the run far outlasts five seconds, which shows that each kill restarts
    /// the window.
    /// </summary>
    [Fact]
    public void TwelveQuickKillsClimbToTheTopStageAndStayThere()
    {
        var services = new AchievementServices();
        using var c = new GameClient(GameClient.OFFLINE, platform: new PlatformServices { GameServices = services });
        c.With(services.Deliver);
        c.With(services.Deliver);
        var stages = new List<byte>();
        c.Main.ComboController.OnComboMaked += s => stages.Add(s);
        for (int i = 0; i < 12; i++)
        {
            c.With(() => c.Main.ComboController.AcceptKill());
            Run(c, 4.5);
        }
        Assert.Equal(new byte[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 8, 8 }, stages);
        Assert.Equal(c.Main.Text.Get("kills/10"), c.Main.ComboLabel!.Label!.Value);
        Assert.Equal(PlayMarket.COMBO_KILLS[4..], services.Unlocked); // stages 4 to 8, once each
    }

    /// <summary>
    /// The kills are one second apart, so without the Reset the second would raise stage 0. It
    /// opens a new run with the full five seconds instead.
    /// </summary>
    [Fact]
    public void ADeathBetweenTwoKillsStartsANewRun()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        var stages = new List<byte>();
        c.Main.ComboController.OnComboMaked += s => stages.Add(s);
        c.With(() => c.Main.ComboController.AcceptKill());
        Run(c, 1);
        c.With(() => c.Main.ComboController.Reset());
        c.With(() => c.Main.ComboController.AcceptKill());
        Assert.Empty(stages);
        Assert.Equal(5f, c.Main.ComboController.TimeLeft);
    }

    /// <summary>
    /// Stage s stands for s + 2 kills, so 1 gives the key for 3 and 8 the key for 10. Stage 0 has
    /// no streak key, and stages outside the range give an empty string.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "kills/streak/3")]
    [InlineData(8, "kills/streak/10")]
    [InlineData(9, "")]
    [InlineData(-1, "")]
    public void StreakKeysByStage(int stage, string key)
    {
        using var c = new GameClient(GameClient.OFFLINE);
        Assert.Equal(key, c.Main.ComboController.GetStreakKey(stage));
    }

    /// <summary>
    /// The title is still invisible right after Show, fully visible at 0.3 s and gone again at 2.2
    /// s.
    /// </summary>
    [Fact]
    public void TheComboTitlePopsInAndIsGoneAfterTwoSeconds()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        var label = c.Main.ComboLabel!;
        c.Main.BattleElements!.SetActive(true);
        c.With(() => label.Show("Double kill!"));
        Assert.Equal(0f, label.Label!.Alpha);
        Run(c, 0.3);
        Assert.Equal(1f, label.Label.Alpha, 3);
        Run(c, 1.9);
        Assert.Equal(0f, label.Label.Alpha, 3);
    }

    [Fact]
    public void WithNoModeListeningTheTitleShowsAndTheVoicePlays()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        c.With(() => c.Main.ComboController.AcceptKill());
        c.Step();
        c.With(() => c.Main.ComboController.AcceptKill());
        Assert.Equal(c.Main.Text.Get("kills/2"), c.Main.ComboLabel!.Label!.Value);
        // Single also proves that the first kill played no voice. The 0 in the name is the stage.
        var voice = Assert.Single(c.Main.AudioManager.VoicePool!.Spawned);
        Assert.Equal("ComboVoice0", voice.Name);
    }
}
