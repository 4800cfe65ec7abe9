/*
 * Gives an AudioManager its default sounds and music wherever the scene has not chosen its own.
 * FillDefaults looks up clips in the shared SoundLibrary and has Template build an inactive source
 * for each, all under one root object. FillMusic does the same for the tracks, and CreateMusicBox
 * makes the separate source that plays them. Values already set are left alone, so a scene's own
 * choices must be in place before these calls.
 */
using Tornvale.Engine;

namespace Tornvale.Audio;

/// <summary>The default sound content: source templates over the generated clips, and the music player.</summary>
public static class AudioContent
{
    /// <summary>
    /// The hearing values become a template's MaxDistance, so explosions carry farthest, at 32, and
    /// shots least, at 20.
    /// </summary>
    public const float SHOT_HEARING = 20f;
    public const float EFFECT_HEARING = 24f;
    public const float EXPLOSION_HEARING = 32f;

    /// <summary>About half the width the camera sees at its usual depth: a sound at the screen's edge pans fully.</summary>
    public const float PAN_DISTANCE = 9f;

    /// <summary>Fills every sound, voice and track the scene left unset.</summary>
    public static void FillDefaults(AudioManager manager, Scene scene, AudioMixerGroup sounds)
    {
        var library = SoundLibrary.Shared;
        SceneObject? root = null;
        // Created on first need, so a scene that has set everything gets no empty templates
        // object.
        SceneObject Root()
        {
            if (root != null) return root;
            root = scene.CreateObject("AudioTemplates", active: false);
            root.KeepAlive = true;
            return root;
        }
        void Fill(AudioSourceSettings settings, string name, int buffer, float hearing, float volume)
        {
            // A source set by the scene keeps its own Buffer too. A clip missing from the library
            // is skipped without an error, and the setting stays unset.
            if (settings.Source != null || !library.Effects.TryGetValue(name, out var clip)) return;
            settings.Source = Template(Root(), name, clip, sounds, hearing, volume);
            settings.Buffer = buffer;
        }

        // The property's name is also the clip's key in library.Effects. Renaming a property
        // changes the key, and unless the library follows, that sound is silently left out.
        Fill(manager.WeaponSources.GunShot, nameof(WeaponAudioSources.GunShot), 4, SHOT_HEARING, 0.55f);
        Fill(manager.WeaponSources.PlasmaShot, nameof(WeaponAudioSources.PlasmaShot), 4, SHOT_HEARING, 0.5f);
        Fill(manager.WeaponSources.LaserShot, nameof(WeaponAudioSources.LaserShot), 2, SHOT_HEARING, 0.6f);
        Fill(manager.WeaponSources.ShotgunShot, nameof(WeaponAudioSources.ShotgunShot), 3, SHOT_HEARING, 0.6f);
        Fill(manager.BonusSources.HealthPickUp, nameof(BonuseAudioSources.HealthPickUp), 1, EFFECT_HEARING, 0.6f);
        Fill(manager.BonusSources.ShieldChargeUp, nameof(BonuseAudioSources.ShieldChargeUp), 1, EFFECT_HEARING, 0.6f);
        Fill(manager.BonusSources.ShieldChargeDown, nameof(BonuseAudioSources.ShieldChargeDown), 1, EFFECT_HEARING, 0.6f);
        Fill(manager.BonusSources.BladePickUp, nameof(BonuseAudioSources.BladePickUp), 1, EFFECT_HEARING, 0.6f);
        Fill(manager.EffectSources.BulletHit, nameof(EffectAudioSources.BulletHit), 4, EFFECT_HEARING, 0.5f);
        Fill(manager.EffectSources.ShieldHit, nameof(EffectAudioSources.ShieldHit), 2, EFFECT_HEARING, 0.5f);
        Fill(manager.EffectSources.ExplosionHuge, nameof(EffectAudioSources.ExplosionHuge), 1, EXPLOSION_HEARING, 0.9f);
        Fill(manager.EffectSources.ExplosionSmall, nameof(EffectAudioSources.ExplosionSmall), 1, EXPLOSION_HEARING, 0.75f);

        // All or nothing: a single voice supplied by the scene keeps every default voice out.
        if (manager.VoiceSources.Sources.Count == 0)
        {
            foreach (var clip in library.Voices)
            {
                var voice = Template(Root(), clip.Name, clip, sounds, EXPLOSION_HEARING, 0.7f);
                // Set after Template, which leaves the blend at the component's default: voices
                // are not placed in the world as shots and hits are.
                voice.SpatialBlend = 0f;
                manager.VoiceSources.Sources.Add(voice);
            }
        }
    }

    /// <summary>Fills the tracks the scene left unset; true when any was filled.</summary>
    public static bool FillMusic(AudioManager manager, MusicTracks tracks)
    {
        // Menu and battle music are judged separately, so a scene with only its own menu track
        // still receives the battle tracks.
        bool filled = false;
        if (manager.MenuMusic == null)
        {
            manager.MenuMusic = tracks.Menu;
            filled = true;
        }
        if (manager.BattleMusic.Count == 0)
        {
            // Copies the entries into the manager's own list, so later changes to that list do not
            // reach tracks.Battle.
            manager.BattleMusic.AddRange(tracks.Battle);
            filled = true;
        }
        return filled;
    }

    /// <summary>The looping music player, silent until a track is faded in.</summary>
    public static AudioSource CreateMusicBox(Scene scene, AudioMixerGroup music)
    {
        var obj = scene.CreateObject("MusicBox");
        obj.KeepAlive = true;
        var box = obj.AddComponent<AudioSource>();
        box.PlayOnAwake = false;
        box.Loop = true;
        box.Volume = 0f;
        box.SpatialBlend = 0f;
        box.MixerGroup = music;
        return box;
    }

    /// <summary>
    /// Builds one source as an inactive child of root, in root's scene. Only clip, group, hearing
    /// and volume differ between templates; the pan and minimum distances are common to all.
    /// </summary>
    private static AudioSource Template(SceneObject root, string name, AudioClip clip, AudioMixerGroup group, float hearing, float volume)
    {
        var obj = root.Scene.CreateObject(name, root.Transform, active: false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        source.PlayOnAwake = false;
        source.Volume = volume;
        source.MaxDistance = hearing;
        source.PanDistance = PAN_DISTANCE;
        // Hearing must stay above this value, or the minimum distance would pass the maximum; the
        // smallest in use is 20.
        source.MinDistance = 2f;
        source.MixerGroup = group;
        return source;
    }
}
