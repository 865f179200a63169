using Engine;
using Game.AI.Core;
using Game.AI.Flight;

namespace Game.AI.Actions;

/// <summary>Has a flyer climb or sink to a new height above the floor; succeeds once it gets there (at once for a monster that does not fly).</summary>
public class ChangeFlightHeight : AiNodeAction
{
    public float m_NewHeight;
    public bool m_RelativeToGround;
    public float m_HeightAdjustmentSpeed = 1f;
    public AnimationCurve m_AnimationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    [RunTime] public FlyerHeightMaintainer? m_FlyerHeightMaintainer;

    protected override void OnStart()
    {
        m_FlyerHeightMaintainer = m_SceneObject.GetComponentInChildren<FlyerHeightMaintainer>();
        m_FlyerHeightMaintainer?.StartHeightAdjustment(m_NewHeight, m_RelativeToGround, m_HeightAdjustmentSpeed, m_AnimationCurve);
    }

    protected override State OnUpdate() =>
        m_FlyerHeightMaintainer is { } flyer && flyer.IsAlive() && flyer.IsAdjustHeight ? State.Running : State.Success;

    protected override void OnStop() { }
}
