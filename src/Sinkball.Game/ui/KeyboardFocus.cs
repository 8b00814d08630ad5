using System.Numerics;
using Sinkball.Engine;

/// <summary>
/// Play without the mouse, and what the mouse points at. Tab and Shift+Tab (a gamepad's shoulders) move a highlight
/// in reading order, the arrows (the pad, the left stick) to the nearest neighbour on screen that way, and Enter or
/// Space (the pad's A) chooses what is highlighted. With a panel open the highlight runs over the panel's buttons (in
/// the skin shop over the page's items too, Left and Right at the grid's edge turning the page); on the won and lost
/// screens and in the gear's open panel over their buttons; otherwise over the board's launchers not fired yet, and
/// choosing one fires it as a tap on it would (<see cref="InputManager.TapLauncher"/>). The highlight shows from the
/// first such key and hides at the next press of the pointer. A highlighted launcher, and the one under the pointer, have their path drawn brighter
/// (<see cref="PathTrack.SetHighlighted"/>), and the pointer shows a hand over whatever a click acts on.
/// </summary>
public sealed class KeyboardFocus : Component
{
    /// <summary>How far outside a highlighted button its frame runs, and how thick it is, in reference pixels.</summary>
    public const float FrameGap = 6, FrameThickness = 6;

    private readonly Widget?[] m_frame = new Widget?[4];
    private GameObject? m_frameRoot;
    private GameObject? m_ring;

    private bool m_shown;
    private Shooter? m_launcher;
    private Button? m_button;
    private GameObject? m_groupRoot;
    private LevelModel? m_model;
    private readonly List<Shooter> m_launchers = new();
    private readonly List<Button> m_buttons = new();
    private readonly List<Button> m_scratch = new();
    private PathTrack? m_focusTrack, m_hoverTrack;

    /// <summary>The launcher highlighted now (shown), or null.</summary>
    public Shooter? Launcher => m_shown ? m_launcher : null;

    /// <summary>The button highlighted now (shown), or null.</summary>
    public Button? FocusedButton => m_shown ? m_button : null;

    /// <summary>The launcher under the pointer that a click would fire, or null.</summary>
    public Shooter? Hovered { get; private set; }

    protected override void Awake()
    {
        // The button frame: four bars over everything else of the display, round the highlighted button.
        var root = HudKit.Group(Transform, "FocusFrame", Box.Fill).GameObject;
        for (int i = 0; i < m_frame.Length; i++)
            m_frame[i] = HudKit.Image(root.Transform, "Bar" + i, Box.At(Box.TopLeft, Box.Center, 0, 0, 10, 10), HudColors.Ink, cornerRadius: FrameThickness / 2);
        root.SetActive(false);
        m_frameRoot = root;

        // The launcher's ring: a dark square frame on the board round its base.
        var ring = new GameObject("LauncherFocus", Scene);
        const float side = 1.08f, bar = 0.08f, height = 0.06f;
        Templates.AddMesh(ring.Transform, "Near", MeshKind.Cube, new Vector3(0, height / 2, -side / 2), new Vector3(side + bar, height, bar), HudColors.Ink, gloss: 0.2f);
        Templates.AddMesh(ring.Transform, "Far", MeshKind.Cube, new Vector3(0, height / 2, side / 2), new Vector3(side + bar, height, bar), HudColors.Ink, gloss: 0.2f);
        Templates.AddMesh(ring.Transform, "Left", MeshKind.Cube, new Vector3(-side / 2, height / 2, 0), new Vector3(bar, height, side), HudColors.Ink, gloss: 0.2f);
        Templates.AddMesh(ring.Transform, "Right", MeshKind.Cube, new Vector3(side / 2, height / 2, 0), new Vector3(bar, height, side), HudColors.Ink, gloss: 0.2f);
        ring.SetActive(false);
        m_ring = ring;
    }

    protected override void Update()
    {
        var input = Scene.Input;
        var events = Scene.EventSystem;
        if (input.PointerDown) m_shown = false;
        bool typing = events.CurrentSelectedGameObject?.GetComponent<InputField>() is { IsFocused: true };
        bool keys = !typing && !events.IsScreenBlocked;
        bool move = keys && GameKeys.Moves(input);
        bool choose = keys && GameKeys.Choose(input);

        var model = LevelManager.Instance.GetCurrentLevelModel();
        if (!ReferenceEquals(model, m_model)) OnNewBoard(model);

        var group = ButtonGroupRoot();
        if (!ReferenceEquals(group, m_groupRoot))
        {
            m_groupRoot = group;
            m_button = null;
        }
        if (group != null)
        {
            m_launcher = null;
            if (move || choose) Buttons(group, input, choose);
            if (m_button != null && !m_button.IsActiveAndEnabled) m_button = null;
        }
        else
        {
            m_button = null;
            if (move || choose) Launchers(input, choose);
            if (m_launcher != null && (!m_launcher.IsAlive() || m_launcher.IsShooted)) m_launcher = NextUnfired(m_launcher, 1);
        }
        ShopKeys(group);
        Hovered = HoveredLauncher();
        ShowFrame();
        ShowTracks();
        Scene.Screen.Cursor = Hovered != null || IsControl(events.Hovered) ? CursorShape.Hand : CursorShape.Arrow;
    }

