using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>The look of a pickup: a glowing plate, a slowly turning rim and one icon out of the set built with the template.</summary>
public sealed class PickupVisual : Component
{
    public const float POP_IN_TIME = 0.25f;

    public readonly Dictionary<PickupIcon, SceneObject> Icons = [];

    public SceneObject? Rim;

    public SpriteRenderer? Halo;

    public PickupIcon Shown { get; private set; }

    public void Show(PickupIcon icon)
    {
        Shown = icon;
        foreach (var (key, obj) in Icons) obj.SetActive(key == icon);
        if (Halo != null) Halo.Color = PickupFactory.IconColor(icon).WithAlpha(0.55f);
        if (Rim?.GetComponent<SpriteRenderer>() is { } rim) rim.Color = PickupFactory.IconColor(icon).WithAlpha(0.9f);
        Animate(0f);
    }

    /// <summary>Pops in when it appears, then breathes and turns its rim so it catches the eye.</summary>
    public void Animate(float age)
    {
        float pop = MathF.Min(1f, age / POP_IN_TIME);
        float s = pop * (1f + 0.06f * MathF.Sin(age * 4f));
        Transform.LocalScale = new Vector3(s, s, 1f);
        if (Rim != null) Rim.Transform.Angle2D = age * BonusEntity.SPIN_DEGREES_PER_SECOND;
        if (Halo != null) Halo.Color = Halo.Color with { A = 0.4f + 0.2f * MathF.Sin(age * 3f) };
    }
}
