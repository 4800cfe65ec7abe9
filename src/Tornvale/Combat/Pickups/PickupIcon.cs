namespace Tornvale.Combat;

/// <summary>The generated pictures a pickup can show.</summary>
public enum PickupIcon
{
    Health,
    Shield,
    Blade,
    Explosion,
    SkillHealth,
    SkillSpeed,
    SkillDamage,
    SkillAmmo,
    SkillExperience,
    TwinGun,
    Shotgun,
    Laser,
    Rocket,
}
