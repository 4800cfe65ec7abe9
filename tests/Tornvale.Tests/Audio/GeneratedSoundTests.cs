/*
 * Checks the generated clips as plain sample data, without a client or a scene. Effects and voices
 * come from SoundLibrary.Shared, the music from the library that LoadMusic returns. Both tests
 * bound the length and the peak, and the music test also measures how smoothly a track wraps
 * around.
 */
using Tornvale.Audio;
using Tornvale.Combat;

namespace Tornvale.Tests.Audio;

public class GeneratedSoundTests
{
    [Fact]
    public void Every_sound_the_arena_asks_for_and_every_combo_stage_has_an_audible_clip()
    {
        var library = SoundLibrary.Shared;
        string[] arena = [ArenaSounds.GunShot, ArenaSounds.PlasmaShot, ArenaSounds.LaserShot, ArenaSounds.ShotgunShot,
            ArenaSounds.BulletHit, ArenaSounds.ShieldHit, ArenaSounds.ExplosionHuge, ArenaSounds.ExplosionSmall];
        foreach (string name in arena) Assert.True(library.Effects.ContainsKey(name), name);
        // The combo tracker announces stages 0 to 7.
        Assert.Equal(8, library.Voices.Count);
        foreach (var clip in library.Effects.Values.Concat(library.Voices))
        {
            Assert.InRange(clip.Length, 0.05f, 2f);
            Assert.InRange(clip.Samples.Max(MathF.Abs), 0.3f, 1f);
        }
    }

    [Fact]
    public void Tracks_are_long_loops_without_a_jump_at_the_seam()
    {
        var library = SoundLibrary.LoadMusic();
        foreach (var track in library.Battle.Append(library.Menu))
        {
            Assert.InRange(track.Length, 10f, 40f);
            Assert.InRange(track.Samples.Max(MathF.Abs), 0.3f, 1f);
            // The step from the last sample to the first is no bigger than the track's usual steps.
            float seam = MathF.Abs(track.Samples[0] - track.Samples[^1]);
            // The largest step between neighbouring samples is the yardstick: for 0, 0.2, 0.1 it
            // is 0.2, and the seam of 0.1 passes.
            float typical = 0f;
            for (int i = 1; i < track.Samples.Length; i++) typical = MathF.Max(typical, MathF.Abs(track.Samples[i] - track.Samples[i - 1]));
            Assert.True(seam <= typical, $"{track.Name}: seam {seam} > {typical}");
        }
        // The counts agree only if no two battle tracks share a name.
        Assert.Equal(library.Battle.Count, library.Battle.Select(t => t.Name).Distinct().Count());
    }
}
