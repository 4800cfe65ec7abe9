/*
 * Supplies constant sound keys, each value spelled like its constant; C# copies a const into the
 * assemblies that use it, so after changing a value, rebuild those too or they go on asking for
 * the old key.
 */
namespace Tornvale.Combat;

/// <summary>Names of the sound effects ships and weapons ask the host to play.</summary>
public static class ArenaSounds
{
    public const string GunShot = "GunShot";
    public const string PlasmaShot = "PlasmaShot";
    public const string LaserShot = "LaserShot";
    public const string ShotgunShot = "ShotgunShot";
    public const string BulletHit = "BulletHit";
    public const string ShieldHit = "ShieldHit";
    public const string ExplosionHuge = "ExplosionHuge";
    public const string ExplosionSmall = "ExplosionSmall";
    public const string HealthPickUp = "HealthPickUp";
    public const string ShieldChargeUp = "ShieldChargeUp";
    public const string ShieldChargeDown = "ShieldChargeDown";
    public const string BladePickUp = "BladePickUp";
}
