/*
 * Runs an offline GameClient frame by frame and reads the gain, pan and clip of its audio sources.
 * One test plays an arena sound through the scene's IArenaHost and finds the source as the single
 * spawned object of the audio pool. The other switches the music and steps until SwitchMusicFade
 * is null, which is how a finished fade shows. Both step the client once before they take its
 * AudioManager, and they act on the scene inside c.With.
 */
using System.Numerics;
using Tornvale.Audio;
using Tornvale.Combat;
using Tornvale.Engine;
using Tornvale.Tests.Harness;
using static Tornvale.Core.MainController;

namespace Tornvale.Tests.Audio;

public class GameAudioTests
{
    [Fact]
    public void Arena_sounds_reach_the_pool_and_the_sound_switch_silences_them()
    {
        using var c = new GameClient(GameClient.OFFLINE);
        c.Step();
        var audio = c.Main.AudioManager;
        var camera = c.With(() => Camera.Main(c.Scene)!.Transform.Position);
        c.With(() => c.Scene.GetService<IArenaHost>()!.PlaySound(ArenaSounds.ExplosionSmall, camera + new Vector3(3f, 0f, 0f)));
        var copy = Assert.Single(audio.AudioPool!.Spawned).GetComponent<AudioSource>()!;
        Assert.Equal("ExplosionSmall", copy.Name);
        Assert.True(copy.Gain > 0f);
        Assert.True(copy.Pan > 0f); // to the right of the camera

        c.With(() => c.Main.cb_SetSound(false));
        Assert.Equal(0f, copy.Gain);
    }

    [Fact]
    public void The_menu_switches_the_track_even_while_the_music_is_off()
    {
        SoundLibrary.LoadMusic();
        using var c = new GameClient(GameClient.OFFLINE, seedProfile: p => p.SetBool("music_enabled", false));
        c.Step();
        var audio = c.Main.AudioManager;
        var box = audio.MusicBox!;
        c.With(() => c.Main.State = StateType.MENU);
        // At 1/60 s a step the fade gets at most 5 seconds; the loop ends early once it is done.
        for (int i = 0; i < 300 && audio.SwitchMusicFade != null; i++) c.Step(1.0 / 60);
        Assert.Same(audio.MenuMusic, box.Clip);
        Assert.Equal(0f, box.Gain);

        c.With(() => audio.PlayMusic(true));
        for (int i = 0; i < 300 && audio.SwitchMusicFade != null; i++) c.Step(1.0 / 60);
        Assert.Contains(box.Clip!, audio.BattleMusic);
        Assert.Equal(0f, box.Gain);

        // Switching the music on in the menu brings the menu track back, now audible.
        c.With(() => c.Main.cb_SetMusic(true));
        for (int i = 0; i < 600 && audio.SwitchMusicFade != null; i++) c.Step(1.0 / 60);
        Assert.Same(audio.MenuMusic, box.Clip);
        Assert.True(box.Gain > 0f);
    }
}
