/*
 * Checks the text size setting in two ways. One test clicks the settings button and follows the
 * value into storage, into a label already on the screen and into the next game. The theory
 * crosses the window shapes with the text sizes and, for each pair, measures the visible labels of
 * nine screens. Open brings a screen up and returns the root its labels hang from, and Ink works
 * out where a label's text lies. Faults are collected and asserted once at the end, so one failing
 * run names them all.
 */
using System.Numerics;
using BlockPuzzle.Session;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;
using Xunit.Abstractions;
using static BlockPuzzle.Tests.Support.ScreenBoxes;

namespace BlockPuzzle.Tests.UI;

/// <summary>The text size setting: every label grows as far as its box lets it, and none leaves its box or touches another,
/// over the popups and the game screen at the window shapes of the arrangement tests.</summary>
public sealed class TextSizeTests
{
    private readonly ITestOutputHelper output;

    public TextSizeTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// These names are the keys of the switch in Open. "Question" has no case of its own and
    /// reaches the default one, and so would a misspelt name: it would be measured as the question
    /// popup, with no error.
    /// </summary>
    private static readonly string[] Screens = ["Game", "Pause", "Settings", "Accessibility", "HowToPlay", "Message", "Question", "Daily", "Leaderboard"];

    /// <summary>
    /// One theory case for each pair of window shape and text size. The screens are looped over
    /// inside the test, so they do not multiply the cases.
    /// </summary>
    public static TheoryData<int, int, int> ShapesAndSizes()
    {
        var data = new TheoryData<int, int, int>();
        int[][] shapes = WindowShapes;
        foreach (var s in shapes)
            foreach (int size in GameSettings.TextSizes)
                data.Add(s[0], s[1], size);
        return data;
    }

    // The screen's labels: the game screen's, or those of the popup opened on it.
    private static (Transform Root, string Name) Open(GameSceneFixture game, string which)
    {
        BasePopup? popup;
        switch (which)
        {
            // The game screen returns early: there is no popup to open, and the caller has already
            // stepped the game.
            case "Game": return (SceneObject.FindObjectOfType<ScreenArrangement>()!.GameRoot, which);
            case "Pause": game.UI.OnClickPause(); popup = SceneObject.FindObjectOfType<PausePopup>(); break;
            case "Settings": game.UI.OnClickSettings(); popup = SceneObject.FindObjectOfType<SettingsPopup>(); break;
            case "Accessibility": popup = PopupManager.Instance.Open<AccessibilityPopup>(); break;
            case "HowToPlay": popup = PopupManager.Instance.Open<HowToPlayPopup>(); break;
            case "Daily": popup = PopupManager.Instance.Open<DailyPopup>(); break;
            case "Leaderboard": popup = PopupManager.Instance.Open<LeaderboardPopup>(); break;
            // Message and question share MsgPopup and differ in the text and the type of the
            // callback: Action here, Action<bool> below. The seven-digit number makes the text
            // long, which is the hard case for a box.
            case "Message": popup = PopupManager.Instance.Open<MsgPopup>(GameUI.SCORE_MESSAGE + "1,234,567", (Action?)null); break;
            default: popup = PopupManager.Instance.Open<MsgPopup>(PausePopup.CONFIRM_END + "1,234,567", (Action<bool>)(_ => { })); break;
        }
        // Half a second of game time passes before anything is measured, so the labels are not
        // read in the frame the popup opens.
        game.StepSeconds(0.5f);
        return (popup!.Root!, which);
    }

    [Fact]
    public void TheSizeIsStoredAppliedAtOnceAndAStoredValueThatIsNoChoiceReadsAsTheLayoutSize()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        var settings = GameSettings.Of(game.World);
        Assert.Equal(100, settings.TextSize);
        // This label belongs to the game screen and not to the popup, so its growth shows that the
        // change reaches labels which already exist.
        var label = game.UI.Coach!.Caption!;
        float layout = label.DrawnFontSize;
        var popup = PopupManager.Instance.Open<AccessibilityPopup>();
        game.StepSeconds(0.5f);
        popup.TextSizeButton!.Click();
        Assert.Equal(125, settings.TextSize);
        Assert.True(label.DrawnFontSize > layout);
        Assert.Equal(125, global::Core.Vars.Get(GameSettings.TEXT_SIZE, 0));
        Assert.Equal("TEXT SIZE: 125 %", popup.TextSizeButton.GetComponentInChildren<Label>()!.Text);
        // The first click went from 100 to 125; these two go on to 150 and then wrap round to 100,
        // where the scale is 1 again.
        popup.TextSizeButton.Click();
        popup.TextSizeButton.Click();
        Assert.Equal(100, settings.TextSize);   // round from 150 % to 100 %
        Assert.Equal(1f, game.World.TextScale);

