namespace Tornvale.Engine;

public sealed class SceneOptions
{
    public ITimeSource? TimeSource { get; init; }

    /// <summary>Seed of the scene's random generator; fixed seeds make tests repeatable.</summary>
    public int Seed { get; init; } = 1;

    /// <summary>A development run shows diagnostics that players do not see.</summary>
    public bool IsDevelopment { get; init; }

    /// <summary>Most fixed steps one frame may run, so a stall cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;

    public string Name { get; init; } = "Scene";
}
