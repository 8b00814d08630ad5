using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sinkball.Engine;

namespace Sinkball.Desktop;

/// <summary>
/// Sends raylib's own messages to our log instead of standard output (which scripts read).
/// Warnings and errors always; its information lines only when asked (debug mode).
/// raylib hands over a printf format and its argument list; the C library's vsnprintf formats them.
/// </summary>
internal static unsafe class RaylibLog
{
    private static bool s_installed;
    private static volatile bool s_verbose;
    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> s_vsnprintf;

    private const string RendererLine = "    > Renderer:";

    /// <summary>The OpenGL driver's renderer name, as raylib reported it when the window opened (null before that).</summary>
    public static string? Renderer { get; private set; }

    public static void Install(bool verbose)
    {
        s_verbose = verbose;
        if (s_installed) return;
        s_installed = true;
        s_vsnprintf = FindFormatter();
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> FindFormatter()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["msvcrt.dll"]
            : OperatingSystem.IsMacOS() ? ["libSystem.dylib"]
            : ["libc.so.6", "libc"];
        string[] symbols = OperatingSystem.IsWindows() ? ["vsnprintf", "_vsnprintf"] : ["vsnprintf"];
        foreach (var name in libraries)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            foreach (var symbol in symbols)
                if (NativeLibrary.TryGetExport(lib, symbol, out var fn))
                    return (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)fn;
        }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var logLevel = (TraceLogLevel)level;
            if (logLevel == TraceLogLevel.Info && Renderer == null && StartsWith(format, RendererLine))
                Renderer = Format(format, args)[RendererLine.Length..].Trim();
            if (logLevel < TraceLogLevel.Warning && !s_verbose) return;
            string text = Format(format, args);
            if (logLevel >= TraceLogLevel.Error) Log.Error("raylib: " + text);
            else if (logLevel == TraceLogLevel.Warning) Log.Warning("raylib: " + text);
            else Log.Info("raylib: " + text);
        }
        catch
        {
            // An exception must not cross into native code.
        }
    }

    private static bool StartsWith(sbyte* text, string prefix)
    {
        if (text == null) return false;
        for (int i = 0; i < prefix.Length; i++)
            if (text[i] != prefix[i]) return false;
        return true;
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format == null) return "";
        if (s_vsnprintf == null) return new string(format);
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        int n = s_vsnprintf(buffer, size, format, args);
        if (n < 0) return new string(format);
        return System.Text.Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
    }
}
