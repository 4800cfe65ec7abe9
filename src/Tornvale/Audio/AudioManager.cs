using Tornvale.Engine;

namespace Tornvale.Audio;

/// <summary>Music and sounds of one client: the mixer's two levels and which track should be playing.</summary>
public sealed class AudioManager
{
    public const string MUSIC_PARAMETER = "music";
    public const string SOUNDS_PARAMETER = "sounds";

    public enum MusicKind
    {
        None,
        Menu,
        Battle,
    }

    private Scene? m_Scene;

    public AudioMixer? Mixer { get; private set; }

    /// <summary>The track asked for last; the clips themselves arrive with the sound content.</summary>
    public MusicKind Music { get; private set; }

    /// <summary>How many times the music was switched; a repeated state entry must not switch it.</summary>
    public int MusicChanges { get; private set; }

    public void Initialize(Scene scene)
    {
        m_Scene = scene;
        var mixer = AudioSystem.Of(scene).Mixer;
        if (mixer.FindGroup("Music") == null) mixer.AddGroup("Music", volumeParameter: MUSIC_PARAMETER);
        if (mixer.FindGroup("Sounds") == null) mixer.AddGroup("Sounds", volumeParameter: SOUNDS_PARAMETER);
        Mixer = mixer;
    }

    public void PlayMusic(bool battle) => SwitchMusic(battle ? MusicKind.Battle : MusicKind.Menu);

    public void StopMusic() => SwitchMusic(MusicKind.None);

    public void SetLevel(string parameter, bool enabled) => Mixer?.SetFloat(parameter, enabled ? 0f : AudioMixer.SILENCE_DB);

    private void SwitchMusic(MusicKind kind)
    {
        Music = kind;
        MusicChanges++;
        m_Scene?.Log.Info("Music -> " + kind);
    }
}
