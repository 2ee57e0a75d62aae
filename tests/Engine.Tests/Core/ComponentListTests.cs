/*
 * Checks the component list against an ordinary List that goes through the same adds and the same
 * removal. After each change the count, the order and the index lookup must agree, for sizes from
 * 1 to 9 and for a removal at every position.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>An object's component list keeps order through adds and removes at any place, like a list.</summary>
public sealed class ComponentListTests
{
    private sealed class Part : Component { }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(9)]
    public void AddingAndRemovingAnyOneKeepsTheOthersInOrder(int n)
    {
        // The pass with -1 removes nothing and checks the adds alone; n = 3 therefore makes four
        // passes.
        for (int removed = -1; removed < n; removed++)
        {
            var parts = Enumerable.Range(0, n).Select(_ => (Component)new Part()).ToList();
            var list = new ComponentList();
            foreach (var p in parts) list.Add(p);
            if (removed >= 0)
            {
                Assert.True(list.Remove(parts[removed]));
                parts.RemoveAt(removed);
            }
            Assert.Equal(parts.Count, list.Count);
            for (int i = 0; i < parts.Count; i++)
            {
                Assert.Same(parts[i], list[i]);
                Assert.Equal(i, list.IndexOf(parts[i]));
            }
            // The index just past the end must throw, also after a removal has shortened the list.
            Assert.Throws<ArgumentOutOfRangeException>(() => list[parts.Count]);
        }
    }

    [Fact]
    public void RemovingWhatIsNotThereChangesNothing()
    {
        var a = new Part();
        var list = new ComponentList();
        list.Add(a);
        // Another Part of the same type is not a match.
        Assert.False(list.Remove(new Part()));
        Assert.Equal(-1, list.IndexOf(new Part()));
        Assert.Equal(1, list.Count);
        Assert.True(list.Remove(a));
        Assert.Equal(0, list.Count);
        list.Add(a);   // usable again after emptying
        Assert.Same(a, list[0]);
    }
}
