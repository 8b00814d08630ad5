/*
 * Brings up the display's states in a running game and compares screen rectangles: widgets against
 * the window, each other, the projected board, the banner and the frame-rate strip. States
 * supplies the screens for the tests that walk through them all, Overlap decides collisions, and
 * Path names the offending widget in failure messages. Most tests repeat over several window
 * shapes, wide and narrow, because the layout follows the window. The harnesses work through
 * static managers, hence the "Static" collection, and pop-ups left by one state must be closed
 * before the next is shown.
 */
using System.Numerics;
using Sinkball.Engine;

/// <summary>Where the display's widgets are: on screen at any window shape, apart from each other, and off the board.</summary>
[Collection("Static")]
public sealed class HudLayoutTests
{
    /// <summary>
    /// Tells which widgets can catch a tap: active buttons and input fields, and images whose
    /// RaycastTarget is on. Anything else, such as a text, gives false and may lie over the board.
    /// </summary>
    private static bool TakesPointer(Widget w) =>
        w.IsActiveAndEnabled && w switch
        {
            Button or InputField => true,
            Image image => image.RaycastTarget,
            _ => false,
        };

    /// <summary>
    /// Each entry pairs a name for failure messages with the action that shows the state. The
    /// passed and failed entries do not reset first, so they build on the entry before them: passed
    /// follows playing, and failed follows passed. Keep that in mind when reordering or adding
    /// entries.
    /// </summary>
    private static List<(string state, Action<GameHarness> show)> States() =>
    [
        ("main with settings", h => { h.Ui.Reset(); h.Ui.settingsUI!.SetActive(true); }),
        ("playing", h => { h.Ui.Reset(); h.Ui.StartGame(); }),
        ("passed", h => h.Ui.LevelPassed()),
        ("failed", h => h.Ui.LevelFailed()),
        ("skin panel", h => { h.Ui.Reset(); h.Ui.OnBtnSkin(); }),
        ("debug panel", h => { h.Ui.Reset(); DebugManager.Instance.ShowDebugPanel(true); }),
    ];

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(900, 1950)]
    [InlineData(480, 1280)]
    [InlineData(1280, 720)]
    [InlineData(600, 600)]
    public void Every_widget_of_every_screen_stays_on_screen_and_its_buttons_do_not_overlap(int width, int height)
    {
        var h = new GameHarness(startLevel: 2);
        // A window resized after start: the display follows on the next frame.
        h.Scene.Screen.Width = width;
        h.Scene.Screen.Height = height;
        h.Host.Step();
        foreach (var (state, show) in States())
        {
            // The skin and debug panels are closed here by hand, because an entry only opens its
            // own screen. The step that follows lets the closing take effect before the next state
            // is shown.
            DebugManager.Instance.ShowDebugPanel(false);
            PanelManager.Instance.DestroyPanel(UIManager.SkinPanelName);
            h.Host.Step();
            show(h);
            h.Host.Step();
            var widgets = h.Scene.FindObjectsOfType<Widget>().Where(w => w is not Canvas && w.IsActiveAndEnabled).ToList();
            foreach (var w in widgets)
            {
                // What a mask clips away (the shop's other pages) is not on screen to begin with.
                var r = RectMask.ClipOf(w) is { } clip ? RectMask.Intersect(w.DrawRect, clip) : w.DrawRect;
                // A masked widget with nothing left inside its mask is skipped; an unmasked one is
                // checked even when its size is zero.
                if (RectMask.ClipOf(w) != null && (r.Width <= 0 || r.Height <= 0)) continue;
                // Half a pixel of slack on each side absorbs rounding: in a 720 wide window a
                // right edge at 720.5 passes and one at 721 fails.
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                    $"{width}x{height} {state}: {Path(w)} at {r} leaves the screen");
            }
            // Only buttons that name a handler and whose centre is not masked away take part, so
            // shop items on a hidden page cannot collide with visible ones.
            var buttons = widgets.OfType<Button>().Where(b => b.HandlerName != "" && !RectMask.Hides(b, b.ScreenCenter)).ToList();
            // The inner loop starts at i + 1, so each pair is compared once and no button is
            // compared with itself.
            for (int i = 0; i < buttons.Count; i++)
                for (int j = i + 1; j < buttons.Count; j++)
                    Assert.False(Overlap(buttons[i].ScreenRect, buttons[j].ScreenRect), $"{width}x{height} {state}: {Path(buttons[i])} overlaps {Path(buttons[j])}");
            // Text fits its box at one glyph per half a font size, a generous width for capitals.
            foreach (var text in widgets.OfType<Text>())
                Assert.True(text.Value.Length * text.FontSize * 0.55f <= text.Rect.Width + 1, $"{state}: '{text.Value}' is too long for {Path(text)}");
        }
    }

    [Fact]
    public void The_bottom_row_keeps_clear_of_the_banner()
    {
        var h = new GameHarness(startLevel: 2);
        h.Ui.StartGame();
        h.Host.Step();
        // The banner is asked for at 720 by 1280, so the harness's own screen has to be that size
        // for the comparison to mean anything.
        var banner = HollamerNS.HollamerEditorBanner.Rect(720, 1280);
        var skip = h.FindButton("OnBtnSkipLevel")!;
        // Y grows downwards, so the button's lower edge must end at least 8 pixels above the
        // banner's top; with a banner starting at 1180 it may reach 1172.
        Assert.True(skip.ScreenRect.Y + skip.ScreenRect.Height <= banner.Y - 8);
    }

    [Fact]
    public void No_control_of_the_main_or_playing_screen_lies_over_any_shipped_board()
    {
        var h = new GameHarness(startLevel: 1);
        int n = LevelManager.Instance.levelDict.Count;
        // Relies on the levels being numbered from 1 up to the count without gaps.
        for (int level = 1; level <= n; level++)
        {
            LevelManager.Instance.CreateLevel(level);
            h.Host.Step();
            var cam = h.Scene.MainCamera!;
            var board = new List<UiRect>();
            foreach (var part in h.Model.GameObject.GetComponentsInChildren<Part>())
            {
                var c = part.Transform.Position;
                // A launcher stands up from the board, so its top at 1.4 is projected too. For
                // other parts both heights are 0, which yields each corner twice and leaves the
                // minimum and maximum unchanged.
                float top = part.Type == PartType.Shooter ? 1.4f : 0f;
                // Two x offsets, two z offsets and two heights give eight points around the part's
                // centre, which are projected to screen pixels for the current camera.
                var corners = (from dx in new[] { -0.5f, 0.5f } from dz in new[] { -0.5f, 0.5f } from y in new[] { 0f, top }
                               select cam.WorldToScreenPoint(c + new Vector3(dx, y, dz), 720, 1280)).ToList();
                // The cell becomes the upright rectangle around those points. It can be larger
                // than the slanted shape it encloses, so the check is on the strict side.
                board.Add(new UiRect(corners.Min(p => p.X), corners.Min(p => p.Y), corners.Max(p => p.X) - corners.Min(p => p.X), corners.Max(p => p.Y) - corners.Min(p => p.Y)));
            }
            // Reset brings up the main screen and StartGame the playing one. The board was
            // measured beforehand and is not moved by either.
            foreach (var show in new Action[] { h.Ui.Reset, h.Ui.StartGame })
            {
                show();
                foreach (var w in h.Scene.FindObjectsOfType<Widget>().Where(TakesPointer))
                    foreach (var cell in board)
                        Assert.False(Overlap(w.ScreenRect, cell), $"level {level}: {Path(w)} lies over the board");
            }
        }
    }

    [Theory]
    [InlineData("the skin button", true)]
    [InlineData("the level label", false)]
    [InlineData("the coin counter", false)]
    [InlineData("the board", false)]
    [InlineData("an empty corner", false)]
    public void A_tap_starts_the_level_unless_it_selects_a_control(string where, bool staysIdle)
    {
        var h = new GameHarness(startLevel: 2);
        // The empty corner has no arm of its own and uses the default point, as would a misspelt
        // label in the test data.
        var point = where switch
        {
            "the skin button" => h.FindButton("OnBtnSkin")!.ScreenCenter,
            "the level label" => h.Ui.levelText!.ScreenCenter,
            "the coin counter" => h.Ui.coinImage!.ScreenCenter,
            "the board" => LevelSolver.LauncherScreenPoint(h.Scene, h.Model.Shooters[1]),
            _ => new Vector2(710, 700),
        };
        h.Scene.Input.FeedPointerDown(point);
        h.Host.Step();
        // The level stays idle exactly when the press selected something, so selection and status
        // are checked against the same flag, before the pointer is released.
        Assert.Equal(staysIdle, h.Scene.EventSystem.CurrentSelectedGameObject != null);
        Assert.Equal(staysIdle ? GameStatus.Idle : GameStatus.Playing, h.Status);
        h.Scene.Input.FeedPointerUp(point);
        h.Host.Step();
        // After the release, launcher 1 has fired only if it was the target, so one tap on the
        // board both starts the level and shoots.
        Assert.Equal(where == "the board", h.Model.Shooters[1].IsShooted);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(480, 1280)]
    public void The_level_caption_and_the_coin_pill_share_the_top_row_without_overlap(int width, int height)
    {
        var h = new GameHarness(startLevel: 1, screenWidth: width, screenHeight: height);
        // The settings button belongs to the main screen and the restart button to the playing
        // one. The caption has to clear both, whichever is showing.
        var corners = new[] { h.Ui.mainUI!.Transform.Find("SettingsButton")!, h.Ui.playingUI!.Transform.Find("RestartButton")! }
            .Select(t => t.GameObject.GetComponent<Widget>()!).ToList();
        // The pill is the parent of the coin icon, so its rectangle takes in the icon and the
        // count together.
        var pill = h.Ui.coinImage!.Transform.Parent!.GameObject.GetComponent<Widget>()!;
        // The values grow in digits, and each caption length meets each count length, 25 pairs in
        // one harness; both texts at their longest is the tightest case.
        foreach (int level in new[] { 1, 99, 100, 123456, 9999999 })
            foreach (int coins in new[] { 0, 10, 1234, 99999, 999999999 })
            {
                // The level number is set directly and no board is built for it, since only the
                // caption's length matters here.
                GameManager.currentLevel = level;
                h.Ui.UpdateLevelUI();
                h.Ui.UpdateCoin(coins, false);
                h.Host.Step();
                string what = $"{width}x{height}, level {level}, {coins} coins";
                var caption = h.Ui.levelText!.ScreenRect;
                var coinBox = pill.ScreenRect;
                Assert.False(Overlap(caption, coinBox), $"{what}: the caption {caption} runs into the pill {coinBox}");
                foreach (var corner in corners)
                    Assert.False(Overlap(caption, corner.ScreenRect), $"{what}: the caption {caption} runs into {corner.Name}");
                Assert.True(coinBox.X + coinBox.Width <= width && caption.X >= 0, $"{what}: the row leaves the screen");
                // The text boxes hold their text at no less than half its size (the renderer draws it smaller to fit).
                Assert.True(caption.Width >= HudKit.TextWidth(h.Ui.levelText.Value, h.Ui.levelText.FontSize) * pill.Canvas!.Scale / 2, $"{what}: no room for the caption");
                // TextWidth is in canvas units and Scale turns it into pixels. A text 200 units
                // wide at scale 0.75 takes 150 pixels, so its box needs at least 75.
                Assert.True(h.Ui.coinText!.ScreenRect.Width >= HudKit.TextWidth(h.Ui.coinText.Value, h.Ui.coinText.FontSize) * pill.Canvas.Scale / 2, $"{what}: no room for the count");
                // A short caption stays in the middle of the screen.
                if (level < 100 && coins < 1000) Assert.Equal(width / 2f, caption.X + caption.Width / 2, 1);
            }
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void The_frame_rate_strip_runs_along_the_top_edge_above_every_widget_of_the_display(int width, int height)
    {
        var h = new GameHarness(startLevel: 1, showFps: true, screenWidth: width, screenHeight: height);
        foreach (var (state, show) in States())
        {
            DebugManager.Instance.ShowDebugPanel(false);
            PanelManager.Instance.DestroyPanel(UIManager.SkinPanelName);
            h.Host.Step();
            show(h);
            h.Host.Step();
            // Commands are listed in drawing order, so a higher index means drawn later and
            // therefore on top.
            var commands = h.Scene.Gui.Commands;
            // The strip is recognised by its exact rectangle, from the top left corner across the
            // full width, so a strip that is shifted or too short is not found and gives -1.
            int strip = commands.ToList().FindIndex(c => c.Kind == GuiCommandKind.Box && c.Rect == new GuiRect(0, 0, width, ShowFPS.StripHeight));
            int label = commands.ToList().FindIndex(c => c.Kind == GuiCommandKind.Label && c.Text.StartsWith("FPS: "));
            Assert.True(strip >= 0 && label > strip, $"{state}: the label is not drawn over a strip along the top edge");
            // The background must be partly see-through: strong enough to read the label on, but
            // not opaque.
            Assert.InRange(commands[strip].Background.A, 0.3f, 0.8f);
            foreach (var w in h.Scene.FindObjectsOfType<Widget>().Where(w => w is not Canvas && w.IsActiveAndEnabled))
            {
                var r = w.DrawRect;
                // A widget with no area, or one wholly above the top edge, cannot lie under the
                // strip and is passed over.
                if (r.Width <= 0 || r.Height <= 0 || r.Y + r.Height <= 0) continue;
                // A pop-up's backdrop dims the whole screen, the strip's part too, and the layers under the pop-ups
                // are bare groups that draw nothing; what a pop-up shows keeps below the strip.
                if (IsBackdrop(w) || w.GetType() == typeof(Widget)) continue;
                Assert.True(r.Y >= ShowFPS.StripHeight - 0.5f, $"{width}x{height} {state}: {Path(w)} at {r} lies under the strip");
            }
        }
    }

    [Theory]
    [InlineData(720, 1280, "skin shop")]
    [InlineData(1280, 720, "skin shop")]
    [InlineData(540, 960, "skin shop")]
    [InlineData(720, 1280, "debug panel")]
    [InlineData(1280, 720, "debug panel")]
    [InlineData(540, 960, "debug panel")]
    public void With_the_frame_rate_strip_a_pop_up_card_lies_below_the_moved_top_row_within_the_display_area(int width, int height, string popup)
    {
        // This one flag chooses the harness mode, the button to press and the card to look for.
        // Debug mode must be off for the shop and on for the debug panel, since it decides what
        // the settings button opens.
        bool shop = popup == "skin shop";
        var h = new GameHarness(startLevel: 1, debug: !shop, showFps: true, screenWidth: width, screenHeight: height);
        h.Run(0.5f);
        // Opened as a player opens them: the skin button, or in debug mode the settings button.
        h.Press(shop ? nameof(UIManager.OnBtnSkin) : nameof(UIManager.OnBtnSettings));
        h.Run(0.2f);
        var holder = shop ? PanelManager.Instance.AllPanels[UIManager.SkinPanelName] : DebugManager.Instance.m_debugPanel!;
        // Single throws if no image, or more than one, carries the expected name, so a renamed
        // card fails here and not in the measurements below.
        var card = holder.GetComponentsInChildren<Image>().Single(i => i.Name == (shop ? "Panel" : "Card"));
        Assert.True(card.IsActiveAndEnabled, $"the {popup} shows no card");
        var r = card.ScreenRect;
        string what = $"{width}x{height}: the {popup}'s card at {r}";

        // The row is the caption, the whole coin pill and the settings button; the card has to
        // start below the lowest of them.
        var topRow = new Widget[] { h.Ui.levelText!, h.Ui.coinImage!.Transform.Parent!.GameObject.GetComponent<Widget>()!, h.Ui.mainUI!.Transform.Find("SettingsButton")!.GameObject.GetComponent<Widget>()! };
        foreach (var w in topRow)
        {
            Assert.True(w.ScreenRect.Y >= ShowFPS.StripHeight - 0.5f, $"{width}x{height}: {w.Name} is not below the strip");
            Assert.True(r.Y >= w.ScreenRect.Y + w.ScreenRect.Height, $"{what} cuts through {w.Name} at {w.ScreenRect}");
        }
        // The safe area is read from the scene's only CanvasFit. The card must stay inside it,
        // with half a pixel of slack at the bottom edge alone.
        var area = h.Scene.FindObjectsOfType<CanvasFit>().Single().safeArea!.ScreenRect;
        Assert.True(r.Y >= area.Y && r.Y + r.Height <= area.Y + area.Height + 0.5f && r.X >= area.X && r.X + r.Width <= area.X + area.Width,
            $"{what} leaves the display's area {area}");
        Assert.True(r.Y + r.Height <= HollamerNS.HollamerEditorBanner.Rect(width, height).Y + 0.5f, $"{what} runs into the banner");
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void A_fake_video_shows_its_buttons_whole_under_the_frame_rate_strip_and_its_exit_closes_it(int width, int height)
    {
        var h = new GameHarness(startLevel: 1, showFps: true, screenWidth: width, screenHeight: height);
        h.Run(0.5f);
        h.Press(nameof(UIManager.OnBtnSkin));
        h.Run(0.5f);
        // The free-diamond button sits in the skin panel, which is why that panel is opened first;
        // pressing it starts the rewarded video.
        h.Press(nameof(SkinPanel.OnBtnFreeDiamond));
        h.Run(0.5f);
        Assert.True(HollamerNS.HollamerEditorAdOverlay.IsShowingAd);
        var commands = h.Scene.Gui.Commands.ToList();
        int ad = commands.FindIndex(c => c.Kind == GuiCommandKind.Box && c.Text.StartsWith("showing reward", StringComparison.Ordinal));
        int strip = commands.FindIndex(c => c.Kind == GuiCommandKind.Box && c.Rect == ShowFPS.StripRect(width));
        // The ad must be found at all, and the strip must come later in the list, which means it
        // is painted over the ad.
        Assert.True(ad >= 0 && strip > ad, "the frame-rate strip is not drawn over the fake ad");
        var buttons = commands.Where(c => c.Kind == GuiCommandKind.Button).ToList();
        // Fixes both the number and the order of the buttons; the checks below rely on index 0
        // being clickAd and index 1 being exitAd.
        Assert.Equal(["clickAd", "exitAd"], buttons.Select(b => b.Text));
        foreach (var b in buttons)
            Assert.True(b.Rect.X >= 0 && b.Rect.Y >= ShowFPS.StripHeight && b.Rect.X + b.Rect.Width <= width && b.Rect.Y + b.Rect.Height <= height,
                $"{width}x{height}: {b.Text} at {b.Rect} is not whole on screen below the strip");
        Assert.True(buttons[0].Rect.Y + buttons[0].Rect.Height <= buttons[1].Rect.Y, "the two buttons overlap");
        // The tap goes to the rectangle that was actually drawn, so this also shows that the
        // visible button is the one that reacts.
        var exit = buttons[1].Rect;
        h.Tap(new Vector2(exit.X + exit.Width / 2, exit.Y + exit.Height / 2));
        h.Run(0.1f);
        Assert.False(HollamerNS.HollamerEditorAdOverlay.IsShowingAd);
    }

    /// <summary>
    /// True for a blocker button itself and for its direct children; only one level up is looked
    /// at, so deeper descendants do not count.
    /// </summary>
    private static bool IsBackdrop(Widget w) =>
        w is Button { IsBlocker: true } || w.Transform.Parent?.GameObject.GetComponent<Button>() is { IsBlocker: true };

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: one spanning 0
    /// to 10 and one starting at 10 fail the test 10 &lt; 10.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private static string Path(Component c)
    {
        var names = new List<string>();
        // Walks from the component up to the root and puts each name in front, so the path reads
        // from the root down.
        for (var t = c.Transform; t != null; t = t.Parent) names.Insert(0, t.GameObject.Name);
        return string.Join("/", names);
    }
}
