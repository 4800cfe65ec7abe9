/*
 * Pins the numbers of the audio layer: decibel conversion, mixer groups, source playback, distance
 * gain, stereo pan and synthesised clips. The mixer and conversion tests run on plain objects,
 * while the source tests share a helper that builds a scene with one listener and one source. Time
 * moves only through explicit ticks, so playback positions can be worked out by hand.
 */
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Engine.Tests.Audio;

public class AudioTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(20f, 10f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void Decibels_convert_to_linear_gain(float db, float linear)
    {
        // Gain is 10^(dB/20), so -6.0206 gives 0.5 and 20 gives 10. At -80 that formula would
        // still give 0.0001, which differs from 0 at four decimals, so the case pins a cut to
        // silence there.
        Assert.Equal(linear, AudioMixer.DecibelsToLinear(db), 4);
        // Silence has no single level to return to, since -80 and -200 both map to 0, so only
        // positive gains are checked backwards.
        if (linear > 0f) Assert.Equal(db, AudioMixer.LinearToDecibels(linear), 3);
    }

    [Fact]
    public void Exposed_levels_drive_their_groups_and_clear_to_the_default()
    {
        var mixer = new AudioMixer();
        var music = mixer.AddGroup("Music", volumeParameter: "music");
        var sounds = mixer.AddGroup("Sounds", volumeParameter: "sounds", defaultDb: -6.0206f);
        // A name that no group exposes is refused by both calls instead of being created.
        Assert.False(mixer.SetFloat("volume", 0f));
        Assert.False(mixer.GetFloat("volume", out _));

        Assert.True(mixer.SetFloat("music", -80f));
        Assert.Equal(0f, music.Gain);
        Assert.True(mixer.GetFloat("music", out float db));
        Assert.Equal(-80f, db);
        Assert.True(mixer.ClearFloat("music"));
        // Music was added without a default level, so clearing falls back to 0 dB, a gain of 1.
        Assert.Equal(1f, music.Gain, 4);

        mixer.Master.VolumeDb = -6.0206f;
        // A group's gain is multiplied by its parent's: 0.5 from its own default times 0.5 from
        // the master.
        Assert.Equal(0.25f, sounds.Gain, 3);
        Assert.Same(mixer.Master, sounds.Parent);
    }

    private static (Scene Scene, AudioSource Source, AudioListener Listener) SceneWithSource(AudioClip clip)
    {
        var scene = new Scene(new SceneOptions { TimeSource = new ManualTimeSource() });
        var listener = scene.CreateObject("Camera").AddComponent<AudioListener>();
        var source = scene.CreateObject("Sound").AddComponent<AudioSource>();
        source.Clip = clip;
        return (scene, source, listener);
    }

    [Fact]
    public void Without_a_device_a_source_keeps_time_and_ends_on_time()
    {
        var clip = AudioSynth.Tone("beep", 440f, 0.5f);
        var (scene, source, _) = SceneWithSource(clip);
        source.Play();
        // 20 ticks of 0.02 s bring the 0.5 s clip to 0.4 s.
        for (int i = 0; i < 20; i++) scene.Tick(0.02f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 3);
        source.Pause();
        // Were the pause counted, these 0.2 s would end the clip. Playback resumes at 0.4 s,
        // stands at 0.45 s after the next tick and passes the end at 0.51 s.
        scene.Tick(0.2f);
        source.UnPause();
        scene.Tick(0.05f);
        Assert.True(source.IsPlaying);
        scene.Tick(0.06f);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // 0.6 s of play on a 0.5 s loop wraps round to 0.1 s.
        for (int i = 0; i < 30; i++) scene.Tick(0.02f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.1f, source.Time, 3);
    }

    [Theory]
    [InlineData(0f, 100f, 0.5f, 0.5f)]
    [InlineData(1f, 0.5f, 1f, 1f)]
    [InlineData(1f, 50.5f, 1f, 0.5f)]
    [InlineData(1f, 150f, 1f, 0f)]
    [InlineData(0.9f, 150f, 1f, 0.1f)]
    public void Spatial_sources_fade_to_silence_at_the_hearing_distance(float blend, float distance, float volume, float gain)
    {
        // The cases fit a full gain up to distance 1, then a straight fall to 0 at 100: 50.5 gives
        // 1 - 49.5/99 = 0.5. The blend sets how much of that loss applies, so 0.9 beyond the range
        // leaves 0.1.
        var (_, source, listener) = SceneWithSource(AudioSynth.Tone("t", 200f, 1f));
        var mixer = AudioSystem.Of(source.Scene).Mixer;
        source.MixerGroup = mixer.AddGroup("Sounds", volumeParameter: "sounds");
        source.Volume = volume;
        source.SpatialBlend = blend;
        source.MaxDistance = 100f;
        listener.Transform.Position = new Vector3(10f, 0f, -5f);
        source.Transform.Position = new Vector3(10f + distance, 0f, -5f);
        Assert.Equal(gain, source.Gain, 3);
        Assert.True(source.Pan >= 0f);
        mixer.SetFloat("sounds", -80f);
        Assert.Equal(0f, source.Gain);
    }

    [Theory]
    [InlineData(0f, 25f, 0.25f)]
    [InlineData(0f, -150f, -1f)]
    [InlineData(10f, 5f, 0.5f)]
    [InlineData(10f, -25f, -1f)]
    public void Pan_follows_the_side_up_to_the_pan_distance_or_the_hearing_distance(float panDistance, float side, float pan)
    {
        // Pan is the sideways offset over the pan distance, or over the hearing distance when that
        // is 0, held to -1..1: 25/100 = 0.25, 5/10 = 0.5. The height of 3 must not change it.
        var (_, source, listener) = SceneWithSource(AudioSynth.Tone("t", 200f, 1f));
        source.SpatialBlend = 1f;
        source.MaxDistance = 100f;
        source.PanDistance = panDistance;
        listener.Transform.Position = new Vector3(0f, 0f, -8f);
        source.Transform.Position = new Vector3(side, 3f, -8f);
        Assert.Equal(pan, source.Pan, 3);

        var copy = source.Scene.CreateObject("Copy").AddComponent<AudioSource>();
        copy.CopySettingsFrom(source);
        Assert.Equal(panDistance, copy.PanDistance);
    }

    [Fact]
    public void Synthesised_clips_have_the_asked_length_and_stay_in_range()
    {
        var tone = AudioSynth.Tone("tone", 880f, 0.25f, Waveform.Square, sampleRate: 8000);
        var sweep = AudioSynth.Sweep("sweep", 200f, 1200f, 0.5f, Waveform.Sawtooth, AudioEnvelope.Flat, volume: 1f, sampleRate: 8000);
        var noise = AudioSynth.Noise("boom", 0.3f, seed: 7, smoothing: 0.8f, sampleRate: 8000);
        Assert.Equal(2000, tone.Frames);
        Assert.Equal(0.5f, sweep.Length, 4);
        // The same seed must give the same samples.
        Assert.Equal(noise.Samples, AudioSynth.Noise("boom", 0.3f, seed: 7, smoothing: 0.8f, sampleRate: 8000).Samples);
        foreach (var clip in new[] { tone, sweep, noise, AudioSynth.Mix("mix", tone, sweep, noise) })
        {
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            Assert.Equal(0f, clip.Samples[0], 3);            // envelopes start silent: no click
            Assert.Contains(clip.Samples, s => MathF.Abs(s) > 0.05f);
        }
        // A mix lasts as long as its longest input, here the sweep.
        Assert.Equal(0.5f, AudioSynth.Mix("mix", tone, sweep).Length, 4);
    }
}
