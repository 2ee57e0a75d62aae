/*
 * Checks that the game's pictures and sounds can be loaded by path once GameArt.Register has been
 * given a world's resources. Each test creates a HeadlessHost, registers on its World.Resources
 * and only then loads through the static Resources class, all inside the host's using scope.
 * Besides presence and names, the tests compare references, because separate worlds and the
 * background build must hand out the same objects and not equal copies.
 */
using BlockPuzzle;
using BlockPuzzle.Art;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.Art;

public class GameArtTests
{
    [Fact]
    public void EveryPictureAndSoundIsFoundUnderItsPath()
    {
        using var host = new HeadlessHost(1);
        GameArt.Register(host.World.Resources);

        var tiles = Resources.LoadRequired<SpriteAtlas>("Atlas/BlockTiles");
        foreach (var name in new[] { "01", "02", "03", "04", "05", "06", "07", "08", "Cover", "Glow", "Slot" })
            Assert.NotNull(tiles.GetSprite(name));
        var ui = Resources.LoadRequired<SpriteAtlas>("Atlas/UI");
        foreach (var name in new[] { "BoardBackground", "Panel", "TrayBackground", "ButtonGreen", "ButtonRound", "IconPause", "IconArrow", "IconAds", "SliderBackground", "SliderFill" })
            Assert.NotNull(ui.GetSprite(name));

        Assert.Equal(3, Resources.LoadAll<Sprite>("Art/BG").Length);
        foreach (var path in new[] { "Art/Add", "Art/Planet", "Art/Highlight" })
            Assert.NotNull(Resources.Load<Sprite>(path));

        // The effect player loads the whole folder and plays clips by name: exactly the five effects live there.
        Assert.Equal(["Fill", "Pick", "Refuse", "Remove", "Return"], Resources.LoadAll<AudioClip>("SFX/Effect").Select(c => c.Name));
        Assert.Equal("Play", Resources.LoadRequired<AudioClip>("Music/Play").Name);
        Assert.Equal("GameOver", Resources.LoadRequired<AudioClip>("Music/GameOver").Name);
    }

    [Fact]
    public void WorldsShareTheObjectsBuiltOnce()
    {
        SpriteAtlas first, second;
        using (var host = new HeadlessHost(1))
        {
            GameArt.Register(host.World.Resources);
            first = Resources.LoadRequired<SpriteAtlas>("Atlas/BlockTiles");
        }
        using (var host = new HeadlessHost(2))
        {
            GameArt.Register(host.World.Resources);
            second = Resources.LoadRequired<SpriteAtlas>("Atlas/BlockTiles");
        }
        // The first host is already disposed here, so this also shows that a later world still
        // gets the very same atlas after an earlier one has ended.
        Assert.Same(first, second);
    }

    [Fact]
    public async Task ABackgroundBuildPreparesTheObjectsThatLoadingReturns()
    {
        // Awaited before this test creates a host, so the build has to work without one. The
        // checks below compare by reference, so a second build during loading would fail them even
        // with identical content.
        await GameArt.BuildInBackground();
        using var host = new HeadlessHost(1);
        GameArt.Register(host.World.Resources);
        Assert.Same(GameArt.PlayMusic, Resources.Load<AudioClip>("Music/Play"));
        Assert.Same(GameArt.UI, Resources.Load<SpriteAtlas>("Atlas/UI"));
    }
}
