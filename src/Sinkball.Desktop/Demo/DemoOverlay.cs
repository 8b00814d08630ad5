/*
 * Draws a title bar across the full screen width on each GUI pass and, if enabled, a frame rate
 * taken from a smoothed frame time.
 */
using Sinkball.Engine;
using EngineColor = Sinkball.Engine.Color;

namespace Sinkball.Desktop.Demo;

/// <summary>The demo's immediate-mode overlay: a title box and, when asked, the frame rate.</summary>
internal sealed class DemoOverlay : Component
{
    public bool ShowFps;
    private float _smoothedDelta = 1f / 60f;
    private int _shownFps = -1;
    private string _fpsText = "";

    public static readonly GuiRect TitleRect = new(0, 0, 400, 56);

    protected override void OnGui(Gui gui)
    {
        gui.Box(TitleRect with { Width = gui.ScreenWidth }, "Sinkball backend demo", EngineColor.FromHex(0x1F2A44, 0.85f), EngineColor.White, 28f);
        if (!ShowFps) return;
        float dt = Time.UnscaledDeltaTime;
        // Moves a tenth of the way to the new frame time: from 1/60 s, one 1/30 s frame gives
        // 0.0183 s, shown as 55.
        if (dt > 0) _smoothedDelta += (dt - _smoothedDelta) * 0.1f;
        int fps = (int)MathF.Round(1f / _smoothedDelta);
        // The text is formatted again only when the rounded number changes; the initial -1 forces
        // the first one.
        if (fps != _shownFps)
        {
            _shownFps = fps;
            _fpsText = $"{fps} FPS";
        }
        gui.Label(new GuiRect(12, 64, 200, 36), _fpsText, EngineColor.Black, 24f);
    }
}
