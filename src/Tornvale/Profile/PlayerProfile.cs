using Tornvale.Engine;
using Tornvale.Platform;
using Tornvale.Services.Leaderboards;

namespace Tornvale.Profile;

/// <summary>
/// The player's own record, kept in the preferences file: nickname, energy, the banked total score, the daily
/// score and the chosen ship. Each change is stored at once and announced for the views that show it. Stored times
/// are UTC, so neither a change of time zone nor summer time moves the energy or the daily score.
/// </summary>
public sealed class PlayerProfile
{
    public const int DEFAULT_ENERGY = 20;
    public const int MAX_ENERGY = ProfileRepair.MAX_ENERGY;

    /// <summary>The daily score turns over when the services' day does.</summary>
    public static readonly TimeSpan DAY_BOUNDARY_UTC = GameDay.STARTS_AT_UTC;

    public const string NICK_KEY = "nick";
    public const string ENERGY_KEY = "energy";
    public const string SCORE_KEY = "score";
    public const string DAILY_SCORE_KEY = "daily_score";
    public const string SKIN_KEY = "skin";
    public const string MUSIC_KEY = "music_enabled";
    public const string SOUND_KEY = "sound_enabled";

    /// <summary>UTC ticks of the daily score's last update.</summary>
    public const string DAILY_RESET_KEY = "daily_reset_utc";

    /// <summary>UTC ticks from which energy regenerates.</summary>
    public const string ENERGY_UPDATE_KEY = "energy_update_utc";

    /// <summary>Older versions stored local wall-clock ticks under these; read once and replaced.</summary>
    public const string LEGACY_DAILY_RESET_KEY = "daily_reset";

    public const string LEGACY_ENERGY_UPDATE_KEY = "energy_update";

    private readonly Prefs m_Prefs;
    private readonly SceneClock m_Clock;
    private readonly LogStream? m_Log;
    private List<string> m_Repaired = [];

    public PlayerProfile(Prefs prefs, SceneClock clock, LogStream? log = null)
    {
        m_Prefs = prefs;
        m_Clock = clock;
        m_Log = log;
    }

    /// <summary>What the last load found damaged and set back to its default (keys, or the file's name when it was unreadable).</summary>
    public IReadOnlyList<string> Repaired => m_Repaired;

    public string Nickname { get; private set; } = "";

    public int Energy { get; private set; }

    /// <summary>The banked total as stored; 0 before the first battle.</summary>
    public int StoredScore => Math.Max(0, m_Prefs.GetInt(SCORE_KEY));

    public int DailyScore => Math.Max(0, m_Prefs.GetInt(DAILY_SCORE_KEY));

    public bool HasScore => m_Prefs.HasKey(SCORE_KEY);

    /// <summary>The stored ship key, or null before the first choice.</summary>
    public string? SkinKey => m_Prefs.HasKey(SKIN_KEY) ? m_Prefs.GetString(SKIN_KEY) : null;

    public event Action<string>? NicknameChanged;

    public event Action<int>? EnergyChanged;

    /// <summary>The total score to show changed (after a battle or a leaderboard answer).</summary>
    public event Action<int>? TotalScoreChanged;

    /// <summary>The day's leader line changed.</summary>
    public event Action<BestOfDay>? BestOfDayChanged;

    /// <summary>
    /// Reads the record, first repairing damaged values and moving times an older version stored; a first run gets
    /// the full energy, stored at once, and the given name.
    /// </summary>
    public void Load(Func<string> randomName)
    {
        m_Repaired = ProfileRepair.Run(m_Prefs, m_Log ?? new LogStream());
        MoveToUtc(LEGACY_ENERGY_UPDATE_KEY, ENERGY_UPDATE_KEY);
        MoveToUtc(LEGACY_DAILY_RESET_KEY, DAILY_RESET_KEY);
        Nickname = m_Prefs.HasKey(NICK_KEY) ? m_Prefs.GetString(NICK_KEY) : randomName();
        if (m_Prefs.HasKey(ENERGY_KEY))
        {
            Energy = m_Prefs.GetInt(ENERGY_KEY);
        }
        else
        {
            Energy = DEFAULT_ENERGY;
            m_Prefs.SetInt(ENERGY_KEY, Energy);
            m_Prefs.Save();
        }
    }

    /// <summary>An old local time becomes UTC under its new key, read in the zone in force at that time.</summary>
    private void MoveToUtc(string legacyKey, string key)
    {
        if (!m_Prefs.HasKey(legacyKey)) return;
        if (!m_Prefs.HasKey(key)) m_Prefs.SetLong(key, LocalTicksToUtc(m_Prefs.GetLong(legacyKey), m_Clock.Source.TimeZone).Ticks);
        m_Prefs.DeleteKey(legacyKey);
        m_Prefs.Save();
    }

    /// <summary>
    /// A wall-clock time of <paramref name="zone"/> as UTC. A time the clocks skipped or passed twice at a summer-time
    /// change takes the zone's standard offset, so none is refused.
    /// </summary>
    public static DateTime LocalTicksToUtc(long localTicks, TimeZoneInfo zone)
    {
        var local = new DateTime(Math.Clamp(localTicks, 0, DateTime.MaxValue.Ticks), DateTimeKind.Unspecified);
        long utc = local.Ticks - zone.GetUtcOffset(local).Ticks;
        return new DateTime(Math.Clamp(utc, 0, DateTime.MaxValue.Ticks), DateTimeKind.Utc);
    }

