/*
 * Runs the icons command in-process against a temporary folder and judges it by its exit code, its
 * output and the files it leaves. The success test reads each picture back through raylib and
 * samples a few pixels at places given as fractions of the size, so the same checks serve every
 * theme size. The failure test blocks the target folder and expects a single error line. xUnit
 * makes a new instance for each test, so the two never share a folder.
 */
using Raylib_cs;
using Sinkball.Desktop.Rendering;

namespace Sinkball.Desktop.Tests;

/// <summary>The game's icon as the install writes it: every theme size, a real picture, its corners clear.</summary>
[Collection("Static")]
public sealed class GameIconTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sinkball-icons-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static FrameImage Read(string path)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            // raylib reports a failed load as an empty image instead of throwing, so the width is
            // what tells.
            Assert.True(image.Width > 0, $"{path} is not a picture");
            // Converts in place, so the image unloaded below is the converted one.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return FrameImage.FromImage(image);
        }
        finally { Raylib.UnloadImage(image); }
    }

    [Fact]
    public void TheIconsCommandWritesEachThemeSizeAsATileWithClearCornersAndTheHoleInIt()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The callback's 99 differs from both exit codes expected in this class, so it cannot pass
        // for the command's own result.
        int code = Program.Invoke(Program.CreateRootCommand(_ => 99, ["icons", _dir]), ["icons", _dir],
            new System.CommandLine.InvocationConfiguration { Output = output, Error = error });
        Assert.True(code == 0, error.ToString());
        var listed = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // One path per line, in the order of ThemeSizes.
        Assert.Equal(GameIcon.ThemeSizes.Select(n => Path.Combine(_dir, $"{n}x{n}", "apps", "sinkball.png")), listed);
        foreach (int n in GameIcon.ThemeSizes)
        {
            var icon = Read(Path.Combine(_dir, $"{n}x{n}", "apps", "sinkball.png"));
            Assert.Equal((n, n), (icon.Width, icon.Height));
            // The tile's round corners leave the picture's corners see-through; its middle is solid.
            foreach (var (x, y) in new[] { (0, 0), (n - 1, 0), (0, n - 1), (n - 1, n - 1) })
                Assert.True(icon.GetPixel(x, y).A == 0, $"{n}px: corner ({x},{y}) is not clear");
            // The hole lies right of and below the centre: at 64 pixels this samples (40, 42).
            var hole = icon.GetPixel((int)(0.63f * n), (int)(0.66f * n));
            Assert.True(hole.A == 255 && hole.R < 80 && hole.G < 80, $"{n}px: no dark hole in the middle ({hole})");
            // Near the top right but inside the rounded corner: (54, 9) at 64 pixels.
            var tile = icon.GetPixel((int)(0.85f * n), (int)(0.15f * n));
            Assert.True(tile.A == 255 && tile.B > 200 && tile.R < 120, $"{n}px: the tile is not blue ({tile})");
            Assert.True(icon.CountDistinctColors() > 4, $"{n}px: a flat picture");
        }
    }

    [Fact]
    public void AFolderThatCannotBeMadeIsOneErrorLine()
    {
        string blocked = Path.Combine(_dir, "taken");
        // A file already holding the name makes creating the folder fail.
        File.WriteAllText(blocked, "a file where the folder would go");
        var error = new StringWriter();
        int code = Program.Invoke(Program.CreateRootCommand(_ => 99, ["icons", blocked]), ["icons", blocked],
            new System.CommandLine.InvocationConfiguration { Output = new StringWriter(), Error = error });
        Assert.Equal(1, code);
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: cannot write the icons into " + blocked, line);
    }
}
