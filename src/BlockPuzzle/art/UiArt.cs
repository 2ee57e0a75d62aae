/*
 * Draws the interface's sprites in code and packs them into one atlas. Build is the entry point:
 * it calls one painter per sprite, hands each finished canvas to an AtlasBuilder and returns the
 * built atlas. The painters work from signed distances, negative inside a shape and positive
 * outside, which ArtShapes.Cover turns into edge coverage and ArtShapes.Smooth into rims, shadows
 * and gradients. Icons share one painter, Icon, which takes a small distance function such as
 * Pause or Gear and adds the white fill and the shadow. The only shared state is constants and
 * read-only colours, so the painters do not depend on each other's order.
 */
using Engine;

namespace BlockPuzzle.Art;

/// <summary>Paints the interface atlas. Images stretch their sprite over their rectangle, so each sprite is painted
/// at the size (in layout units) it is meant to be shown at; <see cref="GameArt"/> lists those sizes.</summary>
internal static class UiArt
{
    /// <summary>Space around the 8 × 83 cells of the board background, in layout units.</summary>
    public const int BOARD_MARGIN = 14;
    /// <summary>
    /// Works out as 8 * 83 + 2 * 14 = 692 units. The margin has to stay wider than the painted rim,
    /// because BoardBackground copies cells along each row and relies on the rim not reaching into
    /// the grid.
    /// </summary>
    public const int BOARD_SIZE = 8 * 83 + 2 * BOARD_MARGIN;

    /// <summary>Name and colour of each button sprite.</summary>
    public static readonly (string name, Color colour)[] Buttons =
    [
        ("ButtonGreen", new Color(0.30f, 0.78f, 0.36f)),
        ("ButtonBlue", new Color(0.26f, 0.56f, 0.95f)),
        ("ButtonOrange", new Color(0.98f, 0.60f, 0.18f)),
        ("ButtonRed", new Color(0.90f, 0.27f, 0.30f)),
    ];

    /// <summary>
    /// The icon shapes are defined in relative units and scale with this size, but the shadow's
    /// drop and softness in Icon are in pixels and do not.
    /// </summary>
    public const int ICON_SIZE = 96;

    /// <summary>Size of the hover label's panel, in layout units.</summary>
    public const int TOOLTIP_WIDTH = 480, TOOLTIP_HEIGHT = 104;

    /// <summary>
    /// Nothing is cached: each call paints all the sprites again into a new builder.
    /// </summary>
    public static SpriteAtlas Build()
    {
        var atlas = new AtlasBuilder();
        atlas.Add(BoardBackground());
        atlas.Add(Panel("Panel", 560, 640, 42));
        atlas.Add(Tray());
        // A new entry in Buttons becomes a 280 × 96 sprite here with no other change. The two
        // round buttons below carry their own colour values, so recolouring ButtonOrange leaves
        // ButtonRoundOrange as it was.
        foreach (var (name, colour) in Buttons) atlas.Add(Button(name, 280, 96, colour));
        atlas.Add(Button("ButtonRound", 128, 128, new Color(0.30f, 0.48f, 0.92f)));
        atlas.Add(Button("ButtonRoundOrange", 128, 128, new Color(0.98f, 0.60f, 0.18f)));
        atlas.Add(Badge());
        atlas.Add(SliderBackground());
        atlas.Add(SliderFill());
        atlas.Add(Icon("IconPause", Pause));
        atlas.Add(Icon("IconPlay", Play));
        atlas.Add(Icon("IconArrow", Arrow));
        atlas.Add(Icon("IconAds", Ads));
        atlas.Add(Icon("IconClose", Close));
        atlas.Add(Icon("IconOk", Ok));
        atlas.Add(Icon("IconRestart", Restart));
        atlas.Add(Icon("IconCrown", Crown));
        atlas.Add(Icon("IconMore", More));
        atlas.Add(Icon("IconSound", Sound));
        atlas.Add(Icon("IconMuted", Muted));
        atlas.Add(Pill("Tooltip", TOOLTIP_WIDTH, TOOLTIP_HEIGHT));
        atlas.Add(Icon("IconGear", Gear));
        atlas.Add(Solid("White", 8, 8, Color.White));
        return atlas.Build("UI", 2048);
    }

