namespace Desktop.Rendering;

/// <summary>
/// What one pass over the scene would draw, as a sequence of integers (quantised positions, colours as
/// drawn, texture identities and versions) and object references (label texts, canvases). Two records
/// are equal exactly when the pass would put the same picture on screen. Buffers grow and are reused,
/// so recording a steady frame allocates nothing.
/// </summary>
public sealed class FrameRecord
{
    private int[] values = new int[1024];
    private object?[] references = new object?[64];
    private int valueCount, referenceCount;

    public void Clear()
    {
        valueCount = 0;
        // Drop the references of the last pass so the record keeps nothing alive.
        Array.Clear(references, 0, referenceCount);
        referenceCount = 0;
    }

    public void Add(int value)
    {
        if (valueCount == values.Length) Array.Resize(ref values, values.Length * 2);
        values[valueCount++] = value;
    }

    public void Add(float value) => Add(BitConverter.SingleToInt32Bits(value));

    public void AddReference(object? value)
    {
        if (referenceCount == references.Length) Array.Resize(ref references, references.Length * 2);
        references[referenceCount++] = value;
    }

    public bool SameAs(FrameRecord other)
    {
        if (valueCount != other.valueCount || referenceCount != other.referenceCount) return false;
        if (!values.AsSpan(0, valueCount).SequenceEqual(other.values.AsSpan(0, valueCount))) return false;
        for (int i = 0; i < referenceCount; i++)
            if (!ReferenceEquals(references[i], other.references[i])) return false;
        return true;
    }

    /// <summary>Makes this record a copy of <paramref name="other"/>.</summary>
    public void CopyFrom(FrameRecord other)
    {
        Clear();
        if (values.Length < other.valueCount) values = new int[other.values.Length];
        if (references.Length < other.referenceCount) references = new object?[other.references.Length];
        Array.Copy(other.values, values, other.valueCount);
        Array.Copy(other.references, references, other.referenceCount);
        valueCount = other.valueCount;
        referenceCount = other.referenceCount;
    }
}
