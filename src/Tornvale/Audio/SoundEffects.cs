using Tornvale.Engine;

namespace Tornvale.Audio;

/// <summary>The short effects, synthesized: shots, hits, explosions, pickups and the combo chimes.</summary>
public static class SoundEffects
{
    public const int SAMPLE_RATE = 22050;

    /// <summary>One voice per combo stage the combo tracker announces (0 to 7).</summary>
    public const int COMBO_VOICES = 8;

    public const string UI_CLICK = "UiClick";

    private static readonly AudioEnvelope Snap = new(0.002f, 0.04f, 0.35f, 0.05f);
    private static readonly AudioEnvelope Thud = new(0.002f, 0.12f, 0.25f, 0.3f);
    private static readonly AudioEnvelope Bell = new(0.002f, 0.08f, 0.3f, 0.2f);

    public static Dictionary<string, AudioClip> All()
    {
        var clips = new[]
        {
            GunShot(), PlasmaShot(), LaserShot(), ShotgunShot(), HealthPickUp(), ShieldChargeUp(), ShieldChargeDown(),
            BladePickUp(), BulletHit(), ShieldHit(), ExplosionHuge(), ExplosionSmall(), UiClick(),
        };
        return clips.ToDictionary(c => c.Name, StringComparer.Ordinal);
    }

    /// <summary>A quick downward blip over a click of noise.</summary>
    public static AudioClip GunShot()
    {
        var b = new SynthBuffer(0.12f, SAMPLE_RATE);
        b.AddTone(0f, 0.1f, 820f, 180f, Waveform.Square, Snap, 0.18f);
        b.AddTone(0f, 0.1f, 410f, 90f, Waveform.Triangle, Snap, 0.35f);
        b.AddNoise(0f, 0.03f, 11, Snap, 0.25f, 0.3f);
        return Finish(b, "GunShot", 0.8f);
    }

    /// <summary>A soft "pew": a sine falling fast with a little wobble.</summary>
    public static AudioClip PlasmaShot()
    {
        var b = new SynthBuffer(0.2f, SAMPLE_RATE);
        b.AddTone(0f, 0.18f, 1500f, 320f, Waveform.Sine, AudioEnvelope.Pluck, 0.5f, vibratoHz: 30f, vibratoDepth: 0.04f);
        b.AddTone(0f, 0.12f, 750f, 200f, Waveform.Triangle, Snap, 0.2f);
        return Finish(b, "PlasmaShot", 0.75f);
    }

    /// <summary>A rising charge that breaks into a buzzing beam.</summary>
    public static AudioClip LaserShot()
    {
        var b = new SynthBuffer(0.55f, SAMPLE_RATE);
        b.AddTone(0f, 0.25f, 220f, 1100f, Waveform.Triangle, new AudioEnvelope(0.2f, 0f, 1f, 0.02f), 0.3f);
        b.AddTone(0.22f, 0.33f, 660f, 600f, Waveform.Sawtooth, new AudioEnvelope(0.01f, 0.05f, 0.7f, 0.18f), 0.16f, vibratoHz: 40f, vibratoDepth: 0.02f);
        b.AddTone(0.22f, 0.33f, 1320f, 1200f, Waveform.Sine, new AudioEnvelope(0.01f, 0.05f, 0.6f, 0.18f), 0.2f);
        return Finish(b, "LaserShot", 0.7f);
    }

    /// <summary>A burst of dull noise over a low knock.</summary>
    public static AudioClip ShotgunShot()
    {
        var b = new SynthBuffer(0.3f, SAMPLE_RATE);
        b.AddNoise(0f, 0.26f, 23, Thud, 0.6f, 0.55f);
        b.AddTone(0f, 0.18f, 220f, 55f, Waveform.Sine, Thud, 0.6f);
        return Finish(b, "ShotgunShot", 0.85f);
    }

