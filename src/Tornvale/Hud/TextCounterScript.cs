using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>A number that runs towards its target value.</summary>
public sealed class TextCounterScript : Component
{
    public float Speed = 1f;
    public string Format = "";

    public void SetValue(int value, bool force)
    {
    }
}
