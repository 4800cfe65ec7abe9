namespace Tornvale.Engine;

/// <summary>No device: everything stays silent while sources keep their time on the scene clock.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();

    public bool DrivesPlayback => false;

    public void Play(AudioSource source) { }

    public void Pause(AudioSource source) { }

    public void Stop(AudioSource source) { }

    public void Update(AudioSource source) { }
}
