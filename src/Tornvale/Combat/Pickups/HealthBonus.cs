namespace Tornvale.Combat;

/// <summary>Restores the ship's health to its maximum at its first step.</summary>
public sealed class HealthBonus : BaseBonus
{
    public HealthBonus(PlayerEntity owner) : base(owner, 0f) => Type = BonusController.BonusType.Health;

    public override void Step()
    {
        if (!IsActive) return;
        m_Owner.Host?.PlaySound(ArenaSounds.HealthPickUp, m_Owner.GetAudioPosition());
        m_Owner.RestoreHealth();
        m_Owner.Host?.SendShipHealth(m_Owner);
        Stop();
    }
}
