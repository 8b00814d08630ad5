namespace Sinkball.Desktop.Rendering;

/// <summary>How the window smooths the board's edges (<c>--quality</c>).</summary>
public enum RenderQuality
{
    /// <summary>No supersampling: the cheapest frame.</summary>
    Low,

    /// <summary>2× supersampling always (the board's look on a graphics card).</summary>
    High,

    /// <summary>2× supersampling where frames keep to the display's budget with it, otherwise none.</summary>
    Auto,
}
