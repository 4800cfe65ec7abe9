using System.Numerics;
using Tornvale.Combat;

namespace Tornvale.Bench.NetSync;

/// <summary>What flies the clients' own ships: scripted flights, or the bot brain through the sticks.</summary>
internal static class Pilots
{
    public const float FULL = 45f;

    /// <summary>
    /// A 16 s loop with a phase of its own per pilot: straight through the middle, a circle, sharp 90° turns every
    /// half second, a stop; a burst of fire outward every 3 s. Ships never take damage, so nothing dies.
    /// </summary>
    public static void Scripted(SyncClient c, int index, double seconds)
    {
        var ship = c.Main.ControlledPlayer?.Entity;
        var input = c.Scene.Input;
        if (ship == null)
        {
            Release(c);
            return;
        }
        ship.Invariable = true;
        double t = seconds + index * 3.7;
        double loop = t % 16.0;
        var pos = ship.BodyPosition;
        Vector2 move;
        if (loop < 4) move = Toward(-pos + new Vector2(index, -index));
        else if (loop < 8) move = Angle((float)(loop * 0.9 + index));
        else if (loop < 10) move = Angle((float)(Math.Floor(loop * 2) * Math.PI / 2 + index));
        else if (loop < 12) move = Vector2.Zero;
        else move = Angle((float)(loop * -1.4 + index));
        if (pos.Length() > 17f) move = Toward(-pos);
        var aim = t % 3.0 < 1.0 ? Toward(pos.LengthSquared() > 0.01f ? pos : Vector2.UnitX) * 60f : Vector2.Zero;
        Set(c, move * FULL, aim);
    }

    /// <summary>The bot brain flies the own ship, turning back before the ring.</summary>
    public static void Brain(SyncClient c)
    {
        var own = c.Main.ControlledPlayer?.Entity;
        if (own == null)
        {
            Release(c);
            return;
        }
        BotController.UpdateAi(own);
        var move = own.MoveInputDirection;
        if (own.BodyPosition.Length() > c.Main.ArenaRadius * 0.8f) move = -Vector2.Normalize(own.BodyPosition) * FULL;
        Set(c, move, own.AimDirection);
    }

    private static void Set(SyncClient c, Vector2 move, Vector2 aim)
    {
        var input = c.Scene.Input;
        input.SetAxis("MoveX", move.X);
        input.SetAxis("MoveY", move.Y);
        input.SetAxis("AimX", aim.X);
        input.SetAxis("AimY", aim.Y);
    }

    private static void Release(SyncClient c) => Set(c, Vector2.Zero, Vector2.Zero);

    private static Vector2 Toward(Vector2 v) => v.LengthSquared() > 1e-6f ? Vector2.Normalize(v) : Vector2.UnitX;

    private static Vector2 Angle(float a) => new(MathF.Cos(a), MathF.Sin(a));
}
