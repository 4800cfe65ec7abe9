using Tornvale.Engine;
using Tornvale.Platform;
using Tornvale.Tests.Harness;

namespace Tornvale.Tests.Progression;

/// <summary>The day boundary, the total score against the leaderboard, the best player and the nickname rules.</summary>
public class ProfileTests
{
    private static ManualTimeSource LocalClock(int hours, int minutes, double zone, int day = 10)
    {
        var local = new DateTime(2026, 6, day, hours, minutes, 0);
        return new ManualTimeSource(local - TimeSpan.FromHours(zone), ManualTimeSource.FixedZone(zone));
    }

    [Theory]
    [InlineData(3.0, 9, 59, 0, 10, 0)] // UTC+3: 07:00 UTC is 10:00 local today
    [InlineData(3.0, 10, 1, 1, 10, 0)] // just past it: tomorrow 10:00
    [InlineData(-8.0, 22, 0, 0, 23, 0)] // UTC-8: 23:00 the same day
    [InlineData(0.0, 7, 0, 1, 7, 0)] // exactly on the boundary: the next one is a day away
    public void NextBoundaryIsSevenUtcInLocalTime(double zone, int h, int m, int days, int bh, int bm)
    {
        var now = new DateTime(2026, 6, 10, h, m, 0);
        var next = Tornvale.Core.MainController.NextDayBoundary(now, TimeSpan.FromHours(zone));
        Assert.Equal(new DateTime(2026, 6, 10 + days, bh, bm, 0), next);
    }

    [Theory]
    [InlineData(3.0, 9, 59, 9, 0, 15)] // the update at 09:00 belongs to today: 10 + 5
    [InlineData(3.0, 10, 1, 9, 0, 5)] // a boundary passed at 10:00: starts again from 5
    [InlineData(-8.0, 22, 0, 22, 59, 5)] // updated yesterday 22:59 local, a minute before the previous boundary: earlier day
    [InlineData(-8.0, 22, 0, 23, 0, 15)] // exactly on that boundary: the day it opens, as the services file it
    [InlineData(-8.0, 22, 0, 23, 1, 15)] // a minute after that boundary: same day
    public void DailyScoreRollsOverAtTheBoundary(double zone, int h, int m, int storedH, int storedM, int expected)
    {
        var clock = LocalClock(h, m, zone);
        var storedDay = storedH * 60 + storedM > h * 60 + m ? 9 : 10; // a stored time after now is yesterday's
        var stored = new DateTime(2026, 6, storedDay, storedH, storedM, 0);
        using var client = new GameClient(GameClient.OFFLINE, time: clock, seedProfile: p =>
        {
            p.SetInt("daily_score", 10);
            p.SetLong("daily_reset", stored.Ticks);
        });
        int result = client.With(() => client.Main.CalculateTotalDailyScore(5));
        Assert.Equal(expected, result);
        Assert.Equal(expected, client.Prefs.GetInt("daily_score"));
        // The local time an older version stored was moved to UTC under the new key.
        Assert.Equal(client.Scene.Clock.UtcNow.Ticks, client.Prefs.GetLong("daily_reset_utc"));
        Assert.False(client.Prefs.HasKey("daily_reset"));
    }

    [Fact]
    public void ANewInstallationStartsTheDailyScoreFromTheDelta()
    {
        using var client = new GameClient(GameClient.OFFLINE);
        Assert.Equal(0, client.Prefs.GetInt("daily_score")); // start-up has not rolled anything yet
        Assert.Equal(7, client.With(() => client.Main.CalculateTotalDailyScore(7)));
    }

    [Theory]
    [InlineData(1500, 1200L, 1200, 1500)] // the smaller of store and service is shown; the store is never lowered
    [InlineData(null, 1234L, 1200, 1200)] // restored from the leaderboard, rounded down to hundreds
    [InlineData(null, null, null, null)] // nothing known: nothing shown or stored
    [InlineData(null, 99L, null, 0)] // restored as 0 but not shown
    [InlineData(0, null, 0, 0)] // a stored 0 is shown
    public void TotalScoreComesFromStoreAndLeaderboard(int? stored, long? service, int? shown, int? kept)
    {
        var services = new FakeGameServices { OwnTotal = service };
        using var client = new GameClient(GameClient.OFFLINE, platform: new PlatformServices { GameServices = services }, seedProfile: p =>
        {
            if (stored is int s) p.SetInt("score", s);
        });
        client.With(services.Deliver);
        var main = client.Main;
        if (shown is int score)
        {
            Assert.Equal(main.Text.Format("menu/total_score", score), main.TotalScoreLabel!.Value);
            Assert.Equal(PlayerController.GetRank(score, true).ToString(System.Globalization.CultureInfo.InvariantCulture), main.PlayerRankLabel!.Value);
        }
        else
        {
            Assert.Equal("", main.TotalScoreLabel!.Value);
        }
        Assert.Equal(kept.HasValue, client.Prefs.HasKey("score"));
        if (kept is int k) Assert.Equal(k, client.Prefs.GetInt("score"));
    }

