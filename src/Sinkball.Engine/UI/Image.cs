using System.Numerics;

namespace Sinkball.Engine;

/// <summary>A picture (by resource path under content/textures, or a plain colour) on a canvas.</summary>
public sealed class Image : Widget, IFadeable, IPointerTarget
{
    /// <summary>Resource path of the picture, e.g. "Textures/UI/SoundOn"; null draws a plain rectangle.</summary>
    public string? Sprite;
    public Color Color = Color.White;
    public float CornerRadius;

    /// <summary>Whether the image takes the pointer (it then blocks taps from reaching the board as "over the interface").</summary>
    public bool RaycastTarget;

    public float Alpha
    {
        get => Color.A;
        set => Color.A = value;
    }

    protected internal override void OnEnable() => Scene.EventSystem.Register(this);
    protected internal override void OnDisable() => Scene.EventSystem.Unregister(this);

    bool IPointerTarget.HitTest(Vector2 p) => RaycastTarget && Enabled && ScreenRect.Contains(p);
    bool IPointerTarget.Selectable => false;
    int IPointerTarget.DrawOrder => UiOrder.Of(this);
    void IPointerTarget.OnPointerEnter() { }
    void IPointerTarget.OnPointerExit() { }
    void IPointerTarget.OnPointerDown() { }
    void IPointerTarget.OnPointerUp(bool inside) { }
}
