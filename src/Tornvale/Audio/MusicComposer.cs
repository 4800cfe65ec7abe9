using Tornvale.Engine;

namespace Tornvale.Audio;

/// <summary>
/// The music, composed in code: eight bars over a four-chord progression, each chord held two bars, written
/// into a looping buffer so the release of the last bar rings into the first and the loop has no seam.
/// </summary>
public static class MusicComposer
{
    public const int SAMPLE_RATE = 22050;
    private const int BARS = 8;
    private const int BEATS_PER_BAR = 4;

    private static readonly AudioEnvelope PadEnvelope = new(0.6f, 0.4f, 0.8f, 0.9f);
    private static readonly AudioEnvelope PluckEnvelope = new(0.004f, 0.18f, 0.25f, 0.15f);
    private static readonly AudioEnvelope BassEnvelope = new(0.005f, 0.1f, 0.7f, 0.06f);
    private static readonly AudioEnvelope KickEnvelope = new(0.002f, 0.08f, 0.3f, 0.08f);
    private static readonly AudioEnvelope HatEnvelope = new(0.001f, 0.02f, 0.2f, 0.02f);
    private static readonly AudioEnvelope SnareEnvelope = new(0.002f, 0.06f, 0.25f, 0.08f);

    // A chord is its root as a note number and its three tones above the root.
    private readonly record struct Chord(int Root, int Third, int Fifth, int Seventh);

    // Each chord's fourth tone is chosen to stay inside the track's key.
    private static Chord Minor7(int root) => new(root, 3, 7, 10);

    private static Chord Major7(int root) => new(root, 4, 7, 11);

    private static Chord Dominant7(int root) => new(root, 4, 7, 10);

    private static Chord MajorOctave(int root) => new(root, 4, 7, 12);

