using Engine;

namespace Game.Foundation.Utilities;

public static class TransformExtensions
{
    /// <summary>True unless the heights differ by more than the allowance.</summary>
    public static bool AtSameHeightAs(this Transform tfm, Transform target, float allowance) =>
        !(MathF.Abs(tfm.Position.Y - target.Position.Y) > allowance);
}
