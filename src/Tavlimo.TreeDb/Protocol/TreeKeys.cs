namespace Tavlimo.TreeDb.Protocol;

/// <summary>What a key of the tree (a list, record or value name) may look like.</summary>
public static class TreeKeys
{
    /// <summary>Longest key, in UTF-16 characters.</summary>
    public const int MaxLength = 128;

    /// <summary>Why <paramref name="key"/> is not a valid key, or null when it is.</summary>
    public static string? Problem(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "a key must not be empty";
        if (key.Length > MaxLength) return $"a key is at most {MaxLength} characters";
        foreach (var ch in key)
        {
            if (ch is '.' or '$' or '#' or '[' or ']' or '/') return $"a key must not contain '{ch}'";
            if (char.IsControl(ch)) return "a key must not contain control characters";
            // Direction marks make one key look like another on screen.
            if (IsBidiControl(ch)) return "a key must not contain direction marks";
        }
        return null;
    }

    public static bool IsValid(string? key) => Problem(key) == null;

    private static bool IsBidiControl(char ch) => ch is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
