namespace Tornvale.Engine;

/// <summary>
/// A mono sample buffer that notes and noise are added into at given times. A looping buffer wraps what runs
/// past its end back to its start, so a track's tails blend into its beginning and the loop has no seam.
/// </summary>
public sealed class SynthBuffer
{
    private readonly float[] m_Samples;

    public SynthBuffer(float seconds, int sampleRate = AudioSynth.SAMPLE_RATE, bool loop = false)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (!(seconds > 0f)) throw new ArgumentOutOfRangeException(nameof(seconds));
        SampleRate = sampleRate;
        Loop = loop;
        m_Samples = new float[Math.Max(1, (int)MathF.Round(seconds * sampleRate))];
    }

    public int SampleRate { get; }

    public bool Loop { get; }

    public float Length => m_Samples.Length / (float)SampleRate;

    /// <summary>A tone gliding from one frequency to another, with optional vibrato (rate in Hz, depth as a fraction).</summary>
    public void AddTone(float start, float seconds, float fromHz, float toHz, Waveform wave, AudioEnvelope envelope,
        float volume, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        int first = (int)MathF.Round(start * SampleRate);
        int count = (int)MathF.Round(seconds * SampleRate);
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            float t = i / (float)SampleRate;
            float f = fromHz + (toHz - fromHz) * (t / seconds);
            if (vibratoHz > 0f) f *= 1f + vibratoDepth * MathF.Sin(2f * MathF.PI * vibratoHz * t);
            Add(first + i, AudioSynth.WaveAt(wave, phase) * envelope.Amplitude(t, seconds) * volume);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
        }
    }

    /// <summary>A noise burst; <paramref name="smoothing"/> from 0 (hiss) towards 1 (rumble). The seed fixes the noise.</summary>
    public void AddNoise(float start, float seconds, int seed, AudioEnvelope envelope, float volume, float smoothing = 0f)
    {
        var random = new Random(seed);
        float keep = Math.Clamp(smoothing, 0f, 0.999f);
        // The filter loses level as it smooths; make some of it up so the volume means roughly the same.
        float makeUp = 1f + keep * 3f;
        int first = (int)MathF.Round(start * SampleRate);
        int count = (int)MathF.Round(seconds * SampleRate);
        float last = 0f;
        for (int i = 0; i < count; i++)
        {
            float white = (float)(random.NextDouble() * 2.0 - 1.0);
            last = last * keep + white * (1f - keep);
            Add(first + i, last * makeUp * envelope.Amplitude(i / (float)SampleRate, seconds) * volume);
        }
    }

    /// <summary>Scales the buffer so its loudest sample has the given level (a silent buffer stays silent).</summary>
    public void Normalize(float peak)
    {
        float max = 0f;
        foreach (float s in m_Samples) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0f) return;
        float k = peak / max;
        for (int i = 0; i < m_Samples.Length; i++) m_Samples[i] *= k;
    }

    /// <summary>A clip of a copy of the samples, clipped to -1..1.</summary>
    public AudioClip ToClip(string name)
    {
        var samples = new float[m_Samples.Length];
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(m_Samples[i], -1f, 1f);
        return new AudioClip(name, samples, SampleRate);
    }

    private void Add(int index, float value)
    {
        int n = m_Samples.Length;
        if (index >= n || index < 0)
        {
            if (!Loop) return;
            index = ((index % n) + n) % n;
        }
        m_Samples[index] += value;
    }
}
