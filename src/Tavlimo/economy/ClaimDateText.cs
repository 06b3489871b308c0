using System.Globalization;

namespace Tavlimo.Economy;

/// <summary>
/// The stored form of a claim time. Written in the invariant round-trip form, so any later run reads it back
/// whatever its culture; read also in the invariant and the current culture's general forms, which is what
/// earlier runs of the game wrote. A text that reads as none of them is the zero date, which makes the
/// reward due rather than lost.
/// </summary>
public static class ClaimDateText
{
    public static string Format(DateTime value) => value.ToString("o", CultureInfo.InvariantCulture);

    public static DateTime Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return DateTime.MinValue;
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var d)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out d)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out d))
            return DateTime.SpecifyKind(d, DateTimeKind.Unspecified);
        return DateTime.MinValue;
    }
}
