/*
 * Gives tests a scene whose time they control: Step moves the manual clock and then ticks, and log
 * lines are collected along the way.
 */
using Tornvale.Engine;

namespace Tornvale.Tests;

/// <summary>A scene on a manual clock, with its log captured.</summary>
internal sealed class TestScene
{
    public TestScene(int tickCount = 0)
    {
        // A fixed start in UTC keeps results independent of the machine's clock and time zone.
        Time = new ManualTimeSource(new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc), TimeZoneInfo.Utc, tickCount);
        Scene = new Scene(new SceneOptions { TimeSource = Time });
        // Locked on the list itself, so lines logged from another thread do not corrupt it.
        Scene.Log.Subscribe((m, _, s) => { lock (Logs) Logs.Add((s, m)); });
    }

    public ManualTimeSource Time { get; }

    public Scene Scene { get; }

    public List<(LogSeverity Severity, string Message)> Logs { get; } = [];

    public void Step(double seconds = 0.02)
    {
        // The clock moves first, so the tick sees the new time.
        Time.Advance(seconds);
        Scene.Tick();
    }

    public Scene.CurrentScope Enter() => Scene.Enter();
}
