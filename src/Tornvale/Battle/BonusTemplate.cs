namespace Tornvale.Battle;

/// <summary>One kind of pickup; its place in the controller's list is its identifier on the wire.</summary>
public sealed class BonusTemplate
{
    public BonusTemplate(string name) => Name = name;

    public string Name { get; }

    public override string ToString() => Name;
}
