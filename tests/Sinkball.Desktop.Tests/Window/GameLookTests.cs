/*
 * Checks the look of the shipped game through a real window: its pictures, fonts, frame paths and
 * holes. The tests hand a callback to the shared WindowFixture, whose host draws the scene; the
 * callback returns plain data (pixels, sizes, names), and most assertions are made on that
 * afterwards. NewGame resets the static engine state and must come before anything is read from
 * UIManager.Instance or LevelManager.Instance. Frames then advances the host, and captures are
 * taken only once some frames have run. Settings changed on the host are put back in a finally
 * block, since the host outlives the test.
 */
using System.Numerics;
using System.Reflection;
using Raylib_cs;
using Sinkball.Desktop.Rendering;
using Sinkball.Engine;
using EngineColor = Sinkball.Engine.Color;
using Image = Sinkball.Engine.Image;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>The real game scene drawn in the test window: its pictures, its fonts, and the two ways a frame reaches the window.</summary>
[Collection("Static")]
public sealed class GameLookTests
{
    private readonly WindowFixture _window;

    public GameLookTests(WindowFixture window) => _window = window;

    /// <summary>A fresh game scene on the shipped content (no publisher layer) at the test window's size.</summary>
    internal static Scene NewGame(int level = 1)
    {
        // The reset comes first, then the preferences and content root are set, and only then is
        // the scene created, so it starts from a new in-memory store and the shipped content
        // rather than from what an earlier test left in these statics.
        EngineState.ResetAll();
        Prefs.Store = new MemoryPreferences();
        Resources.ContentRoot = Resources.DefaultContentRoot();
        return GameApp.CreateScene(new GameStartOptions
        {
            StartLevel = level,
            Publisher = false,
            ScreenWidth = WindowFixture.Width,
            ScreenHeight = WindowFixture.Height,
        });
    }

    private static void Frames(WindowHost host, int n)
    {
        // RunFrame returning false fails the test at that frame, so a window that stops early is
        // not mistaken for a finished run.
        for (int i = 0; i < n; i++) Assert.True(host.RunFrame());
    }

    /// <summary>The picture paths the game's code names: its "Textures/..." constants, and a shop picture per skin of the table.</summary>
    private static List<string> PathsTheGameNames()
    {
        // Only constants are taken, because GetRawConstantValue throws for a field that is not a
        // literal. Values ending in a slash are prefixes to which a name is added later, so they
        // are not pictures themselves.
        var paths = typeof(GameApp).Assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Where(v => v.StartsWith("Textures/", StringComparison.Ordinal) && !v.EndsWith('/'))
            .ToList();
        // Two known paths prove that the reflection filter still finds something; with an empty
        // list the loops over paths would pass without checking a thing.
        Assert.Contains("Textures/UI/SoundOn", paths);
        Assert.Contains("Textures/UI/Hand", paths);
        // The header row is skipped, and the pattern takes only rows of exactly three fields,
        // using the middle one. A row "a,Lime,b" adds the shop prefix followed by "Lime"; a row
        // with another number of commas adds nothing.
        foreach (var line in File.ReadAllLines(Path.Combine(Resources.DefaultContentRoot(), "tables", "Skin.csv")).Skip(1))
            if (line.Split(',') is [_, var name, _]) paths.Add(Pictures.SkinItemPrefix + name);
        return paths;
    }

