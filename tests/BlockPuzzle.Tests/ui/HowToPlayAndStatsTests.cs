using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class HowToPlayAndStatsTests
{
    private static GameSceneFixture FirstRun(MemoryPreferences? prefs = null) =>
        new(prepare: h =>
        {
            if (prefs is not null) h.Services.Preferences = prefs;
            GameSettings.Of(h.World).OfferHowToPlay = true;
        });

    [Fact]
    public void AFirstRunShowsThreeCardsThenNeverAgain()
    {
        var prefs = new MemoryPreferences();
        using (var game = FirstRun(prefs))
        {
            game.Step();
            var how = SceneObject.FindObjectOfType<HowToPlayPopup>();
            Assert.NotNull(how);
            game.StepSeconds(0.35f);
            var titles = new List<string>();
            for (int i = 0; i < 3; i++)
            {
                // The title is read before the click, because the click turns the card. The third
                // click has no card left to show and closes the popup.
                titles.Add(how!.TitleText!.Text);
                how.NextButton!.Click();
            }
            Assert.Equal(["DRAG A PIECE", "CLEAR LINES", "GRAVITY AND DISCARDS"], titles);
            game.StepSeconds(0.35f);
            Assert.Null(SceneObject.FindObjectOfType<HowToPlayPopup>());
            // The game went on underneath: the first deal came.
            game.StepToFirstDeal();
        }
        // FirstRun offers the cards again here and the first game is already disposed, so only the
        // shared preferences can keep the popup away.
        using var again = FirstRun(prefs);
        again.Step(3);
        Assert.Null(SceneObject.FindObjectOfType<HowToPlayPopup>());
    }

    [Theory]
    [InlineData("skip")]
    [InlineData("back")]
    public void SkipOrEscClosesHowToPlayAndMarksItSeen(string how)
    {
        using var game = FirstRun();
        game.StepSeconds(0.35f);
        var popup = SceneObject.FindObjectOfType<HowToPlayPopup>()!;
        if (how == "skip") popup.SkipButton!.Click();
        else game.Host.PressKey(Key.Back);
        game.StepSeconds(0.35f);
        Assert.Null(SceneObject.FindObjectOfType<HowToPlayPopup>());
        Assert.True(GameSettings.Of(game.World).HowToPlaySeen);
        Assert.True(PopupManager.Instance.IsEmpty);   // Esc closed the cards only, it did not also pause
    }

    // Plain short sentences: every line of every card (keys and pad alike) inside the card's text box at its size,
    // the lines no taller than the box, no line with more than one sentence's worth of clauses.
    [Fact]
    public void EveryCardsLinesFitTheCardAndAreShort()
    {
        using var game = FirstRun();
        game.StepSeconds(0.35f);
        var body = SceneObject.FindObjectOfType<HowToPlayPopup>()!.BodyText!;
        var box = body.RectTransform.SizeDelta;
        foreach (var (title, text) in HowToPlayPopup.Cards.Concat(HowToPlayPopup.PadCards))
        {
            var lines = text.Split('\n');
            Assert.True(Label.TextSize(text, body.FontSize).Height <= box.Y, $"{title}: {lines.Length} lines are taller than the card");
            foreach (string line in lines)
            {
                Assert.True(Label.TextSize(line, body.FontSize).Width <= box.X, $"{title}: \"{line}\" is wider than the card");
                Assert.True(line.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length <= 9, $"{title}: \"{line}\" is a long line");
                Assert.True(line.Count(c => c is ',' or ';') <= 2, $"{title}: \"{line}\" strings clauses together");
            }
        }
    }

    [Fact]
    public void TheLastCardsButtonSaysGotIt()
    {
        using var game = FirstRun();
        game.StepSeconds(0.35f);
        var popup = SceneObject.FindObjectOfType<HowToPlayPopup>()!;
        // Looks the label up at each call, so it gives the caption as it is after the cards have
        // turned.
        string Caption() => popup.NextButton!.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!.Text;
        Assert.Equal("NEXT", Caption());
        popup.OnClickNext();
        popup.OnClickNext();
        Assert.Equal("GOT IT", Caption());
        Assert.Equal("3 / 3", popup.PageText!.Text);
    }

    [Fact]
    public void StatisticsCountGamesLinesAndTheAverageOfTheLastTen()
    {
        using var game = new GameSceneFixture();
        var stats = GameStats.Of(game.World);
        Assert.Equal("GAMES PLAYED  0\nBEST  0\nAVERAGE OF LAST 10  0\nLINES CLEARED  0", stats.Summary());
        for (int i = 1; i <= 12; i++) stats.RecordGame(i * 100);
        stats.AddLines(3);
        stats.AddLines(0);
        Assert.Equal(12, stats.GamesPlayed);
        Assert.Equal([300, 400, 500, 600, 700, 800, 900, 1000, 1100, 1200], stats.LastScores);
        Assert.Equal(750, stats.AverageOfLastTen);
        Assert.Equal(3, stats.LinesCleared);
    }

    [Fact]
    public void AGameThatEndsAndLinesClearedByADropAreCountedAndShownInThePausePopup()
    {
        using var game = new GameSceneFixture(shapes: ["X", "XXXXX"]);
        game.StepToFirstDeal();
        game.FillBoard("XXXXXXX.");
        int slot = Enumerable.Range(0, 3).First(i => game.Preview(i).BlockSetData!.HCount == 1);
        game.Drop(slot, 0, 7);
        game.StepSeconds(0.5f);
        Assert.Equal(1, GameStats.Of(game.World).LinesCleared);
        game.FillBoard(Enumerable.Repeat("XXXXXXXX", 8).ToArray());
        game.UI.CheckRemovable(false);
        Assert.Equal(1, GameStats.Of(game.World).GamesPlayed);
        Assert.Equal([game.UI.Score], GameStats.Of(game.World).LastScores);

        using var next = new GameSceneFixture(prepare: h => h.Services.Preferences = game.World.Services.Preferences);
        next.StepToFirstDeal();
        next.Host.PressKey(Key.Back);
        next.StepSeconds(0.35f);
        var pause = SceneObject.FindObjectOfType<PausePopup>()!;
        Assert.Contains("GAMES PLAYED  1", pause.StatsText!.Text);
        Assert.Contains("LINES CLEARED  1", pause.StatsText.Text);
    }

    [Fact]
    public void RestartAfterScoringCountsTheGameOnceAndRestartBeforeScoringDoesNot()
    {
        using var game = new GameSceneFixture();
        game.UI.RestartGame(PausePopup.ButtonType.Restart);
        game.Step(3);
        Assert.Equal(0, GameStats.Of(game.World).GamesPlayed);
        game.StepToFirstDeal();
        game.Drop(0, 4, 4);
        game.StepSeconds(0.5f);
        game.UI.RestartGame(PausePopup.ButtonType.Restart);
        game.UI.RestartGame(PausePopup.ButtonType.Restart);
        Assert.Equal(1, GameStats.Of(game.World).GamesPlayed);
    }

    [Theory]
    [InlineData(null, "Opening the studio's page")]
    [InlineData("no browser", "Address copied")]
    public void MoreGamesOpensTheStudiosWebPageOrShowsItsAddressToCopy(string? failure, string expected)
    {
        using var game = new GameSceneFixture(prepare: h => ((RecordingUrlOpener)h.Services.Url).Failure = failure);
        game.StepToFirstDeal();
        game.Host.PressKey(Key.Back);
        game.StepSeconds(0.35f);
        var pause = SceneObject.FindObjectOfType<PausePopup>()!;
        var button = pause.Root!.FindRequired("MoreGamesButton").SceneObject;
        button.GetComponentRequired<Button>().Click();
        Assert.Equal([BuildSettings.DeveloperWebPage], ((RecordingUrlOpener)game.World.Services.Url).Opened);
        game.StepSeconds(0.4f);
        var address = SceneObject.FindObjectOfType<MsgPopup>();
        Assert.Equal(failure is not null, address is not null);
        if (address is not null)
        {
            // No browser: the address in a popup of its own (in short lines), and COPY puts it on the clipboard.
            Assert.EndsWith(BuildSettings.DeveloperWebPage, address.MsgText!.Text.Replace("\n", ""));
            Assert.All(address.MsgText.Text.Split('\n'), l => Assert.True(l.Length <= 30, $"'{l}' is too long a line"));
            Assert.Equal("COPY", address.OkButton!.GetComponentInChildren<Label>()!.Text);
            address.OnClickOk();
            game.StepSeconds(0.4f);
            Assert.Equal(BuildSettings.DeveloperWebPage, ((RecordingClipboard)game.World.Services.Clipboard).Text);
            Assert.NotNull(SceneObject.FindObjectOfType<PausePopup>());
        }
        Assert.Equal(expected, button.GetComponentRequired<MoreGames>().ResultText!.Text);
    }
}
