using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Handles;
using Game.AI.Monsters;
using Game.Foundation.Utilities;
using Game.Player;
using Game.Player.Interactables;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;

namespace Game.World.Hazards;

/// <summary>Whom a hazard affects.</summary>
public enum Target
{
    Player = 0,
    Monster = 1,
    Both = 2,
}

/// <summary>
/// A trigger volume that affects whoever is inside, at entry and at every physics step while they stay: the player
/// is reported on the hazard channel (the movement and the haul react), a monster answers whether it was affected.
/// </summary>
public class Hazard : Component, IStunZone
{
    [Required] public HazardData m_Hazard = null!;
    public Target m_Target = Target.Player;
    public string m_PlayerTag = "Player";
    public string m_MonsterTag = "Monster";
    [Optional] public SceneObject? m_HazardFX;
    [Required] public HazardEvent? m_PlayerHazardCollidedEvent;

    public HazardData HazardData => m_Hazard;

    protected override void Start()
    {
        if (m_Hazard.IsSlowHazard && GetComponent<PlayerEffectArea>() is { } area) area.SlowedSpeed = m_Hazard.SlowedSpeedPercentage;
    }

    protected override void OnTriggerEnter(Collider other) => Contact(other);

    protected override void OnTriggerStay(Collider other) => Contact(other);

    // an object touches with each of its colliders (the player with its body and its interaction volume): it is
    // affected once a physics step, not once a collider. Made with room for a few visitors, so the first touch in a
    // raid does not allocate.
    private readonly Dictionary<SceneObject, float> m_LastContactStep = new(4, ReferenceEqualityComparer.Instance);

    private void Contact(Collider other)
    {
        var o = other.SceneObject;
        var step = Time.FixedTime;
        if (m_LastContactStep.TryGetValue(o, out var last) && last == step) return;
        if (m_LastContactStep.Count > 64) m_LastContactStep.Clear();
        m_LastContactStep[o] = step;
        if (m_Target is Target.Player or Target.Both && o.Tag == m_PlayerTag && Acts && BodyInside(o)) OnPlayerEnter(o);
        if (m_Target is Target.Monster or Target.Both && o.Tag == m_MonsterTag && OnMonsterEnter(o) && m_HazardFX is not null)
        {
            var fx = Instantiate(m_HazardFX, other.ClosestPoint(Transform.Position), Quaternion.Identity);
            Destroy(fx, 3f);
        }
    }

    /// <summary>
    /// Whether the player's body stands in the hazard: its interaction volume, a trigger reaching well around it, touches
    /// the hazard from afar, and would stun it again each time it stands up beside the hazard.
    /// </summary>
    private bool BodyInside(SceneObject player)
    {
        var mine = GetComponent<Collider>();
        if (mine is null) return true;
        var feet = player.Transform.Position;
        var radius = player.GetComponent<CharacterController>()?.Radius ?? 0.5f;
        var closest = mine.ClosestPoint(feet);
        return new Vector2(closest.X - feet.X, closest.Z - feet.Z).Length() <= radius + 0.05f;
    }

    /// <summary>Whether this hazard would stun the player standing where they stand now.</summary>
    public bool StunsPlayerAt(SceneObject player) => m_Hazard.IsStunHazard && Acts && BodyInside(player);

    /// <summary>Whether the hazard acts on the player now (an electrified floor only while its switch has it on).</summary>
    protected virtual bool Acts => true;

    /// <summary>Whether the monster was affected (here: never).</summary>
    protected virtual bool OnMonsterEnter(SceneObject monster) => false;

    protected virtual void OnPlayerEnter(SceneObject player) => m_PlayerHazardCollidedEvent?.RaiseEvent(m_Hazard);
}

/// <summary>A floor that stuns whoever touches it while its switch (on the same object) has it electrified.</summary>
public class ElectrifiedSurfaceHazard : Hazard
{
    private InteractableElectrifiedSurface? m_InteractableElectrifiedSurface;

    protected override void Start()
    {
        base.Start();
        m_InteractableElectrifiedSurface = GetComponent<InteractableElectrifiedSurface>();
        if (m_InteractableElectrifiedSurface is null) Log.Error($"{Transform.GetScenePath()} has an electrified surface hazard without its switch.");
    }

    private bool Electrified => m_InteractableElectrifiedSurface is { Electrified: true };

    protected override bool Acts => Electrified;

    protected override bool OnMonsterEnter(SceneObject monster)
    {
        if (!Electrified) return false;
        var manager = monster.GetComponent<MonsterHandle>()?.BehaviorManager;
        return manager is not null && manager.Damage(DamageType.Electrified_Surface, MonsterRules.Effect.Stun, m_Hazard.EffectDuration, true, m_Hazard.MonsterDropLootValue);
    }
}

/// <summary>The switch of an electrified floor: each completion turns it on or off; a timed one turns itself off again.</summary>
public class InteractableElectrifiedSurface : Interactable
{
    [Optional] public ParticleSystem? m_ElectricityFX;
    public bool m_Timed;
    public float m_Timer = 5f;

    [RunTime] public bool m_Electrified;
    private Routine? m_TimeoutTimer;

    public bool Electrified => m_Electrified;

    protected override void OnStart() => m_ElectricityFX?.Stop();

    protected override void OnInteractComplete()
    {
        m_Electrified = !m_Electrified;
        if (m_Electrified) m_ElectricityFX?.Play();
        else m_ElectricityFX?.Stop();
        if (!m_Electrified || !m_Timed) return;
        StopRoutine(m_TimeoutTimer);
        m_TimeoutTimer = StartRoutine(SwitchOffAfter(m_Timer));
    }

    private IEnumerator<object?> SwitchOffAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        m_Electrified = false;
        m_ElectricityFX?.Stop();
        m_TimeoutTimer = null;
    }
}
