using Engine;
using Engine.Tweening;

namespace Game.Foundation.Utilities;

/// <summary>Starts the tweening library with the scene's settings.</summary>
public class TweenInit : Component
{
    public bool m_RecycleTweeners;
    public bool m_UseSafeMode;
    public LogBehaviour m_LogBehaviour = LogBehaviour.Default;
    public int m_MaxTweeners = 200;
    public int m_MaxSequences = 50;

    protected override void Start()
    {
        Tweens.Init(m_RecycleTweeners, m_UseSafeMode, m_LogBehaviour);
        Tweens.SetTweensCapacity(m_MaxTweeners, m_MaxSequences);
    }
}

/// <summary>Sets the navigation system's path-finding budget per frame.</summary>
public class NavMeshConfig : Component
{
    public int m_PathFindingIterationsPerFrame = 50;

    protected override void OnEnable() => NavMesh.PathfindingIterationsPerFrame = m_PathFindingIterationsPerFrame;
}
