using Tornvale.Engine;

namespace Tornvale.Tests.Audio;

/// <summary>Records what would reach a device; sources keep their own time on the scene clock.</summary>
internal sealed class RecordingAudioBackend : IAudioBackend
{
    public List<(string Call, string Source, string? Clip)> Calls { get; } = [];

    public bool DrivesPlayback => false;

    public void Play(AudioSource source) => Calls.Add(("play", source.Name, source.Clip?.Name));

    public void Pause(AudioSource source) => Calls.Add(("pause", source.Name, source.Clip?.Name));

    public void Stop(AudioSource source) => Calls.Add(("stop", source.Name, source.Clip?.Name));

    public void Update(AudioSource source) { }

    public int Count(string call, string source) => Calls.Count(c => c.Call == call && c.Source == source);
}
