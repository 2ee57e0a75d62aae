/*
 * Checks the ring that Tab draws round a popup's buttons by measuring boxes on the screen.
 * ShapesAndPopups pairs the window shapes with the popup names; for each pair the theory builds a
 * game of that size, has Open bring the popup up, and presses Tab once per usable button,
 * comparing ring, button and panel after each press. A separate fact closes a popup and opens it
 * again to see that the ring does not come back by itself.
 */
using System.Numerics;
using BlockPuzzle.Tests.Support;
using Engine;
using Xunit;
using static BlockPuzzle.Tests.Support.ScreenBoxes;

namespace BlockPuzzle.Tests.UI;

/// <summary>Tab's ring round the focused button shows in every popup and stays inside the popup's panel at every window shape.</summary>
public sealed class FocusRingTests
{
    /// <summary>
    /// These names are the keys of the switch in Open. A name without its own case there falls to
    /// the default and opens the question message, as "Question" does.
    /// </summary>
    private static readonly string[] Popups = ["Pause", "Settings", "Accessibility", "HowToPlay", "Message", "Question", "Daily", "Leaderboard"];

    public static TheoryData<int, int, string> ShapesAndPopups()
    {
        var data = new TheoryData<int, int, string>();
        int[][] shapes = WindowShapes;
        foreach (var s in shapes)
            foreach (string popup in Popups)
                data.Add(s[0], s[1], popup);
        return data;
    }

    private static BasePopup Open(GameSceneFixture game, string which)
    {
        BasePopup? popup;
        switch (which)
        {
            case "Pause": game.UI.OnClickPause(); popup = SceneObject.FindObjectOfType<PausePopup>(); break;
            case "Settings": game.UI.OnClickSettings(); popup = SceneObject.FindObjectOfType<SettingsPopup>(); break;
            case "Accessibility": popup = PopupManager.Instance.Open<AccessibilityPopup>(); break;
            case "HowToPlay": popup = PopupManager.Instance.Open<HowToPlayPopup>(); break;
            case "Daily": popup = PopupManager.Instance.Open<DailyPopup>(); break;
            case "Leaderboard": popup = PopupManager.Instance.Open<LeaderboardPopup>(); break;
            case "Message": popup = PopupManager.Instance.Open<MsgPopup>("SCORE: 1,234", (Action?)null); break;
            // Message and Question are both a MsgPopup; they differ in the text and in the
            // callback, Action against Action<bool>. The casts give null and the lambda those
            // types.
            default: popup = PopupManager.Instance.Open<MsgPopup>("This game ends: score 1,234", (Action<bool>)(_ => { })); break;
        }
        game.StepSeconds(0.5f);
        // The popup was looked up before the half second ran, so this also fails if another popup
        // has come to lie over it by then.
        Assert.True(popup is not null && PopupManager.Instance.IsTopPopup(popup), $"{which} did not open");
        return popup!;
    }

    [Theory]
    [MemberData(nameof(ShapesAndPopups))]
    public void TheFocusedButtonHasARingInsideItsPanel(int width, int height, string which)
    {
        using var game = new GameSceneFixture(screen: new WorldOptions { ScreenWidth = width, ScreenHeight = height });
        game.StepToFirstDeal();
        var popup = Open(game, which);
        var panel = (RectTransform)popup.Root!;
        var buttons = new List<Button>();
        popup.SceneObject.GetComponentsInChildren(buttons);
        // Hidden or disabled buttons are left out, because this count sets both the number of Tab
        // presses and the number of different buttons expected.
        var usable = buttons.Where(b => b.Interactable && b.SceneObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(usable);
        // A set, so a button focused twice counts once: with three buttons, a third Tab that
        // returns to the first leaves two entries and the final count fails.
        var seen = new HashSet<Button>();
        for (int i = 0; i < usable.Count; i++)
        {
            game.Host.PressKey(Key.Tab);
            game.Step(2);
            var focus = popup.KeyFocus!;
            seen.Add(focus);
            var ring = popup.KeyFocusRing!;
            Assert.True(ring.IsShowing, $"no ring round {focus.Name} in {which}");
            var box = Of(ring.Frame);
            var room = Of(panel);
            Assert.True(Inside(box, room), $"the ring {box} round {focus.Name} leaves the panel {room} of {which} in {width} x {height}");
            var button = Of((RectTransform)focus.Transform);
            var centre = ((button.L + button.R) / 2, (button.B + button.T) / 2);
            Assert.True(box.L < centre.Item1 && centre.Item1 < box.R && box.B < centre.Item2 && centre.Item2 < box.T,
                $"the ring {box} is not round {focus.Name} at {button}");
            // Round the button wherever the panel leaves room: each side is outside the button or at the panel's inset.
            float inset = FocusRing.INSET * Scale(panel) + 0.5f;
            // With the button's left side at 104, the panel's at 100 and an inset of 6.5, a ring
            // starting at 106 passes, as the panel leaves no more room, while one at 107 cuts into
            // the button.
            Assert.True(box.L <= button.L || box.L <= room.L + inset, $"left side of the ring {box} cuts into {focus.Name} at {button}");
            Assert.True(box.R >= button.R || box.R >= room.R - inset, $"right side of the ring {box} cuts into {focus.Name} at {button}");
            Assert.True(box.B <= button.B || box.B <= room.B + inset, $"bottom of the ring {box} cuts into {focus.Name} at {button}");
            Assert.True(box.T >= button.T || box.T >= room.T - inset, $"top of the ring {box} cuts into {focus.Name} at {button}");
        }
        Assert.Equal(usable.Count, seen.Count);   // Tab went round every button
    }

    [Fact]
    public void ClosingAndReopeningAPopupShowsNoRingUntilTab()
    {
        using var game = new GameSceneFixture();
        game.StepToFirstDeal();
        var popup = Open(game, "Settings");
        game.Host.PressKey(Key.Tab);
        game.Step(2);
        Assert.True(popup.KeyFocusRing!.IsShowing);
        popup.Close();
        game.StepSeconds(0.5f);
        var again = Open(game, "Settings");
        // The pattern accepts a popup with no ring object yet as well as one whose ring is hidden.
        Assert.False(again.KeyFocusRing is { IsShowing: true });
    }

    /// <summary>
    /// Corners 0 and 2 are opposite, so their X distance is the width in the world; divided by the
    /// panel's own width it gives, say, 360 / 720 = 0.5. The panel must not have zero width.
    /// </summary>
    private static float Scale(RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return (c[2].X - c[0].X) / rt.Rect.Width;
    }

    /// <summary>
    /// Hides the statically imported method of the same name, so the ring check above gets this
    /// slack of 0.01 against rounding.
    /// </summary>
    private static bool Inside(Box inner, Box outer) =>
        ScreenBoxes.Inside(inner, outer, slack: 0.01f);
}
