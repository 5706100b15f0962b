namespace Empinada.Services.Store.Redis;

/// <summary>The lobby operations as scripts, each run atomically by the server, so instances sharing the store never see a half-made
/// lobby or count a seat twice.</summary>
/// <remarks>Keys under the prefix: lobby:ID (a hash), lobby:ID:players (members by seat order), lobby:ID:unconfirmed (members not yet
/// in the room, by join time), lobby:ID:lapsed (players whose join lapsed, by when a new join may hold a seat again), lobbies:seq (every lobby by creation order), lobbies:beat (by last heartbeat), lobbies:pending
/// ("ID|PLAYER" by join time), hosted:player:ID and hosted:address:A (lobbies hosted), joined:PLAYER (lobbies joined) and
/// room:ALLOCATION (the lobby of a relay allocation). Times are milliseconds of the services' clock; every key also expires on its
/// own after the removal timeout and a margin, so nothing outlives an outage of every instance.</remarks>
internal static class LobbyScripts
{
    private const string Helpers = """
        local P = ARGV[1]
        local function lobbyKey(id) return P .. 'lobby:' .. id end
        local function touch(id, ttl)
          local L = lobbyKey(id)
          redis.call('PEXPIRE', L, ttl)
          redis.call('PEXPIRE', L .. ':players', ttl)
          redis.call('PEXPIRE', L .. ':unconfirmed', ttl)
          redis.call('PEXPIRE', L .. ':lapsed', ttl)
        end
        local function addMember(id, player, ttl)
          local L = lobbyKey(id)
          local seat = redis.call('HINCRBY', L, 'seats', 1)
          redis.call('ZADD', L .. ':players', seat, player)
          redis.call('SADD', P .. 'joined:' .. player, id)
          redis.call('PEXPIRE', P .. 'joined:' .. player, ttl)
          touch(id, ttl)
        end
        local function removeMember(id, player)
          local L = lobbyKey(id)
          redis.call('ZREM', L .. ':players', player)
          redis.call('ZREM', L .. ':unconfirmed', player)
          redis.call('ZREM', P .. 'lobbies:pending', id .. '|' .. player)
          redis.call('SREM', P .. 'joined:' .. player, id)
        end
        -- Removes a lobby with everything that points at it, reading only what still reads: a damaged lobby goes the same way.
        local function removeLobby(id)
          local L = lobbyKey(id)
          local h = try('HMGET', L, 'host', 'haddr', 'room') or {}
          for _, p in ipairs(try('ZRANGE', L .. ':players', 0, -1) or {}) do redis.call('SREM', P .. 'joined:' .. p, id) end
          for _, p in ipairs(try('ZRANGE', L .. ':unconfirmed', 0, -1) or {}) do redis.call('ZREM', P .. 'lobbies:pending', id .. '|' .. p) end
          if type(h[1]) == 'string' then redis.call('SREM', P .. 'hosted:player:' .. h[1], id) end
          if type(h[2]) == 'string' then redis.call('SREM', P .. 'hosted:address:' .. h[2], id) end
          if type(h[3]) == 'string' and h[3] ~= '' and redis.call('GET', P .. 'room:' .. h[3]) == id then redis.call('DEL', P .. 'room:' .. h[3]) end
          redis.call('DEL', L, L .. ':players', L .. ':unconfirmed', L .. ':lapsed')
          redis.call('ZREM', P .. 'lobbies:seq', id)
          redis.call('ZREM', P .. 'lobbies:beat', id)
        end
        local function validData(text)
          local ok, entries = pcall(cjson.decode, text)
          if not ok or type(entries) ~= 'table' then return false end
          for k, e in pairs(entries) do
            if type(k) ~= 'string' or type(e) ~= 'table' or type(e.value) ~= 'string' or (e.visibility ~= 'public' and e.visibility ~= 'member') then
              return false
            end
          end
          return true
        end
        -- The lobby as stored, its numbers read and its seat counts taken; nil when it is gone. A lobby that does not read is
        -- removed, noted as damaged, and gone from then on.
        local function readLobby(id)
          local L = lobbyKey(id)
          local h, err = try('HMGET', L, 'name', 'host', 'haddr', 'max', 'priv', 'created', 'beat', 'data', 'room', 'seq', 'seats')
          local players, unconfirmed
          if h then
            if not h[1] and redis.call('EXISTS', L) == 0 then return nil end
            players, err = try('ZCARD', L .. ':players')
            if players then unconfirmed, err = try('ZCARD', L .. ':unconfirmed') end
          end
          local l
          if h and players and unconfirmed then
            l = {name = h[1], host = h[2], haddr = h[3], max = number(h[4]), priv = h[5], created = number(h[6]), beat = number(h[7]),
              data = h[8], room = h[9], seq = number(h[10]), seats = number(h[11]), players = players, confirmed = players - unconfirmed}
            if type(l.name) ~= 'string' or type(l.host) ~= 'string' or type(l.haddr) ~= 'string' or not l.max or l.max < 1
              or (l.priv ~= '0' and l.priv ~= '1') or not l.created or not l.beat or type(l.room) ~= 'string' or not l.seq or not l.seats
              or type(l.data) ~= 'string' or not validData(l.data) then
              l = nil
              err = 'a field is missing or not what it should be'
            end
          end
          if not l then
            removeLobby(id)
            damaged(L, 'removed with its members and listing (' .. tostring(err) .. ')')
          end
          return l
        end
        local function view(id)
          local L = lobbyKey(id)
          local h = redis.call('HMGET', L, 'name', 'host', 'max', 'priv', 'created', 'beat', 'data')
          local out = {'ok', h[1], h[2], h[3], h[4], h[5], h[6], h[7]}
          for _, p in ipairs(redis.call('ZRANGE', L .. ':players', 0, -1)) do out[#out + 1] = p end
          return out
        end
        -- Lobbies hosted that are gone (removed as damaged, or expired) no longer count against their host's caps.
        local function hostedCount(key)
          local ids = try('SMEMBERS', key)
          if not ids then
            redis.call('DEL', key)
            damaged(key, 'removed; it counts again from the lobbies that exist')
            return 0
          end
          local n = 0
          for _, id in ipairs(ids) do
            if redis.call('EXISTS', lobbyKey(id)) == 1 then n = n + 1 else redis.call('SREM', key, id) end
          end
          return n
        end

        """;

