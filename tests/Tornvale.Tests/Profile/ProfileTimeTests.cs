using System.Globalization;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Profile;
using Tornvale.Tests.Harness;

namespace Tornvale.Tests.Profile;

/// <summary>
/// Stored times against time zones and summer time: every expectation comes from plain UTC arithmetic here, never
/// from the game's own day or interval code.
/// </summary>
public sealed class ProfileTimeTests : IDisposable
{
    private const int INTERVAL = 120;
    private const int CEILING = 20;

    private readonly string m_Dir = Path.Combine(Path.GetTempPath(), "tornvale-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_Dir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    /// <summary>"+3" is a fixed offset; anything else is a zone of the system's database.</summary>
    private static TimeZoneInfo Zone(string name) => name[0] is '+' or '-'
        ? ManualTimeSource.FixedZone(double.Parse(name, CultureInfo.InvariantCulture))
        : TimeZoneInfo.FindSystemTimeZoneById(name);

    private static DateTime Utc(string text) => DateTime.SpecifyKind(DateTime.Parse(text, CultureInfo.InvariantCulture), DateTimeKind.Utc);

    private static void Menu(GameClient c)
    {
        c.With(() => c.Main.State = MainController.StateType.MENU);
        c.Step(); // the energy display starts with its first frame
    }

    private static int ExpectedEnergy(int start, TimeSpan closed)
        => Math.Min(CEILING, start + (int)Math.Max(0, Math.Floor(closed.TotalSeconds / INTERVAL)));

    public static TheoryData<string, string, string, string> Trips => new()
    {
        { "+3", "2026-06-10 09:00", "-8", "2026-06-10 09:30" }, // west: the wall clock goes back 10.5 h
        { "-8", "2026-06-10 09:00", "+3", "2026-06-10 09:05" }, // east: the wall clock jumps 11 h
        { "-8", "2026-06-10 09:00", "+3", "2026-06-10 09:31:59" },
        { "Europe/Berlin", "2026-03-29 00:50", "Europe/Berlin", "2026-03-29 01:10" }, // 01:50 CET to 03:10 CEST
        { "Europe/Berlin", "2026-10-25 00:50", "Europe/Berlin", "2026-10-25 01:10" }, // 02:50 CEST to 02:10 CET
        { "America/Los_Angeles", "2026-03-08 09:50", "America/Los_Angeles", "2026-03-08 10:10" }, // 01:50 PST to 03:10 PDT
        { "America/Los_Angeles", "2026-11-01 08:50", "America/Los_Angeles", "2026-11-01 09:10" }, // 01:50 PDT to 01:10 PST
        { "Europe/Berlin", "2026-03-29 00:50", "America/Los_Angeles", "2026-03-29 01:01:30" },
        { "+0", "2026-06-10 12:00", "+0", "2026-06-10 11:00" }, // the clock was set back: nothing
    };

    [Theory]
    [MemberData(nameof(Trips))]
    public void Energy_counts_the_UTC_time_the_game_was_closed(string fromZone, string closedAt, string toZone, string reopenedAt)
    {
        const int start = 2;
        using (var first = new GameClient(GameClient.OFFLINE, m_Dir, new ManualTimeSource(Utc(closedAt), Zone(fromZone)), seedProfile: p => p.SetInt("energy", start)))
            Menu(first);
        using var second = new GameClient(GameClient.OFFLINE, m_Dir, new ManualTimeSource(Utc(reopenedAt), Zone(toZone)));
        Menu(second);
        Assert.Equal(ExpectedEnergy(start, Utc(reopenedAt) - Utc(closedAt)), second.Main.Energy);
    }

    [Theory]
    [InlineData("Europe/Berlin", "America/Los_Angeles", "2026-06-10 12:00")] // a new zone chosen while in the menu
    [InlineData("America/Los_Angeles", "+14", "2026-06-10 12:00")]
    [InlineData("Europe/Berlin", "Europe/Berlin", "2026-03-29 00:59")] // summer time starts under the menu
    [InlineData("Europe/Berlin", "Europe/Berlin", "2026-10-25 00:59")] // and ends
    public void In_the_menu_a_zone_or_summer_time_change_moves_nothing(string zone, string laterZone, string startAt)
    {
        var time = new ManualTimeSource(Utc(startAt), Zone(zone));
        using var c = new GameClient(GameClient.OFFLINE, m_Dir, time, seedProfile: p => p.SetInt("energy", 5));
        Menu(c);
        c.Step(100);
        time.TimeZone = Zone(laterZone);
        c.Step(19);
        Assert.Equal(5, c.Main.Energy);
        c.Step(2);
        Assert.Equal(6, c.Main.Energy);
        c.Step(INTERVAL);
        Assert.Equal(7, c.Main.Energy);
    }

    [Fact]
    public void A_reference_in_the_future_counts_nothing_and_counting_starts_again_from_now()
    {
        var now = Utc("2026-06-10 12:00");
        using var c = new GameClient(GameClient.OFFLINE, m_Dir, new ManualTimeSource(now), seedProfile: p =>
        {
            p.SetInt("energy", 5);
            p.SetLong(EnergyController.OP_KEY, now.AddHours(10).Ticks);
        });
        Menu(c);
        Assert.Equal(5, c.Main.Energy);
        Assert.InRange(c.Prefs.GetLong(EnergyController.OP_KEY), now.Ticks, now.AddSeconds(1).Ticks);
        c.Step(INTERVAL + 1);
        Assert.Equal(6, c.Main.Energy);
    }

    public static TheoryData<string, string, string, string> ScoreDays => new()
    {
        { "Europe/Berlin", "2026-03-29 00:30", "Europe/Berlin", "2026-03-29 06:30" }, // 01:30 CET, 08:30 CEST: one day
        { "Europe/Berlin", "2026-03-29 06:30", "Europe/Berlin", "2026-03-29 07:30" }, // 08:30 and 09:30 CEST: the day turned
        { "Europe/Berlin", "2026-10-25 00:30", "Europe/Berlin", "2026-10-25 01:30" }, // 02:30 CEST, then 02:30 CET
        { "Europe/Berlin", "2026-10-25 06:59:59", "Europe/Berlin", "2026-10-25 07:00" },
        { "Europe/Berlin", "2026-10-24 07:00", "Europe/Berlin", "2026-10-25 06:59" }, // a 25-hour local day, one game day
        { "Europe/Berlin", "2026-03-28 07:30", "Europe/Berlin", "2026-03-29 06:45" }, // one game day, 24.5 wall-clock hours
        { "Europe/Berlin", "2026-10-24 06:50", "Europe/Berlin", "2026-10-25 06:30" }, // two game days, 23 h 40 on the wall clock
        { "America/Los_Angeles", "2026-03-08 07:30", "America/Los_Angeles", "2026-03-09 06:45" },
        { "America/Los_Angeles", "2026-11-01 06:50", "America/Los_Angeles", "2026-11-02 06:30" },
        { "America/Los_Angeles", "2026-03-08 06:30", "America/Los_Angeles", "2026-03-08 07:30" }, // 22:30, 23:30 PST
        { "America/Los_Angeles", "2026-03-08 09:30", "America/Los_Angeles", "2026-03-08 10:30" }, // 01:30 PST, 03:30 PDT
        { "America/Los_Angeles", "2026-11-01 08:30", "America/Los_Angeles", "2026-11-01 09:30" }, // 01:30 PDT, 01:30 PST
        { "+3", "2026-06-10 06:50", "-8", "2026-06-10 06:55" }, // flown west: the local date goes back, the day stays
        { "+3", "2026-06-10 06:50", "-8", "2026-06-10 07:05" },
        { "-8", "2026-06-10 07:05", "+3", "2026-06-11 06:55" }, // flown east: the local date jumps, the day stays
        { "+0", "2026-06-11 08:00", "+0", "2026-06-10 08:00" }, // the clock was set back a day
    };

    [Theory]
    [MemberData(nameof(ScoreDays))]
    public void The_daily_score_keeps_to_the_UTC_game_day(string firstZone, string firstAt, string secondZone, string secondAt)
    {
        var time = new ManualTimeSource(Utc(firstAt), Zone(firstZone));
        var scene = new Scene(new SceneOptions { TimeSource = time });
        var path = Path.Combine(m_Dir, Prefs.FILE_NAME);
        Assert.Equal(40, new PlayerProfile(new Prefs(path, scene.Log), scene.Clock).CalculateTotalDailyScore(40));

        time.UtcNow = Utc(secondAt);
        time.TimeZone = Zone(secondZone);
        var reopened = new PlayerProfile(new Prefs(path, scene.Log), scene.Clock);
        // The game's day runs from 07:00 UTC to the next 07:00 UTC.
        bool sameDay = Utc(firstAt).AddHours(-7).Date == Utc(secondAt).AddHours(-7).Date;
        Assert.Equal(sameDay ? 45 : 5, reopened.CalculateTotalDailyScore(5));
    }

    public static TheoryData<string, string, string> OldLocalTimes => new()
    {
        { "Europe/Berlin", "2026-01-15 12:00", "2026-01-15 11:00" },
        { "Europe/Berlin", "2026-07-01 12:00", "2026-07-01 10:00" },
        { "America/Los_Angeles", "2026-07-01 12:00", "2026-07-01 19:00" },
        { "America/Los_Angeles", "2026-12-31 23:30", "2027-01-01 07:30" },
        { "Europe/Berlin", "2026-03-29 02:30", "2026-03-29 01:30" }, // skipped by the clocks: standard time
        { "Europe/Berlin", "2026-10-25 02:30", "2026-10-25 01:30" }, // passed twice: standard time
        { "+3", "0001-01-01 00:00", "0001-01-01 00:00" }, // never written: stays the earliest time
    };

    [Theory]
    [MemberData(nameof(OldLocalTimes))]
    public void Old_local_times_move_once_to_UTC_keys(string zone, string local, string utc)
    {
        long localTicks = DateTime.Parse(local, CultureInfo.InvariantCulture).Ticks;
        var path = Path.Combine(m_Dir, Prefs.FILE_NAME);
        var scene = new Scene(new SceneOptions { TimeSource = new ManualTimeSource(Utc("2027-02-01 12:00"), Zone(zone)) });
        var prefs = new Prefs(path, scene.Log);
        prefs.SetLong("energy_update", localTicks);
        prefs.SetLong("daily_reset", localTicks);
        prefs.Save();

        new PlayerProfile(prefs, scene.Clock).Load(() => "Someone");

        var saved = new Prefs(path, scene.Log);
        Assert.Equal((Utc(utc).Ticks, Utc(utc).Ticks), (saved.GetLong("energy_update_utc"), saved.GetLong("daily_reset_utc")));
        Assert.False(saved.HasKey("energy_update") || saved.HasKey("daily_reset"));
    }

    [Fact]
    public void An_old_key_beside_its_new_one_is_dropped_without_overwriting_it()
    {
        var scene = new Scene(new SceneOptions { TimeSource = new ManualTimeSource(Utc("2026-06-10 12:00"), Zone("+3")) });
        var prefs = new Prefs(Path.Combine(m_Dir, Prefs.FILE_NAME), scene.Log);
        prefs.SetLong("daily_reset", 5);
        prefs.SetLong("daily_reset_utc", 42);
        new PlayerProfile(prefs, scene.Clock).Load(() => "Someone");
        Assert.Equal(42, prefs.GetLong("daily_reset_utc"));
        Assert.False(prefs.HasKey("daily_reset"));
    }

    [Fact]
    public void An_energy_reference_of_an_older_version_keeps_counting_after_the_move()
    {
        // Stored as local time at UTC+3 four minutes less a second ago: one unit, the next one a full interval later.
        var now = Utc("2026-06-10 12:00");
        var time = new ManualTimeSource(now, Zone("+3"));
        using var c = new GameClient(GameClient.OFFLINE, m_Dir, time, seedProfile: p =>
        {
            p.SetInt("energy", 18);
            p.SetLong("energy_update", now.AddHours(3).AddSeconds(-239).Ticks);
        });
        Menu(c);
        Assert.Equal(19, c.Main.Energy);
        c.Step(INTERVAL - 2);
        Assert.Equal(19, c.Main.Energy);
        c.Step(3);
        Assert.Equal(20, c.Main.Energy);
    }
}