    /// <summary>Equal temperament, A4 (note 69) at 440 Hz.</summary>
    public static float Frequency(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>"Drift": slow and calm, pads and a soft plucked arpeggio over Am F C G, no drums.</summary>
    public static AudioClip Menu()
    {
        Chord[] chords = [Minor7(57), Major7(53), Major7(48), Dominant7(55)];
        var (b, beat) = Track(84f);
        for (int c = 0; c < chords.Length; c++)
        {
            float at = c * 2 * BEATS_PER_BAR * beat;
            var chord = chords[c];
            Pad(b, at, 2 * BEATS_PER_BAR * beat, chord, 0.06f);
            for (int bar = 0; bar < 2; bar++)
            {
                float barAt = at + bar * BEATS_PER_BAR * beat;
                Note(b, barAt, 1.8f * beat, chord.Root - 12, Waveform.Sine, BassEnvelope, 0.2f);
                Note(b, barAt + 2 * beat, 1.8f * beat, chord.Root - 12, Waveform.Sine, BassEnvelope, 0.16f);
                // Up and down the chord; the second bar turns on its seventh.
                int turn = bar == 0 ? 12 : chord.Seventh;
                int[] arp = [0, chord.Fifth, turn, 12 + chord.Third, 12 + chord.Fifth, 12 + chord.Third, turn, chord.Fifth];
                for (int i = 0; i < arp.Length; i++)
                    Note(b, barAt + i * beat / 2f, beat * 1.1f, chord.Root + 12 + arp[i], Waveform.Sine, PluckEnvelope, 0.07f);
            }
        }
        return Finish(b, "MenuDrift");
    }

    /// <summary>"Drive": steady four-to-the-floor, a bouncing eighth-note bass and a sixteenth arpeggio over Em C G D.</summary>
    public static AudioClip BattleDrive()
    {
        Chord[] chords = [Minor7(52), Major7(48), Major7(55), MajorOctave(50)];
        var (b, beat) = Track(124f);
        int[] arp = [0, 7, 12, 7, 0, 7, 12, 19];
        for (int c = 0; c < chords.Length; c++)
        {
            var chord = chords[c];
            float at = c * 2 * BEATS_PER_BAR * beat;
            Pad(b, at, 2 * BEATS_PER_BAR * beat, chord, 0.035f);
            for (int n = 0; n < 2 * BEATS_PER_BAR; n++)
            {
                float t = at + n * beat;
                Kick(b, t, 0.5f);
                Hat(b, t + beat / 2f, 0.05f, 100 * c + n);
                if (n % 2 == 1) Snare(b, t, 0.16f, 200 * c + n);
                Note(b, t, beat * 0.45f, chord.Root - 12, Waveform.Triangle, BassEnvelope, 0.26f);
                Note(b, t + beat / 2f, beat * 0.45f, chord.Root, Waveform.Triangle, BassEnvelope, 0.18f);
            }
            for (int s = 0; s < 2 * BEATS_PER_BAR * 4; s++)
            {
                int step = arp[s % arp.Length];
                Note(b, at + s * beat / 4f, beat * 0.3f, chord.Root + 12 + step, Waveform.Triangle, PluckEnvelope, 0.045f);
            }
        }
        return Finish(b, "BattleDrive");
    }

    /// <summary>"Pulse": a syncopated bass and a sung lead with vibrato over Am F Dm E, a little faster.</summary>
    public static AudioClip BattlePulse()
    {
        Chord[] chords = [Minor7(57), Major7(53), Minor7(50), Dominant7(52)];
        var (b, beat) = Track(132f);
        float[] bassAt = [0f, 0.75f, 1.5f, 2.5f, 3f, 3.5f];
        // The lead moves over the chord's own tones (indices into root, third, fifth, seventh, octave).
        int[][] melody = [[4, 2, 1, 2], [3, 4, 2, 1], [1, 2, 3, 4], [4, 3, 2, 0]];
        for (int c = 0; c < chords.Length; c++)
        {
            var chord = chords[c];
            float at = c * 2 * BEATS_PER_BAR * beat;
            Pad(b, at, 2 * BEATS_PER_BAR * beat, chord, 0.03f);
            for (int bar = 0; bar < 2; bar++)
            {
                float barAt = at + bar * BEATS_PER_BAR * beat;
                for (int n = 0; n < BEATS_PER_BAR; n++)
                {
                    float t = barAt + n * beat;
                    Kick(b, t, n % 2 == 0 ? 0.5f : 0.35f);
                    Hat(b, t + beat / 2f, 0.045f, 300 * c + 10 * bar + n);
                    Hat(b, t + beat * 0.75f, 0.025f, 301 * c + 10 * bar + n);
                    if (n % 2 == 1) Snare(b, t, 0.15f, 400 * c + 10 * bar + n);
                }
                foreach (float off in bassAt) Note(b, barAt + off * beat, beat * 0.4f, chord.Root - 12, Waveform.Square, BassEnvelope, 0.07f);
                foreach (float off in bassAt) Note(b, barAt + off * beat, beat * 0.4f, chord.Root - 12, Waveform.Sine, BassEnvelope, 0.2f);
                var line = melody[(c + bar) % melody.Length];
                for (int i = 0; i < line.Length; i++)
                {
                    int note = chord.Root + 12 + Tone(chord, line[i]);
                    b.AddTone(barAt + i * beat, beat * 0.95f, Frequency(note), Frequency(note), Waveform.Sine,
                        new AudioEnvelope(0.03f, 0.1f, 0.7f, 0.2f), 0.08f, vibratoHz: 5.5f, vibratoDepth: 0.006f);
                }
            }
        }
        return Finish(b, "BattlePulse");
    }

    private static int Tone(Chord chord, int index) => index switch
    {
        1 => chord.Third,
        2 => chord.Fifth,
        3 => chord.Seventh,
        4 => 12,
        _ => 0,
    };

    private static (SynthBuffer Buffer, float Beat) Track(float bpm)
    {
        float beat = 60f / bpm;
        return (new SynthBuffer(BARS * BEATS_PER_BAR * beat, SAMPLE_RATE, loop: true), beat);
    }

    private static void Note(SynthBuffer b, float at, float seconds, int note, Waveform wave, AudioEnvelope envelope, float volume)
    {
        float f = Frequency(note);
        b.AddTone(at, seconds, f, f, wave, envelope, volume);
    }

    /// <summary>A held chord, triangles with a soft sine an octave up, tailing into the next chord.</summary>
    private static void Pad(SynthBuffer b, float at, float seconds, Chord chord, float volume)
    {
        int[] tones = [0, chord.Third, chord.Fifth, chord.Seventh];
        foreach (int t in tones)
        {
            Note(b, at, seconds + 0.6f, chord.Root + t, Waveform.Triangle, PadEnvelope, volume);
            Note(b, at, seconds + 0.6f, chord.Root + t + 12, Waveform.Sine, PadEnvelope, volume * 0.5f);
        }
    }

    private static void Kick(SynthBuffer b, float at, float volume)
        => b.AddTone(at, 0.2f, 140f, 42f, Waveform.Sine, KickEnvelope, volume);

    private static void Hat(SynthBuffer b, float at, float volume, int seed)
        => b.AddNoise(at, 0.045f, seed, HatEnvelope, volume);

    private static void Snare(SynthBuffer b, float at, float volume, int seed)
    {
        b.AddNoise(at, 0.16f, seed, SnareEnvelope, volume, 0.35f);
        b.AddTone(at, 0.1f, 210f, 160f, Waveform.Triangle, SnareEnvelope, volume * 0.6f);
    }

    private static AudioClip Finish(SynthBuffer buffer, string name)
    {
        buffer.Normalize(0.8f);
        return buffer.ToClip(name);
    }
}
