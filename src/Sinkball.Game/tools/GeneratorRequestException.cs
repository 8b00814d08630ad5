/// <summary>A request that cannot be met as asked; the message is the one line the command prints.</summary>
public sealed class GeneratorRequestException(string message) : Exception(message);
