namespace Tavlimo.TreeDb.Protocol;

/// <summary>How deep a path reaches: the root, a list, a record of a list, or one key of a record.</summary>
public enum PathKind { Root, List, Record, Key }

/// <summary>
/// A parsed path of the tree. The tree has three levels under its root: lists, their records, and the
/// records' keys, whose values are texts, numbers or booleans.
/// </summary>
public readonly record struct TreePath(string? List, string? Record, string? Key)
{
    public static readonly TreePath Root = default;

    public PathKind Kind => Key != null ? PathKind.Key : Record != null ? PathKind.Record : List != null ? PathKind.List : PathKind.Root;

    /// <summary>The last segment, or null at the root.</summary>
    public string? Name => Key ?? Record ?? List;

    public TreePath Parent => Kind switch
    {
        PathKind.Key => new(List, Record, null),
        PathKind.Record => new(List, null, null),
        _ => Root,
    };

    /// <summary>The path of the child <paramref name="key"/>; throws when this path is a key.</summary>
    public TreePath Child(string key) => Kind switch
    {
        PathKind.Root => new(key, null, null),
        PathKind.List => new(List, key, null),
        PathKind.Record => new(List, Record, key),
        _ => throw new ArgumentException("a value of a record has no children", nameof(key)),
    };

    /// <summary>True when <paramref name="other"/> is this path or lies below it.</summary>
    public bool Covers(TreePath other) => Kind switch
    {
        PathKind.Root => true,
        PathKind.List => other.List == List,
        PathKind.Record => other.List == List && other.Record == Record,
        _ => other == this,
    };

    /// <summary>True when this path and <paramref name="other"/> lie on one line (one covers the other).</summary>
    public bool Overlaps(TreePath other) => Covers(other) || other.Covers(this);

    public override string ToString() => Kind switch
    {
        PathKind.Root => "",
        PathKind.List => List!,
        PathKind.Record => List + "/" + Record,
        _ => List + "/" + Record + "/" + Key,
    };

    /// <summary>Parses "List/Record/Key" (leading and trailing slashes ignored); null when invalid.</summary>
    public static TreePath? TryParse(string? text, out string? problem)
    {
        problem = null;
        var parts = (text ?? "").Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length > 3)
        {
            problem = "a path has at most three parts: list, record and key";
            return null;
        }
        foreach (var p in parts)
        {
            problem = TreeKeys.Problem(p);
            if (problem != null)
            {
                problem = $"bad path part \"{Shorten(p)}\": {problem}";
                return null;
            }
        }
        return new TreePath(parts.ElementAtOrDefault(0), parts.ElementAtOrDefault(1), parts.ElementAtOrDefault(2));
    }

    public static TreePath Parse(string text) =>
        TryParse(text, out var problem) ?? throw new ArgumentException(problem, nameof(text));

    /// <summary>A text cut to a printable length for messages.</summary>
    public static string Shorten(string s) =>
        new((s.Length > 40 ? s[..40] + "…" : s).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
