using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace Tavlimo.Engine;

/// <summary>A window's place on the desktop, in screen pixels.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;

    /// <summary>The overlap with another rectangle; empty (zero size) when there is none.</summary>
    public WindowRect Intersect(WindowRect o)
    {
        int x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        int r = Math.Min(Right, o.Right), b = Math.Min(Bottom, o.Bottom);
        return r > x && b > y ? new WindowRect(x, y, r - x, b - y) : new WindowRect(x, y, 0, 0);
    }
}

/// <summary>
/// Where the window opens: where the player left it last time when that still fits the desktop, otherwise the
/// largest picture of the design's shape (never above the design size) that fits the monitor's work area,
/// centred in it.
/// </summary>
public static class WindowPlacement
{
    /// <summary>Kept free above the window for its title bar when a window manager draws one.</summary>
    public const int TitleBarAllowance = 40;

    /// <summary>The window's first size and place on a work area.</summary>
    public static WindowRect Fit(WindowRect workArea, int designWidth, int designHeight, bool decorated)
    {
        int availableW = Math.Max(1, workArea.Width);
        int availableH = Math.Max(1, workArea.Height - (decorated ? TitleBarAllowance : 0));
        double scale = Math.Min(1.0, Math.Min(availableW / (double)designWidth, availableH / (double)designHeight));
        // Whole steps of the shape's smallest integer ratio (9:16 for 540 x 960), so the shape stays exact.
        int g = Gcd(designWidth, designHeight);
        int stepW = designWidth / g, stepH = designHeight / g;
        int steps = Math.Max(1, (int)Math.Floor(designHeight * scale / stepH + 1e-9));
        int w = stepW * steps, h = stepH * steps;
        int x = workArea.X + (workArea.Width - w) / 2;
        int y = workArea.Y + (decorated ? TitleBarAllowance : 0) + (availableH - h) / 2;
        return new WindowRect(x, y, w, h);
    }

    /// <summary>
    /// The saved place when it still suits this work area (big enough, and its top part on it, so the window can
    /// be grabbed), otherwise null. A saved size larger than the work area is shrunk into it.
    /// </summary>
    public static WindowRect? Restore(WindowRect? saved, WindowRect workArea, int minWidth, int minHeight)
    {
        if (saved is not { } s || s.Width < minWidth || s.Height < minHeight) return null;
        int w = Math.Min(s.Width, workArea.Width), h = Math.Min(s.Height, workArea.Height);
        var top = new WindowRect(s.X, s.Y, s.Width, Math.Min(s.Height, 64)).Intersect(workArea);
        if (top.Width < Math.Min(64, s.Width) || top.Height <= 0) return null;
        int x = Math.Clamp(s.X, workArea.X, Math.Max(workArea.X, workArea.Right - w));
        int y = Math.Clamp(s.Y, workArea.Y, Math.Max(workArea.Y, workArea.Bottom - h));
        return new WindowRect(x, y, w, h);
    }

    /// <summary>The saved place, or null when there is none or the file cannot be read.</summary>
    public static WindowRect? Load(string? path, Action<string>? log = null)
    {
        if (path == null || !File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var r = doc.RootElement;
            return new WindowRect(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(),
                r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException
                                      or InvalidOperationException or FormatException)
        {
            log?.Invoke($"window: the saved window place is unreadable ({e.GetType().Name}); opening at the fitted size");
            return null;
        }
    }

    /// <summary>Saves the place; a failure costs only the place, so it is logged and dropped.</summary>
    public static void Save(string? path, WindowRect rect, Action<string>? log = null)
    {
        if (path == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, string.Format(CultureInfo.InvariantCulture,
                "{{\"x\": {0}, \"y\": {1}, \"width\": {2}, \"height\": {3}}}\n", rect.X, rect.Y, rect.Width, rect.Height));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"window: the window place could not be saved ({e.Message})");
        }
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return Math.Max(1, a);
    }

    /// <summary>
    /// The desktop's work area (the screen less panels and docks) as the window manager publishes it on X11;
    /// null when there is no window manager or no X11.
    /// </summary>
    internal static unsafe WindowRect? X11WorkArea()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close) ||
                !NativeLibrary.TryGetExport(x11, "XDefaultRootWindow", out var root) ||
                !NativeLibrary.TryGetExport(x11, "XInternAtom", out var intern) ||
                !NativeLibrary.TryGetExport(x11, "XGetWindowProperty", out var getProperty) ||
                !NativeLibrary.TryGetExport(x11, "XFree", out var free))
                return null;
            var display = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            try
            {
                nuint window = ((delegate* unmanaged[Cdecl]<IntPtr, nuint>)root)(display);
                nuint atom;
                fixed (byte* name = "_NET_WORKAREA\0"u8)
                    atom = ((delegate* unmanaged[Cdecl]<IntPtr, byte*, int, nuint>)intern)(display, name, 1);
                if (atom == 0) return null;
                nuint actualType, items, after;
                int format;
                byte* data = null;
                int status = ((delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, byte**, int>)getProperty)(
                    display, window, atom, 0, 4, 0, 0 /* any type */, &actualType, &format, &items, &after, &data);
                try
                {
                    // Format 32 comes as C longs, whatever their size.
                    if (status != 0 || data == null || format != 32 || items < 4) return null;
                    var v = (nint*)data;
                    var rect = new WindowRect((int)v[0], (int)v[1], (int)v[2], (int)v[3]);
                    return rect.Width > 0 && rect.Height > 0 ? rect : null;
                }
                finally
                {
                    if (data != null) ((delegate* unmanaged[Cdecl]<void*, int>)free)(data);
                }
            }
            finally
            {
                ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(display);
            }
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
