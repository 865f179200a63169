using Engine;
using Engine.Raylib;

namespace Journey;

/// <summary>The frame loop the scripted player steps: headless at a fixed step, or the real window.</summary>
public abstract class FrameLoop
{
    /// <summary>Runs one frame; false once the game has quit.</summary>
    public abstract bool Step();

    public abstract bool Running { get; }

    /// <summary>Saves what the screen shows (window only; headless does nothing and says so).</summary>
    public virtual bool Screenshot(string path) => false;

    public virtual bool IsWindow => false;
}

public sealed class HeadlessFrames(HeadlessHost host) : FrameLoop
{
    public HeadlessHost Host { get; } = host;

    public override bool Step() => Host.Step();

    public override bool Running => Host.Running;
}

/// <summary>The Raylib window at a fixed step: the same journey as headless, drawn.</summary>
public sealed class WindowFrames(RaylibHost host) : FrameLoop
{
    private bool m_Running = true;

    public RaylibHost Host { get; } = host;

    public override bool Step() => m_Running = m_Running && Host.RunFrame();

    public override bool Running => m_Running;

    public override bool IsWindow => true;

    public override bool Screenshot(string path)
    {
        Host.ScreenshotNextFrame(path);
        Step();
        return true;
    }
}
