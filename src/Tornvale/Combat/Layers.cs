/*
 * Looks up five layer numbers by name in the engine's table and makes a one-bit mask from each.
 * Static fields are set in textual order, so a layer must stay above the mask built from it.
 */
namespace Tornvale.Combat;

/// <summary>The collision layers of the arena, resolved once from the engine's layer table.</summary>
public static class Layers
{
    public const string Default = "Default";
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string PlayerBullet = "PlayerBullet";
    public const string EnemyBullet = "EnemyBullet";

    public static readonly int DefaultLayer = Engine.Layers.NameToLayer(Default);
    public static readonly int DefaultMask = MaskOf(DefaultLayer);
    public static readonly int PlayerLayer = Engine.Layers.NameToLayer(Player);
    public static readonly int PlayerMask = MaskOf(PlayerLayer);
    public static readonly int EnemyLayer = Engine.Layers.NameToLayer(Enemy);
    public static readonly int EnemyMask = MaskOf(EnemyLayer);
    public static readonly int PlayerBulletLayer = Engine.Layers.NameToLayer(PlayerBullet);
    public static readonly int PlayerBulletMask = MaskOf(PlayerBulletLayer);
    public static readonly int EnemyBulletLayer = Engine.Layers.NameToLayer(EnemyBullet);
    public static readonly int EnemyBulletMask = MaskOf(EnemyBulletLayer);

    /// <summary>
    /// Layer 3 gives 1 &lt;&lt; 3 = 8. The &amp; 31 keeps the shift count within an int, so -1
    /// would select bit 31.
    /// </summary>
    private static int MaskOf(int layer) => 1 << (layer & 31);
}
