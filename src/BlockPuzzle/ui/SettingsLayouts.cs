/*
 * Builds the object trees of four popups in code: settings, accessibility, daily leaderboard and
 * "How to play". Register hands one builder for each popup to the resource registry under a path
 * ending in the popup's class name. Each builder makes a cover-sized object, adds the popup
 * component, puts a panel in it, fills the panel with labels and buttons, stores the ones the
 * popup needs in its fields, and returns the cover object. Clicks are only forwarded to the
 * popup's own methods, so no setting is read or changed here. Positions count from the panel's
 * centre with y upwards, and the boxes are spaced by hand, so a changed size means checking its
 * neighbours.
 */
using System.Numerics;
using Engine;

namespace BlockPuzzle;

/// <summary>The layouts of the settings popup and of "How to play", in the style of the framework's popups.</summary>
internal static class SettingsLayouts
{
    private static readonly Color titleColor = Color.FromHex("FFD45A");
    private static readonly Color toggleColor = Color.FromHex("3F7FD9");
    private static readonly Color closeColor = Color.FromHex("5B6B8C");
    private static readonly Color goColor = Color.FromHex("45A857");
    /// <summary>
    /// Shared by the toggle rows of three popups, and the base for the half-width buttons and the
    /// leaderboard's text fields. The settings rows are set 86 apart, so a height above 86 makes
    /// them overlap.
    /// </summary>
    private static readonly Vector2 rowSize = new(500f, 84f);

    /// <summary>The type size of the settings' toggle rows (a row's words are set smaller where they would not fit).</summary>
    public const float ROW_CAPTION_SIZE = 30f;

    /// <summary>
    /// The paths come from nameof, so renaming a popup class also changes the path its layout is
    /// registered under. The builders are passed as delegates; nothing is built by this method
    /// itself.
    /// </summary>
    public static void Register(ResourceRegistry resources)
    {
        resources.RegisterLayout(PopupManager.LAYOUT_FOLDER + nameof(SettingsPopup), BuildSettingsPopup);
        resources.RegisterLayout(PopupManager.LAYOUT_FOLDER + nameof(HowToPlayPopup), BuildHowToPlayPopup);
        resources.RegisterLayout(PopupManager.LAYOUT_FOLDER + nameof(AccessibilityPopup), BuildAccessibilityPopup);
        resources.RegisterLayout(PopupManager.LAYOUT_FOLDER + nameof(LeaderboardPopup), BuildLeaderboardPopup);
    }

    private static SceneObject BuildSettingsPopup()
    {
        SceneObject o = SceneObject.CreateUI(nameof(SettingsPopup), null);
        o.RectTransform.SizeDelta = PopupManager.COVER_SIZE;
        // Added before the panel because the listeners below take the popup as their target. The
        // button fields and Root are still unset while AddComponent runs, so code that runs at
        // that moment cannot count on them.
        var popup = o.AddComponent<SettingsPopup>();
        RectTransform root = FrameworkResources.Panel(o.Transform, new Vector2(600f, 1000f));
        Ui.Label(root, "Title", new Vector2(0f, 420f), new Vector2(540f, 90f), "SETTINGS", 60f, titleColor);

        // Centre of the next row. Row captures this variable and lowers it at each call, so the
        // order of the calls below is the order on screen: 320, 234, 148 and so on to -196 for the
        // seventh.
        float y = 320f;
        Button Row(string name, Action<SettingsPopup> onClick)
        {
            var b = FrameworkResources.SkinnedButton(root, name, new Vector2(0f, y), rowSize, "ButtonBlue", toggleColor, "", ROW_CAPTION_SIZE);
            // The popup travels as the listener's argument, which lets the callers pass static
            // lambdas that capture nothing.
            b.OnClick.AddListener(popup, onClick);
            // Seven rows of 84 between the title and "How to play".
            y -= 86f;
            return b;
        }
        // These rows are made with an empty caption, so their words have to be set on the buttons
        // stored here, outside this builder.
        popup.SoundButton = Row("SoundButton", static p => p.OnClickSound());
        popup.MusicButton = Row("MusicButton", static p => p.OnClickMusic());
        popup.ResumeButton = Row("ResumeButton", static p => p.OnClickResume());
        popup.SymbolsButton = Row("SymbolsButton", static p => p.OnClickSymbols());
        popup.LiftButton = Row("LiftButton", static p => p.OnClickLift());
        popup.PracticeButton = Row("PracticeButton", static p => p.OnClickPractice());
        popup.LeaderboardButton = Row("LeaderboardButton", static p => p.OnClickLeaderboard());
        // "How to play" and "Accessibility" share the last row.
        var halfRow = new Vector2((rowSize.X - 10f) * 0.5f, rowSize.Y);
        // After seven rows y is -282, which puts this pair at -294, its lower edge at -336. The
        // close button begins at -362, so an eighth full row does not fit without moving
        // something. Each half is 245 wide and centred 127.5 from the middle, so the pair spans
        // the same 500 as a full row with a gap of 10.
        popup.HowToPlayButton = FrameworkResources.SkinnedButton(root, "HowToPlayButton", new Vector2(-(halfRow.X + 10f) * 0.5f, y - 12f), halfRow,
            "ButtonOrange", goColor, "HOW TO PLAY", 28f);
        popup.AccessibilityButton = FrameworkResources.SkinnedButton(root, "AccessibilityButton", new Vector2((halfRow.X + 10f) * 0.5f, y - 12f), halfRow,
            "ButtonOrange", goColor, "ACCESSIBILITY", 28f);
        popup.AccessibilityButton.OnClick.AddListener(popup, static p => p.OnClickAccessibility());
        popup.HowToPlayButton.OnClick.AddListener(popup, static p => p.OnClickHowToPlay());
        popup.CloseButton = FrameworkResources.SkinnedButton(root, "CloseButton", new Vector2(0f, -410f), new Vector2(360f, 96f),
            "ButtonGreen", closeColor, "CLOSE", 40f);
        popup.CloseButton.OnClick.AddListener<BasePopup>(popup, static p => p.Close());
        popup.Root = root;
        return o;
    }

