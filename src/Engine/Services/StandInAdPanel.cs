using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>
/// The picture of a stand-in advertisement: over a dimmed window, a framed card marked "Advertisement" that
/// shows a made-up product (a painted picture, its name and slogan), a countdown with a progress bar, and the
/// buttons. A rewarded one says which button earns the reward: "Skip: no reward" leaves at once without it;
/// "Close", shown when the countdown ends, gives it. The objects "Skip" and "Close" are the buttons.
/// </summary>
internal sealed class StandInAdPanel
{
    public const string TAG = "Advertisement";
    public const string SKIP_REWARDED = "Skip: no reward";
    public const string SKIP = "Skip";
    public const string CLOSE = "Close";
    public const string PRODUCT = "NEBULA FIZZ";
    public const string SLOGAN = "A sip of starlight";

    private const float CARD_WIDTH = 600f, CARD_HEIGHT = 900f, BAR_WIDTH = 480f;

    private static readonly Color dim = new(0.02f, 0.02f, 0.05f, 0.94f);
    private static readonly Color frame = new(0.98f, 0.80f, 0.28f);
    private static readonly Color card = new(0.10f, 0.11f, 0.20f);
    private static readonly Color tagInk = new(0.10f, 0.08f, 0.02f);
    private static readonly Color muted = new(0.70f, 0.72f, 0.80f);
    private static readonly Color gold = new(1f, 0.85f, 0.3f);
    /// <summary>
    /// Painted when the first panel asks for it and then reused, so the loop over 260 x 170 =
    /// 44,200 pixels runs once.
    /// </summary>
    private static readonly Lazy<Sprite> picture = new(PaintPicture);

    private readonly bool rewarded;
    private readonly double duration;
    private readonly Label countdown, status;
    private readonly RectTransform barFill;
    private readonly Button close, skip;
    /// <summary>
    /// No countdown shows -1, so the first Refresh with time left writes the texts.
    /// </summary>
    private int shownSeconds = -1;
    /// <summary>
    /// Latches at the first Refresh with no time left, so the final texts are set and Close is
    /// shown only once.
    /// </summary>
    private bool ended;

    public StandInAdPanel(Transform canvas, bool rewarded, double duration, Action onSkip, Action onClose)
    {
        this.rewarded = rewarded;
        this.duration = duration;
        // The backdrop catches every pointer event while the advertisement runs.
        var back = Ui.Image(canvas, "Backdrop", Vector2.Zero, new Vector2(4000, 4000), null, dim);
        back.RaycastTarget = true;

        var edge = Ui.Image(canvas, "Card", Vector2.Zero, new Vector2(CARD_WIDTH + 12, CARD_HEIGHT + 12), null, frame);
        edge.RaycastTarget = false;
        var face = Ui.Image(edge.Transform, "Face", Vector2.Zero, new Vector2(CARD_WIDTH, CARD_HEIGHT), null, card).Transform;

        var tag = Ui.Image(face, "Tag", new Vector2(-CARD_WIDTH / 2 + 130, CARD_HEIGHT / 2 - 36), new Vector2(236, 44), null, frame);
        Ui.Label(tag.Transform, "Text", Vector2.Zero, new Vector2(226, 40), TAG, 26f, tagInk);
        Ui.Label(face, "Kind", new Vector2(130, CARD_HEIGHT / 2 - 36), new Vector2(300, 40),
            rewarded ? "Rewarded" : "Between games", 24f, muted, TextAlignment.Right);

        var art = Ui.Image(face, "Picture", new Vector2(0, 170), new Vector2(520, 340), picture.Value);
        art.RaycastTarget = false;
        Ui.Label(face, "Product", new Vector2(0, -40), new Vector2(540, 70), PRODUCT, 56f, Color.White);
        Ui.Label(face, "Slogan", new Vector2(0, -95), new Vector2(540, 44), SLOGAN, 30f, gold);

        status = Ui.Label(face, "Status", new Vector2(0, -170), new Vector2(560, 40), "", 26f, muted);
        countdown = Ui.Label(face, "Countdown", new Vector2(BAR_WIDTH / 2 + 28, -215), new Vector2(60, 44), "", 36f, gold);
        var bar = Ui.Image(face, "Bar", new Vector2(-20, -215), new Vector2(BAR_WIDTH, 16), null, new Color(0.2f, 0.22f, 0.35f));
        barFill = Ui.Image(bar.Transform, "Fill", new Vector2(-BAR_WIDTH / 2, 0), new Vector2(0, 16), null, gold).RectTransform;
        barFill.Pivot = new Vector2(0f, 0.5f);

        skip = Ui.Button(canvas, "Skip", new Vector2(-140, -370), new Vector2(260, 84), null, new Color(0.30f, 0.31f, 0.40f),
            rewarded ? SKIP_REWARDED : SKIP, 30f);
        skip.OnClick.AddListener(onSkip);
        close = Ui.Button(canvas, "Close", new Vector2(140, -370), new Vector2(260, 84), null, new Color(0.2f, 0.65f, 0.35f), CLOSE, 36f);
        close.OnClick.AddListener(onClose);
        close.SceneObject.SetActive(false);
        Ui.Label(canvas, "Note", new Vector2(0, -CARD_HEIGHT / 2 - 34), new Vector2(680, 36), "Stand-in: no advertising network", 22f, muted);
        Refresh(0);
    }

