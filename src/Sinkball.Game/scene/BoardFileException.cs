/// <summary>A board file that cannot be played: the file and what is wrong with it.</summary>
public sealed class BoardFileException(string file, string message) : Exception($"{file}: {message}")
{
    public string File { get; } = file;
    public string Fault { get; } = message;
}
