using Engine;

namespace Benchmarks.Raid;

/// <summary>
/// Where a steady raid frame allocates: boots the raid of <see cref="RaidWorld"/>, steps frames after a warm-up and
/// reports the bytes each part of the frame allocated on the main thread (frame-phase hooks at both ends of every
/// phase mark the parts), and the frames that allocated at all.
/// <c>raid-alloc [monsters] [interactables] [warm-up frames] [frames] [level: Hall, Gatehouse, Boathouse or Chapel]</c>
/// </summary>
public static class RaidAllocations
{
    private static readonly string[] s_Parts =
    {
        "frame start hooks", "starts and fixed steps", "fixed-step hooks", "frame steps and routines", "after-update hooks",
        "late steps", "after-late-update hooks", "sync context and OnGUI", "render hooks", "end-of-frame routines and destroys", "frame-end hooks", "between frames",
    };

    private static readonly long[] s_Bytes = new long[s_Parts.Length];
    private static long s_Mark;

    private static void Mark(int part)
    {
        var now = GC.GetAllocatedBytesForCurrentThread();
        s_Bytes[part] += now - s_Mark;
        s_Mark = now;
    }

    [System.Diagnostics.Tracing.EventSource(Name = "RaidAlloc")]
    private sealed class Marker : System.Diagnostics.Tracing.EventSource
    {
        public static readonly Marker Log = new();

        [System.Diagnostics.Tracing.Event(1)]
        public void Measuring(int frames) => WriteEvent(1, frames);
    }

