/*
 * Routes the service's HTTP requests to the shared RoomServiceState and turns the results into
 * status codes and JSON. Map wires the routes once; a WebSocket request becomes a ClientSession
 * that runs as long as its connection, while requests under /db go to Rest. Rest checks the key,
 * then the address's rates, then the path, and only then reads a body or touches the store. A GET
 * is a plain read or an event stream; the other methods become one Mutation that must pass the
 * rules before it is committed, and the answer is read back from the store.
 */
using System.Globalization;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Prometheus;
using Tavlimo.RoomServer.Network;
using Tavlimo.RoomServer.Store;
using Tavlimo.TreeDb.Protocol;
using Codes = Tavlimo.TreeDb.Protocol.Frames.Codes;

namespace Tavlimo.RoomServer.Hosting;

/// <summary>The service's HTTP surface: the client endpoint, the REST view, world time, health and metrics.</summary>
internal static class Endpoints
{
    private const int MaxRestBody = 1024 * 1024;

    public static void Map(WebApplication app, RoomServiceState state)
    {
        // Handed to sessions and event streams so that they can end when the host shuts down;
        // without a registered lifetime the token never fires.
        var stopping = app.Services.GetService(typeof(IHostApplicationLifetime)) is IHostApplicationLifetime life ? life.ApplicationStopping : CancellationToken.None;
        // Must be in the pipeline for the endpoint below to recognise and accept upgrades. Pings
        // go out every 10 seconds, and a peer that leaves one unanswered for 20 is dropped, so a
        // vanished client does not stay open.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(10), KeepAliveTimeout = TimeSpan.FromSeconds(20) });

        app.Map(Frames.EndpointPath, async (HttpContext ctx) =>
        {
            if (!ctx.WebSockets.IsWebSocketRequest)
            {
                await Json(ctx, 400, Problem(Codes.BadFrame, "this endpoint speaks WebSocket"));
                return;
            }
            // A browser page of any site can open a WebSocket; only origins the operator named may (the game sends none).
            if (ctx.Request.Headers.Origin is { Count: > 0 } origin && !state.Options.AllowedOrigins.Contains(origin.ToString(), StringComparer.OrdinalIgnoreCase))
            {
                await Json(ctx, 403, Problem(Codes.Forbidden, "pages of this origin may not connect"));
                return;
            }
            try
            {
                // Counted only after the handshake succeeds, and the inner finally undoes it
                // however the session ends, so the open count stays balanced. A WebSocketException
                // is swallowed because a broken connection has nobody left to answer.
                using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
                state.Metrics.ConnectionOpened();
                try { await new ClientSession(ws, state).RunAsync(stopping); }
                finally { state.Metrics.ConnectionClosed(); }
            }
            catch (WebSocketException) { }
        });

        // The catch-all keeps slashes, and /db/Online.json arrives as "Online.json". A bare /db
        // gives null, which becomes "" and, once past the key and rate checks, ends as 404 for
        // lack of the suffix.
        app.MapMethods("/db/{**path}", ["GET", "PUT", "PATCH", "DELETE"], (HttpContext ctx, string? path) => Rest(ctx, state, path ?? "", stopping));

        // Despite its path, the answer holds only the server's local time with its UTC offset; the
        // invariant culture keeps the machine's regional settings out of the format.
        app.MapGet("/api/ip", (HttpContext ctx) => Json(ctx, 200, Frames.Build(w =>
            w.WriteString("datetime", DateTimeOffset.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffffzzz", CultureInfo.InvariantCulture)))));

        Ads.AdEndpoint.Map(app, state.Options.Ads ?? Ads.HouseAdCatalogue.BuiltIn);

        app.MapGet("/healthz", (HttpContext ctx) => Json(ctx, state.Store.IsAvailable ? 200 : 503, Frames.Build(w =>
        {
            w.WriteString("status", state.Store.IsAvailable ? "ok" : "store-unavailable");
            w.WriteString("service", RoomService.ServiceName);
            w.WriteString("store", state.Store.Kind);
            w.WriteNumber("connections", state.Metrics.Connections);
        })));

        app.Use(async (ctx, next) =>
        {
            if (ctx.Request.Path == "/metrics" && state.Options.AccessKey is { } key && !Authorized(ctx, key))
            {
                await Json(ctx, 401, Problem(Codes.Unauthorized, "wrong or missing access key (Authorization: Bearer KEY)"));
                return;
            }
            await next(ctx);
        });
        app.MapMetrics("/metrics", state.Metrics.Registry);
    }

    private static async Task Rest(HttpContext ctx, RoomServiceState state, string raw, CancellationToken stopping)
    {
        if (state.Options.AccessKey is { } expected && !Authorized(ctx, expected))
        {
            await Json(ctx, 401, Problem(Codes.Unauthorized, "wrong or missing access key (Authorization: Bearer KEY)"));
            return;
        }
        var address = ctx.Connection.RemoteIpAddress;
        // A write must pass both rates, a read only the first; a write stopped by the request rate
        // does not ask the write rate at all.
        var writing = ctx.Request.Method != "GET";
        // The same bounds as a connection's frames and writes, here per address: a request holds no connection.
        if (!state.RestRequests.TryTake(address) || (writing && !state.RestWrites.TryTake(address)))
        {
            if (writing) state.Metrics.WriteRefused();
            ctx.Response.Headers.RetryAfter = "1";
            await Json(ctx, 429, Problem(Codes.RateLimited, writing ? "too many writes; slow down" : "too many requests; slow down"));
            return;
        }
        if (!raw.EndsWith(".json", StringComparison.Ordinal))
        {
            await Json(ctx, 404, Problem(Codes.BadPath, "paths of the REST view end in \".json\", e.g. /db/Online.json"));
            return;
        }
        if (TreePath.TryParse(raw[..^5], out var pathProblem) is not { } path)
        {
            await Json(ctx, 400, Problem(Codes.BadPath, pathProblem!));
            return;
        }
        try
        {
            var method = ctx.Request.Method;
            if (method == "GET")
            {
                // EventStream writes the response itself and returns when the reader leaves, falls
                // too far behind or the service stops, so nothing may be written after it.
                if (EventStream.Wanted(ctx.Request))
                {
                    await EventStream.RunAsync(ctx, state, path, stopping);
                    return;
                }
                state.Metrics.ReadServed();
                var read = await state.Store.ReadAsync(path);
                var json = Value(read);
                // Only an existing record gets a tag, as preconditions are accepted for records
                // alone. An absent record is still a 200, with JSON null and no tag.
                if (path.Kind == PathKind.Record && read != null)
                {
                    var tag = RestConditions.ETag(json);
                    ctx.Response.Headers.ETag = tag;
                    if (RestConditions.NotModified(ctx.Request, tag))
                    {
                        ctx.Response.StatusCode = 304;
                        return;
                    }
                }
                await Json(ctx, 200, json);
                return;
            }
            JsonDocument? body = null;
            if (method != "DELETE")
            {
                var bytes = await ReadBody(ctx);
                if (bytes == null)
                {
                    await Json(ctx, 413, Problem(Codes.TooLarge, $"a body is at most {MaxRestBody} bytes"));
                    return;
                }
                // Nesting deeper than 8 levels and an empty body both throw JsonException, and so
                // become a 400.
                try { body = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 }); }
                catch (JsonException e)
                {
                    await Json(ctx, 400, Problem(Codes.BadFrame, "the body must be JSON: " + e.Message));
                    return;
                }
            }
            // The value below is backed by this document's memory, so the document is kept until
            // the commit and the read-back are done. For DELETE it is null, and using then does
            // nothing.
            using (body)
            {
                // DELETE has no body of its own: it becomes a set of JSON null, sharing the PUT
                // path from here on.
                var value = body?.RootElement ?? JsonDocument.Parse("null").RootElement;
                var mutation = Mutation.From(method == "PATCH" ? Mutation.UpdateOp : Mutation.SetOp, path, value, out var problem);
                if (mutation == null)
                {
                    await Json(ctx, 400, Problem(Codes.BadValue, problem!));
                    return;
                }
                if (state.Rules.CheckWrite(mutation) is { } refusal)
                {
                    state.Metrics.WriteRefused();
                    await Json(ctx, refusal.Code switch { Codes.TooLarge => 413, Codes.TooManyKeys => 400, _ => 403 }, Problem(refusal.Code, refusal.Message));
                    return;
                }
                CommitResult result;
                if (RestConditions.Present(ctx.Request))
                {
                    if (path.Kind != PathKind.Record)
                    {
                        await Json(ctx, 400, Problem(Codes.BadPath, "If-Match and If-None-Match need the path of a record"));
                        return;
                    }
                    // A null result means the precondition failed or the record changed under each
                    // of the five attempts. The second value is then the record as last seen, and
                    // its tag goes into the 412 so that the client can retry against it.
                    var (conditional, current) = await RestConditions.CommitAsync(ctx.Request, state.Store, path, mutation);
                    if (conditional == null)
                    {
                        if (RestConditions.ETagOf(current) is { } currentTag) ctx.Response.Headers.ETag = currentTag;
                        await Json(ctx, 412, Problem(Codes.ConditionFailed, current == null
                            ? "there is no record here"
                            : "the record is not as the request requires (it changed, or it exists)"));
                        return;
                    }
                    result = conditional;
                }
                else result = await state.Store.CommitAsync(mutation, null);
                if (result.Status == CommitStatus.Refused)
                {
                    state.Metrics.WriteRefused();
                    await Json(ctx, 400, Problem(Codes.TooManyKeys, result.Problem ?? "refused"));
                    return;
                }
                if (result.Status == CommitStatus.Applied) state.Metrics.WriteApplied();
                // Read again because a PATCH body holds only part of the value. Another write may
                // land in between; the body and the tag then both describe that newer state.
                var after = await state.Store.ReadAsync(path);
                var afterJson = Value(after);
                if (path.Kind == PathKind.Record && after != null) ctx.Response.Headers.ETag = RestConditions.ETag(afterJson);
                await Json(ctx, 200, afterJson);
            }
        }
        catch (WriteNotStoredException e)
        {
            state.Metrics.WriteRefused();
            await Json(ctx, e.DiskFull ? 507 : 500, Problem(Codes.NotStored, ClientSession.NotStoredMessage(e)));
        }
        catch (StoreUnavailableException)
        {
            state.Metrics.WriteRefused();
            // Also reached from EventStream.RunAsync, which rethrows before it has set a status,
            // so a 503 can still be sent.
            await Json(ctx, 503, Problem(Codes.Unavailable, "the store cannot be reached; try again shortly"));
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException)
        {
            // A body this code did not foresee (a lone surrogate in a text, say): refused like the same frame would be.
            if (!ctx.Response.HasStarted) await Json(ctx, 400, Problem(Codes.BadFrame, "the body could not be processed: " + e.Message));
        }
    }

    private static bool Authorized(HttpContext ctx, string expected)
    {
        var header = ctx.Request.Headers.Authorization.ToString();
        var given = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header[7..] : "";
        // Hashing brings both sides to 32 bytes; FixedTimeEquals would return at once on unequal
        // lengths, and otherwise takes the same time wherever the bytes differ.
        return CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));
    }

