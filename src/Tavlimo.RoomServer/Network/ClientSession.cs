/*
 * Serves one WebSocket client with two loops that RunAsync starts and joins. ReceiveLoopAsync
 * reads a message and waits for HandleAsync to dispatch it before it reads the next, while
 * SendLoopAsync writes the frames queued in _out. Answers from the handlers and changes from the
 * hub meet in Enqueue, which also drops a client that is too far behind. Hello must come first: it
 * sets _session, which the other operations need. Hello and listen subscribe in the hub before
 * they read the store, and releasing the member then lets held changes follow the sync.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Tavlimo.RoomServer.Hosting;
using Tavlimo.RoomServer.Hub;
using Tavlimo.RoomServer.Store;
using Tavlimo.TreeDb.Protocol;
using Codes = Tavlimo.TreeDb.Protocol.Frames.Codes;

namespace Tavlimo.RoomServer.Network;

/// <summary>
/// One client connection: reads its frames one after another, answers each, and sends what the hub queues
/// for it. Bad input is answered with an error frame and changes nothing; only a wrong access key or a store
/// that cannot be reached ends the connection.
/// </summary>
internal sealed class ClientSession
{
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 8 };

    private readonly WebSocket _ws;
    private readonly RoomServiceState _state;
    private readonly ILogger _log;
    private readonly SendQueue _out;
    private readonly long _maxQueued;
    private readonly TokenBucket _writes, _frames;
    private readonly HubMember _member;
    /// <summary>
    /// Bytes the client may have waiting beyond _maxQueued. Hello adds the size of its first answer
    /// and the send loop pays it off, while Enqueue reads it, possibly on another thread; hence the
    /// Volatile and Interlocked calls.
    /// </summary>
    private long _credit;
    /// <summary>
    /// Null until a hello is accepted; HandleAsync refuses the other operations until then, so
    /// their handlers can rely on it.
    /// </summary>
    private string? _session;

    public ClientSession(WebSocket ws, RoomServiceState state)
    {
        _ws = ws;
        _state = state;
        _log = state.Logs.CreateLogger("Tavlimo.RoomServer.Session");
        var o = state.Options;
        _out = new SendQueue(state.Output);
        // The bound is at least twice the tree's: with 1 MB configured for the queue and 8 MB for
        // the tree, a client may have 16 MB waiting.
        _maxQueued = Math.Max(o.MaxQueuedBytes, 2 * o.MaxTreeBytes);
        // The second argument is twice the rate but at least 1: a rate of 10 gives 20, and a rate
        // of 0 still gives 1.
        _writes = new TokenBucket(o.MaxWritesPerSecond, Math.Max(1, o.MaxWritesPerSecond * 2));
        _frames = new TokenBucket(o.MaxFramesPerSecond, Math.Max(1, o.MaxFramesPerSecond * 2));
        // The hub gets Enqueue to send frames and Abort to kick, so both can be called from
        // outside this session's own loops. The fields they use are therefore set before this
        // line.
        _member = state.Hub.Join(Enqueue, Abort);
    }

    public async Task RunAsync(CancellationToken stopping)
    {
        // Ending a connection aborts its socket, which ends the pending receive; no token per connection.
        using var stop = stopping.Register(Abort);
        // Started before the receive loop, since even the answer to the first frame needs a
        // running sender.
        var sender = SendLoopAsync();
        try
        {
            await ReceiveLoopAsync();
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
        }
        finally
        {
            // The order matters: leaving the hub stops new changes, completing the queue lets the
            // sender's wait end, and awaiting the sender makes sure that no send is under way when
            // the socket is closed and disposed.
            _state.Hub.Leave(_member);
            _out.Complete();
            try { await sender; } catch (Exception) { }
            // After CloseAfterSendAsync has sent a close, or after Abort, the socket is in neither
            // state and is only disposed. The two seconds keep a client that does not answer the
            // close from holding this task.
            if (_ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                try
                {
                    using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                    await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token);
                }
                catch (Exception) { _ws.Abort(); }
            }
            _ws.Dispose();
        }
    }

    private void Enqueue(byte[] frame)
    {
        var held = _out.TryEnqueue(frame);
        // A negative result means there is no size to judge, so the limits are not checked.
        if (held < 0) return;
        // A client this far behind catches up faster by reconnecting (it gets the missed changes then). When
        // the process as a whole holds too much, any client that is behind at all goes first.
        var over = held > _maxQueued + Volatile.Read(ref _credit);
        // held includes this frame, so held > frame.Length means that earlier frames still wait.
        // With the process over its bound, a client whose queue holds just this frame is spared.
        if (!over && !(_state.Output.Exceeded && held > frame.Length)) return;
        _state.Metrics.ClientDropped();
        // One burst log serves the sessions of this state, so a wave of drops gives one line; the
        // metric above counts each drop.
        if (_state.SlowClients.Starts())
            _log.LogWarning(over
                ? "dropping clients that fall more than {Bytes} bytes behind; more in this burst are only counted"
                : "dropping clients that are behind: {Bytes} bytes wait to be sent in all; more in this burst are only counted",
                over ? _maxQueued : _state.Output.Bytes);
        Abort();
    }

    private void Abort()
    {
        // Completing the queue ends the send loop's wait, and aborting the socket makes a pending
        // receive or send fail. RunAsync then cleans up; nothing is disposed here.
        _out.Complete();
        _ws.Abort();
    }

    // Frames that queued up while the previous send was under way go out together, as one JSON array:
    // a busy listener (a lobby sees every room's changes) then costs one send per batch, not per change.
    private const int MaxBatchBytes = 64 * 1024;

    /// <summary>
    /// Sends a lone frame as it is and several as a JSON array: frames {a} and {b} go out as
    /// [{a},{b}]. The loop ends when the queue reports no more or a send fails.
    /// </summary>
    private async Task SendLoopAsync()
    {
        var batch = new System.Buffers.ArrayBufferWriter<byte>();
        // A frame already taken from the queue that did not fit the last batch. It goes first in
        // the next message, without waiting, so the order holds and it is not lost if the queue
        // completes meanwhile.
        byte[]? carried = null;
        while (carried != null || await _out.WaitAsync())
        {
            byte[] frame;
            if (carried != null) (frame, carried) = (carried, null);
            else if (!_out.TryDequeue(out frame)) continue;
            ReadOnlyMemory<byte> message = frame;
            // Counts the frames' own bytes, without brackets and commas, because this is the sum
            // handed back to the queue and taken off the credit.
            long bytes = frame.Length;
            // A frame that would take the batch past its size goes in the next message: no message is much
            // larger than its largest frame, which the tree's bound keeps below what a client takes.
            if (frame.Length < MaxBatchBytes && _out.TryDequeue(out var next))
            {
                batch.ResetWrittenCount();
                Append(batch, "["u8);
                Append(batch, frame);
                do
                {
                    // The 2 stands for the comma before the frame and the closing bracket. With
                    // 65,000 bytes written, a frame of 534 still fits (65,536 in all) and one of
                    // 535 is carried over.
                    if (batch.WrittenCount + next.Length + 2 > MaxBatchBytes)
                    {
                        carried = next;
                        break;
                    }
                    bytes += next.Length;
                    Append(batch, ","u8);
                    Append(batch, next);
                } while (_out.TryDequeue(out next));
                Append(batch, "]"u8);
                message = batch.WrittenMemory;
            }
            try
            {
                await _ws.SendAsync(message, WebSocketMessageType.Text, true, CancellationToken.None);
            }
            catch (Exception)
            {
                // No exception leaves the loop: aborting the socket makes the receive loop fail,
                // and the connection ends through RunAsync.
                Abort();
                return;
            }
            _out.Sent(bytes);
            // The credit shrinks with what is sent and stops at 0: after a first answer of 100,000
            // bytes, a message of 65,000 leaves 35,000. Once it is used up, the plain bound holds
            // again.
            if (Volatile.Read(ref _credit) > 0) Interlocked.Exchange(ref _credit, Math.Max(0, Volatile.Read(ref _credit) - bytes));
            // A writer that has grown past 256 KB is replaced, so that the connection does not
            // keep the large buffer.
            if (batch.Capacity > 4 * MaxBatchBytes) batch = new System.Buffers.ArrayBufferWriter<byte>();
        }
    }

    private static void Append(System.Buffers.ArrayBufferWriter<byte> to, ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(to.GetSpan(bytes.Length));
        to.Advance(bytes.Length);
    }

    private async Task ReceiveLoopAsync()
    {
        // The longest message accepted. A rented array may be longer, so the receive below is cut
        // to this length and not to the array's.
        var max = _state.Options.MaxFrameBytes;
        while (true)
        {
            // Wait for data without holding a buffer: most connections are idle most of the time.
            var probe = await _ws.ReceiveAsync(Memory<byte>.Empty, CancellationToken.None);
            if (probe.MessageType == WebSocketMessageType.Close) return;
            var buffer = ArrayPool<byte>.Shared.Rent(max);
            byte[]? frame = null;
            try
            {
                int count = 0;
                var tooLarge = false;
                var result = probe;
                // The empty receive above consumed no data but told the type and whether the
                // message has ended; an empty message skips the loop and is refused later as bad
                // JSON.
                while (!result.EndOfMessage)
                {
                    // The buffer is full and the message goes on. It is still read to its end,
                    // over the same buffer, so that the next receive starts at a new message;
                    // going back to 0 also keeps room for each receive.
                    if (count == max)
                    {
                        tooLarge = true;
                        count = 0;
                    }
                    result = await _ws.ReceiveAsync(buffer.AsMemory(count, max - count), CancellationToken.None);
                    if (result.MessageType == WebSocketMessageType.Close) return;
                    count += result.Count;
                }
                if (tooLarge) Error(Codes.TooLarge, $"a frame is at most {max} bytes");
                else if (result.MessageType != WebSocketMessageType.Text) Error(Codes.BadFrame, "frames are JSON text");
                else
                {
                    // The frame goes on in a buffer of its own size: handling a write waits for the store, and
                    // ten thousand connections each holding a whole frame's buffer meanwhile made most of the heap.
                    frame = ArrayPool<byte>.Shared.Rent(count);
                    buffer.AsSpan(0, count).CopyTo(frame);
                    ArrayPool<byte>.Shared.Return(buffer);
                    // Null marks the buffer as returned; otherwise the finally block would return
                    // it a second time, and the pool could hand the same array to two users.
                    buffer = null;
                    // Awaited before the next receive, which keeps the client's frames in order.
                    // The parsed document also reads from this array, so the array may go back to
                    // the pool only after the handler is done.
                    await HandleAsync(frame.AsMemory(0, count));
                }
            }
            finally
            {
                if (buffer != null) ArrayPool<byte>.Shared.Return(buffer);
                if (frame != null) ArrayPool<byte>.Shared.Return(frame);
            }
        }
    }

    private void Error(string code, string message, long? id = null, long? rid = null, string? path = null) =>
        Enqueue(Frames.ErrorFrame(code, message, id, rid, path));

    // Pooled: one of these runs per frame of every connection.
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask HandleAsync(ReadOnlyMemory<byte> data)
    {
        // Checked before parsing, so a frame over the rate costs no JSON work. The refused frame
        // is dropped, but the connection stays.
        if (!_frames.TryTake())
        {
            Error(Codes.RateLimited, "too many frames; slow down");
            return;
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(data, ParseOptions);
        }
        catch (JsonException e)
        {
            Error(Codes.BadFrame, "a frame must be one JSON object: " + e.Message);
            return;
        }
        using (doc)
        {
            var frame = doc.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object,
            // such as an array.
            if (frame.ValueKind != JsonValueKind.Object || !frame.TryGetProperty("op", out var opElement) || opElement.ValueKind != JsonValueKind.String)
            {
                Error(Codes.BadFrame, "a frame must be a JSON object with a text \"op\"");
                return;
            }
            var op = opElement.GetString()!;
            if (op != Frames.Hello && _session == null)
            {
                Error(Codes.NotReady, "send \"hello\" first");
                return;
            }
            try
            {
                switch (op)
                {
                    case Frames.Hello: await HelloAsync(frame); break;
                    case Frames.Listen: await ListenAsync(frame); break;
                    case Frames.Unlisten: Unlisten(frame); break;
                    case Mutation.SetOp or Mutation.UpdateOp: await WriteAsync(op, frame); break;
                    case Frames.Get: await GetAsync(frame); break;
                    default: Error(Codes.BadFrame, $"unknown op \"{TreePath.Shorten(op)}\""); break;
                }
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException)
            {
                // A shape this code did not foresee: still only this frame is refused.
                _log.LogWarning("refused a frame that could not be processed: {Error}", e.Message);
                Error(Codes.BadFrame, "the frame could not be processed: " + e.Message, Id(frame), Rid(frame));
            }
            catch (WriteNotStoredException e)
            {
                // Nothing was applied: the client hears it, and may send the same write again later.
                _state.Metrics.WriteRefused();
                Error(Codes.NotStored, NotStoredMessage(e), Id(frame), Rid(frame));
            }
            catch (StoreUnavailableException e)
            {
                _state.Metrics.WriteRefused();
                Error(Codes.Unavailable, "the store cannot be reached; try again shortly", Id(frame), Rid(frame));
                _log.LogWarning("store unavailable: {Message}", e.Message);
                // Later frames of this connection must not overtake the one that failed: end it, the client resends in order.
                await CloseAfterSendAsync(WebSocketCloseStatus.EndpointUnavailable, "store unavailable");
                // Leaves the receive loop; RunAsync catches this exception as a normal end of the
                // connection.
                throw new OperationCanceledException();
            }
        }
    }

    internal static string NotStoredMessage(WriteNotStoredException e) =>
        e.DiskFull ? "the service's disk is full; the write was not stored" : "the service could not store the write; it was not applied";

    // Lets the queued answer go out, then closes; used where the connection must end.
    private async Task CloseAfterSendAsync(WebSocketCloseStatus status, string reason)
    {
        // Polls up to 50 times, 10 ms apart, so a client that does not read delays the end by
        // about half a second.
        for (var i = 0; i < 50 && _out.Bytes > 0; i++) await Task.Delay(10);
        _out.Complete();
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            // Sends the close without waiting for the client's own, which the receive loop is not
            // reading at this point.
            await _ws.CloseOutputAsync(status, reason, timeout.Token);
        }
        catch (Exception) { }
    }

    private static long? Id(JsonElement frame) => Whole(frame, "id");
    private static long? Rid(JsonElement frame) => Whole(frame, "rid");

    /// <summary>
    /// Gives null for a missing field, for text and for numbers that are not whole or do not fit: 7
    /// gives 7, while 1.5 and "7" give null.
    /// </summary>
    private static long? Whole(JsonElement frame, string name) =>
        frame.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var v) ? v : null;

    private async Task HelloAsync(JsonElement frame)
    {
        // A connection keeps one session for its life. The checks down to the session id return
        // before _session is set, so a client refused for its version or id may send hello again.
        if (_session != null)
        {
            Error(Codes.BadFrame, "\"hello\" was already sent");
            return;
        }
        if (Whole(frame, "v") != Frames.Version)
        {
            Error(Codes.BadFrame, $"protocol version {Frames.Version} is needed");
            return;
        }
        if (_state.Options.AccessKey is { } expected)
        {
            var given = frame.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString()! : "";
            // Both keys are hashed to 32 bytes because FixedTimeEquals returns at once for inputs
            // of different length.
            if (!CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected))))
            {
                Error(Codes.Unauthorized, "wrong or missing access key");
                _log.LogWarning("refused a client with a wrong access key");
                await CloseAfterSendAsync(WebSocketCloseStatus.PolicyViolation, "unauthorized");
                throw new OperationCanceledException();
            }
        }
        if (!frame.TryGetProperty("session", out var s) || s.ValueKind != JsonValueKind.String || !IsSessionId(s.GetString()!))
        {
            Error(Codes.BadFrame, "\"session\" must be 8 to 64 letters, digits or hyphens");
            return;
        }
        // A bad path gets its own error, and hello goes on with the others. Duplicates are left
        // out: a record and a key inside it give one region.
        var regions = new List<TreePath>();
        if (frame.TryGetProperty("listen", out var listen))
        {
            if (listen.ValueKind != JsonValueKind.Array)
            {
                Error(Codes.BadFrame, "\"listen\" must be an array of paths");
                return;
            }
            foreach (var p in listen.EnumerateArray())
                if (Region(p, out var region, out var problem)) { if (!regions.Contains(region)) regions.Add(region); }
                else Error(Codes.BadPath, problem!, path: p.ValueKind == JsonValueKind.String ? p.GetString() : null);
        }
        // Resuming needs both an epoch and a position; without either, the store is asked for the
        // current values only.
        ResumePoint? resume = null;
        if (frame.TryGetProperty("epoch", out var ep) && ep.ValueKind == JsonValueKind.String && ResumeAt(frame) is { } at)
            resume = new ResumePoint(ep.GetString()!, at);

        _session = s.GetString()!;
        // If another connection holds this session, Claim returns it and it is cut off, so that
        // one session is not served by two connections.
        _state.Hub.Claim(_member, _session)?.Kick();
        Enqueue(Frames.Build(w =>
        {
            w.WriteString("op", Frames.Welcome);
            w.WriteString("epoch", _state.Store.Epoch);
            w.WriteString("store", _state.Store.Kind);
        }));
        // Subscribing comes before the read: a change made during the read is then held for this
        // member instead of falling between the sync and the first live change.
        _state.Hub.Subscribe(_member, regions);
        SyncResult result;
        try
        {
            result = await _state.Store.SyncAsync(regions, resume);
        }
        catch (StoreUnavailableException)
        {
            // Ends the holding before the error goes on to HandleAsync, which answers it and
            // closes the connection.
            _state.Hub.Release(_member);
            throw;
        }
        var frames = new List<byte[]>();
        // Tells a returning client what it missed. A change in its regions is sent, with the
        // acknowledgement added if this session wrote it; its own change elsewhere gives an
        // acknowledgement alone; the rest is skipped.
        if (result.Replay != null)
        {
            foreach (var change in result.Replay)
            {
                var mine = change.Origin is { } o && o.Session == _session;
                if (regions.Any(change.Touches)) frames.Add(mine ? change.FrameWithAck(change.Origin!.Value.WriteId) : change.Frame);
                else if (mine) frames.Add(Frames.AckFrame(change.Origin!.Value.WriteId, change.Seq, change.Part));
            }
        }
        // Values are matched to regions by index, so the list must not change between the read and
        // here. The syncs follow the replay, and "ready" comes last to mark the end.
        for (var i = 0; i < regions.Count; i++) frames.Add(Frames.SyncFrame(regions[i], result.Position.Seqs, result.Values[i]));
        frames.Add(Frames.Build(w =>
        {
            w.WriteString("op", Frames.Ready);
            Frames.WritePosition(w, result.Position.Seqs);
            w.WriteBoolean("replayed", result.Replay != null);
        }));
        // A long replay is not a slow client: it may exceed the queue bound once.
        Interlocked.Add(ref _credit, frames.Sum(f => (long)f.Length));
        // The credit is added first, because releasing the member queues these frames and Enqueue
        // would otherwise measure them against the plain bound.
        _state.Hub.Release(_member, result.Position, dropEarlier: true, frames);
    }

    // "seq" for a store with one log, "pos" (one position per log) for a tree in several.
    private static StorePosition? ResumeAt(JsonElement frame)
    {
        // A whole "seq" wins over "pos". In "pos", a single bad entry rejects the entire position:
        // [5, 9] gives two positions, [5, "x"] gives null, and hello then does not resume.
        if (Whole(frame, "seq") is { } seq) return StorePosition.Of(seq);
        if (!frame.TryGetProperty("pos", out var pos) || pos.ValueKind != JsonValueKind.Array || pos.GetArrayLength() is 0 or > 1024) return null;
        var seqs = new List<long>();
        foreach (var e in pos.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out var s)) return null;
            seqs.Add(s);
        }
        return new StorePosition([.. seqs]);
    }

    private static bool IsSessionId(string s) =>
        s.Length is >= 8 and <= 64 && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    // The region a path is listened through: a key is kept current through its record.
    private static bool Region(JsonElement p, out TreePath region, out string? problem)
    {
        region = default;
        if (p.ValueKind != JsonValueKind.String)
        {
            problem = "a path must be a text";
            return false;
        }
        if (TreePath.TryParse(p.GetString(), out problem) is not { } path) return false;
        // Listening to a key thus delivers its whole record, and unlistening the key ends the
        // record's region as well.
        region = path.Kind == PathKind.Key ? path.Parent : path;
        return true;
    }

    private async Task ListenAsync(JsonElement frame)
    {
        string? problem = null;
        if (!frame.TryGetProperty("path", out var p) || !Region(p, out var region, out problem))
        {
            Error(Codes.BadPath, problem ?? "\"path\" is missing", path: p.ValueKind == JsonValueKind.String ? p.GetString() : null);
            return;
        }
        // The same order as in hello: subscribe, read, release, so that no change is lost between
        // the value and the live changes.
        _state.Hub.Subscribe(_member, [region]);
        SyncResult result;
        try
        {
            result = await _state.Store.SyncAsync([region], null);
        }
        catch (StoreUnavailableException)
        {
            _state.Hub.Release(_member);
            throw;
        }
        // Held changes may belong to regions listened to earlier, which this one sync does not
        // carry, so they are not dropped as in hello.
        _state.Hub.Release(_member, result.Position, dropEarlier: false, [Frames.SyncFrame(region, result.Position.Seqs, result.Values[0])]);
    }

    private void Unlisten(JsonElement frame)
    {
        // Success gets no answer; only a path that cannot be read is reported.
        if (frame.TryGetProperty("path", out var p) && Region(p, out var region, out _)) _state.Hub.Unsubscribe(_member, region);
        else Error(Codes.BadPath, "\"path\" is missing or invalid");
    }

    /// <summary>
    /// Pooled like HandleAsync, so the returned ValueTask may be awaited only once.
    /// </summary>
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder))]
    private async ValueTask WriteAsync(string op, JsonElement frame)
    {
        // Checked first because the later errors and the confirmation carry the id, by which the
        // client matches them to its write.
        if (Id(frame) is not { } id || id <= 0)
        {
            Error(Codes.BadFrame, "a write needs a positive whole \"id\"");
            return;
        }
        // The token is spent before the path and value are looked at, so malformed writes use up
        // the allowance too.
        if (!_writes.TryTake())
        {
            _state.Metrics.WriteRefused();
            Error(Codes.RateLimited, "too many writes; slow down", id);
            return;
        }
        string? pathProblem = null;
        if (!frame.TryGetProperty("path", out var p) || p.ValueKind != JsonValueKind.String || TreePath.TryParse(p.GetString(), out pathProblem) is not { } path)
        {
            _state.Metrics.WriteRefused();
            Error(Codes.BadPath, pathProblem ?? "\"path\" must be a text", id);
            return;
        }
        if (!frame.TryGetProperty("value", out var value))
        {
            Error(Codes.BadValue, "a write needs a \"value\"", id);
            return;
        }
        var mutation = Mutation.From(op, path, value, out var problem);
        if (mutation == null)
        {
            _state.Metrics.WriteRefused();
            Error(Codes.BadValue, problem!, id);
            return;
        }
        if (frame.TryGetProperty("if", out var expected))
        {
            // Only a literal true counts; a missing "whole" or any other value means false.
            var whole = frame.TryGetProperty("whole", out var wholeElement) && wholeElement.ValueKind == JsonValueKind.True;
            if (RecordCondition.From(path, expected, whole, out problem) is not { } condition)
            {
                _state.Metrics.WriteRefused();
                Error(Codes.BadValue, problem!, id);
                return;
            }
            mutation = mutation.When(condition);
        }
        // The rules see the finished mutation, condition included; null means that they allow it.
        if (_state.Rules.CheckWrite(mutation) is { } refusal)
        {
            _state.Metrics.WriteRefused();
            Error(refusal.Code, refusal.Message, id);
            return;
        }
        // The origin lets the hub confirm the change to its writer and lets a replay recognise it
        // as this session's own.
        var result = await _state.Store.CommitAsync(mutation, new WriteOrigin(_session!, id));
        switch (result.Status)
        {
            case CommitStatus.Applied:
                _state.Metrics.WriteApplied(); // the hub sends the confirmation, in order with the change
                break;
            case CommitStatus.Unchanged or CommitStatus.Duplicate:
                // Nothing is fanned out in these cases, so the confirmation has to come from here;
                // there is no new sequence number to give, hence null.
                Enqueue(Frames.AckFrame(id, null));
                break;
            case CommitStatus.ConditionFailed:
                // The client gets the current value along with the refusal, so it can decide on a
                // new write without a separate read.
                Enqueue(Frames.NotAppliedFrame(id, result.Current));
                break;
            default:
                _state.Metrics.WriteRefused();
                Error(Codes.TooManyKeys, result.Problem ?? "refused", id);
                break;
        }
    }

    private async Task GetAsync(JsonElement frame)
    {
        if (Rid(frame) is not { } rid)
        {
            Error(Codes.BadFrame, "a read needs a whole \"rid\"");
            return;
        }
        string? problem = null;
        // Parsed directly and not through Region, so a read of a key is answered for that key and
        // not for its record.
        if (!frame.TryGetProperty("path", out var p) || p.ValueKind != JsonValueKind.String || TreePath.TryParse(p.GetString(), out problem) is not { } path)
        {
            Error(Codes.BadPath, problem ?? "\"path\" must be a text", rid: rid);
            return;
        }
        object? value;
        if (frame.TryGetProperty("where", out var where))
        {
            if (path.Kind != PathKind.List)
            {
                Error(Codes.BadPath, "a filtered read needs the path of a list", rid: rid);
                return;
            }
            // "first" is optional and passed as null when missing; the filter itself decides
            // whether its value is acceptable.
            if (ListFilter.From(where, frame.TryGetProperty("first", out var first) ? first : null, out problem) is not { } filter)
            {
                Error(Codes.BadFrame, problem!, rid: rid);
                return;
            }
            value = await _state.Store.ReadWhereAsync(path.List!, filter);
        }
        else value = await _state.Store.ReadAsync(path);
        // Counted only after the store has answered, so a read that fails does not appear in the
        // total.
        _state.Metrics.ReadServed();
        Enqueue(Frames.ValueFrame(rid, value));
    }
}
