namespace Tornvale.Engine;

/// <summary>A scene's audio: the backend, the mixer and the active listener. One per scene, as a service.</summary>
public sealed class AudioSystem
{
    public IAudioBackend Backend { get; set; } = NullAudioBackend.Instance;

    public AudioMixer Mixer { get; set; } = new();

    /// <summary>The listener that spatial sources are heard from; the last one enabled wins.</summary>
    public AudioListener? Listener { get; internal set; }

    /// <summary>The scene's audio system, created silent on first use.</summary>
    public static AudioSystem Of(Scene scene)
    {
        var system = scene.GetService<AudioSystem>();
        if (system == null)
        {
            system = new AudioSystem();
            scene.SetService(system);
        }
        return system;
    }
}
