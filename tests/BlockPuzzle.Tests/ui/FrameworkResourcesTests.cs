using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class FrameworkResourcesTests
{
    [Fact]
    public void PopupsWearTheInterfaceAtlasWhenTheGameRegistersOne()
    {
        using var game = new GameSceneFixture();
        var popup = PopupManager.Instance.Open<PausePopup>((Action<PausePopup.ButtonType>)(_ => { }));
        var ui = Resources.LoadRequired<SpriteAtlas>(FrameworkResources.SKIN_ATLAS);
        Assert.Same(ui.GetSprite("ButtonRed"), popup.RestartButton!.GetComponent<Image>()!.Sprite);
        Assert.Same(ui.GetSprite("ButtonGreen"), popup.ResumeButton!.GetComponent<Image>()!.Sprite);
        Assert.Same(ui.GetSprite("Panel"), popup.Root!.Find("Panel")!.GetComponent<Image>()!.Sprite);
    }

    [Fact]
    public void WithoutAnAtlasPopupsArePlainColourPanels()
    {
        using var world = new TestWorld();
        var popup = PopupManager.Instance.Open<PausePopup>((Action<PausePopup.ButtonType>)(_ => { }));
        Assert.Null(popup.RestartButton!.GetComponent<Image>()!.Sprite);
        Assert.NotNull(popup.Root!.Find("Edge"));
    }
}
