using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.RoomServer.Rules;

/// <summary>What may be written: only the room lists, their records and the records' keys, with bounded values.</summary>
public sealed class RoomRules(RoomServerOptions options, TreeBudget? budget = null)
{
    /// <summary>Why the write is refused (code and message), or null when it is allowed.</summary>
    public (string Code, string Message)? CheckWrite(Mutation mutation)
    {
        foreach (var op in mutation.Ops)
        {
            if (!options.WritableLists.Contains(op.List, StringComparer.Ordinal))
                return (Frames.Codes.Forbidden, $"only the lists {string.Join(" and ", options.WritableLists.Select(l => $"\"{l}\""))} can be written, not \"{TreePath.Shorten(op.List)}\"");
            // Replacing a list would let any client wipe every room in it.
            if (op.Kind == RecordOpKind.ClearList)
                return (Frames.Codes.Forbidden, $"the list \"{TreePath.Shorten(op.List)}\" cannot be replaced as a whole; write its records");
            // Checked here, before any store: a store should never see a write this large.
            if (op.Values is { } values && values.Count > options.MaxKeysPerRecord)
                return (Frames.Codes.TooManyKeys, $"record \"{TreePath.Shorten(op.Record ?? "")}\" would hold {values.Count} keys; at most {options.MaxKeysPerRecord} are allowed");
        }
        foreach (var (key, value) in mutation.WrittenValues())
            if (value is string s && s.Length > options.MaxTextLength)
                return (Frames.Codes.TooLarge, $"the text of \"{TreePath.Shorten(key)}\" has {s.Length} characters; at most {options.MaxTextLength} are allowed");
        return budget?.Check(mutation);
    }
}
