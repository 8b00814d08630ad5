namespace KestrioInternal;

/// <summary>An error that stops the publisher layer's start-up; its message says what to fix.</summary>
public sealed class KestrioStartupException(string message) : Exception(message);
