using System.Numerics;
using Sinkball.Desktop.Rendering;
using Sinkball.Engine;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>Meshes that stay put are merged per look: the same picture as drawing each alone, in a few draws.</summary>
[Collection("Static")]
public sealed class MeshBatchingTests
{
    private readonly WindowFixture _window;

    public MeshBatchingTests(WindowFixture window) => _window = window;

    private static void Frames(WindowHost host, int n)
    {
        for (int i = 0; i < n; i++) Assert.True(host.RunFrame());
    }

    /// <summary>
    /// Counts pixels whose red, green and blue differences add up to more than 24. Both images must
    /// have the same size, as one index serves both.
    /// </summary>
    private static int Differing(FrameImage a, FrameImage b)
    {
        int differing = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            if (Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 24) differing++;
        return differing;
    }

    [WindowTheory]
    [InlineData(1)]
    [InlineData(23)]
    [InlineData(30)]
    public void MergedMeshesDrawTheSamePictureAsEachMeshAloneInAFewDraws(int level)
    {
        var (merged, alone, mergedDraws, aloneDraws, meshes) = _window.Run(host =>
        {
            host.Scene = GameLookTests.NewGame(level);
            host.Quality = RenderQuality.Low;
            // The batcher merges what has stood still for some drawn frames; a still screen is otherwise not drawn.
            host.DrawEveryFrame = true;
            try
            {
                Frames(host, 2);
                // Balls in flight too: a launcher fired through the real tap path, and time stopped.
                LevelSolver.TapLauncher(new HeadlessHost(host.Scene), LevelManager.Instance.GetCurrentLevelModel()!.Shooters[0]);
                host.Scene.Time.TimeScale = 0f;
                Frames(host, MeshBatcher.StableFrames + 2);
                var renderer = host.Renderer;
                renderer.Batching = true;
                var a = host.CaptureFrame();
                int mergedCalls = renderer.LastWorldDraws, count = renderer.LastDrawCount;
                renderer.Batching = false;
                var b = host.CaptureFrame();
                return (a, b, mergedCalls, renderer.LastWorldDraws, count);
            }
            finally
            {
                host.Renderer.Batching = true;
                host.DrawEveryFrame = false;
                host.Quality = RenderQuality.Auto;
            }
        });
        Assert.True(merged.CountDistinctColors() > 300, "the frame looks blank");
        // Vertices placed on the CPU instead of the GPU: a few edge pixels may round the other way.
        Assert.True(Differing(merged, alone) < merged.Width * merged.Height / 1000, $"{Differing(merged, alone)} pixels differ");
        Assert.Equal(meshes, aloneDraws);
        Assert.True(mergedDraws <= 20, $"{mergedDraws} draw calls for {meshes} meshes and counts");
    }

    public static TheoryData<string, Action<MeshRenderer>> Changes => new()
    {
        { "moved", r => r.Transform.LocalPosition += new Vector3(0.3f, 0, 0) },
        { "recoloured", r => r.Color = Color.FromHex(0xFF0000) },
        // The launchers' bodies' finish: the cell moves over to their batch.
        { "made as glossy as a launcher", r => r.Gloss = 0.45f },
        { "turned into a sphere", r => r.Mesh = MeshKind.Sphere },
    };

    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void AMeshThatChangesLeavesItsBatchAtOnceAndRejoinsOnceItStandsStill(string change, Action<MeshRenderer> apply)
    {
        var (before, during, after, builds) = _window.Run(host =>
        {
            host.Scene = GameLookTests.NewGame(23);
            host.Quality = RenderQuality.Low;
            // The batcher counts drawn frames; a frame that shows nothing new is otherwise not drawn.
            host.DrawEveryFrame = true;
            try
            {
                Frames(host, MeshBatcher.StableFrames + 2);
                var batcher = host.Renderer.Batcher;
                int steadyBuilds = batcher.Builds;
                Frames(host, 5);
                Assert.Equal(steadyBuilds, batcher.Builds);
                int looseBefore = batcher.Loose.Count;
                var cell = host.Scene.FindObjectsOfType<MeshRenderer>().First(r => r.GameObject.Name == "Base" && r.Transform.Parent!.Parent!.GameObject.Name == "Cells");
                apply(cell);
                Frames(host, 1);
                bool loose = batcher.Loose.Contains(cell);
                Frames(host, MeshBatcher.StableFrames + 1);
                return (looseBefore, loose, batcher.Loose.Contains(cell), batcher.Builds - steadyBuilds);
            }
            finally
            {
                host.Quality = RenderQuality.Auto;
                host.DrawEveryFrame = false;
            }
        });
        Assert.True(during, $"a {change} cell is still drawn in its batch");
        Assert.False(after, $"a {change} cell that stood still did not go back into a batch");
        Assert.Equal(0, before);
        // Its batch without it, then with it again (and for a new look, that look's batch).
        Assert.InRange(builds, 2, 4);
    }
}
