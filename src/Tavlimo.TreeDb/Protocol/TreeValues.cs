using System.Collections;
using System.Globalization;
using System.Text.Json;

namespace Tavlimo.TreeDb.Protocol;

/// <summary>
/// The values a tree holds. A stored value is a text (<see cref="string"/>), a whole number
/// (<see cref="long"/>), a fraction (<see cref="double"/>) or a boolean; a record is a dictionary of them,
/// a list a dictionary of records. A number that is whole is held as a long, whichever way it was written,
/// so that 40, 40L and 40.0f compare and travel alike.
/// </summary>
public static class TreeValues
{
    private const double MaxExactWhole = 9007199254740992d; // 2^53

    /// <summary>The stored form of a .NET scalar: string, long, double or bool. Throws for other types.</summary>
    public static object Scalar(object value) => value switch
    {
        string s => s,
        bool b => b,
        long l => l,
        int i => (long)i,
        short s16 => (long)s16,
        sbyte s8 => (long)s8,
        byte u8 => (long)u8,
        ushort u16 => (long)u16,
        uint u32 => (long)u32,
        ulong u64 when u64 <= long.MaxValue => (long)u64,
        ulong u64 => Fraction(u64),
        double d => Fraction(d),
        float f => Fraction(f),
        decimal m => Fraction((double)m),
        char c => c.ToString(),
        _ => throw new ArgumentException($"a tree value is a text, a number or a boolean, not {value.GetType().Name}"),
    };

    private static object Fraction(double d)
    {
        if (!double.IsFinite(d)) throw new ArgumentException("a number must be finite");
        if (Math.Floor(d) == d && Math.Abs(d) <= MaxExactWhole) return (long)d;
        return d;
    }

    /// <summary>True when two stored scalars are the same value (numbers compare by value).</summary>
    public static bool Same(object? a, object? b)
    {
        if (a == null || b == null) return a == null && b == null;
        return (a, b) switch
        {
            (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
            (long x, long y) => x == y,
            (double x, double y) => x.Equals(y),
            (long x, double y) => x == y,
            (double x, long y) => x == y,
            (bool x, bool y) => x == y,
            _ => false,
        };
    }

    /// <summary>True when two stored records hold the same keys and values.</summary>
    public static bool SameRecord(IReadOnlyDictionary<string, object>? a, IReadOnlyDictionary<string, object>? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if ((a?.Count ?? 0) != (b?.Count ?? 0)) return false;
        if (a == null || b == null) return true;
        foreach (var (k, v) in a)
            if (!b.TryGetValue(k, out var w) || !Same(v, w)) return false;
        return true;
    }

    /// <summary>Reads a JSON scalar into its stored form; null for JSON null. Throws <see cref="FormatException"/> otherwise.</summary>
    public static object? ReadScalar(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Null: return null;
            case JsonValueKind.String: return e.GetString()!;
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number:
                if (e.TryGetInt64(out var l)) return l;
                if (!e.TryGetDouble(out var d) || !double.IsFinite(d)) throw new FormatException("a number must be finite");
                return Fraction(d);
            default:
                throw new FormatException("expected a text, a number, a boolean or null");
        }
    }

    /// <summary>Writes a stored value (scalar, record, list, or the whole tree) as JSON; <paramref name="ordered"/> puts children in key order.</summary>
    public static void Write(Utf8JsonWriter w, object? value, bool ordered = false)
    {
        if (ordered && value is IDictionary map)
        {
            w.WriteStartObject();
            foreach (var key in map.Keys.Cast<string>().OrderBy(k => k, KeyOrder.Instance))
            {
                w.WritePropertyName(key);
                Write(w, map[key], ordered: true);
            }
            w.WriteEndObject();
            return;
        }
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case long l: w.WriteNumberValue(l); break;
            case double d: w.WriteNumberValue(d); break;
            case bool b: w.WriteBooleanValue(b); break;
            case JsonElement je: je.WriteTo(w); break;
            case IDictionary dict:
                w.WriteStartObject();
                foreach (DictionaryEntry entry in dict)
                {
                    if (entry.Key is not string key) throw new ArgumentException("keys must be texts");
                    w.WritePropertyName(key);
                    Write(w, entry.Value);
                }
                w.WriteEndObject();
                break;
            case IEnumerable<KeyValuePair<string, object?>> pairs: WritePairs(w, pairs); break;
            case IEnumerable<KeyValuePair<string, IReadOnlyDictionary<string, object>>> records:
                WritePairs(w, records.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value))); break;
            case IEnumerable<KeyValuePair<string, IReadOnlyDictionary<string, IReadOnlyDictionary<string, object>>>> lists:
                WritePairs(w, lists.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value))); break;
            default: Write(w, Scalar(value)); break;
        }
    }

    private static void WritePairs(Utf8JsonWriter w, IEnumerable<KeyValuePair<string, object?>> pairs)
    {
        w.WriteStartObject();
        foreach (var (k, v) in pairs)
        {
            w.WritePropertyName(k);
            Write(w, v);
        }
        w.WriteEndObject();
    }

    /// <summary>A value as JSON text.</summary>
    public static string ToJson(object? value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, Frames.WriterOptions)) Write(w, value);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A short, printable form of a value for error messages.</summary>
    public static string Describe(object? value) => value switch
    {
        null => "null",
        string s => "\"" + TreePath.Shorten(s) + "\"",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
