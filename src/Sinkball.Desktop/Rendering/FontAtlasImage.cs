using System.Buffers.Binary;
using Raylib_cs;

namespace Sinkball.Desktop.Rendering;

/// <summary>
/// One face rasterised at one size, before it is uploaded: the atlas picture (the glyphs' coverage, one byte a
/// pixel: their colour is white throughout) and each glyph's place in it, rasterised by raylib's font loading and packed
/// here, or read back from the <see cref="AssetCache"/>. Making one takes most of a start-up's font time; reading one takes
/// a few milliseconds. Needs no graphics context until <see cref="Upload"/>.
/// </summary>
internal sealed unsafe class FontAtlasImage : IDisposable
{
    // The padding round each glyph (raylib's own for a TrueType atlas), and the clear rows kept below the glyphs of an
    // atlas or of its top rows: wider than any level the atlas is drawn at reads past a glyph.
    private const int GlyphPadding = 4;
    private const int Margin = 4 * GlyphPadding;
    // The places of glyphs are kept modulo this many pixels (see Pack).
    private const int Phase = 8;
    private const string FormatVersion = "font atlas 3";

    /// <summary>The glyphs packed first, in the atlas's top rows: the launchers' counts on the board (see <see cref="TopRows"/>).</summary>
    public const string FirstText = "0123456789";

    private readonly record struct Glyph(int Value, int OffsetX, int OffsetY, int AdvanceX, Rectangle Rec);

    private readonly Glyph[] _glyphs;
    private Image _image;

    private FontAtlasImage(int baseSize, Glyph[] glyphs, Image image)
    {
        BaseSize = baseSize;
        _glyphs = glyphs;
        _image = image;
    }

    public int BaseSize { get; }
    public int GlyphCount => _glyphs.Length;
    public int Width => _image.Width;
    public int Height => _image.Height;

    /// <summary>What a cached atlas of <paramref name="size"/> pixels of a font is made from (the font file's bytes, the glyphs, raylib's rasteriser).</summary>
    public static byte[] Key(byte[] fontFile, int size, int[] codepoints) =>
        AssetCache.Key(FormatVersion, Raylib.RAYLIB_VERSION, Convert.ToHexString(AssetCache.Hash(fontFile)),
            size.ToString(System.Globalization.CultureInfo.InvariantCulture), string.Join(',', codepoints));

    /// <summary>The cache's name for the atlas of the font at <paramref name="path"/> at <paramref name="size"/> pixels.</summary>
    public static string Name(string path, int size) => $"font {Path.GetFileNameWithoutExtension(path)} {size}";

    /// <summary>
    /// The atlas from the cache when it holds it whole under <paramref name="key"/>, else made from the font file (read
    /// only then) and kept there under the file's key as it is now; null when the file is no font raylib can read.
    /// </summary>
    public static FontAtlasImage? Load(string path, Func<byte[]> fontFile, int size, int[] codepoints, AssetCache cache, byte[] key)
    {
        string name = Name(path, size);
        if (cache.Read(name, key) is { } bytes && Deserialize(bytes.Span) is { } cached) return cached;
        var file = fontFile();
        var made = Make(file, size, codepoints);
        if (made != null) cache.Write(name, Key(file, size, codepoints), made.Serialize());
        return made;
    }

