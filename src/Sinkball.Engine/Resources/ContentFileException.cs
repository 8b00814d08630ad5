namespace Sinkball.Engine;

/// <summary>A content file that is there but cannot be used: a folder in its place, unreadable, or too large.</summary>
public sealed class ContentFileException(string path, string reason) : IOException($"{path}: {reason}")
{
    /// <summary>What is wrong, without the file's name.</summary>
    public string Reason { get; } = reason;
}
