namespace Tornvale.Engine;

/// <summary>Makes simple mono clips in code (tones, sweeps, noise bursts) so the game has sound without binary assets.</summary>
public static class AudioSynth
{
    public const int SAMPLE_RATE = 44100;

    public static AudioClip Tone(string name, float frequency, float seconds, Waveform wave = Waveform.Sine,
        AudioEnvelope? envelope = null, float volume = 0.5f, int sampleRate = SAMPLE_RATE)
        => Sweep(name, frequency, frequency, seconds, wave, envelope, volume, sampleRate);

    /// <summary>A tone gliding from one frequency to another over its length.</summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float seconds, Waveform wave = Waveform.Sine,
        AudioEnvelope? envelope = null, float volume = 0.5f, int sampleRate = SAMPLE_RATE)
    {
        var env = envelope ?? AudioEnvelope.Pluck;
        var samples = new float[FrameCount(seconds, sampleRate)];
        double phase = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)sampleRate;
            float f = fromHz + (toHz - fromHz) * (seconds > 0f ? t / seconds : 0f);
            samples[i] = WaveAt(wave, phase) * env.Amplitude(t, seconds) * volume;
            phase += f / sampleRate;
            phase -= Math.Floor(phase);
        }
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>
    /// A noise burst (explosions, hits). <paramref name="smoothing"/> from 0 (white) towards 1 (dull rumble)
    /// low-passes it. The seed makes the same clip every run.
    /// </summary>
    public static AudioClip Noise(string name, float seconds, int seed, AudioEnvelope? envelope = null,
        float volume = 0.5f, float smoothing = 0f, int sampleRate = SAMPLE_RATE)
    {
        var env = envelope ?? AudioEnvelope.Pluck;
        var random = new Random(seed);
        float keep = Math.Clamp(smoothing, 0f, 0.999f);
        var samples = new float[FrameCount(seconds, sampleRate)];
        float last = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float white = (float)(random.NextDouble() * 2.0 - 1.0);
            last = last * keep + white * (1f - keep);
            samples[i] = last * env.Amplitude(i / (float)sampleRate, seconds) * volume;
        }
        return new AudioClip(name, samples, sampleRate);
    }

    /// <summary>Sums clips of one sample rate into one, as long as the longest, clipped to -1..1.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        if (clips.Length == 0) throw new ArgumentException("Nothing to mix.", nameof(clips));
        int rate = clips[0].SampleRate;
        int length = 0;
        foreach (var c in clips)
        {
            if (c.SampleRate != rate || c.Channels != 1) throw new ArgumentException("Mixed clips must be mono at one sample rate.", nameof(clips));
            length = Math.Max(length, c.Samples.Length);
        }
        var samples = new float[length];
        foreach (var c in clips)
        {
            for (int i = 0; i < c.Samples.Length; i++) samples[i] += c.Samples[i];
        }
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return new AudioClip(name, samples, rate);
    }

    private static int FrameCount(float seconds, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        return Math.Max(0, (int)MathF.Round(seconds * sampleRate));
    }

    /// <summary>One cycle of the waveform at phase 0..1.</summary>
    public static float WaveAt(Waveform wave, double phase) => wave switch
    {
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Triangle => (float)(phase < 0.5 ? 4.0 * phase - 1.0 : 3.0 - 4.0 * phase),
        Waveform.Sawtooth => (float)(2.0 * phase - 1.0),
        _ => (float)Math.Sin(2.0 * Math.PI * phase),
    };
}
