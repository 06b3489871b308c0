/*
 * Keeps a connection to one of the configured servers going and applies what arrives over it.
 * RunAsync connects, queues the hello, the unconfirmed writes and the open reads, then receives
 * until the connection ends, waits and tries the next server. Received messages pass through
 * HandleMessage to HandleFrame, which under _gate updates the state shared with the rest of the
 * client: _server (what the service has), _view (what listeners are shown), _pending, _reads and
 * the log positions in _resume. Callbacks are only collected meanwhile and go to Dispatch once the
 * lock is released.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.TreeDb;

public sealed partial class TreeDbClient
{
    // Sync frames of a big list can be large; this only guards against a runaway peer.
    private const int MaxIncomingFrame = Frames.MaxServiceFrameBytes;

    private async Task RunAsync()
    {
        var attempt = 0;
        var server = 0;
        while (!_stop.IsCancellationRequested)
        {
            // The index moves on after every ended connection, good or bad, and wraps by the
            // remainder: with two servers the tries go 0, 1, 0, 1.
            var uri = _options.Servers[server % _options.Servers.Count];
            var started = DateTime.UtcNow;
            Connection? conn = null;
            try
            {
                var ws = new ClientWebSocket();
                ws.Options.KeepAliveInterval = _options.KeepAlive;
                ws.Options.KeepAliveTimeout = _options.KeepAlive * 2;
                using (var cts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
                {
                    // A connect timeout also surfaces as OperationCanceledException, but with
                    // _stop not cancelled, so it skips the silent catch below and is logged and
                    // retried like other failures.
                    cts.CancelAfter(_options.ConnectTimeout);
                    await ws.ConnectAsync(uri, cts.Token).ConfigureAwait(false);
                }
                conn = new Connection(ws);
                lock (_gate)
                {
                    // The finally block still runs on this return and aborts the new connection.
                    if (_disposed) return;
                    // The hello must be queued first, then the writes in their _pending order,
                    // since a later write may build on an earlier one. _conn is set last and
                    // within the same lock, so code that takes _gate and finds _conn set queues
                    // its frames behind these.
                    conn.Send(HelloFrame());
                    foreach (var w in _pending) conn.Send(w.Frame);
                    foreach (var r in _reads.Values.OrderBy(r => r.Rid)) conn.Send(r.Frame);
                    _conn = conn;
                }
                // Not awaited, because sending and receiving run side by side. A failed send
                // aborts the socket, which makes the receive loop fail too, so the loss is noticed
                // here.
                _ = conn.RunSenderAsync(_stop.Token);
                await ReceiveLoopAsync(conn).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException && _stop.IsCancellationRequested)
            {
            }
            catch (Exception e)
            {
                _options.Log?.Invoke($"treedb: connection to {uri.Authority} ended: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                var events = new List<Action>();
                lock (_gate)
                {
                    if (_conn == conn) _conn = null;
                    // _connected is set only by a Ready frame, so an attempt that ended before
                    // that raises no event.
                    if (_connected)
                    {
                        _connected = false;
                        if (!_disposed) RaiseConnected(events);
                    }
                }
                conn?.Abort();
                Dispatch(events);
            }
            if (_stop.IsCancellationRequested) break;
            // The time counts from before the connect. A try that lasted over ten seconds starts
            // the backoff afresh; shorter ones keep lengthening the wait.
            if (DateTime.UtcNow - started > TimeSpan.FromSeconds(10)) attempt = 0;
            server++;
            var delay = Backoff(attempt++);
            try { await Task.Delay(delay, _stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { break; }
        }
    }

    /// <summary>
    /// Doubles the minimum delay per attempt up to the maximum, then takes a random point in the
    /// upper half. With a minimum of 500 ms and a maximum of 30 s, attempt 3 has a ceiling of 4000
    /// ms and waits between 2 and 4 s.
    /// </summary>
    private TimeSpan Backoff(int attempt)
    {
        var ceiling = Math.Min(_options.ReconnectMaxDelay.TotalMilliseconds,
            _options.ReconnectMinDelay.TotalMilliseconds * Math.Pow(2, Math.Min(attempt, 20)));
        // Jitter keeps many clients of one lost service from all coming back in the same instant.
        return TimeSpan.FromMilliseconds(ceiling * (0.5 + Random.Shared.NextDouble() * 0.5));
    }

    /// <summary>
    /// Reads _epoch, _resume and _subs, so it is called with _gate held. Before the first Welcome
    /// there is no epoch, and no position is sent either, since a position means something only
    /// within its epoch.
    /// </summary>
    private byte[] HelloFrame() => Frames.Build(w =>
    {
        w.WriteString("op", Frames.Hello);
        w.WriteNumber("v", Frames.Version);
        w.WriteString("session", _session);
        if (_options.AccessKey != null) w.WriteString("key", _options.AccessKey);
        if (_epoch != null)
        {
            w.WriteString("epoch", _epoch);
            Frames.WritePosition(w, _resume);
        }
        w.WriteStartArray("listen");
        foreach (var path in _subs.Keys) w.WriteStringValue(path.ToString());
        w.WriteEndArray();
    });

    /// <summary>
    /// Returns when the service closes and throws when the socket fails; RunAsync reconnects in
    /// both cases. One buffer serves all messages, so HandleMessage has to be done with the memory
    /// before the next round overwrites it.
    /// </summary>
    private async Task ReceiveLoopAsync(Connection conn)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        while (true)
        {
            buffer.ResetWrittenCount();
            ValueWebSocketReceiveResult result;
            do
            {
                result = await conn.Socket.ReceiveAsync(buffer.GetMemory(4096), _stop.Token).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close) return;
                buffer.Advance(result.Count);
                // Checked after each piece, so an oversized message ends the connection before the
                // rest of it is collected.
                if (buffer.WrittenCount > MaxIncomingFrame) throw new InvalidDataException("frame from the service is too large");
            } while (!result.EndOfMessage);
            HandleMessage(buffer.WrittenMemory);
        }
    }

    private void HandleMessage(ReadOnlyMemory<byte> message)
    {
        // Created outside the try so that, when one frame of an array is malformed, the callbacks
        // of the frames before it still go out. Those frames stay applied, the rest of the array
        // is dropped and the connection stays open.
        var events = new List<Action>();
        try
        {
            using var doc = JsonDocument.Parse(message);
            lock (_gate)
            {
                if (_disposed) return;
                // The service may send several frames at once, as one array.
                if (doc.RootElement.ValueKind == JsonValueKind.Array)
                    foreach (var frame in doc.RootElement.EnumerateArray()) HandleFrame(frame, events);
                else HandleFrame(doc.RootElement, events);
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            _options.Log?.Invoke($"treedb: dropped a malformed frame from the service: {e.Message}");
        }
        Dispatch(events);
    }

    private void HandleFrame(JsonElement frame, List<Action> events)
    {
        var op = frame.GetProperty("op").GetString();
        switch (op)
        {
            case Frames.Welcome:
                var epoch = frame.GetProperty("epoch").GetString();
                // Positions of another epoch must go: Advance keeps the larger number, so an old
                // high position would hide the new, lower ones.
                if (epoch != _epoch) _resume = [0];
                _epoch = epoch;
                break;
            case Frames.Change:
                OnChange(frame, events);
                break;
            case Frames.Ack:
                if (frame.TryGetProperty("seq", out var ackSeq)) Advance(frame, ackSeq.GetInt64());
                // Null when the write is no longer queued, so a repeated answer completes nothing
                // twice.
                var acked = TakePending(frame.GetProperty("id").GetInt64());
                if (acked != null)
                {
                    // Only a literal false counts as not applied; an ack without the field, as for
                    // a plain write, means applied.
                    var applied = !frame.TryGetProperty("applied", out var a) || a.ValueKind != JsonValueKind.False;
                    IReadOnlyDictionary<string, object>? current = null;
                    if (!applied && acked.Mutation.Condition is { } c && frame.TryGetProperty("current", out var cur))
                        current = TreeJson.Value(new TreePath(c.List, c.Record, null), cur) as IReadOnlyDictionary<string, object>;
                    Finish(acked, events, applied: applied, current: current);
                }
                break;
            case Frames.Sync:
                OnSync(frame, events);
                break;
            case Frames.Ready:
                // Raised once per connection, since RunAsync resets _connected when the connection
                // ends.
                if (!_connected)
                {
                    _connected = true;
                    RaiseConnected(events);
                }
                break;
            case Frames.Value:
                // Removing the read makes its continuation run at most once. A read still
                // unanswered when the connection drops stays in _reads and is sent again after the
                // next hello.
                if (_reads.Remove(frame.GetProperty("rid").GetInt64(), out var read))
                {
                    var snap = new DataSnapshot(read.Path.Name, TreeJson.Value(read.Path, frame.GetProperty("value")));
                    events.Add(() => read.Continuation(snap));
                }
                break;
            case Frames.Error:
                OnError(frame, events);
                break;
        }
    }

    /// <summary>
    /// Removes the write but keeps the order of the others, which Overlay and the resending after a
    /// reconnect depend on.
    /// </summary>
    private PendingWrite? TakePending(long id)
    {
        var i = _pending.FindIndex(p => p.Id == id);
        if (i < 0) return null;
        var write = _pending[i];
        _pending.RemoveAt(i);
        return write;
    }

    // A change or confirmation of one log ("part", the first when absent).
    private void Advance(JsonElement frame, long seq) =>
        Advance(frame.TryGetProperty("part", out var p) ? p.GetInt32() : 0, seq);

    /// <summary>
    /// Positions never move back, and a part number outside 0 to 1023 is ignored, so it cannot blow
    /// up the array. New slots start at 0: from [5], part 2 with seq 9 gives [5, 0, 9].
    /// </summary>
    private void Advance(int part, long seq)
    {
        if (part < 0 || part >= 1024) return;
        if (part >= _resume.Length) Array.Resize(ref _resume, part + 1);
        _resume[part] = Math.Max(_resume[part], seq);
    }

    // A point of the whole order: "seq" of the one log, or "pos" with a position per log.
    private void AdvanceTo(JsonElement frame)
    {
        if (frame.TryGetProperty("seq", out var seq))
        {
            Advance(0, seq.GetInt64());
            return;
        }
        var i = 0;
        foreach (var p in frame.GetProperty("pos").EnumerateArray()) Advance(i++, p.GetInt64());
    }

    /// <summary>
    /// Applies a change from the service's log. _server takes it whole; the view takes it whole
    /// too, unless it confirms a write of this client. Then keys that a later unconfirmed write
    /// sets again are left out: with x=1 and x=2 both queued, the confirmation of x=1 leaves the
    /// view at 2.
    /// </summary>
    private void OnChange(JsonElement frame, List<Action> events)
    {
        Advance(frame, frame.GetProperty("seq").GetInt64());
        // Taken out of _pending before Shadowed looks there, or the write would shadow its own
        // keys.
        var own = frame.TryGetProperty("ack", out var ack) ? TakePending(ack.GetInt64()) : null;
        var changes = new List<ViewChange>();
        foreach (var rc in RecordChange.ReadAll(frame.GetProperty("c")))
        {
            if (!IsKnown(rc.List, rc.Record)) continue;
            _server.ApplyChange(rc);
            var before = _view.GetRecord(rc.List, rc.Record);
            var delta = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (var (k, v) in rc.Keys)
                if (own == null || !Shadowed(rc.List, rc.Record, k)) delta[k] = v;
            if (delta.Count == 0) continue;
            SetView(rc.List, rc.Record, before, TreeState.Merge(before, delta), changes);
        }
        RaiseFor(changes, events);
        // Finished after RaiseFor, so the listener callbacks stand before the write's completion
        // in the list.
        if (own != null) Finish(own, events);
    }

    /// <summary>
    /// Takes the full value of a subscribed path. The first sync fills in records not yet known and
    /// wakes waiting listeners; a later one, after a reconnect, is compared with what is shown so
    /// that listeners hear only of differences.
    /// </summary>
    private void OnSync(JsonElement frame, List<Action> events)
    {
        AdvanceTo(frame);
        var path = TreePath.Parse(frame.GetProperty("path").GetString()!);
        if (!_subs.TryGetValue(path, out var sub)) return;
        var fresh = TreeJson.Records(path, frame.GetProperty("value"));
        if (!sub.Synced)
        {
            foreach (var (l, r, values) in fresh)
            {
                if (IsKnown(l, r)) continue;
                _server.SetRecord(l, r, values);
                _view.SetRecord(l, r, Overlay(l, r));
            }
            sub.Synced = true;
            foreach (var entry in _listeners)
            {
                // A listener wakes only when all its regions are known: one with two missing
                // regions stays silent after the first sync and gets a single value event after
                // the second. From then on RaiseFor serves it.
                if (entry.Synced || entry.Info || !entry.Regions.Any(path.Covers) || !entry.Regions.All(IsKnownRegion)) continue;
                entry.Synced = true;
                if (entry.Kind == ListenerKind.Value) events.Add(ValueEvent(entry));
            }
            return;
        }
        // Back after a lost connection: the missed changes came first; now show whatever still differs.
        var all = _server.RecordsUnder(path).Concat(_view.RecordsUnder(path)).Concat(fresh.Select(f => (f.List, f.Record))).Distinct().ToList();
        // The union above is fixed by ToList before _server and _view change. It is needed for
        // records deleted meanwhile: they are missing from the fresh value, so Overlay yields null
        // for them, unless an unconfirmed write recreates them, and SetView notes the removal.
        _server.Clear(path);
        foreach (var (l, r, values) in fresh) _server.SetRecord(l, r, values);
        var changes = new List<ViewChange>();
        foreach (var (l, r) in all) SetView(l, r, _view.GetRecord(l, r), Overlay(l, r), changes);
        RaiseFor(changes, events);
    }

    /// <summary>
    /// The frame's id tells what failed: "id" a write, "rid" a read, neither a general report that
    /// is only logged.
    /// </summary>
    private void OnError(JsonElement frame, List<Action> events)
    {
        var code = frame.GetProperty("code").GetString() ?? "";
        var message = frame.TryGetProperty("message", out var m) ? m.GetString() ?? "" : "";
        var error = new DbError(code, message);
        if (frame.TryGetProperty("id", out var idElement))
        {
            // A service that cannot store right now closes the connection; the write stays queued for the next one.
            if (code is Frames.Codes.Unavailable or Frames.Codes.NotReady) return;
            // Once the write has left _pending, Overlay no longer includes it, which is what
            // undoes it. With x=1 in the service, x=5 refused and y=2 still queued, the view
            // returns to x=1, y=2.
            var write = TakePending(idElement.GetInt64());
            if (write == null) return;
            _options.Log?.Invoke($"treedb: write refused: {error}");
            var changes = new List<ViewChange>();
            foreach (var (l, r) in RecordsTouched(write.Mutation)) SetView(l, r, _view.GetRecord(l, r), Overlay(l, r), changes);
            RaiseFor(changes, events);
            Finish(write, events, error);
        }
        else if (frame.TryGetProperty("rid", out var ridElement))
        {
            if (_reads.Remove(ridElement.GetInt64(), out var read)) events.Add(() => read.Continuation(null));
        }
        else
        {
            _options.Log?.Invoke($"treedb: the service reported {error}");
        }
    }

    /// <summary>
    /// Queues outgoing frames for a single sender, because a WebSocket allows only one send at a
    /// time.
    /// </summary>
    private sealed class Connection(ClientWebSocket socket)
    {
        private readonly Channel<byte[]> _out = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });

        public ClientWebSocket Socket { get; } = socket;

        /// <summary>
        /// Does not wait, so it can be called inside the lock. After Abort the frame is dropped;
        /// writes survive that because they stay in _pending until answered.
        /// </summary>
        public void Send(byte[] frame) => _out.Writer.TryWrite(frame);

        public async Task RunSenderAsync(CancellationToken stop)
        {
            try
            {
                await foreach (var frame in _out.Reader.ReadAllAsync(stop).ConfigureAwait(false))
                    await Socket.SendAsync(frame, WebSocketMessageType.Text, true, stop).ConfigureAwait(false);
            }
            catch (Exception)
            {
                Abort();
            }
        }

        /// <summary>
        /// Can run twice, from the sender and from RunAsync, hence TryComplete, which does not
        /// throw on a completed channel.
        /// </summary>
        public void Abort()
        {
            _out.Writer.TryComplete();
            Socket.Abort();
            Socket.Dispose();
        }
    }
}
