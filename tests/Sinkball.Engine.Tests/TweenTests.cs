/*
 * Checks the scene's tween manager: moves, fades and plain values, easing, delays, loops,
 * sequences, completion callbacks and kills. A test creates tweens on fresh objects, configures
 * them through the returned handles before the first step, and then steps the host to chosen times
 * with RunTo. Expected values come from the tween's timeline, mostly with linear easing so that
 * they can be worked out by hand. Times given to RunTo count from the start of the test, so a
 * tween created later has its own start to add.
 */
using System.Numerics;

namespace Sinkball.Engine.Tests;

[Collection("Static")]
public sealed class TweenTests : SceneTest
{
    private TweenManager Tweens => Scene.Tweens;

    /// <summary>Steps until the game clock reads <paramref name="seconds"/> since the test began.</summary>
    private void RunTo(float seconds)
    {
        // The time is absolute: RunTo(0.25f) and then RunTo(1f) step 15 and 45 frames. Rounding
        // keeps a quotient just under a whole number from losing a frame. It works from the frame
        // count, so it matches the game clock only at time scale 1, and times must not go
        // backwards.
        int target = (int)MathF.Round(seconds / Frame);
        Host.Steps(target - Scene.Time.FrameCount);
    }

    /// <summary>
    /// The smallest thing that can be faded, so a fade can be tested through the interface without
    /// a renderer.
    /// </summary>
    private sealed class Fader : IFadeable
    {
        public float Alpha { get; set; } = 1f;
    }

    [Fact]
    public void MoveReachesTheWorldTargetUnderAMovingParent()
    {
        var parent = Make("Parent", new Vector3(5, 0, 0));
        // With the parent turned and shifted, local and world positions differ (the object starts
        // at (6, 1, -1) in the world), so a target mistaken for a local one would miss.
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var obj = Make("Obj", new Vector3(1, 1, 1), parent.Transform);
        var target = new Vector3(-3, 2, 8);

        Tweens.Move(obj.Transform, target, 1f).SetEase(Ease.Linear);
        RunTo(0.5f);
        parent.Transform.LocalPosition = new Vector3(0, 0, 0); // a world move follows the world, not the parent
        RunTo(1f);

        VectorAssert.Near(target, obj.Transform.Position);
    }

