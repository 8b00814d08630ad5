/*
 * Checks how the supersampling factor is chosen and how frame times are summed up. The governor
 * tests feed frame lengths in seconds to Observe and read Factor, 2 with supersampling and 1
 * without. The FrameTimes tests add lengths the same way, then read the count, percentiles and
 * summary text. No test opens a window or measures real frames.
 */
using Sinkball.Desktop.Rendering;
using Sinkball.Engine;

namespace Sinkball.Desktop.Tests;

/// <summary>
/// Log capture is static, so this class shares a collection with other tests of static state, which
/// xUnit does not run in parallel.
/// </summary>
[Collection("Static")]
public sealed class QualityGovernorTests
{
    [Theory]
    [InlineData(RenderQuality.Low, false, 1)]
    [InlineData(RenderQuality.Low, true, 1)]
    [InlineData(RenderQuality.High, false, 2)]
    [InlineData(RenderQuality.High, true, 2)]
    [InlineData(RenderQuality.Auto, false, 2)]
    [InlineData(RenderQuality.Auto, true, 1)]
    public void TheFirstFrameIsDrawnAtTheFactorTheChoiceAndTheRendererGive(RenderQuality quality, bool software, int factor) =>
        Assert.Equal(factor, new QualityGovernor(quality, software, 60).Factor);

    /// <summary>
    /// The radeonsi row names LLVM too but is hardware, so a match on "LLVM" alone would fail here.
    /// An unknown (null) renderer counts as hardware.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa X11 swrast", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6)", false)]
    [InlineData("NVIDIA GeForce GTX 1650/PCIe/SSE2", false)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData(null, false)]
    public void SoftwareRenderersAreKnownByName(string? renderer, bool software) => Assert.Equal(software, QualityGovernor.IsSoftware(renderer));

    // Frames of a given length, as the window would report them, until the governor has judged a full second.
    private static QualityGovernor Run(RenderQuality quality, float seconds, int frames = QualityGovernor.SettleFrames + QualityGovernor.WindowFrames)
    {
        // At 60 Hz the budget is 16.7 ms a frame, and a fifth more is 20 ms: 19 ms passes and 21
        // ms does not.
        var g = new QualityGovernor(quality, softwareRenderer: false, refreshRate: 60);
        for (int i = 0; i < frames; i++) g.Observe(seconds);
        return g;
    }

    [Theory]
    [InlineData(1 / 60f, 2)]      // on time at 2x: stays
    [InlineData(0.019f, 2)]       // a little late, within the fifth allowed
    [InlineData(0.021f, 1)]       // over the budget by more than a fifth: down to 1x
    [InlineData(0.040f, 1)]       // the software renderer at 2x
    public void AutoGivesUpSupersamplingOnlyWhenFramesRunOverTheBudget(float frame, int factor)
    {
        Log.StartCapture();
        try
        {
            Assert.Equal(factor, Run(RenderQuality.Auto, frame).Factor);
            // The message must appear exactly when the factor drops, so a run that stays at 2x
            // must not log it.
            Assert.Equal(factor == 1, Log.Captured().Any(l => l.Text.Contains("drawing without supersampling")));
        }
        finally { Log.ClearCapture(); }
    }

    [Fact]
    public void SlowFramesWhileStartingAreNotJudgedAndTheFixedChoicesNeverChange()
    {
        // One frame short of the full count, even half-second frames leave the factor at 2.
        Assert.Equal(2, Run(RenderQuality.Auto, 0.5f, QualityGovernor.SettleFrames + QualityGovernor.WindowFrames - 1).Factor);
        Assert.Equal(2, Run(RenderQuality.High, 0.5f, 1000).Factor);
        Assert.Equal(1, Run(RenderQuality.Low, 0.001f, 1000).Factor);
    }

    [Fact]
    public void OnceDownItStaysDownWhenFramesGetFastAgain()
    {
        var g = Run(RenderQuality.Auto, 0.05f);
        // These frames fill many more windows at 2 ms, far under budget, and still must not bring
        // 2x back.
        for (int i = 0; i < 1000; i++) g.Observe(0.002f);
        Assert.Equal(1, g.Factor);
    }
}

public sealed class FrameTimesTests
{
    [Fact]
    public void TheFirstSecondIsLeftOutAndTheMedianAndP95AreOfTheRest()
    {
        var times = new FrameTimes();
        // Loading: a long first frame, then frames ending within the second after it.
        times.Add(0.8);
        for (int i = 0; i < 19; i++) times.Add(0.05);
        // 19 × 50 ms + 40 ms = 990 ms after the first frame, just inside the second left out.
        times.Add(0.04);
        // Then 90 frames of 10 ms and 10 of 30 ms.
        for (int i = 0; i < 90; i++) times.Add(0.010);
        for (int i = 0; i < 10; i++) times.Add(0.030);
        Assert.Equal(100, times.Count);
        Assert.Equal(10.0, times.Percentile(0.5), 1);
        // Of 100 sorted frames the 90th is the last of 10 ms; the 95th falls among the 30 ms ones.
        Assert.Equal(10.0, times.Percentile(0.9), 1);
        Assert.Equal(30.0, times.Percentile(0.95), 1);
        Assert.Equal("frame median 10.03 ms, p95 30.03 ms over 100 frames", times.Summary());
    }

    [Fact]
    public void WithoutFramesThereIsNothingToReport()
    {
        var times = new FrameTimes();
        // The only frame is the first, so it is left out although it lasts two seconds.
        times.Add(2.0);
        Assert.Equal("frame median 0.00 ms, p95 0.00 ms over 0 frames", times.Summary());
    }
}
