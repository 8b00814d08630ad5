/*
 * Reports a resource path that is malformed, leaves the content root or has no template.
 */
namespace Sinkball.Engine;

public sealed class ResourcePathException(string message) : Exception(message);
