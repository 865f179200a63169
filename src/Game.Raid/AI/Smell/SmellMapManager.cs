using System.Numerics;
using Engine;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Sensors;
using Game.Player;
using Game.World.Gadgets;

namespace Game.AI.Smell;

/// <summary>
/// The level's smell map: every smell emitter registers here, and monsters ask whether there is a scent at a place,
/// how old it is, which way it leads and whether it is the player's. Gadgets and level areas erase scent in arcs.
/// </summary>
public class SmellMapManager : DataAsset, ISmellMap, ISmellEraser
{
    [Required] public SceneObject? m_SmellTrailTemplate;

    private readonly List<SmellEmitter> m_SmellEmitters = new();

    public SceneObject? SmellTrailTemplate => m_SmellTrailTemplate;

    public IReadOnlyList<SmellEmitter> Emitters => m_SmellEmitters;

    public void AddEmiter(SmellEmitter emitter)
    {
        if (!m_SmellEmitters.Contains(emitter)) m_SmellEmitters.Add(emitter);
    }

    public void RemoveEmiter(SmellEmitter emitter) => m_SmellEmitters.Remove(emitter);

    /// <summary>
    /// The strongest scent at a place over every emitter (in registration order; an emitter whose full strength is
    /// below the best found so far is not asked, and a weaker find never replaces a stronger one). The result is the
    /// offset towards the trail's fresher end, the age of the point smelled and whether the scent is the player's.
    /// Emitters inside a smell-free zone are not smelled.
    /// </summary>
    public bool TryGetSmellAtPosition(Vector3 from, float smellRadius, float maxHeight, out Vector3 nearestSmell, out float positionAlongSmell, out bool smellIsReal)
    {
        nearestSmell = from;
        positionAlongSmell = 100f;
        smellIsReal = false;
        var best = 0f;
        var found = false;
        for (var i = 0; i < m_SmellEmitters.Count; i++)
        {
            var emitter = m_SmellEmitters[i];
            if (emitter.IsInSmellFreeZone || emitter.SmellStrength < best) continue;
            if (!emitter.TryGetSmell(from, smellRadius, maxHeight, out var position, out var strength, out var age)) continue;
            if (found && strength < best) continue;
            nearestSmell = position;
            positionAlongSmell = age;
            smellIsReal = emitter.RealSmell;
            best = strength;
            found = true;
        }
        return found;
    }

    /// <summary>Erases scent inside the arc on every emitter.</summary>
    public void ClearSmellInArc(Vector3 centre, Vector3 direction, float radius, float minRadius, float arc, float strength)
    {
        for (var i = 0; i < m_SmellEmitters.Count; i++) m_SmellEmitters[i].EraseSmell(centre, direction, radius, minRadius, arc, strength);
    }

    protected override void OnDisable() => m_SmellEmitters.Clear();
}

/// <summary>A level area that erases scent in front of it every frame (a fan blowing it away).</summary>
public class SmellErasingArea : Component
{
    [Required] public SmellMapManager m_SmellMapManager = null!;
    public float m_Radius = 3f;
    public float m_RadiusMin;
    public float m_Arc = 60f;
    public float m_Strength = 2f;

    protected override void Update() =>
        m_SmellMapManager.ClearSmellInArc(Transform.Position, Transform.Forward, m_Radius, m_RadiusMin, m_Arc, m_Strength);
}

/// <summary>
/// A trigger volume where nothing can be smelled: while a smell emitter stands inside, monsters smell none of its
/// trail (the scent comes back when it leaves).
/// </summary>
public class SmellFreeZone : Component
{
    [RunTime] public List<SmellEmitter> m_SmellEmittersInArea = new();

    public IReadOnlyList<SmellEmitter> SmellEmittersInArea => m_SmellEmittersInArea;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<SmellEmitter>() is not { } emitter || m_SmellEmittersInArea.Contains(emitter)) return;
        m_SmellEmittersInArea.Add(emitter);
        emitter.EnterSmellFreeZone();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.GetComponent<SmellEmitter>() is not { } emitter || !m_SmellEmittersInArea.Remove(emitter)) return;
        emitter.ExitSmellFreeZone();
    }

    protected override void OnDisable()
    {
        foreach (var emitter in m_SmellEmittersInArea)
            if (emitter.IsAlive()) emitter.ExitSmellFreeZone();
        m_SmellEmittersInArea.Clear();
    }
}

/// <summary>
/// The monster's nose: every frame (enabled or not) it asks the smell map at the monster's place and writes what it
/// smells (the offset along the trail, whether it is the player's, how old the point is) for its memory time,
/// raises the distraction meter, and shows the sniffing pose while it smells something. The player's own scent goes
/// unnoticed while the player is in grace or on a tightrope, as it does for the other senses. A sleeping monster
/// smells nothing: its nose wakes with it.
/// </summary>
public class SmellSensor : Sensor
{
    public float m_SmellRadius = 1f;
    public float m_SmellMemory = 1f;
    [Required] public SmellMapManager m_SmellMapManager = null!;
    public float m_MaxVerticalDistance;
    [RunTime] public DistractionSensorModule? m_Distraction;
    [RunTime] public bool m_IsSmellingScent;

    public override void OnStart() => m_Distraction = SensorFramework.GetSensorModule<DistractionSensorModule>();

    /// <summary>Whether the monster lies asleep at its sleep spot.</summary>
    public bool Asleep => BehaviorManager?.MonsterTaskManager?.ActiveTask is Game.SleepTask { TaskStarted: true };

    public override void OnUpdate()
    {
        var smelled = !Asleep
            && m_SmellMapManager.TryGetSmellAtPosition(Position, m_SmellRadius, m_MaxVerticalDistance, out var offset, out var age, out var real)
            && (!real || CanSensePlayer())
            && Record(offset, age, real);
        if (smelled == m_IsSmellingScent) return;
        m_IsSmellingScent = smelled;
        if (BehaviorManager is { Animator: { } animator } manager) animator.SetBool(manager.SmellsScentAnimationParameter, smelled);
    }

    /// <summary>Like the eyes and ears, the nose leaves a player on a tightrope or in grace alone.</summary>
    private bool CanSensePlayer()
    {
        var player = SensorFramework.Player ?? SensorFramework.m_PlayerHandleSet.FirstPlayerHandle;
        if (player is null) return true;
        if (player.Movement is { PlayerIsInvincible: true }) return false;
        return player.Effects is not { GraceMode: true };
    }

    private bool Record(Vector3 offset, float age, bool real)
    {
        var blackboard = Blackboard;
        blackboard.SetValue(BlackboardItems.SmellPosition, offset, m_SmellMemory);
        blackboard.SetValue(BlackboardItems.SmellIsReal, real, m_SmellMemory);
        blackboard.SetValue(BlackboardItems.SmelledDistance, age, m_SmellMemory);
        blackboard.SetValue(BlackboardItems.LastKnownPlayerDirection, offset, m_SmellMemory);
        m_Distraction?.Apply(1f);
        return true;
    }
}
