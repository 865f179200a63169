/*
 * Turns hits, freezes, doors, dark rooms, emotes and failed tasks into timed blackboard entries,
 * animator parameters and new tasks. A hit goes through Damage, which checks temporary immunities
 * and the monster's rules, raises OnMonsterDamaged and hands over to a status method such as Stun
 * or Slow. Conditions like being stunned or laughing have no field here: the status methods write
 * them to the blackboard with a duration, and IsStunned and its siblings read them back. Fields
 * hold what the blackboard does not, such as immunity end times, the count of running freezes and
 * the avoidance priority. Doors need their calls in pairs, EnterDoor before ExitDoor.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Effects;
using Game.AI.Handles;
using Game.AI.LookAt;
using Game.AI.Monsters;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.Foundation.Utilities;
using Game.Player;
using Game.Player.Rooms;
using Game.World;
using Game.World.Interactables;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;

namespace Game.AI;

/// <summary>
/// How everything outside a monster's tree acts on the monster: damage with effects and temporary immunities,
/// stun, slow, immobilisation, goop, freezing, tesla charge, distraction, doors, dark rooms, emotes and avoidance.
/// Each event becomes blackboard entries and animation parameters.
/// </summary>
public class BehaviorManager : Component
{
    /// <summary>What the loot holder learns of an accepted hit.</summary>
    public sealed class MonsterStunnedArgs
    {
        /// <summary>
        /// One instance is built per accepted hit and handed to all listeners in turn, so a
        /// listener that writes to the field changes what the next one reads.
        /// </summary>
        public MonsterStunnedArgs(float lootDropValue) => LootDropValue = lootDropValue;

        /// <summary>
        /// The value after the rules have been applied: the gadget's own, or the override of a rule
        /// that matched.
        /// </summary>
        public float LootDropValue;
    }

    /// <summary>
    /// Names are hashed once for the whole class, so triggers and state checks work on ints; each
    /// string has to match the name used in the animator.
    /// </summary>
    public static readonly int s_HitReactionBig = Animator.StringToHash("HitReactionBig");
    public static readonly int s_HitReactionSmall = Animator.StringToHash("HitReactionSmall");
    public static readonly int s_TriggerHitReactionExit = Animator.StringToHash("HitReactionExit");
    /// <summary>
    /// The three attack hashes are compared with state names in IsAttackHash and are not triggers;
    /// an attack state under another name would not count in IsMonsterAttacking.
    /// </summary>
    public static readonly int AttackHash1 = Animator.StringToHash("Attack01");
    public static readonly int AttackHash2 = Animator.StringToHash("Attack01Hit");
    public static readonly int AttackHash3 = Animator.StringToHash("Attack01Prepare");
    /// <summary>
    /// Written to the blackboard as the override state by WaitUntilMovementResumes.
    /// </summary>
    public static readonly int m_DefaultStateHash = Animator.StringToHash("Movement");
    public static readonly int IdleHash = Animator.StringToHash("IdleAnim");

    [Required] public MonsterRules? m_MonsterRules;
    public string m_InDarkRoomAnimationParameter = "InDarkRoom";
    public string m_InGoopPoolAnimationParameter = "InGoopPool";
    public string m_GoopStuckAnimationParameter = "GoopStuck";
    public string m_AirBlastAnimationParameter = "AirBlasted";
    public string m_VacuumedAnimationParameter = "Vacuumed";
    public string m_HearsDistractionAnimationParameter = "HearSoundDistraction";
    public string m_SmellsScentAnimationParameter = "SmellScent";
    [Optional] public IGoopStuckEffect? m_MonsterFX;
    [Required] public IntEvent? m_DarkRoomStateChangedEventChannel;
    /// <summary>
    /// May be absent; FailTask then goes straight to putting the monster to sleep.
    /// </summary>
    [Optional] public ISpareTasks? m_SecondaryTasks;

    private Behavior? m_Behavior;
    private Animator? m_Animator;
    private NavMeshAgent? m_NavMeshAgent;
    private MonsterBodyPartManager? m_MonsterBodyPartManager;
    private MonsterTaskManager? m_MonsterTaskManager;
    /// <summary>
    /// Collected once in Awake, so a room created later is not found by GetDarkRoomByInstanceId and
    /// its changes are ignored.
    /// </summary>
    private DarkRoom[] m_DarkRooms = [];
    /// <summary>
    /// Maps a damage type to the game time at which its immunity ends, not to the seconds left.
    /// </summary>
    private readonly Dictionary<DamageType, float> m_TemporaryImmunities = new();
    /// <summary>
    /// Scratch list for Update, kept as a field so that expiring immunities does not allocate a new
    /// list each time.
    /// </summary>
    private readonly List<DamageType> m_ExpiredImmunities = new();
    private string m_CurrentAiNodeName = "";
    /// <summary>
    /// Kept apart from the agent's own value so that BecomeStationaryObject can restore it after
    /// overwriting the agent's.
    /// </summary>
    private int m_OriginalAvoidancePriority;
    /// <summary>
    /// Number of FreezeFor routines still running; the animator may only be enabled again at zero.
    /// </summary>
    private int m_ActiveFreezes;
    /// <summary>
    /// The blackboard OnEnable subscribed to, remembered so that OnDisable unsubscribes from that
    /// same object.
    /// </summary>
    private Blackboard? m_SubscribedBlackboard;

    /// <summary>Raised on every accepted damage.</summary>
    public event Action<MonsterStunnedArgs>? OnMonsterDamaged;

    public MonsterRules? MonsterRules => m_MonsterRules;

    public Animator? Animator => m_Animator;

    public MonsterBodyPartManager? MonsterBodyPartManager => m_MonsterBodyPartManager;

    public MonsterTaskManager? MonsterTaskManager => m_MonsterTaskManager;

    public string AirBlastAnimationParameter => m_AirBlastAnimationParameter;

    public string VacuumedAnimationParameter => m_VacuumedAnimationParameter;

    public string HearsDistractionAnimationParameter => m_HearsDistractionAnimationParameter;

    public string SmellsScentAnimationParameter => m_SmellsScentAnimationParameter;

    public bool LogAgent => m_Behavior is not null && m_Behavior.LogAgent;

    public string CurrentAiNodeName => m_CurrentAiNodeName;

    public int OriginalAvoidancePriority => m_OriginalAvoidancePriority;

    /// <summary>
    /// Fetches the Behavior on first use, so the status methods also work when called before Awake.
    /// A monster without a Behavior component throws here, although other members tolerate a
    /// missing one.
    /// </summary>
    private Blackboard Blackboard => (m_Behavior ??= GetComponent<Behavior>())!.Blackboard;

    protected override void Awake()
    {
        m_Behavior = GetComponent<Behavior>();
        m_Animator = SceneObject.GetComponentInChildren<Animator>();
        m_NavMeshAgent ??= GetComponent<NavMeshAgent>();
        m_MonsterBodyPartManager = GetComponent<MonsterBodyPartManager>();
        m_MonsterTaskManager = GetComponent<MonsterTaskManager>();
        m_DarkRooms = EngineObject.FindAllOfType<DarkRoom>().ToArray();
        // Applies a priority that SetupAvoidancePriority may have computed before Awake ran; if it
        // runs later, it writes to the agent itself.
        if (m_NavMeshAgent is not null) m_NavMeshAgent.AvoidancePriority = m_OriginalAvoidancePriority;
    }

    /// <summary>
    /// A monster that comes into being inside a dark room (spawned after the room announced its state) takes up that
    /// room's state; afterwards only the room's changes reach it.
    /// </summary>
    protected override void Start()
    {
        foreach (var room in m_DarkRooms)
        {
            // Fewer than three points enclose no area, so such a room is passed over. The first
            // room that contains the monster decides, and the rest are not looked at.
            if (room is null || !room.IsAlive() || room.Points.Count < 3 || !RoomUtils.IsInPolygonXZ(room.Points, Transform.Position)) continue;
            SetInDark(!room.IsExplored);
            break;
        }
    }

    protected override void OnEnable()
    {
        m_DarkRoomStateChangedEventChannel?.Listen(this, OnDarkRoomStateChanged);
        m_SubscribedBlackboard = m_Behavior?.Blackboard;
        if (m_SubscribedBlackboard is not null) m_SubscribedBlackboard.OnRemovedVariable += OnUnStunned;
    }

    protected override void OnDisable()
    {
        if (m_SubscribedBlackboard is not null) m_SubscribedBlackboard.OnRemovedVariable -= OnUnStunned;
        m_SubscribedBlackboard = null;
        // the freeze routines stop with the component without reaching their end: give the pose back here,
        // or the count would never fall to zero again
        if (m_ActiveFreezes > 0)
        {
            m_ActiveFreezes = 0;
            if (m_Animator is not null) m_Animator.Enabled = true;
        }
    }

    protected override void Update()
    {
        // With no immunities running there is nothing to expire, which keeps the usual frame
        // cheap.
        if (m_TemporaryImmunities.Count == 0) return;
        var now = Time.TimeSinceStart;
        m_ExpiredImmunities.Clear();
        // Expired types are gathered first and removed in a second loop, so the dictionary is not
        // changed while it is being enumerated.
        foreach (var kv in m_TemporaryImmunities)
            if (kv.Value <= now) m_ExpiredImmunities.Add(kv.Key);
        foreach (var type in m_ExpiredImmunities) m_TemporaryImmunities.Remove(type);
    }

    // ---- damage ----

    public bool Damage(Gadget gadget, bool critical) =>
        Damage(gadget.m_DamageType, gadget.m_EffectOnMonsters, gadget.m_EffectDuration, critical, gadget.m_MonsterLootDropValue);

    /// <summary>Applies a hit by the monster's rules; false when an immunity or an immune rule ignores it.</summary>
    public bool Damage(DamageType damageType, MonsterRules.Effect defaultEffect, float defaultDuration, bool critical, float lootDropValue)
    {
        // A running immunity ends the hit before anything else happens: no event, no effect and no
        // renewal of the immunity.
        if (HasImmunity(damageType)) return false;
        var effect = defaultEffect;
        var duration = defaultDuration;
        var lootDrop = lootDropValue;
        if (m_MonsterRules is not null)
        {
            // The loop does not stop at a match, so a later applicable rule replaces the effect,
            // duration and loot value of an earlier one. With a Slow rule of 3 seconds followed by
            // a Stun rule of 2, both applicable, the hit stuns for 2 seconds.
            foreach (var rule in m_MonsterRules.m_Rules)
            {
                if (rule?.DamageType is null) continue;
                foreach (var type in rule.DamageType)
                {
                    if (type != damageType) continue;
                    // Immune is tested before RuleApplies, so it rejects the hit whatever the
                    // empowered or critical conditions say, and even when an earlier rule has
                    // already matched.
                    if (rule.Immune) return false;
                    if (RuleApplies(rule, critical))
                    {
                        effect = rule.Effect;
                        duration = rule.OverideDuration;
                        lootDrop = rule.OverideLootDrop;
                    }
                }
            }
        }
        // Raised before the effect is applied, so a listener that asks IsStunned sees the state
        // from before this hit. Listeners hear of the hit even if Stun then ignores it because the
        // monster is already stunned.
        OnMonsterDamaged?.Invoke(new MonsterStunnedArgs(lootDrop));
        // An effect without a case changes no status, but the hit still counts as accepted and can
        // still start an immunity.
        switch (effect)
        {
            case MonsterRules.Effect.Stun:
                Stun(duration, critical);
                break;
            case MonsterRules.Effect.Slow:
                Slow(duration);
                break;
            case MonsterRules.Effect.Immobilize:
                Immobilize(duration);
                break;
            case MonsterRules.Effect.GoopStun:
                GoopStun(duration);
                break;
        }
        // Added after the effect, so the hit that starts the immunity lands in full and only later
        // hits of this type are refused.
        if (m_MonsterRules?.GetImmunityRule(damageType) is { } immunity) AddImmunity(damageType, immunity.ImmunityDurationSeconds);
        return true;
    }

    private bool RuleApplies(MonsterRules.MonsterRule rule, bool critical)
    {
        // The empowered and critical conditions are checked separately and both must pass; any
        // other setting of either one lets the rule through. A critical hit on a monster that is
        // not empowered passes a rule limited to critical hits, but not one that is also limited
        // to empowered monsters.
        var empowered = IsEmpowered();
        if (empowered && rule.EmpoweredState == MonsterRules.EmpoweredStates.Only_Apply_When_Not_Empowered) return false;
        if (!empowered && rule.EmpoweredState == MonsterRules.EmpoweredStates.Only_Apply_When_Empowered) return false;
        if (critical && rule.CritialState == MonsterRules.CriticalStates.Only_Apply_When_Not_Critical) return false;
        if (!critical && rule.CritialState == MonsterRules.CriticalStates.Only_Apply_When_Critical) return false;
        return true;
    }

    /// <summary>The duration the first applicable rule gives the damage type (0 when immune), else the default.</summary>
    public float GetEffectDuration(DamageType damageType, bool critical, float defaultDuration)
    {
        // Only answers a question: nothing is applied, and temporary immunities are not consulted,
        // so a caller who cares about them has to ask HasImmunity as well.
        if (m_MonsterRules is null) return defaultDuration;
        foreach (var rule in m_MonsterRules.m_Rules)
        {
            if (rule?.DamageType is null) continue;
            foreach (var type in rule.DamageType)
            {
                if (type != damageType) continue;
                if (rule.Immune) return 0f;
                if (RuleApplies(rule, critical)) return rule.OverideDuration;
            }
        }
        return defaultDuration;
    }

    /// <summary>
    /// Tests for the key and not the time, so an immunity holds until Update removes it, which may
    /// be slightly after its end time.
    /// </summary>
    public bool HasImmunity(DamageType damageType) => m_TemporaryImmunities.ContainsKey(damageType);

    /// <summary>
    /// Replaces an earlier end time instead of extending it. Five seconds given at time 10 end at
    /// 15; one more second given at time 12 moves the end to 13.
    /// </summary>
    public void AddImmunity(DamageType damageType, float seconds) => m_TemporaryImmunities[damageType] = Time.TimeSinceStart + seconds;

    // ---- status effects ----

    public void Stun(float duration, bool critical)
    {
        // A stun neither extends nor restarts one that is running, so repeated hits cannot
        // retrigger the hit reaction.
        if (IsStunned()) return;
        Blackboard.SetItem(BlackboardItems.IsStunned, duration);
        m_Animator?.SetTrigger(critical ? s_HitReactionBig : s_HitReactionSmall);
    }

    public void Slow(float duration) => Blackboard.SetItem(BlackboardItems.IsSlowed, duration);

    /// <summary>
    /// Has no end of its own; Unimmobilize is the counterpart that lifts it.
    /// </summary>
    public void Immobilize() => Blackboard.SetItem(BlackboardItems.IsImmobilized, Blackboard.InfiniteDuration);

    public void Immobilize(float duration) => Blackboard.SetItem(BlackboardItems.IsImmobilized, duration);

    public void ImmobilizeByGoopPool(float duration)
    {
        // The entry and the animation bool are timed separately: the blackboard gets the duration
        // with the entry, while the routine switches the bool off. Both must be given the same
        // duration to end together.
        Blackboard.SetItem(BlackboardItems.IsImmobilized, duration);
        m_Animator?.SetBool(m_InGoopPoolAnimationParameter, true);
        StartRoutine(ResetBoolAnimationParameterAfter(m_InGoopPoolAnimationParameter, duration));
    }

    /// <summary>Waits the duration in game time, then turns the named animation bool off.</summary>
    public IEnumerator ResetBoolAnimationParameterAfter(string parameter, float duration)
    {
        yield return new WaitForSeconds(duration);
        m_Animator?.SetBool(parameter, false);
    }

    public void Unimmobilize() => Blackboard.Remove(BlackboardItems.IsImmobilized);

    public void GoopStun(float duration)
    {
        // Unlike Stun, this does not check for a running stun, so it writes its own duration over
        // it. It shares the IsStunned entry, so IsStunned and OnUnStunned treat both kinds alike.
        Blackboard.SetItem(BlackboardItems.IsStunned, duration);
        m_Animator?.SetBool(m_GoopStuckAnimationParameter, true);
        StartRoutine(ResetBoolAnimationParameterAfter(m_GoopStuckAnimationParameter, duration));
        if (m_MonsterFX is not null) m_MonsterFX.OnGoopStuck(duration);
    }

    /// <summary>
    /// FreezeFor is an iterator, so calling it alone does nothing; the freeze begins only when the
    /// routine runs it.
    /// </summary>
    public void Freeze(float duration) => StartRoutine(FreezeFor(duration));

    /// <summary>
    /// Stops the pose and sets <see cref="BlackboardItems.IsFrozen"/> for the duration. Overlapping freezes are
    /// counted: the animator comes back only when the last one ends.
    /// </summary>
    public IEnumerator FreezeFor(float duration)
    {
        // With a 5 second freeze at time 0 and a 2 second one at time 1, the count reaches 2 and
        // the entry is set to max(4, 2) = 4 seconds. At time 3 the count drops to 1 and the pose
        // stays stopped; at time 5 it reaches 0 and the animator is enabled.
        m_ActiveFreezes++;
        if (m_Animator is not null) m_Animator.Enabled = false;
        // a shorter freeze inside a longer one leaves the longer one's end standing
        var frozenFor = Blackboard.Exists(BlackboardItems.IsFrozen, out var remaining) ? MathF.Max(remaining, duration) : duration;
        Blackboard.SetItem(BlackboardItems.IsFrozen, frozenFor);
        try
        {
            yield return new WaitForSeconds(duration);
        }
        finally
        {
            m_ActiveFreezes--;
            if (m_ActiveFreezes == 0 && m_Animator is not null) m_Animator.Enabled = true;
        }
    }

    public void ChargeAttack(float duration) => Charge(duration);

    private void Charge(float duration)
    {
        // A stunned monster takes no charge, which also keeps the small hit reaction from being
        // triggered during the stun.
        if (IsStunned()) return;
        Blackboard.SetItem(BlackboardItems.IsTeslaAttackCharging, duration);
        m_Animator?.SetTrigger(s_HitReactionSmall);
    }

    public void FailStunned(float duration)
    {
        // A laugh in progress is left to run out and is not restarted with the new duration.
        if (!IsLaughing()) PlayBlackboardAnimation(BlackboardItems.IsLaughing, duration);
    }

    public void PlayBlackboardAnimation(BlackboardItems key, float seconds)
    {
        // Only the entry under the key runs out after the given seconds; the override state set
        // next has no time limit.
        Blackboard.SetItem(key, seconds);
        WaitUntilMovementResumes();
    }

    /// <summary>
    /// Despite its name this does not wait: it stores the movement state's hash as the override and
    /// returns at once. Nothing in this class removes that entry again.
    /// </summary>
    public void WaitUntilMovementResumes() =>
        Blackboard.SetValue(BlackboardItems.OverrideAnimationState, m_DefaultStateHash, Blackboard.InfiniteDuration);

    /// <summary>Distracts the monster unless it holds a stronger distraction already (equal values pass).</summary>
    public void Distract(Vector3 position, Vector3 direction, float distractionValue, float duration)
    {
        // While a distraction of value 5 runs, one of value 3 is dropped, and another of 5 takes
        // over with its own position and duration.
        if (Blackboard.TryGet<float>(BlackboardItems.DistractionValue, out var current) && current > distractionValue) return;
        // The four entries get the same duration so that they end together; a strength that
        // outlived its position would go on blocking weaker distractions.
        Blackboard.SetItem(BlackboardItems.IsDistracted, duration);
        Blackboard.SetValue(BlackboardItems.DistractionValue, distractionValue, duration);
        Blackboard.SetValue(BlackboardItems.PointOfInterest, position, duration);
        Blackboard.SetValue(BlackboardItems.PointOfInterestFacing, direction, duration);
    }

    // ---- doors ----

    public void EnterDoor(InteractableDoor door) =>
        Blackboard.SetValue(BlackboardItems.LastDoorEnterPosition, Transform.Position, Blackboard.InfiniteDuration);

    /// <summary>Keeps <see cref="BlackboardItems.DoorsEntered"/> as the doors between the monster and where it came from.</summary>
    public void ExitDoor(InteractableDoor door)
    {
        var blackboard = Blackboard;
        // Without a recorded entry position there is no side to compare with, so an exit that had
        // no EnterDoor before it changes nothing.
        if (!blackboard.TryGet<Vector3>(BlackboardItems.LastDoorEnterPosition, out var entry)) return;
        var doorPosition = door.Transform.Position;
        // The monster's present position serves as the exit point, so this has to be called as it
        // leaves the door's volume.
        if (CameOutWhereItEntered(door.Transform.Forward, doorPosition, entry, Transform.Position))
        {
            // The monster turned back, so the door list stays as it is; only the entry position is
            // dropped, ready for the next EnterDoor.
            blackboard.Remove(BlackboardItems.LastDoorEnterPosition);
            return;
        }
        if (blackboard.TryGet<List<InteractableDoor>>(BlackboardItems.DoorsEntered, out var doors) && doors.Contains(door))
        {
            var index = doors.IndexOf(door);
            // Passing a listed door again means the monster has come back through it, so that door
            // and those after it no longer lie on the way back. With A, B and C listed, passing B
            // leaves only A.
            doors.RemoveRange(index, doors.Count - index);
        }
        else
        {
            // The list is null when no door has been recorded yet; otherwise the new door goes at
            // the end, which keeps the list in the order of passing.
            doors ??= new List<InteractableDoor>();
            doors.Add(door);
        }
        blackboard.SetValue(BlackboardItems.DoorsEntered, doors, Blackboard.InfiniteDuration);
        blackboard.Remove(BlackboardItems.LastDoorEnterPosition);
    }

    /// <summary>
    /// A vector too short to have a direction becomes zero, which avoids dividing by a length near
    /// zero. The dot product in CameOutWhereItEntered is then 0, which counts as having passed
    /// through.
    /// </summary>
    private static Vector3 Normalized(Vector3 v) => v.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(v);

    /// <summary>
    /// Whether a monster leaving a door's volume came out on the side of the doorway it went in. The side is that of
    /// the door's plane (its forward), so a monster that walks along a shut door and out of the volume sideways has
    /// not passed through it; only when the entry or the exit lies on the plane itself do the directions from the two
    /// points to the door decide.
    /// </summary>
    public static bool CameOutWhereItEntered(Vector3 doorForward, Vector3 doorPosition, Vector3 entry, Vector3 exit)
    {
        // Height is dropped, so a tilted door or a step in the floor does not affect the side. The
        // vector need not have length 1, since mainly the signs of the products matter.
        var forward = new Vector3(doorForward.X, 0f, doorForward.Z);
        var inSide = Vector3.Dot(forward, entry - doorPosition);
        var outSide = Vector3.Dot(forward, exit - doorPosition);
        // For a door at the origin facing +Z, an entry at z = -1 and an exit at x = 3, z = -0.5
        // give two negative values, so the monster came out where it went in. An exit at z = 1
        // gives opposite signs: it passed through.
        if (MathF.Abs(inSide) > 1e-3f && MathF.Abs(outSide) > 1e-3f) return inSide > 0f == outSide > 0f;
        // Reached when a point lies within the tolerance of the plane. For the same door, an entry
        // at x = -1 and an exit at x = 1, both at z = 0, give opposite directions and a product of
        // -1, so the result is false.
        return Vector3.Dot(Normalized(doorPosition - entry), Normalized(doorPosition - exit)) > 0f;
    }

    // ---- dark rooms ----

    public void OnDarkRoomStateChanged(int darkRoomInstanceId)
    {
        // The channel carries only an id, so the room is looked up first; an unknown id, or a room
        // the monster is not standing in, leaves its state alone.
        var room = GetDarkRoomByInstanceId(darkRoomInstanceId);
        if (room is null) return;
        if (RoomUtils.IsInPolygonXZ(room.Points, Transform.Position)) SetInDark(!room.IsExplored);
    }

    public DarkRoom? GetDarkRoomByInstanceId(int instanceId)
    {
        foreach (var room in m_DarkRooms)
            if (room is not null && room.InstanceId == instanceId) return room;
        return null;
    }

    public void SetInDark(bool inDark)
    {
        // The entry has no time limit and stays until this is called with false; the animation
        // bool is set in the same call so that the two agree.
        if (inDark) Blackboard.SetItem(BlackboardItems.InDark, Blackboard.InfiniteDuration);
        else Blackboard.Remove(BlackboardItems.InDark);
        m_Animator?.SetBool(m_InDarkRoomAnimationParameter, inDark);
    }

    // ---- state questions ----

    public bool IsEmpowered() => Blackboard.Exists(BlackboardItems.IsEmpowered);

    public bool IsStunned() => Blackboard.Exists(BlackboardItems.IsStunned);

    public bool IsLaughing() => Blackboard.Exists(BlackboardItems.IsLaughing);

    public bool IsMonsterAttacking()
    {
        // State information is read only from an initialized animator; before that the answer is
        // simply no.
        if (m_Animator is null || !m_Animator.IsInitialized) return false;
        var current = m_Animator.GetCurrentAnimatorStateInfo(0).ShortNameHash;
        // The coming state counts too, so a monster already blending into an attack is reported as
        // attacking.
        var next = m_Animator.GetNextAnimatorStateInfo(0).ShortNameHash;
        return IsAttackHash(current) || IsAttackHash(next);
    }

    /// <summary>
    /// Zero is ruled out first, so a state info that carries no hash can never match.
    /// </summary>
    private static bool IsAttackHash(int hash) => hash != 0 && (hash == AttackHash1 || hash == AttackHash2 || hash == AttackHash3);

    // ---- tasks ----

    /// <summary>
    /// True when a secondary task took over; otherwise the monster goes to sleep at the fail position. Either way the
    /// monster takes the new task up (pushed over the failed group, held for ever), so a robbed guard does not stand
    /// guard over nothing.
    /// </summary>
    public bool FailTask(Vector3 failPosition)
    {
        // A spare task that is no longer alive is treated like none, and the monster goes to sleep
        // instead.
        if (m_SecondaryTasks is not null && m_SecondaryTasks.GetSecondaryTask(this) is { } spare && spare.IsAlive())
        {
            TakeUpTask(spare);
            return true;
        }
        var sleeper = new SceneObject("SleepTask", SceneObject.Scene, true);
        sleeper.Transform.SetParent(Transform.Parent, true);
        var bed = sleeper.AddComponent<SleepTask>();
        // The position is set after the parent, so the bed ends up at the fail position whatever
        // the parent's own place is.
        sleeper.Transform.Position = failPosition;
        TakeUpTask(bed);
        return false;
    }

    /// <summary>
    /// Without a task manager the task is silently dropped, yet FailTask returns the same result.
    /// </summary>
    private void TakeUpTask(AiTask task) =>
        m_MonsterTaskManager?.SetTaskGroup(new MonsterTaskManager.TaskGroup { TaskList = [new MonsterTaskManager.ActionDetails { AiTask = task, Duration = -1f }] });

    // ---- avoidance ----

    public void SetupAvoidancePriority(MonsterHandleSet monsterHandleSet)
    {
        if (m_MonsterRules is null) return;
        // Adding the count of monsters of this type spreads their priorities: a base of 40 with a
        // count of 2 gives 42. Without rules, nothing is changed.
        m_OriginalAvoidancePriority = m_MonsterRules.BaseAvoidancePriority + monsterHandleSet.GetMonsterCount(m_MonsterRules.MonsterType);
        // Looked up here as well because this may be called before Awake has fetched the agent.
        m_NavMeshAgent ??= GetComponent<NavMeshAgent>();
        if (m_NavMeshAgent is not null) m_NavMeshAgent.AvoidancePriority = m_OriginalAvoidancePriority;
    }

    public void BecomeStationaryObject(bool stationary)
    {
        if (m_NavMeshAgent is null) return;
        // Both settings change together: a stationary monster stops avoiding others, and passing
        // false brings back its computed priority along with high quality avoidance.
        m_NavMeshAgent.AvoidancePriority = stationary ? 99 : m_OriginalAvoidancePriority;
        m_NavMeshAgent.ObstacleAvoidanceType = stationary ? ObstacleAvoidanceType.NoObstacleAvoidance : ObstacleAvoidanceType.HighQualityObstacleAvoidance;
    }

    // ---- emotes ----

    public void DoEmote(EmoteToken token, bool ignoreAnimation)
    {
        if (token.HasAnimation && !ignoreAnimation)
        {
            // The hash is worked out on first use and stored in the token, with 0 meaning not yet
            // computed, so later uses of the same token skip the hashing.
            if (token.HashedTriggerName == 0 && !string.IsNullOrWhiteSpace(token.TriggerName))
                token.HashedTriggerName = Animator.StringToHash(token.TriggerName);
            m_Animator?.SetTrigger(token.HashedTriggerName);
            WaitUntilMovementResumes();
        }
        // Look-at, rotation and sight each follow their own flag; ignoreAnimation leaves out only
        // the trigger and the movement override.
        var lookAt = m_Behavior?.LookAtManager;
        if (token.HasLookAt && lookAt is not null && token.LookAtTransform is not null) lookAt.AddLookAt(token.LookAtTransform);
        // Held without a time limit, so the rotation target stays until RemoveEmote is called with
        // a token that has rotation.
        if (token.HasRotation && token.RotateTowards is not null)
            Blackboard.SetValue(BlackboardItems.RotationTarget, token.RotateTowards, Blackboard.InfiniteDuration);
        if (token.ShouldDisableSight) m_Behavior?.DisableSensors();
    }

    public void RemoveEmote(EmoteToken token)
    {
        // Decides what to undo from the token's flags as they are now, so they must not change
        // between DoEmote and this call, or sensors could stay off and look-at targets remain.
        var lookAt = m_Behavior?.LookAtManager;
        if (token.HasLookAt && lookAt is not null && token.LookAtTransform is not null) lookAt.RemoveLookAt(token.LookAtTransform);
        if (token.HasRotation) Blackboard.Remove(BlackboardItems.RotationTarget);
        if (token.HasAnimation) Blackboard.Remove(BlackboardItems.EmoteToken);
        if (token.ShouldDisableSight) m_Behavior?.EnableSensors();
    }

    public void SetIdleAnim(int idle) => m_Animator?.SetFloat(IdleHash, idle);

    public void SetCurrentAiNodeName(string name) => m_CurrentAiNodeName = name;

    public void OnUnStunned(BlackboardItems key)
    {
        // Called for each removed entry, so the key has to be checked; only the end of a stun
        // triggers the way out of the hit reaction.
        if (key == BlackboardItems.IsStunned) m_Animator?.SetTrigger(s_TriggerHitReactionExit);
    }
}
