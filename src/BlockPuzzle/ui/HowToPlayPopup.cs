using BlockPuzzle.Session;
using Engine;

namespace BlockPuzzle;

/// <summary>
/// "How to play": three short cards (drag a piece, clear lines, the gravity item and discards) with Next and Skip.
/// Shown once on the first run and again from the settings; closing it in any way marks it as seen.
/// </summary>
public sealed class HowToPlayPopup : BasePopup
{
    /// <summary>The cards: a title and a few plain short sentences each, one to a line.</summary>
    public static readonly (string Title, string Text)[] Cards =
    [
        ("DRAG A PIECE",
            "Drag a piece onto the board.\nIt fits where all its cells are free.\n\nKeys: 1, 2 or 3 picks a piece.\nThe arrow keys move it.\nEnter drops it. Esc puts it back.\nH or HINT shows a good place.\nYou have 3 hints a game."),
        ("CLEAR LINES",
            "Fill a row or a column to clear it.\nEach cell you place scores 1 point.\nOne line scores 10, two at once 30,\nthree at once 50, and so on.\n\nThe game ends when no piece fits."),
        ("GRAVITY AND DISCARDS",
            "Each cell you place fills the bar.\nWhen it is full, press the arrow or G.\nAll blocks slide the way it points.\n\nStuck with a piece that fits nowhere?\nWatch an ad to throw it away.\nYou can do this 3 times a game."),
    ];

    /// <summary>The cards as a gamepad player reads them (shown while the pad is in use): its buttons for the keys.</summary>
    public static readonly (string Title, string Text)[] PadCards =
    [
        (Cards[0].Title,
            "Drag a piece onto the board.\nIt fits where all its cells are free.\n\nPad: LB or RB picks a piece.\nThe d-pad moves it.\nA drops it. B puts it back.\nY or HINT shows a good place.\nYou have 3 hints a game."),
        Cards[1],
        (Cards[2].Title, Cards[2].Text.Replace("arrow or G", "arrow or X", StringComparison.Ordinal)),
    ];

    public Label? TitleText;
    public Label? BodyText;
    public Label? PageText;
    public Button? NextButton;
    public Button? SkipButton;

    // Enter turns to the next card (and closes the last), without a Tab first.
    protected override Button? MainButton => NextButton;

    [NonSerialized] private int card;

    /// <summary>The card shown, from 0.</summary>
    public int Card => card;

    public override void Open(params object?[] args)
    {
        base.Open(args);
        card = 0;
        Show();
    }

    /// <summary>The next card; after the last one the popup closes.</summary>
    public void OnClickNext()
    {
        if (card + 1 >= Cards.Length)
        {
            Close();
            return;
        }
        card++;
        Show();
    }

    public void OnClickSkip() => Close();

    public override void PostClose() => GameSettings.Of(World.Current).HowToPlaySeen = true;

    private void Show()
    {
        var shown = Input.GamepadInUse ? PadCards[card] : Cards[card];
        if (TitleText is not null) TitleText.Text = shown.Title;
        if (BodyText is not null) BodyText.Text = shown.Text;
        if (PageText is not null) PageText.Text = $"{card + 1} / {Cards.Length}";
        if (NextButton?.Transform.Find("Text")?.SceneObject.GetComponent<Label>() is { } caption)
            caption.Text = card + 1 >= Cards.Length ? "GOT IT" : "NEXT";
    }
}