    private static SceneObject BuildAccessibilityPopup()
    {
        SceneObject o = SceneObject.CreateUI(nameof(AccessibilityPopup), null);
        o.RectTransform.SizeDelta = PopupManager.COVER_SIZE;
        var popup = o.AddComponent<AccessibilityPopup>();
        // The three rows sit 96 apart (125, 29, -67), leaving 12 between them. The last one ends
        // at -109 and the close button starts at -177, so one more row at this spacing needs a
        // taller panel and a lower close button.
        RectTransform root = FrameworkResources.Panel(o.Transform, new Vector2(600f, 650f));
        Ui.Label(root, "Title", new Vector2(0f, 245f), new Vector2(540f, 90f), "ACCESSIBILITY", 56f, titleColor);
        popup.MotionButton = FrameworkResources.SkinnedButton(root, "MotionButton", new Vector2(0f, 125f), rowSize, "ButtonBlue", toggleColor, "", ROW_CAPTION_SIZE);
        popup.MotionButton.OnClick.AddListener(popup, static p => p.OnClickMotion());
        popup.ContrastButton = FrameworkResources.SkinnedButton(root, "ContrastButton", new Vector2(0f, 29f), rowSize, "ButtonBlue", toggleColor, "", ROW_CAPTION_SIZE);
        popup.ContrastButton.OnClick.AddListener(popup, static p => p.OnClickContrast());
        popup.TextSizeButton = FrameworkResources.SkinnedButton(root, "TextSizeButton", new Vector2(0f, -67f), rowSize, "ButtonBlue", toggleColor, "", ROW_CAPTION_SIZE);
        popup.TextSizeButton.OnClick.AddListener(popup, static p => p.OnClickTextSize());
        popup.CloseButton = FrameworkResources.SkinnedButton(root, "CloseButton", new Vector2(0f, -225f), new Vector2(360f, 96f),
            "ButtonGreen", closeColor, "CLOSE", 40f);
        popup.CloseButton.OnClick.AddListener<BasePopup>(popup, static p => p.Close());
        popup.Root = root;
        return o;
    }

    private static readonly Color fieldColor = Color.FromHex("101828");
    /// <summary>
    /// The page number in "How to play" uses the same colour, written out there as its own value,
    /// so a change here does not reach it.
    /// </summary>
    private static readonly Color captionColor = Color.FromHex("A0A8D0");

