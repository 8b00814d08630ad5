/*
 * Pins down the order, and the frame, in which a scene calls Awake, OnEnable, Start, Update,
 * OnDisable and OnDestroy. Recorders note their calls for themselves and in the shared Calls log;
 * the tests step the host and then read counts, positions and frame numbers. Awake comes at the
 * end of a build, or when a hidden object is first shown. Start waits for a frame that begins with
 * the component enabled and shown, and comes before its first Update. The private components at
 * the end cause the awkward cases from inside a frame, such as spawning, enabling, showing and
 * throwing.
 */
using System.Collections;

namespace Sinkball.Engine.Tests;

[Collection("Static")]
public sealed class LifecycleTests : SceneTest
{
    [Fact]
    public void ABuildRunsEveryAwakeAtItsEndAndEveryAwakeBeforeAnyStart()
    {
        Recorder? a = null, b = null, c = null;
        Scene.Build(() =>
        {
            var boardObj = new GameObject("Board");
            a = boardObj.AddComponent<Recorder>();
            var child = new GameObject("Cell");
            child.Transform.SetParent(boardObj.Transform);
            b = child.AddComponent<Recorder>();
            c = new GameObject("Hud").AddComponent<Recorder>();
            // Fields are filled in after AddComponent, as a scene builder does.
            foreach (var (r, label) in new[] { (a, "A"), (b, "B"), (c, "C") })
            {
                r.Calls = Calls;
                r.Label = label;
            }
            // Nothing has awoken yet, although all three components exist and are active.
            Assert.Empty(Calls.Entries);
            return 0;
        });

        // Awake and OnEnable run as a pair for each component, not as two passes over all of them.
        Assert.Equal(["A:Awake", "A:OnEnable", "B:Awake", "B:OnEnable", "C:Awake", "C:OnEnable"], Calls.Entries);
        // The label was set after AddComponent, so Awake can only have seen it by waiting for the
        // end of the build.
        Assert.Equal("A", a!.LabelAtAwake);
        Assert.Equal("C", c!.LabelAtAwake);

        Host.Step();
        int lastAwake = Calls.Entries.FindLastIndex(e => e.EndsWith(":Awake"));
        int firstStart = Calls.Entries.FindIndex(e => e.EndsWith(":Start"));
        Assert.True(lastAwake < firstStart);
        // The six entries skipped are the Awake and OnEnable pairs; after them all Starts form one
        // pass and all Updates the next.
        Assert.Equal(["A:Start", "B:Start", "C:Start", "A:Update", "B:Update", "C:Update"], Calls.Entries.Skip(6));
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstUpdateOnTheFirstFrame()
    {
        var r = Add(new GameObject("Obj"), "R");
        Assert.Equal(0, r.CountOf("Start"));

        Host.Steps(3);

        Assert.Equal(1, r.CountOf("Start"));
        Assert.Equal(1, r.FrameOf("Start"));
        Assert.Equal(1, r.FrameOf("Update"));
        Assert.True(Calls.IndexOf("R:Start") < Calls.IndexOf("R:Update"));
        Assert.Equal(3, r.CountOf("Update"));

        // Turning off and on again runs OnDisable/OnEnable but never a second Start.
        r.Enabled = false;
        Host.Step();
        r.Enabled = true;
        Host.Step();
        Assert.Equal(1, r.CountOf("Start"));
        // Three updates before switching off and one after switching on again; the frame in
        // between adds none.
        Assert.Equal(4, r.CountOf("Update"));
        Assert.Equal(1, r.CountOf("OnDisable"));
        // The first of the two came with Awake, the second from enabling it again.
        Assert.Equal(2, r.CountOf("OnEnable"));
    }

    [Fact]
    public void ADisabledComponentStartsOnTheFirstFrameItIsEnabled()
    {
        Recorder r = null!;
        Scene.Build(() =>
        {
            r = Add(new GameObject("Obj"), "R");
            // Cleared while the build is still open, so Awake runs at its end but OnEnable does
            // not.
            r.Enabled = false;
            return r;
        });
        Assert.Equal(1, r.CountOf("Awake"));
        Assert.Equal(0, r.CountOf("OnEnable"));

        Host.Steps(4);
        Assert.Equal(0, r.CountOf("Start"));
        Assert.Equal(0, r.CountOf("Update"));

        r.Enabled = true;
        Host.Step();
        // Four frames pass while it is off, so its first frame is the fifth.
        Assert.Equal(5, r.FrameOf("Start"));
        Assert.Equal(5, r.FrameOf("Update"));
    }

    [Fact]
    public void AComponentDisabledBeforeItsFirstFrameWaitsAndStartsOnce()
    {
        var r = Add(new GameObject("Obj"), "R");
        r.Enabled = false; // queued for Start, then switched off before the frame
        Host.Steps(2);
        Assert.Equal(0, r.CountOf("Start"));

        // The component becomes ready three times before frame 3: on creation, on being enabled
        // and on being shown again. It must still start only once.
        r.Enabled = true;
        r.GameObject.SetActive(false);
        r.GameObject.SetActive(true);
        Host.Steps(2);
        Assert.Equal(1, r.CountOf("Start"));
        Assert.Equal(3, r.FrameOf("Start"));
    }

    [Fact]
    public void AHiddenObjectAwakesWhenFirstShownAndStartsOnTheNextFrame()
    {
        var go = new GameObject("Hidden");
        go.SetActive(false);
        var r = Add(go, "R");
        var childObj = new GameObject("Child");
        // The child is active itself and sleeps only because its parent is hidden, so it has to be
        // parented before it gets its recorder.
        childObj.Transform.SetParent(go.Transform);
        var child = Add(childObj, "C");

        Host.Steps(3);
        Assert.Empty(r.Own);
        Assert.Empty(child.Own);

        go.SetActive(true);
        // Awake runs inside SetActive and reaches down to the child, while Start is left to the
        // next frame.
        Assert.Equal(1, r.CountOf("Awake"));
        Assert.Equal(1, child.CountOf("Awake"));
        Assert.Equal(0, r.CountOf("Start"));

        Host.Step();
        Assert.Equal(4, r.FrameOf("Start"));
        Assert.Equal(4, r.FrameOf("Update"));
        Assert.Equal(4, child.FrameOf("Start"));

        // Hiding and showing again never repeats Awake or Start.
        go.SetActive(false);
        Host.Step();
        go.SetActive(true);
        Host.Step();
        Assert.Equal(1, r.CountOf("Awake"));
        Assert.Equal(1, r.CountOf("Start"));
        Assert.Equal(1, r.CountOf("OnDisable"));
        Assert.Equal(2, r.CountOf("OnEnable"));
        Assert.Equal(2, r.CountOf("Update")); // frames 4 and 6; hidden during frame 5
    }

    [Fact]
    public void AHiddenObjectInABuildAwakesOnlyWhenShown()
    {
        Recorder r = null!;
        Scene.Build(() =>
        {
            var go = new GameObject("Panel");
            r = Add(go, "R");
            // Hidden after the component was added but before the build ends, so the Awake due at
            // the end of the build is held back as well.
            go.SetActive(false);
            return go;
        });
        Host.Steps(2);
        Assert.Empty(r.Own);

        r.GameObject.SetActive(true);
        Host.Step();
        Assert.Equal(["R:Awake", "R:OnEnable", "R:Start", "R:Update"], Calls.Entries);
    }

    [Fact]
    public void ComponentsCreatedDuringAFrameStartOnTheNextFrame()
    {
        var spawner = new GameObject("Spawner").AddComponent<Spawner>();
        spawner.Calls = Calls;
        Host.Step(); // Start of the spawner
        // Set after frame 1, so the spawn falls in the Update of frame 2: Awake belongs to that
        // frame, Start and the first Update to frame 3.
        spawner.SpawnNow = true;
        Host.Step(); // frame 2: spawns during Update
        var spawned = spawner.Spawned!;

        Assert.Equal(1, spawned.CountOf("Awake"));
        Assert.Equal(2, spawned.FrameOf("Awake"));
        Assert.Equal(0, spawned.CountOf("Start"));
        Assert.Equal(0, spawned.CountOf("Update"));

        Host.Step();
        Assert.Equal(3, spawned.FrameOf("Start"));
        Assert.Equal(3, spawned.FrameOf("Update"));
    }

    [Fact]
    public void ComponentsCreatedOrEnabledInAnotherStartOrUpdateNeverUpdateBeforeTheirStart()
    {
        var maker = new GameObject("Maker").AddComponent<StartSpawner>();
        maker.Calls = Calls;
        var sleeper = Add(new GameObject("Sleeper"), "Z");
        sleeper.Enabled = false;
        var waker = new GameObject("Waker").AddComponent<Waker>();
        waker.Target = sleeper;

        Host.Steps(2);

        // Made during a Start of frame 1, so it awakes in that frame but does not join the pass
        // that is running; of the two frames it gets only one update.
        var made = maker.Made!;
        Assert.Equal(1, made.FrameOf("Awake"));
        Assert.Equal(2, made.FrameOf("Start"));
        Assert.Equal(2, made.FrameOf("Update"));
        Assert.Equal(1, made.CountOf("Update"));
        // Enabled by a later component's Update in frame 1: first frame is frame 2.
        Assert.Equal(2, sleeper.FrameOf("Start"));
        Assert.Equal(1, sleeper.CountOf("Update"));
    }

    [Fact]
    public void AnObjectShownDuringAFrameStartsOnTheNextFrameBeforeItsFirstUpdate()
    {
        var hidden = new GameObject("Late");
        hidden.SetActive(false);
        var late = Add(hidden, "L");
        var shower = new GameObject("Shower").AddComponent<Shower>();
        shower.Target = hidden;
        Host.Steps(2); // shows it during frame 2's Update

        Assert.Equal(2, late.FrameOf("Awake"));
        Assert.Equal(0, late.CountOf("Update"));
        Host.Step();
        Assert.Equal(3, late.FrameOf("Start"));
        Assert.Equal(3, late.FrameOf("Update"));
    }

    [Fact]
    public void OneFrameRunsItsPartsInTheFixedOrder()
    {
        var go = new GameObject("Obj");
        var probe = go.AddComponent<FrameProbe>();
        probe.Calls = Calls;
        Host.Steps(2); // frame 1 starts it; frame 2 schedules a second round and destroys it

        // Five entries belong to frame 1 and six to frame 2. The routine is missing from frame 1
        // because its first stretch only yields, and destroy comes after gui although it was asked
        // for during the update.
        Assert.Equal(
            ["start", "update:1", "timer", "tween", "gui", "update:2", "routine", "timer", "tween", "gui", "destroy"],
            Calls.Entries);
    }

    [Fact]
    public void AThrowingUpdateIsLoggedAndTheRestOfTheFrameStillRuns()
    {
        // Created first, so its throw comes before the good component's turn to update.
        new GameObject("Bad").AddComponent<Thrower>();
        var good = Add(new GameObject("Good"), "G");
        var doomed = Add(new GameObject("Doomed"), "D");
        // Marked before the frame that throws, so its end shows that the frame still reaches its
        // destruction step.
        Component.Destroy(doomed.GameObject);
        Scene.Input.FeedPointerDown(new System.Numerics.Vector2(5, 5));

        Host.Step();

        Assert.Equal(1, good.CountOf("Update"));
        Assert.False(doomed.IsAlive());
        // The press was fed before the frame; that it no longer reads as down shows that input was
        // still moved on after the throw.
        Assert.False(Scene.Input.PointerDown);
        Assert.Contains(Errors(), l => l.Text.Contains("Update") && l.Text.Contains("Bad"));
    }

    [Fact]
    public void AThrowingAwakeInABuildDoesNotStopTheOtherComponentsAwakening()
    {
        Recorder after = null!;
        Scene.Build(() =>
        {
            // Created first, so an exception that escaped its Awake would keep the recorder below
            // from awakening.
            new GameObject("Bad").AddComponent<AwakeThrower>();
            after = Add(new GameObject("After"), "A");
            return 0;
        });
        Host.Step();

        Assert.Equal(1, after.CountOf("Awake"));
        Assert.Equal(1, after.CountOf("Update"));
        Assert.Contains(Errors(), l => l.Text.Contains("Awake"));
    }

    [Fact]
    public void FirstFrameOrderFollowsTheOrderComponentsWereReady()
    {
        Add(new GameObject("A"), "A");
        Add(new GameObject("B"), "B");
        Host.Step();
        Assert.True(Calls.IndexOf("A:Start") < Calls.IndexOf("B:Start"));
        // Starts are a pass of their own: B starts before A gets its first update.
        Assert.True(Calls.IndexOf("B:Start") < Calls.IndexOf("A:Update"));
    }

    /// <summary>
    /// Creates one recorder in the first Update after SpawnNow is set, then clears the flag so that
    /// later frames add none.
    /// </summary>
    private sealed class Spawner : Component
    {
        public CallLog? Calls;
        public bool SpawnNow;
        public Recorder? Spawned;

        protected internal override void Update()
        {
            if (!SpawnNow) return;
            SpawnNow = false;
            var r = new GameObject("Spawned").AddComponent<Recorder>();
            r.Calls = Calls;
            r.Label = "S";
            Spawned = r;
        }
    }

    /// <summary>
    /// Creates a recorder from inside Start, while the scene is still working through the
    /// components due to start.
    /// </summary>
    private sealed class StartSpawner : Component
    {
        public CallLog? Calls;
        public Recorder? Made;

        protected internal override void Start()
        {
            Made = new GameObject("Made").AddComponent<Recorder>();
            Made.Calls = Calls;
            Made.Label = "M";
        }
    }

    /// <summary>
    /// Acts in frame 1 only, so it has to exist before the first step, and be created after its
    /// target, whose turn in that frame must already have passed.
    /// </summary>
    private sealed class Waker : Component
    {
        public Component? Target;

        protected internal override void Update()
        {
            if (Time.FrameCount == 1) Target!.Enabled = true;
        }
    }

    /// <summary>
    /// Acts in frame 2 only, so the test has to take two steps before it looks at the target.
    /// </summary>
    private sealed class Shower : Component
    {
        public GameObject? Target;

        protected internal override void Update()
        {
            if (Time.FrameCount == 2) Target!.SetActive(true);
        }
    }

    /// <summary>
    /// Throws in each update; the test finds the logged error by the method's name and the name of
    /// the object.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class AwakeThrower : Component
    {
        protected internal override void Awake() => throw new InvalidOperationException("boom");
    }

    /// <summary>Schedules one routine step, one timed call, one tween and one destruction per frame and notes when each runs.</summary>
    private sealed class FrameProbe : Component, IFadeable
    {
        public CallLog? Calls;
        private float _alpha;

        public float Alpha
        {
            get => _alpha;
            // The running fade writes here, which is how a tween step gets into the log.
            set { _alpha = value; Calls?.Add("tween"); }
        }

        protected internal override void Start()
        {
            Calls!.Add("start");
            StartRoutine(Steps());
            // A delay of 0 does not run the call inside Invoke: it falls due in the same frame,
            // after the updates.
            Invoke(0f, () => Calls.Add("timer"));
            // 1/60 s is exactly one frame, so each fade writes Alpha once and ends in the frame it
            // was started in.
            Scene.Tweens.Fade(this, 1f, 1f / 60f);
        }

        protected internal override void Update()
        {
            Calls!.Add($"update:{Time.FrameCount}");
            // The first timer and tween were used up in frame 1; a second round puts them beside
            // the routine, which only logs from frame 2 on.
            if (Time.FrameCount == 2)
            {
                Invoke(0f, () => Calls.Add("timer"));
                Scene.Tweens.Fade(this, 0f, 1f / 60f);
                Destroy(GameObject);
            }
        }

        protected internal override void OnGui(Gui gui) => Calls!.Add("gui");

        protected internal override void OnDestroy() => Calls!.Add("destroy");

        /// <summary>
        /// Yields once before it logs, so its first entry falls in frame 2; the second would need a
        /// third frame, which the destruction prevents.
        /// </summary>
        private IEnumerator Steps()
        {
            yield return null;
            Calls!.Add("routine");
            yield return null;
            Calls!.Add("routine");
            yield return Wait.Seconds(100);
        }
    }
}
