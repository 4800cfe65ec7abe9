/*
 * Passes what combat code asks for on to one MainController and keeps no state beyond that
 * reference. Values are read from the controller at each call, so they follow its current state.
 * Damage, bonus and ship health messages leave through its NetworkGame, and the finding-helper
 * calls do nothing while it has no HelperController.
 */
using System.Numerics;
using Tornvale.Combat;
using Tornvale.Engine;

namespace Tornvale.Core;

/// <summary>What ships and projectiles reach of the application, answered by the scene's controller.</summary>
public sealed class MainArenaHost : IArenaHost
{
    private readonly MainController m_Main;

    public MainArenaHost(MainController main) => m_Main = main;

    /// <summary>
    /// Without a network controller the answer is false, so code asking early is treated as not
    /// being the master.
    /// </summary>
    public bool IsMasterClient => m_Main.NetworkGame?.IsMasterClient ?? false;

    public bool IsBattleActive => m_Main.State == MainController.StateType.BATTLE_ACTIVE;

    public PlayerController? ControlledPlayer => m_Main.ControlledPlayer;

    public IReadOnlyDictionary<int, PlayerController> Players => m_Main.Players;

    public IReadOnlyList<Entity> Enemies => m_Main.Enemies;

    /// <summary>
    /// The first read stores the pool in the controller's own member, so later reads here and the
    /// controller's own code share one pool. The other three pools work the same way.
    /// </summary>
    public ObjectPool PlayersPool => m_Main.PlayersPool ??= m_Main.Scene.Pools.GetOrCreate(ArenaPools.Players);

    public ObjectPool BulletsPool => m_Main.BulletPool ??= m_Main.Scene.Pools.GetOrCreate(ArenaPools.Bullets);

    public ObjectPool EffectsPool => m_Main.EffectPool ??= m_Main.Scene.Pools.GetOrCreate(ArenaPools.Effects);

    public ObjectPool BonusPool => m_Main.BonusPool ??= m_Main.Scene.Pools.GetOrCreate(ArenaPools.Bonus);

    public short NextId() => m_Main.NextId;

    public void SendDamage(PlayerController? source, PlayerController target, int damage, short targetEntityId) =>
        m_Main.NetworkGame.SendDamage(source, target, damage, targetEntityId);

    public void SendApplyBonus(PlayerController player, short pickupId) => m_Main.NetworkGame.SendApplyBonus(player, pickupId);

    public void SendShipHealth(PlayerEntity ship) => m_Main.NetworkGame.SendShipHealth(ship);

    public void UpdateBotAi(PlayerEntity ship) => BotController.UpdateAi(ship);

    public void SpawnFindingHelper(PlayerController owner) => m_Main.HelperController?.SpawnFindingHelper(owner);

    public void DespawnFindingHelper(PlayerController owner) => m_Main.HelperController?.DespawnFindingHelper(owner);

    public void PlaySound(string sound, Vector3 position) => m_Main.AudioManager.PlaySound(sound, position);
}
