using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tavlimo.RoomServer.Store;
using Tavlimo.TreeDb.Protocol;

namespace Tavlimo.RoomServer.Hosting;

/// <summary>
/// A path of the tree followed over plain HTTP (server-sent events): first "value" with what is stored there,
/// then a "change" for each committed change that reaches it (the data is the protocol's change frame), and a
/// comment line as keep-alive while nothing happens. A reader that reconnects with Last-Event-ID gets the
/// changes since that event instead of the value, while the change log still holds them. It listens through the hub like a WebSocket client, so
/// the same order holds; the access key, the connection bounds and the bounds of queued bytes apply as to any connection.
/// </summary>
internal static class EventStream
{
    public static bool Wanted(HttpRequest request) =>
        request.Headers.Accept.Any(a => a != null && a.Contains("text/event-stream", StringComparison.OrdinalIgnoreCase));

    private static readonly byte[] KeepAlive = ": keep-alive\n\n"u8.ToArray();

    public static async Task RunAsync(HttpContext ctx, RoomServiceState state, TreePath path, CancellationToken stopping)
    {
        // Change frames from the hub, and events made here (the value, a replay), in the order they are sent.
        var queue = Channel.CreateUnbounded<(byte[] Bytes, bool IsEvent)>(new UnboundedChannelOptions { SingleReader = true });
        long queuedBytes = 0;
        var limit = state.Options.MaxQueuedBytes;
        var log = state.Logs.CreateLogger("Tavlimo.RoomServer.Stream");
        // Runs under the hub's lock: queue and count only. A reader this far behind is cut; it may connect again.
        void Queue(byte[] bytes, bool isEvent)
        {
            if (Interlocked.Add(ref queuedBytes, bytes.Length) > limit || state.Output.Exceeded)
            {
                if (queue.Writer.TryComplete()) log.LogWarning("cut an event stream that fell {Bytes} bytes behind", limit);
                return;
            }
            if (queue.Writer.TryWrite((bytes, isEvent))) state.Output.Add(bytes.Length);
        }
        var member = state.Hub.Join(frame => Queue(frame, false), () => queue.Writer.TryComplete());
        using var end = CancellationTokenSource.CreateLinkedTokenSource(stopping, ctx.RequestAborted);
        state.Metrics.ConnectionOpened();
        try
        {
            var region = path.Kind == PathKind.Key ? path.Parent : path;
            state.Hub.Subscribe(member, [region]);
            SyncResult sync;
            try
            {
                sync = await state.Store.SyncAsync([region], ResumeFrom(ctx.Request));
            }
            catch (StoreUnavailableException)
            {
                state.Hub.Release(member);
                throw;
            }
            var value = sync.Values[0];
            if (path.Kind == PathKind.Key) value = value is IReadOnlyDictionary<string, object> rec && rec.TryGetValue(path.Key!, out var v) ? v : null;
            ctx.Response.StatusCode = 200;
            ctx.Response.ContentType = "text/event-stream; charset=utf-8";
            ctx.Response.Headers.CacheControl = "no-cache";
            var epoch = state.Store.Epoch;
            // Queued, not written, before the hold ends: a slow reader must not keep the hub holding its changes.
            if (sync.Replay != null)
            {
                // A reader that comes back with the last event it saw gets the changes it missed, not the value again.
                var at = ResumeFrom(ctx.Request)!.Position;
                foreach (var change in sync.Replay)
                {
                    at = at.After(change.Part, change.Seq);
                    if (change.Touches(region) && (path.Kind != PathKind.Key || ReachesKey(change.Frame, path)))
                        Queue(Event("change", epoch, at, change.Frame), true);
                }
            }
            else Queue(Event("value", epoch, sync.Position, RestConditions.Json(value)), true);
            // Changes up to the value's point are in it; the later ones follow in order.
            state.Hub.Release(member, sync.Position, dropEarlier: true, []);
            var position = sync.Position;
            await ctx.Response.Body.FlushAsync(end.Token);

            while (!end.IsCancellationRequested)
            {
                using (var wait = CancellationTokenSource.CreateLinkedTokenSource(end.Token))
                {
                    wait.CancelAfter(state.Options.StreamKeepAlive);
                    try
                    {
                        if (!await queue.Reader.WaitToReadAsync(wait.Token)) break;
                    }
                    catch (OperationCanceledException) when (!end.IsCancellationRequested)
                    {
                        await Write(ctx, KeepAlive, end.Token);
                        continue;
                    }
                }
                while (queue.Reader.TryRead(out var item))
                {
                    Interlocked.Add(ref queuedBytes, -item.Bytes.Length);
                    state.Output.Add(-item.Bytes.Length);
                    if (item.IsEvent)
                    {
                        await ctx.Response.Body.WriteAsync(item.Bytes, end.Token);
                        continue;
                    }
                    var (part, seq) = SeqOf(item.Bytes);
                    if (seq != null) position = position.After(part, seq.Value);
                    if (path.Kind != PathKind.Key || ReachesKey(item.Bytes, path))
                        await ctx.Response.Body.WriteAsync(Event("change", epoch, seq != null ? position : null, item.Bytes), end.Token);
                }
                await ctx.Response.Body.FlushAsync(end.Token);
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        finally
        {
            state.Hub.Leave(member);
            queue.Writer.TryComplete();
            while (queue.Reader.TryRead(out var left)) state.Output.Add(-left.Bytes.Length);
            state.Metrics.ConnectionClosed();
        }
    }

    private static async Task Write(HttpContext ctx, byte[] bytes, CancellationToken cancel)
    {
        await ctx.Response.Body.WriteAsync(bytes, cancel);
        await ctx.Response.Body.FlushAsync(cancel);
    }

    // The event id "EPOCH.SEQ" (or "EPOCH.SEQ-SEQ-…", one per log of a tree kept in several) names a point of
    // the store's order, which a reader sends back as Last-Event-ID.
    private static ResumePoint? ResumeFrom(HttpRequest request)
    {
        var id = request.Headers["Last-Event-ID"].ToString();
        var dot = id.LastIndexOf('.');
        return dot > 0 && StorePosition.TryParse(id.AsSpan(dot + 1)) is { } position ? new ResumePoint(id[..dot], position) : null;
    }

    // JSON written by the tree holds no line breaks (texts escape them), so one data line carries it.
    private static byte[] Event(string name, string epoch, StorePosition? position, byte[] data)
    {
        var head = Encoding.UTF8.GetBytes($"event: {name}\n" + (position is { } p ? $"id: {epoch}.{p}\n" : "") + "data: ");
        var result = new byte[head.Length + data.Length + 2];
        head.CopyTo(result, 0);
        data.CopyTo(result, head.Length);
        result[^2] = (byte)'\n';
        result[^1] = (byte)'\n';
        return result;
    }

    private static (int Part, long? Seq) SeqOf(byte[] frame)
    {
        using var doc = JsonDocument.Parse(frame);
        var part = doc.RootElement.TryGetProperty("part", out var p) && p.TryGetInt32(out var n) ? n : 0;
        return (part, doc.RootElement.TryGetProperty("seq", out var s) && s.TryGetInt64(out var seq) ? seq : null);
    }

    // A stream of one key hears only the changes of that key (or of its record's removal).
    private static bool ReachesKey(byte[] frame, TreePath path)
    {
        using var doc = JsonDocument.Parse(frame);
        if (!doc.RootElement.TryGetProperty("c", out var changes)) return false;
        foreach (var c in RecordChange.ReadAll(changes))
            if (c.List == path.List && c.Record == path.Record && (c.Keys.ContainsKey(path.Key!) || !c.Exists)) return true;
        return false;
    }
}
