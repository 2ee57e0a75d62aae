using System.Numerics;
using BlockPuzzle.Art;
using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// Builds the game scene "GameScene" in the 720 x 1280 portrait reference (y up, origin at the centre):
/// best score, score and pause button at the top, the 8 x 83 board on its background, the gravity item
/// (slider, button, arrow) under it, the tray with its markers "1", "2", "3" and three previews with their
/// rewarded-discard controls, the decorations behind, the music sources, and the bottom strip kept free
/// for the banner.
/// </summary>
public static class GameSceneLayout
{
    public static readonly Vector2 BoardCenter = new(0f, 140f);
    public const float BOARD_SIZE = Const.BLOCK_WIDTH * Const.MAX_HCOUNT;
    public const float BOARD_MARGIN = 14f;
    public const float ITEM_Y = -262f;
    public const float TRAY_Y = -430f;
    public const float TRAY_HEIGHT = 220f;
    public const float SLOT_SPACING = 230f;
    public const float BANNER_HEIGHT = 90f;
    private const float TOP_Y = 596f;
    // The round buttons keep this far from the window's top edge.
    private const float BUTTON_Y = 562f;
    private const float SCORE_Y = 522f;

    // The discard's label goes above the tallest piece of its slot (the control sits 84 units under the slot's centre,
    // a five-cell piece reaches 83 above it at tray scale), so it never hides the piece it speaks of.
    private const float DISCARD_HINT_Y = 84f + 83f + UiArt.TOOLTIP_HEIGHT * 0.5f + 8f;

    /// <summary>Shown in a slot whose piece could be discarded while the next advertisement loads.</summary>
    public const string ADS_LOADING = "Ad loading...";

    private static readonly Color textGold = Color.FromHex("FFD45A");

    /// <summary>Creates the scene's objects; register it as the builder of "GameScene".</summary>
    public static void Build()
    {
        var tiles = Resources.LoadRequired<SpriteAtlas>(GameArt.BLOCK_TILES_PATH);
        var ui = Resources.LoadRequired<SpriteAtlas>(GameArt.UI_PATH);

        // Created first, so its culture is in force before any score is formatted.
        new SceneObject(nameof(Startup)).AddComponent<Startup>();
        GameSettings.Of(World.Current).ApplyTextSize();   // the player's text size is in force from the first frame
        new SceneObject("EventSystem").AddComponent<InputDispatcher>();
        new SceneObject(nameof(BlockSet)).AddComponent<BlockSet>();
        var context = new SceneObject(nameof(GameContext)).AddComponent<GameContext>();

        var backdrop = GameAssets.BuildBackdrop(-10);

        var canvas = Ui.Canvas("Canvas");
        var gameRoot = Ui.Stretched(canvas.Transform, nameof(GameUI));
        var gameUI = gameRoot.SceneObject.AddComponent<GameUI>();

        BuildTop(gameRoot, gameUI, ui);
        var board = BuildBoard(gameRoot, tiles, ui, context);
        BuildItem(gameRoot, gameUI, ui);
        DailyBadge.Build(gameRoot, GameAssets.Sprite(ui, "Tooltip"));
        BuildTray(gameRoot, gameUI, ui);
        var coach = Coach.Build(gameRoot, gameUI, board, tiles, ui, new Vector2(HINT_PORTRAIT_X, SCORE_Y));
        for (int i = 0; i < Const.PREVIEW_COUNT; i++) gameUI.Previews[i] = BuildPreview(gameRoot, i, tiles, ui);
        BuildArrangement(gameRoot, gameUI, board, backdrop);

        var tooltip = BuildTooltip(gameRoot, ui);
        coach.UseTooltip(tooltip);
        gameUI.Refusal = tooltip.SceneObject.AddComponent<RefusalCue>();
        gameUI.Refusal.Tooltip = tooltip;
        gameUI.Refusal.KeepBelowText = gameUI.RecordText;
        gameUI.Refusal.KeepBelowBox = coach.Button?.RectTransform;
        // A press on the greyed item or hint button is answered as G and H are.
        var itemPress = gameUI.ArrowItem.AddComponent<RefusedPress>();
        itemPress.Button = gameUI.ArrowItem.GetComponent<Button>()!;
        itemPress.Refused = gameUI.RefuseItem;
        if (coach.Button is { } hintButton)
        {
            var hintPress = hintButton.SceneObject.AddComponent<RefusedPress>();
            hintPress.Button = hintButton;
            hintPress.Refused = gameUI.OnClickHint;
        }
        var itemHint = gameUI.ArrowItem.AddComponent<HoverLabel>();
        itemHint.Tooltip = tooltip;
        itemHint.OffsetY = 104f;
        var itemButton = gameUI.ArrowItem.GetComponent<Button>()!;
        itemHint.Text = () => Hints.Gravity(gameUI.ItemType, itemButton.Interactable);
        for (int i = 0; i < Const.PREVIEW_COUNT; i++)
        {
            var discard = gameUI.Previews[i].AdsInfo.Button!.SceneObject.AddComponent<HoverLabel>();
            discard.Tooltip = tooltip;
            discard.OffsetY = DISCARD_HINT_Y;
            discard.Text = () => Hints.Discard(context.RewardedCount);
        }

        // Over the board and the tray: what a clearing earned, and its burst of tiles.
        var feedback = Ui.Stretched(gameRoot, nameof(ClearFeedback));
        var clearFeedback = feedback.SceneObject.AddComponent<ClearFeedback>();
        clearFeedback.Board = board;
        clearFeedback.Layer = feedback;

        var music = new SceneObject("Music");
        gameUI.BgmSFX = music.AddComponent<AudioSource>();
        gameUI.BgmSFX.Clip = Resources.Load<AudioClip>(GameArt.PLAY_MUSIC_PATH);
        gameUI.BgmSFX.Loop = true;
        gameUI.BgmSFX.Volume = 0.6f;
        gameUI.BgmSFX.PlayOnEnable = GameSettings.Of(World.Current).Music;
        gameUI.GameOverSFX = music.AddComponent<AudioSource>();
        gameUI.GameOverSFX.Clip = Resources.Load<AudioClip>(GameArt.GAME_OVER_MUSIC_PATH);
        gameUI.GameOverSFX.Loop = true;
        gameUI.GameOverSFX.Volume = 0.6f;
        gameUI.GameOverSFX.PlayOnEnable = GameSettings.Of(World.Current).Music;
        gameUI.GameOverSFX.Enabled = false;

        new SceneObject(nameof(GameLoop)).AddComponent<GameLoop>();
    }

