using System.Numerics;
using Tornvale.Combat;
using Tornvale.Engine;

namespace Tornvale.Range;

/// <summary>
/// The arena host of the practice range and of tests: one client that is its own master, with no
/// network. Damage is applied at once, as the damage message would be, and a ship whose health runs
/// out is destroyed and scored here.
/// </summary>
public sealed class RangeHost : IArenaHost
{
    private readonly ArenaContent m_Content;
    private readonly Dictionary<int, PlayerController> m_Players = [];
    private readonly List<Entity> m_Enemies = [];
    private readonly HashSet<PlayerController> m_Arrows = [];
    private short m_NextId;

    public RangeHost(ArenaContent content)
    {
        m_Content = content;
        var rocket = content.Rocket;
        HomingRocket = new WeaponTemplate
        {
            Name = "Homing rocket", BulletsMax = rocket.BulletsMax, BulletsPerShot = rocket.BulletsPerShot, FireRate = rocket.FireRate,
            Bullet = ArenaContent.HOMING_ROCKET, ShotSource = rocket.ShotSource, Muzzles = rocket.Muzzles,
        };
    }

    /// <summary>Registers a host for the scene, with the arena's content.</summary>
    public static RangeHost Register(Scene scene)
    {
        var host = new RangeHost(ArenaContent.Register(scene));
        scene.SetService<IArenaHost>(host);
        scene.SetService(host);
        return host;
    }

    public ArenaContent Content => m_Content;

    /// <summary>The range's rocket: the rocket pickup's volleys, as rockets that hunt the drones.</summary>
    public WeaponTemplate HomingRocket { get; }

    /// <summary>The weapon the range gives in place of a content weapon: homing rockets for rockets.</summary>
    public WeaponTemplate RangeWeapon(WeaponTemplate weapon) => weapon == m_Content.Rocket ? HomingRocket : weapon;

    public bool IsMasterClient { get; set; } = true;

    public bool IsBattleActive { get; set; } = true;

    public PlayerController? ControlledPlayer { get; set; }

    public IReadOnlyDictionary<int, PlayerController> Players => m_Players;

    public IReadOnlyList<Entity> Enemies => m_Enemies;

    /// <summary>Drone targets, for the homing rocket; battles have none.</summary>
    public List<Entity> EnemyList => m_Enemies;

    public ObjectPool PlayersPool => m_Content.PlayersPool;

    public ObjectPool BulletsPool => m_Content.BulletsPool;

    public ObjectPool EffectsPool => m_Content.EffectsPool;

    public ObjectPool BonusPool => m_Content.BonusPool;

    /// <summary>The brain of bot ships; null leaves their sticks alone.</summary>
    public Action<PlayerEntity>? BotBrain { get; set; }

    /// <summary>Every damage report: source, target, amount, target ship id.</summary>
    public event Action<PlayerController?, PlayerController, int, short>? DamageSent;

    /// <summary>A ship destroyed by damage: victim, attacker or null.</summary>
    public event Action<PlayerController, PlayerController?>? Killed;

    public event Action<string, Vector3>? SoundPlayed;

    /// <summary>Participants that have an off-screen arrow (the range draws none; tests count them).</summary>
    public int FindingHelpers => m_Arrows.Count;

    public void AddPlayer(PlayerController player) => m_Players[player.ActorNumber] = player;

    public short NextId() => ++m_NextId;

    /// <summary>Takes a ship of the participant's skin from the pool and places it; an old ship is destroyed first.</summary>
    public PlayerEntity Spawn(PlayerController player, Vector2 position)
    {
        player.Entity?.Kill();
        string key = player.CustomProperties.TryGetValue("key", out var k) && k is string s ? s : string.Empty;
        var template = m_Content.SkinByKey(key).Template;
        var ship = PlayersPool.Spawn<PlayerEntity>(template, new Vector3(position, 0f), Quaternion.Identity);
        ship.Initialize(player, position);
        player.Entity = ship;
        ship.Id = NextId();
        if (player.IsLocal) ControlledPlayer = player;
        return ship;
    }

    public void SendDamage(PlayerController? source, PlayerController target, int damage, short targetEntityId)
    {
        DamageSent?.Invoke(source, target, damage, targetEntityId);
        var ship = target.Entity;
        if (ship == null || ship.Id != targetEntityId) return;
        ship.MakeDamage((short)damage);
        if (!IsMasterClient) return;
        if (target.Entity != null && !target.Entity.IsKilled()) return;
        if (source != null) source.Score++;
        target.Entity?.Kill();
        Killed?.Invoke(target, source);
    }

    public void SendApplyBonus(PlayerController player, short pickupId)
    {
        BonusEntity? found = null;
        foreach (var obj in BonusPool.Spawned)
        {
            if (obj.ActiveInHierarchy && obj.GetComponent<BonusEntity>() is { } b && b.Id == pickupId) found = b;
        }
        found?.ApplyToPlayer(player);
    }

    /// <summary>Lays a pickup of the content's list at a point, with a fresh id.</summary>
    public BonusEntity SpawnBonus(Battle.BonusTemplate template, Vector2 position)
    {
        var pickup = BonusPool.Spawn<BonusEntity>(ArenaContent.PICKUP, new Vector3(position, 0f), Quaternion.Identity);
        pickup.Initialize(template, NextId());
        return pickup;
    }

    public void UpdateBotAi(PlayerEntity ship) => BotBrain?.Invoke(ship);

    public void SpawnFindingHelper(PlayerController owner) => m_Arrows.Add(owner);

    public void DespawnFindingHelper(PlayerController owner) => m_Arrows.Remove(owner);

    public void PlaySound(string sound, Vector3 position) => SoundPlayed?.Invoke(sound, position);
}