    [Fact]
    public void MoveLocalInterpolatesTheLocalPositionOverTime()
    {
        var parent = Make("Parent", new Vector3(100, 0, 0));
        var obj = Make("Obj", new Vector3(0, 0, 0), parent.Transform);

        Tweens.MoveLocal(obj.Transform, new Vector3(4, 0, -2), 1f).SetEase(Ease.Linear);
        RunTo(0.25f);
        // A quarter of the way to (4, 0, -2) is (1, 0, -0.5). The parent's offset of 100 must play
        // no part until the world position is read below.
        VectorAssert.Near(new Vector3(1, 0, -0.5f), obj.Transform.LocalPosition, 1e-3f);
        RunTo(1f);
        VectorAssert.Near(new Vector3(4, 0, -2), obj.Transform.LocalPosition);
        VectorAssert.Near(new Vector3(104, 0, -2), obj.Transform.Position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void AOneAxisMoveLeavesTheOtherAxesToWhoeverElseMovesThem(int axis)
    {
        var obj = Make("Obj", new Vector3(1, 2, 3));
        var h = axis switch
        {
            0 => Tweens.MoveLocalX(obj.Transform, 10f, 0.5f),
            1 => Tweens.MoveLocalY(obj.Transform, 10f, 0.5f),
            _ => Tweens.MoveLocalZ(obj.Transform, 10f, 0.5f),
        };
        // Easing can still be set on the handle after the tween is created, as long as no frame
        // has run.
        h.SetEase(Ease.Linear);
        RunTo(0.25f);
        // Something else moves the object meanwhile: only the tweened axis is driven.
        obj.Transform.LocalPosition += new Vector3(100, 100, 100);
        RunTo(0.5f);

        var p = obj.Transform.LocalPosition;
        // The start (1, 2, 3) plus the push of 100 on each axis. The tweened axis is then replaced
        // by its target 10; a tween that wrote the whole vector would wipe out the push on the
        // other two.
        var expected = new Vector3(101, 102, 103);
        if (axis == 0) expected.X = 10;
        if (axis == 1) expected.Y = 10;
        if (axis == 2) expected.Z = 10;
        VectorAssert.Near(expected, p);
    }

    [Fact]
    public void FadeDrivesTheAlphaOfARenderer()
    {
        var renderer = Make("Sprite").AddComponent<MeshRenderer>();
        renderer.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        Tweens.Fade(renderer, 0f, 0.5f).SetEase(Ease.Linear);

        RunTo(0.25f);
        VectorAssert.Near(0.5f, renderer.Alpha, 1e-3f);
        RunTo(0.5f);
        // The end value is compared exactly, so the last step must write the target itself and not
        // a rounded interpolation.
        Assert.Equal(0f, renderer.Alpha);
        Assert.Equal(0.2f, renderer.Color.R); // only the alpha moves
    }

    [Fact]
    public void TheDefaultEasingIsTheGameEasing()
    {
        var obj = Make("Obj");
        var fader = new Fader { Alpha = 0f };
        float value = 0;
        // None of the three tweens sets an easing, so a move, a fade and a plain value each have
        // to fall back to the default on their own.
        Tweens.MoveLocalY(obj.Transform, 1f, 1f);
        Tweens.Fade(fader, 1f, 1f);
        Tweens.Value(this, 0f, 1f, 1f, v => value = v);

        RunTo(0.25f);
        float expected = Easing.Evaluate(Easing.Default, 0.25f);
        Assert.NotEqual(0.25f, expected, 3); // the default is not linear, so this proves it is applied
        VectorAssert.Near(expected, obj.Transform.LocalPosition.Y, 1e-3f);
        VectorAssert.Near(expected, fader.Alpha, 1e-3f);
        VectorAssert.Near(expected, value, 1e-3f);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.InQuad)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.OutCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBack)]
    public void EveryEasingStartsAtZeroEndsAtOneAndClampsOutside(Ease ease)
    {
        VectorAssert.Near(0f, Easing.Evaluate(ease, 0f), 1e-6f);
        VectorAssert.Near(1f, Easing.Evaluate(ease, 1f), 1e-6f);
        // Progress below 0 counts as 0 and above 1 as 1. Just the two ends are pinned, which
        // leaves OutBack free to overshoot in between.
        VectorAssert.Near(0f, Easing.Evaluate(ease, -3f), 1e-6f);
        VectorAssert.Near(1f, Easing.Evaluate(ease, 7f), 1e-6f);
    }

    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    [InlineData(2f, 120)]
    public void TheCompletionCallbackRunsOnceOnTheFrameTheTweenEnds(float duration, int frame)
    {
        var obj = Make("Obj");
        var frames = new List<int>();
        var h = Tweens.MoveLocalX(obj.Transform, 3f, duration).OnComplete(() => frames.Add(Scene.Time.FrameCount));

        // Stops one frame short, where the tween must still be active and silent. The 30 steps
        // after that include the final frame and 29 more, which would expose a second call.
        Host.Steps(frame - 1);
        Assert.Empty(frames);
        Assert.True(h.IsActive);
        Host.Steps(30);

        Assert.Equal([frame], frames);
        Assert.Equal(3f, obj.Transform.LocalPosition.X);
        Assert.False(h.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void TheCelebrationBobsBetweenItsEndsForEver()
    {
        // sequence { MoveLocalY to 1.0 over 0.5 s }, delay 0.3 s, endless back-and-forth.
        var obj = Make("Trophy", new Vector3(2, 0, 0));
        var seq = Tweens.Sequence();
        // Append returns the sequence's handle, so the delay and the loops belong to the sequence
        // and not to the move. A loop count of -1 means endless.
        seq.Append(Tweens.MoveLocalY(obj.Transform, 1f, 0.5f)).SetDelay(0.3f).SetLoops(-1, LoopType.Yoyo);

        // The delay runs to 0.3 s, the rise to 0.8, the fall to 1.3 and the next rise to 1.8. The
        // delay is therefore served once and not before each pass, and a full cycle takes 1 s.
        RunTo(0.15f);
        Assert.Equal(0f, obj.Transform.LocalPosition.Y);
        RunTo(0.3f);
        VectorAssert.Near(0f, obj.Transform.LocalPosition.Y, 1e-3f);
        RunTo(0.55f);
        VectorAssert.Near(Easing.Evaluate(Easing.Default, 0.5f), obj.Transform.LocalPosition.Y, 1e-3f);
        RunTo(0.8f);
        VectorAssert.Near(1f, obj.Transform.LocalPosition.Y, 1e-3f);
        RunTo(1.05f);
        VectorAssert.Near(Easing.Evaluate(Easing.Default, 0.5f), obj.Transform.LocalPosition.Y, 1e-3f);
        RunTo(1.3f);
        VectorAssert.Near(0f, obj.Transform.LocalPosition.Y, 1e-3f);
        RunTo(1.8f);
        VectorAssert.Near(1f, obj.Transform.LocalPosition.Y, 1e-3f);
        // 60.3 s is the delay plus 60 whole cycles, so the object is back at the bottom and any
        // error gathered per loop would show.
        RunTo(60.3f); // a minute later it still lands on its ends
        VectorAssert.Near(0f, obj.Transform.LocalPosition.Y, 1e-3f);

        Assert.True(seq.IsActive);
        Assert.Equal(2f, obj.Transform.LocalPosition.X);
    }

    [Fact]
    public void AYoyoSequenceBringsEveryChildBackToItsStart()
    {
        var obj = Make("Obj");
        bool done = false;
        var seq = Tweens.Sequence();
        // 0.41 s is 24.6 frames, so the change from one child to the next falls inside a frame and
        // the time left over must carry into the next child. Two yoyo loops are one pass forward
        // and one back.
        seq.Append(Tweens.MoveLocalX(obj.Transform, 1f, 0.41f).SetEase(Ease.Linear))
           .Append(Tweens.MoveLocalY(obj.Transform, 1f, 0.5f).SetEase(Ease.Linear))
           .SetLoops(2, LoopType.Yoyo)
           .OnComplete(() => done = true);

        RunTo(0.9f);
        // One pass lasts 0.91 s. At 0.9 s the first child is done and the second is (0.9 - 0.41) /
        // 0.5 = 0.98 of the way.
        VectorAssert.Near(new Vector3(1, 0.98f, 0), obj.Transform.LocalPosition, 1e-3f);
        RunTo(1.6f); // on the way back, inside the first child's part: the second child is back at its start
        // Both passes end at 1.82 s, so at 1.6 s there are 0.22 s of the first child left to undo
        // and x is about 0.54. y must be exactly back at 0, although the second child's part ended
        // between two frames.
        VectorAssert.Near(new Vector3((1.82f - Scene.Time.Now) / 0.41f, 0, 0), obj.Transform.LocalPosition, 1e-3f);
        RunTo(2f);

        Assert.True(done);
        VectorAssert.Near(Vector3.Zero, obj.Transform.LocalPosition);
    }

    [Fact]
    public void ARestartingSequenceRewindsLaterChildrenWhenItStartsOver()
    {
        var obj = Make("Obj");
        var seq = Tweens.Sequence();
        seq.Append(Tweens.MoveLocalX(obj.Transform, 1f, 0.5f).SetEase(Ease.Linear))
           .Append(Tweens.MoveLocalY(obj.Transform, 1f, 0.5f).SetEase(Ease.Linear))
           .SetLoops(3, LoopType.Restart);

        RunTo(1.25f); // second pass, a quarter in
        // The first pass left y at 1. The new pass has to put it back to 0 at once, long before
        // the second child's turn comes.
        VectorAssert.Near(new Vector3(0.5f, 0, 0), obj.Transform.LocalPosition, 1e-3f);
        RunTo(3f);
        VectorAssert.Near(new Vector3(1, 1, 0), obj.Transform.LocalPosition);
    }

    [Fact]
    public void ASequenceRunsItsChildrenInTurnWithTheirDelaysAndCallsTheirCompletions()
    {
        var obj = Make("Obj");
        var order = new List<string>();
        var seq = Tweens.Sequence();
        // The first child ends at 0.5 s, the interval at 0.75 and the second child's own delay at
        // 1.0, so the fall runs to 1.5 s, which is frame 90.
        seq.Append(Tweens.MoveLocalY(obj.Transform, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => order.Add($"up@{Scene.Time.FrameCount}")))
           .AppendInterval(0.25f)
           .Append(Tweens.MoveLocalY(obj.Transform, 0f, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f).OnComplete(() => order.Add($"down@{Scene.Time.FrameCount}")))
           .OnComplete(() => order.Add($"seq@{Scene.Time.FrameCount}"));

        RunTo(0.25f);
        VectorAssert.Near(0.5f, obj.Transform.LocalPosition.Y, 1e-3f);
        RunTo(0.75f);
        VectorAssert.Near(1f, obj.Transform.LocalPosition.Y, 1e-3f);
        RunTo(1f); // the second child's own delay
        VectorAssert.Near(1f, obj.Transform.LocalPosition.Y, 1e-3f);
        RunTo(1.25f);
        // The second child has the target 0 and no stated start. Being at 0.5 half way shows that
        // it starts from the 1 left by the first child.
        VectorAssert.Near(0.5f, obj.Transform.LocalPosition.Y, 1e-3f);
        RunTo(2f);

        // When the last child and the sequence end in the same frame, the child's callback comes
        // first.
        Assert.Equal(["up@30", "down@90", "seq@90"], order);
        Assert.Equal(0f, obj.Transform.LocalPosition.Y);
    }

    [Fact]
    public void ADelayHoldsTheStartValueUntilItEnds()
    {
        var obj = Make("Obj", new Vector3(0, 0, 0));
        Tweens.MoveLocalX(obj.Transform, 1f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        RunTo(0.25f);
        obj.Transform.LocalPosition = new Vector3(0.5f, 0, 0); // moved before the tween starts: it starts from here
        RunTo(0.75f);
        // The tween starts at 0.5 s from x = 0.5, so half way through it is at 0.75. A start value
        // taken at creation would give 0.5 here.
        VectorAssert.Near(0.75f, obj.Transform.LocalPosition.X, 1e-3f);
    }

    [Fact]
    public void KillingByTargetStopsWithoutCompleting()
    {
        var a = Make("A");
        var b = Make("B");
        int completions = 0;
        Tweens.MoveLocalX(a.Transform, 1f, 1f).OnComplete(() => completions++);
        var seq = Tweens.Sequence();
        seq.Append(Tweens.MoveLocalY(a.Transform, 1f, 1f)).OnComplete(() => completions++);
        var other = Tweens.MoveLocalX(b.Transform, 1f, 1f);
        RunTo(0.5f);
        var held = a.Transform.LocalPosition;

        // The two are the plain move and the sequence whose child moves the same transform. The
        // tween on the other object is not counted and runs to its end.
        Assert.Equal(2, Tweens.Kill(a.Transform));
        RunTo(2f);

        Assert.Equal(0, completions);
        Assert.Equal(held, a.Transform.LocalPosition);
        Assert.False(seq.IsActive);
        Assert.False(other.IsActive); // finished on its own
        Assert.Equal(1f, b.Transform.LocalPosition.X);
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEndAndCallsTheCallbackOnce()
    {
        var obj = Make("Obj");
        int completions = 0;
        var h = Tweens.MoveLocalX(obj.Transform, 4f, 1f).SetDelay(0.5f).OnComplete(() => completions++);
        RunTo(0.25f);

        // At 0.25 s the tween is still inside its 0.5 s delay, so completing it must work before
        // it has moved anything.
        h.Kill(complete: true);
        Assert.Equal(4f, obj.Transform.LocalPosition.X);
        Assert.Equal(1, completions);
        // The handle is dead by now, so killing it again must not call the callback a second time.
        h.Kill(complete: true);
        RunTo(2f);
        Assert.Equal(1, completions);

        int seqDone = 0;
        var seq = Tweens.Sequence();
        seq.Append(Tweens.MoveLocalZ(obj.Transform, 2f, 1f)).OnComplete(() => seqDone++);
        // The clock already stands at 2 s, so this is 0.1 s into the new sequence. One kill is
        // counted because the earlier tween is gone.
        RunTo(2.1f);
        Assert.Equal(1, Tweens.Kill(obj.Transform, complete: true));
        Assert.Equal(2f, obj.Transform.LocalPosition.Z);
        Assert.Equal(1, seqDone);
    }

    [Fact]
    public void KillingAChildKillsItsWholeSequence()
    {
        var obj = Make("Obj");
        var child = Tweens.MoveLocalX(obj.Transform, 1f, 1f);
        var seq = Tweens.Sequence().Append(child);
        RunTo(0.2f);
        // A child belongs to its sequence and cannot be taken out alone: killing it through its
        // own handle ends the sequence and leaves nothing active.
        child.Kill();
        Assert.False(seq.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void AStaleHandleLeavesTheTweenThatReusedItsSlotAlone()
    {
        var obj = Make("Obj");
        var old = Tweens.MoveLocalX(obj.Transform, 1f, 0.1f);
        // The tween lasts 0.1 s, so by now it is finished and its slot is free for the next one.
        RunTo(0.2f);
        Assert.False(old.IsActive);

        int completions = 0;
        var fresh = Tweens.MoveLocalY(obj.Transform, 1f, 0.5f).OnComplete(() => completions++);
        old.Kill(complete: true);
        // Calls on a dead handle must do nothing and still chain. If they reached the new tween,
        // the kill would put y at 1, the delay would keep it from ending by 1 s, and the callback
        // would add 100.
        old.SetDelay(10f).SetLoops(-1).OnComplete(() => completions += 100);
        Assert.False(old.IsActive);
        Assert.True(fresh.IsActive);
        Assert.Equal(0, completions);
        Assert.Equal(0f, obj.Transform.LocalPosition.Y);
        RunTo(1f);

        Assert.Equal(1, completions);
        Assert.Equal(1f, obj.Transform.LocalPosition.Y);
        Assert.False(fresh.IsActive);
    }

    [Fact]
    public void ACallbackMayStartAndKillTweens()
    {
        var obj = Make("Obj");
        // The callback assigns this later, but C# needs a value here before the variable can be
        // read after the lambda.
        TweenHandle second = default;
        var doomed = Tweens.MoveLocalZ(obj.Transform, 5f, 2f);
        Tweens.MoveLocalX(obj.Transform, 1f, 0.5f).OnComplete(() =>
        {
            // Runs while the manager is updating its tweens, so ending one and adding another must
            // not upset that pass.
            doomed.Kill();
            second = Tweens.MoveLocalY(obj.Transform, 1f, 0.5f).SetEase(Ease.Linear);
        });
        RunTo(0.75f);
        // The second tween starts in the callback at 0.5 s and is half done at 0.75. The wide
        // tolerance covers one frame of progress, about 0.033, in case its first step comes a
        // frame earlier or later.
        VectorAssert.Near(0.5f, obj.Transform.LocalPosition.Y, 0.05f);
        RunTo(1.5f);
        Assert.Equal(1f, obj.Transform.LocalPosition.Y);
        Assert.True(obj.Transform.LocalPosition.Z < 5f);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void AnUnscaledTweenIgnoresTheTimeScale()
    {
        var obj = Make("Obj");
        Scene.Time.TimeScale = 0f;
        Tweens.MoveLocalX(obj.Transform, 1f, 0.5f).SetUpdateUnscaled();
        Tweens.MoveLocalY(obj.Transform, 1f, 0.5f);
        // 30 frames are 0.5 s of unscaled time, enough to finish the first tween, while game time
        // stands still and the second stays at 0.
        Host.Steps(30);
        Assert.Equal(1f, obj.Transform.LocalPosition.X);
        Assert.Equal(0f, obj.Transform.LocalPosition.Y);
    }

    [Fact]
    public void RestartLoopsRunTheGivenNumberOfPasses()
    {
        var obj = Make("Obj");
        var passEnds = new List<float>();
        var h = Tweens.MoveLocalX(obj.Transform, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => passEnds.Add(Scene.Time.Now));
        RunTo(0.75f);
        // 0.75 s is half way through the second pass of 0.5 s.
        VectorAssert.Near(0.5f, obj.Transform.LocalPosition.X, 1e-3f);
        RunTo(1.5f);
        Assert.False(h.IsActive);
        // The callback belongs to the whole run: it is called once at 3 * 0.5 = 1.5 s and not at
        // the end of each pass.
        Assert.Single(passEnds);
        VectorAssert.Near(1.5f, passEnds[0], 1e-3f);
        Assert.Equal(1f, obj.Transform.LocalPosition.X);
    }
}
