using System.Numerics;

namespace Sinkball.Engine;

/// <summary>
/// A one-line text field. Pressing it selects it (the event system's selection); while selected it takes the typed
/// characters, Backspace deletes the last one and Enter or Escape ends the editing. It shows its text, with a caret
/// while selected, in <see cref="TextComponent"/>, and <see cref="Placeholder"/> while it is empty and not selected.
/// </summary>
public sealed class InputField : Widget, IPointerTarget
{
    public string Value = "";
    public Text? TextComponent;
    public Text? Placeholder;
    public InputContentType ContentType = InputContentType.Standard;

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit;
    public bool Interactable = true;

    private string? _shownValue;
    private bool _shownCaret;
    private bool _placeholderShown = true;

    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;

    public bool IsFocused => IsActiveAndEnabled && Scene.EventSystem.CurrentSelectedGameObject == GameObject;

    /// <summary>Sets the text from code (as a panel filling in a stored value does); no change event.</summary>
    public void SetTextWithoutNotify(string value)
    {
        Value = value ?? "";
        Refresh();
    }

    protected internal override void OnEnable()
    {
        Scene.EventSystem.Register(this);
        Refresh();
    }

    protected internal override void OnDisable()
    {
        Scene.EventSystem.Unregister(this);
        if (Scene.EventSystem.CurrentSelectedGameObject == GameObject) Scene.EventSystem.SetSelectedGameObject(null);
    }

    protected internal override void Update()
    {
        if (IsFocused && Interactable)
        {
            var input = Scene.Input;
            bool changed = false;
            foreach (char ch in input.TypedChars)
            {
                if (!Accepts(ch)) continue;
                Value += ch;
                changed = true;
            }
            if (input.IsKeyDown(Key.Backspace) && Value.Length > 0)
            {
                Value = Value[..^1];
                changed = true;
            }
            if (changed) ValueChanged?.Invoke(Value);
            if (input.IsKeyDown(Key.Enter) || input.IsKeyDown(Key.Escape))
            {
                Scene.EventSystem.SetSelectedGameObject(null);
                EndEdit?.Invoke(Value);
            }
        }
        Refresh();
    }

    private bool Accepts(char ch)
    {
        if (char.IsControl(ch)) return false;
        if (CharacterLimit > 0 && Value.Length >= CharacterLimit) return false;
        if (ContentType != InputContentType.IntegerNumber) return true;
        return char.IsAsciiDigit(ch) || (ch == '-' && Value.Length == 0);
    }

    // Writes the shown strings only when they change, so a steady frame allocates nothing.
    private void Refresh()
    {
        bool focused = IsFocused;
        bool caret = focused && ((int)(Scene.Time.UnscaledNow * 2f) & 1) == 0;
        bool showPlaceholder = Value.Length == 0 && !focused;
        if (Placeholder != null && showPlaceholder != _placeholderShown)
        {
            Placeholder.GameObject.SetActive(showPlaceholder);
            _placeholderShown = showPlaceholder;
        }
        if (TextComponent == null) return;
        if (ReferenceEquals(Value, _shownValue) && caret == _shownCaret) return;
        _shownValue = Value;
        _shownCaret = caret;
        TextComponent.Value = caret ? Value + "|" : Value;
    }

    bool IPointerTarget.HitTest(Vector2 p) => Interactable && Enabled && ScreenRect.Contains(p);
    bool IPointerTarget.Selectable => Interactable;
    int IPointerTarget.DrawOrder => UiOrder.Of(this);
    void IPointerTarget.OnPointerEnter() { }
    void IPointerTarget.OnPointerExit() { }
    void IPointerTarget.OnPointerDown() { }
    void IPointerTarget.OnPointerUp(bool inside) { }
}