    [WindowFact]
    public void EveryPictureTheGameNamesIsDrawnAndHasAShape()
    {
        var paths = PathsTheGameNames();
        // Presence is checked for the whole list before any picture is read, so a failure names
        // all the missing paths at once.
        var missing = _window.Run(host => paths.Where(p => !host.Renderer.Pictures.Contains(p)).ToList());
        Assert.Empty(missing);
        var pictures = _window.Run(host => paths.Select(p => (p, host.Renderer.Pictures.Read(p))).ToList());
        foreach (var (path, picture) in pictures)
        {
            int opaque = 0, clear = 0;
            // Starting at 3 and stepping by 4 visits the alpha byte of each RGBA pixel. Alpha from
            // 1 to 250, as on smoothed edges, counts as neither solid nor clear, so the two counts
            // need not add up to the whole.
            for (int i = 3; i < picture.Rgba.Length; i += 4)
            {
                if (picture.Rgba[i] > 250) opaque++;
                else if (picture.Rgba[i] == 0) clear++;
            }
            // The tenth is an integer division: a 128 by 128 picture has 16384 pixels, so it needs
            // at least 1639 solid and 1639 clear ones.
            int all = picture.Width * picture.Height;
            // A shape on a clear ground: neither an empty picture nor a filled square.
            Assert.True(opaque > all / 10, $"{path}: only {opaque} of {all} pixels are solid");
            Assert.True(clear > all / 10, $"{path}: only {clear} of {all} pixels are clear");
        }
    }

    [WindowFact]
    public void TheHandPointsWithItsFingertipWhereTheGuidePlacesIt()
    {
        var hand = _window.Run(host => host.Renderer.Pictures.Read(Hud.HandSprite));
        // The topmost solid pixel is the fingertip; the guide puts the pivot (0.32, 0.04) of the picture on the launcher.
        for (int y = 0; y < hand.Height; y++)
        {
            for (int x = 0; x < hand.Width; x++)
            {
                // Rows are scanned from the top and each from the left, so the first pixel with
                // alpha 200 or more is the leftmost solid one of the highest row. The return after
                // the checks keeps lower pixels from being tested.
                if (hand.GetPixel(x, y).A < 200) continue;
                // The ranges lie evenly around the pivot: 0.32 plus or minus 0.06 across and 0.04
                // plus or minus 0.04 down. In a picture 100 pixels wide, a fingertip at x = 32
                // gives 0.32 and passes, while x = 40 fails.
                Assert.InRange(x / (float)hand.Width, 0.26f, 0.38f);
                Assert.InRange(y / (float)hand.Height, 0f, 0.08f);
                return;
            }
        }
        Assert.Fail("the hand picture is empty");
    }

    [WindowTheory]
    [InlineData("Cherry")]
    [InlineData("Lime")]
    [InlineData("Ember")]
    public void TheShopPictureOfASkinShowsItsBallInItsColour(string skin)
    {
        // No scene is created here, so the content root is set directly instead of through
        // NewGame.
        Resources.ContentRoot = Resources.DefaultContentRoot();
        var look = SkinLooks.Load()[skin];
        var picture = _window.Run(host => host.Renderer.Pictures.Read(Pictures.SkinItemPrefix + skin));
        var expected = Palette.Parse(look.Color, EngineColor.White);
        // Round: the corners are clear, the middle is solid and of the ball's colour (lit, so within a margin).
        Assert.Equal(0, picture.GetPixel(2, 2).A);
        // The sample lies a little right of and below the centre. Multiplying before dividing
        // keeps the integer result exact enough: a width of 128 gives 384 / 5 = 76.
        var (r, g, b, a) = picture.GetPixel(picture.Width * 3 / 5, picture.Height * 3 / 5);
        Assert.Equal(255, a);
        var lit = (R: r / 255f, G: g / 255f, B: b / 255f);
        // Each channel must be within 0.3 of the table's colour on its own. Where the expected
        // channel is 1, bytes from 179 upwards pass, so shading is tolerated but a different hue
        // is not.
        Assert.True(MathF.Abs(lit.R - expected.R) < 0.3f && MathF.Abs(lit.G - expected.G) < 0.3f && MathF.Abs(lit.B - expected.B) < 0.3f,
            $"{skin}: the ball shows ({r}, {g}, {b}) for {look.Color}");
    }

