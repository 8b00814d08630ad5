/*
 * Pins down on which frame routines and timed calls run, and what their handles do once the work
 * has ended. Tests start work on an Owner component, advance the game with Host.Step, Steps or
 * RunSeconds, then compare recorded frame numbers or counters. The expected numbers rest on 60
 * frames per game second and on a frame count that starts at 0 for each test. A routine runs its
 * first step inside StartRoutine, so a counter ticked by Forever reads one more than the number of
 * frames stepped.
 */
using System.Collections;

namespace Sinkball.Engine.Tests;

[Collection("Static")]
public sealed class RoutineTests : SceneTest
{
    private readonly Owner _owner;

    public RoutineTests() => _owner = new GameObject("Owner").AddComponent<Owner>();

    private sealed class Owner : Component
    {
        /// <summary>
        /// Resumes in the order they happened, with the frame and game time at that moment.
        /// </summary>
        public readonly List<(string what, int frame, float now)> Marks = new();

        public void Mark(string what) => Marks.Add((what, Time.FrameCount, Time.Now));

        /// <summary>
        /// Gives the first mark with that name and throws if there is none. When two scripts run on
        /// one owner, marks of the later one are hidden behind the earlier, so count the marks
        /// instead.
        /// </summary>
        public int FrameOf(string what) => Marks.First(m => m.what == what).frame;
    }

    /// <summary>Stands for <c>yield return null</c> in <see cref="Script"/>.</summary>
    private const string Next = "next";

    /// <summary>A routine that yields each item (seconds as float, frames as int, <see cref="Next"/> as null) and marks each resume.</summary>
    private IEnumerator Script(params object[] yields)
    {
        _owner.Mark("begin");
        for (int i = 0; i < yields.Length; i++)
        {
            // The boxed type picks the wait, so the literal matters: 1f waits one second and 1
            // waits one frame. Anything else, including a double such as 0.5, falls through to
            // null and waits a single frame.
            yield return yields[i] is float s ? Wait.Seconds(s) : yields[i] is int f ? Wait.Frames(f) : null;
            _owner.Mark($"after{i}");
        }
    }

    [Fact]
    public void TheFirstStepRunsAtOnceAndNullWaitsOneFrame()
    {
        // Moves off frame 0 first, so that "begin" at frame 3 shows the first step ran inside
        // StartRoutine and not on the following frame.
        Host.Steps(3);
        _owner.StartRoutine(Script(Next, Next));
        Assert.Equal(3, _owner.FrameOf("begin"));

        Host.Step();
        Assert.Equal(4, _owner.FrameOf("after0"));
        Host.Step();
        Assert.Equal(5, _owner.FrameOf("after1"));
        // A routine that has run to its end no longer counts as live.
        Assert.Equal(0, Scene.Routines.Count);
    }

    /// <summary>
    /// Frames are seconds times 60, so 0.3 s is 18. A wait shorter than one frame, such as 0.01 s,
    /// still ends on the next frame and not at once.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(0.3f, 18)]
    [InlineData(2f, 120)]
    [InlineData(0.01f, 1)]
    public void WaitSecondsResumesOnTheFrameTheGameTimeIsReached(float seconds, int frames)
    {
        _owner.StartRoutine(Script(seconds));
        // Stops one frame short to show the wait does not end early; the next single step must end
        // it.
        Host.Steps(frames - 1);
        Assert.DoesNotContain(_owner.Marks, m => m.what == "after0");
        Host.Step();
        Assert.Equal(frames, _owner.FrameOf("after0"));
    }

    [Fact]
    public void SuccessiveWaitsAddUpWithoutLosingFrames()
    {
        _owner.StartRoutine(Script(0.5f, 0.5f, 1f, 2f));
        Host.RunSeconds(4f);
        // Marks fall at the running totals 0.5, 1, 2 and 4 s, hence frames 30, 60, 120 and 240. A
        // wait that started a frame late would push all later marks back.
        Assert.Equal(30, _owner.FrameOf("after0"));
        Assert.Equal(60, _owner.FrameOf("after1"));
        Assert.Equal(120, _owner.FrameOf("after2"));
        Assert.Equal(240, _owner.FrameOf("after3"));
    }

