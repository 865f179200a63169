using BenchmarkDotNet.Running;

namespace Benchmarks;

public static class Program
{
    public static int Main(string[] args)
    {
        // the window against Raylib alone is a plain timed run of two window processes, not a BenchmarkDotNet job
        if (args.Length > 0 && args[0] == "window") return Window.WindowComparison.Run(args);
        if (args.Length > 0 && args[0] == "merge-window") return Window.MergeMenuWindowComparison.Run(args);
        // where a steady raid frame allocates, part by part: a plain run, not a BenchmarkDotNet job
        if (args.Length > 0 && args[0] == "raid-alloc") return Raid.RaidAllocations.Run(args);
        // how the raid frame grows from one fill to a larger one: plain timed runs, each in a process of its own
        if (args.Length > 0 && args[0] == "raid-scale") return Raid.RaidScale.Run(args);
        if (args.Length > 0 && args[0] == "raid-time") return Raid.RaidScale.RunOne(args);
        // the login paced at 60 frames a second as the game runs it: a plain timed run
        if (args.Length > 0 && args[0] == "login-paced") return Metagame.PacedLogin.Run(args);
        // the stand-alone server against SQLite alone, and one large writer beside small ones: plain runs of a server process
        if (args.Length > 0 && args[0] is "server-vs-sqlite" or "server-stall") return Server.ServerVsSqlite.Run(args);
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
