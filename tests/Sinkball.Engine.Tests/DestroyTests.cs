/*
 * Checks what destruction does to objects, components and the work they own. Destroy only marks
 * its target, which stays alive and keeps updating until the end of the frame; then it goes
 * together with its children, routines, timed calls and tweens. The tests call Destroy from inside
 * an Update or between frames, step the host, and compare the calls that recorders have noted. The
 * private components at the end supply a destruction in mid-frame, a look at the victim in that
 * same frame, and a routine that counts its steps.
 */
using System.Collections;
using System.Numerics;

namespace Sinkball.Engine.Tests;

[Collection("Static")]
public sealed class DestroyTests : SceneTest
{
    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrameForTheWholeTree()
    {
        var parent = new GameObject("Parent");
        var parentRec = Add(parent, "P");
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform);
        var childRec = Add(child, "C");
        // Created before the watcher so that it updates first; the watcher then looks at the child
        // after Destroy was called, within the same frame.
        var killer = new GameObject("Killer").AddComponent<Killer>();
        var watcher = new GameObject("Watcher").AddComponent<AliveWatcher>();
        killer.Victim = parent;
        watcher.Watched = child;
        // Frame 1 starts everything; the killer is armed for frame 2, the one frame in which the
        // watcher looks.
        Host.Step();

        killer.Armed = true;
        Host.Step();

        // Until the frame ends the object still answers.
        Assert.True(killer.AliveRightAfter);
        Assert.True(watcher.SawAliveAfterDestroy);
        Assert.False(parent.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(parentRec.IsAlive());
        Assert.False(childRec.IsAlive());
        Assert.False(child.Transform.IsAlive());
        Assert.DoesNotContain(parent, Scene.Roots);
        Assert.Null(Scene.Find("Child"));
        // The destroyed object can still be asked, but its components are no longer found.
        Assert.Null(parent.GetComponent<Recorder>());
        // Children go first, each OnDestroy once.
        Assert.Equal(1, childRec.CountOf("OnDestroy"));
        Assert.Equal(1, parentRec.CountOf("OnDestroy"));
        Assert.True(Calls.IndexOf("C:OnDestroy") < Calls.IndexOf("P:OnDestroy"));

        Host.Step();
        Assert.Equal(2, parentRec.CountOf("Update")); // never updated after going
        Assert.Equal(1, parentRec.CountOf("OnDestroy"));
    }