    [Theory]
    [InlineData(0, 20, 2)] // rank 1 begins at 0, rank 2 at 20
    [InlineData(1200, 80, 9)] // rank 8 begins at 980, rank 9 at 1280
    [InlineData(11519, 1, 25)]
    [InlineData(11520, null, null)] // the top rank has no next one
    public void TheRankLineSaysHowFarTheNextRankIs(int stored, int? points, int? next)
    {
        using var client = new GameClient(GameClient.OFFLINE, seedProfile: p => p.SetInt("score", stored));
        var main = client.Main;
        var expected = points is int p ? main.Text.Format("menu/rank_next", p, next!.Value) : main.Text.Get("menu/rank_top");
        Assert.Equal(expected, main.PlayerRankNextLabel!.Value);
    }

    [Fact]
    public void BestPlayerLineNeedsTheServicesAndNamesTheLeader()
    {
        using (var offline = new GameClient(GameClient.OFFLINE))
            Assert.Equal(offline.Main.Text.Get("menu/enable_profile"), offline.Main.BestPlayerOfDayLabel!.Value);

        var services = new FakeGameServices { DailyLeader = ("Vega", 42) };
        using var client = new GameClient(GameClient.OFFLINE, platform: new PlatformServices { GameServices = services },
            seedProfile: p => p.SetInt("daily_score", 3));
        client.With(services.Deliver);
        Assert.Equal(client.Main.Text.Format("menu/best_player", "Vega", 42, 3), client.Main.BestPlayerOfDayLabel!.Value);
        // A successful sign-in names the player after the services' account.
        Assert.Equal("ServicePilot", client.Main.Nickname);
    }

    [Theory]
    [InlineData("   ", "Keeper")]
    [InlineData("", "Keeper")]
    [InlineData(" Ace ", "Ace")] // trimmed, as the services store it
    [InlineData("Al", "Keeper")] // too short: refused
    [InlineData("Seventeen letters", "Keeper")] // too long: refused
    [InlineData("Two  Spaces", "Two Spaces")]
    public void NicknameRules(string typed, string expected)
    {
        using var client = new GameClient(GameClient.OFFLINE, seedProfile: p => p.SetString("nick", "Keeper"));
        Assert.Equal("Keeper", client.Main.Nickname);
        client.With(() => client.Main.cb_SetNickname(typed));
        Assert.Equal(expected, client.Main.Nickname);
        Assert.Equal(expected, client.Prefs.GetString("nick"));
        Assert.Equal(expected, client.Main.NetworkGame.NickName);
    }

    [Fact]
    public void WithoutAStoredNicknameARandomOneIsUsedAndNotStored()
    {
        using var client = new GameClient(GameClient.OFFLINE);
        Assert.Matches("^RandomPlayer[1-9][0-9]{3}$", client.Main.Nickname);
        Assert.False(client.Prefs.HasKey("nick"));
    }

    [Fact]
    public void BankingABattleAddsToTotalAndDailyAndReportsBoth()
    {
        var services = new FakeGameServices();
        using var client = new GameClient(GameClient.OFFLINE, platform: new PlatformServices { GameServices = services },
            seedProfile: p => p.SetInt("score", 100));
        var local = new PlayerController("me", 1, true, new Relay.PropertyTable()) { Score = 7 };
        client.Main.Players[1] = local;
        client.With(client.Main.BankBattleScore);
        Assert.Equal(107, client.Prefs.GetInt("score"));
        Assert.Equal(7, client.Prefs.GetInt("daily_score"));
        Assert.Contains(("leaderboard_total", 107L), services.Submitted);
        Assert.Contains(("leaderboard_daily", 7L), services.Submitted);
    }
}