    /// <summary>Shows the time left after <paramref name="elapsed"/> seconds; texts change only when their words do.</summary>
    public void Refresh(double elapsed)
    {
        double left = duration - elapsed;
        float done = duration <= 0 ? 1f : (float)Math.Clamp(elapsed / duration, 0, 1);
        barFill.SizeDelta = new Vector2(BAR_WIDTH * done, barFill.SizeDelta.Y);
        if (left > 0)
        {
            int seconds = (int)Math.Ceiling(left);
            if (seconds == shownSeconds) return;
            shownSeconds = seconds;
            countdown.Text = seconds.ToString(CultureInfo.InvariantCulture);
            status.Text = rewarded
                ? string.Format(CultureInfo.InvariantCulture, "Reward in {0} s: watch to the end", seconds)
                : string.Format(CultureInfo.InvariantCulture, "Close in {0} s, or skip", seconds);
            return;
        }
        if (ended) return;
        ended = true;
        countdown.Text = "";
        status.Text = rewarded ? "Reward earned: press Close to get it" : "Thanks for watching";
        close.SceneObject.SetActive(true);
        // The reward is the player's once earned: no button throws it away any more.
        if (rewarded)
        {
            skip.SceneObject.SetActive(false);
            close.RectTransform.AnchoredPosition = new Vector2(0f, close.RectTransform.AnchoredPosition.Y);
        }
    }

    // A made-up product on a starry evening: a gradient sky, a few stars, a glowing planet-like can.
    private static Sprite PaintPicture()
    {
        const int W = 260, H = 170;
        var texture = new Texture("StandInAd", W, H);
        var px = texture.Pixels;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float v = y / (float)H;
                // From v = 0 at the first row towards 1 at the last, red climbs from 0.10 to 0.65
                // while blue falls from 0.55 to 0.30.
                float r = 0.10f + 0.55f * v * v, g = 0.06f + 0.18f * v, b = 0.30f + 0.25f * (1 - v);
                // Stars: a sparse fixed pattern.
                uint h = (uint)(x * 73856093 ^ y * 19349663);
                // Mixes the bits of the pixel position so that stars look scattered yet fall in
                // the same places each time. The test below passes for 3 of 1024 low-bit values,
                // about 0.3% of pixels.
                h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
                if ((h & 1023) < 3 && v < 0.7f) r = g = b = 0.95f;
                // Hills.
                float hill = 0.78f + 0.06f * MathF.Sin(x * 0.045f) + 0.03f * MathF.Sin(x * 0.11f + 1.3f);
                // The hill line stays between 0.69 and 0.87 of the height; pixels past it replace
                // the sky and any star there.
                if (v > hill) { r = 0.05f; g = 0.10f + 0.1f * (v - hill); b = 0.16f; }
                // The can: a rounded glowing body with a band, standing on the hill.
                float dx = (x - W * 0.5f) / 34f, dy = (y - H * 0.55f) / 58f;
                // Is 1 at the can's centre and reaches 0 about 1.7 half-sizes out. It is added to
                // sky and hills before the can is drawn over the middle.
                float glow = MathF.Max(0, 1 - MathF.Sqrt(dx * dx * 0.35f + dy * dy * 0.35f));
                r += 0.35f * glow * glow; g += 0.25f * glow * glow; b += 0.1f * glow * glow;
                // Fourth powers give a box with rounded corners instead of an ellipse: at dx = dy
                // = 0.8 the sum is 0.82, inside, where squares would give 1.28.
                if (MathF.Abs(dx) < 1 && MathF.Abs(dy) < 1 && dx * dx * dx * dx + dy * dy * dy * dy < 1)
                {
                    // Brightest, at 1, where dx is -0.35, falling to about 0.66 at the right edge,
                    // as if lit from the left.
                    float shade = 0.75f + 0.25f * (1 - MathF.Abs(dx + 0.35f));
                    bool band = MathF.Abs(dy + 0.05f) < 0.22f;
                    (r, g, b) = band ? (0.98f * shade, 0.80f * shade, 0.28f * shade) : (0.86f * shade, 0.32f * shade, 0.62f * shade);
                }
                int i = (y * W + x) * 4;
                px[i] = ToByte(r); px[i + 1] = ToByte(g); px[i + 2] = ToByte(b); px[i + 3] = 255;
            }
        return new Sprite("StandInAd", texture);
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step, so 0.5 gives 128. The clamp is needed
    /// because glow added to a star's 0.95 can pass 1, and the byte cast alone would wrap.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
