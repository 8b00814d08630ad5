/// <summary>
/// Plays level 1 from idle to won with one launcher tap, showing the log if the win never comes.
/// </summary>
[Collection("Static")]
public sealed class SmokeTests
{
    [Fact]
    public void First_level_is_won_by_tapping_its_launcher()
    {
        var h = new GameHarness(startLevel: 1);
        Assert.Equal(GameStatus.Idle, h.Status);
        h.TapLauncher(0);
        Assert.True(h.RunUntil(() => h.Status == GameStatus.LevelPassed), string.Join("\n", h.LogLines()));
    }
}
