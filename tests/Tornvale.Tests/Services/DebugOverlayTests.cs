/*
 * Checks the on-screen debug overlay through a real scene driven by a manual clock. A test gets
 * its scene and overlay from Make, writes to the scene's log or toggles the overlay, then ticks
 * the scene and reads the overlay's public fields. The tick matters where shown text or colour is
 * asserted, while the alert level and background target are also read straight after a log call.
 */
using Tornvale.Engine;
using Tornvale.Services;

namespace Tornvale.Tests.Services;

public class DebugOverlayTests
{
    private static (Scene Scene, DebugOverlay Overlay) Make(bool development)
    {
        // The development flag is the one option that varies: with it the overlay is expected to
        // run from the start, without it the overlay stays hidden until Toggle is called.
        var scene = new Scene(new SceneOptions { TimeSource = new ManualTimeSource(), IsDevelopment = development });
        DebugOverlay overlay;
        // The view is built while the scene is entered. The scope closes before the tests run, so
        // they work on the overlay through the returned references.
        using (scene.Enter()) overlay = DebugOverlayView.Build(scene);
        return (scene, overlay);
    }

    [Fact]
    public void HiddenOutsideDevelopmentRuns()
    {
        var (scene, overlay) = Make(development: false);
        scene.Log.Error("ignored");
        // The tick gives the overlay its chance to show the error, so an empty message afterwards
        // proves that it stayed idle and was not merely late.
        scene.Tick(0.02f);
        Assert.False(overlay.SceneObject.ActiveSelf);
        Assert.Equal("", overlay.LogMessage!.Value);
    }

    [Fact]
    public void ToggledOnInAPlainRunItShowsTheLogUntilToggledOff()
    {
        var (scene, overlay) = Make(development: false);
        scene.Tick(0.02f);
        overlay.Toggle();
        Assert.True(overlay.SceneObject.ActiveSelf);
        scene.Log.Error("now seen");
        scene.Tick(0.02f);
        Assert.Equal("now seen", overlay.LogMessage!.Value);
        overlay.Toggle();
        // Written while the overlay is off. The message must still read "now seen" after the next
        // tick, because a hidden overlay does not take over new log lines.
        scene.Log.Error("hidden again");
        scene.Tick(0.02f);
        Assert.False(overlay.SceneObject.ActiveSelf);
        Assert.Equal("now seen", overlay.LogMessage.Value);
    }

    /// <summary>
    /// Error and Exception replace each other in both directions, so they share a rank rather than
    /// following a strict order. Warning replaces Warning, so an equal severity lets the newer
    /// message win.
    /// </summary>
    [Theory]
    // Current level, then the incoming severity, then whether it replaces the shown message.
    [InlineData(LogSeverity.Info, LogSeverity.Info, true)]
    [InlineData(LogSeverity.Info, LogSeverity.Assert, true)]
    [InlineData(LogSeverity.Warning, LogSeverity.Info, false)]
    [InlineData(LogSeverity.Warning, LogSeverity.Warning, true)]
    [InlineData(LogSeverity.Error, LogSeverity.Warning, false)]
    [InlineData(LogSeverity.Error, LogSeverity.Exception, true)]
    [InlineData(LogSeverity.Exception, LogSeverity.Error, true)]
    [InlineData(LogSeverity.Assert, LogSeverity.Info, false)]
    public void MoreSevereMessagesStay(LogSeverity current, LogSeverity incoming, bool accepted)
    {
        var (scene, overlay) = Make(development: true);
        scene.Log.Write("first", "", current);
        scene.Log.Write("second", "", incoming);
        scene.Tick(0.02f);
        Assert.Equal(accepted ? "second" : "first", overlay.LogMessage!.Value);
        Assert.Equal(accepted ? incoming : current, overlay.CurrentAlertLevel);
    }

    [Fact]
    public void BackgroundFollowsSeverityAndResets()
    {
        var (scene, overlay) = Make(development: true);
        scene.Log.Warning("careful");
        // Compared as hex text, which does not depend on tiny float differences in the colour
        // parts.
        Assert.Equal(new Color(0.5f, 0.4608f, 0.00785f, 0.5f).ToHex(), overlay.CurrentBackTarget.ToHex());
        scene.Log.Error("broken");
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), overlay.CurrentBackTarget);
        // Thirty ticks of 0.1 give 3 seconds, enough for the status line to arrive at the target
        // colour exactly. A slower blend would fail the equality below.
        for (int i = 0; i < 30; i++) scene.Tick(0.1f);
        Assert.Equal(overlay.CurrentBackTarget, overlay.StatusLine!.Color);
        overlay.ResetAlertLevel();
        Assert.Equal(LogSeverity.Info, overlay.CurrentAlertLevel);
        Assert.Equal(Color.Black.WithAlpha(0.4f), overlay.CurrentBackTarget);
    }

    [Fact]
    public void ShowsTheSmoothedFrameRate()
    {
        var (scene, overlay) = Make(development: true);
        // Two hundred ticks of 0.02 s make 4 seconds at a steady rate, so the smoothed value has
        // settled and is printed as the whole number 50.
        for (int i = 0; i < 200; i++) scene.Tick(1f / 50f);
        Assert.Equal("FPS: 50", overlay.FPSDrawer!.Value);
    }
}
