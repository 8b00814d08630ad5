using Sinkball.Desktop.Rendering;

namespace Sinkball.Desktop;

/// <summary>
/// Carries the player's desktop settings over to the window: the frame cap and the smoothing quality, on the first
/// frame and again whenever the settings card changes one (it counts each change in <see cref="PlayerSettings.Version"/>).
/// </summary>
internal sealed class WindowSettings
{
    private int _seen = -1;

    public void Apply(WindowHost window)
    {
        if (PlayerSettings.Version == _seen) return;
        _seen = PlayerSettings.Version;
        window.FrameCap = PlayerSettings.FrameCap;
        var quality = ToRender(PlayerSettings.Quality);
        // A new quality starts the automatic choice afresh: only a real change does that.
        if (window.Quality != quality) window.Quality = quality;
    }

    public static RenderQuality ToRender(QualitySetting quality) => quality switch
    {
        QualitySetting.Low => RenderQuality.Low,
        QualitySetting.High => RenderQuality.High,
        _ => RenderQuality.Auto,
    };

    public static QualitySetting FromRender(RenderQuality quality) => quality switch
    {
        RenderQuality.Low => QualitySetting.Low,
        RenderQuality.High => QualitySetting.High,
        _ => QualitySetting.Auto,
    };
}
