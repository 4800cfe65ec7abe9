using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Hud;
using Tornvale.Platform;
using Tornvale.Profile;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Hud;

/// <summary>The game with its default ads: house ads from the built-in set, drawn over the game.</summary>
public sealed class HouseAdTests
{
    private static GameClient Client(int energy) =>
        new(GameClient.OFFLINE, seedProfile: p => p.SetInt("energy", energy));

    private static void Run(GameClient c, double seconds)
    {
        // Steps short enough that game time follows real time.
        for (double t = 0; t < seconds; t += 0.2) c.Step(0.2);
    }

    /// <summary>
    /// The provider loads on the thread pool: waits for it, then for its news to reach the main thread (it is posted
    /// there after the flag is set, so the flag alone can be a frame ahead).
    /// </summary>
    private static void AwaitLoad(GameClient c, bool video)
    {
        var provider = c.Main.Platform.Ads;
        Assert.True(SpinWait.SpinUntil(() => video ? provider.IsRewardedVideoLoaded : provider.IsInterstitialLoaded, TimeSpan.FromSeconds(10)),
            "the house ad loads");
        var ads = c.Main.Ads;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            c.Step();
            if (video ? ads.IsVideoAvailable() : ads.IsInterstitialAvailable()) return;
            Thread.Sleep(2);
        }
        while (watch.Elapsed.TotalSeconds < 10);
    }

    private static HouseAdView View(GameClient c) => c.Scene.FindObjectOfType<HouseAdView>(includeInactive: true)!;

    [Fact]
    public void A_finished_battle_shows_a_house_card_that_closes_after_a_few_seconds()
    {
        using var c = Client(20);
        c.With(() => c.Main.State = StateType.MENU);
        Assert.IsType<HouseAdsProvider>(c.Main.Platform.Ads);
        Run(c, Tornvale.Services.AdService.INTERSTITIAL_INTERVAL + 1);
        AwaitLoad(c, video: false);
        Assert.True(c.Main.Ads.IsInterstitialAvailable());

        c.With(() => c.Main.State = StateType.BATTLE_RESULTS);
        c.With(c.Main.cb_FinishGame);
        var view = View(c);
        Assert.Equal(HouseAdKind.Interstitial, view.Current?.Kind);
        Assert.False(string.IsNullOrWhiteSpace(view.Current!.Title));
        Assert.False(c.Main.Ads.IsInterstitialAvailable());
        // Enter cannot press a menu button hidden under the card.
        var events = c.Scene.FindObjectOfType<UiEventSystem>()!;
        Assert.Null(events.Focused);

        // Esc does nothing before the close button shows, and never reaches the menus.
        c.Scene.Input.PressKey(Key.Escape);
        c.Step();
        Assert.NotNull(view.Current);
        Assert.False(c.Scene.FindObjectOfType<MenuNavigator>()?.IsQuitDialogOpen ?? false);
        Run(c, HouseAdView.CLOSE_AFTER_SECONDS);
        Assert.True(view.CanClose);
        Assert.Equal("Close", events.Focused?.Name);
        c.With(() => c.Main.PreventDisconnect = true);
        c.Scene.Input.PressKey(Key.Escape);
        c.Step();
        Assert.Null(view.Current);
        Assert.False(c.Main.PreventDisconnect);
        c.Step();
        Assert.False(c.Scene.FindObjectOfType<MenuNavigator>()?.IsQuitDialogOpen ?? false);
    }

    public static TheoryData<string, int> ClipEndings => new()
    {
        { "watched, then closed", 10 },
        { "skipped", 0 },
        { "escape", 0 },
        { "minimised", 0 },
        { "focus lost", 0 },
    };

    [Theory]
    [MemberData(nameof(ClipEndings))]
    public void A_clip_from_the_refuel_panel_pays_only_when_watched_to_the_end(string ending, int gained)
    {
        using var c = Client(0);
        c.With(() => c.Main.State = StateType.MENU);
        c.Step();
        var video = c.Scene.FindObjectOfType<EnergyRefuelWithVideo>(includeInactive: true)!;
        c.With(() => c.Main.EnergyRefuelPanel!.SetActive(true));
        Run(c, Tornvale.Services.AdService.VIDEO_INTERVAL + 1);
        AwaitLoad(c, video: true);
        c.Step();
        Assert.True(video.SceneObject.GetComponent<Button>()!.Interactable);

        c.With(video.WatchVideo);
        var view = View(c);
        Assert.Equal(HouseAdKind.Video, view.Current?.Kind);
        Assert.Equal(BuiltInHouseAds.CLIP_SECONDS, view.Current!.DurationSeconds);
        Assert.Equal("Skip", c.Scene.FindObjectOfType<UiEventSystem>()!.Focused?.Name);
        Run(c, 2);
        Assert.False(view.CanClose);
        switch (ending)
        {
            case "watched, then closed":
                Run(c, BuiltInHouseAds.CLIP_SECONDS);
                c.With(view.Close);
                break;
            case "skipped":
                c.With(view.Close); // not yet possible
                Assert.NotNull(view.Current);
                c.With(view.Skip);
                break;
            case "escape":
                c.Scene.Input.PressKey(Key.Escape);
                c.Step();
                break;
            case "minimised":
                c.Scene.NotifyPause(true);
                break;
            default:
                c.Scene.NotifyFocus(false);
                break;
        }
        Assert.Null(view.Current);
        // Spent the moment it closes; the ads loop may load the next one on the thread pool any time after.
        Assert.False(c.Main.Ads.IsVideoAvailable());
        Run(c, 1);
        Assert.Equal(gained, c.Main.Energy);
        // Leaving the window during the clip was the trip the flag covered: the menu stays, the flag is spent.
        Assert.Equal(StateType.MENU, c.State);
        if (ending == "minimised") c.Scene.NotifyPause(false);
        if (ending == "focus lost") c.Scene.NotifyFocus(true);
        c.Step();
        Assert.False(c.Main.PreventDisconnect);
    }

    [Fact]
    public void A_house_card_before_the_next_practice_ship_keeps_the_battle_through_escape()
    {
        using var relay = new RelayHarness();
        var me = relay.AddClient();
        relay.RunUntil(() => me.State == StateType.MENU, "the client reaches the menu");
        var practice = me.Main.BattleTypes.OfType<Tornvale.Battle.PracticeBattle>().Single();
        practice.PlayersMax = 2;
        practice.AwaitingPlayersTime = 1;
        // The interstitial loop's first tick comes two minutes in; here it has already asked.
        me.With(me.Main.Ads.RequestInterstitial);
        AwaitLoad(me, video: false);
        me.With(() => me.Main.StartGame(0, BattleType.PRACTICE));
        relay.RunUntil(() => me.State == StateType.BATTLE_ACTIVE && me.Main.ControlledPlayer?.Entity != null, "the match runs", 20);
        var own = me.Main.ControlledPlayer!;
        var view = View(me);
        me.With(() => me.Main.NetworkGame.SendDamage(null, own, 30000, own.Entity!.Id));
        relay.RunUntil(() => view.Current != null, "the house card comes before the next ship", 10);
        Assert.True(me.Main.PreventDisconnect);

        // Esc while the card cannot close yet must not leave the battle.
        me.Scene.Input.PressKey(Key.Escape);
        relay.RunFrames(5);
        Assert.NotNull(view.Current);
        Assert.Equal(StateType.BATTLE_ACTIVE, me.State);
        relay.RunUntil(() => view.CanClose, "the close button shows", 10);
        me.Scene.Input.PressKey(Key.Escape);
        relay.RunFrames(5);
        Assert.Null(view.Current);
        Assert.False(me.Main.PreventDisconnect);
        relay.RunUntil(() => own.Entity != null, "the next ship flies", 10);
        Assert.Equal(StateType.BATTLE_ACTIVE, me.State);
    }
}
