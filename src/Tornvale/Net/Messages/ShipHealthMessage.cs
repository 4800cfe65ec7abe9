using Tornvale.Relay;

namespace Tornvale.Net.Messages;

/// <summary>
/// The master's word on a ship's health, sent after every hit or heal it applies: the health, its ceiling,
/// whether a shield is up and how many hits the master has applied in this ship life. Receivers take it over
/// their own count; a client of an older version does not know the kind and drops it.
/// </summary>
public readonly record struct ShipHealthMessage(short EntityId, short Health, short MaxHealth, bool Shield, short Hits)
    : IGameMessage<ShipHealthMessage>
{
    private const int ENTITY_KEY = 1;
    private const int HEALTH_KEY = 2;
    private const int MAX_HEALTH_KEY = 3;
    private const int SHIELD_KEY = 4;
    private const int HITS_KEY = 5;

    public static byte Kind => NetworkController.ID_SHIP_HEALTH;

    public PropertyTable ToTable() => new()
    {
        [Fields.KIND_KEY] = Kind,
        [ENTITY_KEY] = EntityId,
        [HEALTH_KEY] = Health,
        [MAX_HEALTH_KEY] = MaxHealth,
        [SHIELD_KEY] = Shield,
        [HITS_KEY] = Hits,
    };

    public static bool TryRead(PropertyTable table, out ShipHealthMessage message)
    {
        message = default;
        if (!Fields.IsKind(table, Kind)
            || !Fields.TryGet(table, ENTITY_KEY, out short id)
            || !Fields.TryGet(table, HEALTH_KEY, out short health)
            || !Fields.TryGet(table, MAX_HEALTH_KEY, out short max)
            || !Fields.TryGet(table, SHIELD_KEY, out bool shield)
            || !Fields.TryGet(table, HITS_KEY, out short hits)) return false;
        if (max <= 0 || health > max || hits < 0) return false;
        message = new ShipHealthMessage(id, health, max, shield, hits);
        return true;
    }
}
