/*
 * Checks how a synth buffer places tones, wraps or cuts them at its end, and scales them before
 * they become a clip.
 */
using Tornvale.Engine;

namespace Tornvale.Engine.Tests.Audio;

public class SynthBufferTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_note_past_the_end_wraps_to_the_start_only_in_a_loop(bool loop)
    {
        var b = new SynthBuffer(1f, 1000, loop);
        // The tone covers samples 900 to 1100 of 1000, so its second half lands on 0 to 99 in a
        // loop and is dropped otherwise.
        b.AddTone(0.9f, 0.2f, 100f, 100f, Waveform.Square, AudioEnvelope.Flat, 0.5f);
        var clip = b.ToClip("note");
        Assert.Equal(1000, clip.Frames);
        float head = clip.Samples.Take(100).Max(MathF.Abs);
        Assert.Equal(loop ? 0.5f : 0f, head, 3);
        Assert.Equal(0.5f, clip.Samples.Skip(900).Take(50).Max(MathF.Abs), 3);
        Assert.Equal(0f, clip.Samples.Skip(200).Take(600).Max(MathF.Abs));
    }

    [Fact]
    public void Normalizing_sets_the_peak_and_clips_stay_in_range()
    {
        var b = new SynthBuffer(0.1f, 8000);
        b.AddTone(0f, 0.1f, 200f, 200f, Waveform.Sine, AudioEnvelope.Flat, 3f);
        // An amplitude of 3 is held to 1 in the clip.
        Assert.Equal(1f, b.ToClip("loud").Samples.Max(MathF.Abs));
        b.Normalize(0.25f);
        Assert.Equal(0.25f, b.ToClip("quiet").Samples.Max(MathF.Abs), 4);

        var silent = new SynthBuffer(0.1f, 8000);
        // A peak of 0 gives nothing to scale by; the samples must stay 0 and not turn into NaN.
        silent.Normalize(1f);
        Assert.All(silent.ToClip("silent").Samples, s => Assert.Equal(0f, s));
    }
}
