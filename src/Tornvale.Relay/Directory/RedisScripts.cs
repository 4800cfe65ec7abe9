namespace Tornvale.Relay;

/// <summary>
/// The directory's changes as Lua scripts, so each is one atomic step however many lobbies and shards
/// write at once. Every key shares the "{prefix}" hash tag, so a cluster keeps them in one slot.
/// </summary>
internal static class RedisScripts
{
    /// <summary>
    /// Places a room on the live shard with the fewest rooms and reserves its name.
    /// KEYS: rooms of the app, load, order, apps, nodes. ARGV: name, tail, app, alive-key prefix.
    /// Returns {0} name taken, {1} no live shard, {2, shard, address} placed.
    /// </summary>
    public const string PLACE = """
        if redis.call('HEXISTS', KEYS[1], ARGV[1]) == 1 then return {0} end
        local nodes = redis.call('HGETALL', KEYS[5])
        local best, bestAddress, bestLoad
        for i = 1, #nodes, 2 do
          if redis.call('EXISTS', ARGV[4] .. nodes[i]) == 1 then
            for line in string.gmatch(nodes[i + 1], '[^\n]+') do
              local shard, address = string.match(line, '^(%S+) (%S+)$')
              if shard then
                local load = tonumber(redis.call('HGET', KEYS[2], shard) or '0')
                if best == nil or load < bestLoad then best, bestAddress, bestLoad = shard, address, load end
              end
            end
          end
        end
        if best == nil then return {1} end
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        local order = string.format('%020d', redis.call('INCR', KEYS[3]))
        redis.call('HSET', KEYS[1], ARGV[1], order .. '|' .. best .. '|' .. bestAddress .. '|' .. string.format('%d', now) .. '|' .. ARGV[2])
        redis.call('HINCRBY', KEYS[2], best, 1)
        redis.call('SADD', KEYS[4], ARGV[3])
        return {2, best, bestAddress}
        """;

    /// <summary>
    /// A shard's report of a room: keeps its order, counts it on its shard if it is new.
    /// KEYS: rooms of the app, load, order, apps. ARGV: name, shard, address, tail, app.
    /// </summary>
    public const string PUBLISH = """
        local old = redis.call('HGET', KEYS[1], ARGV[1])
        local order
        if old then
          order = string.match(old, '^(%d+)|')
        end
        if not order then
          order = string.format('%020d', redis.call('INCR', KEYS[3]))
          redis.call('HINCRBY', KEYS[2], ARGV[2], 1)
          redis.call('SADD', KEYS[4], ARGV[5])
        end
        redis.call('HSET', KEYS[1], ARGV[1], order .. '|' .. ARGV[2] .. '|' .. ARGV[3] .. '|0|' .. ARGV[4])
        return 1
        """;

    /// <summary>A shard's room closed. KEYS: rooms of the app, load. ARGV: name, shard.</summary>
    public const string WITHDRAW = """
        local old = redis.call('HGET', KEYS[1], ARGV[1])
        if not old then return 0 end
        if string.match(old, '^%d+|([^|]*)|') ~= ARGV[2] then return 0 end
        redis.call('HDEL', KEYS[1], ARGV[1])
        redis.call('HINCRBY', KEYS[2], ARGV[2], -1)
        return 1
        """;

    /// <summary>
    /// Drops shards and their rooms: the one shard ARGV[2] names, or with ARGV[3] '1' every shard whose
    /// id begins with it (a node); with ARGV[4] a node id, that node's listing and heartbeat go too.
    /// KEYS: apps, load, nodes. ARGV: rooms-key prefix, shard, prefix match, node, node's alive key.
    /// </summary>
    public const string DROP = """
        local function hit(shard)
          if ARGV[3] == '1' then return string.sub(shard, 1, #ARGV[2]) == ARGV[2] end
          return shard == ARGV[2]
        end
        for _, app in ipairs(redis.call('SMEMBERS', KEYS[1])) do
          local key = ARGV[1] .. app
          local all = redis.call('HGETALL', key)
          for i = 1, #all, 2 do
            local shard = string.match(all[i + 1], '^%d+|([^|]*)|')
            if shard and hit(shard) then redis.call('HDEL', key, all[i]) end
          end
        end
        for _, shard in ipairs(redis.call('HKEYS', KEYS[2])) do
          if hit(shard) then redis.call('HDEL', KEYS[2], shard) end
        end
        if ARGV[4] ~= '' then
          redis.call('HDEL', KEYS[3], ARGV[4])
          redis.call('DEL', ARGV[5])
        end
        return 1
        """;

    /// <summary>Frees the names of placed rooms whose creator never came. KEYS: apps, load. ARGV: rooms-key prefix, age in ms.</summary>
    public const string EXPIRE_RESERVATIONS = """
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        local limit = tonumber(ARGV[2])
        for _, app in ipairs(redis.call('SMEMBERS', KEYS[1])) do
          local key = ARGV[1] .. app
          local all = redis.call('HGETALL', key)
          for i = 1, #all, 2 do
            local shard, at = string.match(all[i + 1], '^%d+|([^|]*)|[^|]*|(%d+)|')
            if at and tonumber(at) > 0 and now - tonumber(at) > limit then
              redis.call('HDEL', key, all[i])
              redis.call('HINCRBY', KEYS[2], shard, -1)
            end
          end
        end
        return 1
        """;
}
