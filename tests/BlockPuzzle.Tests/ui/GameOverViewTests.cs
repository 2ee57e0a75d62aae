/*
 * Ends games at a chosen score against a chosen stored best and checks the message that follows.
 * WithBest puts the record in place, EndWith plays the end through to the open popup and returns
 * it with its GameOverView, and the tests read the texts, the celebration, the restart and the
 * layout from those two.
 */
using BlockPuzzle.Tests.Support;
using Core;
using Engine;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class GameOverViewTests
{
    /// <summary>
    /// With all 64 cells taken no piece fits, so the CheckRemovable call in EndWith ends the game.
    /// </summary>
    private static readonly string[] Full = Enumerable.Repeat("XXXXXXXX", 8).ToArray();

    // A game scored to `score` that ends now; returns once the message is up and fully open.
    private static (MsgPopup popup, GameOverView view) EndWith(GameSceneFixture game, int score)
    {
        game.StepToFirstDeal();
        // The score is added before the board is filled, while the game still runs; nothing was
        // placed before, so it is the whole score.
        game.UI.OnAddScore(score);
        game.FillBoard(Full);
        game.Step();
        game.UI.CheckRemovable(false);
        Assert.True(game.Host.RunUntil(() => SceneObject.FindObjectOfType<MsgPopup>() is not null, 600));
        game.StepSeconds(0.35f);
        var popup = SceneObject.FindObjectOfType<MsgPopup>()!;
        return (popup, popup.Root!.SceneObject.GetComponent<GameOverView>()!);
    }

    /// <summary>
    /// The record is set through the fixture's prepare callback, ahead of the play in EndWith,
    /// since the view compares the final score with it.
    /// </summary>
    private static GameSceneFixture WithBest(int best) =>
        new(prepare: _ => Vars.Set(GameUI.BEST_RECORD, best));

    [Fact]
    public void TheMessageKeepsItsScoreTextUnderAGameOverTitleWithTheBestBesideIt()
    {
        using var game = WithBest(2000);
        var (popup, view) = EndWith(game, 1309);
        Assert.Equal("SCORE: 1,309", popup.MsgText!.Text);
        Assert.Equal("GAME OVER", view.Title.Text);
        Assert.Equal("BEST 2,000", view.BestText.Text);
        Assert.True(popup.MsgText.FontSize > view.BestText.FontSize, "the score is not the large text");
        Assert.True(view.Title.Transform.Position.Y > popup.MsgText.Transform.Position.Y);
        Assert.False(view.IsNewBest);
        Assert.Null(SceneObject.Find("NewBest"));
        var caption = popup.CloseButton!.Transform.Find("Text")!.SceneObject.GetComponent<Label>()!;
        Assert.Equal("PLAY AGAIN", caption.Text);
    }

    [Fact]
    public void BeatingTheBestCelebratesBrieflyAndPlayAgainStillRestarts()
    {
        using var game = WithBest(500);
        var (popup, view) = EndWith(game, 1309);
        Assert.True(view.IsNewBest);
        Assert.Equal("NEW BEST!", view.NewBestText!.Text);
        Assert.Equal("BEST 1,309", view.BestText.Text);
        Assert.True(view.FallingPieces > 0);
        // Part of the celebration has already run inside EndWith, so a further full duration is
        // certain to pass its end.
        game.StepSeconds(GameOverView.CELEBRATION_DURATION);
        Assert.Equal(0, view.FallingPieces);

        // Play again replaces the GameUI, so the old one is kept to show that game.UI is a new
        // object. Its best of 1,309 shows that the record outlived the restart.
        var oldUI = game.UI;
        popup.CloseButton!.GetComponent<Button>()!.Click();
        game.StepSeconds(0.3f);
        game.Step(2);
        Assert.NotSame(oldUI, game.UI);
        Assert.Equal("1,309", game.UI.BestText.Text);
    }

    [Fact]
    public void EqualingTheBestIsNoNewBest()
    {
        using var game = WithBest(1309);
        // A score of 1309 against a best of 1309: only a higher score counts as a new best.
        var (_, view) = EndWith(game, 1309);
        Assert.False(view.IsNewBest);
    }

    [Fact]
    public void TheGameOverTextsStayInsideThePanel()
    {
        using var game = WithBest(2000);
        var (popup, _) = EndWith(game, 1309);
        Span<System.Numerics.Vector3> panel = stackalloc System.Numerics.Vector3[4];
        ((RectTransform)popup.Root!).GetWorldCorners(panel);
        var labels = new List<Label>();
        popup.Root!.SceneObject.GetComponentsInChildren(labels);
        Span<System.Numerics.Vector3> corners = stackalloc System.Numerics.Vector3[4];
        foreach (var label in labels)
        {
            // Corner 0 is the lower left and corner 2 the upper right. This compares the label's
            // rectangle, not its drawn letters, with half a unit of slack on each side.
            label.RectTransform.GetWorldCorners(corners);
            Assert.True(corners[0].X >= panel[0].X - 0.5f && corners[2].X <= panel[2].X + 0.5f
                && corners[0].Y >= panel[0].Y - 0.5f && corners[2].Y <= panel[2].Y + 0.5f, $"'{label.Name}' reaches out of the panel");
        }
    }
}
