using System.Collections.Concurrent;

namespace Sinkball.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The engine log. Lines go to every attached sink: standard error and log.txt in the window and
/// headless runs, an in-memory capture in tests. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static TextWriter? s_stderr;
    private static StreamWriter? s_file;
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
            if (s_stderr != null && level >= ConsoleLevel) s_stderr.WriteLine(line);
            if (s_file != null)
            {
                s_file.WriteLine(line);
                s_file.Flush();
            }
        }
    }

    /// <summary>Sends lines to standard error.</summary>
    public static void AttachConsole(TextWriter? writer = null)
    {
        lock (Gate) s_stderr = writer ?? Console.Error;
    }

    /// <summary>Appends lines to a file; returns false (and keeps running without it) when the file cannot be opened.</summary>
    public static bool AttachFile(string path)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            lock (Gate)
            {
                s_file?.Dispose();
                s_file = new StreamWriter(stream) { AutoFlush = false };
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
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
