using System.Text.Json;
using Tavlimo.RoomServer.Store;
using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.RoomServer.Rules;

/// <summary>
/// Keeps the tree within its bounds: records per list and bytes in all, the bytes counted as the tree's JSON
/// at its longest (every character that could be escaped counted as an escape). It follows every change the
/// store fans out, so it holds the same on both stores and on every instance of a shared one. A write that
/// grows the tree past a bound is refused; one that shrinks it always passes, so a full tree can be cleared.
/// Writes checked at the same moment may pass together, so the tree can exceed a bound by those few.
/// </summary>
public sealed class TreeBudget(int maxRecordsPerList, long maxBytes)
{
    private readonly Dictionary<string, Dictionary<string, Dictionary<string, int>>> _lists = new(StringComparer.Ordinal);
    private readonly List<StoredChange> _early = [];
    private long _bytes;
    private StorePosition? _loaded;

    public long Bytes { get { lock (_lists) return _bytes; } }

    /// <summary>Takes the tree as the store holds it at <paramref name="position"/>; changes seen before this are laid over it.</summary>
    public void Load(object? tree, StorePosition position)
    {
        using var doc = JsonDocument.Parse(TreeValues.ToJson(tree));
        lock (_lists)
        {
            foreach (var (l, r, values) in TreeJson.Records(TreePath.Root, doc.RootElement))
                Set(l, r, values.ToDictionary(p => p.Key, p => (object?)p.Value));
            _loaded = position;
            foreach (var c in _early) Observe(c);
            _early.Clear();
        }
    }

    /// <summary>Follows a change the store made (called in the store's order).</summary>
    public void Observe(StoredChange change)
    {
        lock (_lists)
        {
            if (_loaded is not { } loaded)
            {
                _early.Add(change);
                return;
            }
            if (loaded.Covers(change.Part, change.Seq)) return;
            foreach (var c in change.Records ?? ReadRecords(change.Frame))
            {
                if (!c.Exists) Set(c.List, c.Record, null);
                else Merge(c.List, c.Record, c.Keys);
            }
        }
    }

    /// <summary>Why the write would grow the tree past a bound, or null.</summary>
    public (string Code, string Message)? Check(Mutation mutation)
    {
        lock (_lists)
        {
            long bytes = 0;
            Dictionary<string, int>? added = null;
            foreach (var op in mutation.Ops)
            {
                var record = Record(op.List, op.Record);
                var before = record == null ? 0 : RecordBytes(op.Record!, record);
                var after = op.Kind switch
                {
                    RecordOpKind.Merge => MergedBytes(op.Record!, record, op.Values!),
                    RecordOpKind.Replace when op.Values is { Count: > 0 } v => RecordBytes(op.Record!, v.Where(p => p.Value != null).ToDictionary(p => p.Key, p => Size(p.Key, p.Value))),
                    _ => 0,
                };
                bytes += after - before;
                if (record == null && after > 0)
                {
                    added ??= new(StringComparer.Ordinal);
                    added[op.List] = added.GetValueOrDefault(op.List) + 1;
                }
            }
            if (added != null)
                foreach (var (list, n) in added)
                {
                    var count = _lists.TryGetValue(list, out var records) ? records.Count : 0;
                    if (count + n > maxRecordsPerList)
                        return (Frames.Codes.TooLarge, $"the list \"{TreePath.Shorten(list)}\" holds {count} records; at most {maxRecordsPerList} are allowed");
                }
            if (bytes > 0 && _bytes + bytes > maxBytes)
                return (Frames.Codes.TooLarge, $"the tree is full ({_bytes} of {maxBytes} bytes); remove records first");
            return null;
        }
    }

    private static List<RecordChange> ReadRecords(byte[] frame)
    {
        using var doc = JsonDocument.Parse(frame);
        return RecordChange.ReadAll(doc.RootElement.GetProperty("c"));
    }

    private Dictionary<string, int>? Record(string list, string? record) =>
        record != null && _lists.TryGetValue(list, out var records) && records.TryGetValue(record, out var keys) ? keys : null;

    private void Set(string list, string record, IReadOnlyDictionary<string, object?>? values)
    {
        if (Record(list, record) is { } old)
        {
            _bytes -= RecordBytes(record, old);
            _lists[list].Remove(record);
            if (_lists[list].Count == 0) _lists.Remove(list);
        }
        if (values == null) return;
        Merge(list, record, values);
    }

    private void Merge(string list, string record, IReadOnlyDictionary<string, object?> values)
    {
        if (!_lists.TryGetValue(list, out var records)) _lists[list] = records = new(StringComparer.Ordinal);
        if (!records.TryGetValue(record, out var keys)) records[record] = keys = new(StringComparer.Ordinal);
        else _bytes -= RecordBytes(record, keys);
        // Every change passes here: the dictionary's own enumerator allocates nothing.
        if (values is Dictionary<string, object?> d)
            foreach (var (k, v) in d) SetKey(keys, k, v);
        else
            foreach (var (k, v) in values) SetKey(keys, k, v);
        if (keys.Count == 0)
        {
            records.Remove(record);
            if (records.Count == 0) _lists.Remove(list);
            return;
        }
        _bytes += RecordBytes(record, keys);
    }

    private static void SetKey(Dictionary<string, int> keys, string k, object? v)
    {
        if (v == null) keys.Remove(k);
        else keys[k] = Size(k, v);
    }

    private static long MergedBytes(string record, Dictionary<string, int>? keys, IReadOnlyDictionary<string, object?> values)
    {
        long total = keys == null ? 0 : Sum(keys);
        var count = keys?.Count ?? 0;
        if (values is Dictionary<string, object?> d)
            foreach (var (k, v) in d) Count(keys, k, v, ref total, ref count);
        else
            foreach (var (k, v) in values) Count(keys, k, v, ref total, ref count);
        return count == 0 ? 0 : total + JsonText(record) + 4;
    }

    private static void Count(Dictionary<string, int>? keys, string k, object? v, ref long total, ref int count)
    {
        if (keys != null && keys.TryGetValue(k, out var old))
        {
            total -= old;
            count--;
        }
        if (v == null) return;
        total += Size(k, v);
        count++;
    }

    private static long Sum(Dictionary<string, int> keys)
    {
        long sum = 0;
        foreach (var v in keys.Values) sum += v;
        return sum;
    }

    private static long RecordBytes(string record, Dictionary<string, int> keys) => keys.Count == 0 ? 0 : Sum(keys) + JsonText(record) + 4;

    // "key":value, with quotes, colon and comma.
    private static int Size(string key, object? value) => JsonText(key) + 2 + value switch
    {
        string s => JsonText(s),
        bool => 5,
        _ => 24,
    };

    private static int JsonText(string s)
    {
        var n = 2;
        foreach (var ch in s) n += ch < 0x80 ? (ch < 0x20 || ch is '"' or '\\' ? 6 : 1) : 6;
        return n;
    }
}
