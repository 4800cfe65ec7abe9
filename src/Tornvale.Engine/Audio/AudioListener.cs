namespace Tornvale.Engine;

/// <summary>The ears of the scene, usually on the camera.</summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => AudioSystem.Of(Scene).Listener = this;

    protected internal override void OnDisable()
    {
        var system = AudioSystem.Of(Scene);
        if (system.Listener == this) system.Listener = null;
    }
}