    private static readonly Color Navy = new(0.06f, 0.07f, 0.15f);
    /// <summary>
    /// Shared by the board, tray, badge, pill and slider track, so changing it recolours the edges
    /// of them all.
    /// </summary>
    private static readonly Color Rim = new(0.42f, 0.50f, 0.90f);

    private static ArtCanvas BoardBackground()
    {
        const int S = BOARD_SIZE;
        const float HALF = S / 2f - 1, RADIUS = 26;
        var c = new ArtCanvas("BoardBackground", S, S);
        Color top = new(0.09f, 0.10f, 0.21f);
        // The rim has faded out 4 units inside the edge, so from there inwards the first function
        // gives the same colour as the second, which knows only y. The 6 lies beyond that depth; a
        // wider rim needs a larger number too, or the two would disagree where they meet.
        c.PaintBox(S / 2f, S / 2f, HALF, HALF, RADIUS, 6, (x, y) =>
        {
            float d = ArtShapes.RoundedBox(x, y, S / 2f, S / 2f, HALF, HALF, RADIUS);
            float cover = ArtShapes.Cover(d);
            if (cover <= 0) return Color.Clear;
            float rim = 1 - ArtShapes.Smooth(1.5f, 4f, -d);
            return ArtShapes.Mix(ArtShapes.Mix(top, Navy, y / S), Rim, rim * 0.55f).WithAlpha(cover * 0.94f);
        }, y => ArtShapes.Mix(top, Navy, y / S).WithAlpha(0.94f));

        // Cell wells on the 83-unit grid, lighter than the frame and shaded at their top. Inside the grid the
        // frame's colour depends on y only, so the first well of each row is painted and copied along the row.
        for (int y = BOARD_MARGIN; y < BOARD_MARGIN + 8 * 83; y++)
        {
            // Height of the pixel's centre within its cell, from 0.5 to 82.5; it starts again at
            // each cell, so the same formula serves all eight rows.
            float ly = (y - BOARD_MARGIN) % 83 + 0.5f;
            for (int lx = 0; lx < 83; lx++)
            {
                // The well reaches 38.5 units either way from the cell's middle at 41.5, so it
                // spans 3 to 80. That leaves 3 units of frame on each side and 6 between
                // neighbouring wells.
                float cover = ArtShapes.Cover(ArtShapes.RoundedBox(lx + 0.5f, ly, 41.5f, 41.5f, 38.5f, 38.5f, 9));
                if (cover <= 0) continue;
                // The shading begins at the well's own top edge (3) and is gone 9 units further
                // down (12).
                Color well = ArtShapes.Mix(TileArt.EmptyCellColor, new Color(0.05f, 0.06f, 0.13f), (1 - ArtShapes.Smooth(3, 12, ly)) * 0.6f);
                c.Blend(BOARD_MARGIN + lx, y, well.WithAlpha(cover * 0.85f));
            }
            // This must follow the blending of the whole run, since it copies finished pixels. The
            // grid's corner pixel at (14.5, 14.5) is about 8 units deep in the frame, past the
            // rim's 4, so no rim colour is copied along. The last copy starts at 14 + 83 * 7 = 595
            // and ends at 678, exactly one margin short of 692.
            for (int col = 1; col < 8; col++) c.CopyRun(y, BOARD_MARGIN, BOARD_MARGIN + 83 * col, 83);
        }
        return c;
    }

