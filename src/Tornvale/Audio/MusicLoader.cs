using Tornvale.Engine;

namespace Tornvale.Audio;

/// <summary>Hands the composed tracks to the audio manager when the worker has finished them, then retires.</summary>
public sealed class MusicLoader : Component
{
    public AudioManager? Manager;

    protected override void Update()
    {
        if (Manager == null || SoundLibrary.ReadyMusic is not { } tracks) return;
        Manager.OnMusicReady(tracks);
        Enabled = false;
    }
}
