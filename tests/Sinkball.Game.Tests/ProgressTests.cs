/*
 * Checks how saved progress behaves: level and coin values read through DataManager, the coin
 * ledger, the static game events and the skin catalogue. Tests start from FreshStore, which resets
 * the engine and installs a new in-memory store, then write values through DataManager or straight
 * into the store under raw keys. What a component should load is stored before that component is
 * created. The ledger tests then step the scene once before using it, while Catalogue hands back a
 * skin manager that is ready without a step. The store, active scene, log capture and event
 * listeners are static, so tests could otherwise see each other's leftovers.
 */
using Sinkball.Engine;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other, which tests on shared
/// static state need.
/// </summary>
[Collection("Static")]
public sealed class ProgressTests
{
    /// <summary>
    /// Call this before storing anything: it swaps Prefs.Store, so values written earlier stay
    /// behind in the old store. The returned object is that same store, for writing raw keys or
    /// watching commits.
    /// </summary>
    private static MemoryPreferences FreshStore()
    {
        EngineState.ResetAll();
        var store = new MemoryPreferences();
        Prefs.Store = store;
        return store;
    }

    [Fact]
    public void A_fresh_store_reads_the_defaults_and_every_write_is_kept_as_written()
    {
        var store = FreshStore();
        Assert.Equal((1, 10, 10, 0), (DataManager.Level, DataManager.CoinAmount, DataManager.GivingCoin, DataManager.BuyCoin));
        Assert.Equal("Classic", SkinDataManager.UseSkinName);
        DataManager.Level = 7;
        DataManager.CoinAmount = -4;
        Assert.Equal(7, DataManager.Level);
        Assert.Equal(-4, DataManager.CoinAmount);
        // Keys are case-sensitive: the level is stored under "Level", so writing "level" leaves it
        // at 7.
        store.SetInt("level", 9);
        Assert.Equal(7, DataManager.Level);
        // Emptying the store behind DataManager brings the defaults back at once, so the 7 and -4
        // must not be remembered outside it.
        store.DeleteAll();
        Assert.Equal((1, 10), (DataManager.Level, DataManager.CoinAmount));
    }

