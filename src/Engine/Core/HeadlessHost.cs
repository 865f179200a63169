namespace Engine;

/// <summary>Runs the frame loop without a window at a fixed delta (tests and --headless).</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(double frameDelta = 1.0 / 60.0) => FrameDelta = frameDelta;

    public double FrameDelta { get; set; }

    /// <summary>False once the game has quit.</summary>
    public bool Running { get; private set; } = true;

    public bool Step()
    {
        if (!Running) return false;
        Running = EngineRuntime.Frame(FrameDelta);
        return Running;
    }

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames && Running; i++) Step();
    }

    /// <summary>Steps until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameDelta - 1e-9);
        StepFrames(frames);
    }

    /// <summary>Steps until the condition holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames && Running; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Steps until the condition holds, letting real time pass between frames so that worker threads and
    /// sockets can progress; false when <paramref name="timeout"/> of wall-clock time ran out first.
    /// </summary>
    public bool StepUntil(Func<bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Step();
            Thread.Sleep(1);
        }
        return condition();
    }
}
