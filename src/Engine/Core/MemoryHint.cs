using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// Asks the processor to start loading an object's first bytes before they are read: frame passes over thousands of
/// objects spread over the heap otherwise wait for each in turn. Only a hint: it reads and changes nothing, and an
/// address the collector has since moved costs nothing but a wasted load.
/// </summary>
public static class MemoryHint
{
    /// <summary>Asks for the first <paramref name="lines"/> 64-byte lines of <paramref name="item"/> (nothing for null).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Load(object? item, int lines = 1)
    {
        if (!Sse.IsSupported || item is null) return;
        var address = (byte*)Unsafe.As<object, nint>(ref item);
        for (var i = 0; i < lines; i++) Sse.Prefetch0(address + i * 64);
    }
}
