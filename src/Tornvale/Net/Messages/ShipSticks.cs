using System.Numerics;
using Tornvale.Combat;
using Tornvale.Relay;

namespace Tornvale.Net.Messages;

/// <summary>
/// The body of both control messages: a ship's id, its two sticks as angle and length bytes, and its
/// position as two floats. Newer senders add what a receiver needs to run the report forward to the
/// present: the velocity and speed, the sender's own one-way delay to the relay, and whether it fires.
/// A report without them still steers the ship, the old way.
/// </summary>
public readonly record struct ShipSticks(short EntityId, byte MoveAngle, byte MoveLength, byte AimAngle, byte AimLength, Vector2 Position)
{
    private const int ENTITY_KEY = 1;
    private const int MOVE_ANGLE_KEY = 2;
    private const int MOVE_LENGTH_KEY = 3;
    private const int AIM_ANGLE_KEY = 4;
    private const int AIM_LENGTH_KEY = 5;
    private const int X_KEY = 6;
    private const int Y_KEY = 7;
    private const int VX_KEY = 8;
    private const int VY_KEY = 9;
    private const int SPEED_KEY = 10;
    private const int DELAY_KEY = 11;
    private const int FIRE_KEY = 12;

    /// <summary>Whether the report carries velocity, speed and delay (a sender of this version).</summary>
    public bool HasMotion { get; init; }

    /// <summary>Velocity in world units per second.</summary>
    public Vector2 Velocity { get; init; }

    /// <summary>Speed along the stick in world units per second.</summary>
    public float Speed { get; init; }

    /// <summary>The sender's estimate of its one-way delay to the relay, in milliseconds.</summary>
    public short DelayMs { get; init; }

    /// <summary>Whether the ship fires: the aim stick is past the trigger point.</summary>
    public bool Firing { get; init; }

    public Vector2 Move => Dequantize(MoveAngle, MoveLength);

    public Vector2 Aim => Dequantize(AimAngle, AimLength);

    /// <summary>The ship's sticks and position alone, in the older form.</summary>
    public static ShipSticks Of(PlayerEntity ship) => Of(ship, 0) with { HasMotion = false };

    /// <summary>The ship's sticks, position and motion; <paramref name="delayMs"/> is the sender's one-way delay.</summary>
    public static ShipSticks Of(PlayerEntity ship, int delayMs)
    {
        var (moveAngle, moveLength) = Quantize(ship.MoveInputDirection);
        var (aimAngle, aimLength) = Quantize(ship.AimDirection);
        return new ShipSticks(ship.Id, moveAngle, moveLength, aimAngle, aimLength, ship.BodyPosition)
        {
            HasMotion = true,
            Velocity = ship.MoveDirection,
            Speed = ship.CurrentSpeed,
            DelayMs = (short)Math.Clamp(delayMs, 0, short.MaxValue),
            Firing = ship.AimDirection.LengthSquared() > PlayerEntity.FIRE_THRESHOLD_SQR,
        };
    }

    /// <summary>Angle byte (1/255 of a turn) and rounded length byte of a stick vector.</summary>
    public static (byte Angle, byte Length) Quantize(Vector2 v)
    {
        double theta = Math.Atan2(v.Y, v.X);
        if (theta < 0) theta += 2 * Math.PI;
        int angle = (int)Math.Round(theta * 0.5 / Math.PI * 255, MidpointRounding.ToEven);
        int length = (int)Math.Round(v.Length(), MidpointRounding.ToEven);
        return (unchecked((byte)angle), unchecked((byte)length));
    }

    public static Vector2 Dequantize(byte angle, byte length)
    {
        if (length == 0) return Vector2.Zero;
        double theta = angle / 255.0 * 2 * Math.PI;
        return new Vector2((float)(length * Math.Cos(theta)), (float)(length * Math.Sin(theta)));
    }

    public PropertyTable ToTable(byte kind)
    {
        var table = new PropertyTable
        {
            [Fields.KIND_KEY] = kind,
            [ENTITY_KEY] = EntityId,
            [MOVE_ANGLE_KEY] = MoveAngle,
            [MOVE_LENGTH_KEY] = MoveLength,
            [AIM_ANGLE_KEY] = AimAngle,
            [AIM_LENGTH_KEY] = AimLength,
            [X_KEY] = Position.X,
            [Y_KEY] = Position.Y,
        };
        if (!HasMotion) return table;
        table[VX_KEY] = Velocity.X;
        table[VY_KEY] = Velocity.Y;
        table[SPEED_KEY] = Speed;
        table[DELAY_KEY] = DelayMs;
        table[FIRE_KEY] = Firing;
        return table;
    }

    public static bool TryRead(PropertyTable table, byte kind, out ShipSticks sticks) => TryRead(table, kind, MessageLimits.Default, out sticks);

    public static bool TryRead(PropertyTable table, byte kind, in MessageLimits limits, out ShipSticks sticks)
    {
        sticks = default;
        if (!Fields.IsKind(table, kind)
            || !Fields.TryGet(table, ENTITY_KEY, out short id)
            || !Fields.TryGet(table, MOVE_ANGLE_KEY, out byte moveAngle)
            || !Fields.TryGet(table, MOVE_LENGTH_KEY, out byte moveLength)
            || !Fields.TryGet(table, AIM_ANGLE_KEY, out byte aimAngle)
            || !Fields.TryGet(table, AIM_LENGTH_KEY, out byte aimLength)
            || !Fields.TryGet(table, X_KEY, out float x)
            || !Fields.TryGet(table, Y_KEY, out float y)) return false;
        // A position that is not a number, or far outside the arena, would carry the ship away for good.
        if (!limits.Holds(new Vector2(x, y))) return false;
        sticks = new ShipSticks(id, moveAngle, moveLength, aimAngle, aimLength, new Vector2(x, y));
        // The motion keys count only all together and sane; otherwise the report is read the old way.
        if (Fields.TryGet(table, VX_KEY, out float vx) && Fields.TryGet(table, VY_KEY, out float vy)
            && Fields.TryGet(table, SPEED_KEY, out float speed) && Fields.TryGet(table, DELAY_KEY, out short delay)
            && Fields.TryGet(table, FIRE_KEY, out bool firing)
            && float.IsFinite(vx) && float.IsFinite(vy) && float.IsFinite(speed) && speed >= 0f && delay >= 0)
        {
            sticks = sticks with { HasMotion = true, Velocity = new Vector2(vx, vy), Speed = speed, DelayMs = delay, Firing = firing };
        }
        return true;
    }
}
