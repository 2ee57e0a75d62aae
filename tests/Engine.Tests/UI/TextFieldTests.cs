/*
 * Tests the editable text field from a player's side: clicks, typed characters and keys go through
 * a headless host, and each takes effect when the host steps. Setup builds two fields, a plain box
 * and a KeyReader on one canvas and gathers them in a Scene, which also records submitted texts
 * and cancellations. A typical test clicks a field to focus it, types, ends the edit by key or
 * click, then compares the field's Text, what its label shows and which keys got past it to the
 * reader.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Engine.Tests.UI;

public class TextFieldTests
{
    // Reads the keys in Update as a popup or the game does.
    private sealed class KeyReader : Behaviour
    {
        public readonly List<Key> Seen = new();
        protected override void Update()
        {
            // A key missing from this list is not recorded even when it gets through, so add it
            // here before asserting on it in Seen.
            foreach (var k in (Key[])[Key.Back, Key.Enter, Key.Space, Key.Tab, Key.M, Key.Left, Key.Backspace, Key.F12])
                if (Input.GetKeyDown(k)) Seen.Add(k);
        }
    }

    /// <summary>
    /// The null! members are filled in by the scene's build callback in Setup, so they are usable
    /// once Setup has returned.
    /// </summary>
    private sealed class Scene
    {
        public TextField Field = null!, Other = null!;
        public Image Elsewhere = null!;
        public KeyReader Reader = null!;
        public readonly List<string> Submitted = new();
        public int Cancelled;
    }

    /// <summary>
    /// Returns a host that the caller must dispose. The three targets are stacked with gaps, at
    /// heights 160 to 240, -40 to 40 and -350 to -250, so a click on the centre of one cannot land
    /// on another.
    /// </summary>
    private static (HeadlessHost, Scene) Setup(int maxLength = 20)
    {
        var s = new Scene();
        var host = TestScene.Start(() =>
        {
            var canvas = TestScene.Canvas();
            canvas.AddComponent<InputDispatcher>();
            s.Field = Ui.TextField(canvas.Transform, "Name", new Vector2(0, 200), new Vector2(400, 80), maxLength: maxLength);
            s.Field.Submitted += t => s.Submitted.Add(t);
            s.Field.Cancelled += () => s.Cancelled++;
            s.Other = Ui.TextField(canvas.Transform, "Other", new Vector2(0, 0), new Vector2(400, 80));
            s.Elsewhere = TestScene.Box(canvas.Transform, "Elsewhere", new Vector2(0, -300), new Vector2(200, 100));
            s.Reader = canvas.AddComponent<KeyReader>();
        });
        host.Step();
        return (host, s);
    }

    /// <summary>
    /// Presses and releases at the target's centre in two separate frames. The second step has run
    /// on return, so focus can be asserted straight away.
    /// </summary>
    private static void Click(HeadlessHost host, Component target)
    {
        var at = host.WorldToScreen(target.Transform.Position);
        host.PointerDown(at);
        host.Step();
        host.PointerUp(at);
        host.Step();
    }

    private static void Press(HeadlessHost host, Key key)
    {
        host.PressKey(key);
        host.Step();
    }

    [Fact]
    public void ClickedFieldTakesTypedTextShowsTheCaretAndEnterKeepsIt()
    {
        var (host, s) = Setup();
        using var _ = host;
        Click(host, s.Field);
        Assert.True(s.Field.IsFocused);
        Assert.True(host.World.Input.IsTyping);
        host.Type("Ad");
        host.Step();
        host.Type("a");
        host.Step();
        // The caret belongs to the label while the field is edited; Text never contains it, as the
        // comparisons after Enter show.
        Assert.Equal("Ada" + TextField.CARET, s.Field.TextLabel!.Text);
        Press(host, Key.Enter);
        Assert.False(s.Field.IsFocused);
        Assert.False(host.World.Input.IsTyping);
        Assert.Equal("Ada", s.Field.Text);
        Assert.Equal("Ada", s.Field.TextLabel.Text);
        Assert.Equal(["Ada"], s.Submitted);
    }

    [Fact]
    public void WhileTypingTheKeysAreTheFieldsButTabAndFunctionKeysStillReachOthers()
    {
        var (host, s) = Setup();
        using var _ = host;
        Click(host, s.Field);
        // Four of these keys are swallowed by the focused field. Seen is compared in order and in
        // full, so any leak fails the test.
        foreach (var k in (Key[])[Key.Space, Key.M, Key.Left, Key.Backspace, Key.F12]) Press(host, k);
        Assert.Equal([Key.F12], s.Reader.Seen);
        Press(host, Key.Tab);
        // Tab keeps the text and is left for a popup to move its focus on with.
        Assert.Equal([Key.F12, Key.Tab], s.Reader.Seen);
        Assert.False(s.Field.IsFocused);
        Assert.Single(s.Submitted);
        Press(host, Key.Space);
        Assert.Equal([Key.F12, Key.Tab, Key.Space], s.Reader.Seen);
    }

    [Fact]
    public void EscPutsBackTheTextTheFieldHadAndIsNotSeenAsTheBackKey()
    {
        var (host, s) = Setup();
        using var _ = host;
        // The text held before the click is what Esc must bring back: typing adds to "Ada", and
        // cancelling drops the addition without a submission.
        s.Field.Text = "Ada";
        Click(host, s.Field);
        host.Type("lovelace");
        host.Step();
        Press(host, Key.Back);
        Assert.Equal("Ada", s.Field.Text);
        Assert.Equal("Ada", s.Field.TextLabel!.Text);
        Assert.Equal(1, s.Cancelled);
        Assert.Empty(s.Submitted);
        Assert.Empty(s.Reader.Seen);
        // Focused no more, Esc is the back key again.
        Press(host, Key.Back);
        Assert.Equal([Key.Back], s.Reader.Seen);
    }

    /// <summary>
    /// A refused character is dropped by itself and the text around it stays: "A\tb\r\n" leaves
    /// "Ab". The last two rows guard against filtering too much, as accented letters, spaces and
    /// whole surrogate pairs must survive.
    /// </summary>
    [Theory]
    [InlineData("A\u0007b", "Ab")]          // a control character
    [InlineData("A\tb\r\n", "Ab")]          // tab and line breaks
    [InlineData("A\u200Bb", "Ab")]          // zero-width space (format)
    [InlineData("A\u202Eb", "Ab")]          // right-to-left override (format)
    [InlineData("A\uE000b", "Ab")]          // private use
    [InlineData("A\u2028b", "Ab")]          // line separator
    [InlineData("A\uD800b", "Ab")]          // a lone surrogate
    [InlineData("A\uFFFDb", "Ab")]          // the replacement character: text that could not be read
    [InlineData("Zoë Ñandú", "Zoë Ñandú")]  // letters with marks, a space
    [InlineData("A\U0001F600b", "A\U0001F600b")]   // outside the basic plane, a whole pair
    public void CharactersThatAreNotShownAreRefused(string typed, string kept)
    {
        var (host, s) = Setup();
        using var _ = host;
        Click(host, s.Field);
        host.Type(typed);
        host.Step();
        Press(host, Key.Enter);
        Assert.Equal(kept, s.Field.Text);
    }

    [Fact]
    public void HostCodePointsBecomeTextAndValuesThatAreNoCharacterAreDropped()
    {
        var (host, s) = Setup();
        using var _ = host;
        Click(host, s.Field);
        // The bad values are a negative number, half of a surrogate pair, and 0x110000, one past
        // the last code point, 0x10FFFF. Good characters on both sides show that they do not stop
        // the queue, and 0x1F600 comes out as two chars.
        foreach (int c in (int[])['O', 0x1F600, -1, 0xD800, 0x110000, 'k']) host.World.Input.QueueCharacter(c);
        host.Step();
        Press(host, Key.Enter);
        Assert.Equal("O\U0001F600k", s.Field.Text);
    }

    [Theory]
    [InlineData("Ada", "Ad")]
    [InlineData("Zoe\u0301", "Zo")]                // e and its combining accent go together
    [InlineData("A\U0001F600", "A")]              // a surrogate pair goes whole
    [InlineData("", "")]
    public void BackspaceRemovesTheLastCharacterAsAReaderSeesIt(string typed, string left)
    {
        var (host, s) = Setup();
        using var _ = host;
        Click(host, s.Field);
        host.Type(typed);
        host.Step();
        Press(host, Key.Backspace);
        Assert.Equal(left, s.Field.Text);
    }

    [Fact]
    public void TheFieldHoldsAtMostItsLengthAndRefusesATowerOfMarks()
    {
        // With room for 5, "abcdefg" is cut to "abcde", and three backspaces leave "ab". The
        // marked letter of 41 chars is then refused rather than cut short, while "e" with one mark
        // still fits.
        var (host, s) = Setup(maxLength: 5);
        using var _ = host;
        Click(host, s.Field);
        host.Type("abcdefg");
        host.Step();
        Assert.Equal("abcde", s.Field.Text);
        Press(host, Key.Backspace);
        Press(host, Key.Backspace);
        Press(host, Key.Backspace);
        // One character carrying forty marks is more than the field holds: it is refused whole.
        host.Type("e" + new string('\u0301', 40));
        host.Step();
        Assert.Equal("ab", s.Field.Text);
        host.Type("e\u0301");
        host.Step();
        Assert.Equal("abe\u0301", s.Field.Text);
        // Assigning Text from code obeys the same cap as typing.
        s.Field.Text = new string('x', 1000);
        Assert.Equal("xxxxx", s.Field.Text);
    }

    [Fact]
    public void PasteTakesTheFirstLineOfTheClipboardUpToTheCap()
    {
        var (host, s) = Setup(maxLength: 8);
        using var _ = host;
        host.Services.Clipboard.SetText("http://a\u200B.b/\nsecond line");
        Click(host, s.Field);
        host.Type(">");
        host.Step();
        Press(host, Key.Paste);
        Press(host, Key.Enter);
        Assert.Equal(">http://", s.Field.Text);
    }

    [Fact]
    public void APressElsewhereKeepsTheTextAndAClickOnAnotherFieldMovesTheFocus()
    {
        var (host, s) = Setup();
        using var _ = host;
        Click(host, s.Field);
        host.Type("Ada");
        host.Step();
        // The one click does two things: it submits the first field's text and focuses the other
        // field.
        Click(host, s.Other);
        Assert.Equal(["Ada"], s.Submitted);
        Assert.True(s.Other.IsFocused);
        host.Type("x");
        host.Step();
        // The box is no field, so focus is given up without passing to anything else, and the
        // typed text is kept.
        Click(host, s.Elsewhere);
        Assert.False(s.Other.IsFocused);
        Assert.Equal("x", s.Other.Text);
        Assert.Equal("Ada", s.Field.Text);
    }

    [Fact]
    public void AFieldThatGoesAwayWhileEditingDropsTheEditAndGivesTheKeysBack()
    {
        var (host, s) = Setup();
        using var _ = host;
        s.Field.Text = "Ada";
        Click(host, s.Field);
        host.Type("xyz");
        host.Step();
        // Deactivating ends the edit at once, with no step before the checks. It acts like a
        // cancel: "xyz" is lost and nothing is submitted. The reader sits on the canvas, which
        // stays active, so it can show that Space gets through again.
        s.Field.SceneObject.SetActive(false);
        Assert.False(host.World.Input.IsTyping);
        Assert.Equal("Ada", s.Field.Text);
        Assert.Empty(s.Submitted);
        Press(host, Key.Space);
        Assert.Equal([Key.Space], s.Reader.Seen);
    }

    [Fact]
    public void ALongTextShowsItsEndWhileEditedAndItsStartOtherwise()
    {
        var (host, s) = Setup(maxLength: 40);
        using var _ = host;
        // Five characters of the text and the ellipsis fill the 6 places; while editing, the caret
        // comes on top of them. Only the label is shortened, and Text stays whole.
        s.Field.VisibleLength = 6;
        s.Field.Text = "https://example.org/";
        Assert.Equal("https" + TextField.ELLIPSIS, s.Field.TextLabel!.Text);
        Click(host, s.Field);
        Assert.Equal(TextField.ELLIPSIS + ".org/" + TextField.CARET, s.Field.TextLabel.Text);
        Assert.Equal("https://example.org/", s.Field.Text);
    }

    [Fact]
    public void AnEmptyFieldShowsItsPlaceholderUntilFocused()
    {
        var (host, s) = Setup();
        using var _ = host;
        s.Field.Placeholder = "your name";
        s.Field.Text = "";
        Assert.Equal("your name", s.Field.TextLabel!.Text);
        Click(host, s.Field);
        // Focus alone removes the placeholder: the label holds just the caret before anything is
        // typed.
        Assert.Equal(TextField.CARET, s.Field.TextLabel.Text);
    }
}
