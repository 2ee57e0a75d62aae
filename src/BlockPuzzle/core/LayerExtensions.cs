namespace Core;

/// <summary>Layer-mask helpers: bit n of a mask stands for layer n.</summary>
public static class LayerExtensions
{
    /// <summary>True when the bit of <paramref name="layer"/> (taken modulo 32) is set in <paramref name="mask"/>.</summary>
    public static bool Contains(this int mask, int layer) => mask == (mask | (1 << (layer % 32)));
}
