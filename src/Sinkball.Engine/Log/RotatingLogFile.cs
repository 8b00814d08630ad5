using System.Text;

namespace Sinkball.Engine;

/// <summary>
/// A file that lines are appended to (log.txt, events.jsonl), readable by this user only and never written through a
/// link at its name (one there is refused, as a file that cannot be written is). Every line goes to the
/// end of the file as it is when the line is written (<see cref="AppendOnlyFile"/>), so another writer of the same
/// file never loses lines to this one, nor this one to it. When a line would take it past <see cref="Limit"/> bytes
/// (its size as it is then, the other writer's lines included), the file becomes "NAME.1" (replacing the one before) and a new file starts,
/// so at most two files are kept. A write that fails (a full disk, a file made unwritable) drops its line and
/// reports once through the warning callback; then the file is tried again at most once per
/// <see cref="RetryInterval"/>, the lines in between are dropped, and nothing is ever thrown. A retry that
/// fails again is not reported again.
/// Not thread-safe: the owner serializes calls.
/// </summary>
public sealed class RotatingLogFile : IDisposable
{
    public const long DefaultLimit = 10L * 1024 * 1024;
    public static readonly TimeSpan RetryInterval = TimeSpan.FromMinutes(1);

    private readonly Action<string> _warn;
    private readonly Func<TimeSpan> _clock;
    private readonly Func<string, AppendOnlyFile> _open;
    private AppendOnlyFile? _stream;
    private TimeSpan? _retryAt;
    private bool _failing;

    /// <param name="path">The file; its folder must exist.</param>
    /// <param name="warn">Told once, in words, when writing starts failing.</param>
    /// <param name="limit">Bytes a file may hold before it is rotated.</param>
    /// <param name="clock">Time since some fixed start (tests move it by hand).</param>
    public RotatingLogFile(string path, Action<string> warn, long limit = DefaultLimit, Func<TimeSpan>? clock = null)
        : this(path, warn, limit, clock, open: null) { }

    /// <param name="open">Opens the file (tests give it a device that fails every write); by default <see cref="AppendOnlyFile.Open"/>.</param>
    internal RotatingLogFile(string path, Action<string> warn, long limit, Func<TimeSpan>? clock, Func<string, AppendOnlyFile>? open)
    {
        _open = open ?? AppendOnlyFile.Open;
        Path = System.IO.Path.GetFullPath(path);
        _warn = warn;
        Limit = limit;
        _clock = clock ?? (() => TimeSpan.FromMilliseconds(Environment.TickCount64));
    }

    public string Path { get; }
    public long Limit { get; }

    /// <summary>The previous file, kept after a rotation.</summary>
    public string PreviousPath => Path + ".1";

    /// <summary>Opens (or creates) the file now; false when it cannot be opened (nothing is reported).</summary>
    public bool TryOpen() => TryOpen(out _);

    /// <summary>Opens (or creates) the file now; false, and why in words, when it cannot be opened (nothing is reported).</summary>
    public bool TryOpen(out string? problem)
    {
        problem = _stream != null ? null : Open();
        return problem == null;
    }

    /// <summary>Appends one line (a newline is added); false when the line was dropped.</summary>
    public bool Append(string line)
    {
        if (_retryAt is { } at)
        {
            if (_clock() < at) return false;
            _retryAt = null;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(line + "\n");
        string? problem = null;
        try
        {
            if (_stream == null) problem = Open();
            if (_stream != null && _stream.Length is long size && size > 0 && size + bytes.Length > Limit)
            {
                Rotate();
                problem = Open();
            }
            if (_stream != null)
            {
                _stream.Write(bytes);
                _failing = false;
                return true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = FileProblem.OfFile(Path, e);
        }
        Close();
        _retryAt = _clock() + RetryInterval;
        if (!_failing) _warn($"cannot write {Path} ({problem}); its lines are dropped until writing works again (tried once a minute)");
        _failing = true;
        return false;
    }

    public void Dispose() => Close();

    private string? Open()
    {
        try
        {
            _stream = _open(Path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _stream = null;
            return FileProblem.OfFile(Path, e);
        }
    }

    private void Rotate()
    {
        Close();
        File.Move(Path, PreviousPath, overwrite: true);
    }

    private void Close()
    {
        try { _stream?.Dispose(); }
        catch (IOException) { }
        _stream = null;
    }
}
