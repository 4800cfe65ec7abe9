using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>The hint's stick knob circles in a figure of eight, each hint at its own phase.</summary>
public sealed class TutorialStickMover : Component
{
    private float m_Phase;

    protected override void Start() => m_Phase = Scene.Random.Next(0, 1000);

    protected override void Update()
    {
        float t = Scene.Clock.Time + m_Phase;
        if (SceneObject.GetComponent<RectTransform>() is { } rt)
            rt.AnchoredPosition = new Vector2(MathF.Cos(t * 4f) * 50f, MathF.Sin(t * 2f) * 30f);
    }
}
