using Tornvale.Engine;

namespace Tornvale.Audio;

/// <summary>
/// The generated clips: effects by sound name, the combo voices, the menu track and the battle tracks.
/// The same every run, so one set is made per process, on first use, and only read after that.
/// </summary>
public sealed class SoundLibrary
{
    private static readonly Lazy<SoundLibrary> s_Shared = new(Generate, LazyThreadSafetyMode.ExecutionAndPublication);

    private SoundLibrary(IReadOnlyDictionary<string, AudioClip> effects, IReadOnlyList<AudioClip> voices, AudioClip menu, IReadOnlyList<AudioClip> battle)
    {
        Effects = effects;
        Voices = voices;
        MenuMusic = menu;
        BattleMusic = battle;
    }

    public static SoundLibrary Shared => s_Shared.Value;

    /// <summary>Starts making the clips on a worker thread, so the first use does not wait as long.</summary>
    public static void Prepare()
    {
        if (!s_Shared.IsValueCreated) _ = Task.Run(() => s_Shared.Value);
    }

    public IReadOnlyDictionary<string, AudioClip> Effects { get; }

    public IReadOnlyList<AudioClip> Voices { get; }

    public AudioClip MenuMusic { get; }

    public IReadOnlyList<AudioClip> BattleMusic { get; }

    private static SoundLibrary Generate()
    {
        var effects = SoundEffects.All();
        var voices = SoundEffects.ComboVoices(SoundEffects.COMBO_VOICES);
        return new SoundLibrary(effects, voices, MusicComposer.Menu(), [MusicComposer.BattleDrive(), MusicComposer.BattlePulse()]);
    }
}
