/*
 * Checks the scene clock: scaled and unscaled time, the limit on a single frame, drift over long
 * runs, and how the host turns seconds into frames.
 */
namespace Sinkball.Engine.Tests;

[Collection("Static")]
public sealed class TimeTests : SceneTest
{
    [Fact]
    public void TimeScaleScalesGameTimeButNotUnscaledTime()
    {
        var time = Scene.Time;
        Host.Steps(30);
        time.TimeScale = 0.5f;
        Host.Steps(60);
        time.TimeScale = 0f;
        Host.Steps(60);

        // The three stretches add 0.5 s, 60 frames at half speed for another 0.5 s, and nothing.
        // All 150 frames count towards unscaled time, giving 2.5 s.
        VectorAssert.Near(1f, time.Now, 1e-4f);
        VectorAssert.Near(2.5f, time.UnscaledNow, 1e-4f);
        Assert.Equal(0f, time.DeltaTime);
        VectorAssert.Near(Frame, time.UnscaledDeltaTime, 1e-7f);
        Assert.Equal(150, time.FrameCount);
    }

    [Theory]
    [InlineData(5f, 0.1f)]      // a stall is clamped
    [InlineData(0.1f, 0.1f)]
    [InlineData(0.05f, 0.05f)]
    [InlineData(-1f, 0f)]       // a clock going backwards moves nothing
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0.1f)]
    public void AFrameIsClampedToMaxDeltaTime(float real, float expected)
    {
        Scene.Time.TimeScale = 2f;
        Scene.Step(real);
        VectorAssert.Near(expected, Scene.Time.UnscaledDeltaTime, 1e-7f);
        // The limit applies before the scale: a 5 s stall becomes 0.1 s unscaled and 0.2 s of game
        // time.
        VectorAssert.Near(expected * 2f, Scene.Time.DeltaTime, 1e-7f);
        VectorAssert.Near(expected * 2f, Scene.Time.Now, 1e-7f);
    }

    [Fact]
    public void MaxDeltaTimeCanBeChanged()
    {
        Scene.Time.MaxDeltaTime = 0.25f;
        Scene.Step(1f);
        Assert.Equal(0.25f, Scene.Time.UnscaledDeltaTime);
    }

    [Fact]
    public void TheClockDoesNotDriftOverALongSession()
    {
        // One hour of fixed frames.
        for (int i = 0; i < 216_000; i++) Scene.Step(Frame);
        // 216,000 frames of 1/60 s make 3600 s. Adding them up in single precision would gather
        // rounding error, which this tolerance does not allow for.
        VectorAssert.Near(3600f, Scene.Time.Now, 1e-2f);
        VectorAssert.Near(3600f, Scene.Time.UnscaledNow, 1e-2f);
    }

    [Fact]
    public void RunSecondsAdvancesExactlyThatMuchGameTime()
    {
        Host.RunSeconds(1f);
        // One second is 60 fixed frames, and the next half second adds 30.
        Assert.Equal(60, Scene.Time.FrameCount);
        Host.RunSeconds(0.5f);
        Assert.Equal(90, Scene.Time.FrameCount);
        VectorAssert.Near(1.5f, Scene.Time.Now, 1e-4f);
    }
}
