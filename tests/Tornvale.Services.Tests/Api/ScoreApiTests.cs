/*
 * Exercises score submission and the leaderboards over the API, with the host's clock set by hand.
 * A submission carries the player's claimed total and a delta; the server keeps its own held total
 * and a sum for the game day, and judges the two numbers separately. The tests cover the turn of
 * the day, the points and request limits, and the order, ranks and windows of the boards. Clients
 * sign in before the clock is moved on, because the points a player may add depend on the time
 * passed.
 */
using System.Net;
using Tornvale.Services.Api;
using Tornvale.Services.Tests.Support;

namespace Tornvale.Services.Tests.Api;

public sealed class ScoreApiTests
{
    private const string TOTAL = "leaderboard_total";
    private const string DAILY = "leaderboard_daily";

    [Fact]
    public async Task ADeltaIsFiledUnderTheGameDayThatTurnsAtSevenUtc()
    {
        await using var host = await ApiHost.StartAsync(start: "2025-03-10T06:00:00Z");
        var client = host.NewClient();
        await client.SignInAsync(GameServicesClient.NewDeviceSecret(), "Ace");
        // The last second before the turn still counts for 9 March; one second later, at 07:00:00
        // exactly, the day is 10 March.
        host.Clock.Set("2025-03-10T06:59:59Z");
        var before = await client.SubmitScoreAsync(10, 10);
        Assert.Equal((10L, 10L, "2025-03-09"), (before.Total, before.Today, before.Day));

        host.Clock.Set("2025-03-10T07:00:00Z");
        // A zero delta serves as a refresh: the total stays at 10 while the sum for the new day
        // reads 0.
        var refresh = await client.SubmitScoreAsync(10, 0);
        Assert.Equal((10L, 0L, "2025-03-10"), (refresh.Total, refresh.Today, refresh.Day));
        host.Clock.Set("2025-03-10T07:01:00Z");
        var after = await client.SubmitScoreAsync(15, 5);
        Assert.Equal((15L, 5L, "2025-03-10"), (after.Total, after.Today, after.Day));

        // Only the 5 points sent after the turn are on this board, not the 10 from the day before.
        var daily = await client.GetLeaderboardAsync(DAILY, 10, false);
        Assert.Equal(("2025-03-10", 5L), (daily.Day, Assert.Single(daily.Entries).Score));
        Assert.Equal((15L, 5L), ((await client.GetProfileAsync()).Total, (await client.GetProfileAsync()).Today));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task TheHeldTotalNeitherFallsNorJumpsAndRefusedDeltasAreCounted(DatabaseProvider provider)
    {
        // At 60 points a minute, the single minute below leaves room for the first delta of 40.
        await using var host = await ApiHost.StartAsync(o => o.PointsPerMinute = 60, provider);
        var client = host.NewClient();
        await client.SignInAsync(GameServicesClient.NewDeviceSecret(), "Ace");
        host.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(new SubmitResponse(40, 40, "2025-03-10", true, true, null), await client.SubmitScoreAsync(40, 40));

        // (claimed total, delta, minutes later) → (held total, delta accepted, total accepted)
        (long Claimed, long Delta, double Minutes, long Held, bool DeltaOk, bool TotalOk)[] steps =
        [
            (10, 0, 0, 40, true, false),
            (5000, 10, 1, 50, true, false),
            (50, 0, 0, 50, true, true),
            (111, 61, 1, 50, false, false),
            (50, -5, 1, 50, false, true),
            (110, 60, 0, 110, true, true),
        ];
        // The delta moves the held total, and the claim is only compared with it. In the second
        // step a claim of 5000 with a delta of 10 turns 40 into 50, and the claim is turned down.
        // In the fourth, 61 is one more than a minute allows, so nothing is added. The last step
        // adds 60 with no time passed since the refused -5, so a refusal does not use up the
        // allowance.
        foreach (var step in steps)
        {
            host.Clock.Advance(TimeSpan.FromMinutes(step.Minutes));
            var answer = await client.SubmitScoreAsync(step.Claimed, step.Delta);
            Assert.Equal((step.Held, step.DeltaOk, step.TotalOk), (answer.Total, answer.DeltaAccepted, answer.TotalAccepted));
            // The reason belongs to the delta alone: a refused total with an accepted delta comes
            // back without one.
            Assert.Equal(step.DeltaOk, answer.Reason == null);
        }
        var profile = await client.GetProfileAsync();
        // 40 + 10 + 60 makes 110, and the two refusals are the deltas 61 and -5. Refused totals
        // are not counted.
        Assert.Equal((110L, 110L, 2L), (profile.Total, profile.Today, profile.RefusedDeltas));
        Assert.Contains(host.Logs.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("refused a delta of 61", StringComparison.Ordinal));
    }

    [Fact]
    public async Task SubmissionsPastTheAccountsLimitAreRefusedAndNotStored()
    {
        await using var host = await ApiHost.StartAsync(o =>
        {
            o.SubmitBurst = 3;
            o.SubmitsPerMinute = 2;
        });
        var client = host.NewClient();
        var other = host.NewClient();
        await client.SignInAsync(GameServicesClient.NewDeviceSecret(), "Ace");
        await other.SignInAsync(GameServicesClient.NewDeviceSecret(), "Bee");
        // Ten idle minutes at two a minute do not save up more than the burst of 3, so the fourth
        // submission below is still refused.
        host.Clock.Advance(TimeSpan.FromMinutes(10));
        // Submissions that change nothing count against the limit too.
        for (int i = 0; i < 3; i++) await client.SubmitScoreAsync(0, 0);

        var limited = await Assert.ThrowsAsync<GameServicesException>(() => client.SubmitScoreAsync(1, 1));
        Assert.Equal((HttpStatusCode.TooManyRequests, ApiErrors.RATE_LIMITED), (limited.Status, limited.ErrorCode));
        var profile = await client.GetProfileAsync();
        // RefusedDeltas stays at 0 because a rate-limited submission is turned away before its
        // delta is judged.
        Assert.Equal((0L, 0L, 0L), (profile.Total, profile.Today, profile.RefusedDeltas));
        // The limit is kept per account, so the other player can still submit.
        Assert.Equal(1, (await other.SubmitScoreAsync(1, 1)).Total);

        // At two a minute, thirty seconds give back exactly one submission.
        host.Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(1, (await client.SubmitScoreAsync(1, 1)).Total);
    }

    [Fact]
    public async Task TheRetryAfterHeaderSaysWhenTheNextSubmissionFits()
    {
        await using var host = await ApiHost.StartAsync(o =>
        {
            o.SubmitBurst = 1;
            o.SubmitsPerMinute = 1;
        });
        string token = (await host.NewClient().SignInAsync(GameServicesClient.NewDeviceSecret(), "Ace")).Token;
        HttpResponseMessage last = null!;
        for (int i = 0; i < 2; i++)
        {
            // Sent by hand because the test needs the response header. The request is built inside
            // the loop since HttpClient refuses to send the same message twice.
            using var request = new HttpRequestMessage(HttpMethod.Post, "api/v1/scores") { Content = new StringContent("""{"total":0,"delta":0}""", System.Text.Encoding.UTF8, "application/json") };
            request.Headers.Authorization = new("Bearer", token);
            last = await host.Http.SendAsync(request);
        }
        Assert.Equal(HttpStatusCode.TooManyRequests, last.StatusCode);
        // The clock has not moved since the first submission, so at one a minute the full 60
        // seconds remain.
        Assert.Equal(TimeSpan.FromSeconds(60), last.Headers.RetryAfter?.Delta);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task BoardsListTheTopOrThePlayersNeighboursWithSharedRanksForTies(DatabaseProvider provider)
    {
        await using var host = await ApiHost.StartAsync(o => o.PointsPerMinute = 1000, provider);
        // The accounts are made ten minutes back and the clock then returns to where it started,
        // which leaves them time to have earned their points.
        host.Clock.Advance(TimeSpan.FromMinutes(-10));
        long[] scores = [50, 40, 40, 30, 20, 10];
        var clients = new List<GameServicesClient>();
        foreach (long score in scores)
        {
            var c = host.NewClient();
            // Two players score 40, so the second asks for a taken name and becomes "Pilot402".
            await c.SignInAsync(GameServicesClient.NewDeviceSecret(), "Pilot" + score);
            clients.Add(c);
        }
        host.Clock.Advance(TimeSpan.FromMinutes(10));
        for (int i = 0; i < scores.Length; i++) await clients[i].SubmitScoreAsync(scores[i], scores[i]);

        // The caller is fifth and so outside the top four; their row comes separately in Own. A
        // rank is one plus the number of higher scores, which gives 1, 2, 2, 4 with no rank 3.
        var top = await clients[4].GetLeaderboardAsync(TOTAL, 4, false);
        Assert.Equal([1L, 2, 2, 4], top.Entries.Select(e => e.Rank));
        Assert.Equal(["Pilot50", "Pilot40", "Pilot402", "Pilot30"], top.Entries.Select(e => e.Nickname));
        Assert.DoesNotContain(top.Entries, e => e.Own);
        Assert.Equal(new LeaderboardRow(5, "Pilot20", 20, true), top.Own);

        var centred = await clients[4].GetLeaderboardAsync(TOTAL, 3, true);
        Assert.Equal([(4L, "Pilot30", false), (5L, "Pilot20", true), (6L, "Pilot10", false)], centred.Entries.Select(e => (e.Rank, e.Nickname, e.Own)));
        // Nobody stands below the last player, so the window shifts up and still holds three rows.
        var last = await clients[5].GetLeaderboardAsync(TOTAL, 3, true);
        Assert.Equal(["Pilot30", "Pilot20", "Pilot10"], last.Entries.Select(e => e.Nickname));
        // With room for one row it must be the player's own, not that of the equal score listed
        // before it.
        var own = await clients[2].GetLeaderboardAsync(TOTAL, 1, true);
        Assert.Equal(new LeaderboardRow(2, "Pilot402", 40, true), Assert.Single(own.Entries));

        var best = await clients[3].GetBestOfDayAsync();
        Assert.Equal(new LeaderboardRow(1, "Pilot50", 50, false), best.Best);
        var missing = await Assert.ThrowsAsync<GameServicesException>(() => clients[0].GetLeaderboardAsync("leaderboard_weekly", 3, false));
        Assert.Equal(HttpStatusCode.NotFound, missing.Status);
    }

    [Fact]
    public async Task EveryWindowAroundEveryPlayerIsTheBoardsOwnSliceWithItsRanks()
    {
        await using var host = await ApiHost.StartAsync(o => o.PointsPerMinute = 1000, start: "2025-03-10T08:00:00Z");
        // Already in board order, highest first, so an index into this array is also a position on
        // the board. Ties keep the order in which the players sign in and submit.
        long[] scores = [50, 40, 40, 40, 30, 30, 20];
        var clients = new List<GameServicesClient>();
        foreach (long _ in scores)
        {
            var c = host.NewClient();
            await c.SignInAsync(GameServicesClient.NewDeviceSecret(), "Pilot");
            clients.Add(c);
        }
        host.Clock.Advance(TimeSpan.FromMinutes(10));
        for (int i = 0; i < scores.Length; i++) await clients[i].SubmitScoreAsync(scores[i], scores[i]);
        var names = new List<string>();
        // The players all ask for "Pilot", so the names actually given are read back from the
        // clients. They are unique, which lets a name identify a position.
        foreach (var c in clients) names.Add(c.Nickname);

        foreach (string board in new[] { TOTAL, DAILY })
        {
            for (int me = 0; me < scores.Length; me++)
            {
                // Goes one past the number of players, so a page larger than the board is tried
                // too.
                for (int count = 1; count <= scores.Length + 1; count++)
                {
                    var page = await clients[me].GetLeaderboardAsync(board, count, true);
                    // The first row fixes where the page starts; the loop below then demands that
                    // the rest follow on without a gap.
                    int first = names.IndexOf(page.Entries[0].Nickname);
                    Assert.Equal(Math.Min(count, scores.Length), page.Entries.Count);
                    for (int k = 0; k < page.Entries.Count; k++)
                    {
                        var entry = page.Entries[k];
                        Assert.Equal((names[first + k], scores[first + k], first + k == me), (entry.Nickname, entry.Score, entry.Own));
                        // For these scores the 40s rank 2, the 30s rank 5 and the 20 ranks 7,
                        // wherever the window begins.
                        Assert.Equal(1 + scores.Count(s => s > entry.Score), entry.Rank);
                    }
                    // Makes sure the player is on the page before me - first is used as an index
                    // into it.
                    Assert.InRange(me - first, 0, page.Entries.Count - 1);
                    Assert.Equal(page.Entries[me - first], page.Own);
                }
            }
        }
    }

    [Fact]
    public async Task ADailyBoardWithoutThePlayerStillShowsItsTopAndNoOwnRow()
    {
        await using var host = await ApiHost.StartAsync(start: "2025-03-10T06:00:00Z");
        var scorer = host.NewClient();
        var idle = host.NewClient();
        await scorer.SignInAsync(GameServicesClient.NewDeviceSecret(), "Ace");
        await idle.SignInAsync(GameServicesClient.NewDeviceSecret(), "Bee");
        host.Clock.Advance(TimeSpan.FromMinutes(30));
        await scorer.SubmitScoreAsync(20, 20);

        // Asks for the window around a player who has no row today; the answer falls back to the
        // top of the board.
        var daily = await idle.GetLeaderboardAsync(DAILY, 5, true);
        Assert.Equal(("Ace", 1L), (Assert.Single(daily.Entries).Nickname, daily.Entries[0].Rank));
        Assert.Null(daily.Own);
        // At the turn of the day the new board is empty, so there is no best row, though a score
        // was sent half an hour earlier.
        host.Clock.Set("2025-03-10T07:00:00Z");
        Assert.Null((await idle.GetBestOfDayAsync()).Best);
    }
}