    /// <summary>
    /// Rasterises the glyphs with raylib's font loading and packs them (see <see cref="Pack"/>); null when the file is
    /// not a font.
    /// </summary>
    public static FontAtlasImage? Make(byte[] fontFile, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = fontFile)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(data, fontFile.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        try
        {
            var sizes = new (int Width, int Height)[codepoints.Length];
            for (int i = 0; i < sizes.Length; i++)
            {
                var picture = glyphs[i].Image;
                if (picture.Data != null && picture.Format != PixelFormat.UncompressedGrayscale) return null;
                sizes[i] = picture.Data == null ? (0, 0) : (picture.Width, picture.Height);
            }
            var first = new bool[codepoints.Length];
            for (int i = 0; i < first.Length; i++) first[i] = FirstText.Contains((char)glyphs[i].Value);
            var (width, height, places) = Pack(sizes, first);
            var coverage = (byte*)Raylib.MemAlloc((uint)(width * height));
            var list = new Glyph[codepoints.Length];
            for (int i = 0; i < list.Length; i++)
            {
                var (w, h) = sizes[i];
                var (x, y) = places[i];
                var source = (byte*)glyphs[i].Image.Data;
                for (int row = 0; row < h; row++)
                    Buffer.MemoryCopy(source + (long)row * w, coverage + (long)(y + row) * width + x, w, w);
                list[i] = new Glyph(glyphs[i].Value, glyphs[i].OffsetX, glyphs[i].OffsetY, glyphs[i].AdvanceX, new Rectangle(x, y, w, h));
            }
            var image = new Image { Data = coverage, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            ImageLevels.Generate(ref image);
            return new FontAtlasImage(size, list, image);
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }

    /// <summary>
    /// Where each glyph's picture of <paramref name="sizes"/> goes in an atlas, <see cref="GlyphPadding"/> clear round
    /// each: on shelves, each glyph on the first shelf it fits (as tall as the shelf's first glyph, room left at its
    /// end), the glyphs marked <paramref name="first"/> first, on the first shelf (the top rows <see cref="TopRows"/>
    /// cuts out), then the others tallest first. The atlas is a power of two wide and high, the smallest that holds
    /// them with a margin of <see cref="Margin"/> below the last shelf (text drawn small reads that far past a glyph),
    /// no higher than wide when that costs no more. Packed by height the glyphs take about two thirds of the rows of
    /// raylib's own packing (one after another in rows as high as the font), so at 128 pixels the bold face fits in
    /// 1024 rows rather than 2048.
    /// <para>Each glyph keeps the place modulo <see cref="Phase"/> it has in raylib's packing at the same width (its
    /// rows start every size + 8 pixels, a multiple of 8 at <see cref="TextPainter.AtlasSizes"/>): the smaller levels
    /// of the picture, made by filtering, then hold the same texels round each glyph, and text is drawn as from
    /// raylib's atlas (within a level or two of 255 at the edges, where texture coordinates of other sizes round
    /// differently; placed anywhere, edges came out up to 44 levels apart).</para>
    /// </summary>
    internal static (int Width, int Height, (int X, int Y)[] Places) Pack((int Width, int Height)[] sizes, bool[] first)
    {
        var order = Enumerable.Range(0, sizes.Length)
            .OrderByDescending(i => first[i])
            .ThenByDescending(i => first[i] ? 0 : sizes[i].Height)
            .ToArray();
        int widest = 1;
        foreach (var (w, _) in sizes) widest = Math.Max(widest, w + 2 * GlyphPadding + Phase);
        (int Width, int Height, (int X, int Y)[] Places) best = default;
        var phases = new int[sizes.Length];
        for (int width = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)widest); width <= 16384; width *= 2)
        {
            // raylib's rows: a glyph starts a new row when it and its padding do not fit before the end.
            int rowX = GlyphPadding;
            for (int i = 0; i < sizes.Length; i++)
            {
                if (rowX >= width - sizes[i].Width - 2 * GlyphPadding) rowX = GlyphPadding;
                phases[i] = rowX % Phase;
                rowX += sizes[i].Width + 2 * GlyphPadding;
            }
            var places = new (int X, int Y)[sizes.Length];
            var shelves = new List<(int Top, int Height, int Used)>();
            int bottom = 0;
            foreach (int i in order)
            {
                int w = sizes[i].Width, h = (sizes[i].Height + 2 * GlyphPadding + Phase - 1) / Phase * Phase, phase = phases[i];
                int Gap(int used) => ((phase - used - GlyphPadding) % Phase + Phase) % Phase;
                int s = shelves.FindIndex(f => f.Height >= h && f.Used + Gap(f.Used) + w + 2 * GlyphPadding <= width);
                if (s < 0)
                {
                    shelves.Add((bottom, h, 0));
                    bottom += h;
                    s = shelves.Count - 1;
                }
                var shelf = shelves[s];
                int x = shelf.Used + Gap(shelf.Used) + GlyphPadding;
                places[i] = (x, shelf.Top + GlyphPadding);
                shelves[s] = shelf with { Used = x + w + GlyphPadding };
            }
            int height = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(bottom + Margin));
            if (height > 16384) continue;
            long area = (long)width * height, bestArea = (long)best.Width * best.Height;
            if (best.Places == null || area < bestArea || (area == bestArea && best.Height > best.Width)) best = (width, height, places);
            if (height <= width) break;
        }
        return best.Places != null ? best : throw new InvalidOperationException("the glyphs do not fit in an atlas of 16384 pixels a side");
    }

    /// <summary>
    /// The atlas as a raylib font: its texture with mipmaps (so text drawn below the atlas size stays
    /// smooth), and glyph tables in raylib's memory, so <c>UnloadFont</c> frees it as any other font.
    /// Needs the graphics context.
    /// </summary>
    public Font Upload()
    {
        var texture = CoverageTexture.Upload(_image);
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = _glyphs.Length,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(_glyphs.Length * sizeof(GlyphInfo))),
            Recs = (Rectangle*)Raylib.MemAlloc((uint)(_glyphs.Length * sizeof(Rectangle))),
        };
        for (int i = 0; i < _glyphs.Length; i++)
        {
            var g = _glyphs[i];
            // MemAlloc clears: each glyph's own picture stays empty (text is drawn from the atlas).
            font.Glyphs[i].Value = g.Value;
            font.Glyphs[i].OffsetX = g.OffsetX;
            font.Glyphs[i].OffsetY = g.OffsetY;
            font.Glyphs[i].AdvanceX = g.AdvanceX;
            font.Recs[i] = g.Rec;
        }
        return font;
    }

    /// <summary>
    /// The atlas's top rows that hold every glyph of <paramref name="text"/>, at every level, with only the glyphs that
    /// lie in them; null when they are not at most a quarter of the atlas. Their number is a power of two, as the
    /// atlas's height is, so a glyph's place is the same fraction of either texture and text drawn from them samples
    /// the same texels; below the glyphs they keep a margin wider than any level the atlas is drawn at reads past a
    /// glyph, and are cleared from there, as the atlas is empty below its last glyph.
    /// </summary>
    public FontAtlasImage? TopRows(string text)
    {
        const int margin = Margin;
        int bottom = 0;
        foreach (char c in text)
        {
            int i = 0;
            while (i < _glyphs.Length && _glyphs[i].Value != c) i++;
            if (i == _glyphs.Length) return null;
            bottom = Math.Max(bottom, (int)MathF.Ceiling(_glyphs[i].Rec.Y + _glyphs[i].Rec.Height) + margin);
        }
        int rows = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(bottom, 1));
        if (rows * 4 > _image.Height || !System.Numerics.BitOperations.IsPow2(_image.Height)) return null;
        int width = _image.Width, height = _image.Height, levels = _image.Mipmaps;
        var data = (byte*)Raylib.MemAlloc((uint)ImageLevels.Bytes(width, rows, _image.Format, levels));
        byte* from = (byte*)_image.Data, to = data;
        for (int level = 0; level < levels; level++)
        {
            int w = Math.Max(1, width >> level), h = Math.Max(1, height >> level), kept = Math.Max(1, rows >> level);
            int used = Math.Min(kept, (bottom >> level) + 1);
            Buffer.MemoryCopy(from, to, (long)w * used, (long)w * used);
            new Span<byte>(to + (long)w * used, w * (kept - used)).Clear();
            from += (long)w * h;
            to += (long)w * kept;
        }
        var glyphs = Array.FindAll(_glyphs, g => g.Rec.Y + g.Rec.Height + margin <= bottom);
        return new FontAtlasImage(BaseSize, glyphs, new Image { Data = data, Width = width, Height = rows, Mipmaps = levels, Format = _image.Format });
    }

    /// <summary>Each glyph's codepoint and its rectangle in the atlas (tests look at them).</summary>
    internal IEnumerable<(int Value, Rectangle Rec)> Places => _glyphs.Select(g => (g.Value, g.Rec));

    internal ReadOnlySpan<byte> Pixels => new(_image.Data, ImageLevels.Bytes(_image.Width, _image.Height, _image.Format, _image.Mipmaps));

    // Layout: base size, glyph count, then per glyph value, offsets, advance and rectangle, then the picture's
    // width, height, number of levels and the coverage of its pixels, level after level. Little-endian throughout.
    internal byte[] Serialize()
    {
        int pixels = ImageLevels.Bytes(_image.Width, _image.Height, _image.Format, _image.Mipmaps);
        var bytes = new byte[8 + _glyphs.Length * 32 + 12 + pixels];
        var span = bytes.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, BaseSize);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], _glyphs.Length);
        int at = 8;
        foreach (var g in _glyphs)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[at..], g.Value);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 4)..], g.OffsetX);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 8)..], g.OffsetY);
            BinaryPrimitives.WriteInt32LittleEndian(span[(at + 12)..], g.AdvanceX);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 16)..], g.Rec.X);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 20)..], g.Rec.Y);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 24)..], g.Rec.Width);
            BinaryPrimitives.WriteSingleLittleEndian(span[(at + 28)..], g.Rec.Height);
            at += 32;
        }
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], _image.Width);
        BinaryPrimitives.WriteInt32LittleEndian(span[(at + 4)..], _image.Height);
        BinaryPrimitives.WriteInt32LittleEndian(span[(at + 8)..], _image.Mipmaps);
        new ReadOnlySpan<byte>(_image.Data, pixels).CopyTo(span[(at + 12)..]);
        return bytes;
    }

    /// <summary>An atlas from <see cref="Serialize"/>'s bytes; null when they do not hold one.</summary>
    internal static FontAtlasImage? Deserialize(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 8) return null;
        int baseSize = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes[4..]);
        if (baseSize <= 0 || count <= 0 || count > (bytes.Length - 20) / 32) return null;
        var glyphs = new Glyph[count];
        int at = 8;
        for (int i = 0; i < count; i++, at += 32)
        {
            glyphs[i] = new Glyph(
                BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]),
                BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 4)..]),
                BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 8)..]),
                BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 12)..]),
                new Rectangle(
                    BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 16)..]),
                    BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 20)..]),
                    BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 24)..]),
                    BinaryPrimitives.ReadSingleLittleEndian(bytes[(at + 28)..])));
        }
        int width = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
        int height = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 4)..]);
        int mipmaps = BinaryPrimitives.ReadInt32LittleEndian(bytes[(at + 8)..]);
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384 || mipmaps is <= 0 or > 15) return null;
        int pixels = ImageLevels.Bytes(width, height, PixelFormat.UncompressedGrayscale, mipmaps);
        if (bytes.Length - at - 12 != pixels) return null;
        var data = (byte*)Raylib.MemAlloc((uint)pixels);
        bytes.Slice(at + 12, pixels).CopyTo(new Span<byte>(data, pixels));
        return new FontAtlasImage(baseSize, glyphs, new Image { Data = data, Width = width, Height = height, Mipmaps = mipmaps, Format = PixelFormat.UncompressedGrayscale });
    }

    public void Dispose()
    {
        if (_image.Data == null) return;
        Raylib.UnloadImage(_image);
        _image = default;
    }
}
