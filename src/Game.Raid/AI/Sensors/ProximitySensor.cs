using Engine;
using Game.AI.Blackboards;
using Game.Foundation.Debugging;
using Game.Foundation.Utilities;

namespace Game.AI.Sensors;

/// <summary>
/// Hearing: a radius around the monster, widened by the player's noise (the player's current sound radius). A player
/// standing still is heard only very close unless still players can be heard or the meter is full. The meter rises
/// faster the nearer the sound: 0.6 per second at the monster, 0.2 at the edge.
/// </summary>
public class ProximitySensor : PlayerSensor
{
    public float m_DistractionRateMin = 0.2f;
    public float m_DistractionRateMax = 0.6f;
    public SensorVariable m_Radius = new();
    public bool m_LineOfSight;
    public bool m_CanHearStillPlayer = true;
    public float m_SuperCloseDistance = 2f;

    public override void OnStart()
    {
        base.OnStart();
        m_Radius.Init(IsInCombat);
    }

    public override void OnUpdate()
    {
        base.OnUpdate();
        m_Radius.Update(IsInCombat, IsInDark);
    }

    public override bool Sense(Transform target, out float distance)
    {
        distance = 0f;
        if (!Transform.AtSameHeightAs(target, m_MaxHeightDifference)) return false;
        var hearing = m_CanHearStillPlayer || PlayerMovement is not { IsStandingStill: true } || Distraction is { IsAlerted: true }
            ? m_Radius.Value
            : m_SuperCloseDistance;
        var range = hearing + PlayerSoundDetectionRadius;
        var lineOfSight = m_LineOfSight ? SensorUtils.LineOfSightType.NavMesh : SensorUtils.LineOfSightType.None;
        return SensorUtils.WithinRange(Transform, target, range, lineOfSight, (int)AgentType, out distance);
    }

    public override void UpdateDistractionValue(float distractionDistance)
    {
        if (Distraction is null) return;
        var rate = m_DistractionRateMax + Math.Clamp(distractionDistance, 0f, 1f) * (m_DistractionRateMin - m_DistractionRateMax);
        Distraction.Apply(rate * Time.DeltaTime);
    }

    public override Color GetSensorColor()
    {
        if (DebugManager is not { } debug) return base.GetSensorColor();
        if (!IsSensorEnabled) return debug.m_MonsterSoundSensorInactiveColor;
        return Blackboard.Exists(BlackboardItems.IsChasing) ? debug.m_MonsterSoundSensorAlertedColor : debug.m_MonsterSoundSensorActiveColor;
    }

    public override void DrawSensor(Color color) => Draw.Ring(Position, Rotation, color, m_Radius.Value, 0.2f, 32);

    public override void EnableSensorVisuals(bool visible) { }
}