    /// <summary>ARGV: prefix, id, name, host, host address, max players, private (0/1), now, data (JSON), room (or ""), total cap,
    /// per-player cap, per-address cap, key lifetime.</summary>
    public static readonly string Create = Script("""
        local id, host, haddr, now, room, ttl = ARGV[2], ARGV[4], ARGV[5], tonumber(ARGV[8]), ARGV[10], tonumber(ARGV[14])
        if redis.call('ZCARD', P .. 'lobbies:seq') >= tonumber(ARGV[11]) then return {'total'} end
        if hostedCount(P .. 'hosted:player:' .. host) >= tonumber(ARGV[12]) then return {'player'} end
        if hostedCount(P .. 'hosted:address:' .. haddr) >= tonumber(ARGV[13]) then return {'address'} end
        if room ~= '' then
          if redis.call('SET', P .. 'room:' .. room, id, 'NX', 'PX', ttl) == false then room = '' end
        end
        local counter = P .. 'lobbies:counter'
        local seq = try('INCR', counter)
        if not seq then
          -- The counter must stay above every lobby's position, or pages would repeat and skip rooms.
          local top = redis.call('ZREVRANGE', P .. 'lobbies:seq', 0, 0, 'WITHSCORES')
          redis.call('SET', counter, math.floor(tonumber(top[2] or '0')))
          seq = redis.call('INCR', counter)
          damaged(counter, 'set past the newest lobby')
        end
        redis.call('HSET', lobbyKey(id), 'seq', seq, 'name', ARGV[3], 'host', host, 'haddr', haddr, 'max', ARGV[6], 'priv', ARGV[7],
          'created', now, 'beat', now, 'data', ARGV[9], 'room', room, 'seats', 0)
        redis.call('ZADD', P .. 'lobbies:seq', seq, id)
        redis.call('ZADD', P .. 'lobbies:beat', now, id)
        redis.call('SADD', P .. 'hosted:player:' .. host, id)
        redis.call('PEXPIRE', P .. 'hosted:player:' .. host, ttl)
        redis.call('SADD', P .. 'hosted:address:' .. haddr, id)
        redis.call('PEXPIRE', P .. 'hosted:address:' .. haddr, ttl)
        addMember(id, host, ttl)
        return {'ok', tostring(seq), room}
        """);

