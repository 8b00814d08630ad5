using Sinkball.Engine;

/// <summary>
/// Keeps the counts on a board's launchers one size on the screen. A count is drawn facing the camera at a size
/// that falls off with its depth, so on a large board the far launchers' counts came out at a fraction of the near
/// row's. Each count is made as much larger as it lies deeper than the nearest one, so every count on the board
/// shows at the nearest count's size (never smaller than <see cref="Size"/>).
/// </summary>
public sealed class CountSize : Component
{
    /// <summary>A count's height in world units at the depth of the board's nearest count.</summary>
    public const float Size = 0.48f;

    protected override void Start() => Fit();

    protected override void Update() => Fit();

    public void Fit()
    {
        var model = GetComponent<LevelModel>();
        var camera = Scene.MainCamera;
        if (model == null || camera == null) return;
        // Every frame: by index, as a foreach over the list's interface would allocate its enumerator.
        var shooters = model.Shooters;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < shooters.Count; i++)
            if (shooters[i].ballCountText is { } text) nearest = MathF.Min(nearest, Depth(text));
        if (!(nearest > camera.NearClip) || float.IsInfinity(nearest)) return;
        for (int i = 0; i < shooters.Count; i++)
            if (shooters[i].ballCountText is { } text) text.Size = Size * MathF.Max(1f, Depth(text) / nearest);

        // The depth the renderer divides a world text's size by (the screen's shape does not change it).
        float Depth(TextMesh text) => camera.WorldToScreenPoint(text.Transform.Position, 1, 1).Z;
    }
}
