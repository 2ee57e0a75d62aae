/*
 * Opens each popup in a real game and measures its words as drawn, then does the same for the
 * buttons of the game screen. The theory data pairs the popup names with the text sizes, Open
 * brings the named popup up the way the game does or through the popup manager, and the test walks
 * the labels below it. The text size is set before the first deal, so that the screen and the
 * popups are laid out with it. Width is always compared with the button's own width less its
 * padding.
 */
using BlockPuzzle.Autoplay;
using BlockPuzzle.Bot;
using BlockPuzzle.Replays;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

/// <summary>
/// One text case across the popups and the buttons: titles and button captions in capitals, as the game's own
/// "SCORE: " is (sentences in them keep theirs), and each caption within its button, clear of its rounded ends, at every
/// text size.
/// </summary>
public sealed class TextCaseTests
{
    /// <summary>
    /// Each name is a case in Open, save "GameOver", which is handled by the default branch; a
    /// misspelt name would end up there too.
    /// </summary>
    private static readonly string[] popups = ["Pause", "Settings", "Accessibility", "Leaderboard", "HowToPlay", "Question", "Daily", "GameOver", "NewBest"];

    /// <summary>
    /// Every popup with every size the settings offer, so a size added to TextSizes is covered
    /// without a change here.
    /// </summary>
    public static TheoryData<string, int> Popups()
    {
        var data = new TheoryData<string, int>();
        foreach (string popup in popups)
            foreach (int size in BlockPuzzle.Session.GameSettings.TextSizes)
                data.Add(popup, size);
        return data;
    }

    /// <summary>
    /// Brings the game to the named popup, waits for it to settle and returns it. The two game-over
    /// cases have to finish a game first.
    /// </summary>
    private static BasePopup Open(GameSceneFixture game, string which)
    {
        switch (which)
        {
            case "Pause": game.UI.OnClickPause(); break;
            case "Settings": game.UI.OnClickSettings(); break;
            case "Accessibility": PopupManager.Instance.Open<AccessibilityPopup>(); break;
            case "Leaderboard": PopupManager.Instance.Open<LeaderboardPopup>(); break;
            case "HowToPlay": PopupManager.Instance.Open<HowToPlayPopup>(); break;
            case "Daily": PopupManager.Instance.Open<DailyPopup>(); break;
            // The cast gives the lambda a delegate type, and the callback does nothing because the
            // question is never answered here.
            case "Question": PopupManager.Instance.Open<MsgPopup>(PausePopup.CONFIRM_END + "1,234", (Action<bool>)(_ => { })); break;
            case "NewBest":
                // A game that beat the best: NEW BEST! under the title.
                global::Core.Vars.Set(GameUI.BEST_RECORD, 500);
                // 1309 is above the stored best of 500, which is what makes the game over a new
                // best.
                game.UI.OnAddScore(1309);
                game.FillBoard(Enumerable.Repeat("XXXXXXXX", 8).ToArray());
                game.Step();
                game.UI.CheckRemovable(false);
                Assert.True(game.Host.RunUntil(() => SceneObject.FindObjectOfType<GameOverView>() is { IsNewBest: true }, 2_000), "no new best");
                break;
            default:
                // The game-over popup of a window that shows replays: PLAY AGAIN beside WATCH REPLAY.
                ReplayViewer.Of(game.World).IsHosted = true;
                var bot = new PlayerBot(game.World, new HeuristicStrategy(), BotOptions.Headless);
                // A bot plays a whole game, acting before each frame. The limit of 200,000 frames
                // keeps a game that never ends from hanging the test.
                for (int i = 0; i < 200_000 && !game.Context.IsGameOver; i++)
                {
                    bot.BeforeFrame();
                    game.Host.Step();
                }
                // The bot lets go before the popup is awaited, so it plays no part in what
                // follows.
                bot.HandOver();
                Assert.True(game.Host.RunUntil(() => game.UI.WatchReplayButton is not null, 2_000), "no game-over popup");
                break;
        }
        game.StepSeconds(0.5f);
        var open = new List<BasePopup>();
        SceneObject.Find(PopupManager.LAYER_NAME)!.GetComponentsInChildren(open);
        // Several popups may lie in the layer, but exactly one of them must be the top one; none
        // or two fail here.
        return Assert.Single(open, PopupManager.Instance.IsTopPopup);
    }

