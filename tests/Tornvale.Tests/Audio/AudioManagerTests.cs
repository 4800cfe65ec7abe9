/*
 * Checks how the audio manager plays, limits, places and silences sounds. Each test builds an
 * AudioFixture, whose scene has a camera at depth -8 and whose backend records play and stop
 * calls, so assertions can count what would have been heard. Calls that touch the scene go through
 * With, which enters it first, and time passes only when Step or Run advances frames. That is how
 * tests decide whether copies are still playing or back in the pool.
 */
using System.Numerics;
using Tornvale.Audio;
using Tornvale.Combat;
using Tornvale.Engine;

namespace Tornvale.Tests.Audio;

public class AudioManagerTests
{
    [Fact]
    public void A_sound_at_its_limit_is_refused_without_cutting_off_the_playing_copies()
    {
        var f = new AudioFixture();
        var gun = f.Manager.WeaponSources.GunShot;
        Assert.Equal(4, gun.Buffer);
        var copies = new List<AudioSource?>();
        f.With(() =>
        {
            // With a limit of 4 this asks for six copies in the same frame; the first four play
            // and the last two come back null.
            for (int i = 0; i < gun.Buffer + 2; i++) copies.Add(f.Manager.PlayAudioSource(gun.Source, new Vector3(2f, 0f, 0f)));
        });
        Assert.All(copies.Take(gun.Buffer), c => Assert.True(c!.IsPlaying));
        Assert.All(copies.Skip(gun.Buffer), Assert.Null);
        Assert.Equal(gun.Buffer, f.Backend.Count("play", "GunShot"));
        // No stop call means the extra requests were turned away, not served by taking over a
        // playing copy.
        Assert.Equal(0, f.Backend.Count("stop", "GunShot"));
        // Other sounds have their own limits.
        f.With(() => Assert.NotNull(f.Manager.PlayAudioSource(f.Manager.WeaponSources.PlasmaShot.Source, Vector3.Zero)));

        // Once the copies have finished they are back in the pool and the sound plays again.
        int built = f.Manager.AudioPool!.InstanceCount;
        // Runs just past the clip's length so that every copy finishes and returns to the pool.
        f.Run(gun.Source!.Clip!.Length + 0.1f);
        Assert.DoesNotContain(f.Manager.AudioPool.Spawned, o => o.Name == "GunShot");
        f.With(() => Assert.NotNull(f.Manager.PlayAudioSource(gun.Source, Vector3.Zero)));
        Assert.Equal(built, f.Manager.AudioPool.InstanceCount); // preloaded copies are reused, none built
    }

    /// <summary>
    /// The blend is the expected spatial blend, and a negative one means the sound must not play.
    /// Distance is measured across both axes: (0.6, -0.6) is about 0.85 away and plays flat, 1.5 is
    /// positioned, and (-15, 15) is about 21.2 away and refused, although 19.9 along one axis is
    /// still heard.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.6f, -0.6f, 0f)]
    [InlineData(1.5f, 0f, 0.9f)]
    [InlineData(0f, -19.9f, 0.9f)]
    [InlineData(20.5f, 0f, -1f)]
    [InlineData(-15f, 15f, -1f)]
    public void Sounds_play_flat_near_the_camera_positioned_farther_and_not_at_all_out_of_hearing(float x, float y, float blend)
    {
        var f = new AudioFixture();
        f.With(() => f.Camera.Transform.Position = new Vector3(0f, 0f, -8f));
        var shot = f.Manager.WeaponSources.GunShot.Source!;
        Assert.Equal(AudioContent.SHOT_HEARING, shot.MaxDistance);
        AudioSource? copy = null;
        // The sound's own depth does not count: the copy is put at the camera's depth.
        f.With(() => copy = f.Manager.PlayAudioSource(shot, new Vector3(x, y, 5f)));
        if (blend < 0f)
        {
            Assert.Null(copy);
            Assert.Equal(0, f.Backend.Count("play", "GunShot"));
            return;
        }
        Assert.NotNull(copy);
        Assert.Equal(blend, copy.SpatialBlend);
        Assert.Equal(new Vector3(x, y, -8f), copy.Transform.Position);
    }

    [Fact]
    public void Sounds_are_played_by_name_and_unknown_names_are_ignored()
    {
        var f = new AudioFixture();
        f.With(() =>
        {
            foreach (string name in new[] { ArenaSounds.GunShot, ArenaSounds.LaserShot, ArenaSounds.ShieldHit, ArenaSounds.ExplosionHuge })
                f.Manager.PlaySound(name, Vector3.Zero);
            f.Manager.PlaySound("NoSuchSound", Vector3.Zero);
        });
        // The recorded plays keep the order of the calls, and the unknown name leaves no entry.
        Assert.Equal(["GunShot", "LaserShot", "ShieldHit", "ExplosionHuge"], f.Backend.Calls.Where(c => c.Call == "play").Select(c => c.Source));
    }

