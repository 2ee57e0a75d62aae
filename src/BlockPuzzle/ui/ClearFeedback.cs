using System.Numerics;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// Shows what a clearing earned: "+N" rising from the cleared lines, the name of a clearing of several lines at
/// once ("Double", "Triple", ...) under it, and a burst of small tiles in the colours of the cleared cells. The
/// labels and the particles are made as the clearings first need them (at most <see cref="POP_COUNT"/> labels and
/// <see cref="PARTICLE_COUNT"/> particles; one at rest is taken first and the oldest gives way when all are busy), and
/// they are reused and animated here on the game clock, so a warm frame allocates nothing. Nothing of it catches input.
/// The labels carry a dark outline (copies of the text around it), so they read on every tile colour, and they rise
/// inside the board, whichever lines were cleared.
/// </summary>
public sealed class ClearFeedback : Behaviour
{
    public const int PARTICLE_COUNT = 192;
    public const int POP_COUNT = 4;
    public const int PARTICLES_PER_CELL = 3;

    /// <summary>Seconds a "+N" label rises and fades.</summary>
    public const float POP_DURATION = 1.0f;
    private const float POP_RISE = 120f;
    private const float POP_GROW = 0.15f;
    private const float PARTICLE_SIZE = 30f;
    private const float GRAVITY = 1400f;

    private static readonly string[] names = ["", "", "Double", "Triple", "Quadruple", "Quintuple", "Sextuple"];
    private static readonly Color pointsColor = Color.FromHex("FFE27A");
    private static readonly Color nameColor = Color.FromHex("9FE8FF");

    /// <summary>The colour of the labels' outline: dark against every tile, light or lit.</summary>
    public static readonly Color OutlineColor = Color.FromHex("1A0F33");

