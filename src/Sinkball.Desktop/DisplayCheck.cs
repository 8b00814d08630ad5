using System.Runtime.InteropServices;
using Sinkball.Engine;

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

    // The display connection the check ahead keeps open with the OpenGL driver loaded for it, the two libraries
    // the check found (Xlib, OpenGL), and the thread's work.
    private static nint s_warmConnection, s_warmX11, s_warmGl;
    private static delegate* unmanaged[Cdecl]<nint, int> s_closeDisplay;
    private static Task? s_warming;

    /// <summary>Null when a display is reachable (or the platform always has one), else why not.</summary>
    public static string? Problem()
    {
        if (!IsX11System)
        {
            if (Interlocked.Exchange(ref s_toldNoCheck, 1) == 0)
                Log.Warning("the display is checked ahead of the window on X11 systems only: here a window that cannot be opened is reported as it fails");
            return null;
        }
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
    /// <remarks>
    /// When the display answers, the same thread goes on to have the OpenGL driver loaded for it, on a
    /// connection of its own that stays open until <see cref="ReleaseAhead"/>: loading a driver (a software
    /// one brings a compiler library of a hundred megabytes) takes 25-35 ms, which then runs beside the
    /// window's own setup instead of inside it. The window's connection finds the driver loaded.
    /// </remarks>
    public static void CheckAhead()
    {
        var answer = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var ahead = new Ahead(Environment.GetEnvironmentVariable("DISPLAY"), answer.Task);
        if (Interlocked.CompareExchange(ref s_ahead, ahead, null) != null) return;
        // A thread of its own: the first task of the run would wait for the thread pool to start its first worker
        // (a few milliseconds), and the driver's loading is what the window waits for.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        s_warming = done.Task;
        new Thread(() =>
        {
            try { WarmUp(answer); }
            finally { done.SetResult(); }
        })
        { IsBackground = true, Name = "display check" }.Start();
    }

    private static void WarmUp(TaskCompletionSource<string?> answer)
    {
        lock (Gate)
        {
            string? problem;
            try
            {
                problem = Check(keepOpen: true);
            }
            catch (Exception e)
            {
                answer.SetException(e);
                return;
            }
            answer.SetResult(problem);
            if (problem == null && s_warmConnection != 0) LoadDriver();
        }
    }

    /// <summary>
    /// Closes the connection the check ahead kept open, once its driver loading is over (the window, open by
    /// now or failed, holds the driver itself). Does nothing when nothing was kept.
    /// </summary>
    public static void ReleaseAhead()
    {
        if (Interlocked.Exchange(ref s_warming, null) is not { } warming) return;
        warming.Wait();
        lock (Gate)
        {
            if (s_warmConnection == 0) return;
            s_closeDisplay(s_warmConnection);
            s_warmConnection = 0;
        }
    }

    // Asks the display's OpenGL vendor for its name, which makes the OpenGL library load its driver for the
    // screen. Whatever it answers is ignored: the window's own setup reports what fails.
    private static void LoadDriver()
    {
        if (!NativeLibrary.TryGetExport(s_warmX11, "XDefaultScreen", out var defaultScreen) ||
            !NativeLibrary.TryGetExport(s_warmGl, "glXQueryServerString", out var query)) return;
        const int glxVendor = 1;
        int screen = ((delegate* unmanaged[Cdecl]<nint, int>)defaultScreen)(s_warmConnection);
        ((delegate* unmanaged[Cdecl]<nint, int, int, byte*>)query)(s_warmConnection, screen, glxVendor);
    }

    // The libraries the window layer looks for, in its order.
    private static readonly string[] GlLibraries = ["libGLX.so.0", "libGL.so.1", "libGL.so"];

    private static bool IsX11System => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    private static int s_toldNoCheck;

    private static string? Check(bool keepOpen = false)
    {
        if (!IsX11System) return null;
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
        // The connection kept open is used beside the window's, from another thread: Xlib's locking is switched
        // on before its first connection, as it asks (a window run checks first; a newer Xlib does it anyway).
        if (keepOpen && NativeLibrary.TryGetExport(x11, "XInitThreads", out var initThreads))
            ((delegate* unmanaged[Cdecl]<int>)initThreads)();
        var connection = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
        if (connection == 0) return $"cannot reach the X display '{display}'";
        int opcode, firstEvent, firstError;
        int hasGlx;
        fixed (byte* name = "GLX\0"u8)
            hasGlx = ((delegate* unmanaged[Cdecl]<nint, byte*, int*, int*, int*, int>)query)(connection, name, &opcode, &firstEvent, &firstError);
        if (hasGlx == 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
            return $"the X display '{display}' offers no OpenGL (it has no GLX extension)";
        }
        // Like Xlib, the OpenGL library found stays loaded.
        foreach (var gl in GlLibraries)
        {
            if (!NativeLibrary.TryLoad(gl, out var library)) continue;
            if (!keepOpen)
            {
                ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
                return null;
            }
            (s_warmConnection, s_warmX11, s_warmGl) = (connection, x11, library);
            s_closeDisplay = (delegate* unmanaged[Cdecl]<nint, int>)close;
            return null;
        }
        ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
        return "no OpenGL library is installed (libGL.so.1; on Debian or Ubuntu: apt-get install libgl1 libglx-mesa0 libgl1-mesa-dri)";
    }
}
