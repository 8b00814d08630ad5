namespace Sinkball.Engine;

/// <summary>Something whose opacity a fade tween can drive (images, texts, mesh colours).</summary>
public interface IFadeable
{
    float Alpha { get; set; }
}