    // The outline's copies: eight directions, this many units out (the points' text is larger).
    private const float POINTS_OUTLINE = 4.5f, NAME_OUTLINE = 3.5f;
    private static readonly Vector2[] outlineDirections =
    [
        new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    // The pop's reach from its centre at the end of its rise (its largest scale): the points' text above, the
    // name's below, and half the widest text; the pop starts where all of it stays on the board.
    private const float POP_TOP = 66f, POP_BOTTOM = 70f, POP_HALF_WIDTH = 130f, POP_END_SCALE = 1.2f;

    /// <summary>The board whose clearings are shown.</summary>
    public Board Board = null!;

    /// <summary>A rectangle over the game screen, drawn above the board, that holds the labels and particles.</summary>
    public RectTransform Layer = null!;

    private struct Particle
    {
        public Image Image;
        public Vector2 Position, Velocity;
        public float Age, Life, Spin, Angle;
        // When it was emitted (the count of emissions before it): the lowest gives way when all are busy.
        public long Emitted;
    }

    private struct Pop
    {
        public RectTransform Root;
        public Label Points, Name;
        public Label[] PointsOutline, NameOutline;
        public Vector2 Start;
        public float Age;
        // When it was shown (the count of pops shown before it): the lowest gives way when all are showing.
        public long Shown;
    }

    [NonSerialized] private Particle[] particles = [];
    [NonSerialized] private Pop[] pops = [];
    [NonSerialized] private readonly string?[] pointTexts = new string?[Const.MAX_HCOUNT + Const.MAX_VCOUNT + 1];
    [NonSerialized] private Action<IReadOnlyList<Block>, int>? onLinesCleared;
    [NonSerialized] private int particleCount, popCount, alive, bursts;
    [NonSerialized] private long popsShown;
    [NonSerialized] private long emissions;

    /// <summary>The word shown for <paramref name="lineCount"/> lines cleared at once; empty for a single line.</summary>
    public static string LinesName(int lineCount) =>
        lineCount < names.Length ? names[lineCount] : lineCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " lines";

    /// <summary>Particles in flight now.</summary>
    public int ActiveParticles
    {
        get
        {
            int n = 0;
            for (int i = 0; i < particleCount; i++) if (particles[i].Age < particles[i].Life) n++;
            return n;
        }
    }

    /// <summary>The outline copies of each pop's "+N" label and of its name, in the order of <see cref="Pops"/>.</summary>
    public IEnumerable<(IReadOnlyList<Label> Points, IReadOnlyList<Label> Name)> Outlines
    {
        get
        {
            for (int i = 0; i < popCount; i++) yield return (pops[i].PointsOutline, pops[i].NameOutline);
        }
    }

    /// <summary>The "+N" labels and their names, for tests: the label, its name and whether it is showing.</summary>
    public IEnumerable<(Label Points, Label Name, bool Showing)> Pops
    {
        get
        {
            for (int i = 0; i < popCount; i++) yield return (pops[i].Points, pops[i].Name, pops[i].Age < POP_DURATION);
        }
    }

    /// <summary>The particle images made so far (shown or not).</summary>
    public IEnumerable<Image> ParticleImages
    {
        get
        {
            for (int i = 0; i < particleCount; i++) yield return particles[i].Image;
        }
    }

    protected override void Awake() => onLinesCleared = OnLinesCleared;

    protected override void OnEnable()
    {
        if (Board is not null) Board.LinesCleared += onLinesCleared;
    }

    protected override void OnDisable()
    {
        if (Board is not null) Board.LinesCleared -= onLinesCleared;
    }

    protected override void Start()
    {
        if (Layer is null) throw new InvalidOperationException($"{nameof(ClearFeedback)}.{nameof(Layer)} is not set");
        pops = new Pop[POP_COUNT];
    }

    // A pop at rest, else a new one while there may be more, else the one shown longest ago. New ones go over
    // everything made before them (the particles are put under them), as when they were all made at the start.
    private int TakePop()
    {
        int oldest = -1;
        for (int i = 0; i < popCount; i++)
        {
            if (pops[i].Age >= POP_DURATION) return i;
            if (oldest < 0 || pops[i].Shown < pops[oldest].Shown) oldest = i;
        }
        if (popCount == pops.Length) return oldest;
        var root = Ui.Node(Layer, "Pop", Vector2.Zero, new Vector2(400f, 150f));
        // The outline's copies first, so the text is drawn over them.
        var pointsOutline = OutlineOf(root, "Points", new Vector2(0f, 24f), new Vector2(400f, 84f), 72f, POINTS_OUTLINE);
        var nameOutline = OutlineOf(root, "Name", new Vector2(0f, -42f), new Vector2(400f, 56f), 46f, NAME_OUTLINE);
        var points = Ui.Label(root, "Points", new Vector2(0f, 24f), new Vector2(400f, 84f), "", 72f, pointsColor.WithAlpha(0f));
        var name = Ui.Label(root, "Name", new Vector2(0f, -42f), new Vector2(400f, 56f), "", 46f, nameColor.WithAlpha(0f));
        pops[popCount] = new Pop { Root = root, Points = points, Name = name, PointsOutline = pointsOutline, NameOutline = nameOutline, Age = POP_DURATION };
        return popCount++;
    }

    private static Label[] OutlineOf(RectTransform root, string name, Vector2 at, Vector2 size, float fontSize, float offset)
    {
        var copies = new Label[outlineDirections.Length];
        for (int i = 0; i < copies.Length; i++)
            copies[i] = Ui.Label(root, name + "Outline", at + outlineDirections[i] * offset, size, "", fontSize, OutlineColor.WithAlpha(0f));
        return copies;
    }

    private void OnLinesCleared(IReadOnlyList<Block> cells, int lineCount)
    {
        if (cells.Count == 0 || pops.Length == 0) return;
        bursts++;
        // With reduced motion the points still show, without the burst of particles.
        bool burst = !Session.GameSettings.Of(World.Current).ReducedMotion;
        Vector2 sum = Vector2.Zero;
        for (int i = 0; i < cells.Count; i++)
        {
            var local = Local(cells[i].Transform.Position);
            sum += local;
            if (!burst) continue;
            for (int k = 0; k < PARTICLES_PER_CELL; k++) Emit(local, cells[i].TileSprite, i * PARTICLES_PER_CELL + k);
        }
        ShowPop(sum / cells.Count, lineCount);
    }

    private Vector2 Local(Vector3 world)
    {
        var p = Layer.InverseTransformPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private void ShowPop(Vector2 at, int lineCount)
    {
        ref var pop = ref pops[TakePop()];
        pop.Shown = popsShown++;
        int index = Math.Min(lineCount, pointTexts.Length - 1);
        pop.Points.Text = pointTexts[index] ??= "+" + Board.LineScore(lineCount).ToString(GameUI.SCORE_FORMAT, System.Globalization.CultureInfo.InvariantCulture);
        pop.Name.Text = LinesName(lineCount);
        for (int i = 0; i < pop.PointsOutline.Length; i++) pop.PointsOutline[i].Text = pop.Points.Text;
        for (int i = 0; i < pop.NameOutline.Length; i++) pop.NameOutline[i].Text = pop.Name.Text;
        pop.Start = OnTheBoard(at);
        pop.Age = 0f;
        if (alive == 0) alive = 1;
        Animate(ref pop);
    }

    // The pop's start moved so that it rises and grows inside the board (lines along an edge would take it off it).
    private Vector2 OnTheBoard(Vector2 at)
    {
        if (Board is null) return at;
        var centre = Local(Board.Transform.Position);
        float half = GameSceneLayout.BOARD_SIZE * 0.5f;
        float x = Math.Clamp(at.X, centre.X - half + POP_HALF_WIDTH, centre.X + half - POP_HALF_WIDTH);
        float y = Math.Clamp(at.Y, centre.Y - half + POP_BOTTOM * POP_END_SCALE, centre.Y + half - POP_RISE - POP_TOP * POP_END_SCALE);
        return new Vector2(x, y);
    }

    private void Emit(Vector2 at, Sprite? sprite, int seed)
    {
        int taken = TakeParticle();   // may grow the array: index it afterwards
        ref var p = ref particles[taken];
        p.Emitted = emissions++;
        // A fixed scatter from the particle's number (not the game's generator, whose draws decide the deals).
        float a = Hash(seed, bursts), b = Hash(seed + 7919, bursts), c = Hash(seed + 104729, bursts);
        float angle = (seed % PARTICLES_PER_CELL + a) / PARTICLES_PER_CELL * MathF.Tau;
        float speed = 180f + 260f * b;
        p.Position = at;
        p.Velocity = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed * 0.7f + 380f);
        p.Age = 0f;
        p.Life = 0.55f + 0.25f * c;
        p.Spin = (a - 0.5f) * 900f;
        p.Angle = 0f;
        p.Image.Sprite = sprite;
        alive = 1;
        Animate(ref p, 0f);
    }

    // A particle at rest, else a new one while there may be more, else the one emitted longest ago.
    private int TakeParticle()
    {
        int oldest = -1;
        for (int i = 0; i < particleCount; i++)
        {
            ref var p = ref particles[i];
            if (p.Age >= p.Life) return i;
            if (oldest < 0 || p.Emitted < particles[oldest].Emitted) oldest = i;
        }
        if (particleCount == PARTICLE_COUNT) return oldest;
        if (particleCount == particles.Length) Array.Resize(ref particles, Math.Min(Math.Max(2 * particleCount, 8 * PARTICLES_PER_CELL * 2), PARTICLE_COUNT));
        var image = Ui.Image(Layer, "Particle", Vector2.Zero, new Vector2(PARTICLE_SIZE, PARTICLE_SIZE), color: Color.Clear);
        image.RaycastTarget = false;
        // Under the labels, as the ones made before them are.
        image.Transform.SetSiblingIndex(particleCount);
        particles[particleCount] = new Particle { Image = image, Life = 0f, Age = 1f };
        return particleCount++;
    }

    private static float Hash(int a, int b)
    {
        uint h = (uint)a * 0x9E3779B1u ^ (uint)b * 0x85EBCA77u;
        h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    protected override void Update()
    {
        if (alive == 0) return;
        float dt = Time.Delta;
        bool any = false;
        for (int i = 0; i < particleCount; i++)
        {
            ref var p = ref particles[i];
            if (p.Age >= p.Life) continue;
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                p.Image.Color = Color.Clear;
                continue;
            }
            Animate(ref p, dt);
            any = true;
        }
        for (int i = 0; i < popCount; i++)
        {
            ref var pop = ref pops[i];
            if (pop.Age >= POP_DURATION) continue;
            pop.Age += dt;
            Animate(ref pop);
            any |= pop.Age < POP_DURATION;
        }
        if (!any) alive = 0;
    }

    private static void Animate(ref Particle p, float dt)
    {
        p.Velocity.Y -= GRAVITY * dt;
        p.Position += p.Velocity * dt;
        p.Angle += p.Spin * dt;
        float t = p.Age / p.Life;
        var transform = p.Image.Transform;
        transform.LocalPosition = new Vector3(p.Position, 0f);
        transform.LocalRotation = p.Angle;
        transform.LocalScale = new Vector3(1f - 0.6f * t);
        p.Image.Color = Color.White.WithAlpha(t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f);
    }

    private static void Animate(ref Pop pop)
    {
        float t = Math.Min(pop.Age / POP_DURATION, 1f);
        float rise = 1f - (1f - t) * (1f - t);
        pop.Root.AnchoredPosition = pop.Start + new Vector2(0f, POP_RISE * rise);
        float grow = pop.Age < POP_GROW ? 0.6f + 0.6f * pop.Age / POP_GROW : 1.2f - 0.2f * Math.Min((pop.Age - POP_GROW) / POP_GROW, 1f);
        pop.Root.LocalScale = new Vector3(grow);
        float alpha = t < 0.65f ? 1f : Math.Max(0f, 1f - (t - 0.65f) / 0.35f);
        pop.Points.Color = pointsColor.WithAlpha(alpha);
        pop.Name.Color = nameColor.WithAlpha(alpha);
        var outline = OutlineColor.WithAlpha(alpha);
        for (int i = 0; i < pop.PointsOutline.Length; i++) pop.PointsOutline[i].Color = outline;
        for (int i = 0; i < pop.NameOutline.Length; i++) pop.NameOutline[i].Color = outline;
    }
}
