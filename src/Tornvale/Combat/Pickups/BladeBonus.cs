/*
 * Runs a timed blade through three phases: charging up, working and charging down. The constructor
 * takes a blade object from the bonus pool as a child of the ship and hooks OnHit to its trigger
 * relay; BonusController then calls Step until IsActive turns false. Step measures progress from
 * m_PhaseTime, which Refresh and Age also move. Only the working phase raises the ship's
 * BladeSpeed and lets contacts send damage, and Stop undoes the speed, the handler and the spawn.
 */
using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>
/// Spinning blades that turn with the ship: while working they speed the ship up and cut every ship they
/// touch. Hits are reported by the owner's client, or by the master for a bot.
/// </summary>
public sealed class BladeBonus : BaseBonus
{
    public const float CHARGE_UP_TIME = 0.5f;
    public const float CHARGE_DOWN_TIME = 0.5f;
    public const int BLADE_DAMAGE = 100;
    public const float OWNER_SPEED_FACTOR = 1.8f;
    public const float EXTREME_X_SCALE = 2f;
    public const float EXTREME_Y_SCALE = 3f;
    public const float BASE_SCALE = 1f;

    private readonly SceneObject? m_Blade;
    private readonly PowerUpVisual? m_BladeRenderer;
    private readonly TriggerRelay? m_Relay;
    private readonly Action<Collider> m_OnHit;
    private readonly float m_InWorkTime;
    private ChargePhase m_CurrentPhase;
    /// <summary>
    /// Clock time at which the current phase began; Age can push it further back than the phase is
    /// long.
    /// </summary>
    private float m_PhaseTime;

    public BladeBonus(PlayerEntity owner)
        : base(owner, BonusController.BLADE_DURATION + BonusController.BLADE_DURATION_PER_BONUS * owner.BonusAmmo)
    {
        Type = BonusController.BonusType.Blade;
        m_OnHit = OnHit;
        var host = owner.Host;
        // Without a host there is no blade to show or hit with, yet the phases still run and
        // change the ship's speed.
        if (host != null)
        {
            m_Blade = host.BonusPool.Spawn(ArenaContent.BLADE, owner.Transform);
            m_Blade.Transform.LocalPosition = Vector3.Zero;
            m_Blade.Transform.LocalRotation = Quaternion.Identity;
            m_BladeRenderer = m_Blade.GetComponent<PowerUpVisual>();
            if (owner.Controller != null) m_BladeRenderer?.Tint(owner.Controller.GetColor());
            // Matches the start of charging up, where t = 0 gives alpha 0.
            m_BladeRenderer?.SetAlpha(0f);
            m_Relay = m_Blade.GetComponentInChildren<TriggerRelay>(includeInactive: true);
            m_Relay?.AddHandler(m_OnHit);
        }
        // The one second taken off is the two half-second charges. With BonusAmmo 2 the duration
        // is 5 + 0.15 * 2 = 5.3, of which 4.3 is cutting.
        m_InWorkTime = m_Duration - 1f;
        Start(ChargePhase.ChargingUp);
        host?.PlaySound(ArenaSounds.BladePickUp, owner.GetAudioPosition());
    }

    public ChargePhase CurrentPhase => m_CurrentPhase;

    /// <summary>Whether the blade is cutting, or stopped cutting no more than <paramref name="seconds"/> ago.</summary>
    public bool CutWithin(float seconds)
    {
        if (!IsActive) return false;
        if (m_CurrentPhase == ChargePhase.InWork) return true;
        // Charging down begins when cutting ends, so the time since m_PhaseTime is the time since
        // the last possible cut.
        return m_CurrentPhase == ChargePhase.ChargingDown && m_Owner.Scene.Clock.Time - m_PhaseTime <= seconds;
    }

