/*
 * Draws a ring around a ship and a triangle on it that points where the ship aims. Attach builds
 * both under the ship, and Measure takes the arrow's distance from the ring's centre and makes
 * them transparent. Each frame Update looks up the ship if it has none yet, cancels the inherited
 * rotation, and then either places the arrow and fades in or, with a zero aim, fades out.
 */
using System.Numerics;
using Tornvale.Combat;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>A circle around a ship with an arrow on it along the ship's aim, shown while the aim stick is touched.</summary>
public sealed class AimingHelper : Component
{
    /// <summary>
    /// Alpha change per second: a full fade takes a third of a second, and a frame of 0.02 s moves
    /// alpha by 0.06.
    /// </summary>
    public const float ALPHA_CHANGE_TIME_FACTOR = 3f;
    public const float CIRCLE_RADIUS = 0.78f;

    public SpriteRenderer? AimingCircle;
    public SpriteRenderer? AimingArrow;

    private PlayerEntity? m_Player;
    private float m_ArrowRadius;

    public float ArrowRadius => m_ArrowRadius;

    /// <summary>Builds the indicator under a ship's root.</summary>
    public static AimingHelper Attach(Scene scene, Transform ship)
    {
        var obj = scene.CreateObject("AimingHelper", ship);
        var circle = obj.AddComponent<SpriteRenderer>();
        circle.Shape = SpriteShape.Ring;
        circle.InnerRatio = 0.94f;
        circle.Size = new Vector2(CIRCLE_RADIUS * 2f, CIRCLE_RADIUS * 2f);
        circle.Color = Color.White.WithAlpha(0f);
        circle.SortingOrder = 8;
        var arrowObj = scene.CreateObject("AimingArrow", obj.Transform);
        // This offset also sets the orbit: Measure reads it back as a radius of 0.78.
        arrowObj.Transform.LocalPosition = new Vector3(0f, CIRCLE_RADIUS, 0f);
        var arrow = arrowObj.AddComponent<SpriteRenderer>();
        arrow.Shape = SpriteShape.Triangle;
        arrow.Size = new Vector2(0.2f, 0.18f);
        arrow.Color = Color.White.WithAlpha(0f);
        arrow.SortingOrder = 9;
        var helper = obj.AddComponent<AimingHelper>();
        helper.AimingCircle = circle;
        helper.AimingArrow = arrow;
        // If Awake runs as the component is added, both renderers are still null and Measure
        // returns early, so it is called again once they are set.
        helper.Measure();
        return helper;
    }

    public float GetAlpha(float curAlpha, bool fade)
    {
        float step = ALPHA_CHANGE_TIME_FACTOR * Scene.Clock.DeltaTime;
        // The clamp ends the fade at exactly 0 or 1, so calling this every frame does no harm once
        // the end is reached.
        return Math.Clamp(fade ? curAlpha - step : curAlpha + step, 0f, 1f);
    }

    public void ChangeElementsAlpha(bool fade)
    {
        if (AimingCircle != null) AimingCircle.Color = AimingCircle.Color.WithAlpha(GetAlpha(AimingCircle.Color.A, fade));
        if (AimingArrow != null) AimingArrow.Color = AimingArrow.Color.WithAlpha(GetAlpha(AimingArrow.Color.A, fade));
    }

    protected override void Awake() => Measure();

    protected override void Update()
    {
        // Retried each frame until a ship is found, then kept.
        m_Player ??= FindShip();
        if (m_Player == null) return;
        // The ship turns as it flies; the indicator keeps to the arena's axes.
        Transform.Rotation = Quaternion.Identity;
        var aim = m_Player.AimDirection;
        // Leaving here also keeps a zero vector from Normalize, which would yield NaN. The arrow
        // is not moved, so it fades out at its last direction.
        if (aim == Vector2.Zero)
        {
            ChangeElementsAlpha(true);
            return;
        }
        var u = Vector2.Normalize(aim);
        if (AimingArrow != null && AimingCircle != null)
        {
            var centre = AimingCircle.Transform.LocalPosition;
            var t = AimingArrow.Transform;
            t.LocalPosition = centre + new Vector3(u * m_ArrowRadius, 0f);
            // The angle is measured from straight up, as the triangle is built: an aim of (0, 1)
            // gives 0, and (1, 0) gives Atan2(-1, 0), a quarter turn clockwise.
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(-u.X, u.Y));
        }
        ChangeElementsAlpha(false);
    }

    private void Measure()
    {
        if (AimingCircle == null || AimingArrow == null) return;
        m_ArrowRadius = Vector3.Distance(AimingArrow.Transform.LocalPosition, AimingCircle.Transform.LocalPosition);
        AimingCircle.Color = AimingCircle.Color.WithAlpha(0f);
        AimingArrow.Color = AimingArrow.Color.WithAlpha(0f);
    }

    private PlayerEntity? FindShip()
    {
        // Climbs from the parent upwards and takes the nearest PlayerEntity; null if the top is
        // reached without one.
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<PlayerEntity>() is { } ship) return ship;
        }
        return null;
    }
}
