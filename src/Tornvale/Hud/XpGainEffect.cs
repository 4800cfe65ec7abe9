using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The floating "+N" of an experience gain, drifting towards the viewer and fading out.</summary>
public sealed class XpGainEffect : Component
{
    public void SetText(string text)
    {
    }
}
