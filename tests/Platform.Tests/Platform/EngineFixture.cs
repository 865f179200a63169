using Brask.Modules;
using Engine;
using Platform.Tests.Core;

namespace Platform.Tests.Platform;

/// <summary>
/// A clean engine per test: empty scenes, time at zero, the data folder in a temporary folder,
/// empty preferences, the main-thread dispatcher installed, and a headless host to step frames.
/// </summary>
public abstract class EngineFixture : IDisposable
{
    protected readonly TempFolder Data = new();
    protected readonly HeadlessHost Host = new(1.0 / 60.0);
    protected readonly List<(LogType Type, string Text)> Logged = new();
    private readonly Action<LogType, string> listener;

    protected EngineFixture()
    {
        EngineRuntime.Reset();
        Application.PersistentDataPath = Data.Path;
        Preferences.DeleteAll();
        Log.WriteToConsole = false;
        listener = (type, text) => { lock (Logged) Logged.Add((type, text)); };
        Log.MessageLogged += listener;
        EngineMainThreadDispatcher.Initialize();
    }

    protected IEnumerable<string> LoggedAt(LogType type)
    {
        lock (Logged) return Logged.Where(l => l.Type == type).Select(l => l.Text).ToArray();
    }

    /// <summary>Steps frames until the condition holds, with the pool given real time to work.</summary>
    protected bool StepUntil(Func<bool> condition, double seconds = 10) => Host.StepUntil(condition, TimeSpan.FromSeconds(seconds));

    public virtual void Dispose()
    {
        Log.MessageLogged -= listener;
        Log.WriteToConsole = true;
        Preferences.DeleteAll();
        Data.Dispose();
    }
}
