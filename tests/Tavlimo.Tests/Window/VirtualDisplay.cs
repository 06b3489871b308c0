using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tavlimo.Tests.Window;

/// <summary>
/// An X server of the test's own (Xvfb on a free display, exactly the window's size) that the test can send
/// pointer and key events to through the XTEST extension, as a player's hands would.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    /// <summary>The display name, such as ":93".</summary>
    public string Name { get; }

    public static string? Xvfb { get; } = FindOnPath("Xvfb");

    public static bool CanInject => Xvfb != null && NativeLibrary.TryLoad("libXtst.so.6", out _) && NativeLibrary.TryLoad("libX11.so.6", out _);

    public static string SkipReason => "Xvfb and libXtst (Debian packages xvfb, libxtst6) are needed to drive the window with input";

    public static VirtualDisplay Start(int width, int height)
    {
        // The server's own choice of display trusts lock files that other sandboxes sharing this machine's
        // sockets cannot see; a random number far from the usual ones, checked against the sockets in use, is safe.
        for (int attempt = 0; ; attempt++)
        {
            int number = Random.Shared.Next(200, 30000);
            if (InUse(number)) continue;
            var server = TryStart(number, width, height);
            if (server != null) return new VirtualDisplay(server, ":" + number);
            if (attempt >= 10) throw new InvalidOperationException("Xvfb did not start on any display tried");
        }
    }

    private static bool InUse(int number)
    {
        if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) return true;
        try
        {
            var name = $"@/tmp/.X11-unix/X{number}";
            return File.ReadLines("/proc/net/unix").Any(l => l.EndsWith(name, StringComparison.Ordinal));
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static Process? TryStart(int number, int width, int height)
    {
        var psi = new ProcessStartInfo(Xvfb ?? throw new InvalidOperationException(SkipReason))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd: the server writes its number once it accepts clients.
        foreach (var a in new[] { ":" + number, "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-ac" })
            psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var reported = server.StandardOutput.ReadLineAsync();
        if (reported.Wait(TimeSpan.FromSeconds(30)) && reported.Result?.Trim() == number.ToString(System.Globalization.CultureInfo.InvariantCulture)
            && !server.HasExited)
            return server;
        try { if (!server.HasExited) server.Kill(); } catch (InvalidOperationException) { }
        server.Dispose();
        return null;
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _server.Dispose();
    }

    internal static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Where(d => d.Length > 0).Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}

/// <summary>Pointer and keys sent to an X display through XTEST.</summary>
public sealed partial class XInput : IDisposable
{
    private readonly IntPtr _display;

    private XInput(IntPtr display) => _display = display;

    public static XInput Open(string displayName)
    {
        // A connection may be refused now and then on a busy machine (see GameProcess): a few tries.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var d = XOpenDisplay(displayName);
            if (d != IntPtr.Zero) return new XInput(d);
            Thread.Sleep(100);
        }
        throw new InvalidOperationException($"cannot open the display {displayName}");
    }

    // Held for a few frames so that the game sees the press and the release in different frames.
    private static readonly TimeSpan Hold = TimeSpan.FromMilliseconds(120);

    public void Click(int x, int y)
    {
        XTestFakeMotionEvent(_display, 0, x, y, 0);
        Send();
        XTestFakeButtonEvent(_display, 1, 1, 0);
        Send();
        XTestFakeButtonEvent(_display, 1, 0, 0);
        Send();
    }

    /// <summary>Presses and releases a key by its X name ("F11", "Escape").</summary>
    public void Press(string keyName)
    {
        byte code = XKeysymToKeycode(_display, XStringToKeysym(keyName));
        if (code == 0) throw new ArgumentException($"no key {keyName}");
        XTestFakeKeyEvent(_display, code, 1, 0);
        Send();
        XTestFakeKeyEvent(_display, code, 0, 0);
        Send();
    }

    /// <summary>Presses and releases a key at once, quicker than a frame, as a light tap can be.</summary>
    public void Tap(string keyName)
    {
        byte code = XKeysymToKeycode(_display, XStringToKeysym(keyName));
        if (code == 0) throw new ArgumentException($"no key {keyName}");
        XTestFakeKeyEvent(_display, code, 1, 0);
        XTestFakeKeyEvent(_display, code, 0, 0);
        Send();
    }

    /// <summary>Types lower-case letters and digits.</summary>
    public void Type(string text)
    {
        foreach (var c in text)
        {
            byte code = XKeysymToKeycode(_display, XStringToKeysym(c.ToString()));
            if (code == 0) throw new ArgumentException($"no key for '{c}'");
            XTestFakeKeyEvent(_display, code, 1, 0);
            Send();
            XTestFakeKeyEvent(_display, code, 0, 0);
            Send();
        }
    }

    private void Send()
    {
        XSync(_display, 0);
        Thread.Sleep(Hold);
    }

    public void Dispose() => XCloseDisplay(_display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XStringToKeysym(string name);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
}

/// <summary>A theory that drives the window with input; skipped with the reason when the tools are missing.</summary>
public sealed class InputWindowTheoryAttribute : TheoryAttribute
{
    public InputWindowTheoryAttribute()
    {
        if (!VirtualDisplay.CanInject) Skip = VirtualDisplay.SkipReason;
    }
}