    /// <summary>A bright rising arpeggio, C E G C.</summary>
    public static AudioClip HealthPickUp()
    {
        var b = new SynthBuffer(0.5f, SAMPLE_RATE);
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int i = 0; i < notes.Length; i++) b.AddTone(i * 0.07f, 0.25f, notes[i], notes[i], Waveform.Sine, Bell, 0.3f);
        return Finish(b, "HealthPickUp", 0.7f);
    }

    public static AudioClip ShieldChargeUp()
    {
        var b = new SynthBuffer(0.45f, SAMPLE_RATE);
        b.AddTone(0f, 0.42f, 300f, 900f, Waveform.Triangle, new AudioEnvelope(0.05f, 0.1f, 0.8f, 0.15f), 0.35f, vibratoHz: 12f, vibratoDepth: 0.03f);
        b.AddTone(0f, 0.42f, 600f, 1800f, Waveform.Sine, new AudioEnvelope(0.05f, 0.1f, 0.6f, 0.15f), 0.15f);
        return Finish(b, "ShieldChargeUp", 0.65f);
    }

    public static AudioClip ShieldChargeDown()
    {
        var b = new SynthBuffer(0.45f, SAMPLE_RATE);
        b.AddTone(0f, 0.42f, 900f, 260f, Waveform.Triangle, new AudioEnvelope(0.02f, 0.1f, 0.7f, 0.2f), 0.35f, vibratoHz: 12f, vibratoDepth: 0.03f);
        b.AddTone(0f, 0.42f, 1800f, 520f, Waveform.Sine, new AudioEnvelope(0.02f, 0.1f, 0.5f, 0.2f), 0.12f);
        return Finish(b, "ShieldChargeDown", 0.65f);
    }

    /// <summary>A metallic swish: hiss over two detuned glides.</summary>
    public static AudioClip BladePickUp()
    {
        var b = new SynthBuffer(0.35f, SAMPLE_RATE);
        b.AddNoise(0f, 0.3f, 31, new AudioEnvelope(0.08f, 0.05f, 0.5f, 0.15f), 0.2f, 0.1f);
        b.AddTone(0f, 0.3f, 1200f, 2400f, Waveform.Sine, AudioEnvelope.Pluck, 0.2f);
        b.AddTone(0.05f, 0.28f, 1210f, 2430f, Waveform.Sine, AudioEnvelope.Pluck, 0.2f);
        return Finish(b, "BladePickUp", 0.65f);
    }

    /// <summary>A tiny tick, so many hits at once do not turn into a roar.</summary>
    public static AudioClip BulletHit()
    {
        var b = new SynthBuffer(0.08f, SAMPLE_RATE);
        b.AddNoise(0f, 0.05f, 41, Snap, 0.4f, 0.2f);
        b.AddTone(0f, 0.07f, 420f, 160f, Waveform.Triangle, Snap, 0.4f);
        return Finish(b, "BulletHit", 0.6f);
    }

    /// <summary>A short ringing ping: two inharmonic partials.</summary>
    public static AudioClip ShieldHit()
    {
        var b = new SynthBuffer(0.3f, SAMPLE_RATE);
        b.AddTone(0f, 0.28f, 1250f, 1200f, Waveform.Sine, Bell, 0.3f);
        b.AddTone(0f, 0.2f, 1870f, 1830f, Waveform.Sine, Bell, 0.18f);
        b.AddNoise(0f, 0.02f, 43, Snap, 0.15f, 0.2f);
        return Finish(b, "ShieldHit", 0.6f);
    }

    /// <summary>A long rumble with a deep falling boom.</summary>
    public static AudioClip ExplosionHuge()
    {
        var b = new SynthBuffer(1.3f, SAMPLE_RATE);
        b.AddNoise(0f, 1.25f, 53, new AudioEnvelope(0.003f, 0.3f, 0.35f, 0.85f), 0.7f, 0.93f);
        b.AddNoise(0f, 0.25f, 59, Thud, 0.25f, 0.5f);
        b.AddTone(0f, 0.7f, 90f, 28f, Waveform.Sine, new AudioEnvelope(0.003f, 0.2f, 0.5f, 0.45f), 0.7f);
        return Finish(b, "ExplosionHuge", 0.9f);
    }

    public static AudioClip ExplosionSmall()
    {
        var b = new SynthBuffer(0.6f, SAMPLE_RATE);
        b.AddNoise(0f, 0.55f, 61, new AudioEnvelope(0.003f, 0.15f, 0.3f, 0.35f), 0.6f, 0.88f);
        b.AddTone(0f, 0.3f, 140f, 45f, Waveform.Sine, Thud, 0.5f);
        return Finish(b, "ExplosionSmall", 0.85f);
    }

    /// <summary>A soft, short tick for menu buttons.</summary>
    public static AudioClip UiClick()
    {
        var b = new SynthBuffer(0.06f, SAMPLE_RATE);
        b.AddTone(0f, 0.05f, 1700f, 1100f, Waveform.Sine, Snap, 0.4f);
        b.AddTone(0f, 0.03f, 850f, 600f, Waveform.Triangle, Snap, 0.2f);
        return Finish(b, UI_CLICK, 0.5f);
    }

    /// <summary>
    /// A chime per combo stage: a major chord arpeggiated upwards, a tone higher and one note richer per stage,
    /// ending on a held chord, so a longer streak sounds more triumphant.
    /// </summary>
    public static List<AudioClip> ComboVoices(int count)
    {
        var voices = new List<AudioClip>(count);
        int[] chord = [0, 4, 7, 12, 16, 19, 24];
        for (int stage = 0; stage < count; stage++)
        {
            var b = new SynthBuffer(0.9f, SAMPLE_RATE);
            int root = 67 + 2 * stage; // G4 and up by whole tones
            int notes = Math.Min(chord.Length, 3 + stage / 2);
            for (int i = 0; i < notes; i++)
            {
                float f = MusicComposer.Frequency(root + chord[i]);
                float start = i * 0.055f;
                b.AddTone(start, 0.85f - start, f, f, Waveform.Triangle, new AudioEnvelope(0.004f, 0.15f, 0.45f, 0.4f), 0.22f);
                b.AddTone(start, 0.6f - start, f * 2f, f * 2f, Waveform.Sine, Bell, 0.08f);
            }
            voices.Add(Finish(b, "ComboVoice" + stage, 0.8f));
        }
        return voices;
    }

    private static AudioClip Finish(SynthBuffer buffer, string name, float peak)
    {
        buffer.Normalize(peak);
        return buffer.ToClip(name);
    }
}
