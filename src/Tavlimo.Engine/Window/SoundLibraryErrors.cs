using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavlimo.Engine;

/// <summary>
/// Linux's sound library prints its own errors to standard error, some thirty lines when there is no sound
/// card; the game says it runs silent in one line of its own, so those are dropped.
/// </summary>
internal static unsafe class SoundLibraryErrors
{
    private static bool _done;

    public static void Silence()
    {
        if (_done || !OperatingSystem.IsLinux()) return;
        _done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        // The library stays loaded: the handler must outlive every later call into it.
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>, int>)setHandler)(&Ignore);
    }

    // The handler is variadic in C; it reads none of its arguments, so the fixed ones suffice.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }
}
