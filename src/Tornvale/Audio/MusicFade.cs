using Tornvale.Engine;

namespace Tornvale.Audio;

/// <summary>
/// The music cross-fade, run across frames: the playing track eases down to 0.1, the next track (or none)
/// takes its place at a random second of its first half, then eases up to <see cref="AudioManager.MUSIC_VOLUME_MAX"/>.
/// Each easing step waits for a fixed step and then for the next frame.
/// </summary>
public sealed class MusicFade : Component
{
    public const float FADE_OUT_FLOOR = 0.1f;
    public const float EASE = 0.25f;

    // Easing never lands exactly on the top level in floats; this close counts as there.
    private const float ARRIVED = 0.001f;

    private enum Phase
    {
        Idle,
        FadeOut,
        FadeIn,
    }

    private AudioSource? m_Box;
    private AudioClip? m_Next;
    private Phase m_Phase;
    private float m_Dt;
    private bool m_WaitFixed;
    private bool m_WaitFrame;
    private long m_ResumeFrame;

    public bool IsRunning => m_Phase != Phase.Idle;

    /// <summary>The clip the running fade leads to; null when it fades to silence or none runs.</summary>
    public AudioClip? Target => IsRunning ? m_Next : null;

    /// <summary>Replaces any fade in progress with one toward <paramref name="next"/> (null: silence).</summary>
    public void Begin(AudioSource box, AudioClip? next)
    {
        m_Box = box;
        m_Next = next;
        m_Dt = 0f;
        m_Phase = Phase.FadeOut;
        m_WaitFixed = false;
        m_WaitFrame = false;
        Resume();
    }

    public void Cancel()
    {
        m_Phase = Phase.Idle;
        m_WaitFixed = false;
        m_WaitFrame = false;
    }

    protected override void FixedUpdate()
    {
        if (!m_WaitFixed || m_Box == null) return;
        m_WaitFixed = false;
        float target = m_Phase == Phase.FadeOut ? 0f : AudioManager.MUSIC_VOLUME_MAX;
        m_Box.Volume += (target - m_Box.Volume) * (m_Dt * EASE);
        m_Dt = MathF.Min(1f, m_Dt + Scene.Clock.FixedDeltaTime);
        m_WaitFrame = true;
        m_ResumeFrame = Scene.Clock.FrameCount + 1;
    }

    protected override void Update()
    {
        if (!m_WaitFrame || Scene.Clock.FrameCount < m_ResumeFrame) return;
        m_WaitFrame = false;
        Resume();
    }

    /// <summary>Runs the sequence until it has to wait for a fixed step, or ends.</summary>
    private void Resume()
    {
        var box = m_Box;
        if (box == null) return;
        if (m_Phase == Phase.FadeOut)
        {
            if (box.Clip != null && box.Volume > FADE_OUT_FLOOR)
            {
                m_WaitFixed = true;
                return;
            }
            Swap(box);
            m_Dt = 0f;
            m_Phase = Phase.FadeIn;
        }
        if (m_Phase == Phase.FadeIn)
        {
            if (box.Clip != null && box.Volume < AudioManager.MUSIC_VOLUME_MAX - ARRIVED)
            {
                m_WaitFixed = true;
                return;
            }
            if (box.Clip != null) box.Volume = AudioManager.MUSIC_VOLUME_MAX;
            m_Phase = Phase.Idle;
        }
    }

    private void Swap(AudioSource box)
    {
        if (box.Clip != null) box.Stop();
        box.Clip = m_Next;
        if (m_Next == null) return;
        box.Volume = 0f;
        int b = (int)Math.Round(m_Next.Length / 2f, MidpointRounding.ToEven);
        int r = b > 0 ? Scene.PresentationRandom.Next(b) : 0;
        box.Play();
        box.Time = r;
    }
}