    /// <summary>ARGV: prefix, descending (1/0), after (a sequence or ""), count, stale-before time, filter count, then per filter its
    /// field (name, slots, max, players), operator (eq, ne, lt, le, gt, ge) and value. Returns whether more follow, then per lobby its
    /// id, sequence, name, host, max players, player count, created, heartbeat and data.</summary>
    public static readonly string Query = Script("""
        local descending, after, count, stale, nf = ARGV[2] == '1', ARGV[3], tonumber(ARGV[4]), tonumber(ARGV[5]), tonumber(ARGV[6])
        local filters = {}
        for i = 0, nf - 1 do
          local value = ARGV[9 + i * 3]
          if ARGV[7 + i * 3] ~= 'name' then value = tonumber(value) end
          filters[#filters + 1] = {ARGV[7 + i * 3], ARGV[8 + i * 3], value}
        end
        local function test(op, a, b)
          if op == 'eq' then return a == b elseif op == 'ne' then return a ~= b elseif op == 'lt' then return a < b
          elseif op == 'le' then return a <= b elseif op == 'gt' then return a > b else return a >= b end
        end
        local out, more = {}, 0
        local bound = '+inf'
        if not descending then bound = '-inf' end
        if after ~= '' then bound = '(' .. after end
        local batch = count + 1
        while true do
          local ids
          if descending then
            ids = redis.call('ZREVRANGEBYSCORE', P .. 'lobbies:seq', bound, '-inf', 'WITHSCORES', 'LIMIT', 0, batch)
          else
            ids = redis.call('ZRANGEBYSCORE', P .. 'lobbies:seq', bound, '+inf', 'WITHSCORES', 'LIMIT', 0, batch)
          end
          for i = 1, #ids, 2 do
            local id = ids[i]
            local l = readLobby(id)
            if l and l.priv == '0' and l.beat > stale then
              local players = math.min(l.players, l.max)
              local ok = true
              for _, f in ipairs(filters) do
                local v
                if f[1] == 'name' then v = l.name elseif f[1] == 'slots' then v = l.max - players elseif f[1] == 'max' then v = l.max else v = players end
                if not test(f[2], v, f[3]) then ok = false break end
              end
              if ok then
                if #out == count * 9 then more = 1 break end
                local rest = {id, ids[i + 1], l.name, l.host, l.max, players, l.created, l.beat, l.data}
                for _, x in ipairs(rest) do out[#out + 1] = x end
              end
            end
          end
          if more == 1 or #ids < batch * 2 then break end
          bound = '(' .. ids[#ids]
          batch = 256
        end
        table.insert(out, 1, more)
        return out
        """);

    /// <summary>ARGV: prefix, id, player, now, key lifetime. A join waiting for the relay counts once until its window ends; a player
    /// whose join lapsed gets the members' view without a seat ('guest') until its wait is over.</summary>
    public static readonly string Join = Script("""
        local id, player, now, ttl = ARGV[2], ARGV[3], tonumber(ARGV[4]), tonumber(ARGV[5])
        local L = lobbyKey(id)
        local l = readLobby(id)
        if not l then return {'missing'} end
        if not redis.call('ZSCORE', L .. ':players', player) then
          if l.max - l.confirmed <= 0 then return {'full'} end
          if l.room ~= '' then
            local waits = number(try('ZSCORE', L .. ':lapsed', player))
            if waits and waits > now then
              local out = view(id)
              out[1] = 'guest'
              return out
            end
            if not try('ZREM', L .. ':lapsed', player) then redis.call('DEL', L .. ':lapsed') end
          end
          addMember(id, player, ttl)
          if l.room ~= '' then
            redis.call('ZADD', L .. ':unconfirmed', now, player)
            redis.call('ZADD', P .. 'lobbies:pending', now, id .. '|' .. player)
          end
        end
        return view(id)
        """);

    /// <summary>ARGV: prefix, id, player, now, key lifetime.</summary>
    public static readonly string Heartbeat = Script("""
        local id, player, now, ttl = ARGV[2], ARGV[3], tonumber(ARGV[4]), tonumber(ARGV[5])
        local L = lobbyKey(id)
        local l = readLobby(id)
        if not l then return 'missing' end
        if l.host ~= player then return 'forbidden' end
        redis.call('HSET', L, 'beat', now)
        redis.call('ZADD', P .. 'lobbies:beat', now, id)
        touch(id, ttl)
        -- Everything that points at a live lobby lives as long as it does.
        redis.call('PEXPIRE', P .. 'hosted:player:' .. l.host, ttl)
        redis.call('PEXPIRE', P .. 'hosted:address:' .. l.haddr, ttl)
        if l.room ~= '' then redis.call('PEXPIRE', P .. 'room:' .. l.room, ttl) end
        for _, p in ipairs(redis.call('ZRANGE', L .. ':players', 0, -1)) do redis.call('PEXPIRE', P .. 'joined:' .. p, ttl) end
        return 'ok'
        """);

    /// <summary>ARGV: prefix, id, player.</summary>
    public static readonly string Delete = Script("""
        local id, player = ARGV[2], ARGV[3]
        local l = readLobby(id)
        if not l then return 'missing' end
        if l.host ~= player then return 'forbidden' end
        removeLobby(id)
        return 'ok'
        """);