    // ------------------------------------------------------------------ what the highlight runs over

    /// <summary>The panel or screen whose buttons the highlight runs over now; null while the launchers have it.</summary>
    private static GameObject? ButtonGroupRoot()
    {
        if (PanelManager.Instance.TopmostOpenPanel() is { } panel) return panel;
        var debug = DebugManager.Instance;
        if (debug.IsPanelShown) return debug.m_debugPanel;
        var ui = UIManager.Instance;
        if (ui.levelPassedUI?.ActiveInHierarchy == true) return ui.levelPassedUI;
        if (ui.levelFailedUI?.ActiveInHierarchy == true) return ui.levelFailedUI;
        // The gear's panel, while it is open: its sound and vibration toggles and the settings card's button.
        if (ui.settingsUI?.ActiveInHierarchy == true) return ui.settingsUI;
        return null;
    }

    private void OnNewBoard(LevelModel? model)
    {
        m_model = model;
        m_launcher = null;
        m_focusTrack?.SetHighlighted(false);
        m_hoverTrack?.SetHighlighted(false);
        m_focusTrack = m_hoverTrack = null;
        m_launchers.Clear();
        if (model == null) return;
        m_launchers.AddRange(model.Shooters);
        var camera = Scene.MainCamera;
        if (camera == null) return;
        // Reading order on screen: rows from the top (a row holds the launchers less than half a cell apart
        // vertically), each row from the left.
        var points = new Dictionary<Shooter, Vector2>();
        foreach (var s in m_launchers) points[s] = ScreenPoint(s);
        float row = MathF.Max(4f, Vector2.Distance(Project(camera, Vector3.Zero), Project(camera, new Vector3(0, 0, 0.5f))));
        m_launchers.Sort((a, b) => points[a].Y.CompareTo(points[b].Y));
        for (int start = 0; start < m_launchers.Count;)
        {
            int end = start + 1;
            while (end < m_launchers.Count && points[m_launchers[end]].Y - points[m_launchers[start]].Y < row) end++;
            m_launchers.Sort(start, end - start, Comparer<Shooter>.Create((a, b) => points[a].X.CompareTo(points[b].X)));
            start = end;
        }
    }

