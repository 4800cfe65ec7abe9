namespace Tornvale.Combat;

/// <summary>A practice skill level (health, speed, damage or ammunition): a counter that never expires.</summary>
public sealed class SkillBonus : BaseBonus
{
    public SkillBonus(PlayerEntity owner, BonusController.BonusType type) : base(owner, 0f)
    {
        Type = type;
        Power = 1;
        Apply();
    }

    /// <summary>A further grant of the same skill raises its level.</summary>
    public override void Refresh()
    {
        Power += 1;
        Apply();
    }

    public override void Stop()
    {
        base.Stop();
        Power = 0;
    }

    private void Apply()
    {
        switch (Type)
        {
            case BonusController.BonusType.SkillHealth: m_Owner.RecalculateHealth(Power); break;
            case BonusController.BonusType.SkillSpeed: m_Owner.RecalculateSpeed(Power); break;
            case BonusController.BonusType.SkillDamage: m_Owner.RecalculateDamage(Power); break;
            case BonusController.BonusType.SkillAmmo: m_Owner.RecalculateAmmo(Power); break;
        }
    }
}
