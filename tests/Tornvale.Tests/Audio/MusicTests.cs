/*
 * Follows the fades that AudioManager runs on its music source. PlayMusic(false) asks for the menu
 * track, PlayMusic(true) for a battle track and StopMusic for silence. While a change is under way
 * SwitchMusicFade holds it, so the tests make a call inside f.With and then use RunUntil to wait
 * for null, taking the time it returns as the length of the fade.
 */
using Tornvale.Audio;

namespace Tornvale.Tests.Audio;

public class MusicTests
{
    [Fact]
    public void The_first_track_fades_in_to_the_top_level_from_a_second_of_its_first_half()
    {
        var f = new AudioFixture();
        f.With(() => f.Manager.PlayMusic(false));
        Assert.Same(f.Manager.MenuMusic, f.MusicBox.Clip); // nothing to fade out: the clip is set at once
        Assert.True(f.MusicBox.IsPlaying);
        Assert.Equal(0f, f.MusicBox.Volume);
        float start = f.MusicBox.Time;
        // Equality with its own rounding means the start lies on a whole second.
        Assert.Equal(MathF.Round(start), start);
        Assert.InRange(start, 0f, f.MusicBox.Clip!.Length / 2f);

        float last = 0f;
        float took = f.RunUntil(() =>
        {
            // Checked on every poll: the volume may hold or rise, so a fade that dipped or began
            // again would fail here.
            Assert.True(f.MusicBox.Volume >= last);
            last = f.MusicBox.Volume;
            return f.Manager.SwitchMusicFade == null;
        });
        Assert.Equal(AudioManager.MUSIC_VOLUME_MAX, f.MusicBox.Volume);
        // Each easing step waits for a fixed step and then a frame, and the ease quickens as it goes.
        Assert.InRange(took, 0.5f, 4f);
    }

    [Fact]
    public void Two_quick_calls_leave_one_fade_toward_the_second_track()
    {
        var f = new AudioFixture();
        f.With(() => f.Manager.PlayMusic(false));
        f.RunUntil(() => f.Manager.SwitchMusicFade == null);
        var menu = f.MusicBox.Clip;

        f.With(() => f.Manager.PlayMusic(true));
        // This is shorter than the 0.3 s that the battle music test sets as the least time for a
        // fade-out, so the next call lands while the menu track is still the clip.
        f.Run(0.2f);
        f.With(() => f.Manager.PlayMusic(false));
        Assert.Single(f.MusicBox.SceneObject.Components.OfType<MusicFade>());
        Assert.Same(f.Manager.MenuMusic, f.Manager.SwitchMusicFade!.Target);

        var clips = new HashSet<string?>();
        f.RunUntil(() =>
        {
            clips.Add(f.MusicBox.Clip?.Name);
            return f.Manager.SwitchMusicFade == null;
        });
        Assert.Same(menu, f.MusicBox.Clip);
        Assert.Equal([menu!.Name], clips); // the battle track never came in
        Assert.Equal(AudioManager.MUSIC_VOLUME_MAX, f.MusicBox.Volume);
    }

    [Fact]
    public void Battle_music_is_one_of_the_battle_tracks_and_replaces_the_menu_track_after_fading_it_out()
    {
        var f = new AudioFixture();
        Assert.True(f.Manager.BattleMusic.Count >= 2);
        f.With(() => f.Manager.PlayMusic(false));
        f.RunUntil(() => f.Manager.SwitchMusicFade == null);

        f.With(() => f.Manager.PlayMusic(true));
        // Holds the last volume seen under the menu track. If that track were never seen, -1 would
        // fail the range check.
        float fadedTo = -1f;
        float took = f.RunUntil(() =>
        {
            if (f.MusicBox.Clip == f.Manager.MenuMusic) fadedTo = f.MusicBox.Volume;
            return f.MusicBox.Clip != f.Manager.MenuMusic;
        });
        Assert.InRange(fadedTo, 0f, 0.1f);
        Assert.InRange(took, 0.3f, 4f);
        Assert.Contains(f.MusicBox.Clip!, f.Manager.BattleMusic);
        // The count spans both calls: the first track had nothing to stop, so the one stop belongs
        // to the swap.
        Assert.Equal(1, f.Backend.Count("stop", "MusicBox"));
    }

    [Fact]
    public void Stopping_fades_the_track_out_and_leaves_the_player_empty()
    {
        var f = new AudioFixture();
        f.With(() => f.Manager.PlayMusic(true));
        f.RunUntil(() => f.Manager.SwitchMusicFade == null);

        f.With(() => f.Manager.StopMusic());
        Assert.NotNull(f.MusicBox.Clip); // it fades before it stops
        float took = f.RunUntil(() => f.Manager.SwitchMusicFade == null);
        Assert.True(took > 0.3f);
        Assert.Null(f.MusicBox.Clip);
        Assert.False(f.MusicBox.IsPlaying);
        Assert.InRange(f.MusicBox.Volume, 0f, 0.1f);

        // Stopping again with nothing playing ends at once.
        f.With(() => f.Manager.StopMusic());
        // No frame is run in between, so the fade must be gone by the time the call returns.
        Assert.Null(f.Manager.SwitchMusicFade);
    }

    [Fact]
    public void A_track_asked_for_before_the_tracks_were_composed_starts_when_they_arrive()
    {
        var f = new AudioFixture();
        // With no tracks the request has nothing to play. The manager has to remember that battle
        // music was wanted, because OnMusicReady is not told which kind to start.
        f.Manager.MenuMusic = null;
        f.Manager.BattleMusic.Clear();
        f.With(() => f.Manager.PlayMusic(true));
        f.Run(0.1f);
        Assert.Null(f.MusicBox.Clip);

        var tracks = SoundLibrary.LoadMusic();
        f.With(() => f.Manager.OnMusicReady(tracks));
        Assert.Contains(f.MusicBox.Clip!, tracks.Battle);
        Assert.True(f.MusicBox.IsPlaying);
        f.RunUntil(() => f.Manager.SwitchMusicFade == null);
        Assert.Equal(AudioManager.MUSIC_VOLUME_MAX, f.MusicBox.Volume);
    }
}