    [Fact]
    public void DestroyBetweenFramesWaitsForTheEndOfTheNextFrame()
    {
        var go = new GameObject("Obj");
        var r = Add(go, "R");
        Host.Step();

        Component.Destroy(go);
        Component.Destroy(go); // twice is once
        Assert.True(go.IsAlive());

        Host.Step();
        Assert.False(go.IsAlive());
        // One update comes from the step before the call and one from the frame at whose end the
        // object goes.
        Assert.Equal(2, r.CountOf("Update"));
        Assert.Equal(1, r.CountOf("OnDestroy"));
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObject()
    {
        var go = new GameObject("Obj");
        var a = Add(go, "A");
        var b = Add(go, "B");
        Component.Destroy(a);
        Host.Step();

        Assert.False(a.IsAlive());
        Assert.True(b.IsAlive());
        Assert.True(go.IsAlive());
        // With two components of one type, the lookup has to pass over the destroyed first one.
        Assert.Same(b, go.GetComponent<Recorder>());
        Assert.Equal(1, a.CountOf("Update")); // updated in the frame it was destroyed, not after
        Host.Step();
        Assert.Equal(1, a.CountOf("Update"));
        Assert.Equal(2, b.CountOf("Update"));
    }

    [Fact]
    public void AnObjectThatNeverAwokeGetsNoOnDestroy()
    {
        var go = new GameObject("Hidden");
        // Hidden before the recorder is added, so Awake never runs and no OnDestroy is owed for
        // it.
        go.SetActive(false);
        var r = Add(go, "R");
        Component.Destroy(go);
        Host.Step();
        Assert.False(r.IsAlive());
        Assert.Empty(r.Own);
    }

    [Fact]
    public void RoutinesAndTimedCallsOfADestroyedOwnerStop()
    {
        var go = new GameObject("Owner");
        var owner = go.AddComponent<Worker>();
        int timed = 0, timedWithArg = 0;
        owner.StartRoutine(owner.Count());
        owner.Invoke(0.5f, () => timed++);
        owner.Invoke(0.5f, (int n) => timedWithArg += n, 3);
        // Five frames are about 0.08 s, well before the timed calls fall due at 0.5 s.
        Host.Steps(5);
        int stepsBefore = owner.Steps;
        // A lower bound only, so the test does not depend on whether the routine also takes a step
        // inside StartRoutine.
        Assert.True(stepsBefore >= 5);

        Component.Destroy(go);
        Host.Step();
        // Counted after the destroying frame, since the routine may still take a step in it before
        // the owner goes.
        int stepsAtDestroy = owner.Steps;
        // One more second takes the clock past 0.5 s, when both timed calls would have fired.
        Host.RunSeconds(1f);

        Assert.Equal(stepsAtDestroy, owner.Steps);
        Assert.Equal(0, timed);
        Assert.Equal(0, timedWithArg);
        Assert.Equal(0, Scene.Routines.Count);
        Assert.Equal(0, Scene.Timers.Count);
    }

    [Fact]
    public void TweensOnADestroyedTransformStopWithoutCompleting()
    {
        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform);
        bool completed = false, parentCompleted = false;
        var childTween = Scene.Tweens.MoveLocal(child.Transform, new Vector3(10, 0, 0), 1f).OnComplete(() => completed = true);
        Scene.Tweens.MoveLocalY(parent.Transform, 5f, 1f).OnComplete(() => parentCompleted = true);
        var seq = Scene.Tweens.Sequence();
        // 0.2 s is twelve frames, so the sequence is still unfinished when the parent goes at the
        // end of the eleventh.
        seq.Append(Scene.Tweens.MoveLocalZ(child.Transform, 3f, 0.2f)).OnComplete(() => completed = true);
        Host.Steps(10);
        var frozen = child.Transform.LocalPosition;

        // Only the parent is named; the child's tween and the sequence have to stop because the
        // child goes with it.
        Component.Destroy(parent);
        Host.Step();
        Host.RunSeconds(2f);

        Assert.False(completed);
        Assert.False(parentCompleted);
        Assert.False(childTween.IsActive);
        Assert.False(seq.IsActive);
        Assert.Equal(0, Scene.Tweens.ActiveCount);
        Assert.True(child.Transform.LocalPosition.X < 10f);
        Assert.True(Vector3.Distance(frozen, child.Transform.LocalPosition) < 1f); // one more frame at most
    }

    [Fact]
    public void AFadeOnADestroyedRendererStops()
    {
        var go = new GameObject("Sprite");
        var renderer = go.AddComponent<MeshRenderer>();
        bool done = false;
        Scene.Tweens.Fade(renderer, 0f, 1f).OnComplete(() => done = true);
        // Six frames are a tenth of the fade; had it run on to its end, the alpha would be 0.
        Host.Steps(6);
        Component.Destroy(renderer);
        Host.RunSeconds(2f);
        Assert.False(done);
        Assert.True(renderer.Alpha > 0.5f);
        Assert.Equal(0, Scene.Tweens.ActiveCount);
    }

    [Fact]
    public void AddingToADestroyedObjectIsRefused()
    {
        var go = new GameObject("Gone");
        Component.Destroy(go);
        // Until a frame has ended the object is still alive, so the refusal can only be tested
        // after a step.
        Host.Step();
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Recorder>());
    }

    /// <summary>
    /// Destroys its victim once, in the first update after it is armed, and notes whether the
    /// victim is still alive right after the call.
    /// </summary>
    private sealed class Killer : Component
    {
        public GameObject? Victim;
        public bool Armed;
        public bool AliveRightAfter;

        protected internal override void Update()
        {
            if (!Armed) return;
            Armed = false;
            Destroy(Victim);
            AliveRightAfter = Victim.IsAlive();
        }
    }

    /// <summary>
    /// Looks in frame 2 only, the frame for which the test arms the killer; if steps are added
    /// before that, this number has to move with them.
    /// </summary>
    private sealed class AliveWatcher : Component
    {
        public GameObject? Watched;
        public bool SawAliveAfterDestroy;

        protected internal override void Update()
        {
            // Asking for the component as well shows that the object is still usable, not merely
            // flagged as alive.
            if (Time.FrameCount == 2) SawAliveAfterDestroy = Watched.IsAlive() && Watched!.GetComponent<Recorder>() != null;
        }
    }

    private sealed class Worker : Component
    {
        public int Steps;

        /// <summary>
        /// Counts one step per resumption and never ends by itself, so a count that stands still
        /// means the routine was stopped.
        /// </summary>
        public IEnumerator Count()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }
}
