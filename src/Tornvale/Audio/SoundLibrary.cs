using Tornvale.Engine;

namespace Tornvale.Audio;

/// <summary>
/// The generated clips: effects by sound name and the combo voices, made at first use (they are short), and
/// the menu and battle tracks, made on a worker thread since they take longer. The clips are the same every
/// run, so one set is made per process and only read after that.
/// </summary>
public sealed class SoundLibrary
{
    private static readonly Lazy<SoundLibrary> s_Shared = new(Generate, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<MusicTracks> s_Music = new(MusicTracks.Compose, LazyThreadSafetyMode.ExecutionAndPublication);
    private static int s_MusicStarted;

    private SoundLibrary(IReadOnlyDictionary<string, AudioClip> effects, IReadOnlyList<AudioClip> voices)
    {
        Effects = effects;
        Voices = voices;
    }

    public static SoundLibrary Shared => s_Shared.Value;

    /// <summary>The tracks once they are made; null while the worker is still composing.</summary>
    public static MusicTracks? ReadyMusic => s_Music.IsValueCreated ? s_Music.Value : null;

    public IReadOnlyDictionary<string, AudioClip> Effects { get; }

    public IReadOnlyList<AudioClip> Voices { get; }

    /// <summary>Starts composing the tracks on a worker thread, once.</summary>
    public static void PrepareMusic()
    {
        if (Interlocked.Exchange(ref s_MusicStarted, 1) == 0) _ = Task.Run(() => s_Music.Value);
    }

    /// <summary>The tracks, composed on this thread if need be (tools and tests; the game uses <see cref="ReadyMusic"/>).</summary>
    public static MusicTracks LoadMusic() => s_Music.Value;

    private static SoundLibrary Generate() => new(SoundEffects.All(), SoundEffects.ComboVoices(SoundEffects.COMBO_VOICES));
}
