/*
 * Decides whether repeats start over or alternate direction, beginning forwards.
 */
namespace Sinkball.Engine;

public enum LoopType { Restart, Yoyo }
