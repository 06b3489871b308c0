using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.TreeDb;

/// <summary>
/// The value at one path of the tree at one moment; it never changes afterwards.
/// A value of a record is a <see cref="string"/>, a <see cref="long"/>, a <see cref="double"/> or a
/// <see cref="bool"/>; a record's <see cref="Value"/> is an <see cref="IReadOnlyDictionary{TKey,TValue}"/> of them,
/// a list's a dictionary of such records.
/// </summary>
public sealed class DataSnapshot
{
    private readonly object? _raw;

    internal DataSnapshot(string? key, object? raw)
    {
        Key = key;
        _raw = raw;
    }

    /// <summary>The last part of the path (the record's or value's key); null for the root.</summary>
    public string? Key { get; }

    /// <summary>True when something is stored here.</summary>
    public bool Exists => _raw != null;

    /// <summary>The value: a scalar, or a dictionary for a record, a list or the root; null when nothing is stored.</summary>
    public object? Value => _raw switch
    {
        null => null,
        string or long or double or bool => _raw,
        IReadOnlyDictionary<string, object> record => record,
        _ => Children.ToDictionary(c => c.Key!, c => c.Value!, StringComparer.Ordinal),
    };

    /// <summary>The children in the tree's key order: whole-number keys first by value, then by ordinal text.</summary>
    public IEnumerable<DataSnapshot> Children =>
        ChildMap().OrderBy(p => p.Key, KeyOrder.Instance).Select(p => new DataSnapshot(p.Key, p.Value));

    /// <summary>How many children there are.</summary>
    public int ChildrenCount => ChildMap().Count();

    /// <summary>True when the child <paramref name="key"/> exists.</summary>
    public bool HasChild(string key) => Child(key).Exists;

    /// <summary>The snapshot of a child; <paramref name="path"/> may reach deeper ("abc/Msg").</summary>
    public DataSnapshot Child(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            object? found = null;
            foreach (var (k, v) in node.ChildMap())
                if (k == part) { found = v; break; }
            node = new DataSnapshot(part, found);
        }
        return node;
    }

    private IEnumerable<KeyValuePair<string, object?>> ChildMap() => _raw switch
    {
        IReadOnlyDictionary<string, object> record => record.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)),
        IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>> list => list.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)),
        IReadOnlyDictionary<string, IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>>> root => root.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)),
        _ => [],
    };

    /// <summary>The value as JSON text ("null" when nothing is stored).</summary>
    public string ToJson() => TreeValues.ToJson(_raw);

    public override string ToString() => $"{Key ?? "(root)"} = {ToJson()}";
}
