using System.Numerics;

namespace Sinkball.Engine;

/// <summary>
/// Scales a screen-space canvas designed at <see cref="ReferenceResolution"/> to the screen. The scale blends the
/// width ratio and the height ratio by <see cref="MatchWidthOrHeight"/> (0: follow the width, 1: the height).
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution = new(720, 1280);
    public float MatchWidthOrHeight = 1f;

    /// <summary>Screen pixels per reference pixel for a screen of that size.</summary>
    public float ScaleFor(float screenWidth, float screenHeight)
    {
        float w = MathF.Log2(screenWidth / ReferenceResolution.X);
        float h = MathF.Log2(screenHeight / ReferenceResolution.Y);
        return MathF.Pow(2, float.Lerp(w, h, Math.Clamp(MatchWidthOrHeight, 0f, 1f)));
    }

    public float Scale => ScaleFor(Scene.Screen.Width, Scene.Screen.Height);
}