    [Theory]
    [MemberData(nameof(Popups))]
    public void TitlesAndButtonCaptionsAreInCapitalsAndInsideTheirButtons(string which, int textSize)
    {
        using var game = new GameSceneFixture();
        BlockPuzzle.Session.GameSettings.Of(game.World).TextSize = textSize;
        game.StepToFirstDeal();
        var popup = Open(game, which);
        var labels = new List<Label>();
        popup.SceneObject.GetComponentsInChildren(labels);
        int checkedCaptions = 0;
        foreach (var label in labels)
        {
            // Hidden and empty labels draw nothing, so they have no case or width to check.
            if (!label.SceneObject.ActiveInHierarchy || label.Text.Length == 0) continue;
            bool title = label.SceneObject.Name is "Title" or "NewBest";
            // Only a label directly below a button counts as its caption; the lookup goes no
            // further up.
            var button = label.Transform.Parent?.SceneObject.GetComponent<Button>();
            // A text field's words are the player's (a server's address), not a caption.
            if (button?.SceneObject.GetComponent<TextField>() is not null) continue;
            // Any other text is a sentence or a value and may keep its small letters.
            if (!title && button is null) continue;
            Assert.True(label.Text == label.Text.ToUpperInvariant(), $"'{label.Text}' in {which} is not in capitals");
            // A title has no button to fit into, so its check ends with the capitals.
            if (button is null) continue;
            checkedCaptions++;
            // Padding is taken off both ends: a button 300 wide with a pad of 20 would leave 260
            // for the words. The 0.01 below allows for float rounding.
            float room = button.SceneObject.RectTransform.SizeDelta.X - 2f * FrameworkResources.CAPTION_PAD;
            Assert.True(Label.TextSize(label.DrawnText, label.DrawnFontSize).Width <= room + 0.01f,
                $"'{label.Text}' at {label.DrawnFontSize:F1} runs past its button in {which} at {textSize} %");
        }
        // Without this a popup whose labels were all skipped would pass with nothing checked.
        Assert.True(checkedCaptions > 0, $"no button caption in {which}");
    }

    [Theory]
    [InlineData(100)]
    [InlineData(125)]
    [InlineData(150)]
    public void TheGameOverPairIsDrawnInOneSize(int textSize)
    {
        using var game = new GameSceneFixture();
        BlockPuzzle.Session.GameSettings.Of(game.World).TextSize = textSize;
        game.StepToFirstDeal();
        var popup = Open(game, "GameOver");
        var play = ((MsgPopup)popup).CloseButton!.GetComponentInChildren<Label>()!;
        var replay = game.UI.WatchReplayButton!.GetComponentInChildren<Label>()!;
        // Confirms that these are the two captions meant before their sizes are compared.
        Assert.Equal((GameOverView.PLAY_AGAIN, GameUI.WATCH_REPLAY), (play.Text, replay.Text));
        // Both words may shrink to fit, but they must shrink alike, to within two decimals.
        Assert.Equal(replay.DrawnFontSize, play.DrawnFontSize, 2);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(125)]
    [InlineData(150)]
    public void TheGameScreensButtonCaptionsKeepClearOfTheirEnds(int textSize)
    {
        using var game = new GameSceneFixture();
        BlockPuzzle.Session.GameSettings.Of(game.World).TextSize = textSize;
        game.StepToFirstDeal();
        var buttons = new List<Button>();
        SceneObject.FindObjectOfType<ScreenArrangement>()!.GameRoot.SceneObject.GetComponentsInChildren(buttons);
        int checkedCaptions = 0;
        foreach (var button in buttons)
        {
            // Skips hidden buttons, buttons with no "Text" child and those whose text is empty,
            // such as ones that show only an icon.
            if (!button.SceneObject.ActiveInHierarchy || button.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is not { Text.Length: > 0 } label) continue;
            checkedCaptions++;
            float room = button.SceneObject.RectTransform.SizeDelta.X - 2f * FrameworkResources.CAPTION_PAD;
            Assert.True(Label.TextSize(label.DrawnText, label.DrawnFontSize).Width <= room + 0.01f,
                $"'{label.Text}' at {label.DrawnFontSize:F1} runs into its button's ends at {textSize} %");
        }
        Assert.True(checkedCaptions > 0, "no button caption on the game screen");
    }
}
