/*
 * Drives the skin shop of a running game through simulated input and checks what it shows, wears,
 * charges and saves. A test builds a game over in-memory preferences, usually with NewGame, opens
 * the shop with Open, then presses, taps or drags and steps frames until the effect is due.
 * Results are read from the panel, the log and static state such as CoinManager.Instance,
 * SkinDataManager and Prefs.Store. Because that state is shared, the class belongs to the "Static"
 * collection, whose tests xUnit does not run in parallel. Preferences, content and the random
 * source must be in place before the action that uses them.
 */
using System.Globalization;
using System.Numerics;
using HollamerNS;
using Sinkball.Engine;

/// <summary>The skin shop played as a player would: opened by the skin button, driven by taps, drags and keys.</summary>
[Collection("Static")]
public sealed class SkinShopTests
{
    /// <summary>A random source whose draws always make <paramref name="steps"/> steps, and that notes what it was asked.</summary>
    private sealed class FixedSteps(int steps) : Random
    {
        /// <summary>
        /// Holds the bounds of each two-argument draw in call order, so a test can check both the
        /// range asked for and how often a draw was made.
        /// </summary>
        public readonly List<(int min, int max)> Asked = new();

        /// <summary>
        /// Returns the fixed count whatever the bounds are, so the caller must pick a number inside
        /// the range it expects. Only this overload is replaced; other kinds of draw still come
        /// from the base Random.
        /// </summary>
        public override int Next(int minValue, int maxValue)
        {
            Asked.Add((minValue, maxValue));
            return steps;
        }
    }

    /// <summary>The editor simulation with a video that becomes ready when the test says so.</summary>
    private sealed class LateVideoSdk : HollamerEditor
    {
        /// <summary>
        /// Starts false, so the shop finds no video until the test sets it.
        /// </summary>
        public bool Ready;
        public override bool hasRewardedVideo(string gameEntry) => Ready;
    }

