using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Sinkball.Engine;

namespace Sinkball.Desktop.Input;

/// <summary>
/// Takes the primary mouse button's presses and releases as the window system delivers them, so a click whose
/// press and release both arrive between two frames (a quick click, a touchpad tap, a slow frame) is not lost:
/// raylib only compares the button's state once a frame, and its gesture system forgets such a tap as well.
/// <para>
/// raylib builds the window library (GLFW) into itself without exporting it, so the library's function that
/// sets the window's button callback is found in raylib's symbol table and called with raylib's own window
/// handle. Our callback notes each edge with the pointer's position at that moment, then hands the event to
/// raylib's callback, which keeps raylib's state as it was. Where this cannot be done (another platform, a
/// library without its symbol table), the window falls back to raylib's once-a-frame state and says so once, as a
/// warning.
/// </para>
/// One window per process: the callback and its queue are static. Used on the window's thread only (the
/// callback runs inside raylib's event polling, at the end of each frame).
/// </summary>
internal static unsafe class ButtonEvents
{
    private const string SetCallback = "glfwSetMouseButtonCallback";
    private const int LeftButton = 0, Release = 0, Press = 1;
    private static readonly string[] Anchors = ["InitWindow", "CloseWindow"];

    private static readonly PointerEdge[] s_queue = new PointerEdge[64];
    private static int s_count;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;

    // The function found ahead (see LocateAhead), for the next Install to take.
    private static Task<Located>? s_ahead;

    private readonly record struct Located(nint SetCallback, string? Problem);

    /// <summary>
    /// Loads raylib's library and finds the function that sets the button callback on another thread (reading the
    /// library's symbol table takes milliseconds), for the next <see cref="Install"/> to take: a window run asks
    /// before its window opens.
    /// </summary>
    public static void LocateAhead() => s_ahead = Task.Run(() =>
    {
        NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out _);
        return Locate();
    });

    /// <summary>Whether the callback is in place for the open window.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Puts the callback on raylib's window (call once the window is open); <see cref="Installed"/> says whether it could (the reason logged when not).</summary>
    public static void Install()
    {
        s_count = 0;
        var located = Interlocked.Exchange(ref s_ahead, null) is { } ahead ? ahead.GetAwaiter().GetResult() : Locate();
        string? problem = located.Problem ?? Hook(located.SetCallback);
        Installed = problem == null;
        if (problem != null) Log.Warning($"window input: {problem}; a press and release between two frames may be missed");
    }

    /// <summary>Forgets the callback (the window is closing) and any edges not taken.</summary>
    public static void Uninstall()
    {
        Installed = false;
        s_previous = null;
        s_count = 0;
    }

    /// <summary>Moves the edges noted since the last call, oldest first, into <paramref name="into"/>; returns how many.</summary>
    public static int Drain(Span<PointerEdge> into)
    {
        int n = Math.Min(s_count, into.Length);
        s_queue.AsSpan(0, n).CopyTo(into);
        s_count = 0;
        return n;
    }

    // The window library's function that sets the button callback, in the loaded raylib; or why it was not found.
    private static Located Locate()
    {
        // The Windows and macOS builds of raylib keep the window library's functions private too, and their symbol
        // tables are not read here.
        if (!OperatingSystem.IsLinux()) return new(0, "button events are taken from the window system on Linux only");
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var raylib)) return new(0, "raylib's library could not be opened again");
        var exported = new nint[Anchors.Length];
        for (int i = 0; i < Anchors.Length; i++)
            if (!NativeLibrary.TryGetExport(raylib, Anchors[i], out exported[i])) return new(0, $"raylib does not export {Anchors[i]}");
        string? path = LibraryPath(exported[0]);
        if (path == null) return new(0, "the file of raylib's library was not found");

        Dictionary<string, ulong> symbols;
        try
        {
            symbols = ElfSymbols.Find(path, [SetCallback, .. Anchors]);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or OverflowException)
        {
            return new(0, $"{path}: {e.Message}");
        }
        if (!symbols.TryGetValue(SetCallback, out ulong setAt)) return new(0, $"{path} has no symbol table with {SetCallback}");
        // The distance between an exported function's address and its value in the table is where the library was
        // loaded; two exports agreeing on it shows that the file read is the library loaded.
        nint bias = 0;
        for (int i = 0; i < Anchors.Length; i++)
        {
            if (!symbols.TryGetValue(Anchors[i], out ulong value)) return new(0, $"{path} has no {Anchors[i]} in its symbol table");
            nint b = exported[i] - (nint)value;
            if (i > 0 && b != bias) return new(0, $"{path} is not the raylib library that was loaded");
            bias = b;
        }
        return new(bias + (nint)setAt, null);
    }

    // Sets our callback on the open window through the function found; null when it is in place.
    private static string? Hook(nint setCallback)
    {
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return "the window has no handle";
        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setCallback;
        s_previous = set(window, &OnButton);
        return null;
    }

    /// <summary>The file a loaded library's function comes from, through the C library's dladdr.</summary>
    private static string? LibraryPath(nint function)
    {
        foreach (var name in new[] { "libc.so.6", "libdl.so.2" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "dladdr", out var dladdr)) continue;
            DlInfo info;
            if (((delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)dladdr)(function, &info) == 0 || info.FileName == 0) return null;
            return Marshal.PtrToStringUTF8(info.FileName);
        }
        return null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        try
        {
            if (button == LeftButton && (action == Press || action == Release) && s_count < s_queue.Length)
                s_queue[s_count++] = new PointerEdge(action == Press, Raylib.GetMousePosition());
        }
        catch
        {
            // An exception must not cross into native code.
        }
        if (s_previous != null) s_previous(window, button, action, mods);
    }
}
