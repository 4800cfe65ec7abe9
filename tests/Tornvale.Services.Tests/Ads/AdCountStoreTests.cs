/*
 * Checks on SQLite and PostgreSQL that ad counters add up per ad and lose nothing under parallel
 * writes.
 */
using Tornvale.Services.Storage;
using Tornvale.Services.Tests.Support;

namespace Tornvale.Services.Tests.Ads;

public sealed class AdCountStoreTests
{
    [Theory, OnSqlite, OnPostgres]
    public async Task CountsAddUpPerAdAndConcurrentReportsAreNotLost(DatabaseProvider provider)
    {
        await using var test = await TestStore.OpenAsync(provider);
        var store = test.Store;
        Assert.Empty(await store.AdCountsAsync());

        await store.CountAdAsync("spring", 1, 0);
        // Eight parallel calls of (1, 1) on top of the earlier (1, 0) must give 1 + 8 = 9 and 0 +
        // 8 = 8.
        await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => store.CountAdAsync("spring", 1, 1)));
        await store.CountAdAsync("clip", 0, 1);

        var counts = await store.AdCountsAsync();
        Assert.Equal(new AdCounts(9, 8), counts["spring"]);
        Assert.Equal(new AdCounts(0, 1), counts["clip"]);
        Assert.Equal(2, counts.Count);
    }
}
