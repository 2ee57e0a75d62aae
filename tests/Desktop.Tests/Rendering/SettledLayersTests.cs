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
