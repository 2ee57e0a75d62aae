/*
 * Opens popups in a bare TestWorld, without the game's scene, and checks their layout and their
 * pictures. One test measures panels and buttons as world rectangles; the other two open the same
 * pause popup with and without the game's art registered and compare the sprites on its images.
 */
using System.Numerics;
using BlockPuzzle.Art;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class FrameworkResourcesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets its own world; the test
    /// without an atlas relies on no art having been registered in it.
    /// </summary>
    private readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Takes corner 0 as the lower left and corner 2 as the upper right, which holds only for a
    /// rectangle that is not rotated.
    /// </summary>
    private static RectF WorldRect(RectTransform rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return new RectF(corners[0].X, corners[0].Y, corners[2].X - corners[0].X, corners[2].Y - corners[0].Y);
    }

    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    /// <summary>
    /// Strict comparisons let neighbours touch: a rectangle ending at X 10 does not overlap one
    /// that starts at 10.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void PopupButtonsSitInsideTheirPanelOnTheReferenceScreenWithCaptions()
    {
        // 720 by 1280 centred on the origin: X runs from -360 to 360 and Y from -640 to 640.
        var screen = new RectF(-360f, -640f, 720f, 1280f);
        BasePopup[] popups =
        [
            PopupManager.Instance.Open<PausePopup>((Action<PausePopup.ButtonType>)(_ => { })),
            PopupManager.Instance.Open<MsgPopup>("x", (Action<bool>)(_ => { })),
            PopupManager.Instance.Open<MsgPopup>("y"),
        ];
        world.Step(30);
        foreach (BasePopup popup in popups)
        {
            RectF panel = WorldRect(popup.Root!.FindRequired("Panel").RectTransform);
            Assert.True(Inside(panel, screen), $"{popup.Name}: panel {panel} leaves the screen");
            var buttons = new List<Button>();
            popup.SceneObject.GetComponentsInChildren(buttons);
            Assert.NotEmpty(buttons);
            var rects = buttons.Select(b => WorldRect(b.RectTransform)).ToList();
            for (int i = 0; i < buttons.Count; i++)
            {
                Assert.True(Inside(rects[i], panel), $"{popup.Name}: {buttons[i].Name} leaves the panel");
                Assert.False(string.IsNullOrEmpty(buttons[i].GetComponentInChildren<Label>()?.Text), $"{buttons[i].Name} has no caption");
                // Starting at i + 1 takes each pair once and never compares a button with itself.
                for (int j = i + 1; j < buttons.Count; j++)
                    Assert.False(Overlap(rects[i], rects[j]), $"{popup.Name}: {buttons[i].Name} overlaps {buttons[j].Name}");
            }
        }
    }

    [Fact]
    public void PopupsWearTheInterfaceAtlasWhenTheGameRegistersOne()
    {
        // Must come before Open: the sprites are checked straight after it, with no frame run in
        // between.
        GameArt.Register(world.World.Resources);
        var popup = PopupManager.Instance.Open<PausePopup>((Action<PausePopup.ButtonType>)(_ => { }));
        var ui = Resources.LoadRequired<SpriteAtlas>(GameArt.UI_PATH);
        // Same compares references, so the popup has to hold the very sprite object that the atlas
        // hands out, not an equal copy.
        Assert.Same(ui.GetSprite("ButtonRed"), popup.RestartButton!.GetComponent<Image>()!.Sprite);
        Assert.Same(ui.GetSprite("ButtonGreen"), popup.ResumeButton!.GetComponent<Image>()!.Sprite);
        Assert.Same(ui.GetSprite("Panel"), popup.Root!.FindRequired("Panel").GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void WithoutAnAtlasPopupsArePlainColourPanels()
    {
        var popup = PopupManager.Instance.Open<PausePopup>((Action<PausePopup.ButtonType>)(_ => { }));
        Assert.Null(popup.RestartButton!.GetComponent<Image>()!.Sprite);
        Assert.NotNull(popup.Root!.Find("Edge"));
    }
}
