using System.Diagnostics;
using Sinkball.Engine;

namespace Sinkball.Desktop;

/// <summary>
/// The game without a window: the scene steps at fixed 1/60 s frames through the engine's headless
/// host, with nothing drawn. <see cref="Run"/> keeps to real time so a person can follow the log;
/// scripts and measurements step the host as fast as they like.
/// </summary>
public sealed class HeadlessRunner
{
    public HeadlessRunner(Scene scene, float step = GameTime.FixedStep)
    {
        Host = new HeadlessHost(scene, step);
    }

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;

    /// <summary>Steps until cancelled or <paramref name="maxFrames"/> frames have run; returns the frames run.</summary>
    /// <param name="realTime">Wait between frames so game time keeps pace with the clock.</param>
    public long Run(CancellationToken cancel, bool realTime = true, long maxFrames = long.MaxValue)
    {
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (frames < maxFrames && !cancel.IsCancellationRequested)
        {
            Host.Step();
            frames++;
            if (!realTime) continue;
            var due = TimeSpan.FromSeconds(frames * (double)Host.StepSeconds);
            var wait = due - clock.Elapsed;
            if (wait > TimeSpan.Zero) cancel.WaitHandle.WaitOne(wait);
        }
        return frames;
    }
}
