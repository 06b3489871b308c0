using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Tavlimo.Engine;

/// <summary>
/// Routes the native library's log into ours. Its callback is process-wide, hence the one static sink;
/// chatter below warnings is dropped unless asked for.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Action<string>? _sink;
    private static TraceLogLevel _minimum = TraceLogLevel.Warning;

    public static void Route(Action<string> sink, bool verbose)
    {
        _sink = sink;
        _minimum = verbose ? TraceLogLevel.Info : TraceLogLevel.Warning;
        Raylib.SetTraceLogLevel(_minimum);
        Raylib.SetTraceLogCallback(&OnNativeLog);
    }

    // Per thread: the window may be opening on another thread meanwhile, and its warnings still count.
    [ThreadStatic] private static bool _muted;

    /// <summary>
    /// Runs a native call whose warnings the caller reports itself, in one line of its own (the sound device
    /// that cannot be opened); they still show in verbose mode.
    /// </summary>
    public static void Quietly(Action call)
    {
        _muted = _minimum > TraceLogLevel.Info;
        try { call(); }
        finally { _muted = false; }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnNativeLog(int level, sbyte* text, sbyte* args)
    {
        if (level < (int)_minimum || (_muted && level < (int)TraceLogLevel.Error) || _sink is not { } sink) return;
        try
        {
            sink($"raylib {LevelName(level)}: {Format(text, args)}");
        }
        catch
        {
            // An exception must never unwind into native code.
        }
    }

    // The C library's own formatting, called straight: the bindings' general helper took a third of a
    // millisecond a line, and the window's start says some forty lines (with --verbose) while it opens.
    private static readonly delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, IntPtr, int> Printf = FindPrintf();

    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, IntPtr, int> FindPrintf()
    {
        var library = OperatingSystem.IsWindows() ? "msvcrt.dll" : OperatingSystem.IsMacOS() ? "libSystem.dylib" : "libc.so.6";
        return NativeLibrary.TryLoad(library, out var c) && NativeLibrary.TryGetExport(c, "vsnprintf", out var f)
            ? (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, IntPtr, int>)f
            : null;
    }

    private static string Format(sbyte* text, sbyte* args)
    {
        if (Printf == null) return Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
        // The native library's own lines are at most 256 bytes; the arguments can be read once only.
        const int Size = 1024;
        byte* buffer = stackalloc byte[Size];
        int length = Printf(buffer, Size, text, (IntPtr)args);
        return length < 0 ? "" : Encoding.UTF8.GetString(buffer, Math.Min(length, Size - 1));
    }

    private static string LevelName(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Warning => "warning",
        TraceLogLevel.Error => "error",
        TraceLogLevel.Fatal => "fatal",
        TraceLogLevel.Debug => "debug",
        _ => "info",
    };
}
