using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Varkoda.Desktop.Platform;

/// <summary>
/// Machines without a sound card (servers, CI, Xvfb) make ALSA print a page of errors while the audio
/// device is probed; the game already says once that it runs silently, so the library's own noise is muted.
/// </summary>
internal static unsafe partial class AlsaQuiet
{
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int err, nint fmt) { }

    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Best effort: a failure only leaves ALSA as chatty as it was.
        try { _ = SetHandler(&Ignore); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
