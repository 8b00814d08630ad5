namespace Sinkball.Engine;

/// <summary>
/// A path the game will not open as a file: a symbolic link where it writes (it never writes through one), or a
/// FIFO, socket, device or folder where it expects a regular file (opening one could wait for ever).
/// </summary>
public sealed class SpecialFileException : IOException
{
    public const string Link = "a symbolic link";
    public const string Folder = "a folder";

    public SpecialFileException(string path, string kind)
        : base($"{path} is {kind}, not a regular file")
    {
        FilePath = path;
        Kind = kind;
    }

    /// <summary>The path as it was given.</summary>
    public string FilePath { get; }

    /// <summary>What is there instead: "a symbolic link", "a FIFO", "a socket", "a character device", "a block device", "a folder".</summary>
    public string Kind { get; }

    public bool IsLink => Kind == Link;

    /// <summary>The reason without the path, for a message that names the file already.</summary>
    public string Reason => $"it is {Kind}, not a regular file";
}
