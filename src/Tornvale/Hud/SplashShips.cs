/*
 * Circles a set of ships around the origin. Build creates each ship with its trail, body and
 * cockpit and stores its orbit; Update then derives position and heading from the clock alone, so
 * nothing accumulates between frames.
 */
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Hud;

/// <summary>A few ships circling behind the splash text, in the participant colours.</summary>
public sealed class SplashShips : Component
{
    private readonly List<(Transform Ship, float Radius, float Speed, float Phase)> m_Ships = [];

    public void Build(int count)
    {
        for (int i = 0; i < count; i++)
        {
            var ship = Scene.CreateObject("SplashShip" + i, Transform);
            var colour = new PlayerController(i + 1).GetColor();
            var trail = ship.AddComponent<TrailRenderer>();
            trail.Color = colour.WithAlpha(0.8f);
            trail.Time = 0.9f;
            trail.StartWidth = 0.22f;
            trail.EndWidth = 0f;
            var body = ship.AddComponent<SpriteRenderer>();
            body.Shape = SpriteShape.Ship;
            body.Size = new Vector2(0.7f, 0.8f);
            body.Color = colour;
            body.SortingOrder = 2;
            var cockpit = ship.AddComponent<SpriteRenderer>();
            cockpit.Shape = SpriteShape.Diamond;
            cockpit.Size = new Vector2(0.14f, 0.26f);
            cockpit.Offset = new Vector2(0f, 0.02f);
            cockpit.Color = Color.White.WithAlpha(0.85f);
            cockpit.SortingOrder = 3;
            float radius = 2.2f + i * 0.9f;
            // Neighbours circle in opposite directions, 0.12 slower per ship; the magnitude stays
            // above zero up to i = 7. Phases 2.1 radians apart, about 120 degrees, spread the
            // starting points.
            m_Ships.Add((ship.Transform, radius, (i % 2 == 0 ? 1f : -1f) * (0.9f - i * 0.12f), i * 2.1f));
        }
    }

    protected override void Update()
    {
        float t = Scene.Clock.Time;
        foreach (var (ship, radius, speed, phase) in m_Ships)
        {
            // Dividing by the radius gives an angular rate, so a ship covers 2 * |speed| units per
            // second: the first turns at 0.9 / 2.2 * 2, about 0.82 radians per second.
            float a = phase + t * speed / radius * 2f;
            var p = new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            // The derivative of the circle, flipped for ships going the other way so that they
            // point where they fly.
            var tangent = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * MathF.Sign(speed);
            ship.Position = new Vector3(p, 0f);
            ship.Angle2D = MathUtil.HeadingDegrees(tangent);
        }
    }
}