    // Where the elements go in a wide window (the landscape area, 1520 x 920 around its centre, with the banner's
    // strip along its bottom): the board on the left, and on its right, from the top: best score with the settings,
    // mute and pause buttons, the score, the tray and the gravity item.
    private const float RIGHT_X = 380f;
    private const float LANDSCAPE_TOP_Y = 382f;
    private const float LANDSCAPE_SCORE_Y = 272f;
    private const float HINT_PORTRAIT_X = -268f, HINT_LANDSCAPE_X = 110f, HINT_HALF_WIDTH = 75f;
    private const float GEAR_X = 124f, ROUND_HALF_SIZE = 32f;
    // Kept free between the score and its neighbours.
    private const float SCORE_GAP = 10f;

    private static void BuildArrangement(RectTransform gameRoot, GameUI gameUI, Board board, Canvas backdrop)
    {
        var arrangement = new SceneObject(nameof(ScreenArrangement)).AddComponent<ScreenArrangement>();
        arrangement.GameRoot = gameRoot;
        arrangement.GameUI = gameUI;
        arrangement.BoardGlow = backdrop.Transform.Find("Highlight");
        arrangement.Planet = SceneObject.FindObjectOfType<Planet>()?.Transform.Parent?.SceneObject.GetComponent<BackdropFit>();
        arrangement.ReserveBanner = Platform.Advertising.HasBanner;
        var boardAt = new Vector2(-370f, 45f);
        Place(arrangement, gameRoot, "BestIcon", new Vector2(90f, LANDSCAPE_TOP_Y));
        Place(arrangement, gameRoot, "BestText", new Vector2(250f, LANDSCAPE_TOP_Y));
        Place(arrangement, gameRoot, "MuteButton", new Vector2(602f, LANDSCAPE_TOP_Y));
        Place(arrangement, gameRoot, "SettingsButton", new Vector2(522f, LANDSCAPE_TOP_Y));
        Place(arrangement, gameRoot, "PauseButton", new Vector2(690f, LANDSCAPE_TOP_Y));
        Place(arrangement, gameRoot, "RecordText", new Vector2(RIGHT_X, LANDSCAPE_SCORE_Y));
        Place(arrangement, gameRoot, "HintButton", new Vector2(HINT_LANDSCAPE_X, LANDSCAPE_SCORE_Y));
        // The score's place and its free room in each arrangement: from the hint button to the round buttons (portrait),
        // or to the area's right edge (landscape).
        var fit = gameUI.RecordText.SceneObject.AddComponent<ScoreFit>();
        fit.Label = gameUI.RecordText;
        fit.Arrangement = arrangement;
        fit.Portrait = new ScoreFit.Room(new Vector2(0f, SCORE_Y), HINT_PORTRAIT_X + HINT_HALF_WIDTH + SCORE_GAP,
            GEAR_X - ROUND_HALF_SIZE - SCORE_GAP);
        fit.Landscape = new ScoreFit.Room(new Vector2(RIGHT_X, LANDSCAPE_SCORE_Y), HINT_LANDSCAPE_X + HINT_HALF_WIDTH + SCORE_GAP,
            ScreenArrangement.LandscapeSize.X * 0.5f - 16f);
        Place(arrangement, gameRoot, "BoardBG", boardAt);
        Place(arrangement, gameRoot, nameof(Board), boardAt);
        Place(arrangement, gameRoot, "Slider", new Vector2(RIGHT_X - 62f, -214f));
        Place(arrangement, gameRoot, "ArrowItem", new Vector2(RIGHT_X + 266f, -214f));
        Place(arrangement, gameRoot, "Bottom", new Vector2(RIGHT_X, 36f));
        Place(arrangement, gameRoot, nameof(DailyBadge), DailyBadge.LandscapeAt);
        arrangement.Shaken(board.Transform);
        if (board.BoardBG is not null) arrangement.Shaken(board.BoardBG);
    }