    [Fact]
    public void WaitSecondsCountsGameTimeSoTimeScaleStretchesIt()
    {
        Scene.Time.TimeScale = 0.5f;
        _owner.StartRoutine(Script(0.5f));
        // At half speed a frame adds 1/120 s of game time, so 0.5 s takes 60 frames instead of 30.
        Host.Steps(59);
        Assert.DoesNotContain(_owner.Marks, m => m.what == "after0");
        Host.Step();
        Assert.Equal(60, _owner.FrameOf("after0"));

        Scene.Time.TimeScale = 0f;
        _owner.StartRoutine(Script(0.1f));
        Host.Steps(100);
        // With time stopped the second wait never ends. The one "after0" belongs to the first
        // script, which is why the marks are counted here.
        Assert.Equal(1, _owner.Marks.Count(m => m.what == "after0"));
    }

    [Fact]
    public void WaitFramesWaitsThatManyFrames()
    {
        _owner.StartRoutine(Script(3, 1));
        Host.Steps(4);
        Assert.Equal(3, _owner.FrameOf("after0"));
        Assert.Equal(4, _owner.FrameOf("after1"));
    }

    [Fact]
    public void StopAllRoutinesEndsEveryRoutineOfThatOwnerOnly()
    {
        var other = new GameObject("Other").AddComponent<Owner>();
        int mine = 0, theirs = 0;
        _owner.StartRoutine(Forever(() => mine++));
        _owner.StartRoutine(Forever(() => mine++));
        other.StartRoutine(Forever(() => theirs++));
        // Each routine has now ticked three times, once at its start and once per frame, so mine
        // is 6 and theirs is 3. Five more frames bring theirs to 8.
        Host.Steps(2);

        _owner.StopAllRoutines();
        int mineAtStop = mine;
        Host.Steps(5);

        Assert.Equal(mineAtStop, mine);
        Assert.Equal(8, theirs);
        Assert.Equal(1, Scene.Routines.Count);
    }

    [Fact]
    public void ARoutineCanStopItselfOrAnotherWhileRunning()
    {
        int a = 0, b = 0;
        // Declared before the first routine because its lambda captures the variable, not the
        // value. The real handle is assigned below, well before the third tick reads it in frame
        // 2.
        RoutineHandle hb = default;
        var ha = _owner.StartRoutine(Forever(() =>
        {
            a++;
            if (a == 3) _owner.StopRoutine(hb);
        }));
        hb = _owner.StartRoutine(Forever(() => b++));
        Host.Steps(5);
        Assert.True(ha.IsRunning);
        Assert.False(hb.IsRunning);
        Assert.Equal(2, b); // its first step and frame 1; stopped in frame 2 before its turn
        _owner.StopRoutine(ha);
        Host.Step();
        Assert.False(ha.IsRunning);
    }

    [Fact]
    public void AStaleHandleCannotStopTheRoutineThatReusedItsSlot()
    {
        // Runs out after one frame, leaving its slot free for the next routine while the old
        // handle is still held.
        var finished = _owner.StartRoutine(Script(Next));
        Host.Step();
        Assert.False(finished.IsRunning);

        int ticks = 0;
        var fresh = _owner.StartRoutine(Forever(() => ticks++));
        _owner.StopRoutine(finished);
        Host.Steps(3);

        Assert.True(fresh.IsRunning);
        // One tick at the start plus three frames: the stale handle did not interrupt the new
        // routine.
        Assert.Equal(4, ticks);

        // Stopped, then reused: the old handle still stops nothing.
        _owner.StopRoutine(fresh);
        Host.Step();
        var third = _owner.StartRoutine(Forever(() => ticks++));
        _owner.StopRoutine(fresh);
        Host.Step();
        Assert.True(third.IsRunning);
        Assert.False(fresh.IsRunning);
    }

    [Fact]
    public void AThrowingRoutineIsLoggedAndEnds()
    {
        var h = _owner.StartRoutine(Throws());
        Host.Steps(3);
        Assert.False(h.IsRunning);
        Assert.Contains(Errors(), l => l.Text.Contains("routine"));
    }

