namespace Tornvale.Combat;

/// <summary>The active power-ups of one ship; created with the ship and kept for its pooled life.</summary>
public sealed class BonusController
{
    public enum BonusType
    {
        None = 0,
        Health = 1,
        Shield = 2,
        Blade = 3,
        Explosion = 4,
        SkillHealth = 5,
        SkillSpeed = 6,
        SkillDamage = 7,
        SkillAmmo = 8,
        SkillExperience = 9,
    }

    public const float SHIELD_DURATION = 5f;
    public const float BLADE_DURATION = 5f;
    public const float SHIELD_DURATION_PER_BONUS = 0.2f;
    public const float BLADE_DURATION_PER_BONUS = 0.15f;

    private readonly List<BaseBonus> m_ActiveBonuses = [];
    private PlayerEntity? m_Owner;

    public PlayerEntity? Owner => m_Owner;

    public IReadOnlyList<BaseBonus> ActiveBonuses => m_ActiveBonuses;

    /// <summary>Binds the ship and clears every effect.</summary>
    public void Initialize(PlayerEntity owner)
    {
        m_Owner = owner;
        Reset();
    }

    /// <summary>Whether an active effect of that type is in the list.</summary>
    public bool Contains(BonusType bonusType)
    {
        for (int i = 0; i < m_ActiveBonuses.Count; i++)
        {
            var b = m_ActiveBonuses[i];
            if (b.Type == bonusType && b.IsActive) return true;
        }
        return false;
    }

    /// <summary>
    /// Grants one power-up: a non-stackable effect already in the list (working or not) is refreshed,
    /// otherwise a new one is made from the owner's current values.
    /// </summary>
    public void AddBonus(BonusType bonusType)
    {
        if (bonusType == BonusType.None || m_Owner == null) return;
        for (int i = 0; i < m_ActiveBonuses.Count; i++)
        {
            var b = m_ActiveBonuses[i];
            if (b.Type == bonusType && !b.Stackable)
            {
                b.Refresh();
                return;
            }
        }
        BaseBonus? created = bonusType switch
        {
            BonusType.Health => new HealthBonus(m_Owner),
            BonusType.Shield => new ShieldBonus(m_Owner),
            BonusType.Blade => new BladeBonus(m_Owner),
            BonusType.Explosion => new ExplosionBonus(m_Owner),
            BonusType.SkillHealth or BonusType.SkillSpeed or BonusType.SkillDamage or BonusType.SkillAmmo => new SkillBonus(m_Owner, bonusType),
            BonusType.SkillExperience => new SkillExperienceBonus(m_Owner),
            _ => null,
        };
        if (created != null) m_ActiveBonuses.Add(created);
    }

    /// <summary>Moves the working effect of that type on by <paramref name="seconds"/>, for a grant heard of late.</summary>
    public void Age(BonusType bonusType, float seconds)
    {
        if (seconds <= 0f) return;
        for (int i = 0; i < m_ActiveBonuses.Count; i++)
        {
            var b = m_ActiveBonuses[i];
            if (b.Type == bonusType && b.IsActive && !b.Stackable) b.Age(seconds);
        }
    }

    /// <summary>Appends an effect built by its grant.</summary>
    public void Add(BaseBonus bonus) => m_ActiveBonuses.Add(bonus);

    /// <summary>Stops every effect in list order, then empties the list.</summary>
    public void Reset()
    {
        for (int i = 0; i < m_ActiveBonuses.Count; i++) m_ActiveBonuses[i].Stop();
        m_ActiveBonuses.Clear();
    }

    /// <summary>Steps every effect; one that is no longer active leaves the list in the same frame.</summary>
    public void Update()
    {
        int i = 0;
        while (i < m_ActiveBonuses.Count)
        {
            var b = m_ActiveBonuses[i];
            b.Step();
            if (!b.IsActive) m_ActiveBonuses.RemoveAt(i);
            else i++;
        }
    }
}
