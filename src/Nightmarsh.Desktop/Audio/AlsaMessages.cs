using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Nightmarsh.Desktop.Audio;

/// <summary>
/// On Linux the sound library prints a dozen lines of its own when no sound card exists. The
/// program reports a missing device once in its log, so those messages are switched off while the
/// device is probed.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // The handler is variadic in C; the extra arguments are simply not read.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(nint file, int line, nint function, int error, nint format) { }

    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { SetHandler(&Ignore); }
        catch (DllNotFoundException) { /* no ALSA on this machine: nothing to silence */ }
        catch (EntryPointNotFoundException) { }
    }
}
