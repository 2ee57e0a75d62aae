/*
 * Builds small scenes in a HeadlessHost, lets DisplayListBuilder walk them once and checks the
 * recorded commands, their order and their numbers. Build prepares the host and the list for the
 * small scenes, and Kinds turns the list into one string, so a whole drawing order is compared at
 * a glance. The last two tests use the real game scene instead and rebuild it many times to show
 * that a repeated walk allocates nothing. What a command's X and Y fields mean depends on its
 * kind.
 */
using System.Numerics;
using Desktop.Rendering;
using Desktop.Window;
using Engine;

namespace Desktop.Tests.Rendering;

/// <summary>What one walk of the scene records, without a window.</summary>
public class DisplayListBuilderTests
{
    /// <summary>
    /// A 720 x 1280 layout in a 405 x 720 window: the scale is 720 / 1280 = 0.5625 in both
    /// directions, so the layout fills the window with no bars.
    /// </summary>
    private static readonly Letterbox Box = new(720, 1280, 405, 720);

    /// <summary>
    /// Steps the world once so that the scene's objects are set up before the walk. The caller owns
    /// the host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, DisplayList List) Build(Action scene)
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register("Test", scene);
        host.Start("Test");
        host.Step();
        var list = new DisplayList();
        new DisplayListBuilder().Build(host.World, Box, list);
        return (host, list);
    }

    private static string Kinds(DisplayList list)
    {
        var kinds = new List<string>();
        for (int i = 0; i < list.Count; i++) kinds.Add(list[i].Kind.ToString());
        return string.Join(" ", kinds);
    }

    [Fact]
    public void CanvasesDrawInSortingOrderInsideTheLetterboxClip()
    {
        var (host, list) = Build(() =>
        {
            // Created first but on the Popup layer, so it must come out last; drawing in creation
            // order would put Text before Sprite.
            var top = Ui.Canvas("Top", SortingLayers.Popup);
            Ui.Label(top.Transform, "Title", Vector2.Zero, new Vector2(200, 50), "PAUSE");
            var bottom = Ui.Canvas("Bottom");
            Ui.Image(bottom.Transform, "Back", Vector2.Zero, new Vector2(720, 1280));
        });
        using (host)
        {
            Assert.Equal("ClipPush Sprite Text ClipPop", Kinds(list));
            // One layer for each canvas.
            Assert.Equal(2, list.LayerCount);
            Assert.Equal((1, 1), (list.SpriteCount, list.TextCount));
            // The clip is the layout's place in the window; the full-screen image covers exactly that.
            Assert.Equal((0f, 0f, 405f, 720f), (list[0].X0, list[0].Y0, list[0].X1, list[0].Y1));
            // Corners 0 and 2 lie opposite each other: 720 layout units become 405 pixels and 1280
            // become 720.
            Assert.Equal((0f, 720f, 405f, 0f), (list[1].X0, list[1].Y0, list[1].X2, list[1].Y2));
            Assert.Equal("PAUSE", list[2].Text);
            Assert.Equal(32f * 720f / 1280f, list[2].X1, 3);   // font size in window pixels
        }
    }

    [Fact]
    public void GreyImagesAreBracketedByTheEffectAndItEndsWithTheLayer()
    {
        var (host, list) = Build(() =>
        {
            var canvas = Ui.Canvas("Game");
            Ui.Image(canvas.Transform, "A", Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<GrayscaleEffect>().Strength = 0.5f;
            Ui.Image(canvas.Transform, "B", Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<GrayscaleEffect>().Strength = 0.5f;
            Ui.Image(canvas.Transform, "C", Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<GrayscaleEffect>().Strength = 1f;
            Ui.Image(canvas.Transform, "D", Vector2.Zero, new Vector2(10, 10));
            Ui.Image(canvas.Transform, "E", Vector2.Zero, new Vector2(10, 10)).SceneObject.AddComponent<GrayscaleEffect>().Strength = 1f;
        });
        using (host)
        {
            // A and B have the same strength and share one EffectOn. C differs, so a new EffectOn
            // follows directly, with no EffectOff between. D has no effect and ends it, and E's
            // effect is closed before ClipPop so that it cannot reach the next layer.
            Assert.Equal("ClipPush EffectOn Sprite Sprite EffectOn Sprite EffectOff Sprite EffectOn Sprite EffectOff ClipPop", Kinds(list));
            Assert.Equal(0.5f, list[1].Strength);
            Assert.Equal(1f, list[4].Strength);
        }
    }

    [Fact]
    public void AReducedCanvasRecordsItsTextureSizeAndIsOpaqueOnlyAtTheBottom()
    {
        var (host, list) = Build(() =>
        {
            // Order -1 puts Soft below Haze, which has 1.
            var soft = Ui.Canvas("Soft", sortingOrder: -1);
            soft.RenderScale = 1f / 3f;
            Ui.Image(soft.Transform, "Sky", Vector2.Zero, new Vector2(720, 1280));
            var haze = Ui.Canvas("Haze", sortingOrder: 1);
            haze.RenderScale = 0.5f;
            Ui.Image(haze.Transform, "Mist", Vector2.Zero, new Vector2(720, 1280));
        });
        using (host)
        {
            Assert.Equal("ClipPush ReducedBegin Sprite ReducedEnd ReducedBegin Sprite ReducedEnd ClipPop", Kinds(list));
            // ReducedBegin keeps the texture's width and height in X0 and Y0, and in X1 whether it
            // is opaque. Only the lowest layer has nothing beneath it to show through.
            Assert.Equal((135f, 240f, 1f), (list[1].X0, list[1].Y0, list[1].X1));   // 405 x 720 / 3, bottom
            // Half of 405 is 202.5, recorded as 203 whole pixels; this layer lies over another and
            // is not opaque.
            Assert.Equal((203f, 360f, 0f), (list[4].X0, list[4].Y0, list[4].X1));
            // Inside, positions are the texture's pixels.
            Assert.Equal((135f, 0f), (list[2].X2, list[2].Y2));
        }
    }

    [Fact]
    public void HiddenTransparentAndNestedCanvasObjectsAreNotDrawnInPlace()
    {
        var (host, list) = Build(() =>
        {
            var canvas = Ui.Canvas("Game");
            // Three things that must leave no command: an inactive object, a colour with alpha 0
            // and an empty text.
            Ui.Image(canvas.Transform, "Hidden", Vector2.Zero, new Vector2(10, 10)).SceneObject.SetActive(false);
            Ui.Image(canvas.Transform, "Clear", Vector2.Zero, new Vector2(10, 10), color: new Color(1, 1, 1, 0));
            Ui.Label(canvas.Transform, "Empty", Vector2.Zero, new Vector2(10, 10), "");
            var inner = Ui.Node(canvas.Transform, "Inner", Vector2.Zero, new Vector2(10, 10));
            inner.SceneObject.AddComponent<Canvas>().SortingLayer = SortingLayers.Popup;
            Ui.Image(inner, "Above", Vector2.Zero, new Vector2(10, 10));
        });
        using (host)
        {
            // The nested canvas's image is drawn once, in the nested canvas's own (later) layer.
            Assert.Equal("ClipPush Sprite ClipPop", Kinds(list));
            // The Game canvas still counts as a layer although nothing in it is drawn.
            Assert.Equal(2, list.LayerCount);
        }
    }

    [Fact]
    public void TheShippedGameSceneIsBuiltAgainWithoutAllocating()
    {
        using var host = new HeadlessHost(3);
        host.Start(GameSetup.Open(null, perUserByDefault: false, ads: true, TextWriter.Null).Register(host.World));
        host.StepSeconds(4);   // the intro, the game scene, the first deal
        var builder = new DisplayListBuilder();
        var lists = new[] { new DisplayList(), new DisplayList() };
        // Each list is built twice before measuring, so that growing its arrays is not counted
        // below.
        for (int i = 0; i < 4; i++) builder.Build(host.World, Box, lists[i & 1]);   // arrays at their size
        Assert.True(lists[0].SpriteCount > 64, $"only {lists[0].SpriteCount} quads: the board is not drawn");
        // Counts this thread's allocations only, so tests running in parallel do not disturb the
        // figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) builder.Build(host.World, Box, lists[i & 1]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The world is not stepped between builds, so both lists must record the same picture.
        Assert.Equal(ListDifference.Same, lists[0].CompareWith(lists[1], out _));
    }

    [Fact]
    public void AtALargerTextSizeTheShippedGameSceneIsBuiltAgainWithoutAllocatingAndItsLabelsGrow()
    {
        using var host = new HeadlessHost(3);
        host.Start(GameSetup.Open(null, perUserByDefault: false, ads: true, TextWriter.Null).Register(host.World));
        host.StepSeconds(4);
        var builder = new DisplayListBuilder();
        var lists = new[] { new DisplayList(), new DisplayList() };
        var atLayoutSize = new DisplayList();
        // The reference at normal text size, built before TextScale changes.
        builder.Build(host.World, Box, atLayoutSize);
        host.World.TextScale = 1.5f;
        // The lists warm up again at the new scale, as larger texts may need work that the first
        // build did not.
        for (int i = 0; i < 4; i++) builder.Build(host.World, Box, lists[i & 1]);
        // Nothing but TextScale changed since the reference was built, so the difference comes
        // from the text size.
        Assert.Equal(ListDifference.Changed, lists[0].CompareWith(atLayoutSize, out _));   // the texts are drawn larger
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) builder.Build(host.World, Box, lists[i & 1]);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(ListDifference.Same, lists[0].CompareWith(lists[1], out _));
    }
}
