/// <summary>A script line that cannot run: its line number and why.</summary>
public sealed class ScriptException(int line, string message, int exitCode = 2) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
    public string Reason { get; } = message;
    public int ExitCode { get; } = exitCode;
}
