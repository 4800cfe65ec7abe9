using System.Numerics;
using Tornvale.Combat;
using Tornvale.Engine;

namespace Tornvale.Range;

/// <summary>
/// Stick inputs for the range: target ships cruise around their posts and shoot at ships that come
/// close; in a demo run the local ship is flown the same way, by writing the input axes.
/// </summary>
public sealed class RangePilot
{
    public const float ENGAGE_RANGE = 8.5f;
    public const float POST_RADIUS = 2.2f;

    private readonly Dictionary<PlayerController, Vector2> m_Posts = [];
    private readonly List<PlayerController> m_Known = [];

    /// <summary>Every participant the pilot knows: where it patrols and whom it may shoot at.</summary>
    public void SetPost(PlayerController player, Vector2 post)
    {
        if (!m_Posts.ContainsKey(player)) m_Known.Add(player);
        m_Posts[player] = post;
    }

    /// <summary>Whom target ships shoot at; null lets them pick the nearest ship.</summary>
    public PlayerController? Quarry { get; set; }

    /// <summary>Share of the time a target ship keeps its trigger down, so the range is not a wall of fire.</summary>
    public float FireShare { get; set; } = 0.35f;

    /// <summary>Largest aiming error of a target ship, in degrees, so a moving pilot can dodge.</summary>
    public float AimWobble { get; set; } = 12f;

    /// <summary>Writes the two sticks of a ship: circle the post, aim at the quarry (or the nearest ship) in range.</summary>
    public void Fly(PlayerEntity ship)
    {
        var controller = ship.Controller;
        if (controller == null) return;
        Steer(ship, out var move, out var aim);
        ship.MoveInputDirection = move;
        ship.AimDirection = aim;
        if (aim == Vector2.Zero) return;
        float time = ship.Scene.Clock.Time;
        float phase = time * 0.35f + (controller.ActorNumber & 7) * 0.37f;
        if (phase - MathF.Floor(phase) > FireShare)
        {
            ship.AimDirection = Vector2.Normalize(aim) * 8f; // aim shown, trigger up
            return;
        }
        float wobble = MathF.Sin(time * 2.3f + controller.ActorNumber) * AimWobble * MathUtil.DEG2RAD;
        float c = MathF.Cos(wobble), s = MathF.Sin(wobble);
        ship.AimDirection = new Vector2(aim.X * c - aim.Y * s, aim.X * s + aim.Y * c);
    }

    /// <summary>The same brain for the local ship, through the input axes it reads.</summary>
    public void FlyByInput(PlayerEntity ship, InputState input)
    {
        Steer(ship, out var move, out var aim);
        input.SetAxis("MoveX", move.X);
        input.SetAxis("MoveY", move.Y);
        input.SetAxis("AimX", aim.X);
        input.SetAxis("AimY", aim.Y);
    }

    private void Steer(PlayerEntity ship, out Vector2 move, out Vector2 aim)
    {
        var controller = ship.Controller!;
        var pos = ship.Transform.Position2D;
        var post = m_Posts.TryGetValue(controller, out var p) ? p : Vector2.Zero;
        float t = ship.Scene.Clock.Time * 0.6f + (controller.ActorNumber & 7) * 0.8f;
        var waypoint = post + new Vector2(MathF.Cos(t), MathF.Sin(t)) * POST_RADIUS;
        var toWaypoint = waypoint - pos;
        move = toWaypoint.LengthSquared() > 0.04f ? Vector2.Normalize(toWaypoint) * PlayerEntity.STICK_MAGNITUDE : Vector2.Zero;

        aim = Vector2.Zero;
        float best = ENGAGE_RANGE * ENGAGE_RANGE;
        for (int i = 0; i < m_Known.Count; i++)
        {
            var other = m_Known[i];
            if (Quarry != null && !controller.IsLocal && other != Quarry) continue;
            var target = other.Entity;
            if (target == null || target == ship || !target.IsActiveAndEnabled) continue;
            var d = target.Transform.Position2D - pos;
            float d2 = d.LengthSquared();
            if (d2 >= best || d2 < 1e-6f) continue;
            best = d2;
            // Lead the target a little so moving ships still get hit.
            var lead = target.Transform.Position2D + target.MoveDirection * (MathF.Sqrt(d2) / 13f) - pos;
            aim = Vector2.Normalize(lead) * PlayerEntity.STICK_MAGNITUDE;
        }
    }
}