    private static SceneObject BuildLeaderboardPopup()
    {
        SceneObject o = SceneObject.CreateUI(nameof(LeaderboardPopup), null);
        o.RectTransform.SizeDelta = PopupManager.COVER_SIZE;
        var popup = o.AddComponent<LeaderboardPopup>();
        RectTransform root = FrameworkResources.Panel(o.Transform, new Vector2(600f, 760f));
        Ui.Label(root, "Title", new Vector2(0f, 310f), new Vector2(560f, 80f), "DAILY LEADERBOARD", 44f, titleColor);
        popup.LeaderboardButton = FrameworkResources.SkinnedButton(root, "LeaderboardButton", new Vector2(0f, 215f), rowSize, "ButtonBlue", toggleColor, "", ROW_CAPTION_SIZE);
        popup.LeaderboardButton.OnClick.AddListener(popup, static p => p.OnClickLeaderboard());
        // 520 wide, which leaves 40 of the 600 panel on each side. The captions take the same
        // width and left alignment, so they start at the field's left edge.
        var fieldSize = new Vector2(rowSize.X + 20f, 70f);
        Ui.Label(root, "AddressCaption", new Vector2(0f, 140f), new Vector2(fieldSize.X, 40f), "SERVER", 24f, captionColor, TextAlignment.Left);
        // The length limit comes from the address class, so the field and that class share one
        // number. VisibleLength is set separately and does not follow it.
        popup.AddressField = Ui.TextField(root, "AddressField", new Vector2(0f, 92f), fieldSize, color: fieldColor, fontSize: 24f,
            maxLength: Online.LeaderboardAddress.MAX_LENGTH, placeholder: "https://...");
        popup.AddressField.VisibleLength = 34;
        Ui.Label(root, "NameCaption", new Vector2(0f, 25f), new Vector2(fieldSize.X, 40f), "NAME", 24f, captionColor, TextAlignment.Left);
        popup.NameField = Ui.TextField(root, "NameField", new Vector2(0f, -23f), fieldSize, color: fieldColor, fontSize: 28f,
            maxLength: Online.PlayerNames.MAX_LENGTH, placeholder: "your name");
        // Starts empty; 90 high at type size 22, it leaves room for a message of more than one
        // line between the name field and the close button.
        popup.StatusText = Ui.Label(root, "Status", new Vector2(0f, -128f), new Vector2(560f, 90f), "", 22f, Color.White);
        popup.CloseButton = FrameworkResources.SkinnedButton(root, "CloseButton", new Vector2(0f, -290f), new Vector2(360f, 96f),
            "ButtonGreen", closeColor, "CLOSE", 40f);
        popup.CloseButton.OnClick.AddListener<BasePopup>(popup, static p => p.Close());
        popup.Root = root;
        return o;
    }

    private static SceneObject BuildHowToPlayPopup()
    {
        SceneObject o = SceneObject.CreateUI(nameof(HowToPlayPopup), null);
        o.RectTransform.SizeDelta = PopupManager.COVER_SIZE;
        var popup = o.AddComponent<HowToPlayPopup>();
        RectTransform root = FrameworkResources.Panel(o.Transform, new Vector2(640f, 760f));
        // Title, body and page number are all created empty: one set of labels serves each card,
        // and the popup has to fill them.
        popup.TitleText = Ui.Label(root, "Title", new Vector2(0f, 300f), new Vector2(580f, 80f), "", 48f, titleColor);
        // 620 wide in a panel of 640, so only 10 is left on each side; a wider body needs a wider
        // panel.
        popup.BodyText = Ui.Label(root, "Body", new Vector2(0f, 40f), new Vector2(620f, 380f), "", 28f, Color.White);
        popup.BodyText.Wrap = true;   // a larger text size sets the card's sentences again in lines that fit
        popup.PageText = Ui.Label(root, "Page", new Vector2(0f, -200f), new Vector2(200f, 40f), "", 26f, Color.FromHex("A0A8D0"));
        // This popup gets no close button from its layout; skip and next are its only buttons, 240
        // wide each with 60 between them.
        popup.SkipButton = FrameworkResources.SkinnedButton(root, "SkipButton", new Vector2(-150f, -300f), new Vector2(240f, 96f),
            "ButtonBlue", closeColor, "SKIP", 38f);
        popup.SkipButton.OnClick.AddListener(popup, static p => p.OnClickSkip());
        popup.NextButton = FrameworkResources.SkinnedButton(root, "NextButton", new Vector2(150f, -300f), new Vector2(240f, 96f),
            "ButtonGreen", goColor, "NEXT", 38f);
        popup.NextButton.OnClick.AddListener(popup, static p => p.OnClickNext());
        // Root is the inner panel, while the object returned is the cover around it.
        popup.Root = root;
        return o;
    }
}
