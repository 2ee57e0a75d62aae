/*
 * Checks the opening animation of a UI element, which runs from a start opacity or offset to the
 * pose the element had before. Element builds an image with a UIAnimation; a test then advances
 * TestWorld by a number of frames and reads colour and position. The expected values rest on 60
 * frames a second and a duration of 0.5 seconds, so a run takes 30 frames plus the delay, if one
 * is set.
 */
using System.Numerics;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class UIAnimationTests : IDisposable
{
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    // An element whose animation comes to life when it is activated, with its settings in place.
    private static (Image image, UIAnimation animation) Element(Action<UIAnimation> configure)
    {
        Canvas canvas = Ui.Canvas("Canvas");
        Image image = Ui.Image(canvas.Transform, "Element", new Vector2(40f, 60f), new Vector2(50f, 50f), color: new Color(1f, 1f, 1f, 0.8f));
        image.SceneObject.SetActive(false);
        UIAnimation animation = image.SceneObject.AddComponent<UIAnimation>();
        animation.Duration = 0.5f;
        configure(animation);
        image.SceneObject.SetActive(true);
        return (image, animation);
    }

    [Fact]
    public void FadeStartsAtTheStartOpacityAndEndsAtTheElementsOwn()
    {
        (Image image, _) = Element(a => { a.bAlpha = true; a.StartAlpha = 0f; a.Ease = Ease.Linear; });
        Assert.Equal(0f, image.Color.A);
        // 15 frames are 0.25 s, half the duration: linear from 0 to 0.8 gives 0.4.
        world.Step(15);
        Assert.Equal(0.4f, image.Color.A, 2);
        world.Step(20);
        Assert.Equal(0.8f, image.Color.A, 3);
    }

    [Fact]
    public void SlideStartsAtTheOffsetKeepsTheDepthOffsetAndEndsInPlace()
    {
        (Image image, _) = Element(a => { a.bMove = true; a.StartOffset = new Vector3(100f, -50f, 3f); });
        RectTransform rect = image.RectTransform;
        // (40, 60) + (100, -50), in place on activation, before the first step.
        Assert.Equal(new Vector2(140f, 10f), rect.AnchoredPosition);
        world.Step(40);
        Assert.Equal(new Vector2(40f, 60f), rect.AnchoredPosition);
        Assert.Equal(3f, rect.LocalPosition.Z);
    }

    [Fact]
    public void DelayHoldsTheStartPoseForItsDuration()
    {
        (Image image, _) = Element(a => { a.bAlpha = true; a.bMove = true; a.StartAlpha = 0.2f; a.StartOffset = new Vector3(0f, 30f, 0f); a.StartDelay = 0.5f; });
        world.Step(29); // just under half a second
        Assert.Equal(0.2f, image.Color.A);
        Assert.Equal(new Vector2(40f, 90f), image.RectTransform.AnchoredPosition);
        // 69 frames in all, past the 60 that delay and duration take together.
        world.Step(40);
        Assert.Equal(0.8f, image.Color.A, 3);
        Assert.Equal(new Vector2(40f, 60f), image.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void WithBothFlagsOffNothingMoves()
    {
        (Image image, _) = Element(_ => { });
        Assert.Equal(0.8f, image.Color.A);
        Assert.False(Tweens.IsTweening(image));
        Assert.False(Tweens.IsTweening(image.RectTransform));
    }
}
