using Sinkball.Engine;

/// <summary>
/// The press feel of a button: pressing it restarts the object's tween component from its beginning,
/// releasing it or sliding off it rewinds that tween to its start (it stops there). A button that is not
/// interactable keeps still. What the tween does is set on the object; an object without a tween component
/// gets <see cref="AddDefaultPressTween"/>: the button shrinks to <see cref="PressedScale"/> while held.
/// Add it after the button, or in the same build.
/// </summary>
public sealed class ButtonPressTween : Component
{
    public const float PressedScale = 0.92f;
    public const float PressSeconds = 0.08f;

    private Button? m_button;
    private TweenComponent? m_tween;
    private Action? m_onPressed, m_onReleased;

    /// <summary>The tween this button restarts and rewinds.</summary>
    public TweenComponent? Tween => m_tween;

    protected override void Awake()
    {
        m_button = GetComponent<Button>();
        m_tween = GetComponent<TweenComponent>() ?? AddDefaultPressTween(GameObject);
        m_onPressed = OnPointerDown;
        m_onReleased = OnPointerUp;
    }

    /// <summary>The press effect of the game's buttons: the drawing scale goes to <see cref="PressedScale"/> in <see cref="PressSeconds"/> of unscaled time.</summary>
    public static TweenComponent AddDefaultPressTween(GameObject button)
    {
        var tween = button.AddComponent<TweenComponent>();
        tween.Kind = TweenComponentKind.ScaleTo;
        tween.Amount = new System.Numerics.Vector3(PressedScale, PressedScale, 1f);
        tween.Duration = PressSeconds;
        tween.Ease = Ease.OutQuad;
        tween.Unscaled = true;
        return tween;
    }

    protected override void OnEnable()
    {
        if (m_button == null) return;
        m_button.PointerPressed += m_onPressed;
        m_button.PointerReleased += m_onReleased;
        m_button.PointerLeft += m_onReleased;
    }

    protected override void OnDisable()
    {
        if (m_button == null) return;
        m_button.PointerPressed -= m_onPressed;
        m_button.PointerReleased -= m_onReleased;
        m_button.PointerLeft -= m_onReleased;
    }

    protected override void OnDestroy() => OnDisable();

    public void OnPointerDown()
    {
        if (m_button.IsAlive() && m_button.Interactable && m_tween.IsAlive()) m_tween.Restart();
    }

    /// <summary>Pointer released, or pointer left the button.</summary>
    public void OnPointerUp()
    {
        if (m_button.IsAlive() && m_button.Interactable && m_tween.IsAlive()) m_tween.Rewind();
    }
}
