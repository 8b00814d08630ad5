namespace Sinkball.Engine;

public enum TweenComponentKind
{
    /// <summary>
    /// Grows the scale by <see cref="TweenComponent.Amount"/> and back, over the duration: a widget's drawing scale
    /// (<see cref="Widget.VisualScale"/>, by Amount.X), any other object's local scale.
    /// </summary>
    PunchScale,

    /// <summary>Scales to <see cref="TweenComponent.Amount"/>: a widget's drawing scale to Amount.X, any other object's local scale to Amount.</summary>
    ScaleTo,

    /// <summary>
    /// Moves by <see cref="TweenComponent.Amount"/>: a widget's layout offset in reference pixels (x right, y down),
    /// any other object's local position.
    /// </summary>
    MoveBy,

    /// <summary>Fades the object's picture or text to the alpha <see cref="TweenComponent.Amount"/>.X.</summary>
    FadeTo,
}