    private static ArtCanvas Panel(string name, int w, int h, float radius)
    {
        var c = new ArtCanvas(name, w, h);
        Color top = new(0.20f, 0.22f, 0.44f), bottom = new(0.10f, 0.11f, 0.25f);
        // The panel's inner colour, dependent on y alone: the gradient plus up to 8% white at the
        // top, fading to none at 35% of the height (224 of 640 units).
        Color Face(float y) => ArtShapes.Mix(ArtShapes.Mix(top, bottom, y / h), Color.White, (1 - ArtShapes.Smooth(0, h * 0.35f, y)) * 0.08f);
        // Layers by depth from the edge: the bright rim fades between 3 and 6, the plain gradient
        // turns into Face between 6 and 14, and a thin line sits at 12, reaching 1.5 to either
        // side. All of it is over by 14, so at the 16 given here both functions return Face(y).
        c.PaintBox(w / 2f, h / 2f, w / 2f - 2, h / 2f - 2, radius, 16, (x, y) =>
        {
            float d = ArtShapes.RoundedBox(x, y, w / 2f, h / 2f, w / 2f - 2, h / 2f - 2, radius);
            float cover = ArtShapes.Cover(d);
            if (cover <= 0) return Color.Clear;
            float depth = -d;
            Color col = ArtShapes.Mix(ArtShapes.Mix(top, bottom, y / h), Face(y), ArtShapes.Smooth(6, 14, depth));
            float rim = 1 - ArtShapes.Smooth(3, 6, depth);
            col = ArtShapes.Mix(col, new Color(0.55f, 0.65f, 1f), rim * 0.85f);
            float innerLine = 1 - ArtShapes.Smooth(0, 1.5f, MathF.Abs(depth - 12));
            col = ArtShapes.Mix(col, new Color(0.35f, 0.42f, 0.80f), innerLine * 0.5f);
            return col.WithAlpha(cover);
        }, y => Face(y));
        return c;
    }

    private static ArtCanvas Tray()
    {
        const int W = 680, H = 230;
        var c = new ArtCanvas("TrayBackground", W, H);
        c.PaintBox(W / 2f, H / 2f, W / 2f - 1, H / 2f - 1, 34, 6, (x, y) =>
        {
            float d = ArtShapes.RoundedBox(x, y, W / 2f, H / 2f, W / 2f - 1, H / 2f - 1, 34);
            float cover = ArtShapes.Cover(d);
            if (cover <= 0) return Color.Clear;
            float rim = 1 - ArtShapes.Smooth(1.5f, 4f, -d);
            Color col = ArtShapes.Mix(ArtShapes.Mix(new Color(0.10f, 0.11f, 0.24f), Navy, y / H), Rim, rim * 0.45f);
            // The rim is also more opaque than the middle: alpha goes from 0.85 at the edge to
            // 0.55 inside, where it meets the value of the second function.
            return col.WithAlpha(cover * (0.55f + 0.3f * rim));
        }, y => ArtShapes.Mix(new Color(0.10f, 0.11f, 0.24f), Navy, y / H).WithAlpha(0.55f));
        return c;
    }

