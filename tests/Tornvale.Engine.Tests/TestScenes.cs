using Tornvale.Engine;

namespace Tornvale.Engine.Tests;

/// <summary>Scenes on a manual clock, with their log captured.</summary>
internal static class TestScenes
{
    public static Scene Create(int seed = 1, int maxFixedSteps = 8)
        => new(new SceneOptions { TimeSource = new ManualTimeSource(), Seed = seed, MaxFixedStepsPerFrame = maxFixedSteps });

    public static List<(string Message, LogSeverity Severity)> CaptureLog(Scene scene)
    {
        var lines = new List<(string, LogSeverity)>();
        scene.Log.Subscribe((message, _, severity) => lines.Add((message, severity)));
        return lines;
    }

    /// <summary>Ticks whole fixed steps so physics runs exactly that many times.</summary>
    public static void Steps(this Scene scene, int steps)
    {
        for (int i = 0; i < steps; i++) scene.Tick(SceneClock.DEFAULT_FIXED_DELTA);
    }
}
