using System.Numerics;
using Tornvale.Combat;

namespace Tornvale.Net;

/// <summary>
/// When a ship's report goes out: at a fixed rate, and at once when what the others predict from the last one
/// stops holding: fire starts or stops, or the steering stick starts, stops or turns by more than 20°. A report
/// of such a change goes out again in the next frame, so one lost datagram does not cost a whole interval.
/// </summary>
public sealed class ControlsSchedule
{
    public const int INTERVAL_MS = 50;
    public const float TURN_DEGREES = 20f;

    private static readonly float s_TurnCos = MathF.Cos(TURN_DEGREES * MathF.PI / 180f);

    private readonly int m_IntervalMs;
    private bool m_Any;
    private int m_LastTick;
    private short m_LastId;
    private bool m_LastFiring;
    private Vector2 m_LastMove;
    private bool m_Repeat;

    public ControlsSchedule(int intervalMs = INTERVAL_MS) => m_IntervalMs = intervalMs;

    /// <summary>Whether the ship's report is due at <paramref name="tick"/> (the scene's millisecond count).</summary>
    public bool IsDue(PlayerEntity ship, int tick) => m_Repeat || !m_Any || ship.Id != m_LastId || IntervalPassed(tick) || Changed(ship);

    /// <summary>Notes what the report that just went out said.</summary>
    public void Sent(PlayerEntity ship, int tick)
    {
        m_Repeat = !m_Repeat && m_Any && ship.Id == m_LastId && !IntervalPassed(tick) && Changed(ship);
        m_Any = true;
        m_LastTick = tick;
        m_LastId = ship.Id;
        m_LastFiring = IsFiring(ship);
        m_LastMove = ship.MoveInputDirection;
    }

    // Two's complement difference: right across a wrap of the counter.
    private bool IntervalPassed(int tick) => unchecked(tick - m_LastTick) >= m_IntervalMs;

    private bool Changed(PlayerEntity ship)
    {
        if (IsFiring(ship) != m_LastFiring) return true;
        var move = ship.MoveInputDirection;
        bool moving = move != Vector2.Zero, wasMoving = m_LastMove != Vector2.Zero;
        if (moving != wasMoving) return true;
        return moving && Vector2.Dot(Vector2.Normalize(move), Vector2.Normalize(m_LastMove)) < s_TurnCos;
    }

    private static bool IsFiring(PlayerEntity ship) => ship.AimDirection.LengthSquared() > PlayerEntity.FIRE_THRESHOLD_SQR;
}
