using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>A bar whose filling runs towards its target fraction.</summary>
public sealed class ProgressbarScript : Component
{
    public float Speed = 1f;

    public void SetValue(float value, bool reverce, bool force)
    {
    }
}
