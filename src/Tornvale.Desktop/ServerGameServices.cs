using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Platform;
using Tornvale.Services;

namespace Tornvale.Desktop;

/// <summary>
/// The game services of our own server, over HTTP. Every call runs off the main thread and its answer comes back
/// through the main-thread dispatch, so no frame waits on the network. Sign-in uses a random device secret kept in
/// the profile (readable by its owner only); a failed sign-in is retried with a growing pause.
/// </summary>
internal sealed class ServerGameServices : IGameServices, IDisposable
{
    public const string SECRET_FILE = "services.secret";
    public const int TIMEOUT_SECONDS = 10;
    public const float FIRST_RETRY_SECONDS = 5f;
    public const float LAST_RETRY_SECONDS = 120f;

    private readonly HttpClient m_Http;
    private readonly GameServicesClient m_Client;
    private readonly string m_SecretPath;
    private readonly LogStream m_Log;
    private readonly Func<PlatformServices?> m_Platform;
    private readonly Func<string> m_Language;
    private TimeController? m_Main;
    private float m_RetryDelay = FIRST_RETRY_SECONDS;
    private long m_ServerTotal;
    private long m_LocalTotal = -1;
    private bool m_SignedIn;
    private string m_Name = "";

    public ServerGameServices(Uri address, string profileFolder, LogStream log, Func<PlatformServices?> platform, Func<string> language)
    {
        m_Http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(TIMEOUT_SECONDS) };
        m_Client = new GameServicesClient(m_Http);
        m_SecretPath = Path.Combine(profileFolder, SECRET_FILE);
        m_Log = log;
        m_Platform = platform;
        m_Language = language;
    }

    public Uri Address => m_Http.BaseAddress!;

    public bool IsSignedIn => m_SignedIn;

    public string PlayerName => m_SignedIn ? m_Name : "";

    public void SignIn(Action<bool, string> onResult)
    {
        m_Main ??= TimeController.instance;
        string? nickname = MainController.TryGetInstance()?.Nickname;
        Run(async () =>
        {
            var answer = await m_Client.SignInAsync(DeviceSecret(), string.IsNullOrWhiteSpace(nickname) ? null : nickname);
            var profile = await m_Client.GetProfileAsync();
            return (answer.Nickname, profile.Total);
        }, result =>
        {
            m_SignedIn = true;
            m_Name = result.Nickname;
            m_ServerTotal = result.Total;
            // Points banked from now on reach the server; what the profile held before stays its own.
            m_LocalTotal = MainController.TryGetInstance()?.Profile.StoredScore ?? -1;
            m_RetryDelay = FIRST_RETRY_SECONDS;
            m_Log.Info("Game services: signed in at " + Address + " as " + result.Nickname);
            onResult(true, "");
        }, error =>
        {
            onResult(false, error);
            // Unlike a phone platform's sign-in, ours comes back once the server is up again.
            var delay = m_RetryDelay;
            m_RetryDelay = Math.Min(LAST_RETRY_SECONDS, m_RetryDelay * 2f);
            m_Main?.AddCallback(delay, () => SignIn(onResult));
        });
    }

    public void LoadScores(string leaderboardId, bool centredOnPlayer, int count, Action<LeaderboardResult?> onResult)
    {
        if (!m_SignedIn)
        {
            Answer(() => onResult(null));
            return;
        }
        Run(() => m_Client.GetLeaderboardAsync(leaderboardId, count, centredOnPlayer), board => onResult(new LeaderboardResult
        {
            LeaderboardId = leaderboardId,
            Success = true,
            Global = [.. board.Entries.Select(r => new LeaderboardEntry(r.Nickname, r.Score, (int)Math.Min(int.MaxValue, r.Rank), r.Own))],
        }), error => onResult(new LeaderboardResult { LeaderboardId = leaderboardId, Success = false, Message = error }));
    }

    /// <summary>
    /// The game hands over the daily and the total score one after the other; the server keeps the day itself, so
    /// only the total goes, with the points gained since the total handed over before, or since sign-in (the battle's
    /// points): the server never takes a total it did not see grow.
    /// </summary>
    public bool SubmitScore(string leaderboardId, long score)
    {
        if (!m_SignedIn) return false;
        var settings = m_Main?.Scene.GetService<GameSettings>() ?? new GameSettings();
        if (leaderboardId != settings.TopLeaderboardId) return true;
        long delta = m_LocalTotal >= 0 ? Math.Max(0, score - m_LocalTotal) : 0;
        m_LocalTotal = Math.Max(m_LocalTotal, score);
        Run(() => m_Client.SubmitScoreAsync(m_ServerTotal + delta, delta), held =>
        {
            m_ServerTotal = held.Total;
            if (!held.DeltaAccepted) m_Log.Info("Game services: the server kept its total of " + held.Total + " (" + held.Reason + ")");
        }, _ => { });
        return true;
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementRecord>?> onResult)
    {
        if (!m_SignedIn)
        {
            Answer(() => onResult(null));
            return;
        }
        Run(() => m_Client.GetAchievementsAsync(m_Language()),
            list => onResult([.. list.Achievements.Select(a => new AchievementRecord(a.Id, a.State))]),
            _ => onResult(null));
    }

    public bool UnlockAchievement(string achievementId)
    {
        if (!m_SignedIn) return false;
        Run(() => m_Client.UnlockAsync(achievementId), done =>
        {
            if (done.NewlyUnlocked) m_Log.Info("Game services: unlocked " + achievementId);
        }, _ => { });
        return true;
    }

    public bool ShowAchievementsScreen()
    {
        var screens = m_Platform()?.Screens;
        if (screens == null) return false;
        screens.ShowAchievements();
        return true;
    }

    public bool ShowLeaderboardScreen(string leaderboardId)
    {
        var screens = m_Platform()?.Screens;
        if (screens == null) return false;
        screens.ShowLeaderboard(leaderboardId);
        return true;
    }

    public bool CanRename => true;

    public void Rename(string nickname, Action<string?, string> onResult)
    {
        if (!m_SignedIn)
        {
            Answer(() => onResult(null, "NOT_SIGNED_IN"));
            return;
        }
        Run(() => m_Client.RenameAsync(nickname), renamed =>
        {
            m_Name = renamed.Nickname;
            onResult(renamed.Nickname, "");
        }, reason => onResult(null, reason));
    }

    public void NewRecoveryCode(Action<string?, string> onResult)
    {
        if (!m_SignedIn)
        {
            Answer(() => onResult(null, "NOT_SIGNED_IN"));
            return;
        }
        Run(() => m_Client.NewRecoveryCodeAsync(), code => onResult(code.RecoveryCode, ""), reason => onResult(null, reason));
    }

    public void Recover(string recoveryCode, Action<string?, string> onResult)
    {
        Run(async () =>
        {
            var answer = await m_Client.RecoverAsync(recoveryCode.Trim(), DeviceSecret());
            var profile = await m_Client.GetProfileAsync();
            return (answer.Nickname, profile.Total);
        }, moved =>
        {
            m_SignedIn = true;
            m_Name = moved.Nickname;
            m_ServerTotal = moved.Total;
            m_LocalTotal = MainController.TryGetInstance()?.Profile.StoredScore ?? m_LocalTotal;
            onResult(moved.Nickname, "");
        }, reason => onResult(null, reason));
    }

    public void Dispose() => m_Http.Dispose();

    /// <summary>The profile's device secret; made on first use, written for its owner's eyes only.</summary>
    private string DeviceSecret()
    {
        if (File.Exists(m_SecretPath))
        {
            string stored = File.ReadAllText(m_SecretPath).Trim();
            if (stored.Length > 0) return stored;
        }
        string secret = GameServicesClient.NewDeviceSecret();
        Directory.CreateDirectory(Path.GetDirectoryName(m_SecretPath)!);
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(m_SecretPath, options))
        using (var writer = new StreamWriter(file)) writer.Write(secret);
        return secret;
    }

    private void Answer(Action action)
    {
        if (m_Main != null) m_Main.CallFromMainThread(action);
        else action();
    }

    /// <summary>Runs the call on the pool; its answer or its failure (a short reason) is handled on the main thread.</summary>
    private void Run<T>(Func<Task<T>> call, Action<T> onDone, Action<string> onFailed)
    {
        var main = m_Main ??= TimeController.instance;
        _ = Task.Run(async () =>
        {
            try
            {
                var result = await call().ConfigureAwait(false);
                main?.CallFromMainThread(() => onDone(result));
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or GameServicesException or ObjectDisposedException
                or System.Text.Json.JsonException or IOException or UnauthorizedAccessException)
            {
                string reason = ex is GameServicesException api ? api.Message : ex is TaskCanceledException ? "TIMEOUT" : "UNREACHABLE";
                m_Log.Info("Game services: " + reason);
                main?.CallFromMainThread(() => onFailed(reason));
            }
        });
    }
}
