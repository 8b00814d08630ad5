namespace Sinkball.Desktop.Tests.Window;

/// <summary>A test that starts X servers of its own and drives them with tools: skipped, saying which tool is missing, where one is (scripts/test.sh installs them).</summary>
public sealed class ToolsFactAttribute : FactAttribute
{
    public ToolsFactAttribute(params string[] tools)
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs an X server of its own (Linux)";
        else if (tools.FirstOrDefault(t => Tools.Find(t) == null) is string missing) Skip = $"{missing} is not installed (scripts/test.sh installs it)";
    }
}

/// <summary>The same, for a table of cases.</summary>
public sealed class ToolsTheoryAttribute : TheoryAttribute
{
    public ToolsTheoryAttribute(params string[] tools)
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs an X server of its own (Linux)";
        else if (tools.FirstOrDefault(t => Tools.Find(t) == null) is string missing) Skip = $"{missing} is not installed (scripts/test.sh installs it)";
    }
}
