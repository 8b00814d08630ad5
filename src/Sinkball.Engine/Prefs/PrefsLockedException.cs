namespace Sinkball.Engine;

/// <summary>
/// Thrown when the preference store is already owned by another running game (another process, or
/// another <see cref="SqlitePreferences"/> in this one) using the same data directory.
/// </summary>
public sealed class PrefsLockedException : IOException
{
    public PrefsLockedException(string dataDirectory, Exception? inner = null)
        : base($"another Sinkball is already running with data directory {dataDirectory}", inner)
    {
        DataDirectory = dataDirectory;
    }

    public string DataDirectory { get; }
}
