namespace Nightmarsh.Net.Directory;

/// <summary>
/// The directory's Lua scripts. Each runs atomically inside the directory server, which is what makes a reservation
/// safe against every other process. ARGV[1] is always the key prefix. Keys:
/// proc:ID (hash, expires: addr, rooms, peers, msgs, beat), procs (set of ids), load (hash id → rooms for placement),
/// room:REGION:NAME (hash: h host, a address, s order, n members, m max, o open, v visible, p password, L listed
/// properties, r players' mean rating or '', x:KEY typed property texts), order:REGION (sorted set of names by creation), seq (counter),
/// seats:REGION:NAME (sorted set of seat digests by lapse time), seat:DIGEST (the seat, expires), hosted:ID (set of
/// "REGION\nNAME"), joinable:REGION (sorted set by creation of the rooms a quick match may enter: open, visible, no
/// password, fewer members than places); channel list:REGION carries list changes. A process counts as live while its
/// proc:ID exists with an expiry: an entry without one (written by hand, or left by an old version) is not live.
/// </summary>
internal static class RedisScripts
{
    private const string Now = "local t = redis.call('TIME') local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)\n";
    private const string Alive = "local function alive(id) return id and redis.call('PTTL', P .. 'proc:' .. id) > 0 end\n";

    /// <summary>ARGV: prefix, region, name, host, address. 1 when the name is now this host's, 0 when a live room has it.</summary>
    public const string Claim = "local P, region, name, host = ARGV[1], ARGV[2], ARGV[3], ARGV[4]\n" + Alive + @"
local rk = P .. 'room:' .. region .. ':' .. name
local cur = redis.call('HGET', rk, 'h')
if cur and alive(cur) then return 0 end
if cur then
  redis.call('DEL', rk, P .. 'seats:' .. region .. ':' .. name)
  redis.call('ZREM', P .. 'joinable:' .. region, name)
  redis.call('SREM', P .. 'hosted:' .. cur, region .. '\n' .. name)
end
local seq = redis.call('INCR', P .. 'seq')
redis.call('HSET', rk, 'h', host, 'a', ARGV[5], 's', seq, 'n', 0, 'm', 0, 'o', 0, 'v', 0, 'p', 0, 'L', '')
redis.call('ZADD', P .. 'order:' .. region, seq, name)
redis.call('SADD', P .. 'hosted:' .. host, region .. '\n' .. name)
return 1";

    /// <summary>ARGV: prefix, region, name, host, n, m, o, v, p, L, listChanged, seatDigest, rating ('' none), then key/text pairs.</summary>
    public const string Put = @"local P, region, name, host = ARGV[1], ARGV[2], ARGV[3], ARGV[4]
local rk = P .. 'room:' .. region .. ':' .. name
if redis.call('HGET', rk, 'h') ~= host then return 0 end
local keep = redis.call('HMGET', rk, 's', 'a')
redis.call('DEL', rk)
redis.call('HSET', rk, 'h', host, 's', keep[1], 'a', keep[2], 'n', ARGV[5], 'm', ARGV[6], 'o', ARGV[7], 'v', ARGV[8], 'p', ARGV[9], 'L', ARGV[10], 'r', ARGV[13])
for i = 14, #ARGV, 2 do redis.call('HSET', rk, 'x:' .. ARGV[i], ARGV[i + 1]) end
if ARGV[12] ~= '' then redis.call('ZREM', P .. 'seats:' .. region .. ':' .. name, ARGV[12]) end
if ARGV[7] == '1' and ARGV[8] == '1' and ARGV[9] == '0' and tonumber(ARGV[5]) < tonumber(ARGV[6]) then
  redis.call('ZADD', P .. 'joinable:' .. region, keep[1], name)
else
  redis.call('ZREM', P .. 'joinable:' .. region, name)
end
if ARGV[11] == '1' then redis.call('PUBLISH', P .. 'list:' .. region, name) end
return 1";

    /// <summary>ARGV: prefix, region, name, host.</summary>
    public const string Remove = @"local P, region, name, host = ARGV[1], ARGV[2], ARGV[3], ARGV[4]
local rk = P .. 'room:' .. region .. ':' .. name
if redis.call('HGET', rk, 'h') ~= host then return 0 end
redis.call('DEL', rk, P .. 'seats:' .. region .. ':' .. name)
redis.call('ZREM', P .. 'order:' .. region, name)
redis.call('ZREM', P .. 'joinable:' .. region, name)
redis.call('SREM', P .. 'hosted:' .. host, region .. '\n' .. name)
redis.call('PUBLISH', P .. 'list:' .. region, name)
return 1";

