/*
 * Builds the whole widget tree once, from Build, and hands the finished pieces to the components
 * that run it. Build registers the templates, makes the canvas and its components, then calls one
 * builder per screen. Each builder parents its widgets under the safe area or the canvas root,
 * wires the buttons to handler methods, and either returns its screen object or stores references
 * on UIManager, HintManager or DebugManager. Nothing here switches screens afterwards. The coin
 * template is separate: its builder is registered by path, and the shared CoinBurst clip poses the
 * coins from the elapsed time alone.
 */
using System.Numerics;
using Sinkball.Engine;

/// <summary>
/// The head-up display of the game scene, built in code: the canvas on the 720 × 1280 reference with its scalers,
/// the top bar (level label, coin count), the four level screens and their buttons, the settings panel, the guide
/// hand, the coin-flight parent, the panel layers, the debug panel, and the templates the display loads
/// ("Prefabs/UI/FlyCoin", and the skin shop's through <see cref="ShopTemplates"/>).
/// Buttons sit along the top and bottom edges so the board stays visible and free to tap; the bottom row keeps
/// clear of the banner.
/// </summary>
public static class Hud
{
    /// <summary>
    /// HudKit.Button tints an icon dark or white to suit its face, so a sprite used as a button
    /// icon has to be a white glyph. The coin and the hand are placed as plain images with a white
    /// tint instead.
    /// </summary>
    public const string CoinSprite = "Textures/UI/Coin";
    public const string HandSprite = "Textures/UI/Hand";
    public const string SettingsSprite = "Textures/UI/Settings";
    public const string SkinSprite = "Textures/UI/Skin";
    public const string RestartSprite = "Textures/UI/Restart";
    public const string VideoSprite = "Textures/UI/Video";
    public const string HintSprite = "Textures/UI/Hint";
    public const string SlidersSprite = "Textures/UI/Sliders";

    /// <summary>
    /// Offsets grow rightwards and downwards from the anchor, so widgets held to a right or bottom
    /// edge take this value negated.
    /// </summary>
    public const float Margin = 24;

    /// <summary>Where the chapter's name starts under the level caption (which spans 34 to 118).</summary>
    public const float ChapterTop = 108;
    /// <summary>
    /// Also the width of the settings panel, the height of the playing screen's skip button and a
    /// part of RowDepth, so a change here moves all of these together.
    /// </summary>
    public const float CornerButton = 104;

    /// <summary>
    /// How far the main screen's rows reach into the safe area from its top and its bottom edge: the corner buttons
    /// (the top row also holds the level caption and the coin pill, the bottom row the "TAP TO PLAY" line).
    /// </summary>
    public const float RowDepth = Margin + CornerButton;
    /// <summary>
    /// An even count lets the burst's far and near coins alternate all the way round: four at each
    /// radius for 8. An odd count would put two far coins side by side where the circle closes.
    /// </summary>
    public const int FlyingCoins = 8;
    /// <summary>
    /// Serves both as the clip's length and as the divisor that turns time into progress, so it
    /// must stay above zero.
    /// </summary>
    public const float CoinBurstSeconds = 0.45f;

    /// <summary>Where the reward row of the passed screen is, and where the coins of the flight burst out.</summary>
    public static readonly Vector2 RewardPoint = new(0, 300);

