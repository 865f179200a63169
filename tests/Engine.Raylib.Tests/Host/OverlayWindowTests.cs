using System.Diagnostics;

namespace Engine.Raylib.Tests.Host;

/// <summary>The window's debug overlay: hidden for players, shown and hidden again by F3 typed on the X keyboard.</summary>
public sealed class OverlayWindowTests
{
    /// <summary>Presses or lets go of a key in this process's window through the X server, as a person at the keyboard does.</summary>
    private static void Key(string action, string key)
    {
        var psi = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"w=$(xdotool search --pid {Environment.ProcessId} | head -n 1); xdotool windowfocus --sync \"$w\"; xdotool {action} {key}");
        using var p = Process.Start(psi)!;
        p.WaitForExit();
    }

    [SkippableFact]
    public void The_overlay_is_hidden_at_the_start_and_F3_shows_it_and_hides_it_again()
    {
        WindowTest.RequireXdotool();
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        var seen = new List<bool>();
        RaylibHost? host = null;
        var frame = 0;
        void Watch()
        {
            seen.Add(host!.OverlayShown);
            frame++;
            // the key held for a few frames, as a finger does, then frames for the X server to deliver it; twice
            if (frame is 5 or 25) Key("keydown", "F3");
            if (frame is 8 or 28) Key("keyup", "F3");
        }
        EngineRuntime.AddHook(FramePhase.FrameStart, Watch);
        try
        {
            using (host = new RaylibHost(new WindowOptions { Frames = 45, FixedFrameDelta = 1 / 60.0 }))
            {
                WindowTest.Open(host);
                host.Run();
            }
        }
        finally
        {
            EngineRuntime.RemoveHook(FramePhase.FrameStart, Watch);
            Log.WriteToConsole = true;
        }
        Assert.All(seen.Take(5), Assert.False);
        Assert.True(seen[20], "F3 did not show the overlay: " + string.Join(",", seen));
        Assert.False(seen[^1], "a second F3 did not hide it: " + string.Join(",", seen));
    }
}