    // Shared by both reservations: drop lapsed seats, count the room's places, take one.
    private const string Seats = @"
local function taken(region, name, members)
  local sk = P .. 'seats:' .. region .. ':' .. name
  redis.call('ZREMRANGEBYSCORE', sk, '-inf', now)
  return tonumber(members) + redis.call('ZCARD', sk)
end
local function reserve(region, name, digest, ttl, host)
  redis.call('ZADD', P .. 'seats:' .. region .. ':' .. name, now + ttl, digest)
  redis.call('SET', P .. 'seat:' .. digest, region .. '\n' .. name .. '\n' .. host, 'PX', ttl)
end
";

    /// <summary>ARGV: prefix, region, name, digest, ttl, passwordChecked. Returns {status, host, address, name}.</summary>
    public const string ReserveByName = "local P, region, name, digest, ttl = ARGV[1], ARGV[2], ARGV[3], ARGV[4], tonumber(ARGV[5])\n" + Now + Alive + Seats + @"
local r = redis.call('HMGET', P .. 'room:' .. region .. ':' .. name, 'h', 'a', 'm', 'n', 'o', 'p')
if not r[1] or not alive(r[1]) then return {'notfound'} end
if r[5] ~= '1' then return {'closed'} end
if taken(region, name, r[4]) >= tonumber(r[3]) then return {'full'} end
if r[6] == '1' and ARGV[6] ~= '1' then return {'password', r[1], r[2], name} end
reserve(region, name, digest, ttl, r[1])
return {'ok', r[1], r[2], name}";

