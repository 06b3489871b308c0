using System.Runtime.InteropServices;

namespace Tavlimo.Engine;

/// <summary>
/// Tells before opening the window whether there is a display to open it on. The native library does not
/// survive a failed start of its window layer (it goes on to draw without a graphics context and crashes the
/// process), so the host asks first.
/// </summary>
/// <remarks>
/// The probe's connection stays open until the window is open: an X server whose last client leaves starts
/// afresh, and a connection attempted meanwhile is refused, which is how a window used to fail (and crash)
/// right after a probe that had succeeded.
/// </remarks>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _close;
    private IntPtr _connection;

    private DisplayProbe(IntPtr connection, delegate* unmanaged[Cdecl]<IntPtr, int> close)
    {
        _connection = connection;
        _close = close;
    }

    /// <summary>A held connection to the display (null off X11), or why there is none.</summary>
    public static DisplayProbe? Connect(out string? whyUnavailable)
    {
        whyUnavailable = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            whyUnavailable = "there is no X display (DISPLAY is not set)";
            return null;
        }
        // Kept loaded: the window layer loads it again anyway, and unloading a library that has run leaves its exit handlers dangling.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            whyUnavailable = "the X11 client library (libX11.so.6) is missing";
            return null;
        }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            whyUnavailable = "the X11 client library is unusable";
            return null;
        }
        var connection = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (connection == IntPtr.Zero)
        {
            whyUnavailable = $"the X display {display} cannot be reached";
            return null;
        }
        return new DisplayProbe(connection, (delegate* unmanaged[Cdecl]<IntPtr, int>)close);
    }

    public void Dispose()
    {
        if (_connection == IntPtr.Zero) return;
        _close(_connection);
        _connection = IntPtr.Zero;
    }
}