    private static void Place(ScreenArrangement arrangement, RectTransform root, string name, Vector2 landscape) =>
        arrangement.Place((RectTransform)root.FindRequired(name), landscape);

    private static void BuildTop(RectTransform root, GameUI gameUI, SpriteAtlas ui)
    {
        var crown = Ui.Image(root, "BestIcon", new Vector2(-300f, TOP_Y), new Vector2(52f, 52f), GameAssets.Sprite(ui, "IconCrown"), textGold);
        crown.RaycastTarget = false;
        gameUI.BestText = Ui.Label(root, "BestText", new Vector2(-140f, TOP_Y), new Vector2(260f, 56f), "0", 40f, textGold, TextAlignment.Left);
        gameUI.RecordText = Ui.Label(root, "RecordText", new Vector2(0f, SCORE_Y), new Vector2(600f, 100f), "0", 88f, Color.White);

        var pause = Ui.Button(root, "PauseButton", new Vector2(292f, BUTTON_Y), new Vector2(88f, 88f), GameAssets.Sprite(ui, "ButtonRound"));
        var icon = Ui.Image(pause.Transform, "Icon", Vector2.Zero, new Vector2(48f, 48f), GameAssets.Sprite(ui, "IconPause"));
        icon.RaycastTarget = false;
        pause.OnClick.AddListener(gameUI, static g => g.OnClickPause());

        var mute = Ui.Button(root, "MuteButton", new Vector2(204f, BUTTON_Y), new Vector2(64f, 64f), GameAssets.Sprite(ui, "ButtonRound"));
        var speaker = Ui.Image(mute.Transform, "Icon", Vector2.Zero, new Vector2(40f, 40f), GameAssets.Sprite(ui, "IconSound"));
        speaker.RaycastTarget = false;
        var muteButton = mute.SceneObject.AddComponent<MuteButton>();
        muteButton.Icon = speaker;
        muteButton.SoundOn = GameAssets.Sprite(ui, "IconSound");
        muteButton.SoundOff = GameAssets.Sprite(ui, "IconMuted");
        mute.OnClick.AddListener(muteButton, static m => m.OnClickMute());

        var gear = Ui.Button(root, "SettingsButton", new Vector2(GEAR_X, BUTTON_Y), new Vector2(2 * ROUND_HALF_SIZE, 2 * ROUND_HALF_SIZE), GameAssets.Sprite(ui, "ButtonRound"));
        var gearIcon = Ui.Image(gear.Transform, "Icon", Vector2.Zero, new Vector2(40f, 40f), GameAssets.Sprite(ui, "IconGear"));
        gearIcon.RaycastTarget = false;
        gear.OnClick.AddListener(gameUI, static g => g.OnClickSettings());
    }

