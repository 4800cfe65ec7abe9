namespace Tornvale.Combat;

/// <summary>Names of the arena's object pools.</summary>
public static class ArenaPools
{
    public const string Players = "PlayersPool";
    public const string Bullets = "BulletsPool";
    public const string Effects = "EffectsPool";
    public const string Bonus = "BonusPool";
}