    /// <summary>A rounded, raised button: a darker lip below, a gradient face and a gloss over its upper half.</summary>
    private static ArtCanvas Button(string name, int w, int h, Color colour)
    {
        var c = new ArtCanvas(name, w, h);
        float lip = h * 0.08f, r = Math.Min(h, w) * 0.42f;
        // Half the height of the face, which starts at y = 1.5 and stops above the lip. For h = 96
        // the lip is 7.68 and faceH is 42.66, so the face ends at about 86.8 while the body runs
        // on to 94.5; the strip between shows the dark colour.
        float faceH = (h - lip) / 2f - 1.5f;
        Color dark = Scale(colour, 0.6f), light = ArtShapes.Mix(colour, Color.White, 0.35f);
        c.PaintSymmetric((x, y) =>
        {
            float body = ArtShapes.RoundedBox(x, y, w / 2f, h / 2f + 0.5f, w / 2f - 1.5f, h / 2f - 2f, r);
            float cover = ArtShapes.Cover(body);
            if (cover <= 0) return Color.Clear;
            float face = ArtShapes.RoundedBox(x, y, w / 2f, faceH + 1.5f, w / 2f - 1.5f, faceH, r);
            float inFace = ArtShapes.Cover(face);
            // Runs from 0 at the top of the face to 1 at its bottom, and slightly past 1 on the
            // lip, where the gloss is already zero.
            float v = (y - 1.5f) / (2 * faceH);
            Color col = ArtShapes.Mix(dark, ArtShapes.Mix(light, colour, ArtShapes.Smooth(0, 0.6f, v)), inFace);
            float gloss = ArtShapes.Cover(ArtShapes.RoundedBox(x, y, w / 2f, 1.5f + faceH * 0.5f, w / 2f - 10, faceH * 0.42f, r * 0.7f));
            col = ArtShapes.Mix(col, Color.White, gloss * 0.22f * (1 - v));
            float edge = 1 - ArtShapes.Smooth(0.5f, 2.5f, -body);
            col = ArtShapes.Mix(col, Scale(colour, 0.45f), edge * 0.8f);
            // Closer to the centre than w / 2 - r - 12 the colour depends on y only, as the
            // rounded corners of body, face and gloss all start further out. For 280 × 96 that is
            // 87.7 units, with the body's corners starting at 98.2; for the 128 × 128 buttons it
            // is negative, so they have no such middle.
            return col.WithAlpha(cover);
        }, w / 2f - r - 12);
        return c;
    }

    private static ArtCanvas Badge()
    {
        const int W = 120, H = 56;
        var c = new ArtCanvas("Badge", W, H);
        // The radius equals half the height of the box, which makes the ends full half circles.
        // They start 32 units from the centre, just outside the 30 given as the last argument.
        c.PaintSymmetric((x, y) =>
        {
            float d = ArtShapes.RoundedBox(x, y, W / 2f, H / 2f, W / 2f - 1, H / 2f - 1, H / 2f - 1);
            float cover = ArtShapes.Cover(d);
            Color col = ArtShapes.Mix(new Color(0.05f, 0.06f, 0.14f), Rim, (1 - ArtShapes.Smooth(1.5f, 3.5f, -d)) * 0.7f);
            return col.WithAlpha(cover * 0.85f);
        }, W / 2f - H / 2f - 2);
        return c;
    }

    // A dark, rimmed pill of any size (the hover label's panel).
    private static ArtCanvas Pill(string name, int w, int h)
    {
        var c = new ArtCanvas(name, w, h);
        // The radius stops at 30, so a tall pill gets straight sides, while one under 62 units
        // high has fully round ends. The 104-unit tooltip uses 30.
        float r = Math.Min(h / 2f - 1, 30);
        c.PaintBox(w / 2f, h / 2f, w / 2f - 1, h / 2f - 1, r, 5, (x, y) =>
        {
            float d = ArtShapes.RoundedBox(x, y, w / 2f, h / 2f, w / 2f - 1, h / 2f - 1, r);
            float cover = ArtShapes.Cover(d);
            if (cover <= 0) return Color.Clear;
            Color col = ArtShapes.Mix(new Color(0.05f, 0.06f, 0.14f), Rim, (1 - ArtShapes.Smooth(1.5f, 3.5f, -d)) * 0.8f);
            return col.WithAlpha(cover * 0.94f);
        }, _ => new Color(0.05f, 0.06f, 0.14f).WithAlpha(0.94f));
        return c;
    }

