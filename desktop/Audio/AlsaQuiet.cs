using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Hushwick.Desktop.Audio;

/// <summary>
/// On Linux without a sound card, ALSA prints a screenful of configuration errors straight to stderr while the
/// device is probed. The game already says in one line that it runs silent, so ALSA's own error printer is replaced
/// by one that prints nothing. Elsewhere, or without ALSA, this does nothing.
/// </summary>
internal static unsafe class AlsaQuiet
{
    private static bool s_done;

    public static void Apply()
    {
        if (s_done || !OperatingSystem.IsLinux()) return;
        s_done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out nint lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out nint set)) return;
        // The handler is variadic in C; one that reads none of its arguments is safe to call that way.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&Ignore);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }
}
