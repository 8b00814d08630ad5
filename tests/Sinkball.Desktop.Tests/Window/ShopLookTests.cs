using System.Numerics;
using Sinkball.Engine;
using Image = Sinkball.Engine.Image;

namespace Sinkball.Desktop.Tests.Window;

/// <summary>
/// The skin shop drawn in the test window, with the pointer fed to the scene before each window frame (where the
/// program's scripts feed theirs): the pages clipped to their window while they slide, and the draw's highlight.
/// </summary>
[Collection("Static")]
public sealed class ShopLookTests
{
    private readonly WindowFixture _window;

    public ShopLookTests(WindowFixture window) => _window = window;

    /// <summary>The game with 150 coins and its shop open, in the window.</summary>
    internal static SkinPanel OpenShop(WindowHost host)
    {
        EngineState.ResetAll();
        Prefs.Store = new MemoryPreferences();
        Prefs.SetInt("Coin_Amount", 150);
        Resources.ContentRoot = Resources.DefaultContentRoot();
        host.Scene = GameApp.CreateScene(new GameStartOptions
        {
            StartLevel = 1, Publisher = false, ScreenWidth = WindowFixture.Width, ScreenHeight = WindowFixture.Height,
        });
        Frames(host, 2);
        Tap(host, host.Scene.FindObjectsOfType<Button>().Single(b => b.HandlerName == nameof(UIManager.OnBtnSkin)).ScreenCenter);
        Frames(host, 2);
        return host.Scene.FindObjectOfType<SkinPanel>()!;
    }

    /// <summary>Runs window frames, calling <paramref name="feed"/> with the frame's index before each step.</summary>
    private static void Frames(WindowHost host, int n, Action<InputState, int>? feed = null)
    {
        int i = 0;
        void Feed(WindowHost h) => feed?.Invoke(h.Scene.Input, i);
        host.BeforeStep += Feed;
        try
        {
            for (; i < n; i++) Assert.True(host.RunFrame());
        }
        finally { host.BeforeStep -= Feed; }
    }

    private static void Tap(WindowHost host, Vector2 point) => Frames(host, 2, (input, i) =>
    {
        if (i == 0) input.FeedPointerDown(point);
        else input.FeedPointerUp(point);
    });

    private static int Distance((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    // A point of a tile's plain ground: left of its middle, clear of the marks drawn on it.
    private static (int, int) Middle(UiRect r) => ((int)(r.X + r.Width * 0.2f), (int)(r.Y + r.Height * 0.5f));

    [WindowFact]
    public void Pages_show_only_inside_their_window_while_they_slide()
    {
        var (frame, view, card, position) = _window.Run(host =>
        {
            var shop = OpenShop(host);
            var view = shop.pageScrollView!.ScreenRect;
            var from = new Vector2(view.X + view.Width * 0.9f, view.Y + view.Height / 2);
            // Halfway through a drag from the first page to the second, held still.
            Frames(host, 12, (input, i) =>
            {
                if (i == 0) input.FeedPointerDown(from);
                else input.FeedPointerMove(from - new Vector2(view.Width * 0.05f * Math.Min(i, 10), 0));
            });
            return (host.CaptureFrame(), view, shop.panel!.GetComponent<Image>()!.ScreenRect, shop.pageScrollView.ScrollPosition);
        });
        Assert.InRange(position, 0.4f, 0.6f);
        // Between the edges of the pages' window and of the card the card's white shows, not the tiles sliding past.
        var white = frame.GetPixel((int)(card.X + card.Width / 2), (int)card.Y + 6);
        int tiles = 0;
        for (int y = (int)(view.Y + 60); y < (int)(view.Y + view.Height - 10); y += 3)
        {
            foreach (int x in new[] { (int)view.X - 3, (int)(view.X + view.Width) + 2 })
                Assert.True(Distance(frame.GetPixel(x, y), white) < 30, $"({x}, {y}) shows {frame.GetPixel(x, y)} beside the pages");
            if (Distance(frame.GetPixel((int)(view.X + 6), y), white) > 30) tiles++;
        }
        Assert.True(tiles > 10, "no tile is drawn just inside the pages' window");
    }

    [WindowFact]
    public void The_draws_highlight_stands_out_from_the_locked_tiles_and_the_worn_one()
    {
        var (frame, lit, locked, worn) = _window.Run(host =>
        {
            var shop = OpenShop(host);
            Tap(host, shop.unlockRandomBtn!.ScreenCenter);
            var items = shop.ItemsOf(SkinType.Common);
            for (int i = 0; i < 60 && !items.Any(it => it.Background == SkinItem.ItemNotUnlockRandomBg); i++) Frames(host, 1);
            var highlighted = items.Single(it => it.Background == SkinItem.ItemNotUnlockRandomBg);
            var other = items.First(it => it != highlighted && it.Background == SkinItem.ItemNotUnlockBg);
            var frame = host.CaptureFrame();
            return (frame, highlighted.m_bg!.ScreenRect, other.m_bg!.ScreenRect, items[0].m_bg!.ScreenRect);
        });
        var (lx, ly) = Middle(lit);
        var (ox, oy) = Middle(locked);
        var (wx, wy) = Middle(worn);
        Assert.True(Distance(frame.GetPixel(lx, ly), frame.GetPixel(ox, oy)) > 150,
            $"the highlight {frame.GetPixel(lx, ly)} is close to a locked tile {frame.GetPixel(ox, oy)}");
        Assert.True(Distance(frame.GetPixel(lx, ly), frame.GetPixel(wx, wy)) > 150,
            $"the highlight {frame.GetPixel(lx, ly)} is close to the worn skin's tile {frame.GetPixel(wx, wy)}");
    }
}
