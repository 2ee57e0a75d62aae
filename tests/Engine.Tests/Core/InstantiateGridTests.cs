/*
 * Checks that copying an object also copies the two-dimensional arrays of its components. Grid
 * holds one array of references and one of numbers, and the copy must have arrays of its own with
 * the same shape and values.
 */
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public class InstantiateGridTests
{
    private sealed class Grid : Behaviour
    {
        /// <summary>
        /// The sides differ, so swapped dimensions would be noticed.
        /// </summary>
        public Image?[,] Cells = new Image?[2, 3];
        public int[,] Numbers = new int[2, 2];
    }

    [Fact]
    public void CopyKeepsTheShapeOfTwoDimensionalArraysAndRemapsTheirReferences()
    {
        SceneObject template = null!;
        using var host = TestScene.Start(() =>
        {
            template = new SceneObject("T", rect: true);
            var inside = SceneObject.CreateUI("cell", template.Transform).AddComponent<Image>();
            var grid = template.AddComponent<Grid>();
            grid.Cells[1, 2] = inside;
            grid.Numbers[1, 0] = 7;
        });
        var copy = SceneObject.Instantiate(template).GetComponentRequired<Grid>();
        var original = template.GetComponentRequired<Grid>();
        Assert.Equal(2, copy.Cells.GetLength(0));
        Assert.Equal(3, copy.Cells.GetLength(1));
        Assert.NotSame(original.Cells, copy.Cells);
        // The reference must lead to the Image under the copy's own child, not the template's.
        Assert.Same(copy.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Image>(), copy.Cells[1, 2]);
        Assert.Null(copy.Cells[0, 0]);
        Assert.Equal(7, copy.Numbers[1, 0]);
    }
}
