using Tornvale.Engine;

namespace Tornvale.Audio;

/// <summary>The composed tracks: one for the menu, several for battles.</summary>
public sealed class MusicTracks(AudioClip menu, IReadOnlyList<AudioClip> battle)
{
    public AudioClip Menu { get; } = menu;

    public IReadOnlyList<AudioClip> Battle { get; } = battle;

    public static MusicTracks Compose() => new(MusicComposer.Menu(), [MusicComposer.BattleDrive(), MusicComposer.BattlePulse()]);
}