    /// <summary>
    /// Both the range and the stored type are checked: the text "12" and the float 3 are refused
    /// although they look like whole numbers.
    /// </summary>
    [Theory]
    [InlineData("int", "0", "the stored level 0 is below 1; playing level 1")]
    [InlineData("int", "-3", "the stored level -3 is below 1; playing level 1")]
    [InlineData("int", "-2147483648", "the stored level -2147483648 is below 1; playing level 1")]
    [InlineData("string", "12", "the stored level is not a whole number; playing level 1")]
    [InlineData("float", "3", "the stored level is not a whole number; playing level 1")]
    public void A_stored_level_that_is_no_level_reads_as_1_with_one_warning(string type, string value, string warning)
    {
        var store = FreshStore();
        Log.StartCapture();
        switch (type)
        {
            case "int": store.SetInt("Level", int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case "string": store.SetString("Level", value); break;
            default: store.SetFloat("Level", float.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
        }

        Assert.Equal(1, DataManager.Level);
        // The second read must give 1 again without adding a second log line, which Assert.Single
        // below checks.
        Assert.Equal(1, DataManager.Level);

        var line = Assert.Single(Log.Captured());
        Assert.Equal(new LogLine(LogLevel.Warning, warning), line);
        Log.DetachAll();
    }

    [Fact]
    public void Coin_sums_stop_at_the_ends_of_the_range_instead_of_wrapping()
    {
        FreshStore();
        // Stored before the ledger exists, so that it starts 5 below the top; adding 10 would wrap
        // to a negative balance.
        DataManager.CoinAmount = int.MaxValue - 5;
        DataManager.GivingCoin = int.MaxValue - 1;
        var scene = new Scene();
        Scene.Active = scene;
        var ledger = new GameObject("CoinManager").AddComponent<CoinManager>();
        scene.Step(1 / 60f);

        ledger.AddCoin(10, false, false);
        Assert.Equal((int.MaxValue, int.MaxValue), (DataManager.CoinAmount, DataManager.GivingCoin));
        // The balance is already full and stays there, while the bought total goes from 0 exactly
        // to the top.
        ledger.AddCoin(int.MaxValue, true);
        Assert.Equal((int.MaxValue, int.MaxValue), (DataManager.CoinAmount, DataManager.BuyCoin));

        DataManager.CoinAmount = int.MinValue + 1;
        // The balance was changed behind the first ledger, so a new one is created and stepped to
        // load it.
        ledger = new GameObject("CoinManager2").AddComponent<CoinManager>();
        scene.Step(1 / 60f);
        // -2147483647 minus 2147483647 lies far below the int range, so the balance stops at
        // int.MinValue.
        ledger.SpendCoin(int.MaxValue);
        Assert.Equal(int.MinValue, DataManager.CoinAmount);
        // A negative cost credits: 2^31 twice from the bottom would pass the top, and stops there.
        ledger.SpendCoin(int.MinValue);
        Assert.Equal(0, DataManager.CoinAmount);
        ledger.SpendCoin(int.MinValue);
        Assert.Equal(int.MaxValue, DataManager.CoinAmount);
    }

    [Fact]
    public void The_ledger_announces_the_loaded_balance_on_its_first_frame_and_keeps_its_totals()
    {
        var store = FreshStore();
        // Stored before the commit listener is attached, so this write is not among the commits
        // compared at the end.
        DataManager.CoinAmount = 160;
        var commits = new List<string>();
        store.Committed += keys => commits.Add(string.Join(",", keys.Order(StringComparer.Ordinal)));
        var scene = new Scene();
        Scene.Active = scene;
        var seen = new List<(int value, int givingAtEvent)>();
        var ledger = new GameObject("CoinManager").AddComponent<CoinManager>();
        // Subscribed before the first step, because that step announces the loaded balance.
        // Reading the free total inside the handler records what a listener can see at that
        // moment.
        GameEvents.CoinValueChanged += v => seen.Add((v, ledger.GetGivingCoin()));
        scene.Step(1 / 60f);
        Assert.Equal((160, 10), seen.Single());

        Assert.True(ledger.CanAfford(160));
        Assert.False(ledger.CanAfford(161));
        // Spending lowers only the balance, 160 to 10; the free total keeps its default of 10.
        ledger.SpendCoin(150);
        Assert.Equal((10, 10), seen[^1]);
        Assert.Equal(10, DataManager.GivingCoin);

        // With the last argument false the credit is saved but not announced: the balance goes
        // from 10 to 20 and the event count stays at 2.
        ledger.AddCoin(10, false, false);
        Assert.Equal(2, seen.Count);
        Assert.Equal((20, 20), (DataManager.CoinAmount, DataManager.GivingCoin));

        ledger.AddCoin(5, true);
        // The listener runs before the bought total is raised, and sees the free total unchanged.
        Assert.Equal((25, 20), seen[^1]);
        Assert.Equal(5, DataManager.BuyCoin);
        Assert.Equal(20, DataManager.GivingCoin);
        // Each credit saves the balance with its total in one commit, so the two never disagree after a crash.
        Assert.Equal(["Coin_Amount", "Coin_Amount,Giving_Coin_Amount", "Buy_Coin_Amount,Coin_Amount"], commits);
    }

    [Fact]
    public void Events_with_no_listener_do_nothing_and_listeners_run_in_subscription_order()
    {
        FreshStore();
        GameEvents.SendCoinValueChangedEvent(3);
        var order = new List<string>();
        // Kept in variables because removing a listener needs an equal delegate; a second
        // identical lambda would not match.
        SkinChangedDelegate a = s => order.Add("a" + s), b = s => order.Add("b" + s);
        GameEvents.SkinChanged += a;
        GameEvents.SkinChanged += b;
        GameEvents.SendSkinChangedEvent("X");
        GameEvents.SkinChanged -= a;
        // Removing a listener that is already gone must do nothing, and must leave b subscribed.
        GameEvents.SkinChanged -= a;
        GameEvents.SendSkinChangedEvent("Y");
        Assert.Equal(new[] { "aX", "bX", "bY" }, order);
    }

    /// <summary>A catalogue of the shipped table, or of <paramref name="rows"/>: each with a ball skin template unless named in <paramref name="noLook"/>.</summary>
    private static SkinManager Catalogue(string[] noLook, params Skin[] rows)
    {
        var scene = new Scene();
        Scene.Active = scene;
        Resources.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        Templates.RegisterAll();
        foreach (var row in rows)
        {
            if (!noLook.Contains(row.Name) && SkinManager.SkinNameFault(row.Name) == null && !Resources.Exists(Ball.SkinPathPrefix + row.Name))
                Resources.Register(Ball.SkinPathPrefix + row.Name, () => new GameObject("Skin_" + row.Name));
        }
        var m = new GameObject("SkinManager").AddComponent<SkinManager>();
        if (rows.Length > 0)
        {
            // Given rows replace the loaded ones through the private field m_skins, and
            // InitSkinData rebuilds the catalogue from them. Renaming that field breaks this
            // helper at run time, not at compile time. Without rows, the shipped table stays.
            typeof(SkinManager).GetField("m_skins", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(m, rows.ToList());
            m.InitSkinData();
        }
        return m;
    }

    private static SkinManager Catalogue(params Skin[] rows) => Catalogue([], rows);

    [Fact]
    public void The_catalogue_groups_skins_by_type_in_row_order_with_their_unlock_state()
    {
        var store = FreshStore();
        store.SetInt("skin_unlock_Spark", 2);  // only 1 unlocks
        store.SetInt("skin_unlock_Ruby", 1);
        var m = Catalogue(new Skin { ID = 1, Name = "Classic", Type = 0 }, new Skin { ID = 2, Name = "Ruby", Type = 1 },
                          new Skin { ID = 3, Name = "Spark", Type = 0 }, new Skin { ID = 4, Name = "classic", Type = 0 });
        Assert.Equal(new[] { "Classic", "Spark", "classic" }, m.GetSkinListByType(SkinType.Common)!.Select(s => s.name));
        Assert.Equal(new[] { "Ruby" }, m.GetSkinListByType(SkinType.Rare)!.Select(s => s.name));
        Assert.Empty(m.GetSkinListByType(SkinType.Legendary)!);
        // A type with no skins gives an empty list, but Blank gives null, so callers must tell the
        // two apart.
        Assert.Null(m.GetSkinListByType(SkinType.Blank));
        Assert.Equal(new[] { "Classic", "Ruby", "Spark", "classic" }, m.GetSkinList().Select(s => s.name));
        // Classic counts as unlocked with no stored key, while "classic" is a separate, locked
        // skin.
        Assert.Equal(new[] { "Classic" }, m.UnlockedNames(SkinType.Common));
        Assert.Equal(new[] { "Spark", "classic" }, m.LockedNames(SkinType.Common));
        // With All the type is ignored: four skins are counted although only Ruby is rare. An
        // undefined status counts none.
        Assert.Equal(4, m.GetSkinCount(SkinType.Rare, UnlockStatus.All));
        Assert.Equal(0, m.GetSkinCount(SkinType.Common, (UnlockStatus)7));
        Assert.True(m.IsHaveNotUnlockSkin(SkinType.Common));
        Assert.False(m.IsHaveNotUnlockSkin(SkinType.Rare));
    }

    [Fact]
    public void Unlocking_and_changing_skins_store_their_keys_and_announce_only_real_changes()
    {
        FreshStore();
        var m = Catalogue(new Skin { ID = 1, Name = "Classic", Type = 0 }, new Skin { ID = 2, Name = "Ruby", Type = 1 });
        var changes = new List<string>();
        GameEvents.SkinChanged += changes.Add;
        m.UnlockSkin("Ruby");
        // Neither a repeated unlock nor an unknown name may throw, list Ruby twice or leave a
        // stray key.
        m.UnlockSkin("Ruby");
        m.UnlockSkin("Nope");
        Assert.Equal(new[] { "Ruby" }, m.UnlockedNames(SkinType.Rare));
        Assert.Empty(m.LockedNames(SkinType.Rare));
        Assert.Equal(1, Prefs.GetInt("skin_unlock_Ruby"));
        Assert.False(Prefs.HasKey("skin_unlock_Nope"));
        // Classic is already in use by default, so choosing it neither announces a change nor
        // writes "use_skin".
        m.ChangeSkin("Classic");
        Assert.Empty(changes);
        Assert.False(Prefs.HasKey("use_skin"));
        m.ChangeSkin("Ruby");
        Assert.Equal(new[] { "Ruby" }, changes);
        Assert.True(SkinManager.IsUseSkin("Ruby"));
    }

    [Fact]
    public void Bad_skin_rows_are_skipped_with_a_log_line()
    {
        FreshStore();
        Log.StartCapture();
        // Only the first row survives. The others fail in turn on a repeated name, an unknown
        // type, a name unfit for a path and a missing look, which makes the four errors counted
        // below.
        var m = Catalogue(["Neon"], new Skin { ID = 1, Name = "Classic", Type = 0 }, new Skin { ID = 2, Name = "Classic", Type = 1 },
                          new Skin { ID = 3, Name = "Odd", Type = 5 }, new Skin { ID = 4, Name = "../x", Type = 0 }, new Skin { ID = 5, Name = "Neon", Type = 1 });
        Assert.Single(m.GetSkinList());
        Assert.Equal(0, m.GetSkinCount(SkinType.Rare, UnlockStatus.NotUnlock));
        Assert.Equal(4, Log.Captured().Count(l => l.Level == LogLevel.Error && l.Text.Contains("skipped")));
        Assert.Contains(Log.Captured(), l => l.Text == "tables/Skin.csv: skin row 5 'Neon' skipped: it has no look in skins/looks.json");
    }

    [Fact]
    public void The_shipped_catalogue_has_every_rarity_and_a_look_for_every_skin()
    {
        FreshStore();
        // No rows are passed, so this checks the real table and its registered looks; a skin
        // without a template would load as null.
        var m = Catalogue();
        Assert.True(m.GetSkinList().Count >= 12);
        foreach (var type in SkinManager.skinTypes) Assert.NotEmpty(m.GetSkinListByType(type)!);
        foreach (var skin in m.GetSkinList()) Assert.NotNull(Resources.LoadTemplate("Prefabs/Skin/" + skin.name));
        Assert.Equal(m.GetSkinList().Count, m.GetSkinList().Select(s => s.name).Distinct().Count());
    }
}
