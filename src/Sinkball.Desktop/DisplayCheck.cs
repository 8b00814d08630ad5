using System.Runtime.InteropServices;

namespace Sinkball.Desktop;

/// <summary>
/// Whether a window can be opened here at all. raylib's window setup crashes the process when it fails
/// (an X display it cannot reach, a display without OpenGL, no OpenGL library), so on X11 systems the
/// display is tried first through Xlib: that it answers, that it offers OpenGL (its GLX extension), and
/// that an OpenGL library is installed to talk to it. What still fails later is caught by
/// <see cref="RaylibLog"/> while the window opens.
/// </summary>
internal static unsafe class DisplayCheck
{
    // Xlib is not thread-safe until XInitThreads, and test discovery asks from many threads at once.
    private static readonly object Gate = new();

    private sealed record Ahead(string? Display, Task<string?> Answer);

    private static Ahead? s_ahead;

    /// <summary>Null when a display is reachable (or the platform always has one), else why not.</summary>
    public static string? Problem()
    {
        // An answer asked for ahead (see CheckAhead) is used once, and only for the display it asked; later calls
        // ask the display again.
        if (Interlocked.Exchange(ref s_ahead, null) is { } ahead && ahead.Display == Environment.GetEnvironmentVariable("DISPLAY"))
            return ahead.Answer.GetAwaiter().GetResult();
        lock (Gate) return Check();
    }

    /// <summary>
    /// Starts the check on another thread, for the next <see cref="Problem"/> to take: a window run asks while
    /// it prepares its folders and log, so the display's round trip and Xlib's loading are not waited for.
    /// </summary>
    public static void CheckAhead()
    {
        var ahead = new Ahead(Environment.GetEnvironmentVariable("DISPLAY"), Task.Run(() => { lock (Gate) return Check(); }));
        if (Interlocked.CompareExchange(ref s_ahead, ahead, null) != null) ahead.Answer.Wait();
    }

    private static string? Check()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display: DISPLAY is not set (run under xvfb-run, or use --headless)"
                : "no X display: DISPLAY is not set (the window needs X11 or XWayland)";
        }
        // Xlib stays loaded for the life of the process: unloading it leaves its thread-exit handlers pointing
        // at unmapped code, which crashes the process later on some other thread.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "libX11.so.6 is not installed";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close) ||
            !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query))
            return "libX11.so.6 has no XOpenDisplay";
        var connection = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
        if (connection == 0) return $"cannot reach the X display '{display}'";
        int opcode, firstEvent, firstError;
        int hasGlx;
        fixed (byte* name = "GLX\0"u8)
            hasGlx = ((delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)query)(connection, name, &opcode, &firstEvent, &firstError);
        ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
        if (hasGlx == 0) return $"the X display '{display}' offers no OpenGL (it has no GLX extension)";
        // The libraries the window layer looks for, in its order; like Xlib, the one found stays loaded.
        foreach (var gl in new[] { "libGLX.so.0", "libGL.so.1", "libGL.so" })
            if (NativeLibrary.TryLoad(gl, out _)) return null;
        return "no OpenGL library is installed (libGL.so.1; on Debian or Ubuntu: apt-get install libgl1 libglx-mesa0 libgl1-mesa-dri)";
    }
}
