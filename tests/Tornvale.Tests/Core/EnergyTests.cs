/*
 * Checks the energy store from its first launch to the refill button. The amount and a reference
 * time live in the profile; while the menu is shown, each full interval since the reference adds
 * one unit, up to a ceiling of 20. Most tests seed both values through Client, enter the menu
 * through Menu and then move a manual clock with Step. Seeding must happen before the client
 * starts, since the stored amount is read then.
 */
using Tornvale.Profile;
using Tornvale.Core;
using Tornvale.Engine;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Core;

/// <summary>Energy: spending, regeneration in the menu (also across a closed game), the blink and the start buttons.</summary>
public class EnergyTests
{
    private static readonly DateTime START = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    private static void Menu(GameClient c)
    {
        c.With(() => c.Main.State = StateType.MENU);
        c.Step(); // the energy display starts with its first frame
    }

    /// <summary>
    /// Writes the amount and a reference that lies the given number of seconds in the past. Passing
    /// a profile path lets a later client open the same store.
    /// </summary>
    private static GameClient Client(int energy, double referenceSecondsAgo, string? profile = null, ManualTimeSource? time = null)
    {
        time ??= new ManualTimeSource(START);
        var reference = time.UtcNow.AddSeconds(-referenceSecondsAgo);
        return new GameClient(GameClient.OFFLINE, profile, time, seedProfile: p =>
        {
            p.SetInt("energy", energy);
            p.SetLong(EnergyController.OP_KEY, reference.Ticks);
        });
    }