    [Fact]
    public void A_new_combo_voice_cuts_off_the_one_still_playing()
    {
        var f = new AudioFixture();
        f.With(() => f.Manager.PlayVoiceForKills(0));
        f.Scene.Step();
        f.With(() => f.Manager.PlayVoiceForKills(3));
        // A single spawned voice shows that the first one went back to the pool when the second
        // started.
        var spawned = Assert.Single(f.Manager.VoicePool!.Spawned);
        Assert.Equal("ComboVoice3", spawned.Name);
        Assert.Equal(1, f.Backend.Count("stop", "ComboVoice0"));
        Assert.Equal(0f, spawned.GetComponent<AudioSource>()!.SpatialBlend);

        // A stage without a voice silences the current one and says so instead of failing.
        f.With(() => f.Manager.PlayVoiceForKills(f.Manager.VoiceSources.Sources.Count));
        // The index passed was one past the last stage, so there is nothing to play, but the voice
        // for stage 3 is still taken away.
        Assert.Empty(f.Manager.VoicePool.Spawned);
        Assert.Contains(f.Scene.Logs, l => l.Message.Contains("no voice for combo stage", StringComparison.Ordinal));
    }

    [Fact]
    public void The_switches_silence_their_mixer_group_only()
    {
        var f = new AudioFixture();
        AudioSource? shot = null;
        f.With(() =>
        {
            f.Manager.PlayMusic(false);
            shot = f.Manager.PlayAudioSource(f.Manager.EffectSources.ExplosionHuge.Source, Vector3.Zero);
        });
        f.Run(3f);
        Assert.True(f.MusicBox.Gain > 0f);
        Assert.True(shot!.Gain > 0f);

        // No frame runs between the switch and the check: a new level must reach the gain of
        // sounds already playing at once.
        f.Manager.SetLevel(AudioManager.SOUNDS_PARAMETER, false);
        Assert.Equal(0f, shot.Gain);
        Assert.True(f.MusicBox.Gain > 0f);

        f.Manager.SetLevel(AudioManager.MUSIC_PARAMETER, false);
        // The same copy becomes audible again, so switching a group off mutes its sounds without
        // ending them.
        f.Manager.SetLevel(AudioManager.SOUNDS_PARAMETER, true);
        Assert.Equal(0f, f.MusicBox.Gain);
        Assert.True(shot.Gain > 0f);
    }

    [Fact]
    public void Playing_a_preloaded_sound_allocates_nothing()
    {
        var f = new AudioFixture();
        var hit = f.Manager.EffectSources.BulletHit.Source!;
        var at = new Vector3(3f, 1f, 0f);
        // One more than the limit, so the measured loop covers a refused request as well as the
        // granted ones.
        int plays = f.Manager.EffectSources.BulletHit.Buffer + 1;
        // A first round lets the pool's own lists grow to size.
        f.With(() =>
        {
            for (int i = 0; i < plays; i++) f.Manager.PlayAudioSource(hit, at);
        });
        // The copies must be back in the pool before measuring, or each measured call would only
        // take the refusal path.
        f.Run(hit.Clip!.Length + 0.1f);
        AudioSystem.Of(f.Scene.Scene).Backend = NullAudioBackend.Instance; // the recorder allocates its records
        long before = 0, after = 0;
        f.With(() =>
        {
            // Both readings are taken inside the action and on the same thread, so the cost of the
            // delegate and of entering the scene is not counted.
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < plays; i++) f.Manager.PlayAudioSource(hit, at);
            after = GC.GetAllocatedBytesForCurrentThread();
        });
        Assert.Equal(0, after - before);
    }

    [Fact]
    public void A_button_with_a_click_sound_plays_it_on_each_click_through_the_sounds_group()
    {
        var f = new AudioFixture();
        Button? button = null;
        f.With(() =>
        {
            var obj = f.Scene.Scene.CreateObject("PlayButton");
            button = obj.AddComponent<Button>();
            obj.AddComponent<ButtonClickSound>();
            button.Press();
            button.Press();
        });
        // Both presses happen in one frame, and each must give its own play call.
        Assert.Equal(2, f.Backend.Count("play", "PlayButton"));
        // The test adds no AudioSource itself; the one found here came with the components it
        // added.
        var source = button!.SceneObject.GetComponent<AudioSource>()!;
        Assert.Equal(SoundEffects.UI_CLICK, source.Clip!.Name);
        f.Manager.SetLevel(AudioManager.SOUNDS_PARAMETER, false);
        Assert.Equal(0f, source.Gain);
    }
}
