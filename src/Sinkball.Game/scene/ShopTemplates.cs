using System.Numerics;
using Sinkball.Engine;

/// <summary>
/// The skin shop's templates, built in code: the panel ("Prefabs/UI/Skin/SkinPanel"), a page
/// ("Prefabs/UI/Skin/SkinPage"), an item ("Prefabs/UI/Skin/SkinItem") and the rising label ("Prefabs/UI/RiseText"),
/// with the shop's pictures under "Textures/Skin/UI/".
/// The card sits in the room the display leaves a pop-up (<see cref="PanelArea"/>): a coin count and the close
/// button on top, the pages in the middle with arrows beside each page's title, the random-unlock and free-coins
/// buttons at the bottom.
/// </summary>
public static class ShopTemplates
{
    public const string CloseSprite = "Textures/UI/Close";
    public const string ArrowLeftSprite = "Textures/UI/ArrowLeft";
    public const string ArrowRightSprite = "Textures/UI/ArrowRight";
    public const string LoadingSprite = "Textures/UI/Loading";

    public const float CardWidth = 664, CardHeight = 920;

    /// <summary>
    /// With 3 columns a row is 3 x 180 + 2 x 24 = 588 wide, inside the 632 of a page. Below the
    /// title area 580 - 136 = 444 remain, enough for two rows (424) but not for three (648).
    /// </summary>
    public const float PagesTop = 112, PagesWidth = 632, PagesHeight = 580;
    public const int Columns = 3;
    public static readonly Vector2 CellSize = new(180, 200);
    public static readonly Vector2 CellSpacing = new(24, 24);

    /// <summary>The world size of a page title and of an item background (pictures show at 100 pixels a unit).</summary>
    public static readonly Vector2 TitleSize = new(4.2f, 1.04f), BackgroundSize = new(1.8f, 2.0f);

    public const float RiseSeconds = 1.0f, RiseHeight = 10;

    // The two buttons at the card's bottom, either side of its middle; the band above them, below the pages.
    public const float BottomGap = 12, BottomMargin = 40, BottomButtonWidth = 296, BottomButtonHeight = 140;
    public const float RiseBand = CardHeight - BottomMargin - BottomButtonHeight - PagesTop - PagesHeight;

    public static readonly Color RandomFace = HudColors.Sun, RandomLip = HudColors.SunLip;
    public static readonly Color VideoFace = HudColors.Sky, VideoLip = HudColors.SkyLip;
    public static readonly Color LoadingFace = HudColors.Cloud;

    /// <summary>
    /// Passes the build methods themselves, not their results, so no object is made here. The paths
    /// come from the names UIManager and SkinPanel hold, which keeps both sides in step when one
    /// changes.
    /// </summary>
    public static void Register()
    {
        Resources.Register("Prefabs/UI/" + UIManager.SkinPanelName, BuildSkinPanel);
        Resources.Register("Prefabs/" + SkinPanel.SkinPagePath, BuildSkinPage);
        Resources.Register("Prefabs/" + SkinPanel.SkinItemPath, BuildSkinItem);
        Resources.Register("Prefabs/" + SkinPanel.RiseTextPath, BuildRiseText);
        foreach (var title in new[] { SkinPage.TitleCommon, SkinPage.TitleRare, SkinPage.TitleLegendary })
            Sprites.Register(SkinItem.ShopPicturePrefix + title, TitleSize);
        foreach (var background in new[] { SkinItem.ItemSelectedBg, SkinItem.ItemUnlockedBg, SkinItem.ItemNotUnlockBg, SkinItem.ItemNotUnlockRandomBg })
            Sprites.Register(SkinItem.ShopPicturePrefix + background, BackgroundSize);
    }

