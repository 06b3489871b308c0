namespace Tavlimo.TreeDb.Protocol;

/// <summary>
/// A tree held in memory: lists of records of scalar values. By default records are never changed in place
/// (a change makes a new one), so a record handed out stays as it was. With <c>inPlace</c> the tree changes
/// its records where they are, which spares a long-running store a stream of short-lived copies, and
/// <see cref="Get"/> hands out copies instead. Not thread-safe: the owner serialises access.
/// </summary>
public sealed class TreeState(bool inPlace = false)
{
    private readonly Dictionary<string, Dictionary<string, IReadOnlyDictionary<string, object>>> _lists = new(StringComparer.Ordinal);

    public int RecordCount => _lists.Values.Sum(l => l.Count);

    public IReadOnlyDictionary<string, object>? GetRecord(string list, string record) =>
        _lists.TryGetValue(list, out var l) && l.TryGetValue(record, out var r) ? r : null;

    /// <summary>The records of a list (a live view: copy it before the next change when it must stay).</summary>
    public IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>>? GetList(string list) =>
        _lists.TryGetValue(list, out var l) ? l : null;

    public IEnumerable<string> ListNames => _lists.Keys;

    /// <summary>Stores a whole record (null or empty removes it).</summary>
    public void SetRecord(string list, string record, IReadOnlyDictionary<string, object>? value)
    {
        if (value == null || value.Count == 0)
        {
            if (_lists.TryGetValue(list, out var l) && l.Remove(record) && l.Count == 0) _lists.Remove(list);
            return;
        }
        if (!_lists.TryGetValue(list, out var records)) _lists[list] = records = new(StringComparer.Ordinal);
        records[record] = value;
    }

    /// <summary>The value at a path, as a copy that later changes do not touch: a scalar, a record, a list or the tree; null when absent.</summary>
    public object? Get(TreePath path)
    {
        switch (path.Kind)
        {
            case PathKind.Key:
                return GetRecord(path.List!, path.Record!) is { } rec && rec.TryGetValue(path.Key!, out var v) ? v : null;
            case PathKind.Record:
                return Copy(GetRecord(path.List!, path.Record!));
            case PathKind.List:
                return _lists.TryGetValue(path.List!, out var l) ? CopyList(l) : null;
            default:
                if (_lists.Count == 0) return null;
                return _lists.ToDictionary(p => p.Key, p => (IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>>)CopyList(p.Value), StringComparer.Ordinal);
        }
    }

    private IReadOnlyDictionary<string, object>? Copy(IReadOnlyDictionary<string, object>? record) =>
        inPlace && record != null ? new Dictionary<string, object>(record, StringComparer.Ordinal) : record;

    private Dictionary<string, IReadOnlyDictionary<string, object>> CopyList(Dictionary<string, IReadOnlyDictionary<string, object>> list)
    {
        if (!inPlace) return new Dictionary<string, IReadOnlyDictionary<string, object>>(list, StringComparer.Ordinal);
        var copy = new Dictionary<string, IReadOnlyDictionary<string, object>>(list.Count, StringComparer.Ordinal);
        foreach (var (k, v) in list) copy[k] = Copy(v)!;
        return copy;
    }

    // Stores the outcome of a change: in place when the tree owns its records and the record stays.
    private void Store(string list, string record, IReadOnlyDictionary<string, object>? before, IReadOnlyDictionary<string, object>? after, IReadOnlyDictionary<string, object?> diff)
    {
        if (inPlace && before is Dictionary<string, object> mine && after != null)
        {
            foreach (var (k, v) in diff)
            {
                if (v == null) mine.Remove(k);
                else mine[k] = v;
            }
            return;
        }
        SetRecord(list, record, after);
    }

    /// <summary>The records that lie under a path (all, one list, or one record).</summary>
    public List<(string List, string Record)> RecordsUnder(TreePath path)
    {
        var result = new List<(string, string)>();
        switch (path.Kind)
        {
            case PathKind.Root:
                foreach (var (ln, l) in _lists) foreach (var r in l.Keys) result.Add((ln, r));
                break;
            case PathKind.List:
                if (_lists.TryGetValue(path.List!, out var list)) foreach (var r in list.Keys) result.Add((path.List!, r));
                break;
            default:
                if (GetRecord(path.List!, path.Record!) != null) result.Add((path.List!, path.Record!));
                break;
        }
        return result;
    }

    /// <summary>Removes every record under a path.</summary>
    public void Clear(TreePath path)
    {
        foreach (var (l, r) in RecordsUnder(path)) SetRecord(l, r, null);
    }

