/*
 * Names the curves Easing.Evaluate can apply to a tween's progress.
 */
namespace Sinkball.Engine;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutSine, OutBack }
