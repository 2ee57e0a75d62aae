using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.Tweens;

public class TweenTests
{
    private static (HeadlessHost, SceneObject) Setup()
    {
        SceneObject o = null!;
        var host = TestScene.Start(() => o = new SceneObject("o"));
        host.Step();
        return (host, o);
    }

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
        o.Transform.ShakePosition(0.5f, 5f, 20, 90f, snapping: true);
        host.Step(10);
        var mid = o.Transform.LocalPosition;
        Assert.NotEqual(new Vector3(10, 20, 0), mid);
        Assert.Equal(mid, new Vector3(MathF.Round(mid.X), MathF.Round(mid.Y), 0));
        o.Transform.ShakePosition(0.5f, 5f, 20, 90f, snapping: true); // overlapping shake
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
        other.Transform.TweenLocalPositionY(100f, 0.1f).OnComplete(() => completed++);
        host.Step(10);
        float y = o.Transform.LocalPosition.Y;
        o.Transform.KillTweens();
        host.Step(100);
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
        SceneObject.Destroy(o);
        host.Step(20);
        Assert.Equal(0, completed);
        Assert.Equal(0, host.World.Tweens.Count);
        var e = Assert.Throws<InvalidOperationException>(() => o.Transform.TweenScale(1f, 1f));
        Assert.Contains("'o'", e.Message);
    }

    [Fact]
    public void FloatTweenReportsValuesAndSliderKeepsItsRange()
    {
        var (host, o) = Setup();
        using var _ = host;
        var values = new List<float>();
        Engine.Tweens.Float(o, 0f, 1f, 0.05f, values.Add).SetEase(Ease.Linear);
        var slider = o.AddComponent<Slider>();
        slider.MaxValue = 30;
        slider.TweenValue(45f, 0.05f);
        host.Step(5);
        Assert.Equal(1f, values[^1]);
        Assert.Equal(3, values.Count);
        Assert.Equal(30f, slider.Value);
    }
}