    [WindowFact]
    public void EveryScreenAndPanelDrawsWithoutAMissingPicture()
    {
        var (warnings, sprites) = _window.Run(host =>
        {
            var scene = NewGame();
            host.Scene = scene;
            Log.StartCapture();
            var seen = new HashSet<string>();
            // The frames run before the sprites are gathered, so the set holds what is active at
            // the end of each stop on the tour. Inactive images are left out, as they would prove
            // nothing about drawing.
            void Look(int frames)
            {
                Frames(host, frames);
                foreach (var image in scene.FindObjectsOfType<Image>())
                    if (image.Sprite != null && image.IsActiveAndEnabled) seen.Add(image.Sprite);
            }
            try
            {
                Frames(host, 2);
                var ui = UIManager.Instance;
                ui.OnBtnSettings();
                Look(2);
                // One press of each toggle is meant to bring up the "off" pictures, which the
                // assertions after the run look for.
                ui.OnBtnSound();
                ui.OnBtnVibration();
                Look(2);
                ui.OnBtnSkin();
                Look(2);
                ui.LevelPassed();
                ui.OnBtnNextLevel();
                Look(40);
                ui.LevelFailed();
                Look(2);
                DebugManager.Instance.ShowDebugPanel(true);
                Look(2);
                // The captured lines are put into a list before the finally block clears the
                // capture.
                return (Log.Captured().Where(l => l.Text.Contains("no picture")).ToList(), seen);
            }
            finally { Log.ClearCapture(); }
        });
        Assert.Empty(warnings);
        // No warnings would also be the result if the screens had never opened, so these checks
        // prove that the tour reached the settings, the coin display and the skin shop.
        Assert.Contains(UIManager.SoundOffSprite, sprites);
        Assert.Contains(UIManager.VibrationOffSprite, sprites);
        Assert.Contains(Hud.CoinSprite, sprites);
        Assert.Contains(sprites, s => s.StartsWith(Pictures.SkinItemPrefix, StringComparison.Ordinal));
    }

    [WindowFact]
    public void TextsUseTheTrueTypeFacesAndEveryCharacterTheInterfaceShowsIsInThem()
    {
        var (builtIn, files, missing) = _window.Run(host =>
        {
            var scene = NewGame();
            host.Scene = scene;
            Frames(host, 2);
            UIManager.Instance.OnBtnSkin();
            Frames(host, 2);
            var texts = new List<Text>();
            // Inactive objects are included, so the texts of screens that are not open are checked
            // as well.
            foreach (var root in scene.Roots) root.GetComponentsInChildren(includeInactive: true, texts);
            var painter = host.Renderer.Text;
            var missing = new List<string>();
            foreach (var text in texts)
            {
                foreach (float size in new[] { 20f, 50f, 110f })
                {
                    var font = painter.FontFor(size, text.Bold);
                    // Digits are added to each text so that they are checked even where its
                    // present value has none. Going by runes keeps a character outside the basic
                    // plane as one code point instead of two surrogates.
                    foreach (var rune in (text.Value + "0123456789").EnumerateRunes())
                    {
                        int index = Raylib.GetGlyphIndex(font, rune.Value);
                        unsafe
                        {
                            // GetGlyphIndex gives the index of a fallback glyph when the font
                            // lacks the character, so the glyph's own code point has to be
                            // compared. Glyphs is a raw pointer, hence the unsafe block.
                            if (font.Glyphs[index].Value != rune.Value) missing.Add($"'{rune}' of \"{text.Value}\" at {size}");
                        }
                    }
                }
            }
            return (painter.IsBuiltIn, painter.Files, missing);
        });
        Assert.False(builtIn, "no TrueType font was found");
        Assert.Empty(missing);
        // With fonts-dejavu-core (which the test setup installs) both DejaVu Sans faces are used.
        if (File.Exists("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"))
            Assert.Equal(("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"), files);
        Assert.NotEqual(files.Regular, files.Bold);
    }

