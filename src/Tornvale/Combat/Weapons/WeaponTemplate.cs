using System.Numerics;

namespace Tornvale.Combat;

/// <summary>A weapon's data: volleys, projectiles per muzzle, fire rate, projectile, sound and muzzles.</summary>
public sealed class WeaponTemplate
{
    public string Name = string.Empty;

    /// <summary>Volleys when the weapon is armed.</summary>
    public int BulletsMax = 10;

    /// <summary>Projectiles spawned at each muzzle per volley.</summary>
    public int BulletsPerShot = 1;

    /// <summary>Minimum seconds between two volleys.</summary>
    public float FireRate = 0.5f;

    /// <summary>Template name of the projectile in the bullet pool.</summary>
    public string Bullet = string.Empty;

    /// <summary>Played once per volley; null for none.</summary>
    public string? ShotSource;

    /// <summary>Muzzle offsets in the aim frame: x along the aim, y to the aim's left.</summary>
    public Vector3[] Muzzles = [Vector3.Zero];
}
