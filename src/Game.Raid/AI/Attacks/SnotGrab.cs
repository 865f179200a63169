using System.Numerics;
using Engine;
using Game.World;
using Game.World.Loot;

namespace Game.AI.Attacks;

/// <summary>
/// The sticky tongue a monster pulls loot in with: the tip follows the grab curve from the mouth toward the loot;
/// once the curve reaches 1 the loot is caught and rides the tip back.
/// </summary>
public class SnotGrab : EnemyProjectile
{
    public AnimationCurve m_GrabAnimationCurve = new();
    public float m_GrabTime = 1f;

    [RunTime] public float m_GrabClock;
    [RunTime] public Vector3 m_PositionOfLootWhenGrabbed;
    [RunTime] public bool m_PassedGrabPoint;
    private Transform? m_Destination;
    private LineRenderer? m_SnotLine;

    public Transform? Destination => m_Destination;

    public override void Fire(Transform fireFrom)
    {
        m_SnotLine = GetComponent<LineRenderer>();
        if (m_SnotLine is not null)
        {
            m_SnotLine.Enabled = true;
            if (m_SnotLine.PositionCount < 2) m_SnotLine.PositionCount = 2;
            m_SnotLine.SetPosition(0, fireFrom.Position);
            m_SnotLine.SetPosition(1, fireFrom.Position);
        }
        Transform.Position = Vector3.Zero;
        m_Destination = fireFrom;
        m_GrabClock = 0f;
        m_PassedGrabPoint = false;
    }

    /// <summary>One frame of the grab; true once the grab time has run out.</summary>
    public bool GrabObject(MonsterTrackedLoot grabbedLoot)
    {
        m_GrabClock += Time.DeltaTime;
        var a = m_GrabAnimationCurve.Evaluate(m_GrabClock / m_GrabTime);
        Vector3 target;
        if (a >= 1f && !m_PassedGrabPoint)
        {
            m_PositionOfLootWhenGrabbed = grabbedLoot.Transform.Position;
            m_PassedGrabPoint = true;
        }
        target = m_PassedGrabPoint ? m_PositionOfLootWhenGrabbed : grabbedLoot.Transform.Position;
        var from = m_Destination is null ? Vector3.Zero : m_Destination.Position;
        var tip = from + a * (target - from);
        m_SnotLine?.SetPosition(1, tip);
        if (m_PassedGrabPoint) grabbedLoot.Transform.Position = tip;
        return m_GrabTime <= m_GrabClock;
    }

    public void EndGrab()
    {
        if (m_SnotLine is not null) m_SnotLine.Enabled = false;
    }
}
