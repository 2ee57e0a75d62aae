/*
 * Runs the whole game headlessly in windows of many shapes and checks where things end up on
 * screen and that play still works there. Each test builds its own game through Game, steps it to
 * the first deal, then measures with ScreenRect, which turns world corners into window pixels for
 * Inside, Covers and Overlap to compare. Arrangement, GameRoot and the camera are looked up in the
 * current scene, so these helpers only mean something while a game is alive and are read again
 * after a resize. CheckTexts, CheckButtons and Places walk the live hierarchy and share the same
 * pixel or world measurements between tests. Tests that resize either step a frame afterwards or
 * deliberately do not, depending on whether the new layout must hold at once.
 */
using System.Numerics;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>The game screen in windows of every shape: the arrangement chosen, its geometry, and play in it.</summary>
public sealed class ScreenArrangementTests
{
    /// <summary>
    /// Three rows of two columns, X being a filled cell: (0, 0), (1, 0), (2, 0) and (2, 1). Its
    /// pivot cell (1, 1) is empty, so a drop is judged by cells around the pivot and not by the
    /// pivot's own.
    /// </summary>
    private const string L_SHAPE = "X.\nX.\nXX";

    /// <summary>
    /// The caller owns the returned game and must dispose it. The optional prepare action receives
    /// the host, which lets a test replace a service such as the advertising before play starts.
    /// </summary>
    private static GameSceneFixture Game(float width, float height, Action<HeadlessHost>? prepare = null) =>
        new(prepare: prepare, screen: new WorldOptions { ScreenWidth = width, ScreenHeight = height });

    /// <summary>
    /// Searched for on each access and not cached, so it follows whichever game is running. With no
    /// arrangement in the scene it throws with a clear message instead of failing later on a null.
    /// </summary>
    private static ScreenArrangement Arrangement => SceneObject.FindObjectOfType<ScreenArrangement>()
        ?? throw new InvalidOperationException("no arrangement in the scene");

    private static RectTransform GameRoot => Arrangement.GameRoot;

    // The rectangle's screen bounds: left, top, right, bottom (y down).
    private static (float L, float T, float R, float B) ScreenRect(RectTransform rt)
    {
        // Taking the extremes over four projected corners makes the result independent of the
        // order in which GetWorldCorners fills them.
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        var cam = Camera.Main;
        // The bounds start inverted, so the first corner replaces all four values.
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        foreach (var c in corners)
        {
            var p = cam.WorldToScreenPoint(c);
            l = MathF.Min(l, p.X); r = MathF.Max(r, p.X);
            t = MathF.Min(t, p.Y); b = MathF.Max(b, p.Y);
        }
        return (l, t, r, b);
    }

    /// <summary>
    /// The default slack of half a pixel forgives rounding in the projection: a left edge at -0.4
    /// still counts as inside a window starting at 0, one at -0.6 does not.
    /// </summary>
    private static bool Inside((float L, float T, float R, float B) inner, (float L, float T, float R, float B) outer, float slack = 0.5f) =>
        inner.L >= outer.L - slack && inner.T >= outer.T - slack && inner.R <= outer.R + slack && inner.B <= outer.B + slack;

    /// <summary>
    /// There is no slack here, because even a fraction of a pixel left bare would show as a bar. A
    /// caller that wants some tolerance passes a smaller width and height.
    /// </summary>
    private static bool Covers((float L, float T, float R, float B) outer, float width, float height) =>
        outer.L <= 0f && outer.T <= 0f && outer.R >= width && outer.B >= height;

