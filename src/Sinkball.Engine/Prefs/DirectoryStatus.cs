namespace Sinkball.Engine;

/// <summary>Whether a directory could be created and written, and why not when it could not.</summary>
public readonly record struct DirectoryStatus(string Directory, bool Writable, string? Reason);