    /// <summary>
    /// Writes the preferences before the harness is built, so the game starts from them as from a
    /// saved profile. Arguments left null write no key: without a stored skin the game wears
    /// Classic.
    /// </summary>
    private static GameHarness NewGame(int coins = 10, string[]? unlocked = null, string? wearing = null, string? contentRoot = null, int? seed = null)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("Coin_Amount", coins);
        foreach (var name in unlocked ?? []) prefs.SetInt("skin_unlock_" + name, 1);
        // Wearing a skin does not unlock it here. A test that wants a properly owned skin passes
        // the name in both arguments; the missing-look test passes only this one.
        if (wearing != null) prefs.SetString("use_skin", wearing);
        return new GameHarness(startLevel: 1, prefs: prefs, contentRoot: contentRoot, seed: seed);
    }

    /// <summary>Presses the skin button and runs the shop's first frame.</summary>
    private static SkinPanel Open(GameHarness h)
    {
        // The panel is looked up only after the extra frame. The null-forgiving mark checks
        // nothing, so if the shop failed to open, the caller gets null and fails at its first use.
        h.Press("OnBtnSkin");
        h.Host.Step();
        return Shop(h)!;
    }

    /// <summary>
    /// Null means closed: either the manager has no entry under the panel's name, or the entry's
    /// object has already been destroyed. The alive check matters because an entry alone does not
    /// prove that the shop is still there.
    /// </summary>
    private static SkinPanel? Shop(GameHarness h) =>
        PanelManager.Instance.AllPanels.TryGetValue(UIManager.SkinPanelName, out var go) && go.IsAlive() ? go.GetComponent<SkinPanel>() : null;

    /// <summary>
    /// Searches the items of all skin types, not just the current page. Single throws if the name
    /// is missing or appears twice, so a wrong name stops the test here.
    /// </summary>
    private static SkinItem Item(SkinPanel shop, string name) =>
        SkinManager.skinTypes.SelectMany(shop.ItemsOf).Single(i => i.GetSkinName() == name);

    /// <summary>
    /// Both conditions are needed: a sprite may be set on a hidden image, and an active image may
    /// have no sprite.
    /// </summary>
    private static bool ShowsPicture(SkinItem item) => item.m_skinImg!.GameObject.ActiveInHierarchy && item.m_skinImg.Sprite != null;

    /// <summary>
    /// Reads the log anew at each call and turns the text after the prefix into a number, the
    /// item's index on its page. The list grows over the life of the game, so an empty result means
    /// no draw has cycled since the start.
    /// </summary>
    private static List<int> DrawSteps(GameHarness h) =>
        h.LogLines().Where(l => l.StartsWith(SkinPanel.DrawStepLog, StringComparison.Ordinal))
            .Select(l => int.Parse(l[SkinPanel.DrawStepLog.Length..], CultureInfo.InvariantCulture)).ToList();

    // ------------------------------------------------------------------ opening and pages

    [Fact]
    public void A_new_player_sees_the_common_page_with_classic_worn_and_every_other_skin_locked()
    {
        var h = NewGame();
        var shop = Open(h);
        Assert.Equal(0, shop.pageScrollView!.CurrentPage);
        Assert.Equal("Classic", shop.SelectedSkin!.name);
        var classic = Item(shop, "Classic");
        Assert.Equal(SkinItem.ItemSelectedBg, classic.Background);
        Assert.Equal("Textures/Skin/UI/ItemSelectedBg", classic.m_bg!.Sprite);
        Assert.True(ShowsPicture(classic));
        Assert.Equal("Textures/Skin/Items/Classic", classic.m_skinImg!.Sprite);
        Assert.Equal(120f, classic.m_skinImg.Size.X, 3);
        Assert.Equal(120f, classic.m_skinImg.Size.Y, 3);
        // Classic is left out by reference, so the loop covers the locked items of all three
        // pages, including those not in view.
        foreach (var item in SkinManager.skinTypes.SelectMany(shop.ItemsOf).Where(i => i != classic))
        {
            Assert.Equal(SkinItem.ItemNotUnlockBg, item.Background);
            Assert.False(ShowsPicture(item), item.GetSkinName());
        }
        Assert.Equal("150", shop.unlockRandomDiamondText!.Value);
        Assert.Equal("+100", shop.freeDiamondText!.Value);
        Assert.True(shop.unlockRandomBtn!.GameObject.ActiveInHierarchy);
        Assert.False(shop.randomUnlockBottomMask!.ActiveSelf);
        var titles = shop.scrollViewContent!.GameObject.GetComponentsInChildren<SkinPage>().Select(p => (p.titleText!.Value, p.titleImage!.Sprite)).ToList();
        Assert.Equal([("COMMON", "Textures/Skin/UI/SkinTitleCommon"), ("RARE", "Textures/Skin/UI/SkinTitleRare"), ("LEGENDARY", "Textures/Skin/UI/SkinTitleLegendary")], titles);
        // The simulated SDK has a video from the start.
        Assert.True(shop.freeDiamondVideoObj!.ActiveSelf);
        Assert.False(shop.freeDiamondLoadingObj!.ActiveSelf);
        Assert.DoesNotContain(h.LogLines(), l => l.Contains("has no picture"));
    }

    [Theory]
    [InlineData("Galaxy", 2, "500")]
    [InlineData("Grape", 1, "300")]
    public void The_shop_opens_on_the_page_of_the_skin_in_use_without_a_scrolling_motion(string skin, int page, string price)
    {
        // The skin is both unlocked and worn, so the shop has a page other than the first to open
        // on.
        var h = NewGame(unlocked: [skin], wearing: skin);
        var button = h.FindButton("OnBtnSkin")!;
        // The pointer is fed by hand so that the frame handling the release is the first one the
        // loop below counts. Going through Open would run frames that nobody inspects.
        h.Scene.Input.FeedPointerDown(button.ScreenCenter);
        h.Host.Step();
        h.Scene.Input.FeedPointerUp(button.ScreenCenter);
        int visibleFrames = 0;
        for (int frame = 0; frame < 30; frame++)
        {
            h.Host.Step();
            var shop = Shop(h)!;
            // Whenever the pages can be seen they rest on the page of the skin in use.
            if (!shop.panel!.ActiveInHierarchy) continue;
            visibleFrames++;
            // The comparison is exact, with no tolerance, so even a slight remaining scroll would
            // fail.
            Assert.Equal((float)page, shop.pageScrollView!.ScrollPosition);
            Assert.False(shop.pageScrollView.IsSettling);
            Assert.Equal(price, shop.unlockRandomDiamondText!.Value);
            Assert.Equal(skin, shop.SelectedSkin!.name);
            Assert.Equal(SkinItem.ItemSelectedBg, Item(shop, skin).Background);
        }
        // Of the thirty frames exactly one has the panel hidden. The count also keeps the loop
        // honest: if the panel never became visible, the checks above would be skipped and the
        // test would pass without them.
        Assert.Equal(29, visibleFrames);
    }

    /// <summary>
    /// Cherry is unlocked, so a drag starting on it would wear it if it were taken for a tap; the
    /// script still expects Classic. A 400 pixel drag to the left goes one page on, and one to the
    /// right goes back. Near the end, the previous-page button and the Left key follow each other
    /// without a wait, and the two together lead from page 2 to page 0, back at the price of 150.
    /// </summary>
    [Fact]
    public void Dragging_the_pages_keys_and_arrows_change_the_price_with_the_page_and_a_drag_from_an_item_wears_nothing()
    {
        var h = NewGame(unlocked: ["Cherry"]);
        var shop = Open(h);
        var cherry = Item(shop, "Cherry").m_btn!.ScreenCenter;
        // Reference-screen points: the scene is 720 x 1280, so screen pixels are reference pixels.
        var (code, error) = h.RunScript($"""
            expect shop.price 150
            drag {cherry.X} {cherry.Y} {cherry.X - 400} {cherry.Y} 0.4
            wait 0.5
            expect shop.page 1
            expect shop.price 300
            expect shop.locked 4
            expect skin Classic
            drag 200 {cherry.Y} 600 {cherry.Y} 0.4
            wait 0.5
            expect shop.price 150
            key Right
            wait 0.5
            expect shop.price 300
            press OnBtnNextPage
            wait 0.5
            expect shop.page 2
            expect shop.price 500
            press OnBtnPrevPage
            key Left
            wait 0.5
            expect shop.price 150
            expect shop.selected Classic
            key Escape
            expect shop.page closed
            """);
        // The script reports failure through its code and not by throwing, so without this check a
        // failed expectation would go unnoticed.
        Assert.True(code == 0, error);
    }

    [Fact]
    public void A_page_whose_skins_are_all_unlocked_shows_no_random_unlock_button()
    {
        // These four are the whole rare page. The 1000 coins would pay for any draw, so a missing
        // button cannot be blamed on the balance.
        var h = NewGame(coins: 1000, unlocked: ["Mint", "Grape", "Steel", "Copper"]);
        var shop = Open(h);
        Assert.True(shop.unlockRandomBtn!.GameObject.ActiveSelf);
        h.PressKey(Key.Right);
        Assert.Equal(1, shop.CurrentPageIndex);
        Assert.False(shop.unlockRandomBtn.GameObject.ActiveSelf);
        Assert.Null(h.FindButton("OnBtnRandomUnlockSkin"));
        h.PressKey(Key.Right);
        // The legendary page still has locked skins, so the button must come back; it is decided
        // per page and not switched off for good.
        Assert.True(shop.unlockRandomBtn.GameObject.ActiveSelf);
    }

    // ------------------------------------------------------------------ the draw

    // The label rose from the random button's middle over the bottom row of items, and stood wider than the button
    // out past the card's edge; the veil's word lay straight over the faded labels of the buttons under it.
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void Not_enough_coin_rises_centred_between_the_items_and_the_buttons_and_drawing_sits_on_its_own_pill(int width, int height)
    {
        // One coin short of the price of 150, so the press raises the label and starts no draw.
        // The harness is built directly because NewGame takes no screen size.
        var prefs = new MemoryPreferences();
        prefs.SetInt("Coin_Amount", 149);
        var h = new GameHarness(startLevel: 1, prefs: prefs, screenWidth: width, screenHeight: height);
        var shop = Open(h);
        h.Run(0.5f);
        var card = shop.panel!.GetComponent<Widget>()!.ScreenRect;
        // Screen Y grows downwards, so the largest bottom edge belongs to the lowest row. This
        // edge and the top of the random button bound the band the label may use, and both are
        // measured once, before the press.
        float itemsBottom = shop.ItemsOf(SkinType.Common).Max(i => i.m_btn!.ScreenRect.Y + i.m_btn.ScreenRect.Height);
        float buttonsTop = shop.unlockRandomBtn!.ScreenRect.Y;
        h.Press("OnBtnRandomUnlockSkin");
        var label = Assert.Single(shop.unlockRandomBtn.GameObject.GetComponentsInChildren<RiseText>()).GameObject.GetComponent<Text>()!;
        // The label is checked from its first position, before a frame is stepped, until it
        // destroys itself. The 90 frame limit keeps the loop finite.
        for (int frame = 0; label.IsAlive() && frame < 90; frame++)
        {
            var r = label.ScreenRect;
            Assert.InRange(r.Center.X, card.Center.X - 1, card.Center.X + 1);
            Assert.True(r.X >= card.X && r.X + r.Width <= card.X + card.Width, $"{width}x{height}: the label {r} runs past the card {card}");
            // Half a pixel of slack on either side allows for rounding in the layout at the
            // different screen sizes.
            Assert.True(r.Y >= itemsBottom - 0.5f && r.Y + r.Height <= buttonsTop + 0.5f,
                $"{width}x{height} frame {frame}: the label {r} leaves the band from {itemsBottom} to {buttonsTop}");
            h.Host.Step();
        }

        // The same store, now rich enough for a draw, goes to a second game, so this press shows
        // the veil and not the label.
        prefs.SetInt("Coin_Amount", 1000);
        var rich = new GameHarness(startLevel: 1, prefs: prefs, screenWidth: width, screenHeight: height);
        var drawing = Open(rich);
        rich.Press("OnBtnRandomUnlockSkin");
        var pill = drawing.randomUnlockBottomMask!.Transform.Find("DrawingPill")!.GameObject.GetComponent<Image>()!;
        var word = pill.Transform.Find("Drawing")!.GameObject.GetComponent<Text>()!;
        Assert.True(pill.GameObject.ActiveInHierarchy);
        // Full opacity is what keeps the button labels underneath from showing through behind the
        // word.
        Assert.Equal(1f, pill.Color.A);
        var (p, w) = (pill.ScreenRect, word.ScreenRect);
        Assert.True(w.X >= p.X && w.Y >= p.Y && w.X + w.Width <= p.X + p.Width && w.Y + w.Height <= p.Y + p.Height, "the word runs off its pill");
    }

    [Fact]
    public void With_149_coins_each_press_raises_a_new_not_enough_coin_label_that_removes_itself_and_nothing_is_drawn()
    {
        var h = NewGame(coins: 149);
        var shop = Open(h);
        int clicks = h.Clicks().Count;
        // The second press comes 0.3 s after the first, while the first label is still rising,
        // which is why two are found. The same two objects are checked again 1.2 s later, when
        // both must be gone.
        h.Press("OnBtnRandomUnlockSkin");
        h.Run(0.3f);
        h.Press("OnBtnRandomUnlockSkin");
        var labels = shop.unlockRandomBtn!.GameObject.GetComponentsInChildren<RiseText>();
        Assert.Equal(2, labels.Count);
        Assert.All(labels, l => Assert.Equal("Not Enough Coin", l.Content));
        Assert.Equal(clicks + 2, h.Clicks().Count);
        Assert.False(shop.IsRandomUnlocking());
        h.Run(1.2f);
        Assert.All(labels, l => Assert.False(l.IsAlive()));
        Assert.Equal(149, CoinManager.Instance.GetCoin());
        Assert.Empty(DrawSteps(h));
        // Five is the full number of locked common skins for a new player: Cherry, Lime, Ocean,
        // Sunny and Bubblegum.
        Assert.Equal(5, SkinManager.Instance.GetSkinCount(SkinType.Common, UnlockStatus.NotUnlock));
    }

    [Fact]
    public void With_exactly_150_the_draw_unlocks_and_wears_a_common_skin_and_then_spends_the_coins_in_one_commit()
    {
        var h = NewGame(coins: 150);
        // Each entry is the list of keys written by one commit. Listening starts after the game is
        // set up but before the shop opens, so the single commit demanded at the end also means
        // that opening the shop saves nothing.
        var commits = new List<IReadOnlyList<string>>();
        ((MemoryPreferences)Prefs.Store).Committed += commits.Add;
        var shop = Open(h);
        var events = new List<string>();
        // The unlock state is read inside the handler. "True" in the recorded text therefore
        // proves that the skin was already unlocked when the change was announced, which a check
        // after the draw could not show.
        GameEvents.SkinChanged += name => events.Add("skin " + name + " " + SkinDataManager.IsUnlockSkin(name));
        GameEvents.CoinValueChanged += coins => events.Add("coins " + coins);
        h.Press("OnBtnRandomUnlockSkin");
        Assert.True(shop.IsRandomUnlocking());
        Assert.True(shop.randomUnlockBottomMask!.ActiveInHierarchy);
        h.Run(1f);
        // One second in, the draw is still running and the balance untouched: coins are taken at
        // the end, not at the press.
        Assert.Equal(150, CoinManager.Instance.GetCoin());
        Assert.True(h.RunUntil(() => !shop.IsRandomUnlocking(), 3f));

        string worn = SkinDataManager.UseSkinName;
        Assert.NotEqual("Classic", worn);
        Assert.Equal(SkinType.Common, SkinManager.Instance.GetSkinData(worn)!.type);
        Assert.Equal([$"skin {worn} True", "coins 0"], events);
        Assert.Equal(0, CoinManager.Instance.GetCoin());
        Assert.Equal(SkinItem.ItemSelectedBg, Item(shop, worn).Background);
        Assert.True(ShowsPicture(Item(shop, worn)));
        Assert.Equal(SkinItem.ItemUnlockedBg, Item(shop, "Classic").Background);
        Assert.False(shop.randomUnlockBottomMask.ActiveSelf);
        Assert.Equal(4, SkinManager.Instance.GetSkinCount(SkinType.Common, UnlockStatus.NotUnlock));
        // The last step logged is the index of the winner, so the highlight must come to rest on
        // the skin that is then worn.
        Assert.Equal(worn, DrawSteps(h).Select(p => shop.ItemsOf(SkinType.Common)[p].GetSkinName()).Last());
        // The unlock, the skin in use and the balance are saved together.
        var draw = Assert.Single(commits);
        // The keys are sorted before comparing, so the test fixes what is saved together but not
        // the order of writing.
        Assert.Equal(["Coin_Amount", "skin_unlock_" + worn, "use_skin"], draw.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_last_locked_skin_of_a_page_is_unlocked_and_worn_0_1_s_after_the_press_without_cycling()
    {
        // Only Sunny is left locked on the common page, so the outcome is certain without a fixed
        // random source. The balance must go from 400 to 250.
        var h = NewGame(coins: 400, unlocked: ["Cherry", "Lime", "Ocean", "Bubblegum"]);
        var shop = Open(h);
        var button = h.FindButton("OnBtnRandomUnlockSkin")!;
        // Feeding the pointer by hand lets the time be taken on the very frame that handles the
        // release; the 0.1 s is measured from there.
        h.Scene.Input.FeedPointerDown(button.ScreenCenter);
        h.Host.Step();
        h.Scene.Input.FeedPointerUp(button.ScreenCenter);
        h.Host.Step();
        Assert.True(shop.IsRandomUnlocking());
        float pressed = h.Scene.Time.Now;
        Assert.True(h.RunUntil(() => SkinDataManager.IsUnlockSkin("Sunny"), 1f));
        // The delay can only end on a frame, so it may run up to one fixed step over 0.1 s. The
        // 1e-4 covers float rounding.
        Assert.InRange(h.Scene.Time.Now - pressed, 0.1f - 1e-4f, 0.1f + GameTime.FixedStep + 1e-4f);
        Assert.Equal("Sunny", SkinDataManager.UseSkinName);
        Assert.Empty(DrawSteps(h));
        Assert.Equal(250, CoinManager.Instance.GetCoin());
        Assert.False(shop.unlockRandomBtn!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Locked_at_2_5_and_7_with_16_steps_the_highlight_visits_them_in_order_slowing_down_and_stops_on_2()
    {
        using var content = new ContentCopy();
        // All eight skins have type 0 and so share one page, at indices 0 to 7. With Classic,
        // Cherry, Ocean, Sunny and Mint unlocked, the locked ones are Lime at 2, Bubblegum at 5
        // and Grape at 7.
        content.Write("tables/Skin.csv", "ID,Name,Type\n1,Classic,0\n2,Cherry,0\n3,Lime,0\n4,Ocean,0\n5,Sunny,0\n6,Bubblegum,0\n7,Mint,0\n8,Grape,0\n");
        var h = NewGame(coins: 500, unlocked: ["Cherry", "Ocean", "Sunny", "Mint"], contentRoot: content.Root);
        var steps = new FixedSteps(16);
        h.Scene.Random = steps;
        var shop = Open(h);
        var items = shop.ItemsOf(SkinType.Common);
        h.Press("OnBtnRandomUnlockSkin");

        // Each frame: which items carry the highlight, and when each step was logged.
        var stepTimes = new List<float>();
        while (shop.IsRandomUnlocking())
        {
            h.Host.Step();
            var lit = items.Where(i => i.Background == SkinItem.ItemNotUnlockRandomBg).ToList();
            // No highlighted item is allowed, but two at once are not: a step must clear the old
            // highlight in the same frame as it sets the new one.
            Assert.True(lit.Count <= 1);
            while (stepTimes.Count < DrawSteps(h).Count) stepTimes.Add(h.Scene.Time.Now);
        }
        // A single request for the whole draw. The upper bound of Random.Next is exclusive, so
        // real draws make 16 to 23 steps.
        Assert.Equal([(16, 24)], steps.Asked);
        // The highlight goes round the locked items only. The last step is number 15, and 15 % 3 =
        // 0 picks index 2, which is why Lime wins below.
        Assert.Equal(Enumerable.Range(0, 16).Select(i => new[] { 2, 5, 7 }[i % 3]), DrawSteps(h));
        // After step i the highlight waits i x 0.2 / 16 s, at least one frame.
        for (int i = 1; i < stepTimes.Count; i++)
        {
            // The gap before step i is the wait that followed step i - 1. For i = 1 it is 0, so
            // one frame passes; for i = 15 it is 14 x 0.0125 = 0.175 s.
            float wait = (i - 1) * 0.2f / 16;
            Assert.InRange(stepTimes[i] - stepTimes[i - 1], MathF.Max(wait, GameTime.FixedStep) - 1e-3f, wait + GameTime.FixedStep + 1e-3f);
        }
        Assert.Equal("Lime", SkinDataManager.UseSkinName);
        Assert.Equal(SkinItem.ItemSelectedBg, items[2].Background);
        Assert.Equal([SkinItem.ItemNotUnlockBg, SkinItem.ItemNotUnlockBg], new[] { items[5].Background, items[7].Background });
        Assert.Equal(350, CoinManager.Instance.GetCoin());
    }

    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        List<string> Winners(int seed)
        {
            // 450 coins pay for exactly three draws at 150. Each call builds a new game, so only
            // the seed links the two runs.
            var h = NewGame(coins: 450, seed: seed);
            var shop = Open(h);
            var won = new List<string>();
            for (int i = 0; i < 3; i++)
            {
                h.Press("OnBtnRandomUnlockSkin");
                Assert.True(h.RunUntil(() => !shop.IsRandomUnlocking(), 4f));
                won.Add(SkinDataManager.UseSkinName);
            }
            return won;
        }
        var first = Winners(7);
        // A won skin is unlocked and leaves the pool, so three draws must give three different
        // names. A draw that did not happen would repeat the name before it.
        Assert.Equal(3, first.Distinct().Count());
        Assert.Equal(first, Winners(7));
    }

    [Theory]
    [InlineData("a locked item")]
    [InlineData("the selected item")]
    public void Tapping_a_locked_or_the_selected_item_does_nothing_and_plays_no_sound(string which)
    {
        var h = NewGame(unlocked: ["Cherry"]);
        var shop = Open(h);
        var item = Item(shop, which == "a locked item" ? "Lime" : "Classic");
        var changes = new List<string>();
        GameEvents.SkinChanged += changes.Add;
        int clicks = h.Clicks().Count;
        // The backgrounds of all pages are noted before the tap, so a change on any item would
        // show, not only on the one tapped.
        var before = SkinManager.skinTypes.SelectMany(shop.ItemsOf).Select(i => i.Background).ToList();
        h.Tap(item.m_btn!.ScreenCenter);
        Assert.Equal(clicks, h.Clicks().Count);
        Assert.Empty(changes);
        Assert.Equal("Classic", SkinDataManager.UseSkinName);
        Assert.Equal(before, SkinManager.skinTypes.SelectMany(shop.ItemsOf).Select(i => i.Background));
        // An unlocked one is worn, with a click.
        h.Press("OnBtnSelect:Cherry");
        Assert.Equal(["Cherry"], changes);
        Assert.Equal(clicks + 1, h.Clicks().Count);
        Assert.Equal((SkinItem.ItemSelectedBg, SkinItem.ItemUnlockedBg), (Item(shop, "Cherry").Background, Item(shop, "Classic").Background));
    }

    [Fact]
    public void During_a_draw_close_items_the_random_button_keys_and_drags_do_nothing_and_after_it_they_work()
    {
        // 300 coins would pay for two draws. If the random button worked during the draw, a second
        // charge could show, so the 150 left afterwards confirms that only one was made.
        var h = NewGame(coins: 300, unlocked: ["Cherry"]);
        var shop = Open(h);
        h.Press("OnBtnRandomUnlockSkin");
        h.Run(0.3f);
        // Counted after the press that started the draw, so any click sound from the blocked input
        // would raise it. The final + 2 is the later selection and the close button.
        int clicks = h.Clicks().Count;
        var cherry = Item(shop, "Cherry").m_btn!.ScreenCenter;
        h.Tap(cherry);
        h.Press("OnBtnClose");
        h.Press("OnBtnRandomUnlockSkin");
        h.PressKey(Key.Escape);
        h.PressKey(Key.Right);
        var (code, error) = h.RunScript($"drag {cherry.X} {cherry.Y} {cherry.X - 400} {cherry.Y} 0.3");
        Assert.True(code == 0, error);
        Assert.True(shop.IsRandomUnlocking());
        // The same instance must still be there; a shop closed and opened again would not pass.
        Assert.Same(shop, Shop(h));
        Assert.Equal(clicks, h.Clicks().Count);
        Assert.Equal(0, shop.CurrentPageIndex);
        Assert.Equal(0f, shop.pageScrollView!.ScrollPosition);

        Assert.True(h.RunUntil(() => !shop.IsRandomUnlocking(), 3f));
        Assert.Equal(150, CoinManager.Instance.GetCoin());
        h.Press("OnBtnSelect:Cherry");
        Assert.Equal("Cherry", SkinDataManager.UseSkinName);
        h.Press("OnBtnClose");
        h.Host.Step();
        Assert.Null(Shop(h));
        Assert.Equal(clicks + 2, h.Clicks().Count);
    }

    [Fact]
    public void Around_the_card_a_tap_neither_starts_the_level_nor_fires_a_launcher()
    {
        var h = NewGame();
        Open(h);
        // A point near the top of the 720 x 1280 screen, outside the card, where a tap could reach
        // the game behind the shop.
        h.Tap(new Vector2(360, 20));
        h.TapLauncher(0);
        Assert.Equal(GameStatus.Idle, h.Status);
        Assert.False(h.Model.Shooters[0].IsShooted);
    }

    // ------------------------------------------------------------------ free coins

    /// <summary>Presses free coins, lets the fake video play to its end and returns the time its reward was reported.</summary>
    private static float WatchVideo(GameHarness h)
    {
        // Waits for the completion line anywhere in the log, so it suits one video per game: a
        // second call would find the first line and return at once. The time returned is that of
        // the frame on which the line was found.
        h.Press("OnBtnFreeDiamond");
        Assert.True(HollamerEditorAdOverlay.IsShowingAd);
        Assert.True(h.RunUntil(() => h.LogLines().Any(l => l.Contains("onRewardedVideoCompleted")), 8f));
        return h.Scene.Time.Now;
    }

    [Fact]
    public void A_watched_video_credits_100_free_coins_0_1_s_after_its_reward_and_the_display_shows_them()
    {
        var h = NewGame(coins: 40);
        Open(h);
        float rewarded = WatchVideo(h);
        Assert.True(h.RunUntil(() => CoinManager.Instance.GetCoin() != 40, 1f));
        // Same window as for the last locked skin: at least 0.1 s, at most one fixed step more,
        // with a little room for rounding.
        Assert.InRange(h.Scene.Time.Now - rewarded, 0.1f - 1e-4f, 0.1f + GameTime.FixedStep + 1e-4f);
        Assert.Equal(140, CoinManager.Instance.GetCoin());
        Assert.Equal(110, CoinManager.Instance.GetGivingCoin());
        Assert.Equal(140, h.Ui.ShownCoins);
        Assert.Equal("140", Shop(h)!.coinText!.Value);
    }

    /// <summary>
    /// Closing takes two more frames, pointer down and pointer up, so the shop is gone (n + 2) / 60
    /// s after the reward. With n = 4 that is 0.1 s and the credit is dropped; with n = 5 it is
    /// about 0.117 s and the coins have already arrived. The cases 0, 2 and 4 expect 40 coins,
    /// while 5, 6 and 8 expect 140.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(8)]
    public void Closing_the_shop_within_0_1_s_of_the_reward_drops_the_credit(int framesAfterReward)
    {
        var h = NewGame(coins: 40);
        Open(h);
        float rewarded = WatchVideo(h);
        h.Host.Steps(framesAfterReward);
        var close = h.FindButton("OnBtnClose")!;
        h.Scene.Input.FeedPointerDown(close.ScreenCenter);
        h.Host.Step();
        h.Scene.Input.FeedPointerUp(close.ScreenCenter);
        h.Host.Step();
        float closed = h.Scene.Time.Now;
        Assert.Null(Shop(h));
        // Half a second is well past the 0.1 s delay, so a credit that outlived the shop would
        // have landed by now.
        h.Run(0.5f);
        bool credited = closed > rewarded + 0.1f + 1e-4f;
        Assert.Equal(credited ? 140 : 40, CoinManager.Instance.GetCoin());
    }

    [Fact]
    public void A_video_closed_early_credits_nothing()
    {
        var h = NewGame(coins: 40);
        Open(h);
        h.Press("OnBtnFreeDiamond");
        h.Run(1f);
        // The overlay's button is found by its rectangle, worked out from the screen size, and
        // tapped at its centre.
        var exit = HollamerEditorAdOverlay.ButtonRects(h.Scene.Screen.Width, h.Scene.Screen.Height).exitAd;
        h.Tap(new Vector2(exit.X + exit.Width / 2, exit.Y + exit.Height / 2));
        Assert.False(HollamerEditorAdOverlay.IsShowingAd);
        // Time runs on after the early exit, so a reward that was only delayed would be caught
        // too.
        h.Run(6f);
        Assert.Equal(40, CoinManager.Instance.GetCoin());
        Assert.NotNull(Shop(h));
    }

    [Fact]
    public void The_free_coins_button_waits_on_its_loading_face_and_turns_to_video_as_soon_as_one_is_ready()
    {
        var h = NewGame();
        (HollamerSdk.instance as HollamerEditor)?.StopWorker();
        // The replacement goes in before the shop opens, so the shop meets an SDK without a video
        // from its first frame.
        var sdk = new LateVideoSdk();
        HollamerSdk.instance = sdk;
        var shop = Open(h);
        Assert.True(shop.freeDiamondLoadingObj!.ActiveSelf);
        Assert.False(shop.freeDiamondVideoObj!.ActiveSelf);
        int clicks = h.Clicks().Count;
        // On the loading face the button is dead: neither an ad nor a click sound may follow.
        h.Press("OnBtnFreeDiamond");
        Assert.False(HollamerEditorAdOverlay.IsShowingAd);
        Assert.Equal(clicks, h.Clicks().Count);

        sdk.Ready = true;
        // A single frame is allowed for the change, so the shop has to ask for a video each frame
        // while it waits.
        h.Host.Step();
        Assert.True(shop.freeDiamondVideoObj.ActiveSelf);
        Assert.False(shop.freeDiamondLoadingObj.ActiveSelf);
        // Once shown, the video face stays.
        sdk.Ready = false;
        h.Run(0.5f);
        Assert.True(shop.freeDiamondVideoObj.ActiveSelf);
        sdk.StopWorker();
    }

    // ------------------------------------------------------------------ bad content

    [Fact]
    public void A_skin_without_a_look_is_not_offered_and_an_empty_page_keeps_its_title()
    {
        using var content = new ContentCopy();
        // Pebble has no look and there is no row of type 1, which gives one skipped skin and one
        // empty page in the same table.
        content.Write("tables/Skin.csv", "ID,Name,Type\n1,Classic,0\n2,Pebble,0\n3,Gold,2\n");
        var h = NewGame(coins: 1000, contentRoot: content.Root);
        var shop = Open(h);

        Assert.Single(h.LogLines(), l => l == "tables/Skin.csv: skin row 2 'Pebble' skipped: it has no look in skins/looks.json");
        Assert.Equal(["Classic"], shop.ItemsOf(SkinType.Common).Select(i => i.GetSkinName()));
        // Nothing left to draw on the page: Pebble can never be won, nor worn.
        Assert.False(shop.unlockRandomBtn!.GameObject.ActiveSelf);

        h.PressKey(Key.Right);
        Assert.Equal(1, shop.CurrentPageIndex);
        Assert.Empty(shop.ItemsOf(SkinType.Rare));
        Assert.Equal("RARE", shop.scrollViewContent!.GameObject.GetComponentsInChildren<SkinPage>()[1].titleText!.Value);
        Assert.False(shop.unlockRandomBtn!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_stored_skin_without_a_look_dresses_the_balls_in_the_default_skin_with_one_warning()
    {
        var h = NewGame(wearing: "Neon");
        h.TapLauncher(0);
        h.Run(0.2f);
        // Starting the level again dresses a new set of balls. The exact one-line list below shows
        // that the warning is not repeated for them.
        h.Game.Restart();
        h.Host.Step();

        Assert.All(h.Model.GetCurrentLevelBalls(), b => Assert.Equal("Skin_Classic", b.SkinModel!.Name));
        Assert.Equal(["no ball skin template at 'Prefabs/Skin/Neon'; the balls wear 'Classic'"], h.LogLines().Where(l => l.Contains("Neon")));
    }
}