    private static ArtCanvas SliderBackground()
    {
        const int W = 440, H = 40;
        var c = new ArtCanvas("SliderBackground", W, H);
        c.PaintSymmetric((x, y) =>
        {
            float d = ArtShapes.RoundedBox(x, y, W / 2f, H / 2f, W / 2f - 1, H / 2f - 1, H / 2f - 1);
            float cover = ArtShapes.Cover(d);
            if (cover <= 0) return Color.Clear;
            // Darkens the track from its top edge down to 45% of the height (18 units), so that it
            // looks sunken.
            float shadow = 1 - ArtShapes.Smooth(0, H * 0.45f, y);
            Color col = ArtShapes.Mix(new Color(0.08f, 0.09f, 0.19f), new Color(0.02f, 0.02f, 0.06f), shadow * 0.8f);
            col = ArtShapes.Mix(col, Rim, (1 - ArtShapes.Smooth(1, 3, -d)) * 0.5f);
            return col.WithAlpha(cover);
        }, W / 2f - H / 2f - 2);
        return c;
    }

    private static ArtCanvas SliderFill()
    {
        const int W = 440, H = 40;
        var c = new ArtCanvas("SliderFill", W, H);
        Color a = new(1f, 0.82f, 0.25f), b = new(1f, 0.50f, 0.15f);
        c.PaintSymmetric((x, y) =>
        {
            // The fill is inset by 4 units where the track is inset by 1 on a canvas of the same
            // size, so laid over each other they leave 3 units of track visible all round.
            float d = ArtShapes.RoundedBox(x, y, W / 2f, H / 2f, W / 2f - 4, H / 2f - 4, H / 2f - 4);
            float cover = ArtShapes.Cover(d);
            if (cover <= 0) return Color.Clear;
            Color col = ArtShapes.Mix(a, b, y / H);
            float gloss = ArtShapes.Cover(ArtShapes.RoundedBox(x, y, W / 2f, H * 0.33f, W / 2f - 14, H * 0.12f, H * 0.12f));
            col = ArtShapes.Mix(col, Color.White, gloss * 0.45f);
            return col.WithAlpha(cover);
        }, W / 2f - H / 2f - 2);
        return c;
    }

    /// <summary>A white icon (so it can be tinted) with a soft dark shadow that keeps it readable on light buttons.</summary>
    private static ArtCanvas Icon(string name, Func<float, float, float> shape)
    {
        const int S = ICON_SIZE, DROP = 4;
        const float PX = S / 2f;
        // Shapes are drawn in a unit square: u, v in [-1, 1], v down; one unit is S / 2 pixels. The distance
        // field is sampled once; the shadow reads it a few pixels higher up.
        var distance = new float[S * S];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
                distance[y * S + x] = shape((x + 0.5f - PX) / PX, (y + 0.5f - PX) / PX) * PX;
        var c = new ArtCanvas(name, S, S);
        c.Paint((x, y) =>
        {
            int ix = (int)x, iy = (int)y;
            float d = distance[iy * S + ix];
            // The shadow is full from 1 pixel inside the raised outline and gone 6 pixels outside
            // it. The top DROP rows have no row to read above them, so they get none instead of a
            // negative index.
            float shadow = iy >= DROP ? 1 - ArtShapes.Smooth(-1, 6, distance[(iy - DROP) * S + ix]) : 0;
            float under = shadow * 0.35f, cover = ArtShapes.Cover(d);
            if (cover <= 0) return new Color(0, 0, 0, under);
            // White laid over the black shadow, with the colour divided by the combined alpha
            // because it is stored unmultiplied. With cover 0.5 and under 0.35, a is 0.675 and the
            // grey is 0.74. The division cannot hit zero, since cover is above 0 here.
            float a = cover + under * (1 - cover);
            return new Color(cover / a, cover / a, cover / a, a);
        });
        return c;
    }

    /// <summary>
    /// The icon functions combine distances: Min joins two shapes, Max with a negated distance cuts
    /// one out of another, and subtracting a constant grows a shape by that much and rounds its
    /// corners.
    /// </summary>
    private static float Pause(float u, float v) =>
        MathF.Min(ArtShapes.RoundedBox(u, v, -0.3f, 0, 0.16f, 0.56f, 0.08f), ArtShapes.RoundedBox(u, v, 0.3f, 0, 0.16f, 0.56f, 0.08f));

