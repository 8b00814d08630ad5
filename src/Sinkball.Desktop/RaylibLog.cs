using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sinkball.Engine;

namespace Sinkball.Desktop;

/// <summary>
/// Sends raylib's own messages to our log instead of standard output (which scripts read).
/// Warnings and errors always; its information lines only when asked (debug mode).
/// raylib hands over a printf format and its argument list; the C library's vsnprintf formats them.
/// <para>
/// raylib goes on after its window layer fails to start or to make the window, and crashes the process
/// soon after. So while the window opens (<see cref="OpeningWindow"/>), a message that means it cannot
/// be opened ends the process at once, with one error line and exit code 1, before raylib gets there.
/// </para>
/// </summary>
internal static unsafe class RaylibLog
{
    /// <summary>The process's exit code when the window cannot be opened.</summary>
    public const int WindowFailureExitCode = 1;

    // The window layer's error codes that leave it without a window: no such API, no such version, no such
    // pixel format, no such platform (each comes with a description of what is missing).
    private static readonly int[] FatalErrors = [65542, 65543, 65545, 65550];
    private static readonly string[] FatalLines =
    [
        "GLFW: Failed to initialize GLFW", "GLFW: Failed to get primary monitor", "GLFW: Failed to initialize Window",
        "PLATFORM: Failed to initialize graphics device",
    ];
    private const string ErrorPrefix = "GLFW: Error: ";

    private static bool s_installed;
    private static volatile bool s_verbose;
    private static string? s_lastError;
    private static volatile bool s_openingWindow;

    /// <summary>Set while raylib opens the window: a failure then ends the process (see the class remarks).</summary>
    public static bool OpeningWindow
    {
        get => s_openingWindow;
        set
        {
            s_openingWindow = value;
            s_lastError = null;
        }
    }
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
            // The argument list can be read once only: formatting consumes it.
            string? text = null;
            if (logLevel == TraceLogLevel.Info && Renderer == null && StartsWith(format, RendererLine))
                Renderer = (text = Format(format, args))[RendererLine.Length..].Trim();
            if (logLevel < TraceLogLevel.Warning && !s_verbose) return;
            text ??= Format(format, args);
            if (OpeningWindow && WindowFailure(text, ref s_lastError) is string reason)
            {
                Log.Error("could not open a window: " + reason);
                Environment.Exit(WindowFailureExitCode);
            }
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

    /// <summary>
    /// Why the window cannot be opened, when <paramref name="message"/> (one of raylib's lines while the window
    /// opens) says so; else null. <paramref name="lastError"/> keeps the window layer's last error description,
    /// which gives the reason for raylib's own failure lines.
    /// </summary>
    internal static string? WindowFailure(string message, ref string? lastError)
    {
        if (message.StartsWith(ErrorPrefix, StringComparison.Ordinal))
        {
            var rest = message.AsSpan(ErrorPrefix.Length);
            int space = rest.IndexOf(' ');
            const string describe = "Description: ";
            string description = space > 0 && rest[(space + 1)..].StartsWith(describe) ? rest[(space + 1 + describe.Length)..].ToString() : rest.ToString();
            lastError = description;
            return space > 0 && int.TryParse(rest[..space], out int code) && FatalErrors.Contains(code) ? description : null;
        }
        foreach (var line in FatalLines)
            if (message.StartsWith(line, StringComparison.Ordinal)) return lastError ?? Lowered(line[(line.IndexOf(':') + 2)..]);
        return null;
    }

    private static string Lowered(string s) => char.ToLowerInvariant(s[0]) + s[1..];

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
