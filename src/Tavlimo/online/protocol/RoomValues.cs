using System.Globalization;

namespace Tavlimo.Online;

/// <summary>
/// Readings of a record's values as the protocol takes them: small counts as 8-bit unsigned values, fees and
/// balances as 32-bit signed ones, whether a peer stored them as numbers or as texts. A value that does not
/// fit is no value (null), so that a stray record is skipped instead of stopping the reader.
/// </summary>
public static class RoomValues
{
    /// <summary>The 8-bit unsigned reading ("counter", "check", "maxPlayer", picture indexes, "Timer").</summary>
    public static byte? Byte(object? value) => Whole(value, byte.MinValue, byte.MaxValue) is { } v ? (byte)v : null;

    /// <summary>The 32-bit signed reading ("bettingPrice", the coin keys).</summary>
    public static int? Int(object? value) => Whole(value, int.MinValue, int.MaxValue) is { } v ? (int)v : null;

    /// <summary>A text value; numbers and booleans are not texts.</summary>
    public static string? Text(object? value) => value as string;

    // Fractions round to the nearest whole number, halves to even, as a numeric conversion of the stored
    // float ("Timer") would.
    private static long? Whole(object? value, long min, long max)
    {
        long? whole = value switch
        {
            long l => l,
            int i => i,
            double d when double.IsFinite(d) && Math.Abs(d) < 1e18 => (long)Math.Round(d, MidpointRounding.ToEven),
            float f when float.IsFinite(f) && Math.Abs(f) < 1e18f => (long)Math.Round(f, MidpointRounding.ToEven),
            string s when long.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => null,
        };
        return whole is { } w && w >= min && w <= max ? w : null;
    }
}
