using System.Numerics;
using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>
/// The arena's content in one place: ship skins, weapons, projectile and effect templates, and the
/// layer settings, registered once per scene as a service. Everything visible is generated in code.
/// </summary>
public sealed class ArenaContent
{
    public const string GUN_BULLET = "GunBullet";
    public const string PLASMA_BULLET = "PlasmaBullet";
    public const string SHOTGUN_PELLET = "ShotgunPellet";
    public const string LASER = "Laser";
    public const string ROCKET_SHELL = "RocketShell";
    public const string HOMING_ROCKET = "HomingRocket";

    public const string SPAWN_EFFECT = "SpawnBurst";
    public const string DEATH_EFFECT = "DeathBurst";
    public const string HIT_EFFECT = "HitSpark";
    public const string ROCKET_BLAST = "RocketBlast";
    public const string PICKUP_EFFECT = "PickupFlash";
    public const string EXPLOSION_EFFECT = "ExplosionBlast";

    public const string PICKUP = "Pickup";
    public const string SHIELD = "ShieldBubble";
    public const string BLADE = "BladeRing";
    public const string EXPLOSION = "Explosion";

    /// <summary>Base top speed of every ship: a full stick drives it at 0.75 of this.</summary>
    public const float SHIP_SPEED = 4f;

    public const float SHIP_RADIUS = 0.42f;

    private ArenaContent(Scene scene)
    {
        PlayersPool = scene.Pools.GetOrCreate(ArenaPools.Players);
        BulletsPool = scene.Pools.GetOrCreate(ArenaPools.Bullets);
        EffectsPool = scene.Pools.GetOrCreate(ArenaPools.Effects);
        BonusPool = scene.Pools.GetOrCreate(ArenaPools.Bonus);
        PickupWeapons = [TwinGun, Shotgun, Laser, Rocket];
        Bonuses =
        [
            Weapon("twin_gun", TwinGun, PickupIcon.TwinGun),
            Weapon("shotgun", Shotgun, PickupIcon.Shotgun),
            Weapon("laser", Laser, PickupIcon.Laser),
            Weapon("rocket", Rocket, PickupIcon.Rocket),
            PowerUp("health", BonusController.BonusType.Health, PickupIcon.Health),
            PowerUp("shield", BonusController.BonusType.Shield, PickupIcon.Shield),
            PowerUp("blade", BonusController.BonusType.Blade, PickupIcon.Blade),
            PowerUp("explosion", BonusController.BonusType.Explosion, PickupIcon.Explosion),
            PowerUp("skill_health", BonusController.BonusType.SkillHealth, PickupIcon.SkillHealth, PRACTICE),
            PowerUp("skill_speed", BonusController.BonusType.SkillSpeed, PickupIcon.SkillSpeed, PRACTICE),
            PowerUp("skill_damage", BonusController.BonusType.SkillDamage, PickupIcon.SkillDamage, PRACTICE),
            PowerUp("skill_ammo", BonusController.BonusType.SkillAmmo, PickupIcon.SkillAmmo, PRACTICE),
            PowerUp("skill_experience", BonusController.BonusType.SkillExperience, PickupIcon.SkillExperience, PRACTICE),
        ];
    }

    private const Core.MainController.BattleType PRACTICE = Core.MainController.BattleType.PRACTICE;

    /// <summary>The pickups, in the order every client must share: a pickup travels as its index here.</summary>
    public IReadOnlyList<Battle.BonusTemplate> Bonuses { get; }

    public ObjectPool PlayersPool { get; }

    public ObjectPool BulletsPool { get; }

    public ObjectPool EffectsPool { get; }

    public ObjectPool BonusPool { get; }

    /// <summary>The ship skins; a bot's skin is chosen by list position, so the first two matter most.</summary>
    public IReadOnlyList<ShipSkin> Skins { get; } =
    [
        new("ship_dart", "Ship.Dart", "Dart"),
        new("ship_manta", "Ship.Manta", "Manta"),
        new("ship_hornet", "Ship.Hornet", "Hornet"),
    ];

    /// <summary>The single gun every ship starts with and falls back to; it refills when empty.</summary>
    public WeaponTemplate DefaultGun { get; } = new()
    {
        Name = "Gun", BulletsMax = 40, BulletsPerShot = 1, FireRate = 0.16f,
        Bullet = GUN_BULLET, ShotSource = ArenaSounds.GunShot, Muzzles = [new(0.5f, 0f, 0f)],
    };

