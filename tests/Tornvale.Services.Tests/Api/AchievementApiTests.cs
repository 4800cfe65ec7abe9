/*
 * Checks unlocking and listing of achievements through GameServicesClient. In the replies, state 0
 * is unlocked, 1 is locked but shown with its texts, and 2 is locked with empty texts. One test
 * unlocks the same id twice and compares the replies, the stored time and the log; the other
 * compares the whole list with the ids the game sends and tries several languages.
 */
using System.Net;
using Tornvale.Services.Achievements;
using Tornvale.Services.Tests.Support;

namespace Tornvale.Services.Tests.Api;

public sealed class AchievementApiTests
{
    // The ids the game sends: the combo stages 4 to 8, the big explosion and the top rank.
    private static readonly string[] s_GameIds =
        ["achievement_combo_6", "achievement_combo_7", "achievement_combo_8", "achievement_combo_9", "achievement_combo_10",
         "achievement_big_boom", "achievement_professional"];

    [Fact]
    public async Task AnAchievementUnlocksOnceAndStaysUnlocked()
    {
        await using var host = await ApiHost.StartAsync();
        var client = host.NewClient();
        await client.SignInAsync(GameServicesClient.NewDeviceSecret(), "Ace");
        var first = await client.UnlockAsync(AchievementCatalogue.BIG_BOOM);
        // The clock moves between the two unlocks so that a second one overwriting the stored time
        // would show: the list must still give 12:00, not 12:05.
        host.Clock.Advance(TimeSpan.FromMinutes(5));
        var second = await client.UnlockAsync(AchievementCatalogue.BIG_BOOM);
        Assert.Equal((0, true), (first.State, first.NewlyUnlocked));
        Assert.Equal((0, false), (second.State, second.NewlyUnlocked));

        var boom = (await client.GetAchievementsAsync("en")).Achievements.Single(a => a.Id == AchievementCatalogue.BIG_BOOM);
        Assert.Equal((0, "Big boom", DateTimeOffset.Parse("2025-03-10T12:00:00Z", System.Globalization.CultureInfo.InvariantCulture)),
            (boom.State, boom.Title, boom.UnlockedAt!.Value));
        // Two calls, but only the one that changed something may be logged.
        Assert.Single(host.Logs.Lines, l => l.Contains("unlocked achievement_big_boom", StringComparison.Ordinal));

        var unknown = await Assert.ThrowsAsync<GameServicesException>(() => client.UnlockAsync("achievement_nope"));
        Assert.Equal(HttpStatusCode.NotFound, unknown.Status);
    }

    /// <summary>
    /// A regional tag falls back to its language, de-AT to de, and a language without texts falls
    /// back to English.
    /// </summary>
    [Theory]
    [InlineData("en", "Professional", "Reach rank 25.")]
    [InlineData("de", "Profi", "Erreiche Rang 25.")]
    [InlineData("de-AT", "Profi", "Erreiche Rang 25.")]
    [InlineData("fr", "Professional", "Reach rank 25.")]
    public async Task TheListHoldsEveryGameIdWithTextsInThePlayersLanguageAndHidesHiddenOnes(string language, string title, string description)
    {
        await using var host = await ApiHost.StartAsync();
        var client = host.NewClient();
        await client.SignInAsync(GameServicesClient.NewDeviceSecret(), "Ace");
        var list = (await client.GetAchievementsAsync(language)).Achievements;
        // Compares the order as well as the ids.
        Assert.Equal(s_GameIds, list.Select(a => a.Id));
        var professional = list.Single(a => a.Id == AchievementCatalogue.PROFESSIONAL);
        Assert.Equal((1, title, description), (professional.State, professional.Title, professional.Description));
        Assert.All(list.Where(a => a.State == 2), a => Assert.Equal(("", ""), (a.Title, a.Description)));
        Assert.All(list.Where(a => a.State == 1), a => Assert.NotEmpty(a.Title));
        // Keeps the check on state 2 above from passing merely because no entry has that state.
        Assert.Contains(list, a => a.State == 2);
    }
}
