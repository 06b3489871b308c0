using System.Security.Cryptography;
using Microsoft.AspNetCore.Http;
using Tavlimo.RoomServer.Store;
using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.RoomServer.Hosting;

/// <summary>
/// Entity tags of records and the REST preconditions (If-Match, If-None-Match) built on the stores'
/// conditional write: the record is read, the precondition checked against it, and the write applied only
/// if the record still holds exactly what was read.
/// </summary>
internal static class RestConditions
{
    // A record that changes between the read and the write is read again; one that keeps changing fails.
    private const int Attempts = 5;

    /// <summary>The strong entity tag of a record's JSON (as the REST view writes it, keys in order).</summary>
    public static string ETag(ReadOnlySpan<byte> json) => "\"" + Convert.ToHexStringLower(SHA256.HashData(json).AsSpan(0, 12)) + "\"";

    public static string? ETagOf(IReadOnlyDictionary<string, object>? record) => record == null ? null : ETag(Json(record));

    public static byte[] Json(object? value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer, Frames.WriterOptions)) TreeValues.Write(w, value, ordered: true);
        return buffer.WrittenSpan.ToArray();
    }

    public static bool Present(HttpRequest request) =>
        request.Headers.IfMatch.Count > 0 || request.Headers.IfNoneMatch.Count > 0;

    /// <summary>True when the tag is listed in an If-None-Match of a GET (weak comparison: "W/" is ignored).</summary>
    public static bool NotModified(HttpRequest request, string tag) =>
        Tags(request.Headers.IfNoneMatch).Any(t => t == "*" || Strip(t) == tag);

    /// <summary>
    /// Applies <paramref name="mutation"/> of the record at <paramref name="record"/> if the request's
    /// preconditions hold. Returns the store's result, or null (and the record as it is) when they do not.
    /// </summary>
    public static async Task<(CommitResult? Result, IReadOnlyDictionary<string, object>? Current)> CommitAsync(HttpRequest request, ITreeStore store, TreePath record, Mutation mutation)
    {
        IReadOnlyDictionary<string, object>? current = null;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            current = await store.ReadAsync(record) as IReadOnlyDictionary<string, object>;
            if (!Allows(request, current)) return (null, current);
            var exact = current?.ToDictionary(p => p.Key, p => (object?)p.Value, StringComparer.Ordinal) ?? [];
            var result = await store.CommitAsync(mutation.When(new RecordCondition(record.List!, record.Record!, exact, Whole: true)), null);
            if (result.Status != CommitStatus.ConditionFailed) return (result, null);
            current = result.Current;
        }
        return (null, current);
    }

    private static bool Allows(HttpRequest request, IReadOnlyDictionary<string, object>? current)
    {
        var tag = ETagOf(current);
        var ifMatch = Tags(request.Headers.IfMatch);
        if (ifMatch.Count > 0)
        {
            if (tag == null) return false;
            // Strong comparison: a weak tag never matches.
            if (!ifMatch.Any(t => t == "*" || t == tag)) return false;
        }
        var ifNoneMatch = Tags(request.Headers.IfNoneMatch);
        if (ifNoneMatch.Count > 0 && tag != null && ifNoneMatch.Any(t => t == "*" || Strip(t) == tag)) return false;
        return true;
    }

    private static List<string> Tags(Microsoft.Extensions.Primitives.StringValues header)
    {
        var tags = new List<string>();
        foreach (var line in header)
            foreach (var part in (line ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                tags.Add(part);
        return tags;
    }

    private static string Strip(string tag) => tag.StartsWith("W/", StringComparison.Ordinal) ? tag[2..] : tag;
}
