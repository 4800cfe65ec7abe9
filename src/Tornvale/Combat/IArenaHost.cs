using Tornvale.Engine;

namespace Tornvale.Combat;

/// <summary>
/// What ships and projectiles need from the application: who is master, who this client flies, the
/// roster, the damage message, the arena's pools and the few services a ship calls. Registered as a
/// scene service; the battle's controller and the practice range both provide it.
/// </summary>
public interface IArenaHost
{
    /// <summary>Whether this client is the room's master client (the authority for kills and bots).</summary>
    bool IsMasterClient { get; }

    /// <summary>Whether a battle is running: local controls and the bot brain act only then.</summary>
    bool IsBattleActive { get; }

    /// <summary>The participant this client flies, or null.</summary>
    PlayerController? ControlledPlayer { get; }

    /// <summary>Every participant of the room by actor number.</summary>
    IReadOnlyDictionary<int, PlayerController> Players { get; }

    /// <summary>Drone targets in the arena; empty in battles.</summary>
    IReadOnlyList<Entity> Enemies { get; }

    ObjectPool PlayersPool { get; }

    ObjectPool BulletsPool { get; }

    ObjectPool EffectsPool { get; }

    ObjectPool BonusPool { get; }

    /// <summary>Draws the next entity id for a ship or a pickup.</summary>
    short NextId();

    /// <summary>
    /// Sends the damage message to every client and applies it here at once. A message whose ship id
    /// is not the target's current ship is dropped.
    /// </summary>
    void SendDamage(PlayerController? source, PlayerController target, int damage, short targetEntityId);

    /// <summary>Master: tells everybody that this participant took the pickup with that id, and applies it here at once.</summary>
    void SendApplyBonus(PlayerController player, short pickupId);

    /// <summary>Master: tells every client the ship's health as it stands here, after a heal.</summary>
    void SendShipHealth(PlayerEntity ship)
    {
    }

    /// <summary>Runs the bot brain for a bot's ship on the master client; it writes the two control vectors.</summary>
    void UpdateBotAi(PlayerEntity ship);

    /// <summary>Hands out an off-screen arrow pointing at another participant's ship.</summary>
    void SpawnFindingHelper(PlayerController owner);

    void DespawnFindingHelper(PlayerController owner);

    /// <summary>Plays a named sound effect at a world position (see <see cref="ArenaSounds"/>).</summary>
    void PlaySound(string sound, System.Numerics.Vector3 position);
}
