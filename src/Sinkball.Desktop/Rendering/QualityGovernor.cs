using Sinkball.Engine;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// Chooses the supersampling factor frame by frame. Low and high are fixed. Auto starts at 2× on a
/// graphics card and at 1× on a software renderer (where 2× costs several times the frame: four
/// times the pixels of the board, all drawn by the CPU), then watches the time between frames: when
/// the median of a second of frames at 2× runs over the display's frame budget by a fifth, it goes
/// down to 1× for the rest of the run and says so in the log. It never goes back up, so a frame
/// rate at the edge does not make the picture flicker between the two.
/// </summary>
public sealed class QualityGovernor
{
    /// <summary>Frames at the start not judged (loading, the first uploads and shader compiles).</summary>
    public const int SettleFrames = 30;

    /// <summary>Frames in one judgement.</summary>
    public const int WindowFrames = 60;

    /// <summary>How far over the budget a median may run before 2× is given up.</summary>
    public const float Tolerance = 1.2f;

    private readonly float[] _intervals = new float[WindowFrames];
    private readonly float[] _sorted = new float[WindowFrames];
    private readonly float _budget;
    private int _count, _seen;

    /// <param name="quality">The player's choice.</param>
    /// <param name="softwareRenderer">Whether the driver draws on the CPU.</param>
    /// <param name="refreshRate">The display's refresh rate in Hz (0 or less: 60).</param>
    public QualityGovernor(RenderQuality quality, bool softwareRenderer, int refreshRate)
    {
        Quality = quality;
        _budget = 1f / (refreshRate > 0 ? refreshRate : 60);
        Factor = quality switch
        {
            RenderQuality.Low => 1,
            RenderQuality.High => 2,
            _ => softwareRenderer ? 1 : 2,
        };
    }

    public RenderQuality Quality { get; }

    /// <summary>The supersampling factor to draw the next frame at.</summary>
    public int Factor { get; private set; }

    /// <summary>Why the factor is what it is, for the log.</summary>
    public string Describe(string renderer) => Quality switch
    {
        RenderQuality.Low => "quality low: no supersampling",
        RenderQuality.High => "quality high: 2x supersampling",
        _ => Factor == 1
            ? $"quality auto: {renderer} draws on the CPU, so no supersampling"
            : $"quality auto: 2x supersampling on {renderer} while frames keep to {_budget * 1000f:0.0} ms",
    };

    /// <summary>Whether a renderer's name (GL_RENDERER) is one of the drivers that draw on the CPU.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
                             renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
                             renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
                             renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase) ||
                             renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase) ||
                             renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase));

    /// <summary>Takes the time since the last frame (seconds); in auto, may lower the factor for the frames after it.</summary>
    public void Observe(float interval)
    {
        if (Quality != RenderQuality.Auto || Factor == 1) return;
        if (++_seen <= SettleFrames) return;
        _intervals[_count++] = interval;
        if (_count < WindowFrames) return;
        _count = 0;
        Array.Copy(_intervals, _sorted, WindowFrames);
        Array.Sort(_sorted);
        float median = (_sorted[WindowFrames / 2 - 1] + _sorted[WindowFrames / 2]) / 2f;
        if (median <= _budget * Tolerance) return;
        Factor = 1;
        Log.Info($"quality auto: frames took {median * 1000f:0.0} ms at 2x supersampling, over the {_budget * 1000f:0.0} ms budget: drawing without supersampling from now on");
    }
}
