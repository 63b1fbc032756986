using System.Runtime.InteropServices;

namespace Unbroken.Desktop.Audio;

/// <summary>
/// The sound library of Linux (ALSA) writes pages of probing messages to standard error while it looks for a sound
/// card that is not there; the game's log says it in one line. This gives ALSA a message handler that drops them,
/// before the sound device opens (the library stays loaded, so the handler holds for the sound device's own use of
/// it). Elsewhere, or without ALSA, it does nothing.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool done;

    public static void Silence()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<void>, int>)set)(&Drop);
    }

    /// <summary>ALSA's handler takes a file, a line, a function, an error and a format with its arguments: all are ignored.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Drop() { }
}