    private Vector2 Project(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world, Scene.Screen.Width, Scene.Screen.Height);
        return new Vector2(p.X, p.Y);
    }

    private Vector2 ScreenPoint(Shooter s) => Scene.MainCamera is { } camera ? Project(camera, s.Transform.Position) : Vector2.Zero;

    // ------------------------------------------------------------------ launchers

    private void Launchers(InputState input, bool choose)
    {
        if (GameManager.Instance.GetStatus() is not (GameStatus.Idle or GameStatus.Playing)) return;
        if (!m_shown || m_launcher == null)
        {
            // The first key shows the highlight where it is (or on the first launcher); it does not fire yet.
            m_shown = true;
            m_launcher ??= NextUnfired(null, 1);
            return;
        }
        if (choose)
        {
            var fired = m_launcher;
            InputManager.Instance.TapLauncher(fired);
            if (fired.IsShooted) m_launcher = NextUnfired(fired, 1);
            return;
        }
        if (GameKeys.Next(input)) m_launcher = NextUnfired(m_launcher, 1);
        else if (GameKeys.Previous(input)) m_launcher = NextUnfired(m_launcher, -1);
        else if (Direction(input) is { } d)
        {
            var from = ScreenPoint(m_launcher);
            m_launcher = Nearest(m_launchers, s => s.IsAlive() && !s.IsShooted, ScreenPoint, from, d) ?? m_launcher;
        }
    }

    /// <summary>The next launcher not fired yet in reading order after <paramref name="from"/> (the first for null), wrapping round.</summary>
    private Shooter? NextUnfired(Shooter? from, int step)
    {
        int n = m_launchers.Count;
        if (n == 0) return null;
        int start = from == null ? (step > 0 ? n - 1 : 0) : m_launchers.IndexOf(from);
        if (start < 0) start = n - 1;
        for (int k = 1; k <= n; k++)
        {
            var s = m_launchers[((start + step * k) % n + n) % n];
            if (s.IsAlive() && !s.IsShooted) return s;
        }
        return null;
    }

    private Shooter? HoveredLauncher()
    {
        var input = Scene.Input;
        var events = Scene.EventSystem;
        if (GameManager.Instance.GetStatus() is not (GameStatus.Idle or GameStatus.Playing)) return null;
        if (events.IsPointerBlocked(input.FirstFingerId) || Scene.MainCamera is not { } camera) return null;
        var ray = camera.ScreenPointToRay(input.PointerPosition, Scene.Screen.Width, Scene.Screen.Height);
        if (!Scene.Physics.Raycast(ray, out var hit) || !hit.GameObject.CompareTag(InputManager.ShooterTag)) return null;
        return hit.GameObject.GetComponent<Shooter>() is { IsShooted: false } s ? s : null;
    }

    // ------------------------------------------------------------------ buttons

    private void Buttons(GameObject root, InputState input, bool choose)
    {
        CollectButtons(root);
        if (m_buttons.Count == 0) return;
        if (!m_shown || m_button == null || !m_buttons.Contains(m_button))
        {
            // In the shop Left and Right turn the pages until the highlight shows (Tab, Up, Down or Enter shows it).
            bool sideways = GameKeys.Left(input) || GameKeys.Right(input);
            bool other = choose || GameKeys.Next(input) || GameKeys.Previous(input) || GameKeys.Up(input) || GameKeys.Down(input);
            if (sideways && !other && root.GetComponent<SkinPanel>() != null) return;
            m_shown = true;
            m_button = DefaultButton(root);
            return;
        }
        if (choose)
        {
            // A panel that has only just come up takes no key either (the second press of a quick double press).
            if (!Scene.EventSystem.IsPressHeldBack(m_button.ScreenCenter)) m_button.Click();
            return;
        }
        int index = m_buttons.IndexOf(m_button);
        if (GameKeys.Next(input)) m_button = m_buttons[(index + 1) % m_buttons.Count];
        else if (GameKeys.Previous(input)) m_button = m_buttons[(index - 1 + m_buttons.Count) % m_buttons.Count];
        else if (Direction(input) is { } d)
        {
            var next = Nearest(m_buttons, static _ => true, static b => b.ScreenCenter, m_button.ScreenCenter, d);
            if (next == null && d.Y == 0 && root.GetComponent<SkinPanel>() is { } shop) next = TurnPage(shop, m_button, d.X > 0);
            if (next != null) m_button = next;
        }
    }

    private void CollectButtons(GameObject root)
    {
        m_scratch.Clear();
        root.GetComponentsInChildren(false, m_scratch);
        m_buttons.Clear();
        foreach (var b in m_scratch)
            if (b.Interactable && b.IsActiveAndEnabled && !b.IsBlocker && b.HandlerName.Length > 0 && !RectMask.Hides(b, b.ScreenCenter)) m_buttons.Add(b);
        m_scratch.Clear();
        // Reading order: rows from the top (centres less than half the lower button's height apart), each from the left.
        m_buttons.Sort(static (a, b) => a.ScreenCenter.Y.CompareTo(b.ScreenCenter.Y));
        for (int start = 0; start < m_buttons.Count;)
        {
            int end = start + 1;
            float tolerance = m_buttons[start].ScreenRect.Height / 2;
            while (end < m_buttons.Count && m_buttons[end].ScreenCenter.Y - m_buttons[start].ScreenCenter.Y < tolerance) end++;
            m_buttons.Sort(start, end - start, Comparer<Button>.Create(static (a, b) => a.ScreenCenter.X.CompareTo(b.ScreenCenter.X)));
            start = end;
        }
    }

    // Where the highlight starts: the shop's worn skin, else the first button in reading order.
    private Button DefaultButton(GameObject root)
    {
        if (root.GetComponent<SkinPanel>() is { } shop && shop.SelectedItem?.m_btn is { } worn && m_buttons.Contains(worn)) return worn;
        return m_buttons[0];
    }

    /// <summary>Left or Right off the grid's edge: the page before or after, the highlight on the same row at its far edge.</summary>
    private static Button? TurnPage(SkinPanel shop, Button from, bool forward)
    {
        if (from.GetComponent<SkinItem>() is not { } item) return null;
        var page = shop.ItemsOf(item.GetSkinData()?.type ?? SkinType.Common);
        int position = 0;
        for (int i = 0; i < page.Count; i++)
            if (ReferenceEquals(page[i], item)) position = i;
        int before = shop.CurrentPageIndex;
        if (forward) shop.OnBtnNextPage();
        else shop.OnBtnPrevPage();
        if (shop.CurrentPageIndex == before) return null;
        var items = shop.ItemsOf(SkinManager.skinTypes[shop.CurrentPageIndex]);
        if (items.Count == 0) return null;
        int row = position / ShopTemplates.Columns;
        int index = Math.Min(row * ShopTemplates.Columns + (forward ? 0 : ShopTemplates.Columns - 1), items.Count - 1);
        return items[index].m_btn;
    }

    // In the shop, Left and Right are the highlight's once it shows (it turns the page at the grid's edge), else the pages'.
    private void ShopKeys(GameObject? group)
    {
        if (group?.GetComponent<SkinPanel>()?.pageScrollView is { } pages) pages.KeyControl = !(m_shown && m_button != null);
    }

    // ------------------------------------------------------------------ moving by direction

    private static Vector2? Direction(InputState input) =>
        GameKeys.Left(input) ? new Vector2(-1, 0) :
        GameKeys.Right(input) ? new Vector2(1, 0) :
        GameKeys.Up(input) ? new Vector2(0, -1) :
        GameKeys.Down(input) ? new Vector2(0, 1) : null;

    /// <summary>
    /// The candidate nearest to <paramref name="from"/> that lies that way: the distance along the direction, plus twice
    /// the distance across it, so a neighbour in line beats a nearer one off to the side.
    /// </summary>
    private static T? Nearest<T>(List<T> candidates, Func<T, bool> usable, Func<T, Vector2> at, Vector2 from, Vector2 direction) where T : class
    {
        T? best = null;
        float bestCost = float.MaxValue;
        foreach (var c in candidates)
        {
            if (!usable(c)) continue;
            var offset = at(c) - from;
            float along = Vector2.Dot(offset, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            float cost = along + 2 * across;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = c;
            }
        }
        return best;
    }

    // ------------------------------------------------------------------ what shows

    private void ShowFrame()
    {
        var button = FocusedButton;
        m_frameRoot?.SetActive(button != null);
        if (m_ring != null)
        {
            var launcher = Launcher;
            m_ring.SetActive(launcher != null);
            if (launcher != null) m_ring.Transform.Position = launcher.Transform.Position;
        }
        if (button == null || button.Canvas is not { } canvas) return;
        var r = button.ScreenRect;
        float scale = canvas.Scale, gap = FrameGap * scale, t = FrameThickness * scale;
        float left = r.X - gap - t / 2, right = r.X + r.Width + gap + t / 2;
        // The bottom bar clears the button's lip.
        float top = r.Y - gap - t / 2, bottom = r.Y + r.Height + gap + 8 * scale + t / 2;
        Bar(0, new Vector2((left + right) / 2, top), new Vector2(right - left + t, t), scale);
        Bar(1, new Vector2((left + right) / 2, bottom), new Vector2(right - left + t, t), scale);
        Bar(2, new Vector2(left, (top + bottom) / 2), new Vector2(t, bottom - top + t), scale);
        Bar(3, new Vector2(right, (top + bottom) / 2), new Vector2(t, bottom - top + t), scale);
    }

    private void Bar(int i, Vector2 centre, Vector2 size, float scale)
    {
        if (m_frame[i] is not { } bar) return;
        bar.Size = size / scale;
        bar.SetScreenPosition(centre);
    }

    private void ShowTracks()
    {
        var focus = Launcher?._spline?.GetComponent<PathTrack>();
        var hover = Hovered?._spline?.GetComponent<PathTrack>();
        if (!ReferenceEquals(focus, m_focusTrack))
        {
            if (m_focusTrack != null && !ReferenceEquals(m_focusTrack, hover) && m_focusTrack.IsAlive()) m_focusTrack.SetHighlighted(false);
            m_focusTrack = focus;
        }
        if (!ReferenceEquals(hover, m_hoverTrack))
        {
            if (m_hoverTrack != null && !ReferenceEquals(m_hoverTrack, focus) && m_hoverTrack.IsAlive()) m_hoverTrack.SetHighlighted(false);
            m_hoverTrack = hover;
        }
        focus?.SetHighlighted(true);
        hover?.SetHighlighted(true);
    }

    private static bool IsControl(IPointerTarget? target) => target switch
    {
        Button b => b.Interactable && !b.IsBlocker && b.HandlerName.Length > 0,
        InputField f => f.Interactable,
        _ => false,
    };
}
