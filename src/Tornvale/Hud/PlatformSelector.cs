using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>An element that belongs to one phone platform only; the desktop is neither, so it stays hidden here.</summary>
public sealed class PlatformSelector : Component
{
    public enum Platform
    {
        Android = 0,
        Ios = 1,
    }

    public Platform platform;

    /// <summary>The platform the game runs on; none on the desktop.</summary>
    public Platform? Running;

    protected override void Awake() => SceneObject.SetActive(Running == platform);
}
