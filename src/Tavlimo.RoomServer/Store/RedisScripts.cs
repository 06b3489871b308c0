namespace Tavlimo.RoomServer.Store;

/// <summary>
/// The Lua scripts of the Redis store. Each runs atomically inside Redis: the compare with the stored
/// values, the write, and the entry in the change log happen together or not at all.
/// Key layout under a prefix P: P/r/LIST/RECORD (hash of encoded values), P/l/LIST (set of record keys),
/// P/lists (set of list names), P/log (stream of changes),
/// P/s/SESSION (last write number applied for a client session), P/epoch,
/// P/x/SESSION/ID (a conditional write whose condition failed, so a resend is answered alike),
/// P/t (sorted set of "LIST/RECORD" by the time of its last write in ms, for room expiry),
/// P/ix/LIST (set of the keys of LIST that are indexed for filtered reads) and P/i/LIST/KEY/VALUE (sorted set
/// of the records whose KEY holds the encoded VALUE; members "SORTCODE\nRECORD" in the tree's key order).
/// Record and list names never contain '/' or control characters, so these keys cannot collide.
/// P is the prefix of one partition of the tree (on a cluster a hash tag, so that every key a script touches
/// lies in one slot); each call also names the partition's log in KEYS, which routes it to that slot's node.
/// </summary>
internal static class RedisScripts
{
    // Shared functions of the scripts that write or read indexes.
    // sortcode: a text whose byte order is the tree's key order (whole numbers by value first, then texts).
    private const string IndexFunctions = """
        local function sortcode(r)
          local neg = string.sub(r, 1, 1) == '-'
          local d = neg and string.sub(r, 2) or r
          local whole = (d == '0' and not neg) or (#d <= 19 and string.match(d, '^[1-9]%d*$') ~= nil)
          if whole and #d == 19 then
            if neg then whole = d <= '9223372036854775808' else whole = d <= '9223372036854775807' end
          end
          if not whole then return '1\n' .. r end
          if neg then
            local c = (string.gsub(d, '%d', function(x) return string.char(105 - string.byte(x)) end))
            return '00' .. string.char(100 - #d) .. c .. '\n' .. r
          end
          return '01' .. string.char(32 + #d) .. d .. '\n' .. r
        end
        local function reindex(P, l, r, ix, b, a)
          local m = nil
          for _, k in ipairs(ix) do
            local old = b and b[k] or nil
            local new = a and a[k] or nil
            if old ~= new then
              m = m or sortcode(r)
              if old then redis.call('ZREM', P .. '/i/' .. l .. '/' .. k .. '/' .. old, m) end
              if new then redis.call('ZADD', P .. '/i/' .. l .. '/' .. k .. '/' .. new, 0, m) end
            end
          end
        end

        """;

