using System.Buffers;
using System.Text.Json;

namespace Tavlimo.TreeDb.Protocol;

/// <summary>
/// The wire protocol: one JSON object per WebSocket text message, its kind in "op".
/// Client to server: "hello", "listen", "unlisten", "set", "update", "get". A write may carry a condition
/// ("if", "whole"); a "get" of a list may carry a filter ("where", "first"). A listen on record paths is how a
/// client hears only some records of a list.
/// Server to client: "welcome", "sync", "change", "ack", "ready", "value", "error"; several frames that
/// queued up may come as one JSON array of frames, to be handled in order.
/// </summary>
public static class Frames
{
    /// <summary>Protocol version sent in "hello".</summary>
    public const int Version = 1;

    /// <summary>Largest frame either side accepts, in bytes.</summary>
    public const int MaxFrameBytes = 16 * 1024;

    /// <summary>Largest frame a client takes from the service (the service's bounds keep every answer below it).</summary>
    public const int MaxServiceFrameBytes = 64 * 1024 * 1024;

    /// <summary>The WebSocket endpoint's path on the service.</summary>
    public const string EndpointPath = "/treedb";

    public const string Hello = "hello", Listen = "listen", Unlisten = "unlisten", Get = "get";
    public const string Welcome = "welcome", Sync = "sync", Change = "change", Ack = "ack", Ready = "ready", Value = "value", Error = "error";

    /// <summary>Error codes of "error" frames.</summary>
    public static class Codes
    {
        public const string BadFrame = "bad-frame", BadPath = "bad-path", BadValue = "bad-value", Forbidden = "forbidden",
            TooLarge = "too-large", TooManyKeys = "too-many-keys", RateLimited = "rate-limited", Unauthorized = "unauthorized",
            Unavailable = "unavailable", NotReady = "not-ready", NotStored = "not-stored", ConditionFailed = "condition-failed";
    }

    /// <summary>
    /// Writer settings for every JSON the tree writes: texts stay readable (no escaping of "+", quotes as \")
    /// since none of it is ever embedded in HTML.
    /// </summary>
    public static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    /// <summary>Writes one frame and returns its bytes.</summary>
    public static byte[] Build(Action<Utf8JsonWriter> body) => Build(body, static (w, b) => b(w));

    // One writer and buffer per thread, reused: a busy service writes a frame per change and per answer, and
    // a fresh writer each time was a good part of what it allocated. Buffers grown by a large frame are let go.
    [ThreadStatic] private static ArrayBufferWriter<byte>? t_buffer;
    [ThreadStatic] private static Utf8JsonWriter? t_writer;
    private const int KeptBufferBytes = 64 * 1024;

    /// <summary>Writes one frame from <paramref name="state"/> (no closure to allocate) and returns its bytes.</summary>
    public static byte[] Build<TState>(TState state, Action<Utf8JsonWriter, TState> body)
    {
        // Taken while in use, so that a frame written inside another gets a writer of its own.
        var buffer = t_buffer ?? new ArrayBufferWriter<byte>(1024);
        var w = t_writer;
        t_buffer = null;
        t_writer = null;
        if (w == null) w = new Utf8JsonWriter(buffer, WriterOptions);
        else w.Reset(buffer);
        w.WriteStartObject();
        body(w, state);
        w.WriteEndObject();
        w.Flush();
        var frame = buffer.WrittenSpan.ToArray();
        if (buffer.Capacity <= KeptBufferBytes)
        {
            buffer.ResetWrittenCount();
            t_buffer = buffer;
            t_writer = w;
        }
        return frame;
    }

    public static byte[] ErrorFrame(string code, string message, long? id = null, long? rid = null, string? path = null) => Build(w =>
    {
        w.WriteString("op", Error);
        if (id != null) w.WriteNumber("id", id.Value);
        if (rid != null) w.WriteNumber("rid", rid.Value);
        if (path != null) w.WriteString("path", path);
        w.WriteString("code", code);
        w.WriteString("message", message);
    });

    // A tree kept in several logs (partitions of a Redis cluster) orders changes per log: "part" names the log,
    // left out for the first. A point of such an order is "pos", one position per log, instead of "seq".
    public static byte[] ChangeFrame(long seq, IReadOnlyList<RecordChange> changes, long? ack = null, int part = 0) => Build((seq, changes, ack, part), static (w, s) =>
    {
        w.WriteString("op", Change);
        w.WriteNumber("seq", s.seq);
        if (s.part != 0) w.WriteNumber("part", s.part);
        if (s.ack != null) w.WriteNumber("ack", s.ack.Value);
        w.WritePropertyName("c");
        RecordChange.WriteAll(w, s.changes);
    });

    public static byte[] AckFrame(long id, long? seq, int part = 0) => Build((id, seq, part), static (w, s) =>
    {
        w.WriteString("op", Ack);
        w.WriteNumber("id", s.id);
        if (s.seq != null) w.WriteNumber("seq", s.seq.Value);
        if (s.seq != null && s.part != 0) w.WriteNumber("part", s.part);
    });

    /// <summary>Writes a point of the order: "seq" for one log, "pos" for several.</summary>
    public static void WritePosition(Utf8JsonWriter w, IReadOnlyList<long> seqs)
    {
        if (seqs.Count == 1)
        {
            w.WriteNumber("seq", seqs[0]);
            return;
        }
        w.WriteStartArray("pos");
        foreach (var s in seqs) w.WriteNumberValue(s);
        w.WriteEndArray();
    }

    /// <summary>The answer to a conditional write whose condition did not hold: the record as it is (null: absent).</summary>
    public static byte[] NotAppliedFrame(long id, IReadOnlyDictionary<string, object>? current) => Build(w =>
    {
        w.WriteString("op", Ack);
        w.WriteNumber("id", id);
        w.WriteBoolean("applied", false);
        w.WritePropertyName("current");
        TreeValues.Write(w, current);
    });

    public static byte[] SyncFrame(TreePath path, IReadOnlyList<long> position, object? value) => Build(w =>
    {
        w.WriteString("op", Sync);
        w.WriteString("path", path.ToString());
        WritePosition(w, position);
        w.WritePropertyName("value");
        TreeValues.Write(w, value);
    });

    public static byte[] ValueFrame(long rid, object? value) => Build(w =>
    {
        w.WriteString("op", Value);
        w.WriteNumber("rid", rid);
        w.WritePropertyName("value");
        TreeValues.Write(w, value);
    });
}
