using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pellam.Desktop.Audio;

/// <summary>
/// ALSA prints its own complaints straight to stderr (a dozen lines when the machine has no sound
/// card). Opening the device is reported by the sink in the app's log; ALSA's lines are dropped.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool quietened;

    public static void Quieten()
    {
        if (quietened || !OperatingSystem.IsLinux()) return;
        quietened = true;
        try
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
            if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler)) return;
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Ignore);
        }
        catch (DllNotFoundException)
        {
        }
    }

    // ALSA's handler is variadic; the fixed arguments come first and the caller cleans up, so a handler
    // that reads none of them and returns is safe.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
