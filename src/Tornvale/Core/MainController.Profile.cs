using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Platform;
using Tornvale.Profile;
using Tornvale.Progression;

namespace Tornvale.Core;

public sealed partial class MainController
{
    public static readonly TimeSpan DAY_BOUNDARY_UTC = PlayerProfile.DAY_BOUNDARY_UTC;

    private PlayerProfile? m_Profile;
    private Prefs? m_Prefs;

    /// <summary>The player's stored record; exists from the start, so views built before activation can follow it.</summary>
    public PlayerProfile Profile => m_Profile ??= new PlayerProfile(Prefs, Scene.Clock, Scene.Log);

    public Prefs Prefs => m_Prefs ??= Scene.GetService<Prefs>()
        ?? new Prefs(Path.Combine(Path.GetTempPath(), "tornvale-unsaved", Guid.NewGuid().ToString("N"), Prefs.FILE_NAME), Scene.Log);

    /// <summary>The menu's profile card, when the scene has one.</summary>
    public ProfileCard? ProfileCard;

    public string Nickname => Profile.Nickname;

    public int Energy => Profile.Energy;

    public Text? TotalScoreLabel => ProfileCard?.TotalScoreLabel;

    public Text? BestPlayerOfDayLabel => ProfileCard?.BestPlayerOfDayLabel;

    public Text? PlayerRankLabel => ProfileCard?.PlayerRankLabel;

    public Image? PlayerRankProgress => ProfileCard?.PlayerRankProgress;

    public Text? PlayerRankNextLabel => ProfileCard?.PlayerRankNextLabel;

    public int CalculateTotalDailyScore(int deltaScore) => Profile.CalculateTotalDailyScore(deltaScore);

    public static DateTime NextDayBoundary(DateTime localNow, TimeSpan utcOffset) => PlayerProfile.NextDayBoundary(localNow, utcOffset);

    /// <summary>Adds the local participant's battle score to the total and reports both to the leaderboards.</summary>
    public void BankBattleScore()
    {
        var local = Roster.Local;
        if (local == null) return;
        int total = Profile.BankScore(local.Score);
        PlayMarket.SetLeaderboardScore(total, local.Score);
        UpdateBestPlayer();
        UpdateTotalScore();
    }

    public void UpdateTotalScore()
    {
        long service = -1;
        if (PlayMarket.TopLeaderboard is { } top)
        {
            service = LeaderboardResult.OwnScore(top.Global);
            if (service < 0) service = LeaderboardResult.OwnScore(top.Friends);
        }
        bool stored = Profile.HasScore;
        int score = Profile.RefreshTotalScore(service);
        if (stored && PlayMarket.IsInitialized && PlayerController.GetRank(score, true) == PlayerController.RANK_COUNT)
            PlayMarket.UnlockAchievement(PlayMarket.PROFESSIONAL);
    }

    public void UpdateBestPlayer()
    {
        var top = Profile.RefreshBestOfDay(PlayMarket.DailyLeaderboard, PlayMarket.IsInitialized);
        if (top == null) return;
        if (top.PlayerName != m_PrevBestPlayer && BattleElements != null && BattleElements.ActiveInHierarchy)
            BattleAdvisorLabel?.AddMessage(Text.Format("advisor/new_best_player", "{0}", top.Score), top.PlayerName);
        m_PrevBestPlayer = top.PlayerName;
    }

    private void StepLeaderboardChain()
    {
        switch (m_ChainingDaily)
        {
            case ChainingDailyState.SCORE_DAILY:
                PlayMarket.SetLeaderboardScoreDailyOnly(0);
                m_ChainingDaily = ChainingDailyState.DAILY;
                break;
            case ChainingDailyState.DAILY:
                PlayMarket.LoadDailyScoreboard();
                m_ChainingDaily = ChainingDailyState.SCORE_TOTAL;
                break;
            case ChainingDailyState.SCORE_TOTAL:
                PlayMarket.SetLeaderboardScoreTotalOnly(Math.Max(0, Prefs.GetInt("score")));
                m_ChainingDaily = ChainingDailyState.TOTAL;
                break;
            default:
                PlayMarket.LoadTopScoreboard();
                m_ChainingDaily = ChainingDailyState.SCORE_DAILY;
                break;
        }
    }

    /// <summary>A rename the game services refused, with their reason; the field shows the name still held.</summary>
    public event Action<string>? NicknameRefused;

    /// <summary>
    /// Blank or white-space names are ignored. Other names follow the one rule of the game and its services (3 to
    /// 16 plain characters after trimming); a name breaking it is refused with a toast. While signed in to services
    /// that hold the name, they decide too: a taken name is refused with their reason.
    /// </summary>
    public void cb_SetNickname(string Nick)
    {
        if (string.IsNullOrWhiteSpace(Nick)) return;
        if (PlayerProfile.NormalizeNickname(Nick, out _) is not { } name)
        {
            Refuse(Text.Get("toast/nickname_rule"));
            return;
        }
        var services = Platform.GameServices;
        if (!PlayMarket.IsInitialized || !services.CanRename || name == services.PlayerName)
        {
            if (Profile.SetNickname(name)) NetworkGame.SetNickName(Profile.Nickname);
            return;
        }
        services.Rename(name, (held, reason) =>
        {
            if (held != null)
            {
                if (Profile.SetNickname(held)) NetworkGame.SetNickName(Profile.Nickname);
                return;
            }
            // The services explain in a sentence; a bare code means they could not be asked.
            Refuse(reason.Contains(' ', StringComparison.Ordinal) ? reason : Text.Get("toast/services_unavailable"));
        });
    }

    private void Refuse(string why)
    {
        Platform.Toasts?.Show(why);
        var refused = NicknameRefused;
        if (refused != null) Callbacks.SafeCall(refused, why);
    }

    public void DeltaEnergy(int delta) => Profile.DeltaEnergy(delta);

    /// <summary>A repaired profile is told once, in the first menu, where the player can read it.</summary>
    private void NoticeRepairedProfile(StateType state)
    {
        if (state != StateType.MENU) return;
        OnStateEntered -= NoticeRepairedProfile;
        Platform.Toasts?.Show(Text.Get("toast/profile_repaired"));
    }
}
