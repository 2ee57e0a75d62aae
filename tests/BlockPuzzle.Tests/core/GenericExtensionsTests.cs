using Core;
using Xunit;

namespace BlockPuzzle.Tests.Core;

public class GenericExtensionsTests
{
    [Fact]
    public void AddOrAssignReplacesAnExistingValueAndKeepsOneEntry()
    {
        var dict = new Dictionary<string, int> { ["a"] = 1 };
        dict.AddOrAssign("a", 2);
        dict.AddOrAssign("b", 3);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 2, ["b"] = 3 }, dict);
    }

    [Fact]
    public void GetAndGetOrDefaultOnAnAbsentKeyReturnTheDefaultWithoutAddingIt()
    {
        var dict = new Dictionary<string, int> { ["a"] = 1 };
        Assert.Equal(0, dict.Get("x"));
        Assert.Equal(7, dict.GetOrDefault("x", 7));
        Assert.Equal(1, dict.GetOrDefault("a", 7));
        Assert.Single(dict);
        Assert.Null(new Dictionary<int, string>().Get(3));
    }

    [Fact]
    public void ForEachVisitsInIndexOrderAndRejectsAMissingCallback()
    {
        var seen = new List<int>();
        new[] { 3, 1, 2 }.ForEach(seen.Add);
        Assert.Equal([3, 1, 2], seen);
        Assert.Throws<ArgumentNullException>(() => Array.Empty<int>().ForEach(null!));
    }
}
