using System.Numerics;

namespace Sinkball.Engine;

/// <summary>Runs a scene without a window at fixed 1/60 s steps, for tests, scripts, the solver and benches.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Scene scene, float step = GameTime.FixedStep)
    {
        Scene = scene;
        StepSeconds = step;
    }

    public Scene Scene { get; }
    public float StepSeconds { get; }

    public void Step() => Scene.Step(StepSeconds);

    public void Steps(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / StepSeconds - 1e-4f);
        Steps(frames);
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 30f)
    {
        int max = (int)MathF.Ceiling(maxSeconds / StepSeconds);
        for (int i = 0; i < max; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Pointer down at a screen point for one frame, then up the next frame.</summary>
    public void Tap(Vector2 screenPoint)
    {
        Scene.Input.FeedPointerDown(screenPoint);
        Step();
        Scene.Input.FeedPointerUp(screenPoint);
        Step();
    }

    public void PressKey(Key key)
    {
        Scene.Input.FeedKeyDown(key);
        Step();
        Scene.Input.FeedKeyUp(key);
    }
}
