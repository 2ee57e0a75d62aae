/*
 * Runs tweens in a headless world and checks their values, callbacks and handles after an exact
 * number of frames. Each test takes a host and one scene object from Setup, starts tweens between
 * frames, steps the host and compares the result with what frames / 60 seconds should give. Start
 * serves the loop and delay tests, which run the same numbers through a transform tween and a
 * plain float tween. The later tests cover handles: a finished tween's id is reused, so an old
 * handle must not touch its successor. Changing a duration or a step count means working out the
 * expected values again.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Tweens;

public class TweenTests
{
    /// <summary>
    /// Returns a running world that has already played one frame, so the frame counts in the tests
    /// start after that step. The caller owns the host and must dispose it, which the tests do with
    /// a using declaration.
    /// </summary>
    private static (HeadlessHost, SceneObject) Setup()
    {
        // Assigned inside the start callback, which has to have run by the time the tuple is
        // returned; null! only quiets the compiler until then.
        SceneObject o = null!;
        var host = TestScene.Start(() => o = new SceneObject("o"));
        host.Step();
        return (host, o);
    }

    /// <summary>
    /// At 60 frames per second 15 frames are 0.25 s, half of the 0.5 s duration, so the expected X
    /// is 100 times the ease at 0.5: 0.5 for Linear, 0.75 for OutQuad, 0.125 for InCubic. The 30
    /// frame row lands on the end.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 15, 50f)]
    [InlineData(Ease.OutQuad, 15, 75f)]
    [InlineData(Ease.InCubic, 15, 12.5f)]
    [InlineData(Ease.Linear, 30, 100f)]
    public void PositionFollowsItsEaseOverTheDuration(Ease ease, int frames, float x)
    {
        var (host, o) = Setup();
        using var _ = host;
        // Made between frames: each following frame counts towards it.
        o.Transform.TweenLocalPosition(new Vector3(100, 0, 0), 0.5f).SetEase(ease);
        host.Step(frames);
        Assert.Equal(x, o.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void CompletionRunsOnceWithTheEndValue()
    {
        var (host, o) = Setup();
        using var _ = host;
        int completed = 0;
        // 0.1 s is six frames: nothing may complete after five, and the sixth writes the end
        // value, runs the callback and makes the handle inactive. The ten further frames would
        // show a second completion.
        var t = o.Transform.TweenScale(2f, 0.1f).OnComplete(() => completed++);
        host.Step(5);
        Assert.Equal(0, completed);
        host.Step();
        Assert.Equal(1, completed);
        Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale);
        Assert.False(t.IsActive);
        host.Step(10);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void YoyoGoesBackAndForthAndStaysInPhase()
    {
        var (host, o) = Setup();
        using var _ = host;
        // 60 units in 1 s is one unit per frame. Frame 60 is the far end, frame 90 is halfway
        // back, and frame 720 closes the twelfth play, an even number, so X is back at 0. Time
        // lost at each turn would add up and show there.
        o.Transform.TweenLocalPosition(new Vector3(60, 0, 0), 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        host.Step(60);
        Assert.Equal(60f, o.Transform.LocalPosition.X, 2);
        host.Step(30);
        Assert.Equal(30f, o.Transform.LocalPosition.X, 2);
        host.Step(30 + 600);
        Assert.Equal(0f, o.Transform.LocalPosition.X, 1);
    }

    [Fact]
    public void DelayHoldsTheStartValueAndStartCallback()
    {
        var (host, o) = Setup();
        using var _ = host;
        int started = 0;
        o.Transform.TweenLocalPositionY(10f, 0.5f).SetDelay(0.5f).OnStart(() => started++);
        // 29 frames are just short of the 0.5 s delay. Frame 30 uses it up exactly, so the start
        // callback runs while the value is still the start value, and 30 more frames play the
        // tween to its end.
        host.Step(29);
        Assert.Equal(0, started);
        o.Transform.LocalPosition = new Vector3(0, 4, 0); // read when the tween starts
        host.Step(1);
        Assert.Equal(1, started);
        Assert.Equal(4f, o.Transform.LocalPosition.Y, 2);
        host.Step(30);
        Assert.Equal(10f, o.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void ShakeMovesAndEndsExactlyWhereItBeganEvenWhenRestarted()
    {
        var (host, o) = Setup();
        using var _ = host;
        o.Transform.LocalPosition = new Vector3(10, 20, 0);
        // With snapping the shaken position is rounded to whole units, which the comparison of mid
        // with its own rounded copy checks.
        o.Transform.ShakePosition(0.5f, 5f, 20, 90f, snapping: true);
        host.Step(10);
        var mid = o.Transform.LocalPosition;
        Assert.NotEqual(new Vector3(10, 20, 0), mid);
        Assert.Equal(mid, new Vector3(MathF.Round(mid.X), MathF.Round(mid.Y), 0));
        o.Transform.ShakePosition(0.5f, 5f, 20, 90f, snapping: true); // overlapping shake
        // The second shake begins while the object is displaced. If it took that displaced
        // position as its base it would settle there, so ending on (10, 20, 0) shows that the
        // first shake's origin is restored.
        host.Step(40);
        Assert.Equal(new Vector3(10, 20, 0), o.Transform.LocalPosition);
    }

    [Fact]
    public void KillingATargetStopsItsTweensWithoutCompletingThem()
    {
        var (host, o) = Setup();
        using var _ = host;
        var other = new SceneObject("other");
        int completed = 0;
        o.Transform.TweenLocalPositionY(100f, 1f).OnComplete(() => completed++);
        // Lasts six frames, so it has completed before the kill at frame 10 and accounts for the
        // single completion counted at the end.
        other.Transform.TweenLocalPositionY(100f, 0.1f).OnComplete(() => completed++);
        host.Step(10);
        float y = o.Transform.LocalPosition.Y;
        o.Transform.KillTweens();
        host.Step(100);
        // Exact equality after 100 frames, well past the killed tween's one second, shows that a
        // kill without complete leaves the value where it was rather than resetting or finishing
        // it.
        Assert.Equal(y, o.Transform.LocalPosition.Y);
        Assert.Equal(1, completed); // only the other one's
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEnd()
    {
        var (host, o) = Setup();
        using var _ = host;
        int completed = 0;
        var t = o.Transform.TweenLocalPositionY(100f, 1f).OnComplete(() => completed++);
        host.Step(5);
        // No frame is stepped after this call, so the end value and the completion callback must
        // both come from inside Kill.
        t.Kill(complete: true);
        Assert.Equal(100f, o.Transform.LocalPosition.Y);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void KillAllStopsEverythingAndStaleHandlesDoNothing()
    {
        var (host, o) = Setup();
        using var _ = host;
        var t = o.Transform.TweenLocalPositionY(100f, 1f);
        Engine.Tweens.KillAll();
        Assert.False(t.IsActive);
        var next = o.Transform.TweenLocalPositionY(50f, 0.1f);
        t.Kill(); // stale: must not kill the tween that reuses the slot
        // Seven frames cover the 0.1 s of the new tween, which must reach 50 although the old
        // handle was killed after it started.
        host.Step(7);
        Assert.False(next.IsActive);
        Assert.Equal(50f, o.Transform.LocalPosition.Y);
    }

    [Fact]
    public void TweensOfADestroyedTargetEndSilentlyAndNewOnesAreRefused()
    {
        var (host, o) = Setup();
        using var _ = host;
        int completed = 0;
        o.Transform.TweenLocalPositionY(100f, 0.1f).OnComplete(() => completed++);
        // Destroying the target must drop its tween without running the completion. The count of 0
        // also shows that the entry is gone from the world and not just idle.
        SceneObject.Destroy(o);
        host.Step(20);
        Assert.Equal(0, completed);
        Assert.Equal(0, host.World.Tweens.Count);
        // A tween on a destroyed object throws at creation, and the message carries the object's
        // name in quotes so the caller can be found.
        var e = Assert.Throws<InvalidOperationException>(() => o.Transform.TweenScale(1f, 1f));
        Assert.Contains("'o'", e.Message);
    }

    [Fact]
    public void FloatTweenReportsValuesAndSliderKeepsItsRange()
    {
        var (host, o) = Setup();
        using var _ = host;
        var values = new List<float>();
        // 0.05 s is three frames, so the callback receives three values and the last is exactly 1.
        // The two spare frames would show reports made after the end.
        Engine.Tweens.Float(o, 0f, 1f, 0.05f, values.Add).SetEase(Ease.Linear);
        var slider = o.AddComponent<Slider>();
        slider.MaxValue = 30;
        // The target of 45 lies above MaxValue, so the slider has to stop at 30: tweened values go
        // through the same range limit as the slider's own.
        slider.TweenValue(45f, 0.05f);
        host.Step(5);
        Assert.Equal(1f, values[^1]);
        Assert.Equal(3, values.Count);
        Assert.Equal(30f, slider.Value);
    }

    // ---- loops, delays, kills, completion and handles, frame by frame at 60 frames per second ----

    public enum Kind { LocalPositionX, Float }

    // Starts a linear tween of the given kind from 0 to 100 on the target and returns a reader of
    // its current value.
    private static Func<float> Start(Kind kind, EngineObject target, float duration, out Tween tween)
    {
        switch (kind)
        {
            case Kind.LocalPositionX:
            {
                var t = (Transform)target;
                // The transform tween starts from the current position, so it is zeroed first to
                // match the 0 to 100 range of the float case.
                t.LocalPosition = Vector3.Zero;
                tween = t.TweenLocalPosition(new Vector3(100, 0, 0), duration).SetEase(Ease.Linear);
                return () => t.LocalPosition.X;
            }
            default:
            {
                // Holds the latest reported value for the reader. It stays 0 until the tween first
                // reports, which lets the delay test read 0 for both kinds.
                float last = 0f;
                tween = Engine.Tweens.Float(target, 0f, 100f, duration, v => last = v).SetEase(Ease.Linear);
                return () => last;
            }
        }
    }

    /// <summary>
    /// A cycle is 7.5 frames, so cycles end between frames and the remainder must be carried over.
    /// For yoyo at frame 191, 3.18333 s / 0.125 s is 25.467: 25 full cycles, an odd number, so the
    /// 26th runs backwards and gives 100 - 46.667 = 53.333.
    /// </summary>
    [Theory]
    // 0.125 s cycles: frame 8 is 1/120 s into the second cycle, frame 183 is 0.05 s into the 25th.
    [InlineData(Kind.LocalPositionX, LoopType.Restart, 7, 93.333f)]
    [InlineData(Kind.LocalPositionX, LoopType.Restart, 8, 6.667f)]
    [InlineData(Kind.LocalPositionX, LoopType.Restart, 16, 13.333f)]
    [InlineData(Kind.LocalPositionX, LoopType.Restart, 183, 40f)]
    [InlineData(Kind.LocalPositionX, LoopType.Yoyo, 8, 93.333f)]
    [InlineData(Kind.LocalPositionX, LoopType.Yoyo, 16, 13.333f)]
    [InlineData(Kind.LocalPositionX, LoopType.Yoyo, 183, 40f)]
    [InlineData(Kind.LocalPositionX, LoopType.Yoyo, 191, 53.333f)]
    [InlineData(Kind.Float, LoopType.Restart, 8, 6.667f)]
    [InlineData(Kind.Float, LoopType.Restart, 183, 40f)]
    [InlineData(Kind.Float, LoopType.Yoyo, 8, 93.333f)]
    [InlineData(Kind.Float, LoopType.Yoyo, 16, 13.333f)]
    [InlineData(Kind.Float, LoopType.Yoyo, 191, 53.333f)]
    public void EndlessLoopsCarryLeftoverTimeIntoTheNextCycle(Kind kind, LoopType type, int frames, float expected)
    {
        var (host, o) = Setup();
        using var _ = host;
        var value = Start(kind, o.Transform, 0.125f, out var tween);
        tween.SetLoops(-1, type);
        host.Step(frames);
        Assert.Equal(expected, value(), 0.01f);
        // A loop count of -1 has no last play, so the tween is still active however many frames
        // pass.
        Assert.True(tween.IsActive);
    }

    [Theory]
    // 0.13 s per play: 2 plays end on frame 16 (0.26 s), 3 on frame 24 (0.39 s); a yoyo of an even
    // count ends back at the start.
    [InlineData(Kind.LocalPositionX, LoopType.Restart, 1, 8, 100f)]
    [InlineData(Kind.LocalPositionX, LoopType.Restart, 3, 24, 100f)]
    [InlineData(Kind.LocalPositionX, LoopType.Yoyo, 2, 16, 0f)]
    [InlineData(Kind.LocalPositionX, LoopType.Yoyo, 3, 24, 100f)]
    [InlineData(Kind.Float, LoopType.Restart, 3, 24, 100f)]
    [InlineData(Kind.Float, LoopType.Yoyo, 2, 16, 0f)]
    public void FiniteLoopsPlayTheirCountThenCompleteOnceAtTheEnd(Kind kind, LoopType type, int loops, int endFrame, float end)
    {
        var (host, o) = Setup();
        using var _ = host;
        int completed = 0;
        var value = Start(kind, o.Transform, 0.13f, out var tween);
        tween.SetLoops(loops, type).OnComplete(() => completed++);
        // Stops one frame before the end to prove that no play is cut short. For three restarts
        // frame 23 is at 0.3833 s, 0.1233 s into the third play, which gives about 94.9.
        host.Step(endFrame - 1);
        Assert.Equal(0, completed);
        Assert.True(tween.IsActive);
        Assert.NotEqual(end, value(), 0.5f);
        host.Step();
        Assert.Equal(1, completed);
        // Compared exactly: the last frame overshoots the end time, and the leftover must not push
        // the value past the end or into another play.
        Assert.Equal(end, value());
        Assert.False(tween.IsActive);
        host.Step(30);
        Assert.Equal(1, completed);
        Assert.Equal(end, value());
    }

    /// <summary>
    /// The end depends on the loop count and not on the direction at the time of the kill. Two yoyo
    /// plays end at 0 and three at 100; an endless yoyo goes to 100 even though its second play was
    /// heading back to 0.
    /// </summary>
    [Theory]
    [InlineData(-1, LoopType.Yoyo, 100f)]
    [InlineData(2, LoopType.Yoyo, 0f)]
    [InlineData(3, LoopType.Yoyo, 100f)]
    [InlineData(2, LoopType.Restart, 100f)]
    public void KillWithCompleteJumpsToWhereTheLastPlayEnds(int loops, LoopType type, float end)
    {
        var (host, o) = Setup();
        using var _ = host;
        int completed = 0;
        var value = Start(Kind.LocalPositionX, o.Transform, 0.13f, out var tween);
        tween.SetLoops(loops, type).OnComplete(() => completed++);
        host.Step(10); // inside the second play
        tween.Kill(complete: true);
        Assert.Equal(end, value());
        Assert.Equal(1, completed);
        host.Step(30);
        Assert.Equal(end, value());
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(Kind.LocalPositionX)]
    [InlineData(Kind.Float)]
    public void DelayCountsFromTheNextFrameAndItsLeftoverCountsTowardsTheTween(Kind kind)
    {
        var (host, o) = Setup();
        using var _ = host;
        int started = 0, completed = 0;
        // 0.125 s of delay ends 1/120 s into frame 8; 0.25 s of tween then ends in frame 23.
        var value = Start(kind, o.Transform, 0.25f, out var tween);
        tween.SetDelay(0.125f).OnStart(() => started++).OnComplete(() => completed++);
        host.Step(7);
        Assert.Equal(0, started);
        Assert.Equal(0f, value());
        host.Step();
        Assert.Equal(1, started);
        // The 1/120 s left over from the delay already counts: 0.00833 / 0.25 gives 3.333 on the
        // very frame that runs the start callback.
        Assert.Equal(3.333f, value(), 0.01f);
        host.Step(14);
        Assert.Equal(96.667f, value(), 0.01f);
        Assert.Equal(0, completed);
        host.Step();
        Assert.Equal(1, completed);
        Assert.Equal(1, started);
        Assert.Equal(100f, value());
    }

    /// <summary>
    /// Has no behaviour of its own; it gives the test a component on which to call Delay.
    /// </summary>
    private sealed class Maker : Behaviour { }

    [Theory]
    [InlineData(false)] // by a delayed call, in the routine pass before the tweens
    [InlineData(true)]  // by a tween's completion, inside the tween pass
    public void ATweenMadeDuringAFrameStartsCountingOnTheNextFrame(bool byCompletion)
    {
        var (host, o) = Setup();
        using var _ = host;
        var values = new List<float>();
        // 60 units in 1 s means each counted frame adds 1, so the reported values read directly as
        // the number of frames the tween has counted.
        void Make() => Engine.Tweens.Float(o, 0f, 60f, 1f, values.Add).SetEase(Ease.Linear);
        if (byCompletion) Engine.Tweens.Float(o, 0f, 1f, 0f, _ => { }).OnComplete(Make);
        else o.AddComponent<Maker>().Delay(0f, Make);
        // The new tween is created during this step by either route. A report here would mean it
        // had been advanced in the frame that made it, and its timing would depend on which pass
        // created it.
        host.Step();
        Assert.Empty(values);
        host.Step(3);
        Assert.Equal([1f, 2f, 3f], values.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void TheDefaultEaseAppliesToTweensThatNameNone()
    {
        var (host, o) = Setup();
        using var _ = host;
        // Applies both to a tween with no SetEase and to one that names Ease.Default. Halfway
        // through, InQuad gives 0.25 and so X = 25; the OutQuad that Easing.Evaluate uses for
        // Default would give 75.
        Engine.Tweens.DefaultEase = Ease.InQuad;
        o.Transform.TweenLocalPosition(new Vector3(100, 0, 0), 0.5f);
        var other = new SceneObject("other");
        other.Transform.TweenLocalPosition(new Vector3(100, 0, 0), 0.5f).SetEase(Ease.Default);
        host.Step(15);
        Assert.Equal(25f, o.Transform.LocalPosition.X, 0.01f);
        Assert.Equal(25f, other.Transform.LocalPosition.X, 0.01f);
    }

    [Fact]
    public void KillingATargetStopsEveryOneOfItsTweensEvenAfterOthersEnded()
    {
        var (host, o) = Setup();
        using var _ = host;
        var t = o.Transform;
        var other = new SceneObject("other");
        int completed = 0, otherCompleted = 0;
        float floatValue = 0f;
        // The short one ends first, so the target's later tweens have moved in its list by the kill.
        var shortOne = t.TweenRotation(90f, 0.05f);
        var moves = t.TweenLocalPosition(new Vector3(100, 0, 0), 1f).OnComplete(() => completed++);
        var grows = t.TweenScale(3f, 1f).OnComplete(() => completed++);
        var floats = Engine.Tweens.Float(t, 0f, 100f, 1f, v => floatValue = v).OnComplete(() => completed++);
        other.Transform.TweenLocalPosition(new Vector3(50, 0, 0), 0.5f).OnComplete(() => otherCompleted++);
        host.Step(10);
        Assert.False(shortOne.IsActive);
        // Snapshot taken at the kill. The 70 frames stepped later pass the one second duration, so
        // a surviving tween would change one of these values.
        var (pos, scale, f) = (t.LocalPosition, t.LocalScale, floatValue);

        t.KillTweens();

        Assert.False(moves.IsActive || grows.IsActive || floats.IsActive);
        Assert.False(Engine.Tweens.IsTweening(t));
        // The one tween left belongs to the other object, so the kill removed just the entries of
        // its own target.
        Assert.Equal(1, host.World.Tweens.Count);
        host.Step(70);
        Assert.Equal((pos, scale, f), (t.LocalPosition, t.LocalScale, floatValue));
        Assert.Equal(0, completed);
        Assert.Equal(1, otherCompleted);
        Assert.Equal(50f, other.Transform.LocalPosition.X);
    }

    [Fact]
    public void KillingATargetWithCompleteEndsEachOfItsTweensOnce()
    {
        var (host, o) = Setup();
        using var _ = host;
        var t = o.Transform;
        int completed = 0;
        float floatValue = 0f;
        t.TweenLocalPosition(new Vector3(100, 0, 0), 1f).OnComplete(() => completed++);
        // Two yoyo plays return to the start, so completing this tween must put the scale back to
        // one and not to 3.
        t.TweenScale(3f, 1f).SetLoops(2, LoopType.Yoyo).OnComplete(() => completed++);
        Engine.Tweens.Float(t, 0f, 100f, 1f, v => floatValue = v).OnComplete(() => completed++);
        host.Step(10);

        // Ends all three tweens inside the call, before another frame is stepped; the later 70
        // frames check that none of them completes again.
        Engine.Tweens.Kill(t, complete: true);

        Assert.Equal(3, completed);
        Assert.Equal(new Vector3(100, 0, 0), t.LocalPosition);
        Assert.Equal(Vector3.One, t.LocalScale);
        Assert.Equal(100f, floatValue);
        Assert.Equal(0, host.World.Tweens.Count);
        host.Step(70);
        Assert.Equal(3, completed);
    }

    /// <summary>
    /// Ways in which a completion could run twice or be lost: a kill from inside a callback,
    /// repeated kills, a tween with no length, and a completion that starts another tween on the
    /// same target.
    /// </summary>
    public enum CompletionCase { KilledWithCompleteByItsOwnCompletion, KilledWithCompleteTwice, KilledWithCompleteAndAgainByItsCompletion, KilledWithCompleteByItsLastUpdate, ZeroDuration, CompletionStartsANewTween }

    [Theory]
    [InlineData(CompletionCase.KilledWithCompleteByItsOwnCompletion)]
    [InlineData(CompletionCase.KilledWithCompleteTwice)]
    [InlineData(CompletionCase.KilledWithCompleteAndAgainByItsCompletion)]
    [InlineData(CompletionCase.KilledWithCompleteByItsLastUpdate)]
    [InlineData(CompletionCase.ZeroDuration)]
    [InlineData(CompletionCase.CompletionStartsANewTween)]
    public void CompletionRunsExactlyOnce(CompletionCase c)
    {
        var (host, o) = Setup();
        using var _ = host;
        var t = o.Transform;
        int completed = 0, nextCompleted = 0;
        // Declared before the tween is made because the callbacks capture the variable and read
        // the handle from it when they run.
        Tween tween = default;
        Tween next = default;
        float duration = c == CompletionCase.ZeroDuration ? 0f : 0.05f;
        tween = t.TweenLocalPosition(new Vector3(100, 0, 0), duration).OnComplete(() =>
        {
            // Counted before the check below, so the first call sees 1. The or belongs to the is
            // pattern, so the check on the count guards both cases.
            completed++;
            // Only from the first call, so a completion that runs again shows as a count of 2.
            if (completed == 1 && c is CompletionCase.KilledWithCompleteByItsOwnCompletion or CompletionCase.KilledWithCompleteAndAgainByItsCompletion)
                tween.Kill(complete: true);
            if (c == CompletionCase.CompletionStartsANewTween)
                next = t.TweenLocalPosition(new Vector3(0, 0, 0), 0.05f).OnComplete(() => nextCompleted++);
        });
        // X reaches 100 on the final update, so this kill arrives when the tween has written its
        // end value but has not yet run its completion.
        if (c == CompletionCase.KilledWithCompleteByItsLastUpdate)
            tween.OnUpdate(() => { if (t.LocalPosition.X >= 100f) tween.Kill(complete: true); });
        if (c == CompletionCase.KilledWithCompleteAndAgainByItsCompletion) tween.Kill(complete: true);
        if (c == CompletionCase.KilledWithCompleteTwice)
        {
            tween.Kill(complete: true);
            tween.Kill(complete: true);
        }
        // The tween needs three frames. When its completion starts another, the fourth frame is
        // the first that the new one counts, so it is still running here and ends within the three
        // frames stepped below.
        host.Step(4);
        Assert.Equal(1, completed);
        if (c == CompletionCase.CompletionStartsANewTween)
        {
            Assert.True(next.IsActive);
            Assert.Equal(0, nextCompleted);
            host.Step(3);
            Assert.Equal(1, nextCompleted);
            Assert.Equal(0f, t.LocalPosition.X);
        }
        else Assert.Equal(100f, t.LocalPosition.X);
        host.Step(10);
        Assert.Equal(1, completed);
        Assert.Equal(0, host.World.Tweens.Count);
    }

    public enum StaleCall { SetEase, SetDelay, SetLoops, SetSnapping, OnStart, OnUpdate, OnComplete, Kill, KillWithComplete }

    /// <summary>
    /// Each row makes one call on the old handle while a new tween holds the same id. The new
    /// tween's value halfway, its end, its completion count and the stale callback count must come
    /// out as if the call had not been made.
    /// </summary>
    [Theory]
    [InlineData(StaleCall.SetEase)]
    [InlineData(StaleCall.SetDelay)]
    [InlineData(StaleCall.SetLoops)]
    [InlineData(StaleCall.SetSnapping)]
    [InlineData(StaleCall.OnStart)]
    [InlineData(StaleCall.OnUpdate)]
    [InlineData(StaleCall.OnComplete)]
    [InlineData(StaleCall.Kill)]
    [InlineData(StaleCall.KillWithComplete)]
    public void AStaleHandleDoesNothingToTheTweenThatReusesItsSlot(StaleCall call)
    {
        var (host, o) = Setup();
        using var _ = host;
        var t = o.Transform;
        var stale = t.TweenLocalPosition(new Vector3(100, 0, 0), 0.05f);
        host.Step(3);
        Assert.False(stale.IsActive);
        int completed = 0, staleCalls = 0;
        // 0.09 s, linear from 0 to 45.3: 25.167 after three frames, ends on frame 6.
        t.LocalPosition = Vector3.Zero;
        var next = t.TweenLocalPosition(new Vector3(45.3f, 0, 0), 0.09f).SetEase(Ease.Linear).OnComplete(() => completed++);
        // Guards the test itself: without a reused id the calls below would prove nothing. The old
        // handle is inactive all the same, so the id alone does not identify a tween.
        Assert.Equal(stale.Id, next.Id);
        Assert.False(stale.IsActive);

        switch (call)
        {
            case StaleCall.SetEase: stale.SetEase(Ease.InQuint); break;
            case StaleCall.SetDelay: stale.SetDelay(1f); break;
            case StaleCall.SetLoops: stale.SetLoops(-1, LoopType.Yoyo); break;
            case StaleCall.SetSnapping: stale.SetSnapping(true); break;
            case StaleCall.OnStart: stale.OnStart(() => staleCalls++); break;
            case StaleCall.OnUpdate: stale.OnUpdate(() => staleCalls++); break;
            case StaleCall.OnComplete: stale.OnComplete(() => staleCalls++); break;
            case StaleCall.Kill: stale.Kill(); break;
            case StaleCall.KillWithComplete: stale.Kill(complete: true); break;
        }

        Assert.True(next.IsActive);
        host.Step(3);
        // 0.05 / 0.09 * 45.3 = 25.167. The fraction matters: snapping would round it, InQuint
        // would give a far smaller value and a 1 s delay would leave it at 0.
        Assert.Equal(25.167f, t.LocalPosition.X, 0.01f);
        host.Step(3);
        Assert.Equal(1, completed);
        Assert.Equal(45.3f, t.LocalPosition.X);
        Assert.False(next.IsActive);
        // Long enough for a wrongly applied endless loop to move the value again or for a stray
        // callback to run.
        host.Step(60);
        Assert.Equal(0, staleCalls);
        Assert.Equal(1, completed);
        Assert.Equal(45.3f, t.LocalPosition.X);
    }

    [Fact]
    public void ADefaultHandleDoesNothing()
    {
        var (host, o) = Setup();
        using var _ = host;
        // A live tween is present so that a default handle mistaken for a real one would have
        // something to damage.
        var running = o.Transform.TweenLocalPosition(new Vector3(100, 0, 0), 0.5f);
        Tween none = default;
        Assert.False(none.IsActive);
        // The setters must return a handle that can still be chained. The throwing callback would
        // make a completion run by the second kill visible.
        none.SetEase(Ease.InQuad).SetLoops(3).OnComplete(() => throw new InvalidOperationException()).Kill(complete: false);
        none.Kill(complete: true);
        Assert.True(running.IsActive);
    }

    [Fact]
    public void ATweenTakingTheIdOfOneKilledSinceTheLastFrameRunsOncePerFrame()
    {
        var (host, o) = Setup();
        using var _ = host;
        var first = Engine.Tweens.Float(o, 0f, 1f, 1f, _ => { });
        host.Step();
        // The kill happens between frames, so the next tween gets this id before the world has
        // stepped again. If the old entry were still advanced alongside the new one, the values
        // would grow by two per frame or be reported twice.
        first.Kill();
        var values = new List<float>();
        var second = Engine.Tweens.Float(o, 0f, 60f, 1f, values.Add).SetEase(Ease.Linear);
        Assert.Equal(first.Id, second.Id);
        host.Step(3);
        Assert.Equal([1f, 2f, 3f], values.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void ATweenEndedByItsOwnStartCallbackWritesNothingAndDoesNotComplete()
    {
        var (host, o) = Setup();
        using var _ = host;
        int completed = 0, updated = 0;
        Tween tween = default;
        o.Transform.LocalPosition = new Vector3(5, 0, 0);
        tween = o.Transform.TweenLocalPosition(new Vector3(100, 0, 0), 0.1f)
            .OnStart(() => tween.Kill()).OnUpdate(() => updated++).OnComplete(() => completed++);
        host.Step(10);
        Assert.Equal(new Vector3(5, 0, 0), o.Transform.LocalPosition);
        Assert.Equal((0, 0), (updated, completed));
        Assert.False(tween.IsActive);
    }
}