    /// <summary>
    /// Counts while reading, so the bound does not depend on a Content-Length, and at most one
    /// 8192-byte chunk is held beyond it. Null means too large (1,048,577 bytes, say); no body
    /// gives an empty array.
    /// </summary>
    private static async Task<byte[]?> ReadBody(HttpContext ctx)
    {
        using var ms = new MemoryStream();
        var buffer = new byte[8192];
        int n;
        while ((n = await ctx.Request.Body.ReadAsync(buffer)) > 0)
        {
            ms.Write(buffer, 0, n);
            if (ms.Length > MaxRestBody) return null;
        }
        return ms.ToArray();
    }

    private static byte[] Value(object? value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer is disposed before the buffer is read, because disposal flushes it. The bytes
        // must stay equal to those of RestConditions.Json, which If-Match is checked against;
        // otherwise a tag from a GET would no longer match its own record.
        using (var w = new Utf8JsonWriter(buffer, Frames.WriterOptions)) TreeValues.Write(w, value, ordered: true);
        return buffer.WrittenSpan.ToArray();
    }

    private static byte[] Problem(string code, string message) => Frames.Build(w =>
    {
        w.WriteString("error", code);
        w.WriteString("message", message);
    });

    private static async Task Json(HttpContext ctx, int status, byte[] body)
    {
        // The first body write starts the response, after which headers are fixed; callers
        // therefore set ETag or Retry-After before calling this.
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await ctx.Response.Body.WriteAsync(body);
    }
}
