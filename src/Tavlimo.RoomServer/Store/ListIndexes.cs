using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.RoomServer.Store;

/// <summary>
/// Indexes of the memory store for filtered reads: per list and key, the records that hold each value, in
/// key order. An index is made on the first read that needs it and kept current from then on, so the
/// lobby's scan costs the same with ten rooms or ten thousand. Not thread-safe: the store's thread owns it.
/// </summary>
internal sealed class ListIndexes
{
    /// <summary>Distinct (list, key) pairs indexed at most: each costs memory for every record of its list.</summary>
    public const int MaxIndexes = 32;

    private sealed class Index
    {
        public readonly Dictionary<string, SortedSet<string>> ByValue = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> ValueOf = new(StringComparer.Ordinal);

        public void Set(string record, string? code)
        {
            if (ValueOf.TryGetValue(record, out var old))
            {
                if (old == code) return;
                if (ByValue.TryGetValue(old, out var set) && set.Remove(record) && set.Count == 0) ByValue.Remove(old);
                ValueOf.Remove(record);
            }
            if (code == null) return;
            ValueOf[record] = code;
            if (!ByValue.TryGetValue(code, out var into)) ByValue[code] = into = new SortedSet<string>(KeyOrder.Instance);
            into.Add(record);
        }
    }

    private readonly Dictionary<(string List, string Key), Index> _indexes = [];
    private readonly Dictionary<string, List<string>> _keysOfList = new(StringComparer.Ordinal);

    /// <summary>A stored value's text form (the Redis store's): equal values, as the tree compares them, give equal texts.</summary>
    public static string Code(object value) => RedisTreeStore.Encode(value);

    /// <summary>The first matching records, as a list value (null when none).</summary>
    public object? Read(TreeState tree, string list, ListFilter filter)
    {
        if (!_indexes.TryGetValue((list, filter.Key), out var index))
        {
            // Past the bound (clients filtering on ever new keys) the answer is still right, only dearer.
            if (_indexes.Count >= MaxIndexes) return Scan(tree, list, filter);
            index = new Index();
            if (tree.GetList(list) is { } records)
                foreach (var (r, values) in records)
                    if (values.TryGetValue(filter.Key, out var v)) index.Set(r, Code(v));
            _indexes[(list, filter.Key)] = index;
            if (!_keysOfList.TryGetValue(list, out var keys)) _keysOfList[list] = keys = [];
            keys.Add(filter.Key);
        }
        if (!index.ByValue.TryGetValue(Code(filter.Value), out var matching)) return null;
        var result = new Dictionary<string, IReadOnlyDictionary<string, object>>(StringComparer.Ordinal);
        foreach (var r in matching)
        {
            if (result.Count == filter.First) break;
            if (tree.GetRecord(list, r) is { } rec) result[r] = new Dictionary<string, object>(rec, StringComparer.Ordinal);
        }
        return result.Count == 0 ? null : result;
    }

    private static object? Scan(TreeState tree, string list, ListFilter filter)
    {
        if (tree.GetList(list) is not { } records) return null;
        var result = new Dictionary<string, IReadOnlyDictionary<string, object>>(StringComparer.Ordinal);
        foreach (var r in records.Where(p => p.Value.TryGetValue(filter.Key, out var v) && TreeValues.Same(v, filter.Value))
                     .Select(p => p.Key).OrderBy(k => k, KeyOrder.Instance).Take(filter.First))
            result[r] = new Dictionary<string, object>(records[r], StringComparer.Ordinal);
        return result.Count == 0 ? null : result;
    }

    /// <summary>Keeps the indexes current after a committed change.</summary>
    public void Apply(RecordChange change)
    {
        if (!_keysOfList.TryGetValue(change.List, out var keys)) return;
        foreach (var key in keys)
        {
            var index = _indexes[(change.List, key)];
            if (!change.Exists) index.Set(change.Record, null);
            else if (change.Keys.TryGetValue(key, out var v)) index.Set(change.Record, v == null ? null : Code(v));
        }
    }

    /// <summary>Forgets every index (the tree was replaced as a whole).</summary>
    public void Clear()
    {
        _indexes.Clear();
        _keysOfList.Clear();
    }
}