    // ARGV: prefix, session ('' for none), write id, max keys per record, retention in ms, ops (JSON), origin text,
    // condition (JSON {l, r, k: {key: encoded value or false for absent}, w: whole} or '').
    // Returns {'dup'} | {'same'} | {'err', message} | {'ok', stream id} | {'nomatch', the record's fields...}.
    public const string Commit = IndexFunctions + """
        local P = ARGV[1]
        local sid = ARGV[2]
        local wid = tonumber(ARGV[3])
        local maxKeys = tonumber(ARGV[4])
        local cond = ARGV[8] ~= '' and cjson.decode(ARGV[8]) or nil
        local function rkey(l, r) return P .. '/r/' .. l .. '/' .. r end
        local function nomatch() return {'nomatch', unpack(redis.call('HGETALL', rkey(cond.l, cond.r)))} end
        if sid ~= '' then
          local last = redis.call('GET', P .. '/s/' .. sid)
          if last and tonumber(last) >= wid then
            if cond and redis.call('EXISTS', P .. '/x/' .. sid .. '/' .. ARGV[3]) == 1 then return nomatch() end
            return {'dup'}
          end
        end
        if cond then
          local flat = redis.call('HGETALL', rkey(cond.l, cond.r))
          local cur = {}
          for i = 1, #flat, 2 do cur[flat[i]] = flat[i + 1] end
          local ok = true
          for k, v in pairs(cond.k) do
            if (cur[k] or false) ~= v then ok = false end
          end
          if ok and cond.w then
            for k, _ in pairs(cur) do
              if not cond.k[k] then ok = false end
            end
          end
          if not ok then
            if sid ~= '' then
              redis.call('SET', P .. '/s/' .. sid, ARGV[3], 'EX', 3600)
              redis.call('SET', P .. '/x/' .. sid .. '/' .. ARGV[3], '1', 'EX', 3600)
            end
            return {'nomatch', unpack(flat)}
          end
        end
        local ops = cjson.decode(ARGV[6])
        local order, before, after = {}, {}, {}
        local function stored(l, r)
          local flat = redis.call('HGETALL', rkey(l, r))
          if #flat == 0 then return false end
          local t = {}
          for i = 1, #flat, 2 do t[flat[i]] = flat[i + 1] end
          return t
        end
        local function touch(l, r)
          local id = l .. '/' .. r
          if before[id] == nil then
            before[id] = stored(l, r)
            after[id] = before[id]
            table.insert(order, {l, r})
          end
          return id
        end
        local function copy(t)
          local c = {}
          if t then for k, v in pairs(t) do c[k] = v end end
          return c
        end
        local function empty(t) return (not t) or next(t) == nil end
        for _, op in ipairs(ops) do
          if op.t == 'm' then
            local id = touch(op.l, op.r)
            local t = copy(after[id])
            for k, v in pairs(op.v) do
              if v == false then t[k] = nil else t[k] = v end
            end
            if empty(t) then t = false end
            after[id] = t
          elseif op.t == 'r' then
            local id = touch(op.l, op.r)
            if op.v == false or empty(op.v) then after[id] = false else after[id] = copy(op.v) end
          elseif op.t == 'c' then
            for _, r in ipairs(redis.call('SMEMBERS', P .. '/l/' .. op.l)) do after[touch(op.l, r)] = false end
            for _, lr in ipairs(order) do
              if lr[1] == op.l then after[lr[1] .. '/' .. lr[2]] = false end
            end
          end
        end
        for _, lr in ipairs(order) do
          local a = after[lr[1] .. '/' .. lr[2]]
          if a then
            local n = 0
            for _ in pairs(a) do n = n + 1 end
            if n > maxKeys then
              return {'err', 'record "' .. lr[2] .. '" would hold ' .. n .. ' keys; at most ' .. maxKeys .. ' are allowed'}
            end
          end
        end
        local changes, ixOf = {}, {}
        for _, lr in ipairs(order) do
          local l, r = lr[1], lr[2]
          local id = l .. '/' .. r
          local b, a = before[id], after[id]
          local diff, any = {}, false
          if a then for k, v in pairs(a) do if (not b) or b[k] ~= v then diff[k] = v; any = true end end end
          if b then for k, _ in pairs(b) do if (not a) or a[k] == nil then diff[k] = false; any = true end end end
          if any then
            local key = rkey(l, r)
            if a then
              local hset, hdel = {}, {}
              for k, v in pairs(diff) do
                if v == false then table.insert(hdel, k) else table.insert(hset, k); table.insert(hset, v) end
              end
              if #hdel > 0 then redis.call('HDEL', key, unpack(hdel)) end
              if #hset > 0 then redis.call('HSET', key, unpack(hset)) end
              if not b then
                redis.call('SADD', P .. '/l/' .. l, r)
                redis.call('SADD', P .. '/lists', l)
              end
            else
              redis.call('DEL', key)
              redis.call('SREM', P .. '/l/' .. l, r)
              if redis.call('SCARD', P .. '/l/' .. l) == 0 then redis.call('SREM', P .. '/lists', l) end
            end
            if ixOf[l] == nil then ixOf[l] = redis.call('SMEMBERS', P .. '/ix/' .. l) end
            if #ixOf[l] > 0 then reindex(P, l, r, ixOf[l], b, a) end
            table.insert(changes, {l = l, r = r, b = (b and true or false), a = (a and true or false), k = diff})
          end
        end
        if sid ~= '' then redis.call('SET', P .. '/s/' .. sid, ARGV[3], 'EX', 3600) end
        if #changes == 0 then return {'same'} end
        local now = redis.call('TIME')
        local ms = tonumber(now[1]) * 1000 + math.floor(tonumber(now[2]) / 1000)
        for _, c in ipairs(changes) do
          if c.a then redis.call('ZADD', P .. '/t', ms, c.l .. '/' .. c.r) else redis.call('ZREM', P .. '/t', c.l .. '/' .. c.r) end
        end
        local minId = ms - tonumber(ARGV[5])
        local id = redis.call('XADD', P .. '/log', 'MINID', '~', tostring(minId), '*', 'c', cjson.encode(changes), 'o', ARGV[7])
        return {'ok', id}
        """;

