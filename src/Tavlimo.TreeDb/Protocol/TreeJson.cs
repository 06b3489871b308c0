using System.Text.Json;

namespace Tavlimo.TreeDb.Protocol;

/// <summary>Reads stored values back from their JSON form.</summary>
public static class TreeJson
{
    /// <summary>
    /// The records that a JSON value at a root, list or record path holds. Throws <see cref="FormatException"/>
    /// when the value does not have the tree's shape.
    /// </summary>
    public static List<(string List, string Record, IReadOnlyDictionary<string, object> Values)> Records(TreePath path, JsonElement value)
    {
        var result = new List<(string, string, IReadOnlyDictionary<string, object>)>();
        if (value.ValueKind == JsonValueKind.Null) return result;
        switch (path.Kind)
        {
            case PathKind.Root:
                foreach (var list in Object(value).EnumerateObject())
                    foreach (var rec in Object(list.Value).EnumerateObject())
                        Add(result, list.Name, rec.Name, rec.Value);
                break;
            case PathKind.List:
                foreach (var rec in Object(value).EnumerateObject()) Add(result, path.List!, rec.Name, rec.Value);
                break;
            case PathKind.Record:
                Add(result, path.List!, path.Record!, value);
                break;
            default:
                throw new FormatException("a key holds no records");
        }
        return result;
    }

    private static void Add(List<(string, string, IReadOnlyDictionary<string, object>)> into, string list, string record, JsonElement value)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var p in Object(value).EnumerateObject())
            if (TreeValues.ReadScalar(p.Value) is { } v) values[p.Name] = v;
        if (values.Count > 0) into.Add((list, record, values));
    }

    private static JsonElement Object(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object ? e : throw new FormatException("expected an object");

    /// <summary>A JSON value at a path in the stored form of <see cref="TreeState.Get"/> (scalar, record, list or tree).</summary>
    public static object? Value(TreePath path, JsonElement value)
    {
        if (path.Kind == PathKind.Key) return TreeValues.ReadScalar(value);
        var state = new TreeState();
        foreach (var (l, r, v) in Records(path, value)) state.SetRecord(l, r, v);
        return state.Get(path);
    }
}
