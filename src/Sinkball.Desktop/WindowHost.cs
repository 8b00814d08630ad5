using System.Numerics;
using Raylib_cs;
using Sinkball.Desktop.Input;
using Sinkball.Desktop.Rendering;
using Sinkball.Engine;

namespace Sinkball.Desktop;

/// <summary>
/// The game in a window: opens a resizable window, then each frame feeds window input to the scene,
/// steps it by the real frame time (the scene clamps long frames) and draws it: straight into the
/// window when the rendering resolution is the window's own, otherwise into the render target at that
/// resolution, scaled into the window with bars where the aspect differs.
/// Focus lost or minimised sends the scene an application pause, focus back resumes it. Esc is the
/// game's key: only closing the window ends the loop. The window carries out what the game asks of it through its
/// <see cref="Screen"/>: full screen on or off (a borderless window over the monitor), the pointer's shape. Given a
/// placement file, the window opens where the file says (see <see cref="WindowPlacement"/>) and writes its own
/// placement there when it closes. One window per process; use it from the thread that created it.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private static bool s_open;

    private readonly WindowOptions _options;
    private readonly SceneRenderer _renderer;
    private readonly RenderTarget _target = new();
    private readonly WindowInput _input = new();
    private readonly PauseTracker _pause = new();
    private RaylibAudioBackend? _audio;
    private readonly FrameTimes _frameTimes = new();
    private readonly HeapKeeper _heap = new();
    private QualityGovernor _quality = new(RenderQuality.Auto, softwareRenderer: false, refreshRate: 60);
    private int _refreshRate = 60;
    private int _frameCap;
    private CursorShape _cursor;
    private Letterbox _letterbox;
    private Vector2 _windowScale = Vector2.One;
    private volatile bool _closeRequested;
    // The window's inside as last seen windowed (not full screen, maximised or minimised): what its placement keeps.
    private ScreenRect _windowed;
    private bool _disposed;

    /// <exception cref="WindowUnavailableException">No window could be opened.</exception>
    public WindowHost(Scene scene, WindowOptions? options = null) : this(null, scene, options) { }

    /// <summary>
    /// Opens the window while <paramref name="createScene"/> makes the scene on another thread (the scene
    /// needs no window); the window shows once the scene is there. What the scene's making throws comes
    /// out of this constructor, after the window has closed again.
    /// </summary>
    /// <exception cref="WindowUnavailableException">No window could be opened.</exception>
    public WindowHost(Func<Scene> createScene, WindowOptions? options = null) : this(createScene, null, options) { }

    private WindowHost(Func<Scene>? createScene, Scene? scene, WindowOptions? options)
    {
        if (s_open) throw new InvalidOperationException("a window is already open in this process");
        _options = options ?? new WindowOptions();
        if (_options.Width <= 0 || _options.Height <= 0) throw new ArgumentException("the window size must be positive", nameof(options));
        RenderSize = _options.RenderSize;
        if (DisplayCheck.Problem() is string problem) throw new WindowUnavailableException("could not open a window: " + problem);

        var making = createScene != null ? Task.Run(createScene) : Task.FromResult(scene!);
        // The fonts need no window either: they are read (or made) on another thread while it opens.
        var cache = new AssetCache(_options.CacheDirectory);
        var fonts = FontSources.Prepare(cache, background: true);
        var pictures = Pictures.MakeAhead(cache);
        var icons = Task.Run(GameIcon.MakeWindowSet);
        RaylibLog.Install(_options.VerboseLog);
        var placement = _options.PlacementFile != null && _options.RestorePlacement ? WindowPlacement.Load(_options.PlacementFile) : null;
        var (openWidth, openHeight) = placement != null ? (placement.Bounds.Width, placement.Bounds.Height) : (_options.Width, _options.Height);
        // No multisampling on the window: the game draws into a render target (smoothed by supersampling) and only
        // copies that into the window, where multisampling would cost time and smooth nothing.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (createScene != null ? ConfigFlags.HiddenWindow : 0));
        // A failure inside raylib's window setup ends the process with one error line (see RaylibLog).
        RaylibLog.OpeningWindow = true;
        try
        {
            using (StartupSteps.Time("window")) Raylib.InitWindow(openWidth, openHeight, _options.Title);
        }
        finally
        {
            RaylibLog.OpeningWindow = false;
            DisplayCheck.ReleaseAhead();
        }
        if (!Raylib.IsWindowReady())
        {
            fonts.Dispose();
            WaitQuietly(making);
            WaitQuietly(icons);
            WaitQuietly(pictures);
            throw new WindowUnavailableException(
                "could not open a window: no display or no OpenGL 3.3 driver (on Linux check DISPLAY, or run under xvfb-run)");
        }
        s_open = true;
        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            ButtonEvents.Install();
            Raylib.SetWindowMinSize(MinWidth, MinHeight);
            using (StartupSteps.Time("icon")) GameIcon.SetOnWindow(icons.GetAwaiter().GetResult());
            if (placement != null)
            {
                placement = Place(placement);
                _windowed = placement.Bounds;
            }
            else
            {
                if (_options.FitToMonitor) FitToMonitor();
                NoteWindowed();
            }
            int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            _refreshRate = refresh > 0 ? refresh : 60;
            // Caps the loop where vertical sync is not honoured (virtual displays), so it does not spin.
            Raylib.SetTargetFPS(_refreshRate);
            Quality = _options.Quality;
            using (StartupSteps.Time("renderer")) _renderer = new SceneRenderer(cache, fonts, pictures);
            Log.Info($"window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, text font {_renderer.Text.Source}");
            using (StartupSteps.Time("waiting for the scene")) Scene = making.GetAwaiter().GetResult();
            if (createScene != null) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            // Full screen and maximised are taken once the window is on screen, over its windowed place, so that
            // leaving them brings the window back there.
            if (placement is { Maximized: true, FullScreen: false }) Raylib.MaximizeWindow();
            if (placement is { FullScreen: true }) FullScreen = true;
        }
        catch
        {
            _renderer?.Dispose();
            fonts.Dispose();
            WaitQuietly(making);
            WaitQuietly(icons);
            WaitQuietly(pictures);
            _target.Dispose();
            ButtonEvents.Uninstall();
            Raylib.CloseWindow();
            s_open = false;
            throw;
        }
    }

    /// <summary>
    /// Starts, on other threads, what opening a window needs and can be had before it: whether the display answers
    /// (see <see cref="DisplayCheck.CheckAhead"/>), raylib's native library (loaded once for the process) and the
    /// function in it that the button events hook in with (see <see cref="ButtonEvents.LocateAhead"/>). A window
    /// run calls it first thing, so that none of them is waited for when the window opens.
    /// </summary>
    public static void PrepareAhead()
    {
        DisplayCheck.CheckAhead();
        ButtonEvents.LocateAhead();
    }

    // A scene being made when the window fails is waited for, so that what it opened is there to be closed.
    private static void WaitQuietly(Task task)
    {
        try { task.Wait(); }
        catch (AggregateException) { }
    }

    /// <summary>How the board's edges are smoothed; setting it starts the choice afresh (auto: from the renderer's kind).</summary>
    public RenderQuality Quality
    {
        get => _quality.Quality;
        set
        {
            _quality = new QualityGovernor(value, QualityGovernor.IsSoftware(RaylibLog.Renderer), FrameRate);
            Log.Info(_quality.Describe(RaylibLog.Renderer ?? "this renderer"));
        }
    }

    /// <summary>Frames a second at most: 0 for the display's own rate.</summary>
    public int FrameCap
    {
        get => _frameCap;
        set
        {
            if (value == _frameCap) return;
            _frameCap = Math.Max(0, value);
            Raylib.SetTargetFPS(FrameRate);
            var quality = Quality;
            Quality = quality;
            Log.Info(_frameCap == 0 ? $"frame cap: the display's rate ({_refreshRate} fps)" : $"frame cap: {_frameCap} fps");
        }
    }

    // The rate frames are paced at; the quality's budget follows it, so a lower cap leaves it more time a frame.
    private int FrameRate => _frameCap > 0 ? Math.Min(_frameCap, _refreshRate) : _refreshRate;

    private void CarryOutRequests(Screen screen)
    {
        if (screen.TakeFullScreenRequest() is bool full && full != FullScreen)
        {
            FullScreen = full;
            screen.FullScreen = FullScreen;
            Log.Info(screen.FullScreen ? "full screen" : "windowed");
        }
        if (screen.Cursor != _cursor)
        {
            _cursor = screen.Cursor;
            Raylib.SetMouseCursor(_cursor == CursorShape.Hand ? MouseCursor.PointingHand : MouseCursor.Default);
        }
    }

    /// <summary>The times between this window's frames so far.</summary>
    public FrameTimes FrameTimes => _frameTimes;

    /// <summary>The scene the window runs and draws.</summary>
    public Scene Scene { get; set; }

    public SceneRenderer Renderer => _renderer;

    /// <summary>A fixed rendering resolution; null follows the window's framebuffer size.</summary>
    public (int Width, int Height)? RenderSize { get; set; }

    /// <summary>Where the render target sits in the window, as of the last frame.</summary>
    public Letterbox Letterbox => _letterbox;

    /// <summary>Framebuffer pixels per window unit, as of the last frame.</summary>
    public Vector2 WindowScale => _windowScale;

    public int FrameCount { get; private set; }
    public int ExitCode { get; private set; }

    /// <summary>Milliseconds from the start of the process to the end of the first frame on screen; null before it.</summary>
    public double? FirstFrameMilliseconds { get; private set; }

    /// <summary>Runs after the window's input is fed and before the scene steps (scripts feed their own input here).</summary>
    public event Action<WindowHost>? BeforeStep;

    /// <summary>Runs after the frame is on screen.</summary>
    public event Action<WindowHost>? AfterFrame;

    /// <summary>Ends the loop after the current frame. Safe from any thread (signal handlers).</summary>
    public void RequestClose(int exitCode = 0)
    {
        ExitCode = exitCode;
        _closeRequested = true;
    }

    /// <summary>Runs frames until the window is closed or <see cref="RequestClose"/>; returns the exit code.</summary>
    public int Run()
    {
        while (RunFrame()) { }
        return ExitCode;
    }

    /// <summary>
    /// Runs one frame; false once the window should close (nothing was run then). The frame is drawn only when
    /// what it shows differs from the frame on screen (see <see cref="FrameDigest"/>), the window was resized or
    /// came back, or <see cref="DrawEveryFrame"/>; in the background at most <see cref="DrawPacing.BackgroundFramesPerSecond"/>
    /// a second, minimised never. A frame not drawn only steps the scene and waits for its time.
    /// </summary>
    public bool RunFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_closeRequested || Raylib.WindowShouldClose()) return false;
        var scene = Scene;
        var firstFrame = FrameCount == 0 ? StartupSteps.Time("first frame") : default;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        float interval = FrameCount == 0 ? Raylib.GetFrameTime() : (float)System.Diagnostics.Stopwatch.GetElapsedTime(_frameStart, start).TotalSeconds;
        _frameStart = start;
        // The time from a drawn frame to the next is what the frame cost; after a frame not drawn it is only the wait.
        if (LastFrameDrawn)
        {
            _frameTimes.Add(interval);
            if (FrameCount > 0) _quality.Observe(interval);
        }

        bool focused = Raylib.IsWindowFocused(), minimised = Raylib.IsWindowMinimized();
        if (_pause.Update(focused, minimised) is bool paused)
        {
            Log.Info(paused ? "window in the background: pausing" : "window back: resuming");
            scene.SendApplicationPause(paused);
            // Coming back, the window may have been covered: its picture is drawn afresh.
            _pacing.Invalidate();
        }
        if (Raylib.IsWindowResized()) _pacing.Invalidate();
        UpdateLayout(scene);
        _input.Poll(scene.Input, _letterbox, _windowScale);
        scene.Screen.FullScreen = FullScreen;
        // The windowed place is looked at twice a second (asking the window system where a window is waits for its
        // answer); a window that goes full screen through FullScreen is looked at just before.
        if (FrameCount % 30 == 0) NoteWindowed();
        BeforeStep?.Invoke(this);
        scene.Step(interval);
        CarryOutRequests(scene.Screen);
        _audio?.Update();
        _renderer.Supersample = _quality.Factor;
        LastFrameDrawn = ShouldDraw(scene, focused, minimised, start);
        if (LastFrameDrawn)
        {
            Draw(scene);
            DrawnFrames++;
        }
        else
        {
            Idle(start);
        }
        FrameCount++;
        if (FrameCount == 1)
        {
            firstFrame.Dispose();
            NoteFirstFrame();
            HeapKeeper.CollectStart();
        }
        AfterFrame?.Invoke(this);
        _heap.CollectIfDue();
        return true;
    }

    /// <summary>Draw every frame whether or not anything on screen moved (benches timing the drawing of a still scene).</summary>
    public bool DrawEveryFrame { get; set; }

    /// <summary>Frames drawn so far; <see cref="FrameCount"/> counts the frames run, drawn or not.</summary>
    public int DrawnFrames { get; private set; }

    /// <summary>Whether the last <see cref="RunFrame"/> drew (false: nothing on screen had changed, or the window was hidden).</summary>
    public bool LastFrameDrawn { get; private set; }

    private readonly FrameDigest _digest = new();
    private readonly DrawPacing _pacing = new();
    private long _frameStart;

    private bool ShouldDraw(Scene scene, bool focused, bool minimised, long now)
    {
        int fbWidth = Raylib.GetRenderWidth(), fbHeight = Raylib.GetRenderHeight();
        bool hidden = minimised || fbWidth <= 0 || fbHeight <= 0;
        // The first frame is drawn whatever the window's state (drawing it also shows a hidden window's first picture).
        if (FrameCount == 0 || (DrawEveryFrame && !hidden))
        {
            _pacing.Invalidate();
            focused = true;
        }
        var box = _letterbox;
        long extra = HashCode.Combine(_quality.Factor, box.X, box.Y, box.Width, box.Height, box.TargetWidth, box.TargetHeight);
        double seconds = now / (double)System.Diagnostics.Stopwatch.Frequency;
        bool draw = _pacing.ShouldDraw(seconds, hidden ? 0 : _digest.Of(scene), extra, focused, hidden);
        return draw || FrameCount == 0;
    }

    // A frame not drawn: the window's events are polled (drawing polls them otherwise) and the rest of the frame's
    // time is slept, so the scene still steps at the display's rate and input is answered as fast as when drawing.
    private void Idle(long start)
    {
        var frame = TimeSpan.FromSeconds(1.0 / FrameRate);
        var left = frame - System.Diagnostics.Stopwatch.GetElapsedTime(start);
        if (left > TimeSpan.Zero) Thread.Sleep(left);
        Raylib.PollInputEvents();
    }

    /// <summary>Whether the last frame was drawn straight into the window (its size was the window's) rather than through the render target.</summary>
    public bool LastFrameDirect { get; private set; }

    /// <summary>The last frame as the game drew it, at the rendering resolution.</summary>
    public FrameImage CaptureFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        // A frame drawn into the window is drawn again into the target: the scene has not moved since.
        if (LastFrameDirect && _target.EnsureSize(Scene.Screen.Width, Scene.Screen.Height)) _renderer.Render(Scene, _target);
        return _target.Capture();
    }

    /// <summary>The window's framebuffer with the last frame in it (drawn once more, or presented once more).</summary>
    public FrameImage CaptureWindow()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Raylib.BeginDrawing();
        if (LastFrameDirect) _renderer.RenderToScreen(Scene, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        else Present();
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return FrameImage.FromImage(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
    }

    private void NoteFirstFrame()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        FirstFrameMilliseconds = (DateTime.Now - process.StartTime).TotalMilliseconds;
        // Sound: the device if there is one, otherwise silence and one line in the log. Opened once the first frame
        // is on screen (the first frame plays nothing), so the window does not wait for the sound system.
        using (StartupSteps.Time("audio")) _audio = RaylibAudioBackend.Install();
        StartupSteps.Done();
        Log.Info($"first frame on screen {FirstFrameMilliseconds.Value:0} ms after the start");
    }

    private void UpdateLayout(Scene scene)
    {
        int fbWidth = Raylib.GetRenderWidth(), fbHeight = Raylib.GetRenderHeight();
        _windowScale = Letterbox.WindowScale(fbWidth, fbHeight, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetWindowScaleDPI());
        if (fbWidth <= 0 || fbHeight <= 0) return; // minimised: keep the last layout
        // A window draws at its own size. The game's own resolution request (a phone's design size, asked for after
        // every resume) is not taken: a window is resized at will, and a frame held at the size of the moment the
        // focus came back would be scaled up, and shown portrait between bars once the window turned landscape.
        var (width, height) = RenderSize ?? (fbWidth, fbHeight);
        scene.Screen.Width = width;
        scene.Screen.Height = height;
        _letterbox = Letterbox.Fit(width, height, fbWidth, fbHeight);
        if (_letterbox.Scale > 0) scene.Screen.Dpi = 96f * Raylib.GetWindowScaleDPI().X / _letterbox.Scale;
    }

    private void Draw(Scene scene)
    {
        int fbWidth = Raylib.GetRenderWidth(), fbHeight = Raylib.GetRenderHeight();
        bool visible = !Raylib.IsWindowMinimized() && fbWidth > 0 && fbHeight > 0;
        // A frame the size of the window is drawn straight into it; any other is drawn into the target and scaled in.
        LastFrameDirect = visible && scene.Screen.Width == fbWidth && scene.Screen.Height == fbHeight;
        if (LastFrameDirect)
        {
            Raylib.BeginDrawing();
            _renderer.RenderToScreen(scene, fbWidth, fbHeight);
            Raylib.EndDrawing();
            return;
        }
        if (visible && _target.EnsureSize(scene.Screen.Width, scene.Screen.Height))
        {
            _renderer.Render(scene, _target);
        }
        // Drawing is also what polls the window's events, so it runs while minimised too.
        Raylib.BeginDrawing();
        if (visible) Present();
        Raylib.EndDrawing();
    }

    // Copies the render target into the framebuffer, in framebuffer pixels whatever the window's scaling.
    private void Present()
    {
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        if (!_target.IsLoaded) return;
        int fbWidth = Raylib.GetRenderWidth(), fbHeight = Raylib.GetRenderHeight();
        PixelSpace.Begin(fbWidth, fbHeight);
        var box = _letterbox;
        // Render textures are stored bottom row first: a negative source height turns it upright.
        var source = new Rectangle(0, 0, _target.Width, -_target.Height);
        Raylib.DrawTexturePro(_target.Texture.Texture, source, new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    private static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (mw <= 0 || mh <= 0) return;
        // Leave room for panels and the title bar.
        float scale = MathF.Min(1f, MathF.Min(mw * 0.9f / w, mh * 0.9f / h));
        if (scale >= 1f) return;
        int nw = Math.Max(1, (int)(w * scale)), nh = Math.Max(1, (int)(h * scale));
        Raylib.SetWindowSize(nw, nh);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (mw - nw) / 2, (int)origin.Y + (mh - nh) / 2);
    }

    /// <summary>
    /// Whether the window fills its monitor, without borders (the desktop's full screen: the display mode is
    /// left as it is, so switching is quick and other windows stay where they are). Leaving it brings the window
    /// back to its windowed place.
    /// </summary>
    public bool FullScreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        set
        {
            if (value == FullScreen) return;
            if (value) NoteWindowed();
            if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
            else Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>The window's placement as it would be kept now: its windowed place, and how it is shown.</summary>
    public WindowPlacement Placement
    {
        get
        {
            NoteWindowed();
            return new WindowPlacement(_windowed, FullScreen, !FullScreen && Raylib.IsWindowMaximized());
        }
    }

    // Notes where the window is while it is plainly windowed.
    private void NoteWindowed()
    {
        if (FullScreen || Raylib.IsWindowMinimized() || Raylib.IsWindowMaximized()) return;
        var at = Raylib.GetWindowPosition();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0) _windowed = new ScreenRect((int)at.X, (int)at.Y, w, h);
    }

    // Moves and sizes the new window to the kept placement, on the monitors there are now; the placement it took.
    private static WindowPlacement Place(WindowPlacement kept)
    {
        var monitors = new List<ScreenRect>();
        for (int i = 0, n = Raylib.GetMonitorCount(); i < n; i++)
        {
            var origin = Raylib.GetMonitorPosition(i);
            monitors.Add(new ScreenRect((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var placement = kept.ClampTo(monitors, MinWidth, MinHeight);
        var b = placement.Bounds;
        if (placement != kept) Log.Info($"window placement {kept.Bounds} moved to {b} to fit the monitors");
        if ((b.Width, b.Height) != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight())) Raylib.SetWindowSize(b.Width, b.Height);
        Raylib.SetWindowPosition(b.X, b.Y);
        return placement;
    }

    private const int MinWidth = 90, MinHeight = 160;

    /// <summary>Unloads everything the window drew with and closes it.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_options.PlacementFile != null && FrameCount > 0)
        {
            // A move or resize just before the close is taken in first.
            Raylib.PollInputEvents();
            Placement.Save(_options.PlacementFile);
        }
        if (_options.LogFrameTimes) Log.Info(_frameTimes.Summary());
        using (var process = System.Diagnostics.Process.GetCurrentProcess())
            Log.Info($"window closed after {FrameCount} frames ({DrawnFrames} drawn); peak memory {process.PeakWorkingSet64 / (1024 * 1024)} MiB");
        _renderer.Dispose();
        _target.Dispose();
        _audio?.Dispose();
        ButtonEvents.Uninstall();
        Raylib.CloseWindow();
        s_open = false;
    }
}