    private static float Play(float u, float v) => ArtShapes.Triangle(u, v, -0.42f, -0.62f, -0.42f, 0.62f, 0.64f, 0) - 0.04f;

    /// <summary>
    /// The shaft ends at u = 0.28, well inside the head that starts near 0.1, so the two join
    /// without a seam.
    /// </summary>
    private static float Arrow(float u, float v) =>
        MathF.Min(ArtShapes.RoundedBox(u, v, -0.22f, 0, 0.5f, 0.17f, 0.06f), ArtShapes.Triangle(u, v, 0.1f, -0.58f, 0.1f, 0.58f, 0.8f, 0) - 0.03f);

    private static float Ads(float u, float v)
    {
        // A film frame with a play triangle cut out of it.
        float frame = ArtShapes.RoundedBox(u, v, 0, 0, 0.8f, 0.6f, 0.16f);
        float triangle = ArtShapes.Triangle(u, v, -0.22f, -0.32f, -0.22f, 0.32f, 0.36f, 0) - 0.02f;
        // Only a starting value, larger than any distance met in the unit square, so the first
        // hole replaces it.
        float holes = 10f;
        for (int i = 0; i < 4; i++)
        {
            float hx = -0.54f + i * 0.36f;
            holes = MathF.Min(holes, MathF.Min(ArtShapes.RoundedBox(u, v, hx, -0.48f, 0.07f, 0.05f, 0.02f), ArtShapes.RoundedBox(u, v, hx, 0.48f, 0.07f, 0.05f, 0.02f)));
        }
        return MathF.Max(frame, -MathF.Min(triangle, holes));
    }

    private static float Close(float u, float v) =>
        MathF.Min(ArtShapes.Segment(u, v, -0.5f, -0.5f, 0.5f, 0.5f, 0.13f), ArtShapes.Segment(u, v, -0.5f, 0.5f, 0.5f, -0.5f, 0.13f));

    /// <summary>
    /// Both strokes end at (-0.18, 0.42), the low point of the tick, and their round ends close the
    /// corner.
    /// </summary>
    private static float Ok(float u, float v) =>
        MathF.Min(ArtShapes.Segment(u, v, -0.58f, 0.02f, -0.18f, 0.42f, 0.13f), ArtShapes.Segment(u, v, -0.18f, 0.42f, 0.6f, -0.42f, 0.13f));

    private static float Restart(float u, float v)
    {
        // A ring open at the upper right, with an arrow head on its top end pointing into the gap.
        float ring = MathF.Abs(MathF.Sqrt(u * u + v * v) - 0.5f) - 0.12f;
        float angle = MathF.Atan2(v, u);
        // With v pointing down, negative angles lie above the centre: this is the sector from
        // straight up to about 26 degrees above the right. Raising the distance to 0.15 units (7.2
        // pixels) there clears the ring and also its shadow, which reaches only 6.
        if (angle > -1.57f && angle < -0.45f) ring = MathF.Max(ring, 0.15f);
        // The base of the head is centred on v = -0.5, the radius of the ring's middle line, so it
        // sits squarely on the cut end.
        float head = ArtShapes.Triangle(u, v, -0.06f, -0.84f, -0.06f, -0.16f, 0.34f, -0.5f) - 0.02f;
        return MathF.Min(ring, head);
    }

