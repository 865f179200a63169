using System.Runtime.InteropServices;

namespace Benchmarks.Raid;

/// <summary>
/// Marks the measured frames for an instruction counter the run is started under (callgrind: the frames' instructions
/// are counted apart from the boot and the warm-up, which makes figures repeatable on a busy machine). The environment
/// variable <c>BENCH_INSTRUCTION_MARKS</c> names a native library with <c>mark_start</c> and <c>mark_stop</c>
/// (for callgrind, built from valgrind's own header: <c>mark_start</c> runs <c>CALLGRIND_ZERO_STATS</c>, <c>mark_stop</c>
/// runs <c>CALLGRIND_DUMP_STATS_AT("measured")</c>); without it nothing is marked. Run under callgrind with the
/// runtime's tiering off (the same code every frame), its write-xor-execute mapping off and its perf map on, which
/// names the compiled methods at the dumped instruction addresses:
/// <c>DOTNET_TieredCompilation=0 DOTNET_EnableWriteXorExecute=0 DOTNET_PerfMapEnabled=1 valgrind --tool=callgrind --dump-instr=yes Benchmarks raid-alloc 300 3000 300 200</c>.
/// The login's wall-clock limit holds under callgrind only on a machine that is not too busy.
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
