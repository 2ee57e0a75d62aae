using System.Numerics;
using BlockPuzzle.Online;
using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;
using static BlockPuzzle.Tests.Support.ScreenBoxes;

namespace BlockPuzzle.Tests.UI;

/// <summary>
/// The day's standing in the popups: a name is shown whole where it fits beside its score, a longer one is cut to the
/// room the score leaves, and at every text size no name runs into its score, the other column or out of the section.
/// </summary>
public sealed class StandingViewTests
{
    private const int DAY = 20261231;

    // Widest names the standing lets through (cut to its length by the ellipsis), the largest scores, a short name.
    private static DailyStanding Standing()
    {
        var top = new List<LeaderboardLine>();
        for (int rank = 1; rank <= DailyStandings.TOP_COUNT; rank++)
        {
            string name = rank % 2 == 1 ? "Qa Tester" : new string('W', DailyStandings.NAME_LENGTH - 1) + "…";
            top.Add(new LeaderboardLine(rank, "p" + rank, name, rank % 2 == 1 ? 1_584 : 9_999_999));
        }
        var own = new LeaderboardLine(10_000, "p10", new string('W', DailyStandings.NAME_LENGTH - 1) + "…", 9_999_999);
        return new DailyStanding(DAY, StandingState.Ready, "Your rank: 10,000 of 10,000", top, own);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(125)]
    [InlineData(150)]
    public void NamesKeepClearOfTheirScoresAndAShortNameIsShownWhole(int textSize)
    {
        using var game = new GameSceneFixture();
        GameSettings.Of(game.World).TextSize = textSize;
        game.StepToFirstDeal();
        var root = Ui.Node(SceneObject.FindObjectOfType<ScreenArrangement>()!.GameRoot, "Section", Vector2.Zero, new Vector2(StandingView.WIDTH, StandingView.HEIGHT));
        var view = StandingView.Build(root, Vector2.Zero, DAY);
        view.Show(Standing());

        Assert.Equal("1. Qa Tester", view.Names[0].Text);
        Assert.Equal("9. Qa Tester", view.Names[8].Text);
        Assert.EndsWith("…", view.Names[1].Text);
        Assert.StartsWith("You: 10,000. W", view.OwnName.Text);

        var labels = view.Names.Concat(view.Scores).Append(view.OwnName).Append(view.OwnScore).Append(view.Status).ToList();
        var section = Of(view.RectTransform);
        var inks = labels.Select(l => (Label: l, Ink: Ink(l))).ToList();
        foreach (var (label, ink) in inks)
            Assert.True(Inside(ink, section), $"\"{label.Text}\" at {label.DrawnFontSize:F1} leaves the section at {textSize} %");
        for (int i = 0; i < inks.Count; i++)
            for (int j = i + 1; j < inks.Count; j++)
                Assert.False(Overlap(inks[i].Ink, inks[j].Ink),
                    $"\"{inks[i].Label.Text}\" touches \"{inks[j].Label.Text}\" at {textSize} %");
    }

    // Where a label's text lies in world units: its widest line as drawn, aligned in its box.
    private static Box Ink(Label label)
    {
        var rt = label.RectTransform;
        var (w, h) = Label.TextSize(label.DrawnText, label.DrawnFontSize);
        var r = rt.Rect;
        float cy = r.Y + r.Height * 0.5f;
        float left = label.Alignment switch
        {
            TextAlignment.Left => r.X,
            TextAlignment.Right => r.X + r.Width - w,
            _ => r.X + (r.Width - w) * 0.5f,
        };
        var a = rt.TransformPoint(new Vector3(left, cy - h * 0.5f, 0f));
        var b = rt.TransformPoint(new Vector3(left + w, cy + h * 0.5f, 0f));
        return new Box(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }
}
