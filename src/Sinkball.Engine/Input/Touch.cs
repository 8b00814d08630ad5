/*
 * One finger's id and position, which InputState keeps across frames until the next FeedTouches.
 */
using System.Numerics;

namespace Sinkball.Engine;

public readonly record struct Touch(int FingerId, Vector2 Position);
