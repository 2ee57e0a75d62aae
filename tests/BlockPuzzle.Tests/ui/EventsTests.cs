/*
 * Tests the event holder through which the parts of the game call one another. Each event starts
 * with one do-nothing handler, which is why every expected count is one above the handlers a test
 * adds. The tests fix the rules for order, duplicates, removal and changes during a raise, then
 * check them on a real board that registers and unregisters with its Enabled flag.
 */
using BlockPuzzle.Tests.Support;
using Xunit;

namespace BlockPuzzle.Tests.UI;

public sealed class EventsTests
{
    /// <summary>
    /// The holder is static, and xUnit constructs the class anew for each test, so handlers left by
    /// another test are dropped here.
    /// </summary>
    public EventsTests() => Events.Reset();

    [Fact]
    public void FreshHolderHoldsOnlyTheDoNothingHandlersSoEveryRaiseIsValid()
    {
        var game = Events.Game;
        Assert.All(new[] { game.OnRestartGame.Count, game.OnCheckPreviewBlocks.Count, game.OnFallingFinished.Count,
            game.OnAddScore.Count, game.OnFilledBlockCount.Count, game.OnPreviewSelected.Count, game.OnPreviewDeselected.Count },
            n => Assert.Equal(1, n));
        game.OnRestartGame.Invoke();
        game.OnAddScore.Invoke(5);
        // Null is accepted because the only handler present does nothing with its argument.
        game.OnPreviewSelected.Invoke(null!);
        game.OnFallingFinished.Invoke();
    }

    [Fact]
    public void HandlersRunInRegistrationOrderAndResetDropsThem()
    {
        var log = new List<string>();
        var old = Events.Game;
        old.OnAddScore.Add(n => log.Add("a" + n));
        old.OnAddScore.Add(n => log.Add("b" + n));
        old.OnAddScore.Invoke(3);
        Assert.Equal(["a3", "b3"], log);

        Events.Reset();
        Assert.NotSame(old, Events.Game);
        // The old handlers stay with the old holder, so raising the new one must leave the log as
        // it was.
        Events.Game.OnAddScore.Invoke(4);
        Assert.Equal(["a3", "b3"], log);
    }

    [Fact]
    public void TwiceRegisteredHandlerRunsTwiceAndOneRemovalTakesOneAway()
    {
        int calls = 0;
        Action handler = () => calls++;
        var e = Events.Game.OnCheckPreviewBlocks;
        e.Add(handler);
        e.Add(handler);
        e.Invoke();
        Assert.Equal(2, calls);
        e.Remove(handler);
        e.Invoke();
        // Two calls from the first raise and one from the second make 3.
        Assert.Equal(3, calls);
        e.Remove(() => calls += 100); // never registered: nothing changes
        // The do-nothing handler and the one remaining registration.
        Assert.Equal(2, e.Count);
    }

    [Fact]
    public void RemovalTakesTheLastMatchingRegistration()
    {
        var log = new List<string>();
        var e = Events.Game.OnFilledBlockCount;
        Action<int> a = n => log.Add("a");
        Action<int> b = n => log.Add("b");
        e.Add(a);
        e.Add(b);
        e.Add(a);
        // From a, b, a the last a goes, leaving a, b. Taking the first would leave b, a, which the
        // log would show.
        e.Remove(a);
        e.Invoke(0);
        Assert.Equal(["a", "b"], log);
    }

    [Fact]
    public void ChangesMadeDuringARaiseApplyFromTheNextRaise()
    {
        var log = new List<string>();
        var e = Events.Game.OnRestartGame;
        Action late = () => log.Add("late");
        Action second = () => log.Add("second");
        e.Add(() =>
        {
            log.Add("first");
            e.Add(late);
            e.Remove(second);
        });
        e.Add(second);
        // The raise works on the handlers present when it began: late is not yet called, and
        // second still runs although it was just removed.
        e.Invoke();
        Assert.Equal(["first", "second"], log);
        log.Clear();
        e.Invoke();
        Assert.Equal(["first", "late"], log);
    }

    [Fact]
    public void BoardRegistersItsThreeHandlersWhileEnabled()
    {
        using var game = new GameFixture();
        var bus = Events.Game;
        int selected = bus.OnPreviewSelected.Count;
        Assert.Equal(3, selected); // do-nothing, board, the fixture's recorder
        Assert.Equal(2, bus.OnFallingFinished.Count);
        game.Board.Enabled = false;
        // Disabling takes away only the board's own handler; the do-nothing one and the recorder
        // remain.
        Assert.Equal(selected - 1, bus.OnPreviewSelected.Count);
        Assert.Equal(2, bus.OnPreviewDeselected.Count);
        Assert.Equal(1, bus.OnFallingFinished.Count);
        game.Board.Enabled = true;
        Assert.Equal(selected, bus.OnPreviewSelected.Count);
    }
}