    private static float Crown(float u, float v)
    {
        float band = ArtShapes.RoundedBox(u, v, 0, 0.42f, 0.62f, 0.12f, 0.04f);
        // The outer points mirror each other, so their corners are listed in opposite turning
        // directions. The box added next fills the valleys between the three points down to the
        // band.
        float body = MathF.Min(ArtShapes.Triangle(u, v, -0.62f, 0.36f, -0.62f, -0.42f, -0.1f, 0.36f),
            MathF.Min(ArtShapes.Triangle(u, v, -0.36f, 0.36f, 0, -0.6f, 0.36f, 0.36f), ArtShapes.Triangle(u, v, 0.62f, 0.36f, 0.62f, -0.42f, 0.1f, 0.36f)));
        body = MathF.Min(body, ArtShapes.RoundedBox(u, v, 0, 0.2f, 0.62f, 0.16f, 0));
        float jewels = MathF.Min(ArtShapes.Circle(u, v, -0.62f, -0.5f, 0.1f), MathF.Min(ArtShapes.Circle(u, v, 0, -0.68f, 0.1f), ArtShapes.Circle(u, v, 0.62f, -0.5f, 0.1f)));
        return MathF.Min(MathF.Min(band, body - 0.02f), jewels);
    }

    // A speaker: a small box and its cone, facing right.
    private static float Speaker(float u, float v) =>
        MathF.Min(ArtShapes.RoundedBox(u, v, -0.5f, 0, 0.16f, 0.2f, 0.04f), ArtShapes.Triangle(u, v, -0.52f, 0, 0.06f, -0.56f, 0.06f, 0.56f) - 0.02f);

    private static float Sound(float u, float v)
    {
        // Two sound waves: arcs around the cone's mouth, within 50 degrees of the axis.
        float r = MathF.Sqrt((u - 0.02f) * (u - 0.02f) + v * v);
        float waves = MathF.Min(MathF.Abs(r - 0.36f) - 0.07f, MathF.Abs(r - 0.64f) - 0.07f);
        // How far the direction lies past 0.87 radians from the axis, negative within the wedge.
        // Multiplying by r turns the angle into a length that can be compared with the other
        // distances: 0.1 radians too far at r = 0.64 counts as 0.064 units.
        float beyond = MathF.Abs(MathF.Atan2(v, u - 0.02f)) - 0.87f;
        waves = MathF.Max(waves, MathF.Max(beyond * r, 0.14f - u));
        return MathF.Min(Speaker(u, v), waves);
    }

    private static float Muted(float u, float v) =>
        MathF.Min(Speaker(u, v), MathF.Min(ArtShapes.Segment(u, v, 0.3f, -0.24f, 0.74f, 0.24f, 0.09f), ArtShapes.Segment(u, v, 0.3f, 0.24f, 0.74f, -0.24f, 0.09f)));

    private static float More(float u, float v)
    {
        float d = 10f;
        // Four squares centred at ±0.32 and reaching 0.24 each way, which leaves a gap of 0.16
        // units (about 8 pixels) between them.
        for (int i = 0; i < 2; i++)
            for (int j = 0; j < 2; j++)
                d = MathF.Min(d, ArtShapes.RoundedBox(u, v, -0.32f + 0.64f * i, -0.32f + 0.64f * j, 0.24f, 0.24f, 0.08f));
        return d;
    }

    private static float Gear(float u, float v)
    {
        // A wheel with eight teeth and a hole in the middle.
        float d = ArtShapes.Circle(u, v, 0, 0, 0.5f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            // Each tooth starts at radius 0.4, inside the 0.5 wheel, so it is firmly attached, and
            // its round end reaches 0.7 + 0.12 = 0.82. The hole is cut after all the teeth are
            // joined.
            d = MathF.Min(d, ArtShapes.Segment(u, v, 0.4f * MathF.Cos(a), 0.4f * MathF.Sin(a), 0.7f * MathF.Cos(a), 0.7f * MathF.Sin(a), 0.12f));
        }
        return MathF.Max(d, -ArtShapes.Circle(u, v, 0, 0, 0.2f));
    }

    private static ArtCanvas Solid(string name, int w, int h, Color colour)
    {
        var c = new ArtCanvas(name, w, h);
        c.Paint((_, _) => colour);
        return c;
    }

    /// <summary>
    /// Darkens for k below 1 and keeps alpha. Nothing is clamped, so a k above 1 could push a
    /// channel past 1.
    /// </summary>
    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
