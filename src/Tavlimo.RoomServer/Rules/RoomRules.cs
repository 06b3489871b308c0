using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.RoomServer.Rules;

/// <summary>What may be written: only the room lists, their records and the records' keys, with bounded values.</summary>
public sealed class RoomRules(RoomServerOptions options, TreeBudget? budget = null)
{
    /// <summary>Why the write is refused (code and message), or null when it is allowed.</summary>
    public (string Code, string Message)? CheckWrite(Mutation mutation)
    {
        // Every write passes here: plain loops, nothing allocated when the write is allowed.
        var ops = mutation.Ops;
        for (var i = 0; i < ops.Count; i++)
        {
            var op = ops[i];
            if (!Writable(op.List))
                return (Frames.Codes.Forbidden, $"only the lists {string.Join(" and ", options.WritableLists.Select(l => $"\"{l}\""))} can be written, not \"{TreePath.Shorten(op.List)}\"");
            // Replacing a list would let any client wipe every room in it.
            if (op.Kind == RecordOpKind.ClearList)
                return (Frames.Codes.Forbidden, $"the list \"{TreePath.Shorten(op.List)}\" cannot be replaced as a whole; write its records");
            // Checked here, before any store: a store should never see a write this large.
            if (op.Values is { } values && values.Count > options.MaxKeysPerRecord)
                return (Frames.Codes.TooManyKeys, $"record \"{TreePath.Shorten(op.Record ?? "")}\" would hold {values.Count} keys; at most {options.MaxKeysPerRecord} are allowed");
        }
        for (var i = 0; i < ops.Count; i++)
        {
            if (ops[i].Values is Dictionary<string, object?> values)
            {
                foreach (var (key, value) in values)
                    if (TooLong(key, value) is { } refusal) return refusal;
            }
            else if (ops[i].Values is { } other)
            {
                foreach (var (key, value) in other)
                    if (TooLong(key, value) is { } refusal) return refusal;
            }
        }
        return budget?.Check(mutation);
    }

    private (string Code, string Message)? TooLong(string key, object? value) =>
        value is string s && s.Length > options.MaxTextLength
            ? (Frames.Codes.TooLarge, $"the text of \"{TreePath.Shorten(key)}\" has {s.Length} characters; at most {options.MaxTextLength} are allowed")
            : null;

    private bool Writable(string list)
    {
        var lists = options.WritableLists;
        for (var i = 0; i < lists.Count; i++)
            if (string.Equals(lists[i], list, StringComparison.Ordinal)) return true;
        return false;
    }
}
