using System.Numerics;
using BlockPuzzle.Art;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// Registers the framework's layouts with a world's resources: the popup layer "Prefabs/Popup/Popup" and the
/// popups "Prefabs/Popup/PausePopup" and "Prefabs/Popup/MsgPopup", laid out in the 720 x 1280 reference with
/// plain-colour panels and buttons. Call once per world, before the first popup opens.
/// </summary>
public static class FrameworkResources
{
    private static readonly Color dimColor = new(0f, 0f, 0f, 0.6f);
    private static readonly Color panelColor = Color.FromHex("1E2A44");
    private static readonly Color panelEdgeColor = Color.FromHex("3A4E7A");
    private static readonly Color titleColor = Color.FromHex("FFD45A");
    private static readonly Color restartColor = Color.FromHex("E0574A");
    private static readonly Color resumeColor = Color.FromHex("45A857");
    private static readonly Color moreGamesColor = Color.FromHex("3F7FD9");
    private static readonly Color neutralColor = Color.FromHex("5B6B8C");

    private const float CAPTION_SIZE = 44f;

    /// <summary>Registers (or replaces) the three popup layouts in the resources of <paramref name="world"/>.</summary>
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Register(world.Resources);
    }

    /// <summary>Registers (or replaces) the three popup layouts in <paramref name="resources"/>.</summary>
    public static void Register(ResourceRegistry resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.RegisterLayout(PopupManager.LAYER_LAYOUT, BuildPopupLayer);
        resources.RegisterLayout(PopupManager.LAYOUT_FOLDER + nameof(PausePopup), BuildPausePopup);
        resources.RegisterLayout(PopupManager.LAYOUT_FOLDER + nameof(MsgPopup), BuildMsgPopup);
        resources.RegisterLayout(PopupManager.LAYOUT_FOLDER + nameof(DailyPopup), DailyPopup.BuildLayout);
        SettingsLayouts.Register(resources);
    }

    private static SceneObject BuildPopupLayer()
    {
        Canvas canvas = Ui.Canvas(PopupManager.LAYER_NAME, SortingLayers.Popup);
        canvas.PlaneDistance = 1000f;
        RectTransform root = Ui.Stretched(canvas.Transform, "Root");
        // Catches every press under the top popup, so nothing reaches the game while a popup is open.
        Image dimmed = Ui.Image(root, "Dimmed", Vector2.Zero, PopupManager.COVER_SIZE, color: dimColor);
        dimmed.SceneObject.SetActive(false);
        // Invisible, over everything of the layer: catches every press while a popup animates.
        Image blocked = Ui.Image(canvas.Transform, "Blocked", Vector2.Zero, PopupManager.COVER_SIZE, color: Color.Clear);
        blocked.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }

    private static SceneObject BuildPausePopup()
    {
        SceneObject o = SceneObject.CreateUI(nameof(PausePopup), null);
        o.RectTransform.SizeDelta = PopupManager.COVER_SIZE;
        PausePopup popup = o.AddComponent<PausePopup>();
        RectTransform root = Panel(o.Transform, new Vector2(600f, 980f));
        Ui.Label(root, "Title", new Vector2(0f, 410f), new Vector2(540f, 90f), "PAUSED", 64f, titleColor);
        popup.StatsText = Ui.Label(root, "StatsText", new Vector2(0f, 275f), new Vector2(540f, 150f), "", 28f, Color.White);

        popup.RestartButton = SkinnedButton(root, "RestartButton", new Vector2(0f, 130f), new Vector2(420f, 100f),
            "ButtonRed", restartColor, "RESTART", CAPTION_SIZE);
        popup.RestartButton.OnClick.AddListener(popup, static p => p.OnClickRestart());

        popup.ResumeButton = SkinnedButton(root, "ResumeButton", new Vector2(0f, 10f), new Vector2(420f, 100f),
            "ButtonGreen", resumeColor, "RESUME", CAPTION_SIZE);
        popup.ResumeButton.OnClick.AddListener(popup, static p => p.OnClickResume());

        popup.SettingsButton = SkinnedButton(root, "SettingsButton", new Vector2(0f, -110f), new Vector2(420f, 90f),
            "ButtonOrange", neutralColor, "SETTINGS", 38f);
        popup.SettingsButton.OnClick.AddListener(popup, static p => p.OnClickSettings());

        Button moreGamesButton = SkinnedButton(root, "MoreGamesButton", new Vector2(0f, -230f), new Vector2(420f, 90f),
            "ButtonBlue", moreGamesColor, "MORE GAMES", 38f);
        MoreGames moreGames = moreGamesButton.SceneObject.AddComponent<MoreGames>();
        moreGames.ResultText = Ui.Label(root, "MoreGamesResult", new Vector2(0f, -320f), new Vector2(560f, 60f), "", 24f, Color.White);
        moreGamesButton.OnClick.AddListener(moreGames, static m => m.OnClickMoreGames());

        // The daily popup (the last 30 days, today's game); its caption carries the streak and today's counted score.
        Button daily = SkinnedButton(root, "DailyButton", new Vector2(0f, -390f), new Vector2(520f, 70f),
            "ButtonBlue", moreGamesColor, "DAILY", 28f);
        daily.OnClick.AddListener(popup, static p => p.OnClickDailyDays());
        popup.DailyText = daily.SceneObject.GetComponentInChildren<Label>(true);

        popup.Root = root;
        return o;
    }

    private static SceneObject BuildMsgPopup()
    {
        SceneObject o = SceneObject.CreateUI(nameof(MsgPopup), null);
        o.RectTransform.SizeDelta = PopupManager.COVER_SIZE;
        MsgPopup popup = o.AddComponent<MsgPopup>();
        RectTransform root = Panel(o.Transform, new Vector2(600f, 520f));
        popup.MsgText = Ui.Label(root, "MsgText", new Vector2(0f, 70f), new Vector2(540f, 240f), "", 56f, titleColor);
        popup.MsgText.Wrap = true;   // a larger text size sets the message again in lines that fit

        Button close = SkinnedButton(root, "CloseButton", new Vector2(0f, -160f), new Vector2(360f, 100f),
            "ButtonBlue", neutralColor, "CLOSE", CAPTION_SIZE);
        close.OnClick.AddListener<BasePopup>(popup, static p => p.Close());
        popup.CloseButton = close.SceneObject;

        Button ok = SkinnedButton(root, "OkButton", new Vector2(-140f, -160f), new Vector2(240f, 100f),
            "ButtonGreen", resumeColor, "OK", CAPTION_SIZE);
        ok.OnClick.AddListener(popup, static p => p.OnClickOk());
        popup.OkButton = ok.SceneObject;

        Button no = SkinnedButton(root, "NoButton", new Vector2(140f, -160f), new Vector2(240f, 100f),
            "ButtonRed", restartColor, "NO", CAPTION_SIZE);
        no.OnClick.AddListener(popup, static p => p.OnClickNo());
        popup.NoButton = no.SceneObject;

        popup.Root = root;
        return o;
    }

    // The popup's "Root": a bordered panel that catches presses on its background.
    internal static RectTransform Panel(Transform popup, Vector2 size)
    {
        RectTransform root = Ui.Node(popup, "Root", Vector2.Zero, size);
        if (Skin("Panel") is { } panel)
        {
            // The painted panel carries its own rim.
            Ui.Image(root, "Panel", Vector2.Zero, size + new Vector2(12f, 12f), panel);
            return root;
        }
        Ui.Image(root, "Edge", Vector2.Zero, size + new Vector2(12f, 12f), color: panelEdgeColor);
        Ui.Image(root, "Panel", Vector2.Zero, size, color: panelColor);
        return root;
    }

    // A button with the skin's sprite of that name, or a plain one in the fallback colour.
    internal static Button SkinnedButton(Transform parent, string name, Vector2 position, Vector2 size, string sprite, Color fallback,
        string caption, float fontSize)
    {
        Sprite? skin = Skin(sprite);
        var button = Ui.Button(parent, name, position, size, skin, skin is null ? fallback : Color.White, caption, fontSize);
        if (button.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is { } label) FitCaption(label, size.X, fontSize);
        return button;
    }

    /// <summary>Units kept free between a button's caption and its rounded ends.</summary>
    public const float CAPTION_PAD = 14f;

    /// <summary>
    /// Sets <paramref name="caption"/> at <paramref name="fullSize"/>, or smaller where its widest line would run past a
    /// button <paramref name="width"/> units wide. A larger text size grows the words only as far as the button's rounded
    /// ends.
    /// </summary>
    public static void FitCaption(Label caption, float width, float fullSize)
    {
        ArgumentNullException.ThrowIfNull(caption);
        float wide = Label.TextSize(caption.Text, fullSize).Width, room = width - 2f * CAPTION_PAD;
        caption.FontSize = wide > room && room > 0f ? fullSize * room / wide : fullSize;
        caption.FitInset = room > 0f ? CAPTION_PAD : 0f;
    }

    /// <summary>
    /// Sets fitted captions in one size at every text size: the smallest of their sizes, and under a larger text size no
    /// larger than the one with the least room may grow (the others keep out of more of their buttons' ends).
    /// </summary>
    public static void ShareCaptionSize(params Label[] captions)
    {
        ArgumentNullException.ThrowIfNull(captions);
        if (captions.Length == 0) return;
        float size = float.MaxValue, grow = float.MaxValue;
        foreach (var caption in captions)
        {
            size = MathF.Min(size, caption.FontSize);
            float wide = Label.TextSize(caption.Text, 1f).Width;
            if (wide > 0f) grow = MathF.Min(grow, (caption.RectTransform.Rect.Width - 2f * caption.FitInset) / wide);
        }
        foreach (var caption in captions)
        {
            caption.FontSize = size;
            float wide = Label.TextSize(caption.Text, 1f).Width;
            if (wide > 0f && grow < float.MaxValue)
                caption.FitInset = MathF.Max(caption.FitInset, (caption.RectTransform.Rect.Width - grow * wide) * 0.5f);
        }
    }

    /// <summary>Puts <paramref name="text"/> on <paramref name="button"/>'s caption, fitted to the button (a toggle's words change).</summary>
    public static void SetCaption(Button? button, string text, float fullSize)
    {
        if (button?.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is not { } label) return;
        label.Text = text;
        FitCaption(label, button.SceneObject.RectTransform.SizeDelta.X, fullSize);
    }

    // The interface atlas's "Panel" and button sprites skin the popups when the atlas is registered; layouts
    // are built when a popup first opens, so it is registered before that.
    private static Sprite? Skin(string name) => Resources.Load<SpriteAtlas>(GameArt.UI_PATH)?.GetSprite(name);
}