    public static GameObject BuildSkinPanel()
    {
        var root = new GameObject("SkinPanel");
        Box.Fill.ApplyTo(root.AddComponent<Widget>());
        var shop = root.AddComponent<SkinPanel>();
        HudKit.Blocker(root.Transform, HudColors.Backdrop);
        var card = HudKit.Image(Hud.CardArea(root.Transform, CardHeight), "Panel", Box.At(Box.Center, 0, 0, CardWidth, CardHeight), HudColors.White, cornerRadius: 44).Transform;

        var pill = HudKit.Image(card, "CoinPill", Box.At(Box.TopLeft, 28, 24, 220, 76), HudColors.Mist, cornerRadius: 38).Transform;
        HudKit.Image(pill, "Coin", Box.At(Box.MiddleLeft, Box.Center, 40, 0, 56, 56), HudColors.White, Hud.CoinSprite);
        shop.coinText = HudKit.Text(pill, "CoinText", Box.Inset(74, 0, 16, 0), "0", 42, HudColors.Ink);
        HudKit.Button(card, "CloseButton", nameof(SkinPanel.OnBtnClose), shop.OnBtnClose, Box.At(Box.TopRight, -24, 20, 84, 84),
            new ButtonStyle { Face = HudColors.Coral, Lip = HudColors.CoralLip, Icon = CloseSprite, IconSize = 52, CornerRadius = 42 });

        var view = HudKit.Add<SnapScrollView>(card, "PageScrollView", Box.At(Box.TopCenter, 0, PagesTop, PagesWidth, PagesHeight));
        var viewport = HudKit.Add<RectMask>(view.Transform, "Viewport", Box.Fill);
        var content = HudKit.Group(viewport.Transform, "Content", Box.Fill);
        view.content = content;
        shop.pageScrollView = view;
        shop.scrollViewContent = content.Transform;

        // The arrows flank each page's title, over the pages.
        var arrow = new ButtonStyle { Face = HudColors.Mist, Lip = HudColors.WhiteLip, IconSize = 44, CornerRadius = 36 };
        shop.prevPageBtn = HudKit.Button(card, "PrevPageButton", nameof(SkinPanel.OnBtnPrevPage), shop.OnBtnPrevPage,
            Box.At(Box.TopLeft, 32, PagesTop + 20, 72, 72), arrow with { Icon = ArrowLeftSprite });
        shop.nextPageBtn = HudKit.Button(card, "NextPageButton", nameof(SkinPanel.OnBtnNextPage), shop.OnBtnNextPage,
            Box.At(Box.TopRight, -32, PagesTop + 20, 72, 72), arrow with { Icon = ArrowRightSprite });

        BuildRandomUnlockButton(card, shop);
        BuildFreeCoinsButton(card, shop);

        // While a draw runs the bottom row is veiled and takes no press.
        var mask = HudKit.Image(card, "RandomUnlockBottomMask", Box.At(Box.BottomCenter, 0, -16, CardWidth - 32, 200), HudColors.White.WithAlpha(0.7f), cornerRadius: 36);
        mask.RaycastTarget = true;
        // The word sits on a solid pill of its own: straight on the veil it ran into the faded labels under it.
        var drawingPill = HudKit.Image(mask.Transform, "DrawingPill", Box.At(Box.Center, 0, 0, 380, 96), HudColors.White, cornerRadius: 48);
        HudKit.Text(drawingPill.Transform, "Drawing", Box.Fill, "DRAWING...", 48, HudColors.Ink);
        shop.randomUnlockBottomMask = mask.GameObject;

        shop.panel = card.GameObject;
        // Shown on the panel's first frame, once the pages sit on the page of the skin in use.
        card.GameObject.SetActive(false);
        return root;
    }

    private static void BuildRandomUnlockButton(Transform card, SkinPanel shop)
    {
        var button = HudKit.Button(card, "RandomUnlockButton", nameof(SkinPanel.OnBtnRandomUnlockSkin), shop.OnBtnRandomUnlockSkin,
            Box.At(Box.BottomCenter, new Vector2(1, 1), -BottomGap, -BottomMargin, BottomButtonWidth, BottomButtonHeight), new ButtonStyle { Face = RandomFace, Lip = RandomLip, CornerRadius = 34 });
        var face = button.Transform.Find("Face")!;
        Caption(face, "RANDOM", HudColors.White);
        HudKit.Image(face, "Coin", Box.At(Box.BottomCenter, Box.Center, -58, -46, 56, 56), HudColors.White, Hud.CoinSprite);
        shop.unlockRandomDiamondText = HudKit.Text(face, "Price", Box.At(Box.BottomCenter, Box.Center, 30, -46, 130, 64), "", 52, HudColors.White);
        shop.unlockRandomBtn = button;
    }

