namespace Sinkball.Engine;

/// <summary>The root of a screen-space interface; its scaler maps reference pixels to screen pixels.</summary>
public sealed class Canvas : Widget
{
    /// <summary>Canvases with a higher order draw above lower ones.</summary>
    public int SortOrder;

    public float Scale
    {
        get
        {
            var scaler = GetComponent<CanvasScaler>();
            return scaler == null ? 1f : scaler.Scale;
        }
    }

    /// <summary>The whole screen in reference pixels.</summary>
    public UiRect ReferenceRect
    {
        get
        {
            float s = Scale;
            return new UiRect(0, 0, Scene.Screen.Width / s, Scene.Screen.Height / s);
        }
    }
}
