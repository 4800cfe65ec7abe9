/*
 * Keeps the rooms of this node's shards in memory, under one lock, for lobbies to place and match
 * against. Place reserves a name on the least loaded shard, the shard's first Publish replaces the
 * reservation with the real room, and Withdraw or RemoveShard takes it out. m_RoomCounts has a key
 * for each shard in m_Shards and counts its entries in m_Rooms, reservations included, so a change
 * to one must be matched in the other.
 */
namespace Tornvale.Relay;

/// <summary>The room directory of a single node, in memory: the default when no Redis is configured.</summary>
internal sealed class LocalRoomDirectory : IRoomDirectory
{
    /// <summary>A placed room whose creator never reaches its shard stops holding its name after this.</summary>
    public const int RESERVATION_MS = 10_000;

    private readonly object m_Gate = new();
    private readonly Func<long> m_Now;
    private readonly Dictionary<(string App, string Name), RoomEntry> m_Rooms = new();
    /// <summary>
    /// Holds only names placed but not yet published, with the time in milliseconds of their
    /// reservation.
    /// </summary>
    private readonly Dictionary<(string App, string Name), long> m_ReservedAt = new();
    private readonly List<ShardEndpoint> m_Shards = new();
    private readonly Dictionary<string, int> m_RoomCounts = new(StringComparer.Ordinal);
    /// <summary>
    /// Grows with each new entry, so a lower Order means an older room.
    /// </summary>
    private long m_Order;

    public LocalRoomDirectory(Func<long>? now = null) => m_Now = now ?? (() => RelayClock.ElapsedMilliseconds);

    public void AddShards(IReadOnlyList<ShardEndpoint> shards)
    {
        lock (m_Gate)
        {
            foreach (var shard in shards)
            {
                // A shard listed again is skipped; adding it twice would duplicate it in m_Shards,
                // and resetting its count would lose its rooms.
                if (m_RoomCounts.TryAdd(shard.Id, 0))
                    m_Shards.Add(shard);
            }
        }
    }

    public void RemoveShard(string shardId)
    {
        lock (m_Gate)
        {
            m_Shards.RemoveAll(s => s.Id == shardId);
            m_RoomCounts.Remove(shardId);
            // The keys are copied first because the loop removes from the dictionary being
            // queried. No count is lowered, as the shard's counter is already gone.
            foreach (var key in m_Rooms.Where(r => r.Value.ShardId == shardId).Select(r => r.Key).ToList())
            {
                m_Rooms.Remove(key);
                m_ReservedAt.Remove(key);
            }
        }
    }

    public RoomEntry? FindOpen(string app, string lobby, PropertyTable expected, byte expectedMaxPlayers)
    {
        lock (m_Gate)
        {
            RoomEntry? best = null;
            foreach (var entry in m_Rooms.Values)
            {
                // The dictionary promises no order, so all rooms are compared: of two matches with
                // Order 7 and 4, the one with 4 wins.
                if (entry.App == app && entry.TakesRandomJoin(lobby, expected, expectedMaxPlayers) && (best == null || entry.Order < best.Order))
                    best = entry;
            }
            return best;
        }
    }

    public RoomEntry? FindWatchable(string app, string lobby, PropertyTable expected)
    {
        lock (m_Gate)
        {
            RoomEntry? best = null;
            foreach (var entry in m_Rooms.Values)
            {
                if (entry.App == app && entry.TakesRandomWatch(lobby, expected) && (best == null || entry.Order < best.Order))
                    best = entry;
            }
            return best;
        }
    }

    public RoomEntry? Find(string app, string name)
    {
        lock (m_Gate)
            return m_Rooms.GetValueOrDefault((app, name));
    }

    public ShardEndpoint? Place(string app, string name, string lobby, out bool nameTaken)
    {
        lock (m_Gate)
        {
            // Runs before the name check, so an expired reservation does not block its own name.
            DropStaleReservations();
            nameTaken = m_Rooms.ContainsKey((app, name));
            if (nameTaken || m_Shards.Count == 0)
                return null;
            var shard = m_Shards[0];
            foreach (var candidate in m_Shards)
            {
                // Strictly fewer, so a tie goes to the shard listed first: counts of 2, 1 and 1
                // pick the second.
                if (m_RoomCounts[candidate.Id] < m_RoomCounts[shard.Id])
                    shard = candidate;
            }
            m_Rooms[(app, name)] = new RoomEntry(app, name, shard.Id, shard.Address, lobby, true, true, 0, 0, new PropertyTable(), Reserved: true, ++m_Order);
            m_ReservedAt[(app, name)] = m_Now();
            // Counted at once rather than on Publish, so that rooms placed in quick succession
            // spread over the shards.
            m_RoomCounts[shard.Id]++;
            return shard;
        }
    }

    public void Publish(RoomEntry entry)
    {
        lock (m_Gate)
        {
            // A late report from a removed shard would otherwise bring back a room that has no
            // counter.
            if (!m_RoomCounts.ContainsKey(entry.ShardId))
                return;
            var key = (entry.App, entry.Name);
            m_ReservedAt.Remove(key);
            if (m_Rooms.TryGetValue(key, out var known))
            {
                // The room now lives on another shard than the one known, so its count moves
                // along: 3 and 1 become 2 and 2.
                if (known.ShardId != entry.ShardId)
                {
                    m_RoomCounts[known.ShardId]--;
                    m_RoomCounts[entry.ShardId]++;
                }
                // Keeps the first Order, so repeated reports do not make a room look younger. The
                // total stays the same, since one entry replaces another.
                m_Rooms[key] = entry with { Order = known.Order };
                return;
            }
            // Reached when there was no reservation or it has expired; the room is then counted as
            // new.
            m_Rooms[key] = entry with { Order = ++m_Order };
            m_RoomCounts[entry.ShardId]++;
        }
    }

    public void Withdraw(string app, string name, string shardId)
    {
        lock (m_Gate)
        {
            // A late withdrawal by a former shard must not remove a room that another shard has
            // since published.
            if (!m_Rooms.TryGetValue((app, name), out var known) || known.ShardId != shardId)
                return;
            m_Rooms.Remove((app, name));
            m_ReservedAt.Remove((app, name));
            m_RoomCounts[shardId]--;
        }
    }

    public IReadOnlyList<ShardLoad> Shards()
    {
        // ToList makes the copy while the lock is held; a lazy query would read the lists after
        // its release.
        lock (m_Gate)
            return m_Shards.Select(s => new ShardLoad(s, m_RoomCounts[s.Id])).ToList();
    }

    public void Dispose()
    {
    }

    /// <summary>
    /// The caller must hold m_Gate.
    /// </summary>
    private void DropStaleReservations()
    {
        if (m_ReservedAt.Count == 0)
            return;
        var now = m_Now();
        foreach (var (key, at) in m_ReservedAt.ToList())
        {
            // An age of 9,999 ms is kept, 10,000 ms is dropped.
            if (now - at < RESERVATION_MS)
                continue;
            m_ReservedAt.Remove(key);
            if (m_Rooms.Remove(key, out var entry))
                m_RoomCounts[entry.ShardId]--;
        }
    }
}
