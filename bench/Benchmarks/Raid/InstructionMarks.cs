using System.Runtime.InteropServices;

namespace Benchmarks.Raid;

/// <summary>
/// Marks the measured frames for an instruction counter the run is started under (callgrind: the frames' instructions
/// are counted apart from the boot and the warm-up, which makes figures repeatable on a busy machine). The environment
/// variable <c>BENCH_INSTRUCTION_MARKS</c> names a native library with <c>mark_start</c> and <c>mark_stop</c>
/// (for callgrind: zero the counts and start, dump and stop); without it nothing is marked.
/// <c>valgrind --tool=callgrind --collect-atstart=no --instr-atstart=no Benchmarks raid-alloc ...</c>
/// </summary>
public sealed class InstructionMarks
{
    private readonly nint m_Start;
    private readonly nint m_Stop;

    private InstructionMarks(nint start, nint stop)
    {
        m_Start = start;
        m_Stop = stop;
    }

    public static InstructionMarks? Load()
    {
        var path = Environment.GetEnvironmentVariable("BENCH_INSTRUCTION_MARKS");
        if (string.IsNullOrEmpty(path)) return null;
        var library = NativeLibrary.Load(path);
        return new InstructionMarks(NativeLibrary.GetExport(library, "mark_start"), NativeLibrary.GetExport(library, "mark_stop"));
    }

    public unsafe void Start() => ((delegate* unmanaged<void>)m_Start)();

    public unsafe void Stop() => ((delegate* unmanaged<void>)m_Stop)();
}
