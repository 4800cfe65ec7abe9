/*
 * Covers the ship entries of the customization screen and the store page behind the rate button.
 * The entry tests open the screen through InCustomization with a chosen score, find an entry by
 * its product key and select it, then compare button text, toasts, current skin and stored
 * preference. The store page tests check which URLs count as real and whether the menu builds its
 * button from that answer.
 */
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Platform;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Hud;

public class ShipSelectionTests
{
    // Rank n begins at 20 × (n − 1)² points.
    private const int RANK_4 = 319;
    /// <summary>
    /// 20 × (5 − 1)² = 320, so 319 is the last score of rank 4 and 320 the first of rank 5.
    /// </summary>
    private const int RANK_5 = 320;

    /// <summary>
    /// The score is seeded while the client is built, so the entries see it from the start. The
    /// menu state comes before the navigator's call, and the closing Step gives the entries a frame
    /// to update. The caller must dispose the client.
    /// </summary>
    private static GameClient InCustomization(int score)
    {
        var c = new GameClient(GameClient.OFFLINE, seedProfile: p => p.SetInt("score", score));
        c.With(() => c.Main.State = StateType.MENU);
        c.With(() => c.Scene.FindObjectOfType<MenuNavigator>()!.cb_ShowCustomization());
        c.Step();
        return c;
    }

    /// <summary>
    /// Single makes the test fail when the product key is missing or appears twice.
    /// </summary>
    private static ShipSelectScript Entry(GameClient c, string sku) =>
        c.Scene.Objects.SelectMany(o => o.Components).OfType<ShipSelectScript>().Single(s => s.ProductKey == sku);

    private static string ButtonText(ShipSelectScript entry) => entry.Button!.GetComponentInChildren<Text>()!.Value;

    [Fact]
    public void ARankedSkinIsLockedBelowItsRankAndTheToastNamesTheRank()
    {
        using var c = InCustomization(RANK_4);
        var manta = Entry(c, "ship_manta");
        Assert.Equal(5, manta.RankRequired);
        // The button text is formatted with 5, the rank required, while the toast below gets 4,
        // the rank that 319 points give.
        Assert.Equal(c.Main.Text.Format("customize/locked", 5), ButtonText(manta));
        c.With(manta.OnSelect);
        Assert.Equal([c.Main.Text.Format("toast/too_low_rank", 4)], c.Toasts.Shown);
        Assert.Equal("ship_dart", c.Main.CurrentSkin.SKU);
        // A refused choice must leave no trace: the skin stays as it was and no preference is
        // written.
        Assert.False(c.Prefs.HasKey("skin"));
    }

    [Fact]
    public void AtItsRankTheSkinIsChosenAndStored()
    {
        using var c = InCustomization(RANK_5);
        var manta = Entry(c, "ship_manta");
        Assert.Equal(c.Main.Text.Get("customize/equip"), ButtonText(manta));
        c.With(manta.OnSelect);
        Assert.Empty(c.Toasts.Shown);
        Assert.Equal("ship_manta", c.Main.CurrentSkin.SKU);
        Assert.Equal("ship_manta", c.Prefs.GetString("skin"));
    }

    [Fact]
    public void TheButtonTextFollowsARankReachedWhileTheScreenIsOpen()
    {
        using var c = InCustomization(RANK_4);
        var manta = Entry(c, "ship_manta");
        // The score changes after the entries were built, so the button must read it again while
        // the screen is open; one frame has to be enough.
        c.Prefs.SetInt("score", RANK_5);
        c.Step();
        Assert.Equal(c.Main.Text.Get("customize/equip"), ButtonText(manta));
    }

    [Fact]
    public void ExactlyOneEntryShowsItsMarkAfterEquipping()
    {
        // Rank 71 begins at 20 × 70² = 98,000 points, so 100,000 is far above rank 5, which
        // ship_manta needs. The loop starts with another skin than ship_dart, the one in use
        // before a choice, so choosing ship_dart is a real change too.
        using var c = InCustomization(100_000);
        foreach (var sku in new[] { "ship_hornet", "ship_dart", "ship_manta" })
        {
            c.With(() => Entry(c, sku).OnSelect());
            c.Step();
            var entries = c.Scene.Objects.SelectMany(o => o.Components).OfType<ShipSelectScript>().ToList();
            // Comparing the whole list with a single key catches a second mark left on as well as
            // a missing one.
            Assert.Equal([sku], entries.Where(e => e.Selection!.ActiveSelf).Select(e => e.ProductKey));
            // The mark and the button replace each other: an entry showing both or neither fails.
            Assert.All(entries, e => Assert.NotEqual(e.Selection!.ActiveSelf, e.Button!.ActiveSelf));
        }
    }

    [Theory]
    [InlineData("https://tornvale.example/rate", false)]
    [InlineData("https://www.example.com/game", false)]
    [InlineData("not a page", false)]
    [InlineData("ftp://store.tornvale.net/rate", false)]
    [InlineData("https://store.tornvale.net/rate", true)]
    public void ThePageIsOfferedOnlyWhenItIsReal(string url, bool offered)
    {
        // The accepted page is not opened, as that could start a browser on the machine running
        // the test.
        Assert.Equal(offered, new DesktopStorePage(url).IsAvailable);
        // A placeholder is refused before any browser is asked.
        if (!offered) Assert.False(new DesktopStorePage(url).Open());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRateUsButtonIsBuiltOnlyForARealPage(bool available)
    {
        // The unavailable case uses the game's own configured URL, so this row also holds that
        // setting to be one that DesktopStorePage refuses.
        using var c = new GameClient(GameClient.OFFLINE, platform: new PlatformServices
        {
            StorePage = available ? new FixedStorePage() : new DesktopStorePage(Tornvale.Core.GameSettings.STORE_PAGE_URL),
        });
        Assert.Equal(available, c.Main.ButtonRate != null);
    }

    /// <summary>
    /// Leaves IsAvailable to the interface's default, which the test above relies on being true.
    /// </summary>
    private sealed class FixedStorePage : IStorePage
    {
        public bool Open() => false;
    }
}
