using System.Runtime.InteropServices;
using Raylib_cs;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// Framebuffers of our own with a colour texture and a depth texture (raylib's render textures keep their depth in a
/// renderbuffer that cannot be read or copied from), and copies between two of them: OpenGL's framebuffer blit, which
/// between two framebuffers of one size and the same formats copies the memory as it is, colour and depth, with no
/// shading. Needs raylib's graphics context.
/// </summary>
internal static class Framebuffers
{
    private const uint GlFramebuffer = 0x8D40, GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000, GlDepthBufferBit = 0x100;

    /// <summary>
    /// Makes <paramref name="target"/> a framebuffer of <paramref name="width"/> × <paramref name="height"/> with an RGBA
    /// colour texture and, with <paramref name="withDepth"/>, a depth texture, unless it is one of that size already
    /// (one of another size is destroyed first); true when it was made now.
    /// </summary>
    public static bool Ensure(ref RenderTexture2D target, int width, int height, bool withDepth, string what)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return false;
        Destroy(ref target);
        target = Create(width, height, withDepth, what);
        return true;
    }

    private static unsafe RenderTexture2D Create(int width, int height, bool withDepth, string what)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) throw new InvalidOperationException($"could not create the {what}'s framebuffer");
        Rlgl.EnableFramebuffer(fbo);
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        uint depth = withDepth ? Rlgl.LoadTextureDepth(width, height, false) : 0;
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (withDepth) Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = withDepth ? new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 } : default,
        };
        if (!complete)
        {
            Destroy(ref target);
            throw new InvalidOperationException($"the {what}'s {width}x{height} framebuffer is incomplete");
        }
        return target;
    }

    public static void Destroy(ref RenderTexture2D target)
    {
        if (target.Id == 0) return;
        Rlgl.UnloadTexture(target.Texture.Id);
        if (target.Depth.Id != 0) Rlgl.UnloadTexture(target.Depth.Id);
        Rlgl.UnloadFramebuffer(target.Id);
        target = default;
    }

    /// <summary>
    /// Copies the whole of framebuffer <paramref name="from"/> into <paramref name="to"/> (0: the window's), pixel for
    /// pixel at the same place, colour and, with <paramref name="depth"/>, depth (which needs the same depth format on
    /// both: two made with a depth texture here). Leaves <paramref name="to"/> bound for drawing and reading.
    /// </summary>
    public static void Copy(uint from, uint to, int width, int height, bool depth)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, from);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, to);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlColorBufferBit | (depth ? GlDepthBufferBit : 0));
        Rlgl.BindFramebuffer(GlFramebuffer, to);
    }

    // raylib's binding of this call in our Raylib-cs takes no arguments; the library's own takes the rectangles and the mask.
    [DllImport(Rlgl.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