    [WindowFact]
    public void AFrameDrawnStraightIntoTheWindowMatchesTheSameFrameDrawnIntoTheTarget()
    {
        var (direct, window, frame) = _window.Run(host =>
        {
            host.Scene = NewGame(23);
            Frames(host, 3);
            // The tuple is evaluated from left to right, so the flag is read before either capture
            // and tells how the third frame was drawn.
            return (host.LastFrameDirect, host.CaptureWindow(), host.CaptureFrame());
        });
        Assert.True(direct, "a frame of the window's size should be drawn straight into it");
        // Equal sizes are required before the loop, which uses one index for both pixel arrays.
        Assert.Equal((window.Width, window.Height), (frame.Width, frame.Height));
        Assert.True(frame.CountDistinctColors() > 500, "the frame looks blank");
        int differing = 0;
        for (int i = 0; i < frame.Rgba.Length; i += 4)
        {
            // The three colour differences are summed and alpha is left out. A pixel off by (4, 4,
            // 4) gives 12 and still matches; (5, 4, 4) gives 13 and counts as differing.
            int d = Math.Abs(frame.Rgba[i] - window.Rgba[i]) + Math.Abs(frame.Rgba[i + 1] - window.Rgba[i + 1]) + Math.Abs(frame.Rgba[i + 2] - window.Rgba[i + 2]);
            if (d > 12) differing++;
        }
        // The same picture (upright in both, the interface in both), up to rounding at a few edges.
        Assert.True(differing < frame.Width * frame.Height / 500, $"{differing} pixels differ");
    }

    [WindowTheory]
    [InlineData(1, RenderQuality.Low)]
    [InlineData(1, RenderQuality.High)]
    [InlineData(58, RenderQuality.Low)]
    [InlineData(58, RenderQuality.High)]
    public void TheFarSideOfEveryHoleShowsItsDarkWellNotWhatLiesBehindTheBoard(int level, RenderQuality quality)
    {
        var (frame, samples, background) = _window.Run(host =>
        {
            var scene = NewGame(level);
            host.Scene = scene;
            host.Quality = quality;
            try
            {
                Frames(host, 3);
                var camera = scene.MainCamera!;
                var eye = camera.Transform.Position;
                var points = new List<(Vector3 Screen, string What)>();
                foreach (var part in LevelManager.Instance.GetCurrentLevelModel()!.GameObject.GetComponentsInChildren<Part>())
                {
                    if (part.Type != PartType.Groovy) continue;
                    var centre = part.Transform.Position;
                    // Height is dropped so that the direction runs level, away from the eye. With
                    // the eye at (0, 10, -8) and the hole at (0, 0, 4) it is (0, 0, 1). An eye
                    // straight above a hole would leave a zero vector, which cannot be normalized.
                    var away = Vector3.Normalize(new Vector3(centre.X - eye.X, 0, centre.Z - eye.Z));
                    // Inside the opening (0.317 from the middle) towards its far edge, where the line of sight runs
                    // deepest under the board's top.
                    foreach (float r in new[] { 0.2f, 0.25f, 0.29f })
                        points.Add((scene.WorldToScreenPoint(centre + away * r), $"{part.Name}, {r} beyond its middle"));
                }
                return (host.CaptureFrame(), points, camera.Background);
            }
            finally { host.Quality = RenderQuality.Auto; }
        });
        // A level without such parts would otherwise pass with nothing sampled.
        Assert.NotEmpty(samples);
        foreach (var (p, what) in samples)
        {
            var (r, g, b, _) = frame.GetPixel((int)p.X, (int)p.Y);
            // The distance is the sum over three channels, from 0 to 765. Against a background of
            // (200, 220, 240), a well pixel of (40, 35, 50) is 160 + 185 + 190 = 535 away, and its
            // own sum of 125 is under the darkness limit of 240.
            int fromBackground = Math.Abs(r - (int)(background.R * 255)) + Math.Abs(g - (int)(background.G * 255)) + Math.Abs(b - (int)(background.B * 255));
            Assert.True(fromBackground > 200, $"level {level} ({quality}): {what} shows ({r}, {g}, {b}), the background through the board");
            Assert.True(r + g + b < 240, $"level {level} ({quality}): {what} shows ({r}, {g}, {b}), not the dark well");
        }
    }
}
