using System.Numerics;
using BlockPuzzle.Art;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// Dresses the game-over message popup: a "GAME OVER" title over the message ("SCORE: " and the score, set large),
/// the best score beside it, "NEW BEST!" with a short burst of falling tiles when this game beat the best it
/// started with, and "PLAY AGAIN" on the closing button. The popup keeps its message, its close action and its
/// behaviour; this only adds to its look.
/// </summary>
public sealed class GameOverView : Behaviour
{
    public const string TITLE = "GAME OVER";
    public const string NEW_BEST = "NEW BEST!";
    public const string PLAY_AGAIN = "PLAY AGAIN";
    public const string BEST_CAPTION = "BEST ";

    /// <summary>Seconds the celebration's tiles fall.</summary>
    public const float CELEBRATION_DURATION = 1.6f;
    public const int CONFETTI_COUNT = 40;

    private const float PANEL_WIDTH = 600f, PANEL_HEIGHT = 660f;

    private static readonly Color titleColor = Color.FromHex("FFD45A");
    private static readonly Color bestColor = Color.FromHex("FFD45A");
    private static readonly Color newBestColor = Color.FromHex("FF8FD8");

    public Label Title = null!;
    public Label BestText = null!;
    public Label? NewBestText;

    private struct Piece
    {
        public Image Image;
        public Vector2 Position, Velocity;
        public float Spin, Delay;
    }

    [NonSerialized] private Piece[] confetti = [];
    [NonSerialized] private float age;

    /// <summary>Whether the popup celebrates a new best score.</summary>
    public bool IsNewBest => NewBestText is not null;

    /// <summary>Pieces of the celebration still falling.</summary>
    public int FallingPieces => age < CELEBRATION_DURATION ? confetti.Length : 0;

    /// <summary>
    /// Adds the game-over look to <paramref name="popup"/> (a message popup just opened with the final score):
    /// the title, the best score <paramref name="best"/>, and the new-best celebration when <paramref name="newBest"/>.
    /// </summary>
    public static GameOverView Decorate(MsgPopup popup, int best, bool newBest)
    {
        ArgumentNullException.ThrowIfNull(popup);
        var root = popup.Root ?? throw new InvalidOperationException($"{nameof(GameOverView)}: the message popup has no Root");
        var ui = Resources.Load<SpriteAtlas>(GameArt.UI_PATH);
        var tiles = Resources.Load<SpriteAtlas>(GameArt.BLOCK_TILES_PATH);

        // A taller panel for the title and the best score.
        if (root is RectTransform rootRect) rootRect.SizeDelta = new Vector2(PANEL_WIDTH, PANEL_HEIGHT);
        if (root.Find("Panel")?.SceneObject.RectTransform is { } panel) panel.SizeDelta = new Vector2(PANEL_WIDTH + 12f, PANEL_HEIGHT + 12f);
        if (root.Find("Edge")?.SceneObject.RectTransform is { } edge) edge.SizeDelta = new Vector2(PANEL_WIDTH + 12f, PANEL_HEIGHT + 12f);

        var view = root.SceneObject.AddComponent<GameOverView>();
        view.Title = Ui.Label(root, "Title", new Vector2(0f, 250f), new Vector2(540f, 80f), TITLE, 64f, titleColor);
        if (popup.MsgText is { } message)
        {
            message.FontSize = 72f;
            message.Color = Color.White;
            message.RectTransform.AnchoredPosition = new Vector2(0f, 140f);
            message.RectTransform.SizeDelta = new Vector2(580f, 100f);
        }

        // The best score beside the score: a crowned badge under it.
        var badge = Ui.Image(root, "Best", new Vector2(0f, 40f), new Vector2(380f, 76f), ui?.GetSprite("Tooltip"), ui is null ? new Color(0f, 0f, 0f, 0.5f) : Color.White);
        badge.RaycastTarget = false;
        var crown = Ui.Image(badge.Transform, "Crown", new Vector2(-140f, 0f), new Vector2(48f, 48f), ui?.GetSprite("IconCrown"), bestColor);
        crown.RaycastTarget = false;
        view.BestText = Ui.Label(badge.Transform, "BestText", new Vector2(24f, 0f), new Vector2(300f, 60f),
            BEST_CAPTION + best.ToString(GameUI.SCORE_FORMAT), 40f, bestColor);

        if (newBest)
        {
            view.NewBestText = Ui.Label(root, "NewBest", new Vector2(0f, -58f), new Vector2(540f, 80f), NEW_BEST, 60f, newBestColor);
            view.confetti = new Piece[CONFETTI_COUNT];
            for (int i = 0; i < CONFETTI_COUNT; i++)
            {
                float a = Scatter(i, 1), b = Scatter(i, 2), c = Scatter(i, 3);
                var sprite = tiles?.GetSprite(TileOptions.TileName(i % Const.BLOCK_SPRITE_COUNT, false));
                var image = Ui.Image(root, "Confetti", Vector2.Zero, new Vector2(26f, 26f), sprite, Color.White.WithAlpha(0f));
                image.RaycastTarget = false;
                view.confetti[i] = new Piece
                {
                    Image = image,
                    Position = new Vector2((a - 0.5f) * PANEL_WIDTH, PANEL_HEIGHT * 0.5f + 20f),
                    Velocity = new Vector2((b - 0.5f) * 260f, -200f - 260f * c),
                    Spin = (a - 0.5f) * 720f,
                    Delay = c * 0.4f,
                };
            }
        }
        else
        {
            // Room where the celebration would be: the best badge sits lower, near the button.
            badge.RectTransform.AnchoredPosition = new Vector2(0f, 0f);
        }

        if (popup.CloseButton?.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is { } caption)
        {
            caption.Text = PLAY_AGAIN;
            FrameworkResources.FitCaption(caption, popup.CloseButton.RectTransform.SizeDelta.X, caption.FontSize);
        }
        if (popup.CloseButton is { } close) close.RectTransform.AnchoredPosition = new Vector2(close.RectTransform.AnchoredPosition.X, -210f);
        return view;
    }

    // A fixed spread for the pieces (the game's generator decides the deals and is left alone).
    private static float Scatter(int i, int salt)
    {
        uint h = (uint)(i * 747796405 + salt * 2891336453);
        h = ((h >> (int)((h >> 28) + 4)) ^ h) * 277803737u;
        h = (h >> 22) ^ h;
        return (h & 0xFFFF) / 65536f;
    }

    protected override void Update()
    {
        if (NewBestText is null || age >= CELEBRATION_DURATION + 1f) return;
        float dt = Time.Delta;
        age += dt;
        // "NEW BEST!" beats gently, then rests.
        float beat = age < 1.2f ? 1f + 0.12f * MathF.Sin(age * MathF.Tau * 2.5f) * (1f - age / 1.2f) : 1f;
        NewBestText.Transform.LocalScale = new Vector3(beat);
        for (int i = 0; i < confetti.Length; i++)
        {
            ref var p = ref confetti[i];
            float t = age - p.Delay;
            if (t <= 0f) continue;
            p.Velocity.Y -= 500f * dt;
            p.Position += p.Velocity * dt;
            var transform = p.Image.Transform;
            transform.LocalPosition = new Vector3(p.Position, 0f);
            transform.LocalRotation += p.Spin * dt;
            float life = CELEBRATION_DURATION - p.Delay;
            float alpha = age >= CELEBRATION_DURATION ? 0f : t < 0.15f ? t / 0.15f : Math.Clamp((life - t) / 0.4f, 0f, 1f);
            p.Image.Color = Color.White.WithAlpha(alpha);
        }
    }
}