    // The common write: some keys of one record, no JSON inside Redis; the change is logged as flat fields
    // l, r, b (existed), a (exists), o (origin) and "k" + key for each changed key ("-": removed).
    // Several such writes go in one call, so that a busy instance pays
    // Redis's cost of a script call once per batch, and looks up a list's indexes once per batch. The log
    // is trimmed apart from the writes (TrimLogAsync).
    // ARGV: prefix, max keys, now in ms (the instance's clock, for room expiry), how stale in ms the time of
    // a record's last write may be (a small share of the room time-to-live), count, then per write:
    // session, write id, origin, list, record, n, then n key, value pairs (value "-" removes the key).
    // Returns one text per write: 'd' (duplicate) | 's' (same) | 'e' .. message | the stream id.
    public const string MergeBatch = IndexFunctions + """
        local P, maxKeys, ms, stale, count = ARGV[1], tonumber(ARGV[2]), tonumber(ARGV[3]), tonumber(ARGV[4]), tonumber(ARGV[5])
        local results, ixOf = {}, {}
        local at = 6
        for w = 1, count do
          local sid, wid, origin, l, r, n = ARGV[at], ARGV[at + 1], ARGV[at + 2], ARGV[at + 3], ARGV[at + 4], tonumber(ARGV[at + 5])
          local first = at + 6
          at = first + 2 * n
          local result = nil
          if sid ~= '' then
            local last = redis.call('GET', P .. '/s/' .. sid)
            if last and tonumber(last) >= tonumber(wid) then result = 'd' end
          end
          if not result then
            local key = P .. '/r/' .. l .. '/' .. r
            local names = {}
            for i = 1, n do names[i] = ARGV[first + 2 * (i - 1)] end
            local current = redis.call('HMGET', key, unpack(names))
            local hset, hdel, fields = {}, {}, {}
            local added, existing = 0, false
            for i = 1, n do
              local k, v, old = names[i], ARGV[first + 2 * i - 1], current[i]
              if old then existing = true end
              if v == '-' then
                if old then
                  hdel[#hdel + 1] = k
                  fields[#fields + 1] = 'k' .. k; fields[#fields + 1] = '-'
                  added = added - 1
                end
              elseif old ~= v then
                hset[#hset + 1] = k; hset[#hset + 1] = v
                fields[#fields + 1] = 'k' .. k; fields[#fields + 1] = v
                if not old then added = added + 1 end
              end
            end
            -- The record's size is needed only when keys come or go, or to learn whether it exists.
            local size = nil
            if added ~= 0 or not existing then size = redis.call('HLEN', key) end
            if size and size + added > maxKeys then
              result = 'erecord "' .. r .. '" would hold ' .. (size + added) .. ' keys; at most ' .. maxKeys .. ' are allowed'
            else
              if sid ~= '' then redis.call('SET', P .. '/s/' .. sid, wid, 'EX', 3600) end
              if #fields == 0 then
                result = 's'
              else
                if #hdel > 0 then redis.call('HDEL', key, unpack(hdel)) end
                if #hset > 0 then redis.call('HSET', key, unpack(hset)) end
                if ixOf[l] == nil then ixOf[l] = redis.call('SMEMBERS', P .. '/ix/' .. l) end
                local ix = ixOf[l]
                if #ix > 0 then
                  local b, a = {}, {}
                  for i = 1, n do
                    local old, v = current[i], ARGV[first + 2 * i - 1]
                    if old then b[names[i]] = old end
                    if v ~= '-' then a[names[i]] = v end
                  end
                  reindex(P, l, r, ix, b, a)
                end
                local before = size or 1
                local after = size and (size + added) or 1
                if before == 0 and after > 0 then
                  redis.call('SADD', P .. '/l/' .. l, r)
                  redis.call('SADD', P .. '/lists', l)
                elseif after == 0 then
                  redis.call('SREM', P .. '/l/' .. l, r)
                  if redis.call('SCARD', P .. '/l/' .. l) == 0 then redis.call('SREM', P .. '/lists', l) end
                end
                -- The time of the last write, for room expiry, to a share of the time-to-live: a busy room is not re-sorted on every write.
                if after > 0 then
                  local seen = redis.call('ZSCORE', P .. '/t', l .. '/' .. r)
                  if not seen or ms - tonumber(seen) >= stale then redis.call('ZADD', P .. '/t', ms, l .. '/' .. r) end
                else
                  redis.call('ZREM', P .. '/t', l .. '/' .. r)
                end
                result = redis.call('XADD', P .. '/log', '*',
                  'l', l, 'r', r, 'b', (before > 0) and '1' or '0', 'a', (after > 0) and '1' or '0', 'o', origin, unpack(fields))
              end
            end
          end
          results[w] = result
        end
        return results
        """;

