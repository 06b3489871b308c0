namespace Tavlimo.TreeDb.Protocol;

/// <summary>
/// The order of children: keys that are whole numbers come first, by value; the rest follow in ordinal
/// text order.
/// </summary>
public sealed class KeyOrder : IComparer<string>
{
    public static readonly KeyOrder Instance = new();

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x == null) return -1;
        if (y == null) return 1;
        var xn = TryWhole(x, out var xv);
        var yn = TryWhole(y, out var yv);
        if (xn && yn) return xv.CompareTo(yv);
        if (xn) return -1;
        if (yn) return 1;
        return string.CompareOrdinal(x, y);
    }

    /// <summary>A whole number written plainly: optional minus, no leading zeros, within 64 bits.</summary>
    public static bool TryWhole(string s, out long value)
    {
        value = 0;
        var digits = s.StartsWith('-') ? s.AsSpan(1) : s.AsSpan();
        if (digits.Length == 0 || digits.Length > 19) return false;
        if (digits[0] == '0' && (digits.Length > 1 || s.Length != 1)) return false;
        foreach (var c in digits) if (c is < '0' or > '9') return false;
        return long.TryParse(s, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value);
    }
}
