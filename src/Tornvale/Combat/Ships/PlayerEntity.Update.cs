using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

public partial class PlayerEntity
{
    protected override void Update()
    {
        var controller = Controller;
        if (controller == null) return;
        var host = Host;
        var pos = Transform.Position;
        controller.EntityLastPos = new Vector3(pos.X, pos.Y, 0f);

        Bonuses.Update();
        HealthBar?.SetHealth(m_MaxHealth > 0 ? Health / (float)m_MaxHealth : 0f);
        if (NickMesh != null && NickMesh.Text.Length == 0) ResetNick();
        if (!Weapon.HaveEnoughBullets && DefaultWeapon != null) Weapon.Initialize(DefaultWeapon);

        bool battle = host != null && host.IsBattleActive;
        if (controller.IsLocal && battle) UpdateControls();
        if (battle && host!.IsMasterClient && controller.IsBot) host.UpdateBotAi(this);

        float dt = Scene.Clock.DeltaTime;
        if (ReportsStale(host)) MoveInputDirection = Vector2.Zero;
        Move(dt);
        StepCorrection(dt);

        if (AimDirection.LengthSquared() > FIRE_THRESHOLD_SQR)
        {
            AimDirectionNormalized = Vector2.Normalize(AimDirection);
            if (Weapon.FireStep(Transform.Position, new Vector3(AimDirectionNormalized, 0f), this, PendingFireAge)) PendingFireAge = 0f;
        }
        else
        {
            PendingFireAge = 0f;
        }

        PlaceLabels();
    }

    /// <summary>Reads the local sticks into the two control vectors.</summary>
    public void UpdateControls()
    {
        var input = Scene.Input;
        AimDirection = new Vector2(input.GetAxis("AimX"), input.GetAxis("AimY"));
        MoveInputDirection = new Vector2(input.GetAxis("MoveX"), input.GetAxis("MoveY"));
    }

    /// <summary>The speed the move stick asks for: 0.75 of the top speed at full deflection.</summary>
    public float TargetSpeed() => ShipMotion.TargetSpeed(MoveInputDirection, TopSpeed);

    /// <summary>The most speed the ship can have now: its own, raised by the speed skill or the blade.</summary>
    public float TopSpeed => MathF.Max(BladeSpeed, MaxSpeed + BonusSpeed);

    /// <summary>Position, velocity and speed as one value.</summary>
    public ShipMotion Motion
    {
        get => new(BodyPosition, MoveDirection, m_CurrentSpeed);
        set
        {
            MoveDirection = value.Velocity;
            m_CurrentSpeed = value.Speed;
            var p = Transform.Position;
            Transform.Position = new Vector3(value.Position, p.Z);
        }
    }

    /// <summary>Speed, velocity, position and heading for one frame of <paramref name="dt"/> seconds.</summary>
    public void Move(float dt)
    {
        var motion = Motion;
        motion.Step(MoveInputDirection, TopSpeed, dt);
        Motion = motion;
        if (MoveDirection.LengthSquared() > 0.0001f) Transform.Angle2D = MathUtil.HeadingDegrees(MoveDirection);
    }

    /// <summary>Keeps the name label and the health bar upright above the ship.</summary>
    private void PlaceLabels()
    {
        var p = Transform.Position;
        if (NickMesh != null)
        {
            var t = NickMesh.Transform;
            t.Position = new Vector3(p.X, p.Y + NICK_HEIGHT, p.Z);
            t.Rotation = Quaternion.Identity;
        }
        if (OwnMarker != null)
        {
            var t = OwnMarker.Transform;
            t.Position = p;
            t.Rotation = Quaternion.Identity;
        }
        if (HealthBar != null)
        {
            var t = HealthBar.Transform;
            t.Position = new Vector3(p.X, p.Y + HEALTH_BAR_HEIGHT, p.Z);
            t.Rotation = Quaternion.Identity;
        }
    }
}
