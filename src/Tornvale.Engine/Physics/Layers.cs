namespace Tornvale.Engine;

/// <summary>The named physics layers and their indices; a mask has bit (1 &lt;&lt; index) set per layer.</summary>
public static class Layers
{
    public const int COUNT = 32;

    public const int DEFAULT = 0;
    public const int PLAYER = 1;
    public const int ENEMY = 2;
    public const int PLAYER_BULLET = 3;
    public const int ENEMY_BULLET = 4;

    public const int ALL_MASK = -1;

    private static readonly string[] s_Names = ["Default", "Player", "Enemy", "PlayerBullet", "EnemyBullet"];

    /// <summary>The index of a named layer, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < s_Names.Length; i++)
        {
            if (string.Equals(s_Names[i], name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>The name of a layer, or the empty string for an unnamed one.</summary>
    public static string LayerToName(int layer) => layer >= 0 && layer < s_Names.Length ? s_Names[layer] : string.Empty;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The mask of one layer index (taken modulo 32).</summary>
    public static int Mask(int layer) => 1 << (layer & (COUNT - 1));
}
