using System.Numerics;

namespace Sinkball.Engine;

/// <summary>
/// A component that takes pointer drags that begin on it or on anything below it (a scroll view). Once the
/// pointer has moved past the event system's drag threshold the drag is its own: the element pressed first is
/// released without a click.
/// </summary>
public interface IDragHandler
{
    GameObject GameObject { get; }

    /// <summary>Whether it takes a drag now.</summary>
    bool CanDrag { get; }

    /// <summary>
    /// The drag begins: <paramref name="pressPoint"/> is where the pointer went down, in screen pixels, and
    /// <paramref name="pressTime"/> when, in unscaled seconds (a drag can begin frames after its press).
    /// </summary>
    void OnBeginDrag(Vector2 pressPoint, float pressTime);

    /// <summary>The pointer moved during the drag.</summary>
    void OnDrag(Vector2 screenPoint);

    /// <summary>The pointer came up (or the drag was cut short).</summary>
    void OnEndDrag(Vector2 screenPoint);
}