    /// <summary>
    /// Walks depth first, parent before children, and leaves out the starting transform itself. The
    /// walk is lazy, so the hierarchy should not be changed while a caller is iterating.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            // An inactive object is skipped with everything below it, since its children are not
            // shown even if they are active themselves.
            if (!child.SceneObject.ActiveSelf) continue;
            yield return child;
            foreach (var d in Descendants(child)) yield return d;
        }
    }

    // The panel a label is drawn on: its nearest ancestor with a visible image, or an image named "Panel" beside it.
    private static Image? PanelOf(Transform label)
    {
        // The search starts at the parent, so an image on the label's own object is not taken for
        // its panel. At each level the ancestor's own visible image wins over a child named
        // "Panel", and nearer levels win over farther ones.
        for (var a = label.Parent; a is not null; a = a.Parent)
        {
            if (a.SceneObject.GetComponent<Image>() is { } own && own.Color.A > 0f) return own;
            if (a.Find("Panel")?.SceneObject.GetComponent<Image>() is { } beside) return beside;
        }
        // Null means the label stands on no panel. CheckTexts then only requires it to be inside
        // the window.
        return null;
    }

    /// <summary>
    /// Width, height and the expected arrangement. The square 1000 x 1000 window pins the boundary
    /// on the portrait side, while 1024 x 768 shows that a moderately wide window is already
    /// landscape.
    /// </summary>
    public static TheoryData<int, int, ArrangementKind> Windows => new()
    {
        { 405, 720, ArrangementKind.Portrait },
        { 720, 1280, ArrangementKind.Portrait },
        { 1080, 2400, ArrangementKind.Portrait },
        { 1000, 1000, ArrangementKind.Portrait },
        { 1280, 720, ArrangementKind.Landscape },
        { 1920, 1080, ArrangementKind.Landscape },
        { 1024, 768, ArrangementKind.Landscape },
        { 3440, 1440, ArrangementKind.Landscape },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void EachWindowGetsItsArrangementWithThePlayAreaInsideTheWindowAndTheBackdropOverAllOfIt(int width, int height, ArrangementKind kind)
    {
        using var game = Game(width, height);
        game.StepToFirstDeal();
        Assert.Equal(kind, Arrangement.Kind);

        // Nothing of the play area leaves the window.
        foreach (var t in Descendants(GameRoot))
        {
            if (t is not RectTransform rt) continue;
            // Only what is visible counts: an image that is not fully transparent or a label with
            // text. Empty containers may reach past the window without harm.
            bool drawn = t.SceneObject.GetComponent<Image>() is { Color.A: > 0f } || t.SceneObject.GetComponent<Label>() is { Text.Length: > 0 };
            if (!drawn) continue;
            Assert.True(Inside(ScreenRect(rt), (0f, 0f, width, height)), $"'{t.SceneObject.Name}' at {ScreenRect(rt)} leaves the {width} x {height} window");
        }

        // No bars: the drifting nebula (less its drift) and the star field cover every pixel.
        var bg = SceneObject.Find(nameof(BG))!.RectTransform;
        var r = ScreenRect(bg);
        // The 40 local units of drift are scaled to world units, then divided by world units per
        // pixel. Shrinking the rectangle by that on each side tests the worst position of the
        // drift, not just the current one.
        float drift = 40f * bg.LossyScale.X / Camera.Main.UnitsPerScreenUnit;
        Assert.True(Covers((r.L + drift, r.T + drift, r.R - drift, r.B - drift), width, height), $"the backdrop {r} leaves part of the window bare");
        var detail = SceneObject.Find("BackdropDetail")!.Transform;
        // The star children are judged by their joint outer bounds, so no single one has to span
        // the window. If none is active the bounds stay inverted and the Covers check below fails,
        // so missing stars cannot pass.
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        for (int i = 0; i < detail.ChildCount; i++)
        {
            var child = detail.GetChild(i);
            if (!child.SceneObject.ActiveSelf || !child.SceneObject.Name.StartsWith("Stars", StringComparison.Ordinal)) continue;
            var s = ScreenRect(child.SceneObject.RectTransform);
            left = MathF.Min(left, s.L); top = MathF.Min(top, s.T); right = MathF.Max(right, s.R); bottom = MathF.Max(bottom, s.B);
        }
        Assert.True(Covers((left, top, right, bottom), width, height), "the stars stop short of the window's edge");

        // Every canvas that follows the camera covers the whole view.
        for (int i = 0; i < game.World.Canvases.Count; i++)
        {
            var canvas = game.World.Canvases[i];
            if (canvas.FollowsCamera) Assert.True(Covers(ScreenRect(canvas.RectTransform), width - 0.5f, height - 0.5f), $"canvas '{canvas.Name}' does not cover the window");
        }
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: one
    /// ending at x = 10 and another starting at x = 10 are clear of each other.
    /// </summary>
    private static bool Overlap((float L, float T, float R, float B) a, (float L, float T, float R, float B) b) =>
        a.L < b.R && b.L < a.R && a.T < b.B && b.T < a.B;

    // In a wide window the board fills the left of the view from top to bottom: the planet goes where no element of
    // the game covers any of it, and it stays in the window (also after the window turns from tall to wide).
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(3440, 1440)]
    [InlineData(900, 720)]
    public void InALandscapeWindowNothingOfTheGameCoversThePlanet(int width, int height)
    {
        // The game starts tall and is then widened, so this covers the switch between arrangements
        // as well as the final landscape places.
        using var game = Game(720, 1280);
        game.StepToFirstDeal();
        game.World.SetScreenSize(width, height);
        game.Step();
        Assert.Equal(ArrangementKind.Landscape, Arrangement.Kind);
        var planet = ScreenRect(SceneObject.FindObjectOfType<Planet>()!.RectTransform);
        Assert.True(Inside(planet, (0f, 0f, width, height)), $"the planet {planet} leaves the {width} x {height} window");
        foreach (var t in Descendants(GameRoot))
        {
            if (t is not RectTransform rt) continue;
            bool drawn = t.SceneObject.GetComponent<Image>() is { Color.A: > 0f } || t.SceneObject.GetComponent<Label>() is { Text.Length: > 0 };
            if (!drawn) continue;
            Assert.False(Overlap(ScreenRect(rt), planet), $"'{t.SceneObject.Name}' at {ScreenRect(rt)} covers the planet at {planet} in {width} x {height}");
        }
        // Back to a tall window: the planet is in its corner above the board again.
        game.World.SetScreenSize(720, 1280);
        game.Step();
        var back = ScreenRect(SceneObject.FindObjectOfType<Planet>()!.RectTransform);
        // The expected centre (74, 188) is in pixels of the 720 x 1280 window, with one pixel
        // allowed either way.
        Assert.InRange((back.L + back.R) * 0.5f, 74f - 1f, 74f + 1f);
        Assert.InRange((back.T + back.B) * 0.5f, 188f - 1f, 188f + 1f);
    }

    // A window resized while no frame runs (a paused replay steps none): the backdrop and the planet are fitted to the
    // new view at once, as they are after a frame.
    [Theory]
    [InlineData(720, 1280, 1280, 720)]
    [InlineData(1280, 720, 405, 720)]
    public void AResizeWithNoFrameAfterItRefitsTheBackdropAndThePlanetAtOnce(int width, int height, int toWidth, int toHeight)
    {
        using var game = Game(width, height);
        game.StepToFirstDeal();
        // No Step follows here on purpose: everything measured up to the next Step must come from
        // the resize alone.
        game.World.SetScreenSize(toWidth, toHeight);
        var fits = new List<BackdropFit>();
        foreach (string canvas in new[] { "Backdrop", "BackdropDetail" })
        {
            var found = new List<BackdropFit>();
            SceneObject.Find(canvas)!.GetComponentsInChildren(found);
            fits.AddRange(found);
        }
        // Guards against an empty or shrunken list, with which the comparison loop below would
        // pass without checking much.
        Assert.True(fits.Count >= 3, $"{fits.Count} fitted backdrop elements");
        // ToList copies the values now. Left lazy, the query would read the transforms after the
        // step and compare the new state with itself.
        var before = fits.Select(f => (f.SceneObject.Name, f.Transform.LocalPosition, f.Transform.LocalScale)).ToList();
        var planet = ScreenRect(SceneObject.FindObjectOfType<Planet>()!.RectTransform);
        game.Step();
        var after = fits.Select(f => (f.SceneObject.Name, f.Transform.LocalPosition, f.Transform.LocalScale)).ToList();
        for (int i = 0; i < fits.Count; i++)
        {
            // Both lists come from fits in the same order, so equal indices mean the same element.
            // The tolerances leave room for the little that a single frame may move, but not for a
            // refit.
            Assert.True(Vector3.Distance(before[i].LocalPosition, after[i].LocalPosition) < 0.5f, $"'{before[i].Name}' moved to {after[i].LocalPosition} only with a frame");
            Assert.True(Vector3.Distance(before[i].LocalScale, after[i].LocalScale) < 1e-3f, $"'{before[i].Name}' was scaled to {after[i].LocalScale} only with a frame");
        }
        var stepped = ScreenRect(SceneObject.FindObjectOfType<Planet>()!.RectTransform);
        Assert.True(MathF.Abs(planet.L - stepped.L) < 1f && MathF.Abs(planet.T - stepped.T) < 1f, $"the planet went to {stepped} only with a frame (was {planet})");
    }

    /// <summary>
    /// The blocker and the dimming are checked at different moments: the blocker after one frame,
    /// when clicks must already be stopped, and the dimming after half a second, when the popup has
    /// had time to open.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void AnOpenPopupDimsTheWholeWindowAndItsBlockerCoversIt(int width, int height, ArrangementKind kind)
    {
        using var game = Game(width, height);
        game.StepToFirstDeal();
        Assert.Equal(kind, Arrangement.Kind);
        game.UI.OnClickPause();
        game.Step();   // the popup is still opening: the blocker is up
        var layer = SceneObject.Find(PopupManager.LAYER_NAME)!.Transform;
        var blocked = layer.Find("Blocked")!.SceneObject;
        Assert.True(blocked.ActiveSelf);
        Assert.True(Covers(ScreenRect(blocked.RectTransform), width, height), $"the blocker {ScreenRect(blocked.RectTransform)} leaves part of the window open");
        game.StepSeconds(0.5f);
        var dimmed = layer.Find("Root")!.Find("Dimmed")!.SceneObject;
        Assert.True(dimmed.ActiveSelf);
        Assert.True(Covers(ScreenRect(dimmed.RectTransform), width, height), $"the dimming {ScreenRect(dimmed.RectTransform)} leaves part of the window bright");
    }

    /// <summary>
    /// Runs the same text check on the game screen and then on the popup layer, where half a second
    /// lets the opening finish before anything is measured.
    /// </summary>
    [Theory]
    [InlineData(405, 720)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TextRectanglesLieInsideTheirPanelsOnTheGameScreenAndInThePopups(int width, int height)
    {
        using var game = Game(width, height);
        game.StepToFirstDeal();
        CheckTexts(GameRoot, width, height);
        game.UI.OnClickPause();
        game.StepSeconds(0.5f);
        CheckTexts(SceneObject.Find(PopupManager.LAYER_NAME)!.Transform, width, height);
    }

    /// <summary>
    /// Each active, non-empty label under root must be inside the window and, where PanelOf finds a
    /// panel, inside that panel too. It is the label's rectangle that is measured, not the drawn
    /// glyphs.
    /// </summary>
    private static void CheckTexts(Transform root, int width, int height)
    {
        int checkedLabels = 0;
        foreach (var t in Descendants(root))
        {
            if (t.SceneObject.GetComponent<Label>() is not { Text.Length: > 0 }) continue;
            var rect = ScreenRect(t.SceneObject.RectTransform);
            Assert.True(Inside(rect, (0f, 0f, width, height)), $"text '{t.SceneObject.Name}' at {rect} leaves the window");
            if (PanelOf(t) is { } panel)
                Assert.True(Inside(rect, ScreenRect(panel.RectTransform)), $"text '{t.SceneObject.Name}' at {rect} leaves its panel '{panel.Name}' at {ScreenRect(panel.RectTransform)}");
            checkedLabels++;
        }
        // Without this count, a wrong root or a hidden screen would pass because the loop had
        // nothing to check.
        Assert.True(checkedLabels > 0, "no text found");
    }

    // Where board cell (row, column) is drawn in the landscape arrangement, worked out from its numbers alone: the
    // 1520 x 920 area fitted whole into the window around its centre, the board centred at (-370, 45), cells 83 apart.
    private static Vector2 LandscapeCellOnScreen(int row, int column, float width, float height)
    {
        // The smaller ratio keeps the whole area in view. For 1280 x 720 the ratios are about
        // 0.842 and 0.783, so the height decides.
        float scale = MathF.Min(width / ScreenArrangement.LandscapeSize.X, height / ScreenArrangement.LandscapeSize.Y);
        // The board's centre lies between cells 3 and 4, hence 3.5. Cell (2, 5) gives x = -370 +
        // 1.5 * 83 = -245.5 and y = 45 + 1.5 * 83 = 169.5.
        float x = -370f + (column - 3.5f) * Const.BLOCK_WIDTH, y = 45f + (3.5f - row) * Const.BLOCK_HEIGHT;
        // World y points up and screen y down, so y is subtracted. In a 1280 x 720 window cell (2,
        // 5) comes out near (447.9, 227.3).
        return new Vector2(width * 0.5f + x * scale, height * 0.5f - y * scale);
    }

    /// <summary>
    /// The expected positions are computed independently of the game's own layout code, so an error
    /// in the arrangement cannot cancel itself out in the test.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void APieceDraggedInTheLandscapeArrangementLandsOnTheCellUnderItsPivot(int width, int height)
    {
        using var game = Game(width, height);
        game.StepToFirstDeal();
        Assert.Equal(ArrangementKind.Landscape, Arrangement.Kind);
        var preview = game.Preview(1);
        // The dealt piece is replaced by a known shape, which makes the filled cells predictable.
        preview.SetBlockSet(BlockSet.Parse(L_SHAPE, "test"));
        preview.IsRemovable = true;
        float scale = MathF.Min(width / ScreenArrangement.LandscapeSize.X, height / ScreenArrangement.LandscapeSize.Y);

        // The tray's middle slot is at (380, 36) in landscape: press there, then move so the pivot lies on cell (2, 5).
        var slot = new Vector2(width * 0.5f + 380f * scale, height * 0.5f - 36f * scale);
        // Confirms that the press will hit the piece before dragging it, so a misplaced tray is
        // reported as such and not as a failed drop.
        Assert.Equal(slot.X, game.Host.WorldToScreen(preview.ThisRT.Position).X, 1);
        Assert.Equal(slot.Y, game.Host.WorldToScreen(preview.ThisRT.Position).Y, 1);
        var cursor = preview.Cursor.LocalPosition;
        // While dragged, the pivot sits at the pointer plus the cursor's local offset. Subtracting
        // that offset, scaled to pixels and with y flipped, from the cell's position gives the
        // point where the pointer must be released.
        var target = LandscapeCellOnScreen(2, 5, width, height) - new Vector2(cursor.X, -cursor.Y) * scale;
        game.Host.Drag(slot, target);
        game.StepSeconds(0.5f);

        // The L's pivot is row 1, column 1 of its 2 x 3 grid: with it on (2, 5) the cells are (1, 4), (2, 4), (3, 4), (3, 5).
        var filled = new List<(int, int)>();
        // The scan goes row by row and left to right, which is the order of the expected list.
        // Comparing the full list also proves that no other cell was filled.
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                if (game.Board[r, c].IsFilled) filled.Add((r, c));
        Assert.Equal([(1, 4), (2, 4), (3, 4), (3, 5)], filled);
        // A successful drop leaves the preview without a piece.
        Assert.Null(preview.BlockSetData);
    }

    /// <summary>
    /// Both resizes are checked without a step in between, so the switch has to be complete when
    /// SetScreenSize returns. The way back is compared exactly, with no tolerance, so repeated
    /// turns cannot let positions creep.
    /// </summary>
    [Fact]
    public void ResizingSwitchesTheArrangementLiveAndBackToTheExactPortraitPlaces()
    {
        using var game = Game(720, 1280);
        game.StepToFirstDeal();
        var before = Places();
        var slotBefore = game.Preview(0).ThisRT.Position;

        game.World.SetScreenSize(1280, 720);
        Assert.Equal(ArrangementKind.Landscape, Arrangement.Kind);
        Assert.Equal(ScreenArrangement.LandscapeSize.X, Camera.Main.ReferenceWidth);
        // The previews moved with their markers, and the board's slots with the board.
        var marker = game.UI.Bottom.Find("1")!.Position;
        // The tray's markers are named from 1 while previews are indexed from 0, so marker "1"
        // belongs to preview 0.
        Assert.Equal(marker, game.Preview(0).ThisRT.Position);
        // Slot (0, 0) is the top left cell, 3.5 cells or 290.5 units left of and above the board's
        // centre. Going through TransformPoint shows that the slots follow the board's new
        // position and scale.
        Assert.Equal(game.Board.Transform.TransformPoint(new Vector3(-3.5f * 83f, 3.5f * 83f, 0f)).X, game.Board.SlotPosition(0, 0).X, 2);
        // A real drop is made between the two resizes, so returning to portrait is tested after
        // play has changed the scene and not only on an untouched one.
        game.Preview(0).SetBlockSet(game.Catalogue[0]);   // the one-cell piece
        game.Preview(0).IsRemovable = true;
        game.Drop(0, 4, 4);
        game.StepSeconds(0.5f);
        Assert.True(game.Board[4, 4].IsFilled, "the drop in the landscape arrangement missed its cell");

        game.World.SetScreenSize(720, 1280);
        Assert.Equal(ArrangementKind.Portrait, Arrangement.Kind);
        Assert.Equal(before, Places());
        Assert.Equal(slotBefore, game.Preview(0).ThisRT.Position);
        Assert.Equal((720f, 1280f), (Camera.Main.ViewWidth, Camera.Main.ViewHeight));
    }

    /// <summary>
    /// Records world positions by name, so two snapshots can be compared whatever the sibling order
    /// is.
    /// </summary>
    private static Dictionary<string, Vector3> Places()
    {
        var places = new Dictionary<string, Vector3>();
        // Every element of the game screen (their order changes as pieces are picked up), the tray's markers and the board's slots.
        var root = GameRoot;
        // Add throws on a repeated key, so the direct children of the game root must have distinct
        // names for this snapshot to work.
        for (int i = 0; i < root.ChildCount; i++) places.Add(root.GetChild(i).SceneObject.Name, root.GetChild(i).Position);
        var tray = SceneObject.FindObjectOfType<GameUI>()!.Bottom;
        for (int i = 0; i < tray.ChildCount; i++) places.Add("Bottom/" + tray.GetChild(i).SceneObject.Name, tray.GetChild(i).Position);
        var board = SceneObject.FindObjectOfType<Board>()!;
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
                places.Add($"slot {r},{c}", board.SlotPosition(r, c));
        return places;
    }

    /// <summary>
    /// Cells in motion are the risky case: one that kept heading for its old slot after the resize
    /// would come to rest beside the moved board.
    /// </summary>
    [Fact]
    public void CellsFallingWhileTheWindowChangesShapeSettleOnTheirSlots()
    {
        using var game = Game(720, 1280);
        game.StepToFirstDeal();
        game.FillBoard("X.......", "X.......", "........", "........", "........", "........", "........", "........");
        game.Step();
        game.Board.Fall(FallingType.DOWN);
        // Six frames put the fall under way, so the resize happens in the middle of it.
        game.Step(6);
        game.World.SetScreenSize(1920, 1080);
        // The limit of 600 keeps a fall that never ends from hanging the test.
        Assert.True(game.Host.RunUntil(() => game.Board.FallingBlockCount == 0, 600), "the fall never settled");
        for (int r = 0; r < Const.MAX_VCOUNT; r++)
            for (int c = 0; c < Const.MAX_HCOUNT; c++)
            {
                var at = game.Board[r, c].Transform.Position;
                var slot = game.Board.SlotPosition(r, c);
                Assert.True(Vector3.Distance(at, slot) < 0.01f, $"cell ({r}, {c}) rests at {at}, its slot is at {slot}");
            }
        // The two cells started in rows 0 and 1 of column 0 and must end in the two bottom rows,
        // which shows that the resize did not cut the fall short.
        Assert.True(game.Board[6, 0].IsFilled && game.Board[7, 0].IsFilled);
    }

    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void WithoutABannerTheGameTakesItsStripAndIsCentred(int width, int height)
    {
        // Declared outside the using block because the frame size measured without a banner is
        // compared with the second game's.
        Vector2 frame;
        // The block disposes this game before the second is created. The lookups through
        // SceneObject and Camera.Main name no particular game, so two live ones could be confused.
        using (var game = Game(width, height, host => host.Services.Advertising = new StandInAdvertising(host.World, enabled: false)))
        {
            game.StepToFirstDeal();
            Assert.False(Arrangement.ReserveBanner);
            frame = Arrangement.FrameSize;
            // Only the part above the strip is needed, and it sits in the middle of the view.
            Assert.Equal(frame.Y - GameSceneLayout.BANNER_HEIGHT, Camera.Main.ReferenceHeight);
            var area = ScreenRect(GameRoot);
            float strip = GameSceneLayout.BANNER_HEIGHT / Camera.Main.UnitsPerScreenUnit;
            // The game root still includes the strip at its bottom, so the strip's height in
            // pixels is taken off before finding the middle of the part in use.
            Assert.Equal(height * 0.5f, (area.T + area.B - strip) * 0.5f, 1);
        }
        using var withBanner = Game(width, height);
        withBanner.StepToFirstDeal();
        Assert.True(Arrangement.ReserveBanner);
        // With the banner reserved the camera has to show the full frame, strip included.
        Assert.Equal(frame.Y, Camera.Main.ReferenceHeight);
    }

    // The tallest popups (pause with DAILY, settings with its rows, the leaderboard's fields) in every window: each button wholly in the window
    // and clear of the banner's strip, so every one can be seen and clicked.
    [Theory]
    [InlineData(405, 720, true)]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(1024, 768, true)]
    [InlineData(1280, 720, false)]
    public void EveryButtonOfTheTallPopupsIsInTheWindowAndClearOfTheBanner(int width, int height, bool banner)
    {
        // A null prepare action keeps the fixture's default advertising, which reserves the strip.
        // Otherwise a disabled one is installed, and the whole window is available to the buttons.
        using var game = Game(width, height, banner ? null : host => host.Services.Advertising = new StandInAdvertising(host.World, enabled: false));
        game.StepToFirstDeal();
        game.UI.OnClickPause();
        game.StepSeconds(0.5f);
        CheckButtons<PausePopup>(width, height, banner);
        // The popups are opened on top of one another without closing the earlier ones.
        // CheckButtons picks the one to measure by its type.
        PopupManager.Instance.Open<SettingsPopup>();
        game.StepSeconds(0.5f);
        CheckButtons<SettingsPopup>(width, height, banner);
        // The leaderboard's settings over them: its toggle, both fields and CLOSE.
        PopupManager.Instance.Open<LeaderboardPopup>();
        game.StepSeconds(0.5f);
        CheckButtons<LeaderboardPopup>(width, height, banner);
    }

    // Turned from portrait to landscape with the pause popup open, the popup is fitted to the new view at once.
    [Fact]
    public void APopupOpenWhileTheWindowTurnsLandscapeIsFittedToTheNewView()
    {
        using var game = Game(720, 1280);
        game.StepToFirstDeal();
        game.UI.OnClickPause();
        game.StepSeconds(0.5f);
        var root = SceneObject.FindObjectOfType<PausePopup>()!.Root!;
        // In portrait the popup is shown at full size, which makes the scale of 1 the reference
        // for the shrinking and restoring below.
        Assert.Equal(1f, root.LocalScale.X);
        game.World.SetScreenSize(1280, 720);
        game.Step();
        Assert.True(root.LocalScale.X < 1f);
        // A smaller scale alone would not prove a fit, so the buttons are measured against the new
        // window as well.
        CheckButtons<PausePopup>(1280, 720, banner: true);
        game.World.SetScreenSize(720, 1280);
        game.Step();
        Assert.Equal(1f, root.LocalScale.X);
        CheckButtons<PausePopup>(720, 1280, banner: true);
    }

    /// <summary>
    /// The popup of type T must be open and past its opening animation, or the lookup throws or the
    /// rectangles are measured in mid-movement.
    /// </summary>
    private static void CheckButtons<T>(int width, int height, bool banner) where T : BasePopup
    {
        var popup = SceneObject.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} open");
        // The banner's height is in world units, and dividing by world units per pixel gives its
        // height in this window. Without a banner nothing is held back.
        float strip = banner ? GameSceneLayout.BANNER_HEIGHT / Camera.Main.UnitsPerScreenUnit : 0f;
        int buttons = 0;
        foreach (var t in Descendants(popup.Transform))
        {
            if (t.SceneObject.GetComponent<Button>() is null) continue;
            var rect = ScreenRect(t.SceneObject.RectTransform);
            // Screen y grows downwards, so the strip is cut off by lowering the bottom limit from
            // height to height - strip.
            Assert.True(Inside(rect, (0f, 0f, width, height - strip)),
                $"{typeof(T).Name}'s button '{t.SceneObject.Name}' at {rect} is not wholly in the window above the banner's strip (from y {height - strip})");
            buttons++;
        }
        // Requires a plausible number of buttons, so a popup whose buttons are missing or inactive
        // cannot pass unchecked.
        Assert.True(buttons >= 4, $"{typeof(T).Name}: only {buttons} buttons found");
    }
}
