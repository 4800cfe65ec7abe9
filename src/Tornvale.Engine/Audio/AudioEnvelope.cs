namespace Tornvale.Engine;

/// <summary>
/// An attack-decay-sustain-release shape over a sound of known length, in seconds (sustain is a level 0..1).
/// The release ends at the sound's end.
/// </summary>
public readonly record struct AudioEnvelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A short click-free blip: fast attack, a little decay, a release over the tail.</summary>
    public static readonly AudioEnvelope Pluck = new(0.005f, 0.05f, 0.6f, 0.1f);

    /// <summary>Full level from start to end, with 5 ms ramps so it does not click.</summary>
    public static readonly AudioEnvelope Flat = new(0.005f, 0f, 1f, 0.005f);

    public float Amplitude(float t, float duration)
    {
        if (t < 0f || t > duration) return 0f;
        float level;
        if (Attack > 0f && t < Attack) level = t / Attack;
        else if (Decay > 0f && t < Attack + Decay) level = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        else level = Sustain;
        float releaseStart = duration - Release;
        if (Release > 0f && t > releaseStart) level *= MathF.Max(0f, (duration - t) / Release);
        return level;
    }
}
