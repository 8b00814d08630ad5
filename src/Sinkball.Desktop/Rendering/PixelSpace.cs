using Raylib_cs;

namespace Sinkball.Desktop.Rendering;

/// <summary>Sets up 2D drawing in framebuffer pixels, origin top left, whatever the window's scaling.</summary>
internal static class PixelSpace
{
    public static void Begin(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }
}
