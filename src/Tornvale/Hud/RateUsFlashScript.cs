/*
 * Runs two counters down from 10 at 8 per second: the first sets the icon's swing, and once it has
 * fallen to 5 the second drives the caption's alpha and scale. Reset refills both, which starts
 * the sequence again.
 */
using System.Numerics;
using Tornvale.Core;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The rate-us button: its icon wiggles with a shrinking swing, then its caption fades in.</summary>
public sealed class RateUsFlashScript : Component
{
    public Image? Icon;
    public Text? Text;

    private float m_FadeDelta;
    private float m_RotateDelta;

    protected override void Start()
    {
        Reset();
        if (Text != null) Text.Alpha = 0f;
        SceneObject.GetComponent<Button>()?.OnClick.AddListener(() => MainController.GetInstance().cb_RateUs());
    }

    public void Reset()
    {
        m_FadeDelta = 10f;
        m_RotateDelta = 10f;
    }

    protected override void Update()
    {
        float t = Scene.Clock.Time;
        float dt = Scene.Clock.DeltaTime;
        if (Icon != null)
        {
            // The swing is in degrees, at most 10 either way at first and 0 after 1.25 seconds.
            Icon.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(20f * t) * m_RotateDelta * MathF.PI / 180f);
            m_RotateDelta = Math.Max(0f, m_RotateDelta - 8f * dt);
        }
        if (Text == null) return;
        if (m_RotateDelta > 5f)
        {
            Text.Alpha = 0f;
            return;
        }
        // The caption appears at full alpha and scale 0.4, then thins to 0 as it grows to 1.4,
        // over 10 / 8 = 1.25 seconds.
        Text.Alpha = m_FadeDelta / 10f;
        float s = 1.4f - m_FadeDelta / 10f;
        Text.Transform.LocalScale = new Vector3(s, s, 1f);
        m_FadeDelta = Math.Max(0f, m_FadeDelta - 8f * dt);
    }
}