    /// <summary>The runtime's allocation samples (one about every 100 KB allocated): the types a steady frame makes.</summary>
    private sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
    {
        public readonly Dictionary<string, int> Types = new();
        public volatile bool On;

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick") || e.PayloadNames is null) return;
            var i = e.PayloadNames.IndexOf("TypeName");
            if (i < 0 || e.Payload![i] is not string type) return;
            lock (Types) Types[type] = Types.GetValueOrDefault(type) + 1;
        }
    }

    private sealed class CountedHook(string name, Action hook)
    {
        public readonly string Name = name;
        public long Bytes;

        public void Run()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            try { hook(); }
            finally { Bytes += GC.GetAllocatedBytesForCurrentThread() - before; }
        }
    }

    /// <summary>Puts a counting wrapper round every hook the engine runs (the marks are left as they are).</summary>
    private static List<CountedHook> WrapHooks()
    {
        var field = typeof(EngineRuntime).GetField("s_Hooks", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;
        var table = (System.Collections.IDictionary)field.GetValue(null)!;
        var counted = new List<CountedHook>();
        foreach (System.Collections.DictionaryEntry e in table)
        {
            var list = (List<Action>)e.Value!;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].Method.DeclaringType == typeof(RaidAllocations) || list[i].Method.DeclaringType?.DeclaringType == typeof(RaidAllocations)) continue;
                var h = new CountedHook($"{e.Key} {list[i].Method.DeclaringType?.Name}.{list[i].Method.Name}", list[i]);
                counted.Add(h);
                list[i] = h.Run;
            }
        }
        // the engine keeps each phase's hooks in an array built from the table: build them again
        var arrays = (Array)typeof(EngineRuntime).GetField("s_PhaseHooks", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        Array.Clear(arrays);
        return counted;
    }

    public static int Run(string[] args)
    {
        var monsters = args.Length > 1 ? int.Parse(args[1]) : 0;
        var interactables = args.Length > 2 ? int.Parse(args[2]) : 0;
        var warmUp = args.Length > 3 ? int.Parse(args[3]) : 1500;
        var frames = args.Length > 4 ? int.Parse(args[4]) : 3600;
        var level = args.Length > 5 ? args[5] : "Hall";
        RaidWorld.Start(level);
        try
        {
            RaidWorld.Fill(monsters, interactables);
            RaidWorld.Host.StepFrames(warmUp);
            // a mark at both ends of each phase; between the phases run the components' steps
            const int first = int.MinValue, last = int.MaxValue;
            EngineRuntime.AddHook(FramePhase.FrameStart, static () => Mark(s_Parts.Length - 1), first);
            EngineRuntime.AddHook(FramePhase.FrameStart, static () => Mark(0), last);
            EngineRuntime.AddHook(FramePhase.FixedStep, static () => Mark(1), first);
            EngineRuntime.AddHook(FramePhase.FixedStep, static () => Mark(2), last);
            EngineRuntime.AddHook(FramePhase.AfterUpdate, static () => Mark(3), first);
            EngineRuntime.AddHook(FramePhase.AfterUpdate, static () => Mark(4), last);
            EngineRuntime.AddHook(FramePhase.AfterLateUpdate, static () => Mark(5), first);
            EngineRuntime.AddHook(FramePhase.AfterLateUpdate, static () => Mark(6), last);
            EngineRuntime.AddHook(FramePhase.Render, static () => Mark(7), first);
            EngineRuntime.AddHook(FramePhase.Render, static () => Mark(8), last);
            EngineRuntime.AddHook(FramePhase.FrameEnd, static () => Mark(9), first);
            EngineRuntime.AddHook(FramePhase.FrameEnd, static () => Mark(10), last);
            var hooks = WrapHooks();
            RaidWorld.Host.StepFrames(2);
            Array.Clear(s_Bytes);
            foreach (var h in hooks) h.Bytes = 0;
            var perFrame = new long[frames];
            using var sampler = new AllocationSampler();
            // a trace taken of this run (its allocations with their stacks) starts counting at this event
            Marker.Log.Measuring(frames);
            // the clocks are read outside the counted span: reading the processor time allocates
            var frameTicks = new long[frames];
            var process = System.Diagnostics.Process.GetCurrentProcess();
            var cpu = process.TotalProcessorTime;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var marks = InstructionMarks.Load();
            sampler.On = true;
            marks?.Start();
            s_Mark = GC.GetAllocatedBytesForCurrentThread();
            var start = s_Mark;
            for (var i = 0; i < frames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var began = System.Diagnostics.Stopwatch.GetTimestamp();
                EngineRuntime.Frame(RaidWorld.FrameDelta);
                frameTicks[i] = System.Diagnostics.Stopwatch.GetTimestamp() - began;
                perFrame[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            var total = GC.GetAllocatedBytesForCurrentThread() - start;
            marks?.Stop();
            sampler.On = false;
            var elapsed = clock.Elapsed.TotalMilliseconds;
            process.Refresh();
            var busy = (process.TotalProcessorTime - cpu).TotalMilliseconds;
            Console.WriteLine($"{level} {monsters}x{interactables}: {frames} frames after {warmUp}, {total} B, {(double)total / frames:0.##} B a frame, {elapsed / frames:0.###} ms a frame ({busy / frames:0.###} ms of processor time; hooks wrapped)");
            for (var p = 0; p < s_Parts.Length; p++)
                if (s_Bytes[p] != 0) Console.WriteLine($"  {s_Parts[p],-36} {s_Bytes[p],10} B");
            foreach (var h in hooks.Where(h => h.Bytes != 0).OrderByDescending(h => h.Bytes))
                Console.WriteLine($"    hook {h.Name,-60} {h.Bytes,10} B");
            // the frame's time over the run, ten seconds of play at a time: what the monsters are doing changes it
            const int window = 600;
            var line = new System.Text.StringBuilder("  ms a frame by 10 s of play:");
            for (var w = 0; w * window < frames; w++)
            {
                var n = Math.Min(window, frames - w * window);
                long sum = 0;
                for (var i = w * window; i < w * window + n; i++) sum += frameTicks[i];
                line.Append(System.Globalization.CultureInfo.InvariantCulture, $" {sum * 1000.0 / System.Diagnostics.Stopwatch.Frequency / n:0.00}");
            }
            Console.WriteLine(line);
            lock (sampler.Types)
                foreach (var (type, n) in sampler.Types.OrderByDescending(t => t.Value)) Console.WriteLine($"  sampled allocations of {type}: {n}");
            var allocating = perFrame.Select((b, i) => (b, i)).Where(f => f.b > 0).ToArray();
            Console.WriteLine($"  frames that allocated: {allocating.Length}");
            foreach (var (b, i) in allocating.Take(40)) Console.WriteLine($"    frame {i,5}: {b} B");
            if (RaidWorld.Errors.Count > 0) Console.WriteLine("errors:\n" + string.Join("\n", RaidWorld.Errors));
            // where the monsters stand after the run: the same figure before and after a change that must not move them
            var digest = 0.0;
            var agents = 0;
            foreach (var agent in EngineObject.FindAllOfType<NavMeshAgent>())
            {
                digest += agent.Transform.Position.X * 3.1 + agent.Transform.Position.Z * 7.3;
                agents++;
            }
            Console.WriteLine($"  monster positions digest: {digest:R} ({agents} agents at the end)");
        }
        finally
        {
            RaidWorld.Stop();
        }
        return 0;
    }
}
