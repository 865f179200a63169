using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;
using Engine;

namespace Game.AI.Core;

/// <summary>
/// The objects one monster's last tree tick went through (nodes and the arrays they read), in order, so that the
/// monster ticked before it can ask the processor to load them all at once. A tick walks from node to node, and
/// with hundreds of monsters each node was a wait for memory in turn. Only a hint: addresses are kept as plain
/// numbers, and one the collector has since moved costs nothing but a wasted load.
/// </summary>
internal sealed class NodeTrail
{
    // enough for the deepest path the shipped trees take in a tick; a longer one is recorded in part
    private const int Capacity = 24;

    [InlineArray(Capacity)]
    private struct Addresses
    {
        private nint m_First;
    }

    private int m_Count;
    private Addresses m_Addresses;

    public void Clear() => m_Count = 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Add(object item)
    {
        var count = m_Count;
        if (count >= Capacity) return;
        m_Addresses[count] = Unsafe.As<object, nint>(ref item);
        m_Count = count + 1;
    }

    /// <summary>Asks for the record itself, so that reading it a tick later waits for nothing.</summary>
    public static void PrefetchRecord(NodeTrail? trail) => MemoryHint.Load(trail, 4);

    /// <summary>Asks for the first 192 bytes of every object the last tick went through (a node's fields lie there).</summary>
    public unsafe void Prefetch()
    {
        if (!Sse.IsSupported) return;
        var count = m_Count;
        for (var i = 0; i < count; i++)
        {
            var address = (byte*)m_Addresses[i];
            Sse.Prefetch0(address);
            Sse.Prefetch0(address + 64);
            Sse.Prefetch0(address + 128);
            Sse.Prefetch0(address + 191);
        }
    }
}
