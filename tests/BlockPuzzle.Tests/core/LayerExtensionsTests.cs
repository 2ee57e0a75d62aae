/*
 * Checks that a layer is looked up in an int mask by one bit, wrapped modulo 32, so layer 33 tests
 * bit 1.
 */
using Core;
using Xunit;

namespace BlockPuzzle.Tests.Core;

public class LayerExtensionsTests
{
    [Theory]
    [InlineData(0b10, 1, true)]
    [InlineData(0b10, 33, true)]
    [InlineData(0b10, 0, false)]
    [InlineData(int.MinValue, 31, true)]
    [InlineData(0, 5, false)]
    public void ContainsTestsTheLayersBitModulo32(int mask, int layer, bool expected)
    {
        Assert.Equal(expected, mask.Contains(layer));
    }
}
