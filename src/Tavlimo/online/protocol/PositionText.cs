using System.Globalization;
using System.Numerics;

namespace Tavlimo.Online;

/// <summary>The position text of move messages: "(1.50, -2.25, 0.00)", two decimals, a point, whatever the culture.</summary>
public static class PositionText
{
    public static string Format(Vector3 p) =>
        "(" + Coordinate(p.X) + ", " + Coordinate(p.Y) + ", " + Coordinate(p.Z) + ")";

    private static string Coordinate(float c) => c.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>Reads a position text; false for anything else (no parentheses, not three numbers).</summary>
    public static bool TryParse(string? text, out Vector3 position)
    {
        position = default;
        if (text is not { Length: >= 2 } || text[0] != '(' || text[^1] != ')') return false;
        var parts = text[1..^1].Split(',');
        if (parts.Length != 3) return false;
        Span<float> xyz = stackalloc float[3];
        for (int i = 0; i < 3; i++)
            if (!float.TryParse(parts[i], NumberStyles.AllowLeadingWhite | NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint,
                    CultureInfo.InvariantCulture, out xyz[i]) || !float.IsFinite(xyz[i]))
                return false;
        position = new Vector3(xyz[0], xyz[1], xyz[2]);
        return true;
    }
}
