namespace Sinkball.Desktop.Tests.Window;

/// <summary>A test that needs a real window: skipped, saying why, only where there is no display at all.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (NoDisplayReason() is string reason) Skip = reason;
    }

    private static readonly Lazy<string?> Reason = new(() =>
    {
        // Held before the check, whose own connection closes, may leave the server to reset.
        DisplayHold.Keep();
        if (DisplayCheck.Problem() is string problem) return $"window tests skipped: {problem}";
        DisplayHold.Keep();
        return null;
    });

    internal static string? NoDisplayReason() => Reason.Value;
}

/// <summary>The same, for a table of cases.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowFactAttribute.NoDisplayReason() is string reason) Skip = reason;
    }
}

/// <summary>
/// A connection to the display kept open for the rest of the test run. An X server resets when its last client
/// leaves (unless started with -noreset), and refuses a client that connects meanwhile: with the check's own
/// connection and each game's closed, the window a test opens next could be refused, and a window that cannot
/// be opened ends the process it is opened in, here the test host. While this one stays, the server never resets.
/// </summary>
internal static unsafe class DisplayHold
{
    private static nint s_connection;

    public static void Keep()
    {
        if (s_connection != 0 || !OperatingSystem.IsLinux()) return;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var x11) ||
            !System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)) return;
        s_connection = ((delegate* unmanaged[Cdecl]<byte*, nint>)open)(null);
    }
}
