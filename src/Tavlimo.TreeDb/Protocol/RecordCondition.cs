using System.Text.Json;

namespace Tavlimo.TreeDb.Protocol;

/// <summary>
/// What a record must hold for a conditional write to apply: each key of <see cref="Keys"/> its value (null:
/// the key is absent) and, when <see cref="Whole"/>, no other key (so no keys and whole means "no record").
/// </summary>
public sealed record RecordCondition(string List, string Record, IReadOnlyDictionary<string, object?> Keys, bool Whole)
{
    /// <summary>True when <paramref name="record"/> (null: absent) meets the condition.</summary>
    public bool Holds(IReadOnlyDictionary<string, object>? record)
    {
        foreach (var (k, expected) in Keys)
        {
            object? actual = record != null && record.TryGetValue(k, out var v) ? v : null;
            if (!TreeValues.Same(actual, expected)) return false;
        }
        if (!Whole || record == null) return true;
        foreach (var k in record.Keys)
            if (!Keys.TryGetValue(k, out var e) || e == null) return false;
        return true;
    }

    /// <summary>
    /// Reads the "if" object of a write frame for the record at <paramref name="path"/> (a record or one of its
    /// keys). Returns null and a reason when it is malformed.
    /// </summary>
    public static RecordCondition? From(TreePath path, JsonElement expected, bool whole, out string? problem)
    {
        problem = null;
        if (path.Kind is not (PathKind.Record or PathKind.Key))
        {
            problem = "a condition needs the path of a record or of one of its keys";
            return null;
        }
        if (expected.ValueKind != JsonValueKind.Object)
        {
            problem = "\"if\" must be an object of keys and the values they must hold (null: absent)";
            return null;
        }
        var keys = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var p in expected.EnumerateObject())
        {
            if (TreeKeys.Problem(p.Name) is { } keyProblem)
            {
                problem = $"bad key \"{TreePath.Shorten(p.Name)}\" in \"if\": {keyProblem}";
                return null;
            }
            if (!keys.TryAdd(p.Name, null))
            {
                problem = $"key \"{TreePath.Shorten(p.Name)}\" is given twice in \"if\"";
                return null;
            }
            try { keys[p.Name] = TreeValues.ReadScalar(p.Value); }
            catch (FormatException e)
            {
                problem = $"\"if\" value of \"{TreePath.Shorten(p.Name)}\": {e.Message}";
                return null;
            }
        }
        return new RecordCondition(path.List!, path.Record!, keys, whole);
    }

    /// <summary>Writes the condition's fields into a write frame.</summary>
    public void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject("if");
        foreach (var (k, v) in Keys)
        {
            w.WritePropertyName(k);
            TreeValues.Write(w, v);
        }
        w.WriteEndObject();
        if (Whole) w.WriteBoolean("whole", true);
    }
}
