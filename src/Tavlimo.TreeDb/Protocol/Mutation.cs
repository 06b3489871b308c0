using System.Text.Json;

namespace Tavlimo.TreeDb.Protocol;

/// <summary>What one step of a write does to the tree.</summary>
public enum RecordOpKind
{
    /// <summary>Sets the given keys of a record (a null value removes the key); the record is created when absent.</summary>
    Merge,
    /// <summary>Replaces a whole record; no values deletes it.</summary>
    Replace,
    /// <summary>Removes every record of a list.</summary>
    ClearList,
}

/// <summary>One step of a write. <see cref="Record"/> is null for <see cref="RecordOpKind.ClearList"/>.</summary>
public sealed record RecordOp(RecordOpKind Kind, string List, string? Record, IReadOnlyDictionary<string, object?>? Values);

/// <summary>A write in the form every store applies: ordered steps, applied as a whole or not at all.</summary>
public sealed class Mutation
{
    public Mutation(IReadOnlyList<RecordOp> ops, RecordCondition? condition = null)
    {
        Ops = ops;
        Condition = condition;
    }

    public IReadOnlyList<RecordOp> Ops { get; }

    /// <summary>When set, the write applies only while the record meets it, checked in the same atomic step.</summary>
    public RecordCondition? Condition { get; }

    /// <summary>The same steps under a condition.</summary>
    public Mutation When(RecordCondition? condition) => new(Ops, condition);

    /// <summary>Operation names of the wire protocol.</summary>
    public const string SetOp = "set", UpdateOp = "update";

    /// <summary>
    /// Builds the mutation of a "set" or "update" of <paramref name="value"/> at <paramref name="path"/>.
    /// Returns null and a reason when the shape is wrong (which lists and sizes are allowed is the rules' call).
    /// </summary>
    public static Mutation? From(string op, TreePath path, JsonElement value, out string? problem)
    {
        problem = null;
        var ops = new List<RecordOp>();
        try
        {
            if (op == SetOp) BuildSet(path, value, ops);
            else if (op == UpdateOp) BuildUpdate(path, value, ops);
            else throw new FormatException($"unknown write \"{TreePath.Shorten(op)}\"");
        }
        catch (FormatException e)
        {
            problem = e.Message;
            return null;
        }
        return new Mutation(ops);
    }

    private static void BuildSet(TreePath path, JsonElement value, List<RecordOp> ops)
    {
        switch (path.Kind)
        {
            case PathKind.Root:
                throw new FormatException("the root cannot be written; write a list, a record or a key");
            case PathKind.Key:
                ops.Add(new RecordOp(RecordOpKind.Merge, path.List!, path.Record, new Dictionary<string, object?> { [path.Key!] = Scalar(value, path.Key!) }));
                break;
            case PathKind.Record:
                ops.Add(new RecordOp(RecordOpKind.Replace, path.List!, path.Record, RecordValues(value, path.Record!)));
                break;
            case PathKind.List:
                ops.Add(new RecordOp(RecordOpKind.ClearList, path.List!, null, null));
                if (value.ValueKind == JsonValueKind.Null) break;
                foreach (var (key, rec) in Children(value, path.List!))
                    if (rec.ValueKind != JsonValueKind.Null)
                        ops.Add(new RecordOp(RecordOpKind.Replace, path.List!, key, RecordValues(rec, key)));
                break;
        }
    }

    private static void BuildUpdate(TreePath path, JsonElement value, List<RecordOp> ops)
    {
        switch (path.Kind)
        {
            case PathKind.Record:
                // The common write: its own dictionary finds a repeated key, with no set or iterator besides.
                if (value.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{TreePath.Shorten(path.Record!)}\" needs an object of children");
                var values = new Dictionary<string, object?>();
                foreach (var p in value.EnumerateObject())
                {
                    var key = CheckedKey(p.Name);
                    if (!values.TryAdd(key, Scalar(p.Value, key))) throw Repeated(key);
                }
                if (values.Count > 0) ops.Add(new RecordOp(RecordOpKind.Merge, path.List!, path.Record, values));
                break;
            case PathKind.List:
                foreach (var (key, rec) in Children(value, path.List!))
                    ops.Add(new RecordOp(RecordOpKind.Replace, path.List!, key, RecordValues(rec, key)));
                break;
            default:
                throw new FormatException("an update needs the path of a list or a record");
        }
    }

    private static IEnumerable<(string Key, JsonElement Value)> Children(JsonElement value, string at)
    {
        if (value.ValueKind != JsonValueKind.Object) throw new FormatException($"\"{TreePath.Shorten(at)}\" needs an object of children");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in value.EnumerateObject())
        {
            var key = CheckedKey(p.Name);
            if (!seen.Add(key)) throw Repeated(key);
            yield return (key, p.Value);
        }
    }

    private static string CheckedKey(string key)
    {
        var problem = TreeKeys.Problem(key);
        if (problem != null) throw new FormatException($"bad key \"{TreePath.Shorten(key)}\": {problem}");
        return key;
    }

    private static FormatException Repeated(string key) => new($"key \"{TreePath.Shorten(key)}\" is given twice");

    private static Dictionary<string, object?>? RecordValues(JsonElement value, string record)
    {
        if (value.ValueKind == JsonValueKind.Null) return null;
        var values = new Dictionary<string, object?>();
        foreach (var (key, v) in Children(value, record))
        {
            var scalar = Scalar(v, key);
            if (scalar != null) values[key] = scalar;
        }
        return values.Count == 0 ? null : values;
    }

    private static object? Scalar(JsonElement v, string key)
    {
        try { return TreeValues.ReadScalar(v); }
        catch (FormatException e) { throw new FormatException($"value of \"{TreePath.Shorten(key)}\": {e.Message}"); }
    }

    /// <summary>Every stored value that this mutation writes (for size rules).</summary>
    public IEnumerable<(string Key, object Value)> WrittenValues()
    {
        foreach (var op in Ops)
            if (op.Values != null)
                foreach (var (k, v) in op.Values)
                    if (v != null) yield return (k, v);
    }
}