    internal static Board BuildBoard(RectTransform root, SpriteAtlas tiles, SpriteAtlas ui, GameContext context)
    {
        float bgSize = BOARD_SIZE + 2 * BOARD_MARGIN;
        var boardBG = Ui.Image(root, "BoardBG", BoardCenter, new Vector2(bgSize, bgSize), GameAssets.Sprite(ui, "BoardBackground"));
        boardBG.RaycastTarget = false;

        var boardRt = Ui.Node(root, nameof(Board), BoardCenter, new Vector2(BOARD_SIZE, BOARD_SIZE));
        var board = boardRt.SceneObject.AddComponent<Board>();
        float first = -BOARD_SIZE * 0.5f + Const.BLOCK_WIDTH * 0.5f;
        board.BlockTemplate = BuildCell(boardRt, new Vector2(first, -first), tiles, isPreview: false).SceneObject;
        ContrastGrid.Build(root, boardRt, BOARD_SIZE, Const.MAX_HCOUNT);
        board.BoardBG = boardBG.Transform;
        board.GameContext = context;
        return board;
    }

    // One cell: the block image (with its grayscale effect) on the cell's own object; board cells also get
    // the cover (the announcement of a line a drop would complete) and the glow (the flash of a clearing).
    private static Block BuildCell(Transform parent, Vector2 position, SpriteAtlas tiles, bool isPreview)
    {
        var size = new Vector2(Const.BLOCK_WIDTH, Const.BLOCK_HEIGHT);
        var image = Ui.Image(parent, "Block", position, size, tiles.GetSprite("01"));
        image.RaycastTarget = false;
        var effect = image.SceneObject.AddComponent<GrayscaleEffect>();
        effect.Enabled = false;
        var block = image.SceneObject.AddComponent<Block>();
        block.IsPreview = isPreview;
        block.BlockImage = image;
        block.GrayScaleShader = effect;
        if (isPreview) block.GraySprite = tiles.GetSprite(TileOptions.GRAY_TILE);
        if (!isPreview)
        {
            var cover = Ui.Image(image.Transform, "Cover", Vector2.Zero, size, color: Color.White.WithAlpha(0.85f));
            cover.RaycastTarget = false;
            cover.SceneObject.SetActive(false);
            var glow = Ui.Image(image.Transform, "Glow", Vector2.Zero, size, tiles.GetSprite("Glow"));
            glow.RaycastTarget = false;
            block.CoverImage = cover;
            block.GlowImage = glow;
        }
        else
        {
            // A held piece's cell that keeps it from lying where it is held: drawn over the tile.
            var mark = Ui.Image(image.Transform, "Blocked", Vector2.Zero, size, tiles.GetSprite(TileArt.BLOCKED));
            mark.RaycastTarget = false;
            mark.SceneObject.SetActive(false);
            block.BlockedImage = mark;
        }
        return block;
    }

    // The hover label, above everything else of the game screen.
    private static Tooltip BuildTooltip(RectTransform root, SpriteAtlas ui)
    {
        var layer = Ui.Stretched(root, nameof(Tooltip));
        var tooltip = layer.SceneObject.AddComponent<Tooltip>();
        var panel = Ui.Image(layer, "Panel", Vector2.Zero, new Vector2(UiArt.TOOLTIP_WIDTH, UiArt.TOOLTIP_HEIGHT), GameAssets.Sprite(ui, "Tooltip"));
        panel.RaycastTarget = false;
        tooltip.Panel = panel.RectTransform;
        tooltip.MinSize = new Vector2(UiArt.TOOLTIP_WIDTH, UiArt.TOOLTIP_HEIGHT);
        tooltip.Text = Ui.Label(panel.Transform, "Text", Vector2.Zero, tooltip.MinSize - new Vector2(2f * Tooltip.PAD_X, 2f * Tooltip.PAD_Y), "", tooltip.FontSize, Color.White);
        panel.SceneObject.SetActive(false);
        return tooltip;
    }

