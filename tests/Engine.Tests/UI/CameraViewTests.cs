/*
 * Checks how the camera turns a screen size into a visible area of the world, and how canvases
 * follow that area. The view keeps the screen's aspect and is the smallest one that holds the
 * whole reference area, 720 by 1280 unless SetReference changes it. SetScreenSize and SetReference
 * both refit the view, and canvases fitted to the camera take its size within the same call or
 * when next enabled.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.UI;

public sealed class CameraViewTests
{
    /// <summary>
    /// The view is the screen size times the larger of 720 / width and 1280 / height. For 1280 x
    /// 720 these are 0.5625 and 1.7778, so the height decides and the width becomes 1280 * 1.7778 =
    /// 2275.56.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 720, 1280)]     // the reference screen itself
    [InlineData(405, 720, 720, 1280)]      // same shape, fewer pixels: the same world
    [InlineData(1280, 720, 2275.5557f, 1280)] // wider: more world across
    [InlineData(720, 1600, 720, 1600)]     // taller: more world up
    [InlineData(1000, 1000, 1280, 1280)]
    public void TheViewHoldsTheReferenceAreaAtTheScreensAspect(float screenW, float screenH, float viewW, float viewH)
    {
        using var host = new HeadlessHost(options: new WorldOptions { ScreenWidth = screenW, ScreenHeight = screenH });
        var cam = host.World.Camera;
        Assert.Equal(viewW, cam.ViewWidth, 2);
        Assert.Equal(viewH, cam.ViewHeight, 2);
        // World units are square on screen, and the reference corners are on screen.
        Assert.Equal(cam.ViewWidth / screenW, cam.ViewHeight / screenH, 4);
        // A corner of the reference area, half of 720 and of 1280 from the centre. The small
        // negative bound allows for rounding when the corner falls on the screen edge.
        var corner = cam.WorldToScreenPoint(new Vector3(-360f, 640f, 0f));
        Assert.InRange(corner.X, -0.01f, screenW);
        Assert.InRange(corner.Y, -0.01f, screenH);
    }

    [Fact]
    public void ResizingTheScreenRefitsFollowingCanvasesAtOnceAndOthersWhenEnabled()
    {
        Canvas shown = null!, hidden = null!, manual = null!;
        using var host = TestScene.Start(() =>
        {
            shown = TestScene.Canvas().GetComponent<Canvas>()!;
            hidden = TestScene.Canvas().GetComponent<Canvas>()!;
            // Made inactive so that the resize passes it by; it must catch up when it is enabled
            // again.
            hidden.SceneObject.SetActive(false);
            var o = new SceneObject("Manual", rect: true);
            manual = o.AddComponent<Canvas>();
            o.RectTransform.SizeDelta = new Vector2(50f, 50f);
        });
        var events = new List<string>();
        host.World.Camera.ScreenResized += c => events.Add($"screen {c.ScreenWidth}x{c.ScreenHeight}");
        host.World.Camera.ViewChanged += c => events.Add($"view {c.ViewWidth}x{c.ViewHeight}");

        host.World.SetScreenSize(2560, 1280);
        // The order is part of the check: the screen event comes before the view event, and each
        // is raised once.
        Assert.Equal(["screen 2560x1280", "view 2560x1280"], events);
        Assert.Equal(new Vector2(2560f, 1280f), shown.RectTransform.SizeDelta);
        Assert.Equal(new Vector2(50f, 50f), manual.RectTransform.SizeDelta);   // not fitted to the camera: left alone
        hidden.SceneObject.SetActive(true);
        Assert.Equal(new Vector2(2560f, 1280f), hidden.RectTransform.SizeDelta);

        // The same size again changes nothing; a new reference refits too.
        host.World.SetScreenSize(2560, 1280);
        Assert.Equal(2, events.Count);
        host.World.Camera.SetReference(1600f, 900f);
        // On a 2560 x 1280 screen the ratios are 1600 / 2560 = 0.625 and 900 / 1280 = 0.703, so
        // the larger gives a view of 1800 x 900.
        Assert.Equal(new Vector2(1800f, 900f), shown.RectTransform.SizeDelta);
    }

    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(100f, -1f)]
    [InlineData(float.NaN, 100f)]
    [InlineData(100f, float.PositiveInfinity)]
    public void ASizeThatIsNotPositiveAndFiniteIsRefused(float width, float height)
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => host.World.SetScreenSize(width, height));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.World.Camera.SetReference(width, height));
        // A refused size leaves the screen at its default. The NaN row matters because NaN fails
        // ordinary comparisons, so a plain check for values of zero or less would let it in.
        Assert.Equal((720f, 1280f), (host.World.Camera.ScreenWidth, host.World.Camera.ScreenHeight));
    }
}