    /// <summary>
    /// Applies a mutation as a whole and returns the changes it made (empty when nothing really changed).
    /// Returns null and changes nothing when a record would hold more than <paramref name="maxKeysPerRecord"/> keys.
    /// With <paramref name="store"/> false it only works out the changes (for an owner that must record them
    /// first; it applies them with <see cref="ApplyChange"/>).
    /// </summary>
    public List<RecordChange>? Apply(Mutation mutation, int maxKeysPerRecord, out string? problem, bool store = true)
    {
        problem = null;
        var order = new List<(string, string)>();
        var next = new Dictionary<(string, string), IReadOnlyDictionary<string, object>?>();
        IReadOnlyDictionary<string, object>? Current(string l, string r) =>
            next.TryGetValue((l, r), out var n) ? n : GetRecord(l, r);
        void Put(string l, string r, IReadOnlyDictionary<string, object>? value)
        {
            if (!next.ContainsKey((l, r))) order.Add((l, r));
            next[(l, r)] = value == null || value.Count == 0 ? null : value;
        }

        foreach (var op in mutation.Ops)
        {
            switch (op.Kind)
            {
                case RecordOpKind.Merge:
                    Put(op.List, op.Record!, Merge(Current(op.List, op.Record!), op.Values!));
                    break;
                case RecordOpKind.Replace:
                    Put(op.List, op.Record!, op.Values == null ? null : Merge(null, op.Values));
                    break;
                case RecordOpKind.ClearList:
                    var stored = GetList(op.List)?.Keys.ToList() ?? [];
                    foreach (var r in stored.Concat(next.Keys.Where(k => k.Item1 == op.List).Select(k => k.Item2)).ToList())
                        Put(op.List, r, null);
                    break;
            }
        }

        foreach (var ((l, r), value) in next)
        {
            if (value != null && value.Count > maxKeysPerRecord)
            {
                problem = $"record \"{TreePath.Shorten(r)}\" would hold {value.Count} keys; at most {maxKeysPerRecord} are allowed";
                return null;
            }
        }

        var changes = new List<RecordChange>();
        foreach (var (l, r) in order)
        {
            var before = GetRecord(l, r);
            var after = next[(l, r)];
            var diff = Diff(before, after);
            if (diff.Count == 0) continue;
            changes.Add(new RecordChange(l, r, before != null, after != null, diff));
            if (store) Store(l, r, before, after, diff);
        }
        return changes;
    }

    /// <summary>Applies a change that a store reported (a server's change on a client's copy).</summary>
    public void ApplyChange(RecordChange change)
    {
        if (!change.Exists)
        {
            SetRecord(change.List, change.Record, null);
            return;
        }
        var before = change.Existed ? GetRecord(change.List, change.Record) : null;
        Store(change.List, change.Record, before, Merge(before, change.Keys), change.Keys);
    }

    /// <summary>A new record: <paramref name="record"/> with <paramref name="values"/> set (null values remove).</summary>
    public static IReadOnlyDictionary<string, object> Merge(IReadOnlyDictionary<string, object>? record, IReadOnlyDictionary<string, object?> values)
    {
        var result = record == null ? new Dictionary<string, object>(StringComparer.Ordinal) : new Dictionary<string, object>(record, StringComparer.Ordinal);
        foreach (var (k, v) in values)
        {
            if (v == null) result.Remove(k);
            else result[k] = v;
        }
        return result;
    }

    /// <summary>The keys whose values differ between two records, with the values of <paramref name="after"/> (null: removed).</summary>
    public static Dictionary<string, object?> Diff(IReadOnlyDictionary<string, object>? before, IReadOnlyDictionary<string, object>? after)
    {
        var diff = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (after != null)
            foreach (var (k, v) in after)
                if (before == null || !before.TryGetValue(k, out var old) || !TreeValues.Same(old, v)) diff[k] = v;
        if (before != null)
            foreach (var k in before.Keys)
                if (after == null || !after.ContainsKey(k)) diff[k] = null;
        return diff;
    }

    /// <summary>Applies a step of a write to one record (a client's pending writes laid over its server copy).</summary>
    public static IReadOnlyDictionary<string, object>? ApplyOp(RecordOp op, string list, string record, IReadOnlyDictionary<string, object>? current)
    {
        if (op.List != list) return current;
        switch (op.Kind)
        {
            case RecordOpKind.ClearList: return null;
            case RecordOpKind.Replace when op.Record == record:
                return op.Values == null ? null : Merge(null, op.Values) is { Count: > 0 } rep ? rep : null;
            case RecordOpKind.Merge when op.Record == record:
                return Merge(current, op.Values!) is { Count: > 0 } merged ? merged : null;
            default: return current;
        }
    }
}
