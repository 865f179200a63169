/*
 * Runs a tongue shot as a small state machine shared by LateUpdate and one coroutine. ShootTongue
 * picks the target, fixes the end point and sets the flags that decide how the shot ends, so Setup
 * has to supply the gadget before it. LateUpdate then moves the tip out and back and carries a
 * draggable target. Retract waits out the delay, may interact at a distance, and sets
 * m_IsRetracting to turn the tip round. Once the tip is home, FullyRetracted settles the outcome
 * and the object is destroyed.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Handles;
using Game.AI.Monsters;
using Game.DataAssets.Gadgets;
using Game.Foundation.Debugging;
using Game.Foundation.Events;
using Game.Foundation.Utilities;
using Game.Player;
using Game.Player.Interactables;
using Game.World.Gadgets;
using Game.World.Interactables;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;

namespace Game.World.Projectiles;

/// <summary>
/// One shot of the slime tongue: it shoots to what the aim sphere found, waits out the target's pull delay, then
/// retracts, hauling a movable target in (completing its interactable, stunning a monster), or interacting with an
/// interactable target from where it is. One tongue serves one use and goes when fully back.
/// </summary>
public class SlimeTongue : Component, ITongueShot
{
    public const string ColorCode = "slime tongue";
    private const float ReachTolerance = 0.1f;
    private const float HaulDistance = 0.25f;

    [Required] public DebugManager? m_DebugManager;
    public LayerMask m_InteractWithLayers;
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;
    /// <summary>
    /// Scales the time ratio rather than replacing it: a value of 0.5 halfway through puts the tip
    /// at 0.5 * 0.5 = 0.25 of the way. It has to end near 1, or the tip stops short and LateUpdate
    /// does not start the retraction.
    /// </summary>
    public AnimationCurve? m_ExtendVelocityCurve;
    public AnimationCurve? m_RetractVelocityCurve;
    public float m_MonsterStunDuration = 2f;
    public float m_MonsterLootDropValue = 3f;
    public float m_MonsterDistractDuration = 5f;
    public float m_MonsterDistractValue = 1f;
    public float m_AnimationDuration = 0.25f;
    [Optional] public Animator? m_TongueAnimator;
    public string m_TongueLengthAnimationParameter = "TongueLengthRatio";
    [Required] public BoolEvent? m_SlimeTongueStatusChangedEvent;

    private LineRenderer? m_Line;
    private Vector3 m_TongueEndPosition;
    private Vector3 m_CurrentTongueEndPosition;
    /// <summary>
    /// Stays between 0 and m_AnimationDuration, counting up on the way out and down on the way
    /// back, so a retraction begun early starts from the current extension.
    /// </summary>
    private float m_CurrentLerpTime;
    private bool m_IsRetracting;
    private bool m_HitObject;
    /// <summary>
    /// Also serves as a latch: it is not cleared, so a tongue retracts once.
    /// </summary>
    private Routine? m_Retraction;
    private SceneObject? m_AttachedObject;
    private bool m_AttachedToDraggable;
    private bool m_AttachedToInteractableFromDistance;
    private RangeInteractable? m_AttachedRangeInteractable;
    private TongueGadget? m_Gadget;
    private bool m_Shot;

    public Vector3 TongueEndPosition => m_TongueEndPosition;
    public Vector3 TipPosition => m_CurrentTongueEndPosition;
    public SceneObject? AttachedObject => m_AttachedObject.IsAlive() ? m_AttachedObject : null;
    public bool IsRetracting => m_IsRetracting;
    public bool HitObject => m_HitObject;

    ITongueShot ITongueShot.Setup(TongueGadget gadget) => Setup(gadget);

    public SlimeTongue Setup(TongueGadget gadget)
    {
        m_Gadget = gadget;
        return this;
    }

    protected override void Start()
    {
        m_Line = GetComponent<LineRenderer>();
        if (m_Line is null) return;
        var colour = m_DebugManager?.GetGadgetIndicatorColor(ColorCode) ?? Color.White;
        m_Line.StartColor = colour;
        m_Line.EndColor = colour;
    }

    public void ShootTongue()
    {
        var origin = Transform.Position;
        var player = m_PlayerHandleSet.FirstPlayerHandle;
        var sphere = player?.Gadgets?.SphereGadgetUseIndicator;
        var impact = sphere?.ImpactPosition ?? origin;
        var radius = sphere?.Radius ?? 0f;
        // Without an aim sphere this is a zero-radius search at the tongue's own position.
        var target = FindTarget(Physics.OverlapSphere(impact, radius, m_InteractWithLayers));
        m_AttachedObject = target?.SceneObject;
        m_HitObject = target is not null;
        m_TongueEndPosition = impact;
        if (target is not null)
        {
            var attached = target.SceneObject;
            // Tested before the general case because a monster's component also counts as a
            // RangeInteractable. This branch leaves m_AttachedRangeInteractable null, so a monster
            // gets no pull delay.
            if (attached.GetComponent<MonsterRangeInteractable>() is { } monster)
            {
                m_TongueEndPosition = monster.GetTongueAttachPosition();
                Face(m_TongueEndPosition);
                m_AttachedToInteractableFromDistance = false;
                m_AttachedToDraggable = monster.CanMove(DamageType.Slime_tongue);
                if (monster.ShouldAlertMonsters() && attached.GetComponent<MonsterHandle>()?.BehaviorManager is { } manager && player is not null)
                    manager.Distract(player.Transform.Position, player.Transform.Forward, m_MonsterDistractValue, m_MonsterDistractDuration);
            }
            else if (attached.GetComponent<RangeInteractable>() is { } ranged)
            {
                m_TongueEndPosition = ranged.GetTongueAttachPosition();
                m_AttachedRangeInteractable = ranged;
                Face(m_TongueEndPosition);
                m_AttachedToDraggable = ranged.CanMove(DamageType.Slime_tongue);
                // Colliders go off at the moment of the shot, before the tip arrives, so the
                // object cannot bump into things while it is hauled.
                if (m_AttachedToDraggable)
                    foreach (var c in attached.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
                m_AttachedToInteractableFromDistance = ranged.CanInteract(DamageType.Slime_tongue);
            }
        }
        // A length of 6 with a range of 8 sets the parameter to 0.75; a missing gadget or zero
        // range skips it and avoids the division.
        var maxRange = m_Gadget?.MaxRange ?? 0f;
        if (m_TongueAnimator is not null && !string.IsNullOrEmpty(m_TongueLengthAnimationParameter) && maxRange > 0f)
            m_TongueAnimator.SetFloat(m_TongueLengthAnimationParameter, Vector3.Distance(origin, m_TongueEndPosition) / maxRange);
        m_CurrentTongueEndPosition = origin;
        m_CurrentLerpTime = 0f;
        m_Shot = true;
        m_SlimeTongueStatusChangedEvent?.RaiseEvent(true);
    }

    // our levels keep walls, floors and props on shared layers: only what carries a range interactable is a target
    private static Collider? FindTarget(Collider[] colliders)
    {
        // Takes the first match in the order the query returned, which need not be the nearest.
        foreach (var c in colliders)
            if (c.SceneObject.GetComponent<RangeInteractable>() is not null) return c;
        return null;
    }

    private void Face(Vector3 point)
    {
        // Skips points closer than about 0.00001, which give no direction to look in.
        if (Vector3.DistanceSquared(point, Transform.Position) > 1e-10f) Transform.LookAt(point);
    }

    protected override void LateUpdate()
    {
        // Before the shot the end point is still the default zero vector, so the tip must not move
        // yet.
        if (!m_Shot) return;
        // The start is read afresh each frame and follows the shooter, while the end stays where
        // the shot fixed it.
        var start = Transform.Position;
        var end = m_TongueEndPosition;
        var dt = Time.DeltaTime;
        m_CurrentLerpTime = m_IsRetracting ? MathF.Max(0f, m_CurrentLerpTime - dt) : MathF.Min(m_AnimationDuration, m_CurrentLerpTime + dt);
        var k = m_AnimationDuration > 0f ? m_CurrentLerpTime / m_AnimationDuration : 1f;
        var curve = m_IsRetracting ? m_RetractVelocityCurve : m_ExtendVelocityCurve;
        var progress = Math.Clamp(k * (curve?.Evaluate(k) ?? 1f), 0f, 1f);
        m_CurrentTongueEndPosition = start + (end - start) * progress;
        if (m_Line is not null)
        {
            m_Line.UseWorldSpace = true;
            m_Line.PositionCount = 2;
            m_Line.SetPosition(0, start);
            m_Line.SetPosition(1, m_CurrentTongueEndPosition);
        }
        // Measures the target's own distance, not the tip's, so it is left alone once within
        // HaulDistance instead of being pulled into the origin.
        if (m_IsRetracting && m_AttachedToDraggable && AttachedObject is { } dragged
            && Vector3.Distance(dragged.Transform.Position, start) >= HaulDistance)
            dragged.Transform.Position = m_CurrentTongueEndPosition;
        if (!m_IsRetracting && Vector3.Distance(m_CurrentTongueEndPosition, end) <= ReachTolerance && m_Retraction is null)
            RetractTongueAfter(m_AttachedRangeInteractable.IsAlive() ? m_AttachedRangeInteractable!.TonguePullDelay : 0f);
    }

    /// <summary>Starts the retraction after the delay; only the first request counts.</summary>
    public void RetractTongueAfter(float delay)
    {
        if (m_Retraction is not null || !IsActiveAndEnabled) return;
        m_Retraction = StartRoutine(Retract(delay));
    }

    private IEnumerator Retract(float delay)
    {
        if (delay > 0f) yield return new WaitForSeconds(delay);
        // Checked after the delay because the target may have died or become unusable meanwhile.
        // Clearing the attachment afterwards keeps it from being dragged or completed a second
        // time.
        if (MayInteractFromDistance())
        {
            m_AttachedRangeInteractable!.Interact();
            m_AttachedObject = null;
            m_AttachedToDraggable = false;
        }
        m_IsRetracting = true;
        while (true)
        {
            // Resumes after LateUpdate has placed the tip for this frame, so the distance check
            // reads the current position.
            yield return WaitForEndOfFrame.Instance;
            if (Vector3.Distance(m_CurrentTongueEndPosition, Transform.Position) > ReachTolerance) continue;
            FullyRetracted();
            Destroy(SceneObject);
            yield break;
        }
    }

    private bool MayInteractFromDistance() =>
        AttachedObject is not null && m_AttachedToInteractableFromDistance && m_AttachedRangeInteractable.IsAlive()
        && m_AttachedRangeInteractable!.CanInteract(DamageType.Slime_tongue)
        && m_AttachedRangeInteractable.CanInteractWithTechnology(m_Gadget?.DamageType ?? DamageType.Slime_tongue);

    private void FullyRetracted()
    {
        m_SlimeTongueStatusChangedEvent?.RaiseEvent(false);
        // Only a hauled target that is still alive is completed or stunned; one used from a
        // distance was detached earlier.
        if (m_AttachedToDraggable && AttachedObject is { } dragged)
        {
            dragged.GetComponent<Interactable>()?.CompleteInteract();
            if (dragged.GetComponent<MonsterHandle>()?.BehaviorManager is { } monster && m_Gadget is { } gadget)
                monster.Damage(gadget.DamageType, gadget.EffectOnMonsters, m_MonsterStunDuration, true, m_MonsterLootDropValue);
        }
        // Uses the result stored at the shot, so a target destroyed on the way back does not count
        // as a miss.
        if (!m_HitObject) m_PlayerHandleSet.FirstPlayerHandle?.Actions?.OnSlimeTongueMiss();
    }
}
