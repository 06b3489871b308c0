using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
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
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            sink($"raylib {LevelName(level)}: {message}");
        }
        catch
        {
            // An exception must never unwind into native code.
        }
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
