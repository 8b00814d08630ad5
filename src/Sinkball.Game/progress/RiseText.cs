using Sinkball.Engine;

/// <summary>
/// A floating label ("Not Enough Coin") that rises and fades; its template's animation calls
/// <see cref="PlayAnimationComplete"/> at its end, which removes the label.
/// </summary>
public sealed class RiseText : Component
{
    private Text? m_text;

    protected override void Awake() => m_text = GetComponent<Text>();

    public string Content => m_text?.Value ?? "";

    public void Init(string content)
    {
        if (m_text != null) m_text.Value = content;
    }

    public void PlayAnimationComplete()
    {
        if (m_text != null) m_text.Value = "";
        Destroy(GameObject);
    }
}