    /// <summary>
    /// ARGV: prefix, region, start, count, then the wished keys. A page of the joinable index, oldest first:
    /// {rooms read, {{name, max, taken, rating ('' none), text per key}, ...}}; rooms of hosts no longer live are left out.
    /// </summary>
    public const string Candidates = "local P, region, start, count = ARGV[1], ARGV[2], tonumber(ARGV[3]), tonumber(ARGV[4])\n" + Now + Alive + Seats + @"
local names = redis.call('ZRANGE', P .. 'joinable:' .. region, start, start + count - 1)
local out = {}
for _, name in ipairs(names) do
  local rk = P .. 'room:' .. region .. ':' .. name
  local r = redis.call('HMGET', rk, 'h', 'm', 'n', 'r')
  if r[1] and r[2] and r[3] and alive(r[1]) then
    local row = {name, r[2], taken(region, name, r[3]), r[4] or ''}
    for i = 5, #ARGV do row[#row + 1] = redis.call('HGET', rk, 'x:' .. ARGV[i]) or '' end
    out[#out + 1] = row
  end
end
return {#names, out}";

    /// <summary>
    /// ARGV: prefix, region, name, digest, ttl, expectedMaxPlayers, then key/text pairs. Reserves a place in the picked
    /// room if it still fits the wish at this moment (another process may have taken the last place). Returns {status, host, address, name}.
    /// </summary>
    public const string ReserveExact = "local P, region, name, digest, ttl, em = ARGV[1], ARGV[2], ARGV[3], ARGV[4], tonumber(ARGV[5]), tonumber(ARGV[6])\n" + Now + Alive + Seats + @"
local rk = P .. 'room:' .. region .. ':' .. name
local r = redis.call('HMGET', rk, 'h', 'a', 'm', 'n', 'o', 'v', 'p')
if not (r[1] and r[5] == '1' and r[6] == '1' and r[7] == '0' and (em == 0 or tonumber(r[3]) == em) and alive(r[1])) then return {'nomatch'} end
if taken(region, name, r[4]) >= tonumber(r[3]) then return {'nomatch'} end
for i = 7, #ARGV, 2 do
  if (redis.call('HGET', rk, 'x:' .. ARGV[i]) or '') ~= ARGV[i + 1] then return {'nomatch'} end
end
reserve(region, name, digest, ttl, r[1])
return {'ok', r[1], r[2], name}";

    /// <summary>ARGV: prefix, region, name, digest.</summary>
    public const string Release = @"local P = ARGV[1]
redis.call('ZREM', P .. 'seats:' .. ARGV[2] .. ':' .. ARGV[3], ARGV[4])
redis.call('DEL', P .. 'seat:' .. ARGV[4])
return 1";

    /// <summary>ARGV: prefix, digest. The seat once ("REGION\nNAME\nHOST"), then never again.</summary>
    public const string Redeem = @"local k = ARGV[1] .. 'seat:' .. ARGV[2]
local v = redis.call('GET', k)
if v then redis.call('DEL', k) end
return v";

    /// <summary>ARGV: prefix, self. The live process with the fewest rooms (self on a tie); counts the placement.</summary>
    public const string Place = "local P, self = ARGV[1], ARGV[2]\n" + Alive + @"
local function load(id) return tonumber(redis.call('HGET', P .. 'load', id) or '0') end
local best, bestLoad = self, load(self)
for _, id in ipairs(redis.call('SMEMBERS', P .. 'procs')) do
  if id ~= self and alive(id) then
    local l = load(id)
    if l < bestLoad then best, bestLoad = id, l end
  end
end
redis.call('HINCRBY', P .. 'load', best, 1)
return {best, redis.call('HGET', P .. 'proc:' .. best, 'addr') or ''}";

    /// <summary>
    /// ARGV: prefix, id, address, rooms, peers, msgs, beat, ttl, draining. Renews the registration; 1 when there was none
    /// (new, expired or lost). A draining process's placement load is so high that it is placed on only when all drain.
    /// </summary>
    public const string Beat = @"local P, id = ARGV[1], ARGV[2]
local k = P .. 'proc:' .. id
local was = redis.call('EXISTS', k)
redis.call('HSET', k, 'addr', ARGV[3], 'rooms', ARGV[4], 'peers', ARGV[5], 'msgs', ARGV[6], 'beat', ARGV[7])
redis.call('PEXPIRE', k, tonumber(ARGV[8]))
redis.call('SADD', P .. 'procs', id)
if ARGV[9] == '1' then redis.call('HSET', P .. 'load', id, 1000000000 + tonumber(ARGV[4])) else redis.call('HSET', P .. 'load', id, ARGV[4]) end
redis.call('HSET', k, 'drain', ARGV[9])
if ARGV[10] then redis.call('HSET', k, 'sec', ARGV[10]) end
if was == 0 then return 1 end
return 0";

    // Takes every room of a process out of the directory and tells the lobbies of the regions it touched.
    private const string Retire = @"
local function retire(id)
  local n = 0
  for _, entry in ipairs(redis.call('SMEMBERS', P .. 'hosted:' .. id)) do
    local cut = string.find(entry, '\n', 1, true)
    local region, name = string.sub(entry, 1, cut - 1), string.sub(entry, cut + 1)
    local rk = P .. 'room:' .. region .. ':' .. name
    if redis.call('HGET', rk, 'h') == id then
      redis.call('DEL', rk, P .. 'seats:' .. region .. ':' .. name)
      redis.call('ZREM', P .. 'order:' .. region, name)
      redis.call('ZREM', P .. 'joinable:' .. region, name)
      redis.call('PUBLISH', P .. 'list:' .. region, name)
      n = n + 1
    end
  end
  redis.call('DEL', P .. 'hosted:' .. id, P .. 'proc:' .. id)
  redis.call('SREM', P .. 'procs', id)
  redis.call('HDEL', P .. 'load', id)
  return n
end
";

    /// <summary>ARGV: prefix. Removes every process whose registration expired (or never expires), with its rooms; returns the rooms removed.</summary>
    public const string Sweep = "local P = ARGV[1]\n" + Retire + @"
local removed = 0
for _, id in ipairs(redis.call('SMEMBERS', P .. 'procs')) do
  if redis.call('PTTL', P .. 'proc:' .. id) <= 0 then removed = removed + retire(id) end
end
return removed";

    /// <summary>ARGV: prefix, id. A process that stops cleanly takes itself out.</summary>
    public const string Leave = "local P = ARGV[1]\n" + Retire + "return retire(ARGV[2])";

    /// <summary>ARGV: prefix, region. Every visible room of a live host, oldest first: name, n, m, o, L per room.</summary>
    public const string List = "local P, region = ARGV[1], ARGV[2]\n" + @"
local live = {}
local function alive(id)
  if live[id] == nil then live[id] = redis.call('PTTL', P .. 'proc:' .. id) > 0 end
  return live[id]
end
local out = {}
for _, name in ipairs(redis.call('ZRANGE', P .. 'order:' .. region, 0, -1)) do
  local r = redis.call('HMGET', P .. 'room:' .. region .. ':' .. name, 'h', 'n', 'm', 'o', 'v', 'L')
  if r[1] and r[5] == '1' and alive(r[1]) then
    table.insert(out, name) table.insert(out, r[2]) table.insert(out, r[3]) table.insert(out, r[4]) table.insert(out, r[6])
  end
end
return out";
}
