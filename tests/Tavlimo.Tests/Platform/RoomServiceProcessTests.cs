/*
 * Runs the room service across real process boundaries. A headless game process starts it on a
 * free port and exits; a GameServices instance inside the test then plays the second game, and
 * after its disposal the port must close. A counter stored between the two games must still be
 * readable at the end of the second. Nothing here is instant, so state changes are polled through
 * Eventually, with the service's own check or a bare connection as the probe.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavlimo.Platform;
using Tavlimo.RoomServer;
using Tavlimo.Tests.Window;

namespace Tavlimo.Tests.Platform;

/// <summary>The game's own room service as a process of its own, with real game processes.</summary>
public sealed class RoomServiceProcessTests
{
    /// <summary>
    /// Given to both games. It must be short enough to wait out, yet leave time to reach the
    /// service between the first game's exit and the second's start.
    /// </summary>
    private const double IdleSeconds = 3;

    [Fact]
    public async Task The_service_a_game_starts_outlives_it_serves_the_next_game_and_ends_once_unused()
    {
        var port = FreePort();
        var url = new Uri($"http://127.0.0.1:{port}/");
        var home = Directory.CreateTempSubdirectory("tavlimo-service-").FullName;
        try
        {
            // The first game: a real headless game process that starts the service and exits.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { GameProcess.GameDll, "--headless", "--frames", "5" }) psi.ArgumentList.Add(a);
            // A game that looks up its configuration folder through these variables finds the
            // temporary folder, not the settings of whoever runs the tests.
            psi.Environment["XDG_CONFIG_HOME"] = home;
            psi.Environment["HOME"] = home;
            psi.Environment["TAVLIMO_ROOM_PORT"] = port.ToString();
            psi.Environment["TAVLIMO_ROOM_SERVICE_IDLE"] = IdleSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The child inherits the test's environment, so a server address set there would
            // otherwise reach the game.
            psi.Environment.Remove("TAVLIMO_ROOM_SERVER");
            using (var game = Process.Start(psi)!)
            {
                // Both streams are drained while the game runs, because a full pipe would block it
                // until the wait below times out. Only the error text is kept, for the failure
                // message.
                var output = game.StandardError.ReadToEndAsync();
                _ = game.StandardOutput.ReadToEndAsync();
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)), "the game did not end");
                Assert.True(game.ExitCode == 0, await output);
            }
            Assert.True(await Eventually(() => RoomService.IsRoomService(url), want: true), "no service after the game that started it ended");
            using var http = new HttpClient { BaseAddress = url };
            (await http.PutAsync("db/Playwithfrnds/777.json", new StringContent("""{"counter":"1"}""", Encoding.UTF8, "application/json"))).EnsureSuccessStatusCode();

            // A second game uses the service already there, and keeps it in use well past the idle time.
            await using (var second = new GameServices(new GameSettings { RoomServicePort = port, RoomServiceIdleSeconds = IdleSeconds }))
            {
                Assert.Equal(url.ToString().TrimEnd('/'), await second.RoomService.EnsureRunningAsync());
                // 2.5 times 3 s is 7.5 s without a request from the test itself, so the second
                // game alone has to keep the service alive.
                await Task.Delay(TimeSpan.FromSeconds(IdleSeconds * 2.5));
                Assert.Equal("""{"counter":"1"}""", await http.GetStringAsync("db/Playwithfrnds/777.json"));
            }

            // No game uses it now: it ends, and frees its port. (A bare connection is no use; a request would be.)
            Assert.True(await Eventually(() => Listening(port), want: false), "the service did not end once unused");
            // Binding the same port is the proof that it was freed; if it is still taken, Start
            // throws and the test fails.
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
        }
        finally
        {
            // A folder that cannot be deleted yet must not hide the result of the test.
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Probes about every 200 ms until the answer equals the wanted one, and returns false on
    /// timeout so the caller can word the failure. The deadline is looked at only between probes.
    /// </summary>
    private static async Task<bool> Eventually(Func<Task<bool>> probe, bool want, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (await probe() == want) return true;
            await Task.Delay(200);
        }
        return false;
    }

    private static async Task<bool> Listening(int port)
    {
        using var tcp = new TcpClient();
        try
        {
            await tcp.ConnectAsync(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Port 0 lets the system choose. The listener is closed on return, so the service can bind the
    /// number.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
