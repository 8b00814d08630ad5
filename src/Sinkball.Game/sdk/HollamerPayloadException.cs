namespace HollamerNS;

/// <summary>A message payload that does not decode into what its handler expects.</summary>
public sealed class HollamerPayloadException(string message, Exception? inner = null) : Exception(message, inner);