    public override void Step()
    {
        if (!IsActive) return;
        float t = m_Owner.Scene.Clock.Time - m_PhaseTime;
        float a = 2f * t;
        switch (m_CurrentPhase)
        {
            case ChargePhase.ChargingUp:
                if (t > CHARGE_UP_TIME)
                {
                    Show(BASE_SCALE, BASE_SCALE, 1f);
                    // Worked out once, on entering this phase: MaxSpeed 5 and BonusSpeed 1 give
                    // 10.8. A later change of either is not followed while the blade works.
                    m_Owner.BladeSpeed = (m_Owner.MaxSpeed + m_Owner.BonusSpeed) * OWNER_SPEED_FACTOR;
                    Continue(ChargePhase.InWork, CHARGE_UP_TIME);
                }
                else
                {
                    // Shrinks and fades in: at t = 0.25, a is 0.5, so the scale is 1.5 by 2 and
                    // alpha 0.5. At t = 0.5 it reaches 1 by 1, fully opaque.
                    Show(EXTREME_X_SCALE - a, EXTREME_Y_SCALE - 2f * a, MathF.Min(a, 1f));
                }
                break;
            case ChargePhase.InWork:
                if (t > m_InWorkTime)
                {
                    m_Owner.BladeSpeed = 0f;
                    Continue(ChargePhase.ChargingDown, m_InWorkTime);
                }
                break;
            case ChargePhase.ChargingDown:
                if (t > CHARGE_DOWN_TIME) Stop();
                else Show(BASE_SCALE + a, BASE_SCALE + 2f * a, MathF.Max(0f, 1f - a));
                break;
        }
    }

    /// <summary>
    /// A working blade gets its full working time again from now, and a fading one charges up anew.
    /// One still charging up keeps its timing and only plays the sound.
    /// </summary>
    public override void Refresh()
    {
        if (m_CurrentPhase == ChargePhase.ChargingDown) Start(ChargePhase.ChargingUp);
        else if (m_CurrentPhase == ChargePhase.InWork) Start(ChargePhase.InWork);
        m_Owner.Host?.PlaySound(ArenaSounds.BladePickUp, m_Owner.GetAudioPosition());
    }

    public override void Stop()
    {
        IsActive = false;
        if (m_CurrentPhase == ChargePhase.InWork) m_Owner.BladeSpeed = 0f;
        // Must come off before the blade returns to the pool, or this effect would stay hooked to
        // an object that another ship may be given.
        m_Relay?.RemoveHandler(m_OnHit);
        var pool = m_Owner.Host?.BonusPool;
        if (m_Blade != null && pool != null && pool.IsSpawned(m_Blade)) pool.Despawn(m_Blade);
    }

    /// <summary>A contact with another ship while working; each new contact cuts again.</summary>
    public void OnHit(Collider other)
    {
        if (!IsActive || m_CurrentPhase != ChargePhase.InWork) return;
        if (other.SceneObject.GetComponent<PlayerEntity>() is not { } target || target == m_Owner) return;
        var host = m_Owner.Host;
        var source = m_Owner.Controller;
        if (host == null || source == null || target.Controller == null) return;
        // Clients hold their own copies of this blade; this test keeps the others silent, so one
        // contact is not sent once per client.
        bool reports = host.ControlledPlayer?.Entity == m_Owner || (host.IsMasterClient && source.IsBot);
        if (!reports) return;
        host.SendDamage(source, target.Controller, Engine.MathUtil.RoundToInt(BLADE_DAMAGE * m_Owner.BonusDamage), target.Id);
    }

    /// <summary>Starts the effect <paramref name="seconds"/> earlier, for a grant this client heard of late.</summary>
    public override void Age(float seconds)
    {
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
        // A charge-up begun at 10.0 makes work begin at 10.5, even if the frame ran at 10.53.
        m_PhaseTime += lastPhaseLength;
    }

    private void Show(float x, float y, float alpha)
    {
        if (m_Blade == null) return;
        m_Blade.Transform.LocalScale = new Vector3(x, y, 1f);
        m_BladeRenderer?.SetAlpha(alpha);
    }
}
