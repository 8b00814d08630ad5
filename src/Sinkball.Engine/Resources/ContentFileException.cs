namespace Sinkball.Engine;

/// <summary>A content file that is there but cannot be used: a folder in its place, unreadable, or too large.</summary>
public sealed class ContentFileException(string path, string reason) : IOException($"{path}: {reason}")
{
    /// <summary>The resource path of the file ("levels/Level_3.json").</summary>
    public string File { get; } = path;
    public string Reason { get; } = reason;
}
