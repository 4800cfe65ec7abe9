/*
 * Runs the game store's account, token, recovery, submission, ranking and unlock calls against a
 * real database and checks what they return and keep. Each theory gets a provider and opens its
 * own TestStore, a fresh SQLite folder or PostgreSQL schema that goes away on disposal, so ids and
 * ranks never mix between tests. Create and Give build the accounts and points through the store's
 * own calls. Times are passed in as values around T0, so token expiry and score credit do not
 * depend on how long a test takes.
 */
using Tornvale.Services.Accounts;
using Tornvale.Services.Leaderboards;
using Tornvale.Services.Storage;
using Tornvale.Services.Tests.Support;

namespace Tornvale.Services.Tests.Storage;

/// <summary>The store's contract, run on SQLite and (when a server is named) on PostgreSQL.</summary>
public sealed class GameStoreTests
{
    /// <summary>
    /// Base time in milliseconds, which the tests pass in as the current time; T0 + 10 * 60_000 is
    /// ten minutes later.
    /// </summary>
    private const long T0 = 1_750_000_000_000;
    /// <summary>
    /// The day each submission is filed under. It is passed separately from the time, so a test can
    /// move to DAY + 1 without moving the clock value.
    /// </summary>
    private const int DAY = 739_000;

    [Theory, OnSqlite, OnPostgres]
    public async Task MigratingAgainOrFromASecondNodeLeavesTheSchemaAtTheLatestVersion(DatabaseProvider provider)
    {
        await using var test = await TestStore.OpenAsync(provider);
        await test.Store.MigrateAsync();
        Assert.Equal(SchemaMigrations.Latest, await test.Store.SchemaVersionAsync());
        // The account exists before the other nodes migrate, so finding it through them afterwards
        // shows that a repeated migration keeps the data.
        var (id, _) = await Create(test.Store, "Ace");

        // Two more nodes start at once on the same database.
        var others = new[] { Reopen(test), Reopen(test) };
        // WhenAll enumerates the lazy Select once and so starts both migrations before waiting for
        // either, which lets them compete for the same schema.
        await Task.WhenAll(others.Select(s => s.MigrateAsync()));
        foreach (var other in others)
        {
            Assert.Equal(SchemaMigrations.Latest, await other.SchemaVersionAsync());
            Assert.Equal("Ace", (await other.AccountAsync(id))!.Nickname);
            await other.DisposeAsync();
        }
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task AccountsAreUniqueByDeviceSecretAndByNicknameInAnyCase(DatabaseProvider provider)
    {
        await using var test = await TestStore.OpenAsync(provider);
        var store = test.Store;
        var (first, secret) = await Create(store, "Ace");
        Assert.Equal(first, (await store.AccountBySecretAsync(secret))!.Id);

        // Each refusal has one cause: here the secret is new and only the nickname key collides,
        // while the next call reuses a secret with a free nickname.
        Assert.Equal(CreateAccountResult.NicknameTaken, (await store.CreateAccountAsync(Hash(), "ACE", NicknameRule.Key("ACE"), T0)).Result);
        Assert.Equal(CreateAccountResult.SecretTaken, (await store.CreateAccountAsync(secret, "Other", NicknameRule.Key("Other"), T0)).Result);
        Assert.True(await store.IsNicknameTakenAsync(NicknameRule.Key("aCe")));

        var (second, _) = await Create(store, "Bee");
        // The key of "ace" belongs to the first account, so the second may not take it. The first
        // may, because a change of case keeps its own key.
        Assert.False(await store.RenameAsync(second, "ace", NicknameRule.Key("ace")));
        Assert.True(await store.RenameAsync(first, "ACE", NicknameRule.Key("ACE")));
        Assert.Equal("ACE", (await store.AccountAsync(first))!.Nickname);
        Assert.Equal("Bee", (await store.AccountAsync(second))!.Nickname);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task ATokenWorksUntilItExpiresAndOnlyTheNewestOnesAreKept(DatabaseProvider provider)
    {
        await using var test = await TestStore.OpenAsync(provider);
        var store = test.Store;
        var (id, _) = await Create(store, "Ace");
        var tokens = Enumerable.Range(0, 4).Select(_ => Hash()).ToArray();
        // Token i expires at T0 + 1000 + i. Adding the fourth with keep: 3 drops tokens[0], which
        // is why it fails below at T0, well before its own expiry.
        for (int i = 0; i < tokens.Length; i++) await store.AddTokenAsync(id, tokens[i], T0 + 1000 + i, T0, keep: 3);

        Assert.Null(await store.AccountByTokenAsync(tokens[0], T0));
        Assert.Equal(id, (await store.AccountByTokenAsync(tokens[3], T0))!.Id);
        // The expiry is exclusive: tokens[3] runs out at T0 + 1003 and is already refused at
        // exactly that time.
        Assert.Null(await store.AccountByTokenAsync(tokens[3], T0 + 1003));
        Assert.Null(await store.AccountByTokenAsync(Hash(), T0));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task RecoveryMovesTheAccountToTheNewSecretAndRevokesItsTokens(DatabaseProvider provider)
    {
        await using var test = await TestStore.OpenAsync(provider);
        var store = test.Store;
        var (old, _) = await Create(store, "Ace");
        var token = Hash();
        // Valid for ten seconds past T0, so when the lookup at T0 finds nothing after recovery,
        // the cause is revocation and not expiry.
        await store.AddTokenAsync(old, token, T0 + 10_000, T0, 5);
        var code = Hash();
        await store.SetRecoveryAsync(old, code);
        // The new install signed in first and got an account of its own, which earned nothing.
        var (fresh, newSecret) = await Create(store, "Ace2");

        // Recovery returns the old account's id. The secret moves over from the fresh account,
        // which is then gone.
        Assert.Equal(old, await store.RecoverAsync(code, newSecret));
        Assert.Equal(old, (await store.AccountBySecretAsync(newSecret))!.Id);
        Assert.Null(await store.AccountByTokenAsync(token, T0));
        Assert.Null(await store.AccountAsync(fresh));
        Assert.Equal(1, await store.RankAsync(Board.Total, 0));
        // The code is used up.
        Assert.Null(await store.RecoverAsync(code, Hash()));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task ASubmissionStoresTheVerdictTheTotalTheDayAndARefusal(DatabaseProvider provider)
    {
        await using var test = await TestStore.OpenAsync(provider);
        var store = test.Store;
        var (id, _) = await Create(store, "Ace");
        var now = T0 + 10 * 60_000;

        var accepted = await store.SubmitAsync(id, 30, 30, DAY, now, s => ScoreRule.Decide(s, 30, 30, now, 60, TimeSpan.FromHours(1)));
        Assert.Equal((30L, 30L), (accepted.Decision.HeldTotal, accepted.DayScore));
        // Claimed at the same moment as the accepted 30, with no credit left: the stored refusal
        // shows an allowance of 0 against a delta of 1000. The held total and the day score both
        // stay at 30.
        var refused = await store.SubmitAsync(id, 1030, 1000, DAY, now, s => ScoreRule.Decide(s, 1030, 1000, now, 60, TimeSpan.FromHours(1)));
        Assert.Equal((30L, 30L, ScoreRule.OVER_RATE), (refused.Decision.HeldTotal, refused.DayScore, refused.Decision.Refusal));
        // A delta of 0 on a new day still creates that day's row, with score 0, which the last
        // assertion reads back.
        var nextDay = await store.SubmitAsync(id, 30, 0, DAY + 1, now, s => ScoreRule.Decide(s, 30, 0, now, 60, TimeSpan.FromHours(1)));
        Assert.Equal(0, nextDay.DayScore);

        var account = (await store.AccountAsync(id))!;
        Assert.Equal((30L, 1L, now), (account.Total, account.RefusedDeltas, account.CreditFromMs));
        var refusal = Assert.Single(await store.RefusalsAsync(id, 10));
        Assert.Equal((1030L, 1000L, 0L, ScoreRule.OVER_RATE), (refusal.ClaimedTotal, refusal.Delta, refusal.Allowance, refusal.Reason));
        Assert.Equal(30, (await store.OwnRowAsync(Board.Daily(DAY), id))!.Score);
        Assert.Equal(0, (await store.OwnRowAsync(Board.Daily(DAY + 1), id))!.Score);
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task ConcurrentSubmissionsOfOneAccountLoseNoPoints(DatabaseProvider provider)
    {
        await using var test = await TestStore.OpenAsync(provider);
        var store = test.Store;
        var (id, _) = await Create(store, "Ace");
        // Task.Run puts the calls on pool threads so that they can overlap. Each decision adds 5
        // to the total it is handed, so two submissions working from the same total would lose 5
        // points; 40 * 5 must give 200.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Task.Run(() =>
            store.SubmitAsync(id, 0, 5, DAY, T0, s => new ScoreDecision(5, s.Total + 5, TotalCheck.Matches, 5, null)))));
        Assert.Equal(200, (await store.AccountAsync(id))!.Total);
        Assert.Equal(200, (await store.OwnRowAsync(Board.Daily(DAY), id))!.Score);
        Assert.Equal(1, await store.RankAsync(Board.Total, 200));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task RanksTopAndNeighboursAgreeWithCountingEveryAccount(DatabaseProvider provider)
    {
        await using var test = await TestStore.OpenAsync(provider);
        var store = test.Store;
        // Ties, both sides of a rank bucket's edge (1024), and a move across it after the fact.
        long[] totals = [0, 5, 5, 1023, 1024, 1024, 1500, 3000, 0, 5];
        var ids = new List<long>();
        for (int i = 0; i < totals.Length; i++)
        {
            var (id, _) = await Create(store, "P" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
            ids.Add(id);
            // Accounts with a total of 0 never submit anything, yet they must still appear in the
            // order of the total board.
            if (totals[i] > 0) await Give(store, id, totals[i]);
        }
        // Takes the account from 1023 to 1025, so it has to leave one rank bucket and be counted
        // in the next.
        await Give(store, ids[3], 2);
        totals[3] += 2;

        // Rank is one plus the number of strictly higher totals, so ties share it. For 1024 those
        // are 1025, 1500 and 3000, giving 4; 99,999 gives 1 and -1 gives 11.
        foreach (long score in totals.Append(1024).Append(99_999).Append(-1))
            Assert.Equal(1 + totals.Count(t => t > score), await store.RankAsync(Board.Total, score));

        // Equal totals are ordered by the lower id first. The top four are therefore P07 (3000),
        // P06 (1500), P03 (1025) and P04 (1024, created before P05).
        var expected = ids.Zip(totals).OrderByDescending(p => p.Second).ThenBy(p => p.First).Select(p => p.First).ToList();
        Assert.Equal(expected.Take(4), (await store.TopAsync(Board.Total, 4)).Select(r => r.AccountId));
        for (int at = 0; at < expected.Count; at++)
        {
            var own = (await store.OwnRowAsync(Board.Total, expected[at]))!;
            var near = await store.NeighboursAsync(Board.Total, own, 2);
            // Above lists the nearest account first, hence the Reverse. For P04 at index 3 it is
            // P03 then P06, and Below is P05 then P01. At either end the lists are just shorter.
            Assert.Equal(expected.Take(at).Reverse().Take(2), near.Above.Select(r => r.AccountId));
            Assert.Equal(expected.Skip(at + 1).Take(2), near.Below.Select(r => r.AccountId));
        }
        // Every point was filed under DAY, so that day's board ranks the same; another day's is empty.
        Assert.Equal(1 + totals.Count(t => t > 5), await store.RankAsync(Board.Daily(DAY), 5));
        Assert.Equal(expected.Take(3), (await store.TopAsync(Board.Daily(DAY), 3)).Select(r => r.AccountId));
        Assert.Equal(1, await store.RankAsync(Board.Daily(DAY + 1), 0));
    }

    [Theory, OnSqlite, OnPostgres]
    public async Task AnAchievementIsUnlockedOnce(DatabaseProvider provider)
    {
        await using var test = await TestStore.OpenAsync(provider);
        var store = test.Store;
        var (id, _) = await Create(store, "Ace");
        Assert.True(await store.UnlockAsync(id, "achievement_big_boom", T0));
        // The repeat comes 5 ms later, so the stored time of T0 shows that the first unlock was
        // not overwritten.
        Assert.False(await store.UnlockAsync(id, "achievement_big_boom", T0 + 5));
        Assert.Equal(T0, Assert.Single(await store.UnlocksAsync(id)).Value);
    }

    /// <summary>
    /// Asserts the creation itself, so a failed setup shows up here. The secret is returned because
    /// sign-in and recovery look accounts up by it.
    /// </summary>
    private static async Task<(long Id, byte[] Secret)> Create(IGameStore store, string nickname)
    {
        var secret = Hash();
        var (result, id) = await store.CreateAccountAsync(secret, nickname, NicknameRule.Key(nickname), T0);
        Assert.Equal(CreateAccountResult.Created, result);
        return (id, secret);
    }

    /// <summary>
    /// Bypasses ScoreRule with a decision that grants all the points, so any total can be reached
    /// in one call. The points are always filed under DAY.
    /// </summary>
    private static Task Give(IGameStore store, long id, long points) =>
        store.SubmitAsync(id, 0, points, DAY, T0, s => new ScoreDecision(points, s.Total + points, TotalCheck.Matches, points, null));

    /// <summary>
    /// A second, independent store on the same database. The caller must dispose it before the
    /// TestStore removes that database.
    /// </summary>
    private static IGameStore Reopen(TestStore test) =>
        GameStores.Open(test.Options, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance, TimeProvider.System);

    /// <summary>
    /// Tests rely on a different value from each call, since a repeated secret would be refused as
    /// taken.
    /// </summary>
    private static byte[] Hash() => Secrets.Hash(Secrets.NewToken());
}
