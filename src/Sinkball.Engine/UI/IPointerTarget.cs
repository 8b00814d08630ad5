using System.Numerics;

namespace Sinkball.Engine;

/// <summary>An interface element the event system can hit with the pointer (widgets implement it).</summary>
public interface IPointerTarget
{
    GameObject GameObject { get; }

    /// <summary>Whether a screen point lies on this element and it takes pointer events.</summary>
    bool HitTest(Vector2 screenPoint);

    /// <summary>Can become the selected element (buttons, input fields).</summary>
    bool Selectable { get; }

    /// <summary>Drawing order: higher is nearer the player.</summary>
    int DrawOrder { get; }

    /// <summary>
    /// A blocker takes every press over it away from the game behind the interface, whatever else lies over it
    /// (a modal panel's backdrop, a full-screen overlay); see <see cref="EventSystem.IsPointerBlocked"/>.
    /// </summary>
    bool IsBlocker => false;

    /// <summary>
    /// Whether this blocker now covers the whole screen (a full-screen ad): the keys then belong to it as well as the
    /// presses; see <see cref="EventSystem.IsScreenBlocked"/>.
    /// </summary>
    bool CoversScreen => false;

    void OnPointerEnter();
    void OnPointerExit();
    void OnPointerDown();
    void OnPointerUp(bool inside);
}
