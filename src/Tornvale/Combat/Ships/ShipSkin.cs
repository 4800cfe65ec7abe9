namespace Tornvale.Combat;

/// <summary>One ship skin: the product key players and actor properties name it by, and its template in the players' pool.</summary>
public sealed record ShipSkin(string Key, string Template, string Name);