    [Fact]
    public void FirstLaunchStoresTwentyAndTheReferenceAtTheFirstMenu()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        Assert.Equal(20, c.Prefs.GetInt("energy"));
        c.Step(5);
        Assert.False(c.Prefs.HasKey(EnergyController.OP_KEY)); // not before the menu is shown
        Menu(c);
        Assert.InRange(c.Scene.Clock.UtcNow.Ticks - c.Prefs.GetLong(EnergyController.OP_KEY), 0, TimeSpan.TicksPerSecond);
    }

    /// <summary>
    /// The interval is 120 s. After 239 s one unit is due and the other 119 s are dropped: had they
    /// been kept, the next unit would come after 1 s, but 118 s bring nothing and only 121 s do.
    /// </summary>
    [Fact]
    public void OneUnitPerIntervalAndTheRemainderIsNotCarried()
    {
        using var c = Client(18, 239);
        Menu(c);
        Assert.Equal(19, c.Main.Energy);
        c.Step(118);
        Assert.Equal(19, c.Main.Energy);
        c.Step(3);
        Assert.Equal(20, c.Main.Energy);
    }

    [Fact]
    public void TimeWithTheGameClosedCountsUpToTheCeiling()
    {
        var profile = Path.Combine(Path.GetTempPath(), "tornvale-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The first client must be disposed before the second opens the same profile.
            using (var first = Client(10, 0, profile))
            {
                Menu(first);
                Assert.Equal(10, first.Main.Energy);
            }
            // Thirty minutes are worth 15 units, which would make 25, so the ceiling of 20 cuts
            // in.
            var later = new ManualTimeSource(START.AddMinutes(30));
            using var second = new GameClient(GameClient.OFFLINE, profile, later);
            Assert.Equal(10, second.Main.Energy);
            second.Step(3); // splash and connecting: the reference waits for the menu
            Menu(second);
            Assert.Equal(20, second.Main.Energy);
            second.Step(3600);
            Assert.Equal(20, second.Main.Energy);
        }
        finally
        {
            Directory.Delete(profile, recursive: true);
        }
    }

    /// <summary>
    /// Entering the menu again in the same session sets a new reference, so the first 100 s are
    /// lost. If they counted, 115 s more would already give a unit; it comes only after 121.
    /// </summary>
    [Fact]
    public void NothingAccruesOutsideTheMenuAndTheCountdownRestartsThere()
    {
        using var c = Client(15, 0);
        Menu(c);
        c.Step(100);
        c.With(() => c.Main.State = StateType.AWAITING);
        for (int i = 0; i < 60; i++) c.Step(10); // ten minutes of matchmaking and battle
        Assert.Equal(15, c.Main.Energy);
        Menu(c);
        c.Step(115);
        Assert.Equal(15, c.Main.Energy);
        c.Step(6);
        Assert.Equal(16, c.Main.Energy);
    }

    /// <summary>
    /// The result is held between 0 and 999: 3 - 5 becomes 0 and 995 + 10 becomes 999. The ceiling
    /// of 20 applies to regeneration alone, so 15 + 10 stays 25.
    /// </summary>
    [Theory]
    [InlineData(3, -5, 0)]
    [InlineData(15, 10, 25)] // a refill may go past the regeneration ceiling
    [InlineData(0, 1, 1)]
    [InlineData(995, 10, 999)] // never more than a stored profile may hold
    public void DeltaEnergyNeverGoesBelowZeroAndStores(int start, int delta, int expected)
    {
        using var c = new GameClient(GameClient.OFFLINE, seedProfile: p => p.SetInt("energy", start));
        c.With(() => c.Main.DeltaEnergy(delta));
        Assert.Equal(expected, c.Main.Energy);
        Assert.Equal(expected, c.Prefs.GetInt("energy"));
    }

    [Fact]
    public void AboveTheCeilingNothingRegeneratesAndTheLabelSaysFull()
    {
        using var c = Client(25, 600);
        Menu(c);
        c.Step(600);
        // An amount above the ceiling is not cut back to it either.
        Assert.Equal(25, c.Main.Energy);
        Assert.Equal(c.Main.Text.Get("menu/energy_regen_disabled"), c.Main.EnergyController!.EnergyRegenerationLabel!.Value);
    }

    [Fact]
    public void StartButtonsAreGreyedOutBelowTheirCost()
    {
        using var c = Client(0, 0);
        Menu(c);
        c.With(() => c.Scene.FindObjectOfType<Tornvale.Hud.MenuNavigator>()!.cb_ShowGameModes());
        c.Step();
        var buttons = new List<ButtonEnergyDisabler>();
        c.Scene.FindObjectsOfType(buttons);
        Assert.Equal(3, buttons.Count);
        Assert.All(buttons, b => Assert.False(b.SceneObject.GetComponent<Button>()!.Interactable));
        c.With(() => c.Main.DeltaEnergy(1));
        c.Step();
        // One unit pays for the first mode only. The buttons are expected in the order the scene
        // lists them, cheapest first, and they take up the new amount in the next frame.
        Assert.Equal([true, false, false], buttons.Select(b => b.SceneObject.GetComponent<Button>()!.Interactable));
    }

    [Fact]
    public void TheDisplayBlinksWhenNearlySpentUnlessTheRefuelPanelIsOpen()
    {
        using var c = Client(1, 0);
        Menu(c);
        var label = c.Main.EnergyController!.EnergyLabel!;
        var alphas = new List<float>();
        // Thirty samples 0.03 s apart cover 0.9 s, long enough to see the alpha swing by more than
        // 0.3.
        for (int i = 0; i < 30; i++)
        {
            c.Step(0.03);
            alphas.Add(label.Alpha);
        }
        Assert.All(alphas, a => Assert.InRange(a, 0.5f, 1f));
        Assert.True(alphas.Max() - alphas.Min() > 0.3f);
        c.Main.EnergyRefuelPanel!.SetActive(true);
        c.Step();
        Assert.Equal(1f, label.Alpha);
    }

    [Fact]
    public void WithoutALoadedVideoTheRefillButtonIsOffAndWatchingChangesNothing()
    {
        using var c = Client(0, 0);
        Menu(c);
        c.Main.EnergyRefuelPanel!.SetActive(true);
        c.Step();
        var video = c.Scene.FindObjectOfType<EnergyRefuelWithVideo>()!;
        Assert.False(video.SceneObject.GetComponent<Button>()!.Interactable);
        c.With(video.WatchVideo);
        Assert.Equal(0, c.Main.Energy);
        // Set even though no video was there to play. The flag lets the next trip to the
        // background pass without ending the session.
        Assert.True(c.Main.PreventDisconnect);
    }
}
