/*
 * Protects a ship by setting its Invariable flag, which LowerHealth checks before taking health,
 * and draws a bubble that grows, holds and shrinks. The constructor raises the flag and starts the
 * first phase; Step then compares the scene clock with m_PhaseTime to scale the bubble, change
 * phase and finally call Stop. Start, Continue and Age all work by moving m_PhaseTime, so no
 * separate countdown is kept.
 */
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>A bubble that makes the ship take no damage for its whole duration, charge phases included.</summary>
public sealed class ShieldBonus : BaseBonus
{
    public const float CHARGE_UP_TIME = 0.5f;
    public const float CHARGE_DOWN_TIME = 0.5f;

    private readonly SceneObject? m_Shield;
    private readonly PowerUpVisual? m_ShieldRenderer;
    /// <summary>
    /// Full-size time: the whole duration less the two half-second charge phases, so a 10 s shield
    /// holds for 9 s.
    /// </summary>
    private readonly float m_InWorkTime;
    private ChargePhase m_CurrentPhase;
    private float m_PhaseTime;

    public ShieldBonus(PlayerEntity owner)
        : base(owner, BonusController.SHIELD_DURATION + BonusController.SHIELD_DURATION_PER_BONUS * owner.BonusAmmo)
    {
        Type = BonusController.BonusType.Shield;
        var host = owner.Host;
        if (host != null)
        {
            m_Shield = host.BonusPool.Spawn(ArenaContent.SHIELD, owner.Transform);
            m_Shield.Transform.LocalPosition = Vector3.Zero;
            // Show leaves its last scale on the object, so a reused bubble needs it set again.
            m_Shield.Transform.LocalScale = Vector3.One;
            m_ShieldRenderer = m_Shield.GetComponent<PowerUpVisual>();
            if (owner.Controller != null) m_ShieldRenderer?.Tint(owner.Controller.GetColor());
            m_ShieldRenderer?.SetAlpha(0f);
        }
        // Set outside the host check, so the ship is protected even when there is no bubble to
        // draw.
        owner.Invariable = true;
        m_InWorkTime = m_Duration - 1f;
        host?.PlaySound(ArenaSounds.ShieldChargeUp, owner.GetAudioPosition());
        Start(ChargePhase.ChargingUp);
    }

    public ChargePhase CurrentPhase => m_CurrentPhase;

    public PowerUpVisual? ShieldRenderer => m_ShieldRenderer;

    public override void Step()
    {
        if (!IsActive) return;
        // The bubble hangs from the ship, which turns with its heading; this keeps it upright.
        if (m_Shield != null) m_Shield.Transform.Rotation = Quaternion.Identity;
        float t = m_Owner.Scene.Clock.Time - m_PhaseTime;
        // At most one phase change happens per step. An effect aged by 2 s enters InWork on its
        // first step, with 1.5 s of that phase already counted.
        switch (m_CurrentPhase)
        {
            case ChargePhase.ChargingUp:
                if (t > CHARGE_UP_TIME)
                {
                    // The last growing frame can fall short of full size, so it is set exactly
                    // here.
                    Show(1f, 1f);
                    Continue(ChargePhase.InWork, CHARGE_UP_TIME);
                }
                else
                {
                    // Reaches 1 at half a second: 0.25 s in, scale and alpha are both 0.5.
                    Show(2f * t, MathF.Min(2f * t, 1f));
                }
                break;
            case ChargePhase.InWork:
                if (t > m_InWorkTime)
                {
                    m_Owner.Host?.PlaySound(ArenaSounds.ShieldChargeDown, m_Owner.GetAudioPosition());
                    Continue(ChargePhase.ChargingDown, m_InWorkTime);
                }
                break;
            case ChargePhase.ChargingDown:
                if (t > CHARGE_DOWN_TIME)
                {
                    Stop();
                }
                else
                {
                    float s = 1f - 2f * t;
                    Show(s, MathF.Max(0f, s));
                }
                break;
        }
    }

    /// <summary>A further shield keeps the bubble up: a fading one charges up again, a working one restarts its time.</summary>
    public override void Refresh()
    {
        m_Owner.Host?.PlaySound(ArenaSounds.ShieldChargeUp, m_Owner.GetAudioPosition());
        // During ChargingUp neither branch applies, so the running charge keeps its start time.
        if (m_CurrentPhase == ChargePhase.ChargingDown) Start(ChargePhase.ChargingUp);
        else if (m_CurrentPhase == ChargePhase.InWork) Start(ChargePhase.InWork);
    }

    public override void Stop()
    {
        IsActive = false;
        m_Owner.Invariable = false;
        var pool = m_Owner.Host?.BonusPool;
        // The spawn check keeps a repeated Stop from despawning a bubble that has already gone
        // back.
        if (m_Shield != null && pool != null && pool.IsSpawned(m_Shield)) pool.Despawn(m_Shield);
    }

    /// <summary>Starts the effect <paramref name="seconds"/> earlier, for a grant this client heard of late.</summary>
    public override void Age(float seconds)
    {
        // An earlier phase start makes the elapsed time longer; zero or negative ages change
        // nothing.
        if (seconds > 0f) m_PhaseTime -= seconds;
    }

    private void Start(ChargePhase phase)
    {
        m_CurrentPhase = phase;
        m_PhaseTime = m_Owner.Scene.Clock.Time;
    }

    // The next phase begins where the last one ended, not at this frame, so an aged effect keeps its time.
    private void Continue(ChargePhase phase, float lastPhaseLength)
    {
        m_CurrentPhase = phase;
        m_PhaseTime += lastPhaseLength;
    }

    private void Show(float scale, float alpha)
    {
        if (m_Shield == null) return;
        m_Shield.Transform.LocalScale = new Vector3(scale, scale, 1f);
        m_ShieldRenderer?.SetAlpha(alpha);
    }
}
