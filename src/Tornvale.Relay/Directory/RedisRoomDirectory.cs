/*
 * Keeps rooms, shard loads and node listings in Redis hashes, and answers lookups by reading an
 * app's room hash and decoding it here. Connect builds the directory and starts the timer; from
 * then on Sweep renews this node's heartbeat, rebuilds the set of live nodes and drops the dead
 * ones. Lookups trust a room only if its shard's node is live, which IsLive decides from that set
 * and, failing that, from Redis. Place, Publish, Withdraw and Drop go through the Lua scripts.
 * m_Gate guards the node's own shard list and the disposed flag, while the live set is swapped
 * whole and read without a lock.
 */
using StackExchange.Redis;

namespace Tornvale.Relay;

/// <summary>
/// The room directory shared by several nodes through Redis. Each node lists its shards and refreshes a
/// heartbeat key that expires after <see cref="HEARTBEAT_TTL_MS"/>; every node sweeps once a second and
/// drops the nodes whose heartbeat is gone, with their shards and rooms, so a dead node leaves the
/// directory within about four seconds. Placement and every change run as Lua scripts (one atomic step
/// each); shards report fire-and-forget, so a shard's turn never waits on Redis.
/// </summary>
internal sealed class RedisRoomDirectory : IRoomDirectory
{
    /// <summary>
    /// Three sweep intervals, so a late refresh does not make a running node look dead. An interval
    /// as long as this would let the key lapse between two beats.
    /// </summary>
    public const int HEARTBEAT_TTL_MS = 3000;
    public const int SWEEP_INTERVAL_MS = 1000;

    private readonly ConnectionMultiplexer m_Redis;
    private readonly IDatabase m_Db;
    private readonly string m_NodeId;
    private readonly Action<string> m_Log;
    /// <summary>
    /// The prefix in braces: "relay" gives "{relay}", and so keys such as "{relay}:nodes". A Redis
    /// cluster hashes only the part in braces, which lets one script touch several of these keys.
    /// </summary>
    private readonly string m_Tag;
    private readonly RedisKey m_Nodes;
    private readonly RedisKey m_Load;
    private readonly RedisKey m_Order;
    private readonly RedisKey m_Apps;
    private readonly Timer m_Timer;
    private readonly object m_Gate = new();
    private readonly List<ShardEndpoint> m_OwnShards = new();
    /// <summary>
    /// A set is not changed once other threads can see it: Sweep and IsLive build a new one and
    /// swap the reference, so readers need no lock.
    /// </summary>
    private HashSet<string> m_LiveNodes = new(StringComparer.Ordinal);
    private int m_Sweeping;
    private bool m_Disposed;
    private long m_LastFaultLog = long.MinValue;

    private RedisRoomDirectory(ConnectionMultiplexer redis, string prefix, string nodeId, Action<string> log)
    {
        m_Redis = redis;
        m_Db = redis.GetDatabase();
        m_NodeId = nodeId;
        m_Log = log;
        m_Tag = "{" + prefix + "}";
        m_Nodes = m_Tag + ":nodes";
        m_Load = m_Tag + ":load";
        m_Order = m_Tag + ":order";
        m_Apps = m_Tag + ":apps";
        m_LiveNodes.Add(nodeId);
        // Created stopped, so no sweep can run on a half-built directory; Connect starts it.
        m_Timer = new Timer(_ => Sweep(), null, Timeout.Infinite, Timeout.Infinite);
    }

    /// <summary>Connects, or throws <see cref="RedisConnectionException"/> when Redis cannot be reached.</summary>
    public static RedisRoomDirectory Connect(string configuration, string prefix, string nodeId, Action<string> log)
    {
        var options = ConfigurationOptions.Parse(configuration);
        options.ClientName ??= "tornvale-relay-" + nodeId;
        var redis = ConnectionMultiplexer.Connect(options);
        var directory = new RedisRoomDirectory(redis, prefix, nodeId, log);
        // A due time of 0 runs the first sweep at once on a pool thread, then one follows each
        // interval.
        directory.m_Timer.Change(0, SWEEP_INTERVAL_MS);
        return directory;
    }

    private string AliveKeyPrefix => m_Tag + ":alive:";

    private string RoomsKeyPrefix => m_Tag + ":rooms:";

    private RedisKey Rooms(string app) => RoomsKeyPrefix + app;

    public void AddShards(IReadOnlyList<ShardEndpoint> shards)
    {
        lock (m_Gate)
            m_OwnShards.AddRange(shards);
        // Lists the new shards now rather than at the next sweep. It runs outside the lock because
        // it waits on Redis.
        Heartbeat();
    }

    public void RemoveShard(string shardId)
    {
        lock (m_Gate)
            m_OwnShards.RemoveAll(s => s.Id == shardId);
        // An exact match with no node to forget: the shard's rooms and load go, but the node's
        // listing stays, and the heartbeat below rewrites it without this shard.
        Drop(shardId, prefixMatch: false, forgetNode: "");
        Heartbeat();
    }

