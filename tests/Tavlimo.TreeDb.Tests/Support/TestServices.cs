/*
 * Starts room services inside the test process and turns the client's callback calls into tasks
 * that a test can await. A test calls StartAsync, gives the handle's endpoint to Client, and then
 * uses the extension methods on references. Those each complete a TaskCompletionSource from the
 * client's callback and give up with a TimeoutException after a fixed wait. The two JSON helpers
 * go round the client and talk to the service over plain HTTP.
 */
using System.Net.Http.Json;
using System.Text;
using Tavlimo.RoomServer;
using Tavlimo.TreeDb;

namespace Tavlimo.TreeDb.Tests.Support;

/// <summary>Real services on loopback and real clients for the tests.</summary>
public static class TestServices
{
    /// <summary>
    /// With port 0 the system picks a free port, so callers take the address from the returned
    /// handle.
    /// </summary>
    public static Task<RoomServiceHandle> StartAsync(Action<RoomServerOptions>? configure = null, int port = 0)
    {
        var options = new RoomServerOptions { Urls = $"http://127.0.0.1:{port}", MaxConnectionsPerAddress = 0 };
        // Runs after the defaults are set, so a test can override them, the address included.
        configure?.Invoke(options);
        return RoomService.StartAsync(options);
    }

    /// <summary>A client whose callbacks run on its own thread (the tests record them).</summary>
    public static TreeDbClient Client(params Uri[] servers) => Client(servers, null);

    /// <summary>
    /// The short reconnect delays, 50 to 500 ms, keep tests that lose a connection quick.
    /// </summary>
    public static TreeDbClient Client(Uri[] servers, string? accessKey, TimeSpan? readTimeout = null) => new(new TreeDbClientOptions
    {
        Servers = servers,
        AccessKey = accessKey,
        ReconnectMinDelay = TimeSpan.FromMilliseconds(50),
        ReconnectMaxDelay = TimeSpan.FromMilliseconds(500),
        ReadTimeout = readTimeout ?? TimeSpan.FromSeconds(10),
    });

    /// <summary>Waits until ".info/connected" reports true.</summary>
    public static async Task ConnectedAsync(this TreeDbClient client, double seconds = 10)
    {
        // Without RunContinuationsAsynchronously the rest of the test would run inside the
        // client's callback and hold up its thread.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The listener can fire repeatedly, hence TrySetResult; it is removed on leaving, after a
        // timeout too.
        using var l = client.Reference(TreeDbClient.InfoConnectedPath).ListenValue(s => { if (s.Value is true) done.TrySetResult(); });
        await done.Task.WaitAsync(TimeSpan.FromSeconds(seconds));
    }

    /// <summary>Reads once and waits for the continuation.</summary>
    public static Task<DataSnapshot?> ReadAsync(this DbReference reference)
    {
        var done = new TaskCompletionSource<DataSnapshot?>(TaskCreationOptions.RunContinuationsAsynchronously);
        reference.GetValue(s => done.TrySetResult(s));
        // A timeout ends only the wait, not the read; a late callback then completes a task nobody
        // awaits.
        return done.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    /// <summary>Writes and waits for the service's answer (null: confirmed).</summary>
    public static Task<DbError?> UpdateAsync(this DbReference reference, IDictionary<string, object?> values)
    {
        var done = new TaskCompletionSource<DbError?>(TaskCreationOptions.RunContinuationsAsynchronously);
        reference.UpdateChildren(values, e => done.TrySetResult(e));
        return done.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    /// <summary>
    /// A refusal comes back as the DbError result and is not thrown, so a test must look at it.
    /// </summary>
    public static Task<DbError?> SetAsync(this DbReference reference, object? value)
    {
        var done = new TaskCompletionSource<DbError?>(TaskCreationOptions.RunContinuationsAsynchronously);
        reference.SetValue(value, e => done.TrySetResult(e));
        return done.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    public static Task<ConditionalResult> UpdateIfAsync(this DbReference reference, IDictionary<string, object?> expected, IDictionary<string, object?> values)
    {
        var done = new TaskCompletionSource<ConditionalResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        reference.UpdateChildrenIf(expected, values, r => done.TrySetResult(r));
        return done.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    public static Task<ConditionalResult> CreateIfAbsentAsync(this DbReference reference, IDictionary<string, object?> values)
    {
        var done = new TaskCompletionSource<ConditionalResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        reference.CreateIfAbsent(values, r => done.TrySetResult(r));
        return done.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    public static Task<DataSnapshot?> ReadWhereAsync(this DbReference reference, string key, object value, int first)
    {
        var done = new TaskCompletionSource<DataSnapshot?>(TaskCreationOptions.RunContinuationsAsynchronously);
        reference.GetRecordsWhere(key, value, first, s => done.TrySetResult(s));
        return done.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    /// <summary>
    /// Throws HttpRequestException on a status other than success, unlike SendJsonAsync, which
    /// returns the response for the test to judge.
    /// </summary>
    public static async Task<string> GetJsonAsync(this RoomServiceHandle service, string path)
    {
        using var http = new HttpClient();
        return await http.GetStringAsync(new Uri(service.BaseAddress, "db/" + path + ".json"));
    }

    public static async Task<HttpResponseMessage> SendJsonAsync(this RoomServiceHandle service, HttpMethod method, string path, string? json)
    {
        using var http = new HttpClient();
        // A path of "a/b" becomes "db/a/b.json" under the base address.
        var request = new HttpRequestMessage(method, new Uri(service.BaseAddress, "db/" + path + ".json"));
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        // SendAsync buffers the body before it completes, so the response stays readable after the
        // HttpClient is disposed.
        return await http.SendAsync(request);
    }
}
