using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Audio;

/// <summary>
/// Music and sounds of one client: one looping music player that cross-fades between tracks, pooled sound
/// effects limited per sound and placed where they happen, kill-combo voices one at a time, and the mixer's
/// music and sounds levels that the settings switches drive.
/// </summary>
public sealed partial class AudioManager
{
    public const string AUDIO_POOL_NAME = "Audio";
    public const string VOICE_POOL_NAME = "Voice";
    public const float MUSIC_VOLUME_MAX = 0.4f;

    public const string MASTER_PARAMETER = "master";
    public const string MUSIC_PARAMETER = "music";
    public const string SOUNDS_PARAMETER = "sounds";
    public const string MAIN_GROUP = "Main";
    public const string MUSIC_GROUP = "Music";
    public const string SOUNDS_GROUP = "Sounds";

    /// <summary>Beyond this squared distance a sound plays almost fully positioned; nearer it plays flat.</summary>
    public const float FLAT_DISTANCE_SQUARED = 1f;
    public const float POSITIONED_BLEND = 0.9f;

    public enum MusicKind
    {
        None,
        Menu,
        Battle,
    }

    public AudioSource? MusicBox;
    public List<AudioClip> BattleMusic = [];
    public AudioClip? MenuMusic;
    public WeaponAudioSources WeaponSources = new();
    public BonuseAudioSources BonusSources = new();
    public EffectAudioSources EffectSources = new();
    public VoiceAudioSources VoiceSources = new();

    private readonly Dictionary<string, AudioSource> m_ByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_Limits = new(StringComparer.Ordinal);
    private Scene? m_Scene;
    private ObjectPool? m_AudioPool;
    private ObjectPool? m_VoicePool;
    private MusicFade? m_SwitchMusicFade;

    public AudioMixer? Mixer { get; set; }

    /// <summary>The track asked for last.</summary>
    public MusicKind Music { get; private set; }

    /// <summary>How many times the music was switched; a repeated state entry must not switch it.</summary>
    public int MusicChanges { get; private set; }

    /// <summary>The running music fade, if one runs.</summary>
    public MusicFade? SwitchMusicFade => m_SwitchMusicFade is { IsRunning: true } fade ? fade : null;

    public ObjectPool? AudioPool => m_AudioPool;

    public ObjectPool? VoicePool => m_VoicePool;

    /// <summary>
    /// Once at start-up: the mixer's groups, any sound or track the scene left unset from the generated
    /// content, the music player and the two pools.
    /// </summary>
    public void Initialize(Scene scene)
    {
        m_Scene = scene;
        var mixer = Mixer ?? AudioSystem.Of(scene).Mixer;
        // Music and sounds sit under one group whose level is the master volume.
        var mainGroup = mixer.FindGroup(MAIN_GROUP) ?? mixer.AddGroup(MAIN_GROUP, volumeParameter: MASTER_PARAMETER);
        var musicGroup = mixer.FindGroup(MUSIC_GROUP) ?? mixer.AddGroup(MUSIC_GROUP, mainGroup, volumeParameter: MUSIC_PARAMETER);
        var soundsGroup = mixer.FindGroup(SOUNDS_GROUP) ?? mixer.AddGroup(SOUNDS_GROUP, mainGroup, volumeParameter: SOUNDS_PARAMETER);
        Mixer = mixer;

        AudioContent.FillDefaults(this, scene, soundsGroup);
        MusicBox ??= AudioContent.CreateMusicBox(scene, musicGroup);
        m_SwitchMusicFade = MusicBox.SceneObject.GetComponent<MusicFade>() ?? MusicBox.SceneObject.AddComponent<MusicFade>();
        EnsureListener(scene);
        if (MenuMusic == null || BattleMusic.Count == 0)
        {
            SoundLibrary.PrepareMusic();
            if (SoundLibrary.ReadyMusic is { } tracks) AudioContent.FillMusic(this, tracks);
            else (MusicBox.SceneObject.GetComponent<MusicLoader>() ?? MusicBox.SceneObject.AddComponent<MusicLoader>()).Manager = this;
        }

        m_AudioPool = scene.Pools.GetOrCreate(AUDIO_POOL_NAME);
        foreach (var (_, settings) in PooledSounds())
        {
            if (settings.Source != null) RegisterEntry(m_AudioPool, BuildPoolEntry(settings.Source, settings.Buffer, settings.Buffer));
        }
        foreach (var (name, settings) in AllSounds())
        {
            if (settings.Source != null) m_ByName[name] = settings.Source;
        }

        m_VoicePool = scene.Pools.GetOrCreate(VOICE_POOL_NAME);
        foreach (var voice in VoiceSources.Sources) RegisterEntry(m_VoicePool, BuildPoolEntry(voice, 1, 1));
    }