    public RoomEntry? FindOpen(string app, string lobby, PropertyTable expected, byte expectedMaxPlayers)
    {
        RoomEntry? best = null;
        foreach (var item in m_Db.HashGetAll(Rooms(app)))
        {
            var entry = RoomEntryCodec.Decode(app, item.Name!, (byte[])item.Value!);
            // Hash fields come in no useful order, so the lowest Order is tracked by hand: with
            // orders 7, 3 and 5, 7 is taken, 3 replaces it and 5 is skipped.
            if (entry == null || !entry.TakesRandomJoin(lobby, expected, expectedMaxPlayers) || best != null && entry.Order > best.Order)
                continue;
            // Tested last, since an unknown node costs a round trip to Redis.
            if (IsLive(NodeOf(entry.ShardId)))
                best = entry;
        }
        return best;
    }

    public RoomEntry? FindWatchable(string app, string lobby, PropertyTable expected)
    {
        RoomEntry? best = null;
        foreach (var item in m_Db.HashGetAll(Rooms(app)))
        {
            var entry = RoomEntryCodec.Decode(app, item.Name!, (byte[])item.Value!);
            // The same oldest-first choice as in FindOpen, but through the watch filter, which
            // lets closed and full rooms pass and refuses empty ones.
            if (entry == null || !entry.TakesRandomWatch(lobby, expected) || best != null && entry.Order > best.Order)
                continue;
            if (IsLive(NodeOf(entry.ShardId)))
                best = entry;
        }
        return best;
    }

    public RoomEntry? Find(string app, string name)
    {
        var value = m_Db.HashGet(Rooms(app), name);
        if (value.IsNull)
            return null;
        var entry = RoomEntryCodec.Decode(app, name, (byte[])value!);
        // A room on a dead node counts as absent even before a sweep removes it. A reservation is
        // returned like any room, so callers that must tell them apart test Reserved.
        return entry != null && IsLive(NodeOf(entry.ShardId)) ? entry : null;
    }

    public ShardEndpoint? Place(string app, string name, string lobby, out bool nameTaken)
    {
        // Shard and address stay empty because the script picks them and writes them into the
        // head; only the tail is encoded from this entry. The head's timestamp, not this flag, is
        // what marks the stored room as reserved.
        var reservation = new RoomEntry(app, name, "", "", lobby, true, true, 0, 0, new PropertyTable(), Reserved: true);
        var result = (RedisResult[])m_Db.ScriptEvaluate(RedisScripts.PLACE,
            [Rooms(app), m_Load, m_Order, m_Apps, m_Nodes],
            [name, RoomEntryCodec.EncodeTail(reservation), app, AliveKeyPrefix])!;
        var outcome = (int)result[0];
        // 0 means the name is taken, 1 that no live shard exists, and 2 that the room was placed,
        // with shard and address following. Both failures return null, so nameTaken is what tells
        // them apart.
        nameTaken = outcome == 0;
        if (outcome != 2)
            return null;
        var shard = (string)result[1]!;
        return new ShardEndpoint(shard, NodeOf(shard), (string)result[2]!);
    }

    /// <summary>
    /// The script writes 0 as the reservation time, which turns a placed room into a real one. It
    /// raises the shard's load only for a name not yet stored, as Place has already counted the
    /// others.
    /// </summary>
    public void Publish(RoomEntry entry) => FireAndForget(() => m_Db.ScriptEvaluate(RedisScripts.PUBLISH,
        [Rooms(entry.App), m_Load, m_Order, m_Apps],
        [entry.Name, entry.ShardId, entry.Address, RoomEntryCodec.EncodeTail(entry), entry.App], CommandFlags.FireAndForget));

    /// <summary>
    /// The script removes the room only if it is still stored under this shard, so a late
    /// withdrawal cannot delete a room of the same name placed elsewhere since.
    /// </summary>
    public void Withdraw(string app, string name, string shardId) => FireAndForget(() => m_Db.ScriptEvaluate(RedisScripts.WITHDRAW,
        [Rooms(app), m_Load], [name, shardId], CommandFlags.FireAndForget));

    public IReadOnlyList<ShardLoad> Shards()
    {
        var live = LiveNodes();
        // A shard without a load field has had no room counted yet and is listed with 0 below.
        var loads = m_Db.HashGetAll(m_Load).ToDictionary(e => (string)e.Name!, e => (int)e.Value, StringComparer.Ordinal);
        var shards = new List<ShardLoad>();
        foreach (var node in m_Db.HashGetAll(m_Nodes))
        {
            if (!live.Contains(node.Name!))
                continue;
            foreach (var shard in ParseShards(node.Name!, node.Value!))
                shards.Add(new ShardLoad(shard, loads.GetValueOrDefault(shard.Id)));
        }
        return shards;
    }

    /// <summary>Stops this node's heartbeat and sweeps, leaving everything in Redis, as a node that hangs or dies would.</summary>
    internal void Freeze() => m_Timer.Change(Timeout.Infinite, Timeout.Infinite);

