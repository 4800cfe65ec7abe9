namespace Tornvale.Combat;

/// <summary>Base of every power-up effect a ship's <see cref="BonusController"/> holds.</summary>
public abstract class BaseBonus
{
    protected BaseBonus(PlayerEntity owner, float duration)
    {
        m_Owner = owner;
        m_Duration = duration;
    }

    public BonusController.BonusType Type = BonusController.BonusType.None;

    /// <summary>A stackable effect is never refreshed; each grant makes a new one.</summary>
    public bool Stackable;

    public bool IsActive = true;

    /// <summary>Level counter of the skill effects.</summary>
    public int Power;

    protected readonly PlayerEntity m_Owner;

    protected readonly float m_Duration;

    public virtual void Step() { }

    public virtual void Refresh() { }

    /// <summary>Moves the effect on by <paramref name="seconds"/>: it was granted that long ago.</summary>
    public virtual void Age(float seconds) { }

    public virtual void Stop() => IsActive = false;
}
