/*
 * Checks that FrameRecord, a list of numbers and object references noted while drawing, compares
 * equal just when two drawings match entry for entry.
 */
using Desktop.Rendering;

namespace Desktop.Tests.Rendering;

public class FrameRecordTests
{
    /// <summary>
    /// Adds the values first and the one reference last.
    /// </summary>
    private static FrameRecord Make(object? text, params int[] values)
    {
        var r = new FrameRecord();
        foreach (int v in values) r.Add(v);
        r.AddReference(text);
        return r;
    }

    [Fact]
    public void RecordsOfTheSameDrawingAreTheSame()
    {
        string text = "SCORE";
        Assert.True(Make(text, 1, 2, 3).SameAs(Make(text, 1, 2, 3)));
    }

    [Fact]
    public void AnyDifferenceInValuesReferencesOrLengthMakesThemDiffer()
    {
        string text = "SCORE";
        var baseline = Make(text, 1, 2, 3);
        Assert.False(baseline.SameAs(Make(text, 1, 2, 4)));
        Assert.False(baseline.SameAs(Make(text, 1, 2)));
        // An extra zero must count, so entries cannot be compared without their number.
        Assert.False(baseline.SameAs(Make(text, 1, 2, 3, 0)));
        // Another text object counts as a change even with the same characters: a redraw too many, never one too few.
        Assert.False(baseline.SameAs(Make(new string('S', 1) + "CORE", 1, 2, 3)));
        Assert.False(baseline.SameAs(Make(null, 1, 2, 3)));
    }

    [Fact]
    public void ClearingAndRecordingPastTheFirstBuffersKeepsEveryEntry()
    {
        var a = new FrameRecord();
        var b = new FrameRecord();
        // The second pass records into buffers already used and cleared, so leftovers of the first
        // would show.
        for (int pass = 0; pass < 2; pass++)
        {
            a.Clear();
            b.Clear();
            for (int i = 0; i < 5000; i++) { a.Add(i); b.Add(i); }
            for (int i = 0; i < 300; i++) { a.AddReference(i.ToString()); }
            // The copy must replace b's own 5000 values and bring over the references, which only
            // a received.
            b.CopyFrom(a);
            Assert.True(a.SameAs(b));
            a.Add(1f);
            Assert.False(a.SameAs(b));
        }
    }
}
