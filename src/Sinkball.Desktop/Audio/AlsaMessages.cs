using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Sinkball.Desktop;

/// <summary>
/// The Linux sound library writes its own errors straight to standard error. While the device is being
/// opened they go to a handler that drops them; afterwards its default handler is back.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int> s_setHandler;

    public static bool Silence()
    {
        if (!OperatingSystem.IsLinux()) return false;
        if (s_setHandler == null)
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out var library)) return false;
            if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var set)) return false;
            s_setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set;
        }
        return s_setHandler(&Drop) == 0;
    }

    public static void Restore()
    {
        if (s_setHandler != null) s_setHandler(null);
    }

    // The library calls it with a format and its arguments after these; they are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(sbyte* file, int line, sbyte* function, int error, sbyte* format) { }
}
