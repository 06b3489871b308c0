using System.Text.Json;

namespace Tavlimo.TreeDb.Protocol;

/// <summary>
/// How one record changed: whether it existed before and after, and each key whose value changed with its
/// new value (null: the key was removed).
/// </summary>
public sealed record RecordChange(string List, string Record, bool Existed, bool Exists, IReadOnlyDictionary<string, object?> Keys)
{
    public TreePath Path => new(List, Record, null);

    /// <summary>Writes changes as the JSON array carried by change frames, journals and logs.</summary>
    public static void WriteAll(Utf8JsonWriter w, IReadOnlyList<RecordChange> changes)
    {
        w.WriteStartArray();
        for (var i = 0; i < changes.Count; i++)
        {
            var c = changes[i];
            w.WriteStartObject();
            w.WriteString("l", c.List);
            w.WriteString("r", c.Record);
            w.WriteBoolean("b", c.Existed);
            w.WriteBoolean("a", c.Exists);
            w.WritePropertyName("k");
            w.WriteStartObject();
            // The dictionary's own enumerator, when it is one, allocates nothing.
            if (c.Keys is Dictionary<string, object?> keys)
                foreach (var (k, v) in keys) WriteKey(w, k, v);
            else
                foreach (var (k, v) in c.Keys) WriteKey(w, k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    private static void WriteKey(Utf8JsonWriter w, string key, object? value)
    {
        w.WritePropertyName(key);
        TreeValues.Write(w, value);
    }

    /// <summary>Reads the array written by <see cref="WriteAll"/>; throws <see cref="FormatException"/> when malformed.</summary>
    public static List<RecordChange> ReadAll(JsonElement array)
    {
        if (array.ValueKind != JsonValueKind.Array) throw new FormatException("changes must be an array");
        var list = new List<RecordChange>(array.GetArrayLength());
        foreach (var e in array.EnumerateArray())
        {
            try
            {
                var keys = new Dictionary<string, object?>();
                foreach (var p in e.GetProperty("k").EnumerateObject()) keys[p.Name] = TreeValues.ReadScalar(p.Value);
                list.Add(new RecordChange(e.GetProperty("l").GetString()!, e.GetProperty("r").GetString()!,
                    e.GetProperty("b").GetBoolean(), e.GetProperty("a").GetBoolean(), keys));
            }
            catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException)
            {
                throw new FormatException("malformed change", ex);
            }
        }
        return list;
    }
}
