namespace Sinkball.Desktop.Tests.Window;

/// <summary>A test that needs a real window: skipped, saying why, only where there is no display at all.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (NoDisplayReason() is string reason) Skip = reason;
    }

    private static readonly Lazy<string?> Reason = new(() =>
        DisplayCheck.Problem() is string problem ? $"window tests skipped: {problem}" : null);

    internal static string? NoDisplayReason() => Reason.Value;
}

/// <summary>The same, for a table of cases.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowFactAttribute.NoDisplayReason() is string reason) Skip = reason;
    }
}
