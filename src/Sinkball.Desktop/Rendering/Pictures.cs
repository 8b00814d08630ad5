using System.Buffers.Binary;
using System.Globalization;
using Raylib_cs;
using Sinkball.Engine;
using Image = Raylib_cs.Image;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// The interface's pictures by resource path ("Textures/UI/Coin"), each made the first time it is
/// asked for: the drawings of <see cref="PictureArt.All"/> (icons) and <see cref="ShopArt.All"/> (the skin
/// shop's titles and item backgrounds), and for each ball skin of the looks file a
/// picture of its ball ("Textures/Skin/Items/{name}") rendered with the board's own lighting shader, so
/// the shop shows the ball the board shows (made when the shop first shows it). What is made is kept
/// in the <see cref="AssetCache"/>, stamped with the build of the drawing code (and a skin's look), so
/// a later start reads it instead of drawing it again. A path with no picture gets a soft placeholder
/// and one line in the log. Needs raylib's graphics context for its whole life.
/// </summary>
public sealed unsafe class Pictures : IDisposable
{
    public const string SkinItemPrefix = "Textures/Skin/Items/";

    /// <summary>Pixels of a skin picture (twice the size the shop shows it at).</summary>
    public const int SkinPictureSize = 192;

    private const string PlaceholderName = "(placeholder)", DiscName = "(disc)";

    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Width, int Height, Action<SketchImage> Draw)> _drawings = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private readonly AssetCache _cache;
    private readonly SkinPictureMaker _skins;
    private bool _disposed;

    // The icons' pictures being made into the cache on other threads (see MakeAhead); waited for before the first is read.
    private Task? _ahead;

    /// <param name="ahead">The work of <see cref="MakeAhead"/> on the same cache, if it was started.</param>
    internal Pictures(LitShader shader, UnitMeshes meshes, Lighting lighting, AssetCache? cache = null, Task? ahead = null)
    {
        _cache = cache ?? AssetCache.None;
        _ahead = ahead;
        // Two loops, not a concatenation: the iterator over these tuples has no precompiled code and would be compiled at start.
        foreach (var (path, width, height, draw) in PictureArt.All) _drawings[path] = (width, height, draw);
        foreach (var (path, width, height, draw) in ShopArt.All) _drawings[path] = (width, height, draw);
        _drawings[PlaceholderName] = (128, 128, PictureArt.Placeholder);
        _drawings[DiscName] = (256, 256, PictureArt.Disc);
        _skins = new SkinPictureMaker(shader, meshes, lighting);
    }

    /// <summary>The paths that have a picture (made already or not).</summary>
    public IEnumerable<string> Paths =>
        _drawings.Keys.Where(p => p is not (PlaceholderName or DiscName)).Concat(_skins.Names.Select(n => SkinItemPrefix + n));

    /// <summary>A white disc with smooth edges (the corners of rounded rectangles).</summary>
    public Texture2D Disc => Get(DiscName);

    public Texture2D Placeholder => Get(PlaceholderName);

    /// <summary>How many pictures have been made or read so far (the rest are made when first asked for).</summary>
    public int MadeCount => _textures.Count;

    /// <summary>
    /// The picture at <paramref name="path"/>, made now if it has not been yet; false (and one log line
    /// per path) when there is none. A skin picture not made yet (see <see cref="MakeReady"/>) shows the
    /// placeholder for this call: it is rendered, which cannot happen in the middle of drawing a frame.
    /// </summary>
    public bool TryGet(string path, out Texture2D texture)
    {
        if (_textures.TryGetValue(path, out texture)) return true;
        if (_drawings.ContainsKey(path))
        {
            texture = Get(path);
            return true;
        }
        texture = Placeholder;
        if (_skins.Has(SkinName(path))) return false;
        if (_reported.Add(path)) Log.Warning($"no picture for '{path}'; drawing a placeholder");
        return false;
    }

    /// <summary>Makes the picture at <paramref name="path"/> if it has one and it is not made yet. Call it outside drawing (skin pictures are rendered).</summary>
    public void MakeReady(string path)
    {
        if (_textures.ContainsKey(path)) return;
        if (_drawings.ContainsKey(path)) Get(path);
        else if (SkinName(path) is { } skin && _skins.Has(skin)) _textures[path] = MakeSkin(skin);
    }

    /// <summary>
    /// <see cref="MakeReady(string)"/> for each of <paramref name="paths"/>: the drawn pictures not made yet have their
    /// pixels read from the cache or drawn side by side, then are uploaded in turn. Call it outside drawing.
    /// </summary>
    public void MakeReady(List<string> paths)
    {
        List<string>? missing = null;
        foreach (var path in paths)
            if (!_textures.ContainsKey(path) && _drawings.ContainsKey(path) && !(missing ??= new()).Contains(path)) missing.Add(path);
        if (missing is { Count: > 1 }) MakeSideBySide(missing);
        foreach (var path in paths) MakeReady(path);
    }

    // Apart from MakeReady: the lambda's captured list would otherwise be allocated at every call, drawn or not.
    private void MakeSideBySide(List<string> missing)
    {
        var images = new Image[missing.Count];
        Parallel.For(0, missing.Count, i => images[i] = Make(missing[i]));
        for (int i = 0; i < missing.Count; i++) _textures[missing[i]] = Upload(images[i]);
    }

    public bool Contains(string path) => _textures.ContainsKey(path) || _drawings.ContainsKey(path) || _skins.Has(SkinName(path));

    /// <summary>A copy of one picture's pixels (tests look at them); made first if need be.</summary>
    public FrameImage Read(string path)
    {
        MakeReady(path);
        var texture = _textures.TryGetValue(path, out var t) ? t : Placeholder;
        var image = Raylib.LoadImageFromTexture(texture);
        try { return FrameImage.FromImage(image); }
        finally { Raylib.UnloadImage(image); }
    }

    private static string? SkinName(string path) => path.StartsWith(SkinItemPrefix, StringComparison.Ordinal) ? path[SkinItemPrefix.Length..] : null;

    // A drawn picture: from the cache, else drawn (and kept there).
    private Texture2D Get(string path)
    {
        if (_textures.TryGetValue(path, out var texture)) return texture;
        texture = Upload(Make(path));
        _textures[path] = texture;
        return texture;
    }

    // A drawn picture's pixels with their levels, from the cache, else drawn (and kept there); no graphics context needed.
    private Image Make(string path)
    {
        if (Interlocked.Exchange(ref _ahead, null) is { } ahead) WaitQuietly(ahead);
        var (width, height, draw) = _drawings[path];
        var (name, key) = CacheEntry(path, width, height);
        var image = Decode(_cache.Read(name, key), width, height);
        if (image.Data == null) image = Draw(_cache, name, key, width, height, draw);
        return image;
    }

    private static (string Name, byte[] Key) CacheEntry(string path, int width, int height) =>
        ("picture " + path, AssetCache.Key("picture", AssetCache.CodeVersion, path, Size(width), Size(height)));

    private static Image Draw(AssetCache cache, string name, byte[] key, int width, int height, Action<SketchImage> draw)
    {
        using var sketch = new SketchImage(width, height);
        draw(sketch);
        var image = sketch.ToImage();
        ImageLevels.Generate(ref image);
        cache.Write(name, key, Encode(image));
        return image;
    }

    /// <summary>
    /// Draws into <paramref name="cache"/>, side by side on other threads, the icons' pictures (and the rounded
    /// corners' disc) it does not hold yet, which the first frames show: they need no graphics context, so a window
    /// starts this while it opens, and its first frame reads them as from a cache kept from an earlier run. Nothing
    /// is done without a cache folder. Pass the task to the <see cref="Pictures"/> made on the same cache.
    /// </summary>
    internal static Task MakeAhead(AssetCache cache)
    {
        if (cache.Directory == null) return Task.CompletedTask;
        return Task.Run(() =>
        {
            var icons = PictureArt.All;
            // By index: a loop over the tuples themselves has no precompiled code and would be compiled here.
            Parallel.For(0, icons.Length + 1, i =>
            {
                var (path, width, height, draw) = i < icons.Length ? icons[i] : (DiscName, 256, 256, PictureArt.Disc);
                var (name, key) = CacheEntry(path, width, height);
                // Read whole, as the frame will: a file gone bad is told in the log (and made again) here.
                if (cache.Read(name, key) != null) return;
                Raylib.UnloadImage(Draw(cache, name, key, width, height, draw));
            });
        });
    }

    // A failure ahead is met again, and reported, when the picture is made here.
    private static void WaitQuietly(Task task)
    {
        try { task.Wait(); }
        catch (AggregateException) { }
    }

    private Texture2D MakeSkin(string skin)
    {
        var look = _skins.Look(skin);
        var key = AssetCache.Key("skin picture", AssetCache.CodeVersion, Size(SkinPictureSize), look.Name, look.Color, look.Accent,
            look.Pattern.ToString(), look.Gloss.ToString("R", CultureInfo.InvariantCulture), look.Glow.ToString("R", CultureInfo.InvariantCulture));
        string name = "skin picture " + skin;
        var image = Decode(_cache.Read(name, key), SkinPictureSize, SkinPictureSize);
        if (image.Data == null)
        {
            image = _skins.Render(look, SkinPictureSize);
            ImageLevels.Generate(ref image);
            _cache.Write(name, key, Encode(image));
        }
        return Upload(image);
    }

    private static string Size(int n) => n.ToString(CultureInfo.InvariantCulture);

    // A cached picture: width, height and levels, then the RGBA pixels of every level.
    private static byte[] Encode(Image image)
    {
        int pixels = ImageLevels.Bytes(image.Width, image.Height, image.Format, image.Mipmaps);
        var bytes = new byte[12 + pixels];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, image.Width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), image.Height);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), image.Mipmaps);
        new ReadOnlySpan<byte>(image.Data, pixels).CopyTo(bytes.AsSpan(12));
        return bytes;
    }

    // The cached picture, or an empty image when there is none of the expected size.
    private static Image Decode(ReadOnlyMemory<byte>? cached, int width, int height)
    {
        if (cached is not { } memory || memory.Length < 12) return default;
        var bytes = memory.Span;
        int mipmaps = BinaryPrimitives.ReadInt32LittleEndian(bytes[8..]);
        if (BinaryPrimitives.ReadInt32LittleEndian(bytes) != width || BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]) != height ||
            mipmaps is <= 0 or > 15)
            return default;
        int pixels = ImageLevels.Bytes(width, height, PixelFormat.UncompressedR8G8B8A8, mipmaps);
        if (bytes.Length != 12 + pixels) return default;
        var data = (byte*)Raylib.MemAlloc((uint)pixels);
        bytes[12..].CopyTo(new Span<byte>(data, pixels));
        return new Image { Data = data, Width = width, Height = height, Mipmaps = mipmaps, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    // Levels made here, on the CPU: no mipmap generation on the GPU.
    private static Texture2D Upload(Image image)
    {
        try
        {
            ImageLevels.Generate(ref image);
            var texture = ImageLevels.Upload(image);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Files still being written into the cache are finished before the program goes on to end.
        if (Interlocked.Exchange(ref _ahead, null) is { } ahead) WaitQuietly(ahead);
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
        _skins.Dispose();
    }
}
