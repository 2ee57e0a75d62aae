using System.Numerics;
using Desktop.Rendering;
using Desktop.Window;
using Engine;

namespace Desktop.Tests.Rendering;

/// <summary>Which top layers are drawn from the settled texture, and when that texture must be drawn again: no window needed.</summary>
public sealed class SettledLayersTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly DisplayListBuilder builder = new();
    private readonly SettledLayers settled = new();
    private readonly DisplayList list = new();
    private Letterbox box = new(720, 1280, 405, 720);
    private Image drift = null!, tile = null!, panel = null!;
    private Label score = null!;

    // Three canvases bottom to top: a drifting sky, the game, a popup.
    public SettledLayersTests()
    {
        host.World.Scenes.Register("Test", () =>
        {
            var sky = Ui.Canvas("Sky", sortingOrder: -1);
            drift = Ui.Image(sky.Transform, "Drift", Vector2.Zero, new Vector2(900, 1400), color: Color.White);
            var game = Ui.Canvas("Game");
            tile = Ui.Image(game.Transform, "Tile", Vector2.Zero, new Vector2(80, 80), color: Color.White);
            score = Ui.Label(game.Transform, "Score", new Vector2(0, 500), new Vector2(300, 60), "0");
            var popup = Ui.Canvas("Popup", sortingOrder: 5);
            panel = Ui.Image(popup.Transform, "Panel", Vector2.Zero, new Vector2(560, 640), color: Color.White);
        });
        host.Start("Test");
        host.Step();
    }

    public void Dispose() => host.Dispose();

    // One shown frame: the sky drifts a little every frame; returns the first settled layer.
    private int Shown(bool driftSky = true)
    {
        if (driftSky) drift.RectTransform.AnchoredPosition += new Vector2(1, 0);
        builder.Build(host.World, box, list);
        return settled.Settle(list);
    }

    [Fact]
    public void LayersThatStayTheSameSettleOnTheirThirdFrameAndTheDriftingOneNever()
    {
        Assert.Equal(3, Shown());   // nothing to compare with yet
        Assert.Equal(3, Shown());
        Assert.Equal(1, Shown());   // the game and the popup, drawn the same three times
        Assert.Equal(1, Shown());
        Assert.Equal(3, list.LayerCount);
    }

    [Fact]
    public void AChangeBelowTheTopKeepsOnlyTheLayersAboveIt()
    {
        for (int i = 0; i < 3; i++) Shown();
        score.Text = "12";
        Assert.Equal(2, Shown());   // the popup stays settled, the game starts over
        Assert.Equal(2, Shown());
        Assert.Equal(1, Shown());
    }

    [Fact]
    public void AChangeOfTheTopLayerSettlesNothing()
    {
        for (int i = 0; i < 3; i++) Shown();
        panel.Color = new Color(1f, 1f, 1f, 0.5f);
        Assert.Equal(3, Shown());
    }

    [Fact]
    public void ALayerThatChangesEveryOtherFrameNeverSettles()
    {
        for (int i = 0; i < 3; i++) Shown();
        for (int i = 0; i < 6; i++)
        {
            tile.RectTransform.AnchoredPosition = new Vector2(10 + i % 2 * 10, 0);
            Assert.Equal(2, Shown());   // the popup above it settles, the game never
        }
    }

    [Fact]
    public void AWholeUnchangedPictureSettlesFromTheBottom()
    {
        for (int i = 0; i < 3; i++) Shown(driftSky: false);
        Assert.Equal(0, Shown(driftSky: false));
    }

    [Fact]
    public void AResizedWindowStartsOver()
    {
        for (int i = 0; i < 3; i++) Shown();
        box = new Letterbox(720, 1280, 900, 720);
        Assert.Equal(3, Shown());
    }

    [Fact]
    public void TheTextureHoldsWhatWasRememberedUntilItChanges()
    {
        for (int i = 0; i < 3; i++) Shown();
        Assert.False(settled.Holds(list, 1, key: 7));
        settled.Remember(list, 1, key: 7);
        Shown();
        Assert.True(settled.Holds(list, 1, key: 7));
        Assert.False(settled.Holds(list, 1, key: 8));   // another texture size
        Assert.False(settled.Holds(list, 2, key: 7));   // another range of layers
        panel.Color = new Color(0.5f, 1f, 1f, 1f);
        Shown();
        Assert.False(settled.Holds(list, 1, key: 7));
    }

    [Fact]
    public void AForgottenTextureHoldsNothing()
    {
        for (int i = 0; i < 3; i++) Shown();
        settled.Remember(list, 1, key: 7);
        settled.Forget();
        Assert.Equal(-1, settled.HeldFrom);
        Assert.False(settled.Holds(list, 1, key: 7));
    }

    // The texture as the player keeps it: the game and the popup of a settled frame, at 405 x 720.
    private const long Key = 405L << 32 | 720;
    private const long Window = 405 * 720;

    private void Hold()
    {
        for (int i = 0; i < 3; i++) Shown();
        settled.Remember(list, 1, Key);
    }

    private SettledUpdate Compare(out PixelRect damage, long maxPatchArea = Window / 8) =>
        settled.Compare(list, 1, Key, 405, 720, maxPatchArea, out damage);

    // The window pixels of a layout rectangle centred at (x, y) (layout y up, the window's down).
    private static (float X0, float Y0, float X1, float Y1) InWindow(float x, float y, float w, float h)
    {
        float s = 405f / 720f;
        float cx = 202.5f + x * s, cy = 360f - y * s;
        return (cx - w * s / 2, cy - h * s / 2, cx + w * s / 2, cy + h * s / 2);
    }

    private static bool Contains(PixelRect r, (float X0, float Y0, float X1, float Y1) b) =>
        r.X <= b.X0 && r.Y <= b.Y0 && r.X + r.Width >= b.X1 && r.Y + r.Height >= b.Y1;

    [Fact]
    public void AnUnchangedTextureIsHeldWhateverMovesBelowIt()
    {
        Hold();
        Shown();
        Assert.Equal(SettledUpdate.Held, Compare(out var damage));
        Assert.True(damage.IsEmpty);
    }

    [Fact]
    public void AMovedQuadPatchesTheRectangleOfItsOldAndNewPlaceOnly()
    {
        Hold();
        tile.RectTransform.AnchoredPosition = new Vector2(100, -50);
        Shown(driftSky: false);
        Assert.Equal(SettledUpdate.Patch, Compare(out var damage));
        Assert.True(Contains(damage, InWindow(0, 0, 80, 80)), $"{damage} misses the tile's old place");
        Assert.True(Contains(damage, InWindow(100, -50, 80, 80)), $"{damage} misses the tile's new place");
        // Both places and a pixel or two around them, nothing of the score or the panel's far corners.
        Assert.True(damage.Area < 2 * (180 + 4) * (130 + 4) * (405.0 / 720) * (405.0 / 720), $"{damage} is larger than the tile's two places");
    }

    [Fact]
    public void AChangedTextPatchesAtLeastTheRectangleItsLabelDrawsIn()
    {
        Hold();
        score.Text = "12345";
        Shown(driftSky: false);
        Assert.Equal(SettledUpdate.Patch, Compare(out var damage));
        Assert.True(Contains(damage, InWindow(0, 500, 300, 60)), $"{damage} misses the score's label");
    }

    [Fact]
    public void AnAddedQuadPatchesItsPlace()
    {
        Hold();
        var extra = Ui.Image(tile.Transform.Parent!, "Extra", new Vector2(-200, 300), new Vector2(40, 40), color: Color.White);
        Shown(driftSky: false);
        Assert.Equal(SettledUpdate.Patch, Compare(out var damage));
        Assert.True(Contains(damage, InWindow(-200, 300, 40, 40)), $"{damage} misses the new quad");
        settled.Remember(list, 1, Key);   // the player drew the patch
        extra.SceneObject.SetActive(false);
        Shown(driftSky: false);
        Assert.Equal(SettledUpdate.Patch, Compare(out var back));   // gone again: its place is drawn without it
        Assert.True(Contains(back, InWindow(-200, 300, 40, 40)), $"{back} misses the removed quad");
    }

    [Fact]
    public void AChangeLargerThanAPatchMayBeRedrawsTheTexture()
    {
        Hold();
        panel.RectTransform.AnchoredPosition = new Vector2(0, 100);   // the popup's whole panel moves
        Shown(driftSky: false);
        Assert.Equal(SettledUpdate.Redraw, Compare(out _));
        Assert.Equal(SettledUpdate.Patch, Compare(out _, maxPatchArea: Window));
    }

    [Fact]
    public void AnotherWindowOrRangeOfLayersRedrawsTheTexture()
    {
        Hold();
        Shown();
        Assert.Equal(SettledUpdate.Redraw, settled.Compare(list, 2, Key, 405, 720, Window, out _));
        Assert.Equal(SettledUpdate.Redraw, settled.Compare(list, 1, Key + 1, 405, 720, Window, out _));
        box = new Letterbox(720, 1280, 900, 720);
        Shown();
        Assert.Equal(SettledUpdate.Redraw, Compare(out _));
        settled.Forget();
        Assert.Equal(SettledUpdate.Redraw, Compare(out _));
    }

    [Fact]
    public void TheCoveredAreaCountsQuadsAndTextBoxes()
    {
        Shown();
        // The popup's panel: 560 x 640 layout units at 405 / 720 window pixels a unit.
        double panelArea = 560 * 640 * (405.0 / 720) * (405.0 / 720);
        Assert.Equal(panelArea, DisplayListPlayer.CoveredArea(list, list.LayerStart(2), list.LayerEnd(2)), 0);
        Assert.True(DisplayListPlayer.CoveredArea(list, list.LayerStart(1), list.LayerEnd(1)) > 80 * 80 * (405.0 / 720) * (405.0 / 720));
    }
}
