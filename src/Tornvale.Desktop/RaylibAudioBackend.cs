/*
 * Gives each audio source a Voice, kept in its BackendData, that wraps either a looping stream or
 * an alias of a cached sound. Play picks or builds the voice and starts it; Update, called
 * repeatedly while the source plays, applies level, pan and pitch, refills streams and reports the
 * position back to the source. One-shots get their position from the injected clock, streams from
 * the count of frames queued. Dispose releases voices, then the cached sounds, then the device,
 * and later calls do nothing.
 */
using Raylib_cs;
using Tornvale.Engine;

namespace Tornvale.Desktop;

/// <summary>
/// Plays the scene's sources on the sound device through Raylib. One-shot sources play an alias of a sound
/// loaded once per clip; looping sources (the music) stream their clip from the playback position, so they
/// can start anywhere in the track. Level and pan come from the source each frame.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    // Frames per streaming refill: about a fifth of a second at 22 kHz, ample at 60 frames a second.
    private const int STREAM_FRAMES = 4096;

    /// <summary>
    /// Owns the sample data that the aliases in the voices play from, so an entry must outlive
    /// them.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> m_Sounds = [];
    private readonly List<Voice> m_Voices = [];
    private readonly Func<double> m_Now;
    /// <summary>
    /// Shared by all streams; Feed overwrites it for each block.
    /// </summary>
    private float[] m_Scratch = [];
    private bool m_Disposed;

    private RaylibAudioBackend(Func<double> now) => m_Now = now;

    /// <summary>Opens the sound device; null (and one info line) when there is none, and the game runs silent.</summary>
    public static RaylibAudioBackend? TryOpen(LogStream log, Func<double> now)
    {
        try
        {
            // Must precede opening the device, because that is when ALSA probes and prints.
            AlsaQuiet.Apply();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Info("Audio: no sound device, playing silent");
                return null;
            }
            // Applies to streams created afterwards, so it has to come before the first
            // LoadAudioStream. Feed writes blocks of exactly this size.
            Raylib.SetAudioStreamBufferSizeDefault(STREAM_FRAMES);
            return new RaylibAudioBackend(now);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Info("Audio: no sound device, playing silent (" + ex.Message + ")");
            return null;
        }
    }

    public bool DrivesPlayback => true;

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        // An empty clip never gets a voice, which lets the clamp below and Feed rely on at least
        // one frame.
        if (m_Disposed || clip == null || clip.Frames == 0) return;
        var voice = VoiceOf(source, clip);
        if (voice.Streamed)
        {
            // Seconds become a frame index: 1.5 s at 22050 Hz is frame 33075. A time past the end
            // lands on the last frame.
            voice.Cursor = Math.Clamp((long)(source.Time * clip.SampleRate), 0, clip.Frames - 1);
            Raylib.StopAudioStream(voice.Stream);
            Apply(source, voice);
            // A paused stream keeps its queued blocks; only free blocks are refilled.
            for (int i = 0; i < 2 && Raylib.IsAudioStreamProcessed(voice.Stream); i++) Feed(voice);
            Raylib.PlayAudioStream(voice.Stream);
        }
        else
        {
            Apply(source, voice);
            // Resuming needs both a paused voice and a time above zero; a source rewound to 0
            // while paused starts over.
            if (source.Time > 0f && voice.Paused) Raylib.ResumeSound(voice.Sound);
            else Raylib.PlaySound(voice.Sound);
            // Backdated so that Update's clock sum gives the current time: at 3 s and pitch 1.5 it
            // is set 2 s ago, and 2 * 1.5 = 3. The floor avoids dividing by zero.
            voice.Started = m_Now() - source.Time / Math.Max(0.01f, source.Pitch);
        }
        voice.Paused = false;
    }

    public void Pause(AudioSource source)
    {
        // A source that has not been played has no Voice here, so the call is ignored.
        if (m_Disposed || source.BackendData is not Voice voice) return;
        if (voice.Streamed) Raylib.PauseAudioStream(voice.Stream);
        else Raylib.PauseSound(voice.Sound);
        voice.Paused = true;
    }

    public void Stop(AudioSource source)
    {
        if (m_Disposed || source.BackendData is not Voice voice) return;
        if (voice.Streamed) Raylib.StopAudioStream(voice.Stream);
        else Raylib.StopSound(voice.Sound);
        // With the flag cleared, the next Play of a one-shot starts it from the top instead of
        // resuming.
        voice.Paused = false;
    }

    public void Update(AudioSource source)
    {
        if (m_Disposed || source.BackendData is not Voice voice) return;
        var clip = voice.Clip;
        Apply(source, voice);
        if (voice.Streamed)
        {
            while (Raylib.IsAudioStreamProcessed(voice.Stream)) Feed(voice);
            // A source that no longer loops still counts as playing while frames remain to be
            // queued or the stream is sounding.
            bool more = source.Loop || voice.Cursor < clip.Frames || Raylib.IsAudioStreamPlaying(voice.Stream);
            // The cursor counts frames queued, so this position runs ahead of what is heard.
            source.ReportPlayback(voice.Cursor / (float)clip.SampleRate, more);
        }
        else
        {
            float time = (float)((m_Now() - voice.Started) * source.Pitch);
            // The clock runs on after the sound ends, so the time is capped at the clip's length.
            source.ReportPlayback(Math.Min(time, clip.Length), Raylib.IsSoundPlaying(voice.Sound));
        }
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        // Aliases go before the sounds whose samples they share.
        foreach (var voice in m_Voices) Release(voice);
        m_Voices.Clear();
        foreach (var sound in m_Sounds.Values) Raylib.UnloadSound(sound);
        m_Sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private Voice VoiceOf(AudioSource source, AudioClip clip)
    {
        // Streamed is fixed when a voice is made, so a source whose Loop has changed needs another
        // voice.
        if (source.BackendData is Voice voice && voice.Clip == clip && voice.Streamed == source.Loop) return voice;
        // A stream of the same format takes the next track without being rebuilt.
        if (source.BackendData is Voice stream && stream.Streamed && source.Loop
            && stream.Clip.SampleRate == clip.SampleRate && stream.Clip.Channels == clip.Channels)
        {
            // The cursor still belongs to the previous track; Play sets it right after this
            // returns.
            stream.Clip = clip;
            return stream;
        }
        if (source.BackendData is Voice old)
        {
            Release(old);
            // Dropped from the list so that Dispose does not release it a second time.
            m_Voices.Remove(old);
        }
        voice = source.Loop
            ? new Voice(clip, streamed: true) { Stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels) }
            : new Voice(clip, streamed: false) { Sound = Raylib.LoadSoundAlias(SoundOf(clip)) };
        m_Voices.Add(voice);
        source.BackendData = voice;
        return voice;
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (m_Sounds.TryGetValue(clip, out var sound)) return sound;
        // Pins the managed array so the collector cannot move it while raylib reads through the
        // pointer.
        fixed (float* data = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        m_Sounds[clip] = sound;
        return sound;
    }

    /// <summary>
    /// Pan is flipped and rescaled: -1 becomes 1, 0 becomes 0.5 and 1 becomes 0.
    /// </summary>
    private static void Apply(AudioSource source, Voice voice)
    {
        float gain = source.Gain;
        // Raylib's pan puts 1 fully left and 0 fully right.
        float pan = 0.5f - 0.5f * source.Pan;
        float pitch = Math.Clamp(source.Pitch, 0.1f, 4f);
        if (voice.Streamed)
        {
            Raylib.SetAudioStreamVolume(voice.Stream, gain);
            Raylib.SetAudioStreamPan(voice.Stream, pan);
            Raylib.SetAudioStreamPitch(voice.Stream, pitch);
        }
        else
        {
            Raylib.SetSoundVolume(voice.Sound, gain);
            Raylib.SetSoundPan(voice.Sound, pan);
            Raylib.SetSoundPitch(voice.Sound, pitch);
        }
    }

    /// <summary>Writes the next block of the clip into the stream, wrapping to the start for a loop.</summary>
    private void Feed(Voice voice)
    {
        var clip = voice.Clip;
        int channels = clip.Channels;
        int need = STREAM_FRAMES * channels;
        // Grows only, so it can be longer than this block needs; the frame count passed to raylib
        // sets how much is read.
        if (m_Scratch.Length < need) m_Scratch = new float[need];
        var samples = clip.Samples;
        long cursor = voice.Cursor;
        for (int i = 0; i < STREAM_FRAMES; i++)
        {
            // Tested before each frame, so the block is always full, even when the clip is shorter
            // than it. The cursor may rest at clip.Frames between blocks.
            if (cursor >= clip.Frames) cursor = 0;
            long at = cursor * channels;
            for (int c = 0; c < channels; c++) m_Scratch[i * channels + c] = samples[at + c];
            cursor++;
        }
        voice.Cursor = cursor;
        fixed (float* data = m_Scratch) Raylib.UpdateAudioStream(voice.Stream, data, STREAM_FRAMES);
    }

    private static void Release(Voice voice)
    {
        // Unloading an alias leaves the shared samples in place for other voices of the same clip.
        if (voice.Streamed) Raylib.UnloadAudioStream(voice.Stream);
        else Raylib.UnloadSoundAlias(voice.Sound);
    }

    private sealed class Voice(AudioClip clip, bool streamed)
    {
        public AudioClip Clip { get; set; } = clip;

        public bool Streamed { get; } = streamed;

        public Sound Sound;
        public AudioStream Stream;
        /// <summary>
        /// Next frame to queue, in frames rather than samples; used by streams only.
        /// </summary>
        public long Cursor;
        /// <summary>
        /// Clock time at which a one-shot would have begun from zero at its current pitch.
        /// </summary>
        public double Started;
        public bool Paused;
    }
}