    /// <summary>The three volumes the player sets, linear from 0 to 1; the mixer hears them in decibels.</summary>
    public float MasterVolume { get; private set; } = 1f;

    public float MusicVolume { get; private set; } = 1f;

    public float EffectsVolume { get; private set; } = 1f;

    /// <summary>Switches a level on (at its volume) or off (silence), as the settings' mute switches do.</summary>
    public void SetLevel(string parameter, bool enabled)
    {
        if (parameter == MUSIC_PARAMETER) m_MusicOn = enabled;
        else if (parameter == SOUNDS_PARAMETER) m_SoundsOn = enabled;
        ApplyLevels();
    }

    /// <summary>Sets a volume (0 to 1) of "master", "music" or "sounds".</summary>
    public void SetVolume(string parameter, float volume)
    {
        volume = Math.Clamp(float.IsFinite(volume) ? volume : 1f, 0f, 1f);
        switch (parameter)
        {
            case MASTER_PARAMETER: MasterVolume = volume; break;
            case MUSIC_PARAMETER: MusicVolume = volume; break;
            case SOUNDS_PARAMETER: EffectsVolume = volume; break;
        }
        ApplyLevels();
    }

    private bool m_MusicOn = true;
    private bool m_SoundsOn = true;

    private void ApplyLevels()
    {
        Mixer?.SetFloat(MASTER_PARAMETER, AudioMixer.LinearToDecibels(MasterVolume));
        Mixer?.SetFloat(MUSIC_PARAMETER, m_MusicOn ? AudioMixer.LinearToDecibels(MusicVolume) : AudioMixer.SILENCE_DB);
        Mixer?.SetFloat(SOUNDS_PARAMETER, m_SoundsOn ? AudioMixer.LinearToDecibels(EffectsVolume) : AudioMixer.SILENCE_DB);
    }

    /// <summary>Pool settings for one sound: a firm limit, preloaded copies, no cutting off the oldest copy.</summary>
    public static SoundPoolEntry BuildPoolEntry(AudioSource source, int limit, int preload)
        => new(source, LimitInstances: true, Math.Max(0, limit), Math.Max(0, preload), RecycleOldest: false);

    /// <summary>The sounds that get a pool entry with their buffer as limit, in registration order.</summary>
    private IEnumerable<(string Name, AudioSourceSettings Settings)> PooledSounds()
    {
        yield return (nameof(WeaponSources.GunShot), WeaponSources.GunShot);
        yield return (nameof(WeaponSources.PlasmaShot), WeaponSources.PlasmaShot);
        yield return (nameof(WeaponSources.LaserShot), WeaponSources.LaserShot);
        yield return (nameof(WeaponSources.ShotgunShot), WeaponSources.ShotgunShot);
        yield return (nameof(BonusSources.HealthPickUp), BonusSources.HealthPickUp);
        yield return (nameof(BonusSources.ShieldChargeUp), BonusSources.ShieldChargeUp);
        yield return (nameof(BonusSources.ShieldChargeDown), BonusSources.ShieldChargeDown);
        yield return (nameof(EffectSources.BulletHit), EffectSources.BulletHit);
        yield return (nameof(EffectSources.ShieldHit), EffectSources.ShieldHit);
    }

    /// <summary>Every named sound; the names are the ones ships and weapons ask for.</summary>
    private IEnumerable<(string Name, AudioSourceSettings Settings)> AllSounds()
    {
        foreach (var entry in PooledSounds()) yield return entry;
        yield return (nameof(BonusSources.BladePickUp), BonusSources.BladePickUp);
        yield return (nameof(EffectSources.ExplosionHuge), EffectSources.ExplosionHuge);
        yield return (nameof(EffectSources.ExplosionSmall), EffectSources.ExplosionSmall);
    }

    private void EnsureListener(Scene scene)
    {
        if (AudioSystem.Of(scene).Listener != null) return;
        var camera = FindCamera();
        if (camera != null && camera.SceneObject.GetComponent<AudioListener>() == null) camera.SceneObject.AddComponent<AudioListener>();
    }

    private Camera? FindCamera() => m_Scene == null ? null : CameraRig.Of(m_Scene)?.Camera ?? Camera.Main(m_Scene);
}
