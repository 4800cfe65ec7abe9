using Tornvale.Combat;
using Tornvale.Core;

namespace Tornvale.Battle;

/// <summary>One kind of pickup; its place in the controller's list is its identifier on the wire.</summary>
public sealed class BonusTemplate
{
    public enum Type
    {
        NONE = 0,
        WEAPON = 1,
        POWERUP = 2,
    }

    public BonusTemplate(string name, MainController.BattleType battleType = MainController.BattleType.NONE)
    {
        Name = name;
        BattleType = battleType;
    }

    public string Name { get; }

    /// <summary>The mode this pickup belongs to; NONE for every mode.</summary>
    public MainController.BattleType BattleType { get; }

    /// <summary>The icon the pickup shows (see <see cref="PickupIcon"/>).</summary>
    public PickupIcon Sprite { get; init; } = PickupIcon.Health;

    public Type BonusType { get; init; }

    /// <summary>Given when <see cref="BonusType"/> is WEAPON.</summary>
    public WeaponTemplate? Weapon { get; init; }

    /// <summary>Given when <see cref="BonusType"/> is POWERUP.</summary>
    public BonusController.BonusType PowerUp { get; init; }

    public override string ToString() => Name;
}
