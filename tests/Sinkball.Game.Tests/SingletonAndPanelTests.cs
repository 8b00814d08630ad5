/*
 * Tests how MonoSingleton finds, creates and caches a manager, and how PanelManager registers,
 * raises and removes panels. Both test classes begin with their own Fresh, which resets the
 * engine's statics and makes a new scene active before any object is built, so nothing cached by
 * an earlier test is seen. Destroying is deferred: a test has to run the scene's ProcessDestroys
 * before it can expect an object to be gone.
 */
using Sinkball.Engine;

public sealed class ProbeManager : MonoSingleton<ProbeManager>
{
    /// <summary>
    /// Set by Awake, which lets a test tell that a manager made on demand was already awake when
    /// Instance returned it.
    /// </summary>
    public bool Awoke;
    protected override void Awake() => Awoke = true;
}

public sealed class OtherManager : MonoSingleton<OtherManager> { }

public sealed class PanelScript : Component { }

[Collection("Static")]
public sealed class SingletonTests
{
    private static Scene Fresh()
    {
        EngineState.ResetAll();
        Log.StartCapture();
        var scene = new Scene();
        Scene.Active = scene;
        return scene;
    }

    private static List<string> Lines() => Log.Captured().Select(l => l.Text).ToList();

    [Fact]
    public void A_manager_in_the_scene_is_found_once_and_cached()
    {
        var scene = Fresh();
        var placed = new GameObject("Probe").AddComponent<ProbeManager>();
        Assert.Same(placed, ProbeManager.Instance);
        Assert.Same(placed, ProbeManager.Instance);
        // Two reads of Instance leave a single "Find" line, so the second read was answered from
        // the cache without a search.
        Assert.Equal(new[] { "Find MonoSingleton : ProbeManager" }, Lines());
        Assert.True(ProbeManager.IsInitialized);
        Assert.False(OtherManager.IsInitialized);
    }

    [Fact]
    public void A_missing_manager_is_created_awake_and_named_after_its_type()
    {
        Fresh();
        var made = ProbeManager.Instance;
        Assert.True(made.Awoke);
        Assert.Equal("ProbeManager", made.GameObject.Name);
        Assert.Equal(new[] { "Find MonoSingleton : ProbeManager", "Create MonoSingleton : ProbeManager" }, Lines());
        Assert.Same(made, ProbeManager.Instance);
    }

    [Fact]
    public void An_inactive_manager_is_not_found_and_a_new_one_is_used()
    {
        var scene = Fresh();
        var go = new GameObject("Probe");
        var hidden = go.AddComponent<ProbeManager>();
        // This must come before the first read of Instance; otherwise the manager would already be
        // cached and the search would not be tested.
        go.SetActive(false);
        Assert.NotSame(hidden, ProbeManager.Instance);
        Assert.Contains("Create MonoSingleton : ProbeManager", Lines());
    }

    [Fact]
    public void Of_two_managers_the_first_found_stays_and_a_destroyed_one_is_searched_again()
    {
        var scene = Fresh();
        var first = new GameObject("A").AddComponent<ProbeManager>();
        var second = new GameObject("B").AddComponent<ProbeManager>();
        Assert.Same(first, ProbeManager.Instance);
        Component.Destroy(first.GameObject);
        // Carries out the queued destroy. The cached manager is now dead, so the next read has to
        // search again and finds the one on "B".
        scene.ProcessDestroys();
        // Drops the line of the first search, so the one "Find" line expected below belongs to the
        // second search and no "Create" line may follow it.
        Log.ClearCapture();
        Assert.Same(second, ProbeManager.Instance);
        Assert.Equal(new[] { "Find MonoSingleton : ProbeManager" }, Lines());
    }
}

