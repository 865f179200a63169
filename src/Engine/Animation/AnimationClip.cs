namespace Engine;

/// <summary>Designer data of one clip: its length, whether it loops, and the events it raises at chosen times.</summary>
public sealed class AnimationClip : DataAsset
{
    public float m_Length = 1f;
    public bool m_Loop;

    /// <summary>Events in any order; they fire in time order.</summary>
    public List<AnimationEvent> m_Events = new();

    /// <summary>Code-made clip (tests, stand-ins).</summary>
    public static AnimationClip Make(string name, float length, bool loop = false, params AnimationEvent[] events)
    {
        var c = new AnimationClip { Name = name, m_Length = length, m_Loop = loop };
        c.m_Events.AddRange(events);
        c.NotifyLoaded();
        return c;
    }
}

/// <summary>
/// A call made when a clip reaches <see cref="m_Time"/> seconds: the method named <see cref="m_FunctionName"/> on the
/// components of the animator's object. The method may take no argument, or one float, int, string, engine object
/// or <see cref="AnimationEvent"/>; the matching field below is passed.
/// </summary>
public sealed class AnimationEvent
{
    public float m_Time;
    public string m_FunctionName = "";
    public float m_FloatParameter;
    public int m_IntParameter;
    public string m_StringParameter = "";
    public EngineObject? m_ObjectReferenceParameter;

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName)
    {
        m_Time = time;
        m_FunctionName = functionName;
    }

    /// <summary>The state that raised it (set while the event is delivered).</summary>
    public AnimatorStateInfo AnimatorStateInfo { get; internal set; }
}
