using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>
/// The kinematic state of a ship: where it is, its velocity and its speed along the stick. One frame of
/// movement is <see cref="Step"/>, the same code for the ship that flies and for a copy run forward to
/// where a late report says it is by now.
/// </summary>
public struct ShipMotion
{
    /// <summary>The step a copy is run forward with: one frame at 60 per second.</summary>
    public const float PREDICTION_STEP = 1f / 60f;

    public Vector2 Position;
    public Vector2 Velocity;
    public float Speed;

    public ShipMotion(Vector2 position, Vector2 velocity, float speed)
    {
        Position = position;
        Velocity = velocity;
        Speed = speed;
    }

    /// <summary>The speed the move stick asks for: 0.75 of the top speed at full deflection.</summary>
    public static float TargetSpeed(Vector2 moveInput, float topSpeed) =>
        topSpeed * MathF.Min(PlayerEntity.MOVE_INPUT_CAP, moveInput.Length()) / PlayerEntity.STICK_MAGNITUDE;

    /// <summary>Speed, velocity and position after <paramref name="dt"/> seconds with the stick held.</summary>
    public void Step(Vector2 moveInput, float topSpeed, float dt)
    {
        float step = PlayerEntity.ACCELERATION * dt;
        if (moveInput != Vector2.Zero)
        {
            float target = TargetSpeed(moveInput, topSpeed);
            Speed = Speed < target ? MathF.Min(target, Speed + step) : MathF.Max(target, Speed - step);
        }
        else
        {
            Speed = MathF.Max(0f, Speed - step);
        }
        var unit = moveInput != Vector2.Zero ? Vector2.Normalize(moveInput) : Vector2.Zero;
        Velocity = Vector2.Lerp(Velocity, unit * Speed, MathUtil.Clamp01(PlayerEntity.VELOCITY_LERP * dt));
        Position += Velocity * dt;
    }

    /// <summary>Runs the state forward by <paramref name="seconds"/> in frame-sized steps.</summary>
    public void RunForward(Vector2 moveInput, float topSpeed, float seconds)
    {
        while (seconds > 1e-5f)
        {
            float dt = MathF.Min(PREDICTION_STEP, seconds);
            Step(moveInput, topSpeed, dt);
            seconds -= dt;
        }
    }
}
