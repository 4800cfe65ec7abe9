using Tornvale.Core;

namespace Tornvale.Battle;

/// <summary>One kind of pickup; its place in the controller's list is its identifier on the wire.</summary>
public sealed class BonusTemplate
{
    public BonusTemplate(string name, MainController.BattleType battleType = MainController.BattleType.NONE)
    {
        Name = name;
        BattleType = battleType;
    }

    public string Name { get; }

    /// <summary>The mode this pickup belongs to; NONE for every mode.</summary>
    public MainController.BattleType BattleType { get; }

    public override string ToString() => Name;
}