        // Ended by hand so that the first world is gone before the second is made. The using
        // declaration disposes it once more at the end of the method, so Dispose has to stand a
        // second call.
        game.Dispose();
        using var edited = new GameSceneFixture(prepare: host =>
        {
            // Vars is reached statically, so the new world is made current before the value is
            // written. 400 is none of the offered sizes and must read as 100.
            host.World.MakeCurrent();
            global::Core.Vars.Set(GameSettings.TEXT_SIZE, 400);
        });
        Assert.Equal(100, GameSettings.Of(edited.World).TextSize);
        Assert.Equal(1f, edited.World.TextScale);
    }

    [Theory]
    [MemberData(nameof(ShapesAndSizes))]
    public void EveryLabelGrowsAndNoneLeavesItsBoxOrTouchesAnother(int width, int height, int textSize)
    {
        var faults = new List<string>();
        foreach (string which in Screens)
        {
            // A new game for each screen, so no popup is left open from the screen before.
            using var game = new GameSceneFixture(screen: new WorldOptions { ScreenWidth = width, ScreenHeight = height });
            GameSettings.Of(game.World).TextSize = textSize;
            game.StepToFirstDeal();
            // A seven-digit score widens the score label; the two steps let the screen take it up
            // before it is measured.
            game.UI.OnAddScore(1_234_567);
            game.Step(2);
            var (root, name) = Open(game, which);
            var labels = new List<Label>();
            root.SceneObject.GetComponentsInChildren(labels);
            // Labels with no text or with a fully transparent colour show nothing, so they can
            // neither leave a box nor touch another label.
            labels.RemoveAll(l => string.IsNullOrEmpty(l.Text) || l.Color.A <= 0f);
            // Every label grows with the text size (as far as its box lets it), and none ever shrinks below its layout size.
            foreach (var l in labels)
                if (textSize > 100 ? l.DrawnFontSize <= l.FontSize : l.DrawnFontSize != l.FontSize)
                    faults.Add($"{name}: {l.Name} \"{l.Text}\" is drawn at {l.DrawnFontSize:F1} for its {l.FontSize:F1} at {textSize} %");
            var boxes = labels.Select(l => (Label: l, Ink: Ink(l), Box: Of(l.RectTransform))).ToList();
            foreach (var (label, ink, box) in boxes)
                if (!Inside(ink, box)) faults.Add($"{name}: {label.Name} \"{label.Text}\" at {label.DrawnFontSize:F1} ink {ink} leaves its box {box}");
            // Starting j at i + 1 compares each pair once and never a label with itself.
            for (int i = 0; i < boxes.Count; i++)
                for (int j = i + 1; j < boxes.Count; j++)
                    if (Overlap(boxes[i].Ink, boxes[j].Ink))
                        faults.Add($"{name}: {boxes[i].Label.Name} \"{boxes[i].Label.Text}\" touches {boxes[j].Label.Name} \"{boxes[j].Label.Text}\"");
        }
        foreach (var f in faults) output.WriteLine(f);
        Assert.True(faults.Count == 0, $"{faults.Count} faults in {width} x {height} at {textSize} %:\n" + string.Join("\n", faults));
    }

    // Where the label's text lies, in world units: the widest line by the generous widths, aligned in its box, the
    // lines centred in its height.
    private static Box Ink(Label label)
    {
        var rt = label.RectTransform;
        // Measured from the text and size as drawn, not from those of the layout, since the drawn
        // size is what the setting changes.
        var (w, h) = Label.TextSize(label.DrawnText, label.DrawnFontSize);
        var r = rt.Rect;
        float cx = r.X + r.Width * 0.5f, cy = r.Y + r.Height * 0.5f;
        // For a box from x = -100 with width 200 and a text 60 wide, the left edge is -100 when
        // aligned left, 40 when aligned right and -30 when centred.
        float left = label.Alignment switch
        {
            TextAlignment.Left => r.X,
            TextAlignment.Right => r.X + r.Width - w,
            _ => cx - w * 0.5f,
        };
        var a = rt.TransformPoint(new Vector3(left, cy - h * 0.5f, 0f));
        var b = rt.TransformPoint(new Vector3(left + w, cy + h * 0.5f, 0f));
        // Min and Max keep the edges in order even where the transform mirrors an axis.
        return new Box(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }
}