    /// <summary>
    /// Expects to run while the scene is being built, as it creates its objects straight into it.
    /// The order matters where one step reads what an earlier one stored, as the hint button does
    /// with the playing screen.
    /// </summary>
    public static Canvas Build(GameStartOptions options)
    {
        // Comes first so that the template paths are known before any component that may load from
        // them exists.
        RegisterTemplates();

        var canvasObject = new GameObject("Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<ScreenScaler>();
        var fit = canvasObject.AddComponent<CanvasFit>();
        // The banner belongs to the publisher layer, so without that layer no room is kept for it
        // at the bottom.
        fit.reserveBanner = options.Publisher;
        // Goes with the ShowFPS object made at the end of this method under the same option: one
        // makes the room, the other fills it.
        if (options.ShowFps) fit.reserveTop = ShowFPS.StripHeight;
        var ui = canvasObject.AddComponent<UIManager>();
        canvasObject.AddComponent<HudKeys>();
        canvasObject.AddComponent<KeyboardFocus>();
        canvasObject.AddComponent<PauseManager>();
        var root = canvasObject.Transform;

        var safe = HudKit.Group(root, "SafeArea", Box.Fill);
        fit.safeArea = safe;
        var area = safe.Transform;

        BuildTopBar(area, ui);
        ui.mainUI = BuildMainScreen(area, ui);
        ui.playingUI = BuildPlayingScreen(area, ui);
        // Needs ui.playingUI, so it has to follow BuildPlayingScreen. The manager itself sits on
        // the canvas object, and only its button and label are on the screen.
        BuildHint(canvasObject.AddComponent<HintManager>(), ui.playingUI.Transform);
        ui.levelPassedUI = BuildPassedScreen(area, ui);
        ui.levelFailedUI = BuildFailedScreen(area, ui);
        BuildGuide(area, ui);
        // A point without size, used purely as a position. The reward pill of the passed screen is
        // centred on the same RewardPoint, so coins that start here come out of the pill's middle.
        ui.rewardCoin = HudKit.Group(area, "RewardCoin", Box.At(Box.TopCenter, RewardPoint.X, RewardPoint.Y, 0, 0)).GameObject;

        var panels = new GameObject("PanelManager").AddComponent<PanelManager>();
        // The layers hang from the canvas root and not from the safe area, so a panel's shade can
        // cover the full canvas. A card is kept within the free room by CardArea instead.
        panels.m_canvasList = new Transform?[]
        {
            HudKit.Group(root, "Layer0", Box.Fill).Transform,
            HudKit.Group(root, "Layer1", Box.Fill).Transform,
            HudKit.Group(root, "Layer2", Box.Fill).Transform,
        };

        // The panel is built whatever the option says; the option only sets the manager's flag.
        BuildDebug(root, options.Debug);
        if (options.ShowFps) new GameObject("ShowFPS").AddComponent<ShowFPS>();
        return canvas;
    }

    public static void RegisterTemplates()
    {
        // Hands over the method, not a finished object, so nothing is built at this point.
        Resources.Register(UIManager.FlyCoinPath, BuildFlyCoin);
        ShopTemplates.Register();
        PanelTemplates.Register();
    }

    // ------------------------------------------------------------------ styles

    private static ButtonStyle IconButton(string icon) => new() { Icon = icon, IconSize = 68 };

    /// <summary>
    /// With an icon, HudKit.Button centres icon and label as one group. For RETRY on a 310 wide
    /// face the label is 3.12 × 52 = 162.24 wide, within the room of 310 - 32 - 64 - 14 = 200, so
    /// the group starts at (310 - 64 - 14 - 162.24) / 2 = 34.88. Without an icon the label takes
    /// the face's whole width less its inset.
    /// </summary>
    private static ButtonStyle WideButton(string label, Color face, Color lip, string? icon = null) =>
        new() { Label = label, Face = face, Lip = lip, Icon = icon, IconSize = 64, FontSize = 52, CornerRadius = 34 };

    // ------------------------------------------------------------------ top bar and screens

    private static void BuildTopBar(Transform area, UIManager ui)
    {
        var barGroup = HudKit.Group(area, "TopBar", Box.Fill);
        var bar = barGroup.Transform;
        ui.levelText = HudKit.Text(bar, "LevelText", Box.At(Box.TopCenter, 0, 34, 340, 84), "LEVEL 1", 56, HudColors.Ink, outline: HudColors.White);
        // The chapter's name, smaller, just under the level's number.
        ui.chapterText = HudKit.Text(bar, "ChapterText", Box.At(Box.TopCenter, 0, ChapterTop, 340, 44), "", 32, HudColors.Ink, outline: HudColors.White);

        // The radius is half the height of 84, which makes the ends half circles. The width and
        // the text's insets come from TopBar's constants, so change them there and not here.
        var pillImage = HudKit.Image(bar, "CoinPill", Box.At(Box.TopRight, -Margin, 34, TopBar.MinPillWidth, 84), HudColors.Pill, cornerRadius: 42);
        var pill = pillImage.Transform;
        ui.coinImage = HudKit.Image(pill, "CoinImage", Box.At(Box.MiddleLeft, Box.Center, 44, 0, 64, 64), HudColors.White, CoinSprite);
        var coinText = HudKit.Text(pill, "CoinText", Box.Inset(TopBar.CoinTextLeft, 0, TopBar.CoinTextRight, 0), "0", 48, HudColors.Ink);
        var layout = barGroup.GameObject.AddComponent<TopBar>();
        layout.levelText = ui.levelText;
        layout.chapterText = ui.chapterText;
        layout.pill = pillImage;
        layout.coinText = coinText;
        // The punch sits on the number alone, so the pill and the coin picture keep their size
        // while it plays. Unlike the pulse and the bob below, it is not set to play on enable.
        var punch = coinText.GameObject.AddComponent<TweenComponent>();
        punch.Kind = TweenComponentKind.PunchScale;
        punch.Amount = new Vector3(0.35f, 0.35f, 0);
        punch.Duration = 0.35f;
        ui.coinText = coinText;
    }

    private static GameObject BuildMainScreen(Transform area, UIManager ui)
    {
        var screen = HudKit.Group(area, "MainUI", Box.Fill).Transform;
        var settingsBox = Box.At(Box.TopLeft, Margin, Margin, CornerButton, CornerButton);
        // The handler goes in twice, as a name for scripts and as a delegate for the click. Keep
        // both on the same method, or a script's press and a player's press would do different
        // things.
        HudKit.Button(screen, "SettingsButton", nameof(UIManager.OnBtnSettings), ui.OnBtnSettings, settingsBox, IconButton(SettingsSprite));

        // The settings panel drops from the settings button; it lives on the main screen, so it goes with it.
        var settings = HudKit.Image(screen, "SettingsUI", Box.At(Box.TopLeft, Margin, Margin + CornerButton + 16, CornerButton, 340),
            HudColors.Pill, cornerRadius: 30).Transform;
        // The three buttons are 88 high and start 112 apart, at 12, 124 and 236. The last ends at
        // 324, and the 16 left of the panel's 340 also take the lip that shows 8 below each face.
        var sound = HudKit.Button(settings, "SoundButton", nameof(UIManager.OnBtnSound), ui.OnBtnSound,
            Box.At(Box.TopCenter, 0, 12, 88, 88), new ButtonStyle { Face = HudColors.Sky, Lip = HudColors.SkyLip, Icon = UIManager.SoundOnSprite, IconSize = 60, CornerRadius = 24 });
        var vibration = HudKit.Button(settings, "VibrationButton", nameof(UIManager.OnBtnVibration), ui.OnBtnVibration,
            Box.At(Box.TopCenter, 0, 124, 88, 88), new ButtonStyle { Face = HudColors.Lilac, Lip = HudColors.LilacLip, Icon = UIManager.VibrationOnSprite, IconSize = 60, CornerRadius = 24 });
        // The desktop's settings card: volume, full screen, frame cap, quality.
        HudKit.Button(settings, "MoreSettingsButton", nameof(UIManager.OnBtnMoreSettings), ui.OnBtnMoreSettings,
            Box.At(Box.TopCenter, 0, 236, 88, 88), new ButtonStyle { Face = HudColors.Sun, Lip = HudColors.SunLip, Icon = SlidersSprite, IconSize = 60, CornerRadius = 24 });
        // The icon images go to UIManager, so these two buttons must keep a style with an icon;
        // IconOf throws otherwise.
        ui.soundImage = IconOf(sound);
        ui.vibrationImage = IconOf(vibration);
        ui.settingsUI = settings.GameObject;

        HudKit.Button(screen, "SkinButton", nameof(UIManager.OnBtnSkin), ui.OnBtnSkin,
            Box.At(Box.BottomLeft, Margin, -Margin, CornerButton, CornerButton), IconButton(SkinSprite));

        // Lines up with the corner buttons: its bottom edge is 40 above the area's and it is 72
        // high, so its middle is at 76, the same as a 104 high button standing 24 above the edge.
        var hint = HudKit.Text(screen, "TapToPlay", Box.At(Box.BottomCenter, 0, -Margin - 16, 400, 72), "TAP TO PLAY", 48, HudColors.Ink, outline: HudColors.White);
        var pulse = hint.GameObject.AddComponent<TweenComponent>();
        pulse.Kind = TweenComponentKind.PunchScale;
        pulse.Amount = new Vector3(0.08f, 0.08f, 0);
        pulse.Duration = 1.2f;
        pulse.Loops = -1;
        pulse.PlayOnEnable = true;
        return screen.GameObject;
    }

    private static GameObject BuildPlayingScreen(Transform area, UIManager ui)
    {
        var screen = HudKit.Group(area, "PlayingUI", Box.Fill).Transform;
        HudKit.Button(screen, "RestartButton", nameof(UIManager.OnBtnRestart), ui.OnBtnRestart,
            Box.At(Box.TopLeft, Margin, Margin, CornerButton, CornerButton), IconButton(RestartSprite));
        // The smaller font replaces the style's 52. SKIP is then 2.24 × 44 = 98.56 wide, against a
        // room of 236 - 32 - 64 - 14 = 126 beside the icon.
        HudKit.Button(screen, "SkipButton", nameof(UIManager.OnBtnSkipLevel), ui.OnBtnSkipLevel,
            Box.At(Box.BottomRight, -Margin, -Margin, 236, CornerButton), WideButton("SKIP", HudColors.Sky, HudColors.SkyLip, VideoSprite) with { FontSize = 44 });
        return screen.GameObject;
    }

    /// <summary>The hint button (bottom left of the playing screen) and the label for a board that can no longer be won.</summary>
    private static void BuildHint(HintManager hints, Transform screen)
    {
        // Takes the same corner and size as the main screen's skin button; the two are on
        // different screens.
        HudKit.Button(screen, "HintButton", nameof(HintManager.OnBtnHint), hints.OnBtnHint,
            Box.At(Box.BottomLeft, Margin, -Margin, CornerButton, CornerButton), IconButton(HintSprite));
        var label = HudKit.Text(screen, "NoWayText", Box.At(Box.TopCenter, 0, 140, 680, 60), HintManager.NoWayText, 40, HudColors.Coral, outline: HudColors.White);
        // Starts hidden, and HintManager gets the object itself so that it can be switched on.
        label.GameObject.SetActive(false);
        hints.noWayLabel = label.GameObject;
    }

    private static GameObject BuildPassedScreen(Transform area, UIManager ui)
    {
        var screen = HudKit.Group(area, "LevelPassedUI", Box.Fill).Transform;
        HudKit.Text(screen, "Title", Box.At(Box.TopCenter, 0, 150, 680, 100), "LEVEL COMPLETE!", 72, HudColors.MintText, outline: HudColors.White);
        // The centre pivot puts the pill's middle, not its top edge, on RewardPoint: it spans 258
        // to 342 below the top of the area.
        var reward = HudKit.Image(screen, "Reward", Box.At(Box.TopCenter, Box.Center, RewardPoint.X, RewardPoint.Y, 220, 84), HudColors.Pill, cornerRadius: 42).Transform;
        HudKit.Image(reward, "Coin", Box.At(Box.MiddleLeft, Box.Center, 48, 0, 64, 64), HudColors.White, CoinSprite);
        HudKit.Text(reward, "Amount", Box.Inset(88, 0, 20, 0), "+" + Constants.LEVEL_PASSED_COIN, 52, HudColors.Ink);
        HudKit.Button(screen, "NextButton", nameof(UIManager.OnBtnNextLevel), ui.OnBtnNextLevel,
            Box.At(Box.BottomCenter, 0, -Margin, 380, 116), WideButton("NEXT", HudColors.Mint, HudColors.MintLip));
        return screen.GameObject;
    }

    private static GameObject BuildFailedScreen(Transform area, UIManager ui)
    {
        var screen = HudKit.Group(area, "LevelFailedUI", Box.Fill).Transform;
        HudKit.Text(screen, "Title", Box.At(Box.TopCenter, 0, 150, 680, 100), "LEVEL FAILED", 72, HudColors.Coral, outline: HudColors.White);
        HudKit.Text(screen, "Reason", Box.At(Box.TopCenter, 0, 258, 680, 56), "A ball rolled off the board", 38, HudColors.Ink, bold: false, outline: HudColors.White);
        // The pivot is the button's bottom right corner, 12 left of the middle. The skip button
        // mirrors it with its bottom left corner 12 to the right, so the pair is 310 + 24 + 310 =
        // 644 wide on the 720 reference. Both share their handlers with the playing screen's
        // buttons, so a handler's name alone does not tell which button is meant.
        HudKit.Button(screen, "RetryButton", nameof(UIManager.OnBtnRestart), ui.OnBtnRestart,
            Box.At(Box.BottomCenter, new Vector2(1, 1), -12, -Margin, 310, 116), WideButton("RETRY", HudColors.Sun, HudColors.SunLip, RestartSprite));
        HudKit.Button(screen, "SkipButton", nameof(UIManager.OnBtnSkipLevel), ui.OnBtnSkipLevel,
            Box.At(Box.BottomCenter, new Vector2(0, 1), 12, -Margin, 310, 116), WideButton("SKIP", HudColors.Sky, HudColors.SkyLip, VideoSprite));
        return screen.GameObject;
    }

    private static void BuildGuide(Transform area, UIManager ui)
    {
        var guide = HudKit.Group(area, "GuideUI", Box.Fill).Transform;
        // The hand's pivot is its fingertip, which goes onto the launcher; the picture bobs below it.
        var hand = HudKit.Group(guide, "GuideHand", new Box(Box.TopLeft, Box.TopLeft, new Vector2(0.32f, 0.04f), Vector2.Zero, new Vector2(120, 150)));
        // The bob moves this child and not the hand, which leaves the hand's own position free to
        // be set onto a launcher while the animation runs. The fingertip pivot is 38.4 right of
        // and 6 below the top left corner of the 120 × 150 box.
        var picture = HudKit.Image(hand.Transform, "Picture", Box.Fill, HudColors.White, HandSprite);
        var bob = picture.GameObject.AddComponent<TweenComponent>();
        bob.Kind = TweenComponentKind.MoveBy;
        // Downwards by 26 and, through the yoyo loop, back up again, taking 0.45 seconds each way.
        bob.Amount = new Vector3(0, 26, 0);
        bob.Duration = 0.45f;
        bob.Ease = Ease.InOutSine;
        bob.Loops = -1;
        bob.LoopType = LoopType.Yoyo;
        bob.PlayOnEnable = true;
        ui.guideUI = guide.GameObject;
        ui.guideHand = hand.GameObject;
    }

    /// <summary>
    /// Follows the child names HudKit.Button gives, Face and then Icon, so renaming them there
    /// breaks this. A style without an icon has no such child, and the display then fails while it
    /// is built instead of passing a null image on.
    /// </summary>
    private static Image IconOf(Button button) =>
        button.Transform.Find("Face")?.Find("Icon")?.GameObject.GetComponent<Image>()
        ?? throw new InvalidOperationException($"{button.Name} has no icon");

    // ------------------------------------------------------------------ debug panel

    private static void BuildDebug(Transform root, bool debugMode)
    {
        // The manager is on this holder, one level above the panel, so hiding the panel does not
        // switch off the object that has to open it again.
        var holder = HudKit.Group(root, "Debug", Box.Fill);
        var debug = holder.GameObject.AddComponent<DebugManager>();
        debug.m_isOpenDebug = debugMode;

        var panel = HudKit.Group(holder.Transform, "DebugPanel", Box.Fill).Transform;
        // Made before the card, so the card and its controls lie over the shade.
        HudKit.Blocker(panel, HudColors.Backdrop);
        var card = HudKit.Image(CardArea(panel, DebugCardHeight), "Card", Box.At(Box.Center, 0, 0, 620, DebugCardHeight), HudColors.White, cornerRadius: 40).Transform;
        HudKit.Text(card, "Title", Box.At(Box.TopCenter, 0, 28, 560, 80), "DEBUG", 60, HudColors.Ink);

        // The card is 620 wide: 560 of content with 30 on either side. A second column starts at
        // 30 + 560 - 272 = 318, which leaves 16 between the halves. Rows start at 130, 242, 354,
        // 466 and 578.
        const float left = 30, width = 560, half = 272, row = 112, top = 130;
        debug.m_levelInput = HudKit.Field(card, "LevelInput", Box.At(Box.TopLeft, left, top, half, 92), "level", 10);
        DebugButton(card, "ChangeLevelButton", nameof(DebugManager.OnBtnChangeLevel), debug.OnBtnChangeLevel, left + width - half, top, half, "GO", HudColors.Mint, HudColors.MintLip);
        DebugButton(card, "PrevLevelButton", nameof(DebugManager.OnBtnPrevLevel), debug.OnBtnPrevLevel, left, top + row, half, "PREV", HudColors.Sky, HudColors.SkyLip);
        DebugButton(card, "NextLevelButton", nameof(DebugManager.OnBtnNextLevel), debug.OnBtnNextLevel, left + width - half, top + row, half, "NEXT", HudColors.Sky, HudColors.SkyLip);
        debug.m_addCoinInput = HudKit.Field(card, "CoinInput", Box.At(Box.TopLeft, left, top + 2 * row, half, 92), "coins", 11);
        DebugButton(card, "AddCoinButton", nameof(DebugManager.OnBtnAddCoin), debug.OnBtnAddCoin, left + width - half, top + 2 * row, half, "ADD", HudColors.Sun, HudColors.SunLip);
        DebugButton(card, "UnlockSkinButton", nameof(DebugManager.OnBtnUnlockSkin), debug.OnBtnUnlockSkin, left, top + 3 * row, width, "UNLOCK ALL SKINS", HudColors.Lilac, HudColors.LilacLip);
        DebugButton(card, "ClearDataButton", nameof(DebugManager.OnBtnClearData), debug.OnBtnClearData, left, top + 4 * row, width, "CLEAR DATA", HudColors.Coral, HudColors.CoralLip);
        // The extra 24 sets this button apart from the rows above. It starts at 714 and ends at
        // 806, inside the card's 900. The light face needs the dark label colour in place of the
        // default white.
        DebugButton(card, "CloseButton", nameof(DebugManager.OnBtnClose), debug.OnBtnClose, left, top + 5 * row + 24, width, "CLOSE", HudColors.Cloud, HudColors.WhiteLip, HudColors.Ink);
        debug.m_debugPanel = panel.GameObject;
    }

    /// <summary>
    /// Used for the card and for the area around it, which must agree; a taller card needs only
    /// this number changed.
    /// </summary>
    private const float DebugCardHeight = 900;

    /// <summary>The group a pop-up's card goes in: the room the display leaves it (see <see cref="PanelArea"/>).</summary>
    public static Transform CardArea(Transform popup, float cardHeight)
    {
        // Fills the pop-up and carries the card's height for PanelArea, so pass the height the
        // card is really given. The caller then adds the card under the returned transform.
        var area = HudKit.Group(popup, "PanelArea", Box.Fill);
        area.GameObject.AddComponent<PanelArea>().cardHeight = cardHeight;
        return area.Transform;
    }

    /// <summary>
    /// The height of 92 in rows of 112 leaves 20 between buttons, of which the lip takes 8. The
    /// label colour is nullable because a colour is no compile-time constant and so cannot be a
    /// parameter's default.
    /// </summary>
    private static void DebugButton(Transform card, string name, string handler, Action onClick, float x, float y, float width,
        string label, Color face, Color lip, Color? labelColor = null) =>
        HudKit.Button(card, name, handler, onClick, Box.At(Box.TopLeft, x, y, width, 92),
            new ButtonStyle { Label = label, Face = face, Lip = lip, FontSize = 40, CornerRadius = 24, LabelColor = labelColor ?? HudColors.White });

    // ------------------------------------------------------------------ templates

    /// <summary>
    /// "Prefabs/UI/FlyCoin": a root whose animation plays on its own when it is created and bursts its coins out of
    /// the middle; one child per coin, each with a picture, which the flight then sends to the coin counter.
    /// </summary>
    public static GameObject BuildFlyCoin()
    {
        // Left without a parent; whoever asks for the template has to place it under the canvas.
        var root = new GameObject("FlyCoin");
        var w = root.AddComponent<Widget>();
        Box.At(Box.Center, 0, 0, 0, 0).ApplyTo(w);
        for (int i = 0; i < FlyingCoins; i++)
        {
            var coin = new GameObject("Coin_" + i);
            coin.Transform.SetParent(root.Transform, worldPositionStays: false);
            var image = coin.AddComponent<Image>();
            Box.At(Box.Center, 0, 0, 68, 68).ApplyTo(image);
            image.Sprite = CoinSprite;
            // Equals the clip's scale at time zero, so a coin does not jump in size when the
            // animation first poses it. Change the two together.
            image.VisualScale = 0.4f;
        }
        var animation = root.AddComponent<Animation>();
        animation.Clip = CoinBurst;
        animation.PlayAutomatically = true;
        return root;
    }

    /// <summary>
    /// One clip serves all the flights. It captures nothing and works out each pose afresh from the
    /// root and the time it is given, so bursts that overlap do not disturb each other.
    /// </summary>
    private static readonly AnimationClip CoinBurst = new("CoinBurst", CoinBurstSeconds, loop: false, static (root, time) =>
    {
        // Holds the end pose once the time runs past the duration.
        float p = Math.Clamp(time / CoinBurstSeconds, 0f, 1f);
        // OutBack runs past 1 before it settles, so the coins shoot a little beyond their radius
        // and fall back to it. The scale uses OutQuad, which stays within 0 to 1, so no coin grows
        // over its full size.
        float reach = Easing.Evaluate(Ease.OutBack, p);
        float grow = Easing.Evaluate(Ease.OutQuad, p);
        // Counted anew at each call, so taking a coin off the root during the burst would move the
        // others to new angles.
        int n = root.ChildCount;
        for (int i = 0; i < n; i++)
        {
            var image = root.GetChild(i).GameObject.GetComponent<Image>();
            // A child without a picture is passed over but still keeps its place on the circle.
            if (image == null) continue;
            // The quarter turn taken off puts the first coin straight up, as y grows downwards.
            // With 8 coins, coin 2 is at 2 × 45 - 90 = 0 degrees, to the right. Even coins end 130
            // from the middle and odd ones 88.
            float angle = i * MathF.Tau / n - MathF.PI / 2;
            float radius = (i % 2 == 0 ? 130f : 88f) * reach;
            image.Position = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            image.VisualScale = 0.4f + 0.6f * grow;
        }
    });
}
