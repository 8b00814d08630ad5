/*
 * Common base that lets Physics keep its colliders in one list.
 */
namespace Sinkball.Engine;

public abstract class Collider : Component
{
}
