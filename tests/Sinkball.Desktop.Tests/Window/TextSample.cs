using System.Numerics;
using Raylib_cs;
using Sinkball.Desktop.Rendering;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>A line of text drawn at each of several sizes, outlined as the board's counts are, from one atlas (then disposed).</summary>
internal static class TextSample
{
    public static FrameImage Draw(FontAtlas atlas, string text, float[] sizes, int width, int height)
    {
        using var target = new RenderTarget();
        target.EnsureSize(width, height);
        try
        {
            Raylib.BeginTextureMode(target.Texture);
            Raylib.ClearBackground(new Raylib_cs.Color(20, 30, 60, 255));
            float y = 0;
            foreach (float size in sizes)
            {
                atlas.DrawLine(text, new Vector2(3.25f, y + 1.5f), size, new Raylib_cs.Color(0, 0, 0, 90));
                atlas.DrawLine(text, new Vector2(2f, y), size, Raylib_cs.Color.White);
                y += size * 0.95f;
            }
            Raylib.EndTextureMode();
            return target.Capture();
        }
        finally { atlas.Dispose(); }
    }
}