    /// <summary>
    /// The one nickname rule of the game and its services: plain text of 3 to 16 characters after trimming (inner
    /// white space as single spaces). A name breaking it is refused, with the reason, and the old one stays.
    /// </summary>
    public static string? NormalizeNickname(string? typed, out string reason) =>
        Tornvale.Services.Accounts.NicknameRule.Normalize(typed, out reason);

    public bool SetNickname(string typed)
    {
        if (NormalizeNickname(typed, out _) is not { } nick) return false;
        Nickname = nick;
        m_Prefs.SetString(NICK_KEY, nick);
        m_Prefs.Save();
        Raise(NicknameChanged, nick);
        return true;
    }

    /// <summary>Never below 0, nor above what a stored profile may hold.</summary>
    public void DeltaEnergy(int delta)
    {
        Energy = (int)Math.Clamp((long)Energy + delta, 0L, MAX_ENERGY);
        m_Prefs.SetInt(ENERGY_KEY, Energy);
        m_Prefs.Save();
        Raise(EnergyChanged, Energy);
    }

    public void SetSkin(string sku)
    {
        m_Prefs.SetString(SKIN_KEY, sku);
        m_Prefs.Save();
    }

    /// <summary>Adds a battle's score to the stored total; returns the new total.</summary>
    public int BankScore(int battleScore)
    {
        int total = StoredScore + battleScore;
        m_Prefs.SetInt(SCORE_KEY, total);
        m_Prefs.Save();
        return total;
    }

    /// <summary>
    /// The total to show: the stored one, capped by the leaderboard's own score when that is known (a profile
    /// file edited upwards does not count); a first run takes the leaderboard's score, in whole hundreds.
    /// -1 when there is nothing to show yet.
    /// </summary>
    public int RefreshTotalScore(long serviceScore)
    {
        int score;
        if (m_Prefs.HasKey(SCORE_KEY))
        {
            int local = m_Prefs.GetInt(SCORE_KEY);
            long cap = serviceScore >= 1 ? serviceScore : local;
            score = (int)Math.Max(0, Math.Min(cap, local));
            Raise(TotalScoreChanged, score);
            return score;
        }
        if (serviceScore <= 0) return -1;
        score = (int)Math.Min(int.MaxValue, serviceScore / 100 * 100);
        m_Prefs.SetInt(SCORE_KEY, score);
        m_Prefs.Save();
        if (score > 0) Raise(TotalScoreChanged, score);
        return score;
    }

    /// <summary>
    /// Adds to the daily score, first starting it from zero when the stored one belongs to another game day (days
    /// turn at 07:00 UTC, as the services file the scores).
    /// </summary>
    public int CalculateTotalDailyScore(int deltaScore)
    {
        var now = m_Clock.UtcNow;
        bool sameDay = m_Prefs.HasKey(DAILY_RESET_KEY) && GameDayOf(m_Prefs.GetLong(DAILY_RESET_KEY)) == GameDayOf(now.Ticks);
        int result = sameDay ? DailyScore + deltaScore : deltaScore;
        m_Prefs.SetInt(DAILY_SCORE_KEY, result);
        m_Prefs.SetLong(DAILY_RESET_KEY, now.Ticks);
        m_Prefs.Save();
        return result;
    }

    /// <summary>The game day of a UTC time; -1 for the hours before the first day starts (a time never written).</summary>
    public static int GameDayOf(long utcTicks)
        => utcTicks < DAY_BOUNDARY_UTC.Ticks ? -1 : GameDay.Number(new DateTimeOffset(utcTicks, TimeSpan.Zero), DAY_BOUNDARY_UTC);

    /// <summary>The next day boundary after a UTC time.</summary>
    public static DateTime NextDayBoundaryUtc(DateTime utcNow)
        => DateOnly.FromDayNumber(GameDayOf(utcNow.Ticks) + 1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc) + DAY_BOUNDARY_UTC;

    /// <summary>The next day boundary as a local time, for a local time and its zone's offset.</summary>
    public static DateTime NextDayBoundary(DateTime localNow, TimeSpan utcOffset)
        => DateTime.SpecifyKind(NextDayBoundaryUtc(DateTime.SpecifyKind(localNow - utcOffset, DateTimeKind.Utc)) + utcOffset, DateTimeKind.Unspecified);

    /// <summary>
    /// Reads the day's board for its leader: signed out shows the invitation, a board without a leader shows
    /// nothing; while signed in and waiting for the board the line stays. Returns the leader, if any.
    /// </summary>
    public LeaderboardEntry? RefreshBestOfDay(LeaderboardResult? daily, bool signedIn)
    {
        if (daily == null)
        {
            if (!signedIn) Raise(BestOfDayChanged, new BestOfDay(false, null, 0, DailyScore));
            return null;
        }
        LeaderboardEntry? top = null;
        foreach (var row in daily.Global)
        {
            if (row.Rank == 1) top = row;
        }
        Raise(BestOfDayChanged, new BestOfDay(true, top?.PlayerName, top?.Score ?? 0, DailyScore));
        return top;
    }

    private static void Raise<T>(Action<T>? handler, T value)
    {
        if (handler != null) Core.Callbacks.SafeCall(handler, value);
    }
}

/// <summary>The day's leader as the menu shows it; no name while signed out or before anybody scored.</summary>
public readonly record struct BestOfDay(bool SignedIn, string? Name, long Score, int DailyScore);
