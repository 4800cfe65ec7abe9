using System.Numerics;

namespace Tornvale.Engine;

/// <summary>
/// Plays a clip, flat or positioned. With spatial blend 1 the level falls linearly from
/// <see cref="MinDistance"/> to silence at <see cref="MaxDistance"/> (the hearing distance) from the listener;
/// blends in between mix flat and positioned. Without a backend that drives playback the source advances its
/// own <see cref="Time"/> on the scene's unscaled clock, so game logic sees sounds end on time even when silent.
/// </summary>
public sealed class AudioSource : Component
{
    private float m_Volume = 1f;
    private float m_SpatialBlend;
    private float m_Time;

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => m_Volume;
        set => m_Volume = MathUtil.Clamp01(value);
    }

    /// <summary>Playback speed; 1 is the clip's own.</summary>
    public float Pitch { get; set; } = 1f;

    public bool Loop { get; set; }

    public bool Mute { get; set; }

    /// <summary>Starts playing whenever the source becomes enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 is flat (2D), 1 fully positioned.</summary>
    public float SpatialBlend
    {
        get => m_SpatialBlend;
        set => m_SpatialBlend = MathUtil.Clamp01(value);
    }

    public float MinDistance { get; set; } = 1f;

    /// <summary>The hearing distance: beyond it a fully positioned source is silent.</summary>
    public float MaxDistance { get; set; } = 500f;

    /// <summary>How far to the side a source is panned fully; 0 uses the hearing distance.</summary>
    public float PanDistance { get; set; }

    public AudioMixerGroup? MixerGroup { get; set; }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Playback position in seconds; setting it while playing seeks.</summary>
    public float Time
    {
        get => m_Time;
        set
        {
            float length = Clip?.Length ?? 0f;
            m_Time = Math.Clamp(value, 0f, length);
            if (IsPlaying) Backend.Play(this);
        }
    }

    /// <summary>For the backend to keep its own per-source state (a voice, a stream).</summary>
    public object? BackendData { get; set; }

    /// <summary>The linear level to play at: volume, mute, mixer groups and distance.</summary>
    public float Gain
    {
        get
        {
            if (Mute) return 0f;
            float g = m_Volume * (MixerGroup?.Gain ?? 1f);
            return g * MathUtil.Lerp(1f, DistanceAttenuation(), m_SpatialBlend);
        }
    }

    /// <summary>Stereo position from -1 (left) to 1 (right) relative to the listener.</summary>
    public float Pan
    {
        get
        {
            var listener = AudioSystem.Of(Scene).Listener;
            float spread = PanDistance > 0f ? PanDistance : MaxDistance;
            if (listener == null || m_SpatialBlend <= 0f || spread <= 0f) return 0f;
            float side = Vector3.Dot(Transform.Position - listener.Transform.Position, listener.Transform.Right);
            return Math.Clamp(side / spread, -1f, 1f) * m_SpatialBlend;
        }
    }

    private IAudioBackend Backend => AudioSystem.Of(Scene).Backend;

    public void Play()
    {
        if (Clip == null) return;
        if (!IsPaused) m_Time = 0f;
        IsPlaying = true;
        IsPaused = false;
        Backend.Play(this);
    }

    public void Stop()
    {
        bool was = IsPlaying || IsPaused;
        IsPlaying = false;
        IsPaused = false;
        m_Time = 0f;
        if (was) Backend.Stop(this);
    }

    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
        Backend.Pause(this);
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
        Backend.Play(this);
    }

    /// <summary>Copies the settings (not the playback state) of a template, for pooled copies.</summary>
    public void CopySettingsFrom(AudioSource template)
    {
        Clip = template.Clip;
        Volume = template.Volume;
        Pitch = template.Pitch;
        Loop = template.Loop;
        Mute = template.Mute;
        PlayOnAwake = template.PlayOnAwake;
        SpatialBlend = template.SpatialBlend;
        MinDistance = template.MinDistance;
        MaxDistance = template.MaxDistance;
        PanDistance = template.PanDistance;
        MixerGroup = template.MixerGroup;
    }

    /// <summary>The backend's report of where playback is and whether it still runs.</summary>
    public void ReportPlayback(float time, bool playing)
    {
        m_Time = Math.Max(0f, time);
        if (!playing && IsPlaying)
        {
            IsPlaying = false;
            m_Time = 0f;
        }
    }

    /// <summary>Advances the position by <paramref name="seconds"/> of real time, when no backend drives it.</summary>
    internal void Advance(float seconds)
    {
        var clip = Clip;
        if (!IsPlaying || clip == null) return;
        float length = clip.Length;
        m_Time += seconds * Pitch;
        if (m_Time < length) return;
        if (Loop && length > 0f) m_Time %= length;
        else
        {
            IsPlaying = false;
            m_Time = 0f;
            Backend.Stop(this);
        }
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    protected internal override void Update()
    {
        if (!IsPlaying) return;
        var backend = Backend;
        if (backend.DrivesPlayback) backend.Update(this);
        else Advance(Scene.Clock.UnscaledDeltaTime);
    }

    private float DistanceAttenuation()
    {
        var listener = AudioSystem.Of(Scene).Listener;
        if (listener == null) return 1f;
        float d = Vector3.Distance(Transform.Position, listener.Transform.Position);
        if (d <= MinDistance) return 1f;
        if (d >= MaxDistance) return 0f;
        return 1f - (d - MinDistance) / (MaxDistance - MinDistance);
    }
}
