/*
 * Severity of a log line, numbered 0 to 2 in rising order.
 */
namespace Sinkball.Engine;

public enum LogLevel { Info, Warning, Error }
