using Raylib_cs;
using Sinkball.Desktop;
using Sinkball.Engine;

namespace Sinkball.Bench.Window;

/// <summary>
/// The game scene as the window runs it (publisher layer on, preferences and events in memory), in a
/// window of a fixed size with the frame rate uncapped. The scene can also be stepped at fixed 1/60 s
/// without drawing, to set up a state quickly and the same way every run.
/// </summary>
internal sealed class GameWindow : IDisposable
{
    private GameWindow(Scene scene, WindowHost window)
    {
        Scene = scene;
        Window = window;
        Host = new HeadlessHost(scene);
    }

    public Scene Scene { get; }
    public WindowHost Window { get; }

    /// <summary>Steps the scene at 1/60 s without drawing.</summary>
    public HeadlessHost Host { get; }

    public LevelModel Model => LevelManager.Instance.GetCurrentLevelModel() ?? throw new InvalidOperationException("no board");

    public static GameWindow Open((int Width, int Height) size)
    {
        var scene = BenchScene.CreateGame(new GameStartOptions { StartLevel = 1, ScreenWidth = size.Width, ScreenHeight = size.Height });
        var window = new WindowHost(scene, new WindowOptions
        {
            Width = size.Width,
            Height = size.Height,
            FitToMonitor = false,
            Title = "Sinkball window bench",
        });
        // Frames as fast as they come, each one drawn even where nothing on screen moved (a frozen board):
        // the bench times the work of a frame, not the wait for the next one.
        Raylib.SetTargetFPS(0);
        window.DrawEveryFrame = true;
        var game = new GameWindow(scene, window);
        game.Host.Step();
        return game;
    }

    /// <summary>The level from its start, as the restart button does, and its first frame.</summary>
    public void Restart(int level)
    {
        DataManager.Level = level;
        GameManager.Instance.Restart();
        Scene.Time.TimeScale = 1f;
        Host.Step();
    }

    /// <summary>The level whose built board draws the most meshes, and that count.</summary>
    public (int Level, int Meshes) LargestBoard()
    {
        (int level, int meshes) best = (0, -1);
        foreach (int level in LevelManager.Instance.levelDict.Keys.Order())
        {
            LevelManager.Instance.CreateLevel(level);
            Host.Step();
            int meshes = ActiveMeshes(Model.Transform);
            if (meshes > best.meshes) best = (level, meshes);
        }
        return best.meshes >= 0 ? best : throw new InvalidOperationException("the level table is empty");
    }

    public static int ActiveMeshes(Sinkball.Engine.Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return 0;
        int n = t.GameObject.GetComponent<MeshRenderer>() is { IsActiveAndEnabled: true } ? 1 : 0;
        for (int i = 0; i < t.ChildCount; i++) n += ActiveMeshes(t.GetChild(i));
        return n;
    }

    public int BallsRolling()
    {
        int n = 0;
        foreach (var ball in Model.GetCurrentLevelBalls())
            if (ball.IsAlive() && ball.IsRolling) n++;
        return n;
    }

    /// <summary>
    /// Plays the level from its start, firing every launcher in board order two frames apart through the
    /// real tap path, up to the frame with the most balls rolling while the level is still being played,
    /// and stops game time there: balls, tweens and routines hold still while frames go on being drawn.
    /// Returns the balls rolling and the level's total.
    /// </summary>
    public (int Rolling, int Total) FreezeWithMostBallsInFlight(int level)
    {
        // First run: find the frame. The steps are fixed, so the second run reaches the same state.
        Restart(level);
        int bestFrame = 0, bestRolling = -1;
        for (int frame = 0; frame < 1200; frame++)
        {
            Advance(frame);
            if (GameManager.Instance.GetStatus() != GameStatus.Playing) break;
            int rolling = BallsRolling();
            if (rolling > bestRolling)
            {
                bestRolling = rolling;
                bestFrame = frame;
            }
        }
        Restart(level);
        for (int frame = 0; frame <= bestFrame; frame++) Advance(frame);
        Scene.Time.TimeScale = 0f;
        return (BallsRolling(), Model.TotalBallCount);
    }

    // Frame 2i presses on launcher i, frame 2i + 1 releases it.
    private void Advance(int frame)
    {
        var shooters = Model.Shooters;
        int index = frame / 2;
        if (index < shooters.Count)
        {
            var point = LevelSolver.LauncherScreenPoint(Scene, shooters[index]);
            Scene.Input.FeedPointerMove(point);
            if (frame % 2 == 0) Scene.Input.FeedPointerDown(point);
            else Scene.Input.FeedPointerUp(point);
        }
        Host.Step();
    }

    /// <summary>
    /// Plays the level from its start at the window's own frame times, through the real tap path: a launcher
    /// pressed every 20 frames (released the frame after), in board order, until the level has ended and no
    /// ball rolls. <paramref name="frame"/> runs each frame (the action it is given), so it can measure it;
    /// <see cref="LastFrameFedTap"/> tells whether the frame just run fed a tap.
    /// </summary>
    public void PlayLive(int level, Action<Action> frame)
    {
        Restart(level);
        var shooters = Model.Shooters;
        int next = 0, count = 0;
        System.Numerics.Vector2? release = null;
        Window.BeforeStep += Feed;
        try
        {
            for (; count < 4000; count++)
            {
                frame(() => Window.RunFrame());
                if (GameManager.Instance.GetStatus() != GameStatus.Playing && count > 2 && BallsRolling() == 0) break;
            }
        }
        finally { Window.BeforeStep -= Feed; }

        void Feed(WindowHost w)
        {
            LastFrameFedTap = false;
            var input = Scene.Input;
            if (release is { } up)
            {
                input.FeedPointerUp(up);
                release = null;
                LastFrameFedTap = true;
                return;
            }
            if (next < shooters.Count && count % 20 == 0)
            {
                var p = LevelSolver.LauncherScreenPoint(Scene, shooters[next++]);
                input.FeedPointerMove(p);
                input.FeedPointerDown(p);
                release = p;
                LastFrameFedTap = true;
            }
        }
    }

    /// <summary>Whether the last frame of <see cref="PlayLive"/> fed a press or a release.</summary>
    public bool LastFrameFedTap { get; private set; }

    public void Dispose()
    {
        Window.Dispose();
        Log.DetachAll();
        EngineState.ResetAll();
    }
}