    // ------------------------------------------------------------ timed calls

    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(1.5f, 90)]
    public void InvokeRunsOnceOnTheFrameItsTimeComes(float seconds, int frame)
    {
        var frames = new List<int>();
        _owner.Invoke(seconds, () => frames.Add(Scene.Time.FrameCount));
        // Runs 30 frames past the due time. For 0.5 s that is long enough for a repeating call to
        // fire again at frame 60 and add a second entry.
        Host.Steps(frame + 30);
        Assert.Equal([frame], frames);
        Assert.Equal(0, Scene.Timers.Count);
    }

    [Fact]
    public void InvokeWithAnArgumentPassesIt()
    {
        var got = new List<string>();
        Action<string> add = got.Add;
        _owner.Invoke(0.1f, add, "first");
        _owner.Invoke(0.2f, add, "second");
        _owner.Invoke(0.1f, (int n) => got.Add($"n={n}"), 7);
        Host.RunSeconds(0.3f);
        // Calls due at the same time run in the order they were scheduled, so "n=7" follows
        // "first", and the later "second" comes last although it was scheduled before "n=7".
        Assert.Equal(["first", "n=7", "second"], got);
    }

    [Fact]
    public void ACancelledCallNeverRunsAndAStaleHandleCancelsNothing()
    {
        int a = 0, b = 0, c = 0;
        var ha = _owner.Invoke(0.5f, () => a++);
        ha.Cancel();
        Assert.False(ha.IsPending);

        var hb = _owner.Invoke(0.1f, () => b++);
        Host.RunSeconds(0.2f);
        Assert.Equal(1, b);
        Assert.False(hb.IsPending);

        var hc = _owner.Invoke(0.1f, () => c++); // may reuse the slot of either earlier call
        ha.Cancel();
        hb.Cancel();
        Assert.True(hc.IsPending);
        Host.RunSeconds(1f);
        // More than a second has passed since the cancelled call was due at 0.5 s, so a zero here
        // means it was really dropped.
        Assert.Equal(0, a);
        Assert.Equal(1, c);
    }

    [Fact]
    public void CancelInvokesDropsEveryCallOfThatOwner()
    {
        var other = new GameObject("Other").AddComponent<Owner>();
        int mine = 0, theirs = 0;
        _owner.Invoke(0.2f, () => mine++);
        // Adds 5 rather than 1, so a surviving call with an argument would show as 5 and a
        // surviving plain one as 1.
        _owner.Invoke(0.4f, (int n) => mine += n, 5);
        other.Invoke(0.2f, () => theirs++);
        _owner.CancelInvokes();
        Host.RunSeconds(1f);
        Assert.Equal(0, mine);
        Assert.Equal(1, theirs);
    }

    [Fact]
    public void ACallScheduledFromACallRunsLater()
    {
        var frames = new List<int>();
        _owner.Invoke(0.1f, () =>
        {
            frames.Add(Scene.Time.FrameCount);
            // A zero delay set from inside a running call waits for the next frame: the outer call
            // runs on frame 6 (0.1 s) and the inner on 7. Running it in the same pass would let a
            // call that reschedules itself hold up the frame forever.
            _owner.Invoke(0f, () => frames.Add(Scene.Time.FrameCount));
        });
        Host.RunSeconds(0.5f);
        Assert.Equal([6, 7], frames);
    }

    [Fact]
    public void AThrowingCallIsLoggedAndTheOthersStillRun()
    {
        int ran = 0;
        // Scheduled first and due at the same time as the counter, so the exception comes before
        // the call that must still run.
        _owner.Invoke(0.1f, () => throw new InvalidOperationException("boom"));
        _owner.Invoke(0.1f, () => ran++);
        Host.RunSeconds(0.2f);
        Assert.Equal(1, ran);
        Assert.Contains(Errors(), l => l.Text.Contains("boom"));
    }

    private static IEnumerator Forever(Action tick)
    {
        // Never ends by itself; it lives until it is stopped.
        while (true)
        {
            tick();
            yield return null;
        }
    }

    private static IEnumerator Throws()
    {
        // Yields first so that the exception is raised while the host steps a frame, not inside
        // StartRoutine in the test's own call.
        yield return null;
        throw new InvalidOperationException("boom");
    }
}
