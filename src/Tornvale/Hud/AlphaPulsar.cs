using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>An attention blink: the text flickers for a moment, with its element's sound, and settles fully opaque.</summary>
public sealed class AlphaPulsar : Component
{
    public float StartAlpha = 1f;

    private Text? m_Text;

    protected override void Start()
    {
        m_Text = SceneObject.GetComponent<Text>();
        if (StartAlpha > 0f) SceneObject.GetComponent<AudioSource>()?.Play();
    }

    protected override void Update()
    {
        if (StartAlpha <= 0f) return;
        float s = StartAlpha;
        if (m_Text != null) m_Text.Alpha = 1f - s + s * (MathF.Sin(20f * Scene.Clock.Time) + 1f) / 2f;
        StartAlpha = Math.Max(0f, s - Scene.Clock.DeltaTime);
    }
}
