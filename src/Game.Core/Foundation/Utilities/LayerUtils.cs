namespace Game.Foundation.Utilities;

/// <summary>Layer-mask helpers.</summary>
public static class LayerUtils
{
    /// <summary>The layer number of a one-bit mask (the integer part of its base-2 logarithm).</summary>
    public static int LayerMaskToLayer(int mask)
    {
        if (mask == 0) return int.MinValue;
        if (mask < 0) return 0;
        return (int)MathF.Log2((float)mask);
    }
}
