using System.Globalization;
using System.Text;

namespace Benchmarks.Window;

/// <summary>
/// Where a process's resident memory lies, read from <c>/proc/self/smaps</c>: each mapped file (the runtime, the
/// game's assemblies, the GL driver's libraries), the C heap, the stacks and the anonymous mappings (the managed heap's
/// regions among them, given beside from the collector's own figures). Written when <c>RAIDMERGE_BENCH_MEMORY</c>
/// names a folder, one file a side, so the game's side can be set against Raylib alone drawing the same frame.
/// </summary>
internal static class MemoryBreakdown
{
    public static void WriteIfAsked(string side, global::Engine.Raylib.RaylibHost? host = null)
    {
        if (Environment.GetEnvironmentVariable("RAIDMERGE_BENCH_MEMORY") is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        var before = Describe() + (host is null ? "" : Uploaded(host));
        // what the C heap holds free: handed back to the system, the resident figure falls by it
        var trimmed = OperatingSystem.IsLinux() && malloc_trim(0) != 0 ? "\nafter giving the C heap's free pages back:\n" + Describe() : "";
        var jit = FormattableString.Invariant($"\n{System.Runtime.JitInfo.GetCompiledMethodCount()} methods compiled by the JIT ({System.Runtime.JitInfo.GetCompiledILBytes() / 1024} KB of IL)\n");
        File.WriteAllText(Path.Combine(folder, $"{side}-{Environment.ProcessId}.txt"), before + jit + trimmed);
        if (Environment.GetEnvironmentVariable("RAIDMERGE_BENCH_GCDUMP") is { Length: > 0 } tool)
        {
            using var dump = System.Diagnostics.Process.Start(tool, new[] { "collect", "-p", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), "-o", Path.Combine(folder, $"{side}-{Environment.ProcessId}.gcdump") });
            dump.WaitForExit();
        }
    }

    /// <summary>The textures and meshes the window holds uploaded: with a software driver, they live in this process.</summary>
    private static string Uploaded(global::Engine.Raylib.RaylibHost host)
    {
        const System.Reflection.BindingFlags Private = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var text = new StringBuilder();
        long Bytes(Raylib_cs.Texture2D t) => t.Id == 0 ? 0 : (long)t.Width * t.Height * 4 * (t.Mipmaps > 1 ? 4 : 3) / 3;
        var gpu = typeof(global::Engine.Raylib.RaylibRenderer).GetField("m_Gpu", Private)!.GetValue(host.Renderer)!;
        var textures = (System.Collections.IDictionary)gpu.GetType().GetField("m_Textures", Private)!.GetValue(gpu)!;
        long scene = 0;
        foreach (var g in textures.Values) scene += Bytes((Raylib_cs.Texture2D)g.GetType().GetField("Texture")!.GetValue(g)!);
        var meshes = (System.Collections.IDictionary)gpu.GetType().GetField("m_Meshes", Private)!.GetValue(gpu)!;
        long vertices = 0;
        foreach (var g in meshes.Values)
            foreach (var part in (Raylib_cs.Mesh[])g.GetType().GetField("Parts")!.GetValue(g)!) vertices += part.VertexCount;
        var ui = (System.Collections.IDictionary)typeof(global::Engine.Raylib.RaylibUIRenderer).GetField("m_Textures", Private)!.GetValue(host.UI)!;
        long menus = 0;
        var big = new List<(long, string)>();
        foreach (var v in ui.Values)
        {
            var t = (Raylib_cs.Texture2D)v.GetType().GetField("Texture")!.GetValue(v)!;
            menus += Bytes(t);
            big.Add((Bytes(t), FormattableString.Invariant($"{t.Width}x{t.Height}")));
        }
        long fonts = 0;
        foreach (var (path, size, glyphs) in host.UI.Fonts) text.Append(FormattableString.Invariant($"    font {Path.GetFileName(path)} at {size} px, {glyphs} glyphs\n"));
        var fontField = typeof(global::Engine.Raylib.RaylibUIRenderer).GetField("m_Fonts", Private)!;
        foreach (var f in ((System.Collections.IDictionary)fontField.GetValue(host.UI)!).Values)
            fonts += Bytes(((Raylib_cs.Font)f.GetType().GetField("Font")!.GetValue(f)!).Texture);
        var programs = typeof(global::Engine.Raylib.RaylibRenderer).GetField("m_Programs", Private)!.GetValue(host.Renderer)!;
        var names = ((System.Collections.IDictionary)programs.GetType().GetField("m_Programs", Private)!.GetValue(programs)!).Keys.Cast<string>().ToList();
        var forms = ((System.Collections.ICollection)programs.GetType().GetField("m_Forms", Private)!.GetValue(programs)!).Count;
        text.Append(FormattableString.Invariant($"    programs compiled: {names.Count} ({string.Join(", ", names)}) and {forms} instanced or plain forms\n"));
        text.Insert(0, FormattableString.Invariant($"uploaded: scene textures {textures.Count} ({scene / 1048576.0:0.0} MB), meshes {meshes.Count} ({vertices} vertices), UI textures {ui.Count} ({menus / 1048576.0:0.0} MB; largest {string.Join(", ", big.OrderByDescending(b => b.Item1).Take(8).Select(b => b.Item2))}), font atlases {fonts / 1048576.0:0.0} MB\n"));
        return text.ToString();
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int malloc_trim(nuint pad);

    public static string Describe()
    {
        var rss = new Dictionary<string, long>(StringComparer.Ordinal);
        var name = "";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            // a mapping's first line: "start-end perms offset dev inode [path]"; its fields follow as "Key: value"
            var space = line.IndexOf(' ');
            if (space > 0 && line[..space].Contains('-', StringComparison.Ordinal) && !line[..space].Contains(':', StringComparison.Ordinal))
            {
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                var path = parts.Length > 5 ? parts[5].Trim() : "";
                // anonymous mappings by their access: executable ones hold generated code (the driver's compiled shaders)
                name = path.Length == 0 ? $"[anonymous {parts[1]}]" : path.StartsWith('[') ? path : Path.GetFileName(path);
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                var kb = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
                rss[name] = rss.GetValueOrDefault(name) + kb;
            }
        }
        var gc = GC.GetGCMemoryInfo();
        var text = new StringBuilder();
        text.AppendLine(FormattableString.Invariant($"resident {rss.Values.Sum() / 1024.0:0.0} MB; managed heap {gc.HeapSizeBytes / 1048576.0:0.0} MB, committed {gc.TotalCommittedBytes / 1048576.0:0.0} MB, fragmented {gc.FragmentedBytes / 1048576.0:0.0} MB; {System.Diagnostics.Process.GetCurrentProcess().Threads.Count} threads"));
        foreach (var (key, kb) in rss.OrderByDescending(p => p.Value).Where(p => p.Value >= 256))
            text.AppendLine(FormattableString.Invariant($"  {kb / 1024.0,7:0.0} MB  {key}"));
        return text.ToString();
    }
}
