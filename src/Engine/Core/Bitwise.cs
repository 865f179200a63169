using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Bit-for-bit comparisons of float values, for the caches that keep a result while its inputs stay exactly as they
/// were (0 and -0 differ, a NaN equals the same NaN).
/// </summary>
public static class Bitwise
{
    public static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public static bool Same(Vector3 a, Vector3 b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z);

    public static bool Same(Quaternion a, Quaternion b) => Same(a.X, b.X) && Same(a.Y, b.Y) && Same(a.Z, b.Z) && Same(a.W, b.W);

    /// <summary>Any plain value (a matrix, a rectangle of floats) compared byte for byte.</summary>
    public static bool Same<T>(in T a, in T b) where T : unmanaged =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<T>(in b)));
}
