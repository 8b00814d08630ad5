using Sinkball.Engine;

[Collection("Static")]
public sealed class LevelToolTests
{
    [Fact]
    public void Shipped_levels_are_sound_and_winnable()
    {
        EngineState.ResetAll();
        Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = LevelTool.Run(output, errors, json: true);
        Assert.True(code == 0, errors.ToString() + output);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.NotEmpty(lines);
    }
}
