using System.Globalization;

namespace Sinkball.Engine;

/// <summary>
/// The engine log. Lines go to every attached sink: standard error and log.txt in the window and
/// headless runs, an in-memory capture in tests. The file gets every line with its local time and
/// rotates at 10 MB (<see cref="RotatingLogFile"/>); the console gets the lines at or above
/// <see cref="ConsoleLevel"/>. A sink that fails never stops the caller. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static TextWriter? s_stderr;
    private static RotatingLogFile? s_file;
    private static List<LogLine>? s_capture;

    /// <summary>Lines below this level are not written (the capture still sees every line).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            s_capture?.Add(new LogLine(level, text));
            if (s_stderr == null && s_file == null) return;
            string line = level switch
            {
                LogLevel.Warning => "warning: " + text,
                LogLevel.Error => "error: " + text,
                _ => text,
            };
            if (level >= ConsoleLevel) WriteConsole(line);
            s_file?.Append(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture) + line);
        }
    }

    private static void WriteConsole(string line)
    {
        try { s_stderr?.WriteLine(line); }
        catch (IOException) { } // a closed or full standard error loses the line, not the game
    }

    // The log file's own trouble goes to the console and the capture: the file cannot take it.
    private static void FileFailed(string warning)
    {
        s_capture?.Add(new LogLine(LogLevel.Warning, warning));
        WriteConsole("warning: " + warning);
    }

    /// <summary>Sends lines to standard error.</summary>
    public static void AttachConsole(TextWriter? writer = null)
    {
        lock (Gate) s_stderr = writer ?? Console.Error;
    }

    /// <summary>Appends lines to a file; returns false (and keeps running without it) when the file cannot be opened.</summary>
    public static bool AttachFile(string path) => AttachFile(path, out _);

    /// <summary>Appends lines to a file; returns false, and why in words, when the file cannot be opened (the log keeps running without it).</summary>
    public static bool AttachFile(string path, out string? problem) => AttachFile(path, null, out problem);

    /// <param name="open">Opens the file (tests); by default as <see cref="RotatingLogFile"/> does.</param>
    internal static bool AttachFile(string path, Func<string, AppendOnlyFile>? open, out string? problem)
    {
        var file = new RotatingLogFile(path, FileFailed, RotatingLogFile.DefaultLimit, clock: null, open);
        if (!file.TryOpen(out problem)) return false;
        lock (Gate)
        {
            s_file?.Dispose();
            s_file = file;
        }
        return true;
    }

    /// <summary>Starts capturing lines in memory (tests); returns the live list.</summary>
    public static IReadOnlyList<LogLine> StartCapture()
    {
        lock (Gate)
        {
            s_capture = new List<LogLine>();
            return s_capture;
        }
    }

    /// <summary>A copy of the captured lines so far.</summary>
    public static List<LogLine> Captured()
    {
        lock (Gate) return s_capture == null ? new List<LogLine>() : new List<LogLine>(s_capture);
    }

    public static void ClearCapture()
    {
        lock (Gate) s_capture?.Clear();
    }

    /// <summary>Detaches every sink.</summary>
    public static void DetachAll()
    {
        lock (Gate)
        {
            s_file?.Dispose();
            s_file = null;
            s_stderr = null;
            s_capture = null;
        }
    }
}
