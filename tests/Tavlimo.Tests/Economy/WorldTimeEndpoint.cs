/*
 * Runs a small web server on loopback that plays the world-time service and counts the requests it
 * gets. The handler reads the status and body afresh for each request, so Answer and Reply can
 * change the reply while the server runs; until then it sends 200 with an empty JSON object. Test
 * and request threads share these fields, hence the volatile and interlocked access.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tavlimo.Tests.Economy;

/// <summary>A world-time answer on loopback whose reply the test sets: a time, a failure, or any body.</summary>
internal sealed class WorldTimeEndpoint : IAsyncDisposable
{
    private readonly WebApplication _app;
    private volatile string _body = "{}";
    private volatile int _status = 200;
    private int _requests;

    private WorldTimeEndpoint(WebApplication app) => _app = app;

    public string Url { get; private set; } = "";

    public int Requests => Volatile.Read(ref _requests);

    public static async Task<WorldTimeEndpoint> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var endpoint = new WorldTimeEndpoint(app);
        app.MapGet("/api/ip", (HttpContext ctx) =>
        {
            Interlocked.Increment(ref endpoint._requests);
            ctx.Response.StatusCode = endpoint._status;
            ctx.Response.ContentType = "application/json";
            return ctx.Response.WriteAsync(endpoint._body);
        });
        await app.StartAsync();
        // The system chooses the port, so the real address can be read only after the server has
        // started.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        endpoint.Url = address.TrimEnd('/') + "/api/ip";
        return endpoint;
    }

    /// <summary>Answers with this local time, written as the service does: fractions and a zone offset.</summary>
    public WorldTimeEndpoint Answer(DateTime localTime, string offset = "+02:00")
    {
        _status = 200;
        // The offset is appended and never applied: 10:15:30 with "+05:30" is sent as
        // 10:15:30.482913+05:30, so the digits remain the local time that was passed in.
        _body = "{\"abbreviation\":\"EET\",\"datetime\":\""
                + localTime.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture) + ".482913" + offset
                + "\",\"utc_offset\":\"" + offset + "\"}";
        return this;
    }

    public WorldTimeEndpoint Reply(int status, string body)
    {
        _status = status;
        _body = body;
        return this;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
