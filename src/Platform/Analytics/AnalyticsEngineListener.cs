/*
 * Forwards the engine's start and pause callbacks to an IEngineObserver through a component on its
 * own scene object. CreateWithObserver sets this up; while that listener is alive, a further call
 * only logs a warning and its observer is not attached.
 */
using Engine;

namespace Corvane.Platform.Analytics;

public interface IEngineObserver
{
    void OnStart();
    void OnPause(bool isPaused);
}

/// <summary>Tells an observer of the first frame and of pause and resume.</summary>
public class AnalyticsEngineListener : Component
{
    private static AnalyticsEngineListener? instance;
    private IEngineObserver? observer;

    static AnalyticsEngineListener() => EngineRuntime.ResetHandlers += () => instance = null;

    public static void CreateWithObserver(IEngineObserver observer)
    {
        if (instance.IsAlive())
        {
            Log.Warning($"[{nameof(AnalyticsEngineListener)}] A listener has already been created.");
            return;
        }
        var host = new SceneObject(nameof(AnalyticsEngineListener));
        instance = host.AddComponent<AnalyticsEngineListener>();
        // Assigned only after AddComponent has returned; the null checks in the callbacks cover
        // one that arrives earlier.
        instance.observer = observer;
        SceneObject.DontDestroyOnLoad(host);
    }

    protected override void Start() => observer?.OnStart();

    protected override void OnApplicationPause(bool paused) => observer?.OnPause(paused);
}