    private static void BuildItem(RectTransform root, GameUI gameUI, SpriteAtlas ui)
    {
        gameUI.Slider = Ui.Slider(root, "Slider", new Vector2(-62f, ITEM_Y), new Vector2(470f, 30f), Color.White, Color.White,
            GameAssets.Sprite(ui, "SliderBackground"), GameAssets.Sprite(ui, "SliderFill"));

        var item = Ui.Button(root, "ArrowItem", new Vector2(266f, ITEM_Y), new Vector2(96f, 96f), GameAssets.Sprite(ui, "ButtonRoundOrange"));
        item.SceneObject.AddComponent<GrayscaleEffect>();
        var arrow = Ui.Image(item.Transform, "Arrow", Vector2.Zero, new Vector2(60f, 60f), GameAssets.Sprite(ui, "IconArrow"));
        arrow.RaycastTarget = false;
        arrow.SceneObject.AddComponent<GrayscaleEffect>();
        item.OnClick.AddListener(gameUI, static g => g.OnClickItem());
        gameUI.ArrowItem = item.SceneObject;
        gameUI.ArrowImage = arrow.Transform;
    }

    private static void BuildTray(RectTransform root, GameUI gameUI, SpriteAtlas ui)
    {
        var bottom = Ui.Node(root, "Bottom", new Vector2(0f, TRAY_Y), new Vector2(700f, TRAY_HEIGHT));
        var tray = Ui.Image(bottom, "Tray", Vector2.Zero, new Vector2(700f, TRAY_HEIGHT), GameAssets.Sprite(ui, "TrayBackground"));
        tray.RaycastTarget = false;
        for (int i = 0; i < Const.PREVIEW_COUNT; i++)
            Ui.Node(bottom, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(SLOT_SPACING * (i - 1), 0f), new Vector2(10f, 10f));
        gameUI.Bottom = bottom;
    }

    internal static Preview BuildPreview(RectTransform gameRoot, int index, SpriteAtlas tiles, SpriteAtlas ui)
    {
        // The preview's own image is its invisible hit area in the tray; the controller moves it onto its marker.
        var hit = Ui.Image(gameRoot, "Preview" + (index + 1), new Vector2(SLOT_SPACING * (index - 1), TRAY_Y), new Vector2(220f, TRAY_HEIGHT), color: Color.Clear);
        var preview = hit.SceneObject.AddComponent<Preview>();
        preview.GameUIRT = gameRoot;
        preview.ThisRT = hit.RectTransform;
        var offset = Ui.Node(hit.Transform, "Offset", Vector2.Zero, new Vector2(100f, 100f));
        offset.LocalScale = new Vector3(0.4f);
        var cells = Ui.Node(offset, "Root", Vector2.Zero, new Vector2(100f, 100f));
        preview.Offset = offset;
        preview.Root = cells;
        preview.BlockTemplate = BuildCell(cells, new Vector2(Const.BLOCK_WIDTH * 0.5f, -Const.BLOCK_HEIGHT * 0.5f), tiles, isPreview: true).SceneObject;
        // Hidden from the start: the scene is drawn once before the preview makes its cells from the template
        // (and it would show as a grey square in every slot); the cells are shown one by one as pieces need them.
        preview.BlockTemplate.SetActive(false);
        preview.Cursor = Ui.Node(hit.Transform, "Cursor", Vector2.Zero, new Vector2(8f, 8f));
        preview.BlockTilesAtlas = tiles;

        // Shown when a rewarded advertisement is ready (GO) and this slot may discard its piece (Root).
        var ads = Ui.Node(hit.Transform, "Ads", new Vector2(0f, -84f), new Vector2(132f, 52f));
        var adsRoot = Ui.Node(ads, "Root", Vector2.Zero, new Vector2(132f, 52f));
        var button = Ui.Button(adsRoot, "Button", Vector2.Zero, new Vector2(132f, 52f), GameAssets.Sprite(ui, "ButtonOrange"));
        var icon = Ui.Image(button.Transform, "Icon", new Vector2(-36f, 0f), new Vector2(40f, 40f), GameAssets.Sprite(ui, "IconAds"));
        icon.RaycastTarget = false;
        var count = Ui.Label(button.Transform, "Count", new Vector2(18f, 0f), new Vector2(80f, 48f), "0/3", 30f);
        var loading = Ui.Label(hit.Transform, "AdsLoading", new Vector2(0f, -84f), new Vector2(200f, 40f), ADS_LOADING, 24f, Color.FromHex("C8CCE0"));
        loading.SceneObject.SetActive(false);
        preview.AdsInfo = new Preview._AdsInfo
        {
            GO = ads.SceneObject, Root = adsRoot.SceneObject, Button = button, Count = count, Loading = loading.SceneObject,
        };
        return preview;
    }
}