    // Gives records that have no time of last write yet (written before expiry was kept) the present time,
    // so that they expire too. ARGV: prefix. Returns how many were given one.
    public const string ExpiryBackfill = """
        local P = ARGV[1]
        local now = redis.call('TIME')
        local ms = tonumber(now[1]) * 1000 + math.floor(tonumber(now[2]) / 1000)
        local added = 0
        for _, l in ipairs(redis.call('SMEMBERS', P .. '/lists')) do
          for _, r in ipairs(redis.call('SMEMBERS', P .. '/l/' .. l)) do
            added = added + redis.call('ZADD', P .. '/t', 'NX', ms, l .. '/' .. r)
          end
        end
        return added
        """;

    // Removes the records not written for the room time-to-live, as one logged change that every instance's
    // listeners hear. ARGV: prefix, time-to-live in ms, most records, log retention in ms. Returns how many went.
    public const string Expire = IndexFunctions + """
        local P, ttl, most = ARGV[1], tonumber(ARGV[2]), tonumber(ARGV[3])
        local now = redis.call('TIME')
        local ms = tonumber(now[1]) * 1000 + math.floor(tonumber(now[2]) / 1000)
        local due = redis.call('ZRANGEBYSCORE', P .. '/t', '-inf', ms - ttl, 'LIMIT', 0, most)
        local changes, ixOf = {}, {}
        for _, m in ipairs(due) do
          redis.call('ZREM', P .. '/t', m)
          local slash = string.find(m, '/', 1, true)
          local l, r = string.sub(m, 1, slash - 1), string.sub(m, slash + 1)
          local key = P .. '/r/' .. l .. '/' .. r
          local flat = redis.call('HGETALL', key)
          if #flat > 0 then
            local b, diff = {}, {}
            for i = 1, #flat, 2 do b[flat[i]] = flat[i + 1]; diff[flat[i]] = false end
            redis.call('DEL', key)
            redis.call('SREM', P .. '/l/' .. l, r)
            if redis.call('SCARD', P .. '/l/' .. l) == 0 then redis.call('SREM', P .. '/lists', l) end
            if ixOf[l] == nil then ixOf[l] = redis.call('SMEMBERS', P .. '/ix/' .. l) end
            if #ixOf[l] > 0 then reindex(P, l, r, ixOf[l], b, false) end
            table.insert(changes, {l = l, r = r, b = true, a = false, k = diff})
          end
        end
        if #changes > 0 then
          redis.call('XADD', P .. '/log', 'MINID', '~', tostring(ms - tonumber(ARGV[4])), '*', 'c', cjson.encode(changes), 'o', '')
        end
        return #changes
        """;

