/*
 * Runs the real game on a virtual display against a local time service that repeats one instant,
 * and watches the preferences file for the spin to be granted. The test writes the settings and
 * preferences first, then starts the display and the game, waits until the service has been asked,
 * and polls the file. FixedWorldTime answers on a background task and signals its first reply
 * through an event, which is how the test knows that the countdown can begin.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Tavlimo.Economy;

namespace Tavlimo.Tests.Window;

/// <summary>
/// The window's real clock moves the world time on: a reward or spin that comes due while the game runs is
/// granted then, not at the next start.
/// </summary>
public sealed class WindowClockTests
{
    /// <summary>
    /// An upper limit for slow starts, not a delay: the wait ends as soon as the event is set.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    // The world-time service answers this instant every time; only the game's own clock can move past it.
    private static readonly DateTime Answer = new(2026, 3, 14, 12, 0, 0);

    [WindowFact]
    public void A_spin_that_comes_due_during_play_is_granted_within_seconds()
    {
        // The folder is this run's own, so the game reads just the files written below. It is
        // deleted in the finally block, after the game and the display declared inside the try
        // have been disposed.
        var folder = Directory.CreateTempSubdirectory("tavlimo-clock-").FullName;
        using var worldTime = FixedWorldTime.Start(Answer);
        try
        {
            var config = Path.Combine(folder, "Tavlimo");
            Directory.CreateDirectory(config);
            // Points the game at the local service; this must be on disk before the game starts.
            File.WriteAllText(Path.Combine(config, "settings.json"), JsonSerializer.Serialize(new { WorldTimeUrl = worldTime.Url }));
            var preferences = Path.Combine(config, "preferences.json");
            // With the answer at 12:00:00 the claim is dated 09:00:03, so the spin falls due at
            // 12:00:03. The count starts at 0, and the grant is seen as a change to 1.
            File.WriteAllText(preferences, JsonSerializer.Serialize(new Dictionary<string, object>
            {
                // Claimed 2:59:57 before the answer: due three seconds after it arrives.
                ["Spin_Claim_Datetime"] = new { type = "string", value = ClaimDateText.Format(Answer - new TimeSpan(2, 59, 57)) },
                ["Next_Spin_Number"] = new { type = "int", value = 0 },
                // The daily reward is not due, so its panel stays shut.
                ["Reward_Claim_Datetime"] = new { type = "string", value = ClaimDateText.Format(Answer) },
            }));

            using var display = VirtualDisplay.Start(1280, 1024);
            using var game = GameProcess.Start(folder, display.Name, "--frames", "3600");
            // Waiting for the request first keeps start-up time out of the twenty seconds allowed
            // below.
            Assert.True(worldTime.Asked.Wait(Patience), $"the game never asked for the world time:\n{game.Output}");

            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            while (DateTime.UtcNow < deadline && SpinCount(preferences) != 1) Thread.Sleep(200);
            // Reads the file once more, so a grant written just as the loop ran out of time still
            // counts.
            Assert.True(SpinCount(preferences) == 1, $"the spin was not granted during play:\n{game.Output}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Gives the stored count, or null when the entry is absent or the file cannot be read or
    /// parsed at this moment. Null differs from 1, so the caller simply polls again.
    /// </summary>
    private static int? SpinCount(string preferences)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(preferences));
            return doc.RootElement.TryGetProperty("Next_Spin_Number", out var e) ? e.GetProperty("value").GetInt32() : null;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return null; // caught between the game's write and its rename
        }
    }

    /// <summary>A world-time service on loopback that always tells the same time.</summary>
    private sealed class FixedWorldTime : IDisposable
    {
        private readonly HttpListener _listener;
        private readonly ManualResetEventSlim _asked = new();

        private FixedWorldTime(HttpListener listener, string url)
        {
            _listener = listener;
            Url = url;
        }

        public string Url { get; }
        public ManualResetEventSlim Asked => _asked;

        public static FixedWorldTime Start(DateTime answer)
        {
            // The offset is literal text in the format, so the answer reads as UTC whatever kind
            // the DateTime has. The bytes are built once and sent for each request.
            var body = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { datetime = answer.ToString("yyyy-MM-dd'T'HH:mm:ss.ffffff+00:00") }));
            // A random port may be taken, so a failed start is tried again with another port and a
            // new listener. The filter stops matching at attempt 20, and that failure reaches the
            // test.
            for (int attempt = 0; ; attempt++)
            {
                int port = Random.Shared.Next(20000, 30000);
                var listener = new HttpListener();
                listener.Prefixes.Add($"http://127.0.0.1:{port}/");
                try { listener.Start(); }
                catch (HttpListenerException) when (attempt < 20) { continue; }
                var service = new FixedWorldTime(listener, $"http://127.0.0.1:{port}/api/ip");
                // Serves one request at a time until the listener is closed; the pending
                // GetContextAsync then throws, and the catch ends the task.
                _ = Task.Run(async () =>
                {
                    while (listener.IsListening)
                    {
                        HttpListenerContext ctx;
                        try { ctx = await listener.GetContextAsync(); }
                        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                        ctx.Response.ContentType = "application/json";
                        await ctx.Response.OutputStream.WriteAsync(body);
                        ctx.Response.Close();
                        // Set after the response is closed, so a waiter knows that an answer has
                        // gone out, not merely that a request came in.
                        service._asked.Set();
                    }
                });
                return service;
            }
        }

        public void Dispose()
        {
            _listener.Close();
            _asked.Dispose();
        }
    }
}
