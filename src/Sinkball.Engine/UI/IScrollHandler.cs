namespace Sinkball.Engine;

/// <summary>A component that takes the mouse wheel while the pointer is over it or over anything below it.</summary>
public interface IScrollHandler
{
    GameObject GameObject { get; }

    /// <summary>The wheel turned by <paramref name="notches"/> (positive away from the player); false when it was not taken.</summary>
    bool OnScroll(float notches);
}
