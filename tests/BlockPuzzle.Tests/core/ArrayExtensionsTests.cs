/*
 * Checks that ForEach keeps index order without sorting, and rejects a null callback even for an
 * empty array.
 */
using Core;
using Xunit;

namespace BlockPuzzle.Tests.Core;

public class ArrayExtensionsTests
{
    [Fact]
    public void ForEachVisitsInIndexOrderAndRejectsAMissingCallback()
    {
        var seen = new List<int>();
        new[] { 3, 1, 2 }.ForEach(seen.Add);
        Assert.Equal([3, 1, 2], seen);
        Assert.Throws<ArgumentNullException>(() => Array.Empty<int>().ForEach(null!));
    }
}
