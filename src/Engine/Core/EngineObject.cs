namespace Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and data assets.
/// A destroyed object stays readable but counts as absent everywhere (<see cref="IsAlive"/>).
/// </summary>
public abstract partial class EngineObject
{
    private static int s_NextInstanceId;

    private string m_Name = "";

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_NextInstanceId);
    }

    public virtual string Name
    {
        get => m_Name;
        set => m_Name = value ?? "";
    }

    /// <summary>Unique per object for the whole run.</summary>
    public int InstanceId { get; }

    /// <summary>True once the object has really been destroyed (end of the frame of the Destroy call).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True for a live object; false for null and for destroyed objects.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        EngineRuntime.ScheduleDestroy(obj, delay);
    }

    internal abstract void DestroyNow();

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>True for a live object; false for null and for destroyed objects.</summary>
    public static bool IsAlive(this EngineObject? obj) => EngineObject.IsAlive(obj);
}