    // ARGV: prefix, list, key, encoded value, how many, most indexes. The index of (list, key) is made on first use.
    // Returns {'ok', {{record, {fields...}}...}}.
    public const string ReadWhere = IndexFunctions + """
        local P, l, k, v, first, most = ARGV[1], ARGV[2], ARGV[3], ARGV[4], tonumber(ARGV[5]), tonumber(ARGV[6])
        local ixKey = P .. '/ix/' .. l
        if redis.call('SISMEMBER', ixKey, k) == 0 then
          if redis.call('SCARD', ixKey) >= most then
            -- Past the bound (clients filtering on ever new keys) the answer is still right, only dearer.
            local found = {}
            for _, r in ipairs(redis.call('SMEMBERS', P .. '/l/' .. l)) do
              if redis.call('HGET', P .. '/r/' .. l .. '/' .. r, k) == v then table.insert(found, sortcode(r)) end
            end
            -- Byte order, as the sorted sets have it (string comparison in Lua follows the locale).
            table.sort(found, function(a, b)
              for i = 1, math.min(#a, #b) do
                local x, y = string.byte(a, i), string.byte(b, i)
                if x ~= y then return x < y end
              end
              return #a < #b
            end)
            local out = {}
            for i = 1, math.min(first, #found) do
              local r = string.sub(found[i], string.find(found[i], '\n', 1, true) + 1)
              table.insert(out, {r, redis.call('HGETALL', P .. '/r/' .. l .. '/' .. r)})
            end
            return {'ok', out}
          end
          for _, r in ipairs(redis.call('SMEMBERS', P .. '/l/' .. l)) do
            local value = redis.call('HGET', P .. '/r/' .. l .. '/' .. r, k)
            if value then redis.call('ZADD', P .. '/i/' .. l .. '/' .. k .. '/' .. value, 0, sortcode(r)) end
          end
          redis.call('SADD', ixKey, k)
        end
        local out = {}
        for _, m in ipairs(redis.call('ZRANGE', P .. '/i/' .. l .. '/' .. k .. '/' .. v, 0, first - 1)) do
          local r = string.sub(m, string.find(m, '\n', 1, true) + 1)
          table.insert(out, {r, redis.call('HGETALL', P .. '/r/' .. l .. '/' .. r)})
        end
        return {'ok', out}
        """;

    // ARGV: prefix, then one path per argument as 'kind/list/record' (kind: root, list, record).
    // Returns {newest change id, oldest id the log may have lost, json per path}.
    public const string Snapshot = """
        local P = ARGV[1]
        local function record(l, r)
          local flat = redis.call('HGETALL', P .. '/r/' .. l .. '/' .. r)
          local t = {}
          for i = 1, #flat, 2 do t[flat[i]] = flat[i + 1] end
          return t, #flat > 0
        end
        local function list(l)
          local t = {}
          for _, r in ipairs(redis.call('SMEMBERS', P .. '/l/' .. l)) do
            local rec, found = record(l, r)
            if found then t[r] = rec end
          end
          return t
        end
        local last, floor = '0-0', '0-0'
        local info = redis.pcall('XINFO', 'STREAM', P .. '/log')
        if type(info) == 'table' and not info.err then
          for i = 1, #info, 2 do
            if info[i] == 'max-deleted-entry-id' then floor = info[i + 1] end
            if info[i] == 'last-generated-id' then last = info[i + 1] end
          end
        end
        local result = {last, floor}
        for i = 2, #ARGV do
          local kind, l, r = string.match(ARGV[i], '^([^/]*)/([^/]*)/([^/]*)$')
          local value = {}
          if kind == 'root' then
            for _, name in ipairs(redis.call('SMEMBERS', P .. '/lists')) do value[name] = list(name) end
          elseif kind == 'list' then
            value = list(l)
          else
            value = record(l, r)
          end
          table.insert(result, cjson.encode(value))
        end
        return result
        """;

    // ARGV: prefix, a fresh epoch, the epoch known to the caller ('' none), the newest change id it saw ('' none).
    // Returns {epoch, newest change id in the log, 1 when the log had gone back behind the caller (new epoch)}.
    public const string Claim = """
        local P = ARGV[1]
        local epoch = redis.call('GET', P .. '/epoch')
        local last = '0-0'
        local info = redis.pcall('XINFO', 'STREAM', P .. '/log')
        if type(info) == 'table' and not info.err then
          for i = 1, #info, 2 do
            if info[i] == 'last-generated-id' then last = info[i + 1] end
          end
        end
        local function behind(a, b)
          local am, as = string.match(a, '^(%d+)-(%d+)$')
          local bm, bs = string.match(b, '^(%d+)-(%d+)$')
          am, as, bm, bs = tonumber(am), tonumber(as), tonumber(bm), tonumber(bs)
          return am < bm or (am == bm and as < bs)
        end
        local back = 0
        if not epoch then
          epoch = ARGV[2]
          redis.call('SET', P .. '/epoch', epoch)
        elseif epoch == ARGV[3] and ARGV[4] ~= '' and behind(last, ARGV[4]) then
          epoch = ARGV[2]
          redis.call('SET', P .. '/epoch', epoch)
          back = 1
        end
        return {epoch, last, back}
        """;
}
