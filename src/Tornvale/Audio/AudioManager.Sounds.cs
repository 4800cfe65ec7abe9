using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Audio;

public sealed partial class AudioManager
{
    private Camera? m_Camera;

    /// <summary>Plays a named sound (the names of the sound groups' fields) at a position; unknown names are ignored.</summary>
    public void PlaySound(string name, Vector3 position)
    {
        if (m_ByName.TryGetValue(name, out var source)) PlayAudioSource(source, position);
    }

    /// <summary>
    /// Plays one pooled copy of the sound at the position's x and y, at the camera's depth. Nothing plays when
    /// the camera is farther than the sound's hearing distance or when that sound's copies are all playing.
    /// </summary>
    public AudioSource? PlayAudioSource(AudioSource? template, Vector3 position)
    {
        if (template == null || m_AudioPool == null) return null;
        var cameraPosition = CameraPosition();
        var p = new Vector3(position.X, position.Y, cameraPosition.Z);
        float dx = p.X - cameraPosition.X;
        float dy = p.Y - cameraPosition.Y;
        float d2 = dx * dx + dy * dy;
        if (!(d2 <= template.MaxDistance * template.MaxDistance)) return null;

        string key = template.SceneObject.Name;
        if (!m_AudioPool.HasTemplate(key)) RegisterEntry(m_AudioPool, new SoundPoolEntry(template, false, 0, 0, false));
        if (m_Limits.TryGetValue(key, out int limit) && PlayingCopies(m_AudioPool, key) >= limit) return null;

        var copy = m_AudioPool.Spawn<AudioSource>(key, p, Quaternion.Identity);
        copy.SpatialBlend = d2 < FLAT_DISTANCE_SQUARED ? 0f : POSITIONED_BLEND;
        return copy;
    }

    /// <summary>Cuts off any voice and plays the voice of a combo stage; a stage without a voice stays silent.</summary>
    public void PlayVoiceForKills(int index)
    {
        if (m_VoicePool == null) return;
        m_VoicePool.DespawnAll();
        if (index < 0 || index >= VoiceSources.Sources.Count)
        {
            m_Scene?.Log.Warning("AudioManager: no voice for combo stage " + index);
            return;
        }
        var voice = VoiceSources.Sources[index];
        string key = voice.SceneObject.Name;
        if (!m_VoicePool.HasTemplate(key)) RegisterEntry(m_VoicePool, BuildPoolEntry(voice, 1, 1));
        m_VoicePool.Spawn(key, CameraPosition(), Quaternion.Identity);
    }

    private Vector3 CameraPosition()
    {
        if (m_Camera == null || m_Camera.IsDestroyed) m_Camera = FindCamera();
        return m_Camera?.Transform.Position ?? Vector3.Zero;
    }

    private static int PlayingCopies(ObjectPool pool, string key)
    {
        int n = 0;
        var spawned = pool.Spawned;
        for (int i = 0; i < spawned.Count; i++)
        {
            if (pool.TemplateOf(spawned[i]) == key) n++;
        }
        return n;
    }

    private void RegisterEntry(ObjectPool pool, SoundPoolEntry entry)
    {
        var template = entry.Source;
        string key = template.SceneObject.Name;
        if (pool.HasTemplate(key)) return;
        pool.AddTemplate(key, scene => BuildCopy(scene, template), entry.Preload);
        if (entry.LimitInstances && pool == m_AudioPool) m_Limits[key] = entry.Limit;
    }

    private static SceneObject BuildCopy(Scene scene, AudioSource template)
    {
        var obj = scene.CreateObject(template.SceneObject.Name, active: false);
        var source = obj.AddComponent<AudioSource>();
        source.CopySettingsFrom(template);
        source.PlayOnAwake = true;
        obj.AddComponent<PooledSound>();
        return obj;
    }
}
