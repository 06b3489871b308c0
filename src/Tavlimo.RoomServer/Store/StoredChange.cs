using System.Text;
using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.RoomServer.Store;

/// <summary>Who made a write: the client's session and its write number (for confirmations and duplicates).</summary>
public readonly record struct WriteOrigin(string Session, long WriteId);

/// <summary>
/// A committed change as the hub fans it out and the change log keeps it: its place in the store's order,
/// the records it touched, and its frame, made once and shared by every receiver.
/// </summary>
public sealed class StoredChange
{
    private static readonly byte[] FramePrefix = Encoding.UTF8.GetBytes("{\"op\":\"change\","), AckPrefix = Encoding.UTF8.GetBytes("\"ack\":");

    public StoredChange(long seq, IReadOnlyList<RecordChange> records, WriteOrigin? origin, long ticks, int part = 0)
    {
        Seq = seq;
        Part = part;
        Origin = origin;
        Ticks = ticks;
        var paths = new (string, string)[records.Count];
        for (var i = 0; i < paths.Length; i++) paths[i] = (records[i].List, records[i].Record);
        Paths = paths;
        Frame = Frames.ChangeFrame(seq, records, part: part);
        Records = records;
    }

    private StoredChange(long seq, int part, long ticks, WriteOrigin? origin, byte[] frame, (string, string)[] paths)
    {
        Seq = seq;
        Part = part;
        Ticks = ticks;
        Origin = origin;
        Frame = frame;
        Paths = paths;
    }

    /// <summary>A change read back from its frame (the change log keeps only the frame).</summary>
    public static StoredChange FromFrame(long seq, long ticks, WriteOrigin? origin, byte[] frame)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(frame);
        var paths = doc.RootElement.GetProperty("c").EnumerateArray()
            .Select(c => (c.GetProperty("l").GetString()!, c.GetProperty("r").GetString()!)).ToArray();
        var part = doc.RootElement.TryGetProperty("part", out var p) ? p.GetInt32() : 0;
        return new StoredChange(seq, part, ticks, origin, frame, paths);
    }

    /// <summary>Its place in the order of its log.</summary>
    public long Seq { get; }

    /// <summary>The log it is in: 0, or a partition of a tree on a Redis cluster.</summary>
    public int Part { get; }
    public WriteOrigin? Origin { get; }

    /// <summary>When it was committed (UTC ticks), for the change log's retention.</summary>
    public long Ticks { get; }

    public (string List, string Record)[] Paths { get; }

    /// <summary>The record changes; null for a change read back from its frame.</summary>
    public IReadOnlyList<RecordChange>? Records { get; }
    public byte[] Frame { get; }

    /// <summary>True when a client subscribed to <paramref name="region"/> must receive this change.</summary>
    public bool Touches(TreePath region)
    {
        foreach (var (l, r) in Paths)
            if (region.Covers(new TreePath(l, r, null))) return true;
        return false;
    }

    /// <summary>The change frame for the client that made it: the same frame with its write number confirmed.</summary>
    public byte[] FrameWithAck(long writeId)
    {
        // "ack":N, put in after the frame's opening, written straight into the copy.
        Span<byte> digits = stackalloc byte[20];
        System.Buffers.Text.Utf8Formatter.TryFormat(writeId, digits, out var n);
        var insert = AckPrefix.Length + n + 1;
        var result = new byte[Frame.Length + insert];
        FramePrefix.CopyTo(result, 0);
        var at = FramePrefix.Length;
        AckPrefix.CopyTo(result, at);
        digits[..n].CopyTo(result.AsSpan(at + AckPrefix.Length));
        result[at + insert - 1] = (byte)',';
        Frame.AsSpan(FramePrefix.Length).CopyTo(result.AsSpan(at + insert));
        return result;
    }
}