    private static void BuildFreeCoinsButton(Transform card, SkinPanel shop)
    {
        var button = HudKit.Button(card, "FreeCoinsButton", nameof(SkinPanel.OnBtnFreeDiamond), shop.OnBtnFreeDiamond,
            Box.At(Box.BottomCenter, new Vector2(0, 1), BottomGap, -BottomMargin, BottomButtonWidth, BottomButtonHeight), new ButtonStyle { Face = VideoFace, Lip = VideoLip, CornerRadius = 34 });
        var face = button.Transform.Find("Face")!;

        var video = HudKit.Group(face, "VideoFace", Box.Fill).Transform;
        Caption(video, "FREE COINS", HudColors.White);
        HudKit.Image(video, "Video", Box.At(Box.BottomCenter, Box.Center, -70, -46, 60, 60), HudColors.White, Hud.VideoSprite);
        shop.freeDiamondVideoObj = video.GameObject;

        // Greyed until a video is ready to be watched.
        var loading = HudKit.Image(face, "LoadingFace", Box.Fill, LoadingFace, cornerRadius: 34).Transform;
        Caption(loading, "LOADING", HudColors.Ink.WithAlpha(0.6f));
        HudKit.Image(loading, "Loading", Box.At(Box.BottomCenter, Box.Center, -70, -46, 52, 52), HudColors.Ink.WithAlpha(0.6f), LoadingSprite);
        shop.freeDiamondLoadingObj = loading.GameObject;

        shop.freeDiamondText = HudKit.Text(face, "Reward", Box.At(Box.BottomCenter, Box.Center, 26, -46, 150, 64), "", 52, HudColors.White, outline: VideoLip);
    }

    // The small word along the top of a bottom button; an icon and a number fill the rest.
    private static void Caption(Transform face, string text, Color color) =>
        HudKit.Text(face, "Caption", Box.At(Box.TopCenter, 0, 14, 270, 44), text, 30, color);

    public static GameObject BuildSkinPage()
    {
        var root = new GameObject("SkinPage");
        Box.Fill.ApplyTo(root.AddComponent<Widget>());
        var page = root.AddComponent<SkinPage>();
        // TitleSize is in world units, so 4.2 x 1.04 becomes 420 x 104 pixels, the size the title
        // pictures are registered with. The image has no picture yet and its text is empty.
        page.titleImage = HudKit.Image(root.Transform, "Title", Box.At(Box.TopCenter, 0, 4, TitleSize.X * 100, TitleSize.Y * 100), HudColors.White);
        page.titleText = HudKit.Text(page.titleImage.Transform, "TitleText", Box.Inset(72, 8, 72, 22), "", 50, HudColors.White, outline: HudColors.Ink);
        var grid = HudKit.Group(root.Transform, "Grid", Box.Inset(0, 136, 0, 0));
        var layout = grid.GameObject.AddComponent<GridLayout>();
        layout.Columns = Columns;
        layout.CellSize = CellSize;
        layout.Spacing = CellSpacing;
        page.gridView = grid.Transform;
        return root;
    }

    public static GameObject BuildSkinItem()
    {
        var root = new GameObject("SkinItem");
        var button = root.AddComponent<Button>();
        Box.At(Box.TopLeft, 0, 0, CellSize.X, CellSize.Y).ApplyTo(button);
        var item = root.AddComponent<SkinItem>();
        item.m_btn = button;
        button.AddListener(item.OnBtnSelect);
        item.m_bg = HudKit.Image(root.Transform, "Bg", Box.Fill, HudColors.White, cornerRadius: 28);
        // 120 square is the skin picture's own size, SkinLooks.PictureSize of 1.2 units at 100
        // pixels a unit, so the two belong together.
        item.m_skinImg = HudKit.Image(root.Transform, "SkinImage", Box.At(Box.Center, 0, -4, 120, 120), HudColors.White);
        root.AddComponent<ButtonPressTween>();
        return root;
    }

    public static GameObject BuildRiseText()
    {
        var root = new GameObject("RiseText");
        var text = root.AddComponent<Text>();
        // It lives on the random-unlock button but is centred on the card, in the band between the bottom row of items
        // and the two buttons, and rises only within that band: higher it would run over the items.
        Box.At(Box.TopCenter, Box.Center, BottomGap + BottomButtonWidth / 2, -RiseBand / 2, CardWidth - 64, RiseBand).ApplyTo(text);
        text.FontSize = 34;
        text.Bold = true;
        text.Color = HudColors.Coral;
        text.Outline = HudColors.White;
        var label = root.AddComponent<RiseText>();
        var animation = root.AddComponent<Animation>();
        animation.Clip = Rise;
        animation.PlayAutomatically = true;
        animation.Finished += label.PlayAnimationComplete;
        return root;
    }

    private static readonly AnimationClip Rise = new("Rise", RiseSeconds, loop: false, static (root, time) =>
    {
        if (root.GameObject.GetComponent<Text>() is not { } text) return;
        float p = Math.Clamp(time / RiseSeconds, 0f, 1f);
        text.Position = new Vector2(BottomGap + BottomButtonWidth / 2, -RiseBand / 2 - RiseHeight * Easing.Evaluate(Ease.OutQuad, p));
        // Full strength for the first half, then it fades out.
        text.Alpha = p < 0.5f ? 1f : 1f - (p - 0.5f) * 2f;
    });
}
