using System.Diagnostics;
using Raylib_cs;
using Sinkball.Desktop.Rendering;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>
/// The real program in a window, driven by a script as a player would play level 1 to its win: the
/// shots of the main, playing and passed screens must each show a picture (not a blank or a flat
/// frame) and differ from one another.
/// </summary>
// Raylib is not made for calls from two threads at once: these run apart from the window tests.
[Collection("Static")]
public sealed class GameInWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("sinkball-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (int Code, string Out, string Err) RunGame(string script, params string[] args)
    {
        using var game = new GameProcess(_dir, script, args);
        return game.Finish();
    }

    private unsafe FrameImage LoadPng(string path)
    {
        // Why the run ended without it, if it did: the end of its log.
        Assert.True(File.Exists(path), $"{path} was not written; the log ends:\n{string.Join('\n', LogTail(15))}");
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0, $"{path} is not a picture");
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            return FrameImage.FromImage(image);
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Share of pixels whose colour differs clearly between two pictures of one size.</summary>
    private static double Difference(FrameImage a, FrameImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differing = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
        {
            int d = Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]);
            if (d > 24) differing++;
        }
        return differing / (double)(a.Width * a.Height);
    }

    [WindowFact]
    public void LevelOneIsPlayedToItsWinWithShotsOfEachScreen()
    {
        string main = Path.Combine(_dir, "main.png"), playing = Path.Combine(_dir, "playing.png"), passed = Path.Combine(_dir, "passed.png");
        var (code, output, errors) = RunGame($"""
            # The board as a player first sees it.
            expect screen main
            expect status Idle
            shot {main}
            tap-launcher 0
            expect screen playing
            shot {playing}
            wait 3
            expect status LevelPassed
            expect screen passed
            state
            shot {passed}
            """, "--size", "720x1280", "--level", "1");
        Assert.True(code == 0, $"exit {code}\n{errors}");
        Assert.Contains("\"screen\":\"passed\"", output);

        var shots = new[] { LoadPng(main), LoadPng(playing), LoadPng(passed) };
        foreach (var shot in shots)
        {
            Assert.Equal((720, 1280), (shot.Width, shot.Height));
            int colours = shot.CountDistinctColors();
            Assert.True(colours > 500, $"only {colours} colours: the shot looks blank");
        }
        // The screens differ in their buttons and titles (and the ball), not just in noise.
        Assert.True(Difference(shots[0], shots[1]) > 0.005, "the main and playing screens look the same");
        Assert.True(Difference(shots[1], shots[2]) > 0.01, "the playing and passed screens look the same");
        Assert.True(Difference(shots[0], shots[2]) > 0.01, "the main and passed screens look the same");
        Assert.DoesNotContain("no picture for", errors);
    }

    [WindowTheory]
    [InlineData("TERM", "opening")]
    [InlineData("INT", "opening")]
    [InlineData("HUP", "opening")]
    [InlineData("TERM", "waiting")]
    [InlineData("INT", "waiting")]
    [InlineData("HUP", "waiting")]
    public void A_signal_during_a_script_in_the_window_ends_the_run_cleanly(string signal, string when)
    {
        using var game = new GameProcess(_dir, "state\nwait 600\n", ["--size", "360x640", "--level", "1"]);
        string log = Path.Combine(_dir, "data", "log.txt");
        if (when == "opening")
        {
            // The board is built beside the opening window, after the signals are taken: the signal comes while
            // the window may still be opening.
            var clock = Stopwatch.StartNew();
            while (!LogSays(log, "parts count") && clock.Elapsed < TimeSpan.FromSeconds(60)) Thread.Sleep(5);
            Assert.True(LogSays(log, "parts count"), "the board was not built within a minute");
        }
        else
        {
            // The script's first line is written from the window, before the script waits.
            string? state = game.NextLine(TimeSpan.FromSeconds(60));
            Assert.True(state != null && state.Contains("\"screen\":\"main\""), $"the script did not start in the window: {state}");
        }

        game.Signal(signal);

        // Closed as when done: exit 0, no error, and the window's closing line last in the log, well before the wait ends.
        var (code, _, errors) = game.Finish();
        Assert.True(code == 0, $"exit {code}\n{errors}");
        Assert.DoesNotContain(errors.Split('\n'), l => l.StartsWith("error", StringComparison.Ordinal));
        Assert.Matches(@"window closed after \d+ frames", File.ReadLines(log).Last());
    }

    private static bool LogSays(string log, string text)
    {
        try { return File.Exists(log) && File.ReadAllText(log).Contains(text, StringComparison.Ordinal); }
        catch (IOException) { return false; }
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void AWindowOfAnotherSizeShowsTheGameAtThatSize(int width, int height)
    {
        string shot = Path.Combine(_dir, "shot.png");
        var (code, _, errors) = RunGame($"shot {shot}\n", "--size", $"{width}x{height}", "--level", "23");
        Assert.True(code == 0, $"exit {code}\n{errors}");
        var image = LoadPng(shot);
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.True(image.CountDistinctColors() > 500, "the shot looks blank");
        // Drawn at the window's size: no letterbox bars of black down the sides or along the edges.
        foreach (var (x, y) in new[] { (0, height / 2), (width - 1, height / 2), (width / 2, 0), (width / 2, height - 1) })
        {
            var (r, g, b, _) = image.GetPixel(x, y);
            Assert.True(r + g + b > 60, $"({x}, {y}) is black: the frame does not fill the window");
        }
    }

    [WindowFact]
    public void InDebugModeRaylibsLinesAreLoggedWithTheirArguments()
    {
        var (code, _, errors) = RunGame("wait 0.2\n", "--size", "360x640", "--level", "1", "--debug");
        Assert.True(code == 0, $"exit {code}\n{errors}");
        var lines = LastRunLog().Split('\n');
        // The renderer's line is read for the quality choice as well: both show the driver's name.
        string quality = Assert.Single(lines, l => l.Contains("quality auto: ", StringComparison.Ordinal));
        string renderer = Assert.Single(lines, l => l.Contains("raylib:     > Renderer: ", StringComparison.Ordinal));
        string name = renderer[(renderer.IndexOf("Renderer: ", StringComparison.Ordinal) + "Renderer: ".Length)..].Trim();
        Assert.DoesNotContain("(null)", name);
        Assert.Contains(name, quality);
        Assert.DoesNotContain(lines, l => l.Contains("raylib:", StringComparison.Ordinal) && l.Contains("(null)", StringComparison.Ordinal));
    }

    private IEnumerable<string> LogTail(int lines)
    {
        string log = Path.Combine(_dir, "data", "log.txt");
        return File.Exists(log) ? File.ReadLines(log).TakeLast(lines) : ["(no log.txt)"];
    }

    private string LogText() => File.ReadAllText(Path.Combine(_dir, "data", "log.txt"));

    // The part of log.txt the last run wrote (from its first start-up line).
    private string LastRunLog()
    {
        string log = LogText();
        return log[log.LastIndexOf("start-up: command line", StringComparison.Ordinal)..];
    }

    [WindowFact]
    public void AStartReadsThePicturesAndFontsTheFirstOneMadeAndMakesAgainThoseThatWentBad()
    {
        string first = Path.Combine(_dir, "first.png"), later = Path.Combine(_dir, "later.png");
        var (code, _, errors) = RunGame($"shot {first}\n", "--size", "720x1280", "--level", "1");
        Assert.True(code == 0, $"exit {code}\n{errors}");
        string cache = Path.Combine(_dir, "data", "cache");
        var files = Directory.GetFiles(cache).Select(Path.GetFileName).ToList();
        Assert.Contains("picture_Textures_UI_Coin.bin", files);
        Assert.Contains(files, f => f!.StartsWith("font_", StringComparison.Ordinal));
        // Skin pictures wait until the shop shows them.
        Assert.DoesNotContain(files, f => f!.StartsWith("skin_picture", StringComparison.Ordinal));

        // One line per start-up step, each with its time.
        string log = LastRunLog();
        foreach (var step in new[] { "runtime", "command line", "preferences", "scene", "window", "renderer", "first frame" })
            Assert.Single(log.Split('\n'), l => l.Contains($"start-up: {step} ", StringComparison.Ordinal) && l.Contains(" ms"));

        // A picture cut short, a font atlas with a byte changed, and one left by an older build of the drawing code.
        string coin = Path.Combine(cache, "picture_Textures_UI_Coin.bin"), settings = Path.Combine(cache, "picture_Textures_UI_Settings.bin");
        File.WriteAllBytes(coin, File.ReadAllBytes(coin)[..1000]);
        string font = Directory.GetFiles(cache, "font_*_64.bin").First();
        var bytes = File.ReadAllBytes(font);
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(font, bytes);
        var stale = File.ReadAllBytes(settings);
        stale[10] ^= 0x01;
        File.WriteAllBytes(settings, stale);

        (code, _, errors) = RunGame($"shot {later}\n", "--size", "720x1280", "--level", "1");
        Assert.True(code == 0, $"exit {code}\n{errors}");
        log = LastRunLog();
        Assert.Contains("the cached picture Textures/UI/Coin is broken", log);
        Assert.Contains("the cached picture Textures/UI/Settings was made from something that has changed", log);
        Assert.Contains($"the cached {Path.GetFileNameWithoutExtension(font).Replace('_', ' ')} is broken", log);
        // The same picture as the first start's, which drew everything.
        Assert.True(Difference(LoadPng(first), LoadPng(later)) < 0.001, "the start from the cache looks different");

        // Made again and written back: the next start reads them all. With --fps the frame times come at exit.
        (code, _, errors) = RunGame("wait 1.5\n", "--size", "720x1280", "--level", "1", "--fps");
        Assert.True(code == 0, $"exit {code}\n{errors}");
        log = LastRunLog();
        Assert.DoesNotContain("making it again", log);
        Assert.Matches(@"frame median \d+\.\d\d ms, p95 \d+\.\d\d ms over [1-9]\d* frames", log);
    }

    [WindowTheory]
    [InlineData(360, 1400)]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void TheBackgroundFillsAWindowOfAnyShapeWithNoEdgeOfTheTable(int width, int height)
    {
        string shot = Path.Combine(_dir, "shape.png");
        var (code, _, errors) = RunGame($"shot {shot}\n", "--size", $"{width}x{height}", "--level", "23");
        Assert.True(code == 0, $"exit {code}\n{errors}");
        var image = LoadPng(shot);
        // Down a column between the top row of the interface (the chapter's name under the level's ends at an eighth
        // of the height) and the board: the colour changes smoothly, with no step where a table ends and the clear
        // colour begins.
        int x = width * 3 / 5;
        for (int y = height / 8; y < height * 3 / 10; y++)
        {
            var (r0, g0, b0, _) = image.GetPixel(x, y);
            var (r1, g1, b1, _) = image.GetPixel(x, y + 1);
            int step = Math.Abs(r0 - r1) + Math.Abs(g0 - g1) + Math.Abs(b0 - b1);
            Assert.True(step <= 8, $"a step of {step} between rows {y} and {y + 1} at x = {x}");
        }
    }
}