[Collection("Static")]
public sealed class PanelManagerTests
{
    private static (Scene scene, PanelManager panels, Transform layer1) Fresh()
    {
        EngineState.ResetAll();
        var scene = new Scene();
        Scene.Active = scene;
        // The keys show how names resolve: CreatePanel puts "Prefabs/UI/" before the panel name,
        // while LoadResource puts only "Prefabs/" before its path.
        Resources.Register("Prefabs/UI/Skin/SkinPanel", () =>
        {
            var go = new GameObject("Template");
            go.AddComponent<PanelScript>();
            return go;
        });
        Resources.Register("Prefabs/Effects/Spark", () =>
        {
            var go = new GameObject("Spark");
            go.AddComponent<PanelScript>();
            return go;
        });
        var pm = new GameObject("PanelManager").AddComponent<PanelManager>();
        var layer0 = new GameObject("Layer0").Transform;
        var layer1 = new GameObject("Layer1").Transform;
        // A sibling already on the layer gives the raising test something to pass; alone, a panel
        // would be first and last at once.
        new GameObject("Other").Transform.SetParent(layer1, false);
        // The position in this array is the layer number given to CreatePanel, so 1 means layer1.
        pm.m_canvasList = new Transform?[] { layer0, layer1 };
        return (scene, pm, layer1);
    }

    [Fact]
    public void Opening_twice_keeps_one_copy_raised_and_lists_it_twice_on_its_layer()
    {
        var (_, pm, layer1) = Fresh();
        var a = pm.CreatePanel<PanelScript>("Skin/SkinPanel", 1)!;
        // Sent behind its sibling and hidden, so the second opening has to undo both to pass.
        a.Transform.SetAsFirstSibling();
        a.GameObject.SetActive(false);
        var b = pm.CreatePanel<PanelScript>("Skin/SkinPanel", 1)!;
        Assert.Same(a, b);
        Assert.True(b.GameObject.ActiveSelf);
        Assert.Equal(layer1.ChildCount - 1, b.Transform.GetSiblingIndex());
        Assert.Equal("Skin/SkinPanel", b.GameObject.Name);
        Assert.Single(pm.AllPanels);
        // The layer list gains an entry at each opening, while AllPanels is keyed by name: two
        // openings give 2 entries here and 1 there.
        Assert.Equal(2, pm.PanelsByLayer[1].Count);
        Assert.True(pm.IsOpenPanel("Skin/SkinPanel"));
    }

    [Fact]
    public void Closing_unregisters_and_destroys_and_the_next_opening_builds_anew()
    {
        var (scene, pm, _) = Fresh();
        var first = pm.CreatePanel<PanelScript>("Skin/SkinPanel", 1)!;
        pm.DestroyPanel(first.GameObject);
        // Checked before ProcessDestroys runs: the panel leaves the registers at once, whenever
        // its object dies.
        Assert.False(pm.IsOpenPanel("Skin/SkinPanel"));
        Assert.Empty(pm.PanelsByLayer[1]);
        scene.ProcessDestroys();
        Assert.False(first.IsAlive());
        var second = pm.CreatePanel<PanelScript>("Skin/SkinPanel", 1)!;
        Assert.NotSame(first, second);
        pm.DestroyPanel("Not/There"); // nothing happens
    }

    [Fact]
    public void Child_panels_are_unregistered_without_being_destroyed()
    {
        var (scene, pm, layer1) = Fresh();
        var a = pm.CreatChildPanel<PanelScript>("Skin/SkinPanel", layer1)!;
        pm.DestroyChildPanel(a.GameObject);
        scene.ProcessDestroys();
        Assert.True(a.IsAlive());
        Assert.False(pm.IsOpenPanel("Skin/SkinPanel"));
        var b = pm.CreatChildPanel<PanelScript>("Skin/SkinPanel", layer1)!;
        // The name is free again, so a second copy is built although the first one is still alive.
        Assert.NotSame(a, b);
    }

    [Fact]
    public void Loading_a_resource_names_the_copy_after_its_type_and_registers_nothing()
    {
        var (_, pm, layer1) = Fresh();
        var spark = pm.LoadResource<PanelScript>("Effects/Spark", layer1);
        Assert.Equal("PanelScript", spark.GameObject.Name);
        Assert.Same(layer1, spark.Transform.Parent);
        Assert.Empty(pm.AllPanels);
        Assert.Empty(pm.PanelsByLayer);
    }

    [Fact]
    public void A_missing_panel_template_fails_and_registers_nothing()
    {
        var (_, pm, _) = Fresh();
        // The failed load throws before anything is registered, so a bad name leaves no half-open
        // panel behind.
        Assert.Throws<ResourcePathException>(() => pm.CreatePanel<PanelScript>("Nope", 1));
        Assert.Empty(pm.AllPanels);
    }
}