    /// <summary>Pickup: twin plasma guns, a little more damage per second than the default gun and wider.</summary>
    public WeaponTemplate TwinGun { get; } = new()
    {
        Name = "Twin gun", BulletsMax = 40, BulletsPerShot = 1, FireRate = 0.2f,
        Bullet = PLASMA_BULLET, ShotSource = ArenaSounds.PlasmaShot, Muzzles = [new(0.4f, 0.2f, 0f), new(0.4f, -0.2f, 0f)],
    };

    /// <summary>Pickup: six short-lived pellets per volley; deadly up close.</summary>
    public WeaponTemplate Shotgun { get; } = new()
    {
        Name = "Shotgun", BulletsMax = 14, BulletsPerShot = 6, FireRate = 0.6f,
        Bullet = SHOTGUN_PELLET, ShotSource = ArenaSounds.ShotgunShot, Muzzles = [new(0.5f, 0f, 0f)],
    };

    /// <summary>Pickup: a charged beam that pierces every ship on its line.</summary>
    public WeaponTemplate Laser { get; } = new()
    {
        Name = "Laser", BulletsMax = 6, BulletsPerShot = 1, FireRate = 1.6f,
        Bullet = LASER, ShotSource = ArenaSounds.LaserShot, Muzzles = [new(0.5f, 0f, 0f)],
    };

    /// <summary>
    /// Pickup: slow, heavy rockets from both wings. They fly straight and hit ships like bullets do;
    /// the homing rocket only hunts drones, which battles do not have.
    /// </summary>
    public WeaponTemplate Rocket { get; } = new()
    {
        Name = "Rocket", BulletsMax = 10, BulletsPerShot = 1, FireRate = 0.75f,
        Bullet = ROCKET_SHELL, ShotSource = ArenaSounds.PlasmaShot, Muzzles = [new(0.3f, 0.28f, 0f), new(0.3f, -0.28f, 0f)],
    };

    /// <summary>The four weapons a pickup can give.</summary>
    public IReadOnlyList<WeaponTemplate> PickupWeapons { get; }

    /// <summary>The scene's content, registering the pools, templates and layer settings on first use.</summary>
    public static ArenaContent Register(Scene scene)
    {
        var existing = scene.GetService<ArenaContent>();
        if (existing != null) return existing;
        var content = new ArenaContent(scene);
        ConfigurePhysics(scene.Physics);
        for (int i = 0; i < content.Skins.Count; i++)
        {
            int skin = i;
            content.PlayersPool.AddTemplate(content.Skins[i].Template, s => ShipFactory.Build(s, content, skin));
        }
        ProjectileFactory.Register(content.BulletsPool);
        EffectFactory.Register(content.EffectsPool);
        PickupFactory.Register(content.BonusPool, content.EffectsPool);
        PowerUpFactory.Register(content.BonusPool, content.EffectsPool);
        scene.SetService(content);
        return content;
    }

    /// <summary>The skin with that product key, or the first one.</summary>
    public ShipSkin SkinByKey(string? key)
    {
        for (int i = 0; i < Skins.Count; i++)
        {
            if (string.Equals(Skins[i].Key, key, StringComparison.Ordinal)) return Skins[i];
        }
        return Skins[0];
    }

    /// <summary>The pickup with that index on the wire, or null.</summary>
    public Battle.BonusTemplate? BonusAt(int index) => (uint)index < (uint)Bonuses.Count ? Bonuses[index] : null;

    private static Battle.BonusTemplate Weapon(string name, WeaponTemplate weapon, PickupIcon icon) =>
        new(name) { BonusType = Battle.BonusTemplate.Type.WEAPON, Weapon = weapon, Sprite = icon };

    private static Battle.BonusTemplate PowerUp(string name, BonusController.BonusType type, PickupIcon icon,
        Core.MainController.BattleType mode = Core.MainController.BattleType.NONE) =>
        new(name, mode) { BonusType = Battle.BonusTemplate.Type.POWERUP, PowerUp = type, Sprite = icon };

    /// <summary>Projectiles meet ships and drones, not each other nor pickups.</summary>
    private static void ConfigurePhysics(TriggerWorld physics)
    {
        int[] bullets = [Layers.PlayerBulletLayer, Layers.EnemyBulletLayer];
        foreach (int a in bullets)
        {
            foreach (int b in bullets) physics.SetLayerCollision(a, b, false);
            physics.SetLayerCollision(a, Layers.DefaultLayer, false);
        }
        physics.CellSize = 1.5f;
    }
}