    public void Dispose()
    {
        lock (m_Gate)
        {
            if (m_Disposed)
                return;
            // Set before the drop, so that a heartbeat starting later does not list the node
            // again.
            m_Disposed = true;
        }
        m_Timer.Dispose();
        try
        {
            // The slash ends the node id: "n1/" matches "n1/0" but not "n10/0".
            Drop(m_NodeId + "/", prefixMatch: true, forgetNode: m_NodeId);
        }
        catch (RedisException e)
        {
            m_Log($"rooms directory: could not withdraw node {m_NodeId} from Redis ({e.Message}); it expires on its own");
        }
        m_Redis.Dispose();
    }

    /// <summary>Once a second: refresh this node's heartbeat, then drop the nodes whose heartbeat expired and stale reservations.</summary>
    private void Sweep()
    {
        // Timer callbacks can overlap when Redis is slow; a tick that finds a sweep still running
        // is skipped.
        if (Interlocked.Exchange(ref m_Sweeping, 1) == 1)
            return;
        try
        {
            Heartbeat();
            var nodes = m_Db.HashKeys(m_Nodes).Select(n => (string)n!).ToList();
            // Values come back in the order of the keys, so alive[i] belongs to nodes[i].
            var alive = m_Db.StringGet(nodes.Select(n => (RedisKey)(AliveKeyPrefix + n)).ToArray());
            var live = new HashSet<string>(StringComparer.Ordinal) { m_NodeId };
            for (var i = 0; i < nodes.Count; i++)
            {
                if (!alive[i].IsNull)
                {
                    live.Add(nodes[i]);
                    continue;
                }
                // A node never drops itself, even if its own key has lapsed; it is already in the
                // live set.
                if (nodes[i] == m_NodeId)
                    continue;
                m_Log($"rooms directory: node {nodes[i]} stopped answering; its shards and rooms are dropped");
                Drop(nodes[i] + "/", prefixMatch: true, forgetNode: nodes[i]);
            }
            // Reached only when every step above succeeded; after a fault the previous set stays
            // in use.
            Volatile.Write(ref m_LiveNodes, live);
            m_Db.ScriptEvaluate(RedisScripts.EXPIRE_RESERVATIONS, [m_Apps, m_Load], [RoomsKeyPrefix, LocalRoomDirectory.RESERVATION_MS]);
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            LogFault("sweep", e);
        }
        finally
        {
            Volatile.Write(ref m_Sweeping, 0);
        }
    }

    private void Heartbeat()
    {
        string listing;
        lock (m_Gate)
        {
            if (m_Disposed)
                return;
            // One "id address" line per shard, which ParseShards and the placement script split
            // again. Neither part may hold white space, or the script skips the line.
            listing = string.Join("\n", m_OwnShards.Select(s => s.Id + " " + s.Address));
        }
        m_Db.HashSet(m_Nodes, m_NodeId, listing);
        // Only this key expires. The listing has no lifetime of its own and stays until a Drop
        // forgets the node.
        m_Db.StringSet(AliveKeyPrefix + m_NodeId, "1", TimeSpan.FromMilliseconds(HEARTBEAT_TTL_MS));
    }

    private void Drop(string shard, bool prefixMatch, string forgetNode) =>
        m_Db.ScriptEvaluate(RedisScripts.DROP, [m_Apps, m_Load, m_Nodes],
            [RoomsKeyPrefix, shard, prefixMatch ? "1" : "0", forgetNode, forgetNode == "" ? "" : AliveKeyPrefix + forgetNode]);

    private HashSet<string> LiveNodes() => Volatile.Read(ref m_LiveNodes);

    /// <summary>A node the last sweep found alive, or one that has come up since (asked of Redis at once).</summary>
    private bool IsLive(string node)
    {
        var live = LiveNodes();
        if (live.Contains(node))
            return true;
        // A negative answer is not remembered, so a node that comes up is seen at the next lookup.
        if (!m_Db.KeyExists(AliveKeyPrefix + node))
            return false;
        // Copies the set rather than adding to it, since other threads may be reading it. If a
        // sweep swaps its own set in at the same moment, one of the two is lost, and a later check
        // or sweep makes up for it.
        Volatile.Write(ref m_LiveNodes, new HashSet<string>(live, StringComparer.Ordinal) { node });
        return true;
    }

    private static string NodeOf(string shardId)
    {
        // "n1/0" gives "n1", and an id without a slash is its own node. The first slash counts, so
        // a node id must not contain one.
        var slash = shardId.IndexOf('/', StringComparison.Ordinal);
        return slash < 0 ? shardId : shardId[..slash];
    }

    private static IEnumerable<ShardEndpoint> ParseShards(string node, string listing)
    {
        foreach (var line in listing.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            if (space > 0)
                yield return new ShardEndpoint(line[..space], node, line[(space + 1)..]);
        }
    }

    private void FireAndForget(Action send)
    {
        try
        {
            send();
        }
        catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
        {
            // The next change of the room reports it again; the shard goes on serving meanwhile.
            LogFault("report", e);
        }
    }

    private void LogFault(string what, Exception e)
    {
        var now = RelayClock.ElapsedMilliseconds;
        if (now - Interlocked.Read(ref m_LastFaultLog) < 5000)
            return;
        Interlocked.Exchange(ref m_LastFaultLog, now);
        m_Log($"rooms directory: Redis {what} failed: {e.Message}");
    }
}
