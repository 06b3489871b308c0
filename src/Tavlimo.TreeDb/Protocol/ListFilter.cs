using System.Text.Json;

namespace Tavlimo.TreeDb.Protocol;

/// <summary>A filtered read of a list: the records whose <see cref="Key"/> holds <see cref="Value"/>, the first <see cref="First"/> in key order.</summary>
public sealed record ListFilter(string Key, object Value, int First)
{
    /// <summary>Most records one filtered read returns.</summary>
    public const int MaxFirst = 100;

    /// <summary>Reads the "where" and "first" fields of a "get" frame; null and a reason when malformed.</summary>
    public static ListFilter? From(JsonElement where, JsonElement? first, out string? problem)
    {
        problem = null;
        if (where.ValueKind != JsonValueKind.Object || !where.TryGetProperty("key", out var k) || k.ValueKind != JsonValueKind.String
            || !where.TryGetProperty("value", out var v))
        {
            problem = "\"where\" must be {\"key\": KEY, \"value\": VALUE}";
            return null;
        }
        if (TreeKeys.Problem(k.GetString()) is { } keyProblem)
        {
            problem = $"bad key in \"where\": {keyProblem}";
            return null;
        }
        object? value;
        try { value = TreeValues.ReadScalar(v); }
        catch (FormatException e)
        {
            problem = "\"where\" value: " + e.Message;
            return null;
        }
        if (value == null)
        {
            problem = "\"where\" needs a value (a text, a number or a boolean)";
            return null;
        }
        var n = MaxFirst;
        if (first is { } f && (f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out n) || n < 1 || n > MaxFirst))
        {
            problem = $"\"first\" must be a whole number from 1 to {MaxFirst}";
            return null;
        }
        return new ListFilter(k.GetString()!, value, n);
    }

    public void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject("where");
        w.WriteString("key", Key);
        w.WritePropertyName("value");
        TreeValues.Write(w, Value);
        w.WriteEndObject();
        w.WriteNumber("first", First);
    }
}