    /// <summary>ARGV: prefix, id, player, target.</summary>
    public static readonly string RemovePlayer = Script("""
        local id, player, target = ARGV[2], ARGV[3], ARGV[4]
        local L = lobbyKey(id)
        local l = readLobby(id)
        if not l then return 'missing' end
        if player ~= target and l.host ~= player then return 'forbidden' end
        if not redis.call('ZSCORE', L .. ':players', target) then return 'absent' end
        if target == l.host then removeLobby(id) else removeMember(id, target) end
        return 'ok'
        """);

    /// <summary>ARGV: prefix, allocation, player, key lifetime. A joiner is in the room: its seat is confirmed, or given back.</summary>
    public static readonly string Bound = Script("""
        local id = redis.call('GET', P .. 'room:' .. ARGV[2])
        if not id then return 0 end
        local L = lobbyKey(id)
        local l = readLobby(id)
        if not l or l.host == ARGV[3] then return 0 end
        redis.call('ZREM', L .. ':unconfirmed', ARGV[3])
        redis.call('ZREM', L .. ':lapsed', ARGV[3])
        redis.call('ZREM', P .. 'lobbies:pending', id .. '|' .. ARGV[3])
        if not redis.call('ZSCORE', L .. ':players', ARGV[3]) and l.max - l.confirmed > 0 then
          addMember(id, ARGV[3], tonumber(ARGV[4]))
        end
        return 1
        """);

    /// <summary>ARGV: prefix, allocation, player.</summary>
    public static readonly string Left = Script("""
        local id = redis.call('GET', P .. 'room:' .. ARGV[2])
        if not id then return 0 end
        local l = readLobby(id)
        if l and l.host ~= ARGV[3] and redis.call('ZSCORE', lobbyKey(id) .. ':players', ARGV[3]) then removeMember(id, ARGV[3]) end
        return 1
        """);

    /// <summary>ARGV: prefix, allocation.</summary>
    public static readonly string Ended = Script("""
        local id = redis.call('GET', P .. 'room:' .. ARGV[2])
        if id then removeLobby(id) end
        return 1
        """);

    /// <summary>ARGV: prefix, heartbeat-before time, joined-before time, now, when a lapsed player's join may hold a seat again, key
    /// lifetime. Returns the lobbies removed.</summary>
    public static readonly string Sweep = Script("""
        local dead = redis.call('ZRANGEBYSCORE', P .. 'lobbies:beat', '-inf', ARGV[2], 'LIMIT', 0, 1000)
        for _, id in ipairs(dead) do removeLobby(id) end
        for _, m in ipairs(redis.call('ZRANGEBYSCORE', P .. 'lobbies:pending', '-inf', ARGV[3], 'LIMIT', 0, 1000)) do
          local at = string.find(m, '|', 1, true)
          if at and readLobby(string.sub(m, 1, at - 1)) then
            local id, player = string.sub(m, 1, at - 1), string.sub(m, at + 1)
            removeMember(id, player)
            local L = lobbyKey(id)
            if not try('ZREMRANGEBYSCORE', L .. ':lapsed', '-inf', ARGV[4]) then redis.call('DEL', L .. ':lapsed') end
            redis.call('ZADD', L .. ':lapsed', ARGV[5], player)
            redis.call('PEXPIRE', L .. ':lapsed', ARGV[6])
          else
            redis.call('ZREM', P .. 'lobbies:pending', m)
          end
        end
        return #dead
        """);

    /// <summary>ARGV: prefix, player. The lobbies the player is in that still exist.</summary>
    public static readonly string Joined = Script("""
        local out = {}
        for _, id in ipairs(redis.call('SMEMBERS', P .. 'joined:' .. ARGV[2])) do
          if redis.call('EXISTS', lobbyKey(id)) == 1 then out[#out + 1] = id else redis.call('SREM', P .. 'joined:' .. ARGV[2], id) end
        end
        return out
        """);

    /// <summary>ARGV: prefix, stale-before time, how many to return. Returns the listed count, their players, then per newest lobby
    /// its name, players, max players, created and data.</summary>
    public static readonly string Summary = Script("""
        local stale, max = tonumber(ARGV[2]), tonumber(ARGV[3])
        local listed, players, out = 0, 0, {}
        for _, id in ipairs(redis.call('ZREVRANGE', P .. 'lobbies:seq', 0, -1)) do
          local l = readLobby(id)
          if l and l.priv == '0' and l.beat > stale then
            local n = math.min(l.players, l.max)
            listed = listed + 1
            players = players + n
            if listed <= max then
              for _, x in ipairs({l.name, n, l.max, l.created, l.data}) do out[#out + 1] = x end
            end
          end
        end
        table.insert(out, 1, players)
        table.insert(out, 1, listed)
        return out
        """);

    private static string Script(string body) => DamageScripts.Script(Helpers, body);
}
