/*
 * Moves platforms between two poses and carries the player on them. InteractablePlatform flips its
 * model when used, and its UpdateView turns the model's end into a timed move or an instant
 * placement of the MovingObject on the same object. MovingObject advances a move in FixedUpdate
 * with m_CurrentLerpTime as its clock: a value equal to m_TransitionDuration means at rest, and
 * setting it to zero starts a move. MovingPlatform makes the player a child of its transform, and
 * MovingObject tests that kind of parent link before it turns the camera.
 */
using System.Numerics;
using Engine;
using Game.Foundation.Effects;
using Game.Foundation.Persistence;
using Game.Foundation.RaidPersistence;
using Game.Player;
using Game.Player.Interactables;

namespace Game.World.Travel;

/// <summary>
/// Moves its object between a start and an end pose (local position and rotation) over a fixed time shaped by a
/// curve; optionally loops, and optionally turns the camera rig about one axis while the player rides it.
/// </summary>
public class MovingObject : Component
{
    public const string Axis_X = "x";
    public const string Axis_Y = "y";
    public const string Axis_Z = "z";
    public const string InvalidAxisMessage = "Invalid camera rotation axis. Value needs to be x, y or z";
    public static readonly List<string> s_CameraRotationAxes = [Axis_X, Axis_Y, Axis_Z];

    public bool m_PositionChange;
    public Vector3 m_StartPosition;
    public Vector3 m_EndPosition;
    public bool m_RotationChange;
    public Quaternion m_StartRotation;
    public Quaternion m_EndRotation;
    public bool m_CameraRotationChange;
    public string m_CameraRotationAxis = Axis_X;
    public float m_CameraRotationEndValue;
    public float m_TransitionDuration = 2f;
    public bool m_Looping;
    /// <summary>
    /// Maps progress through the move (0 to 1) to the share of the path covered. Step clamps the
    /// result to 0..1, so a curve that overshoots to 1.2 still stops at the target.
    /// </summary>
    public AnimationCurve m_AnimationCurve = new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
    [Required] public PlayerHandleSet? m_PlayerHandleSet;

    [RunTime] public Vector3 m_CurrentStartPosition;
    [RunTime] public Vector3 m_CurrentTargetPosition;
    [RunTime] public Quaternion m_CurrentStartRotation;
    [RunTime] public Quaternion m_CurrentTargetRotation;
    [RunTime] public float m_CurrentCameraStartRotation;
    [RunTime] public float m_CurrentCameraTargetRotation;
    /// <summary>
    /// Seconds into the present move, from 0 up to m_TransitionDuration. Step and FixedUpdate test
    /// for the end with ==, so whatever ends a move must store the duration itself, not a value
    /// near it.
    /// </summary>
    [RunTime] public float m_CurrentLerpTime;
    /// <summary>
    /// The angles last applied by Step, not a live reading of the camera. A new camera turn starts
    /// from here, while m_OriginalCameraAngles keeps the values to return to.
    /// </summary>
    [RunTime] public Vector3 m_CameraAngles;
    [RunTime] public Vector3 m_OriginalCameraAngles;
    private Transform? m_CameraTransform;

    public Vector3 CurrentStartPosition => m_CurrentStartPosition;
    public Vector3 CurrentTargetPosition => m_CurrentTargetPosition;
    public Quaternion CurrentStartRotation => m_CurrentStartRotation;
    public Quaternion CurrentTargetRotation => m_CurrentTargetRotation;
    public float CurrentLerpTime => m_CurrentLerpTime;

    /// <summary>Whether the object is moving (a move has started and not yet reached its end).</summary>
    public bool IsMoving => m_CurrentLerpTime < m_TransitionDuration;

    /// <summary>The camera rig: the main camera's parent, looked up until found.</summary>
    private Transform? CameraTransform
    {
        // The cached rig can be destroyed with its scene, so a dead one is looked up again. The
        // result is still null when there is no main camera or it has no parent, and callers must
        // allow for that.
        get
        {
            if (m_CameraTransform is null || !m_CameraTransform.SceneObject.IsAlive()) m_CameraTransform = Camera.Main?.Transform.Parent;
            return m_CameraTransform;
        }
    }

    protected override void Awake()
    {
        // Marks the object as at rest; with the clock left at 0, the first FixedUpdate would start
        // a move nobody asked for.
        m_CurrentLerpTime = m_TransitionDuration;
        if (m_CameraRotationChange && CameraTransform is { } rig)
        {
            m_CameraAngles = m_OriginalCameraAngles = MathX.ToEuler(rig.Rotation);
            // Makes the present target equal the original angle, so that the first ToggleLerp
            // turns the camera towards m_CameraRotationEndValue.
            m_CurrentCameraTargetRotation = GetCurrentCameraRotation();
        }
    }

    /// <summary>
    /// Places the object without touching the clock, so a move under way goes on from its own start
    /// and target at the next FixedUpdate.
    /// </summary>
    public void MoveToStart()
    {
        if (m_PositionChange) Transform.LocalPosition = m_StartPosition;
        if (m_RotationChange) Transform.Rotation = m_StartRotation;
    }

    public void MoveToEnd()
    {
        if (m_PositionChange) Transform.LocalPosition = m_EndPosition;
        if (m_RotationChange) Transform.Rotation = m_EndRotation;
    }

    public void StartLerpToEnd() => StartLerp(m_EndPosition, m_EndRotation, toEnd: true);

    public void StartLerpToStart() => StartLerp(m_StartPosition, m_StartRotation, toEnd: false);

    /// <summary>
    /// Takes the present pose as the start, so turning back halfway causes no jump. The move still
    /// lasts the full duration: reversed after 0.5 s of a 2 s move, the short way back takes 2 s.
    /// </summary>
    private void StartLerp(Vector3 position, Quaternion rotation, bool toEnd)
    {
        if (m_PositionChange)
        {
            m_CurrentStartPosition = Transform.LocalPosition;
            m_CurrentTargetPosition = position;
        }
        if (m_RotationChange)
        {
            m_CurrentStartRotation = Transform.Rotation;
            m_CurrentTargetRotation = rotation;
        }
        if (m_CameraRotationChange)
        {
            m_CurrentCameraStartRotation = GetCurrentCameraRotation();
            m_CurrentCameraTargetRotation = toEnd ? m_CameraRotationEndValue : GetStartCameraRotation();
        }
        m_CurrentLerpTime = 0f;
    }

    /// <summary>Moves towards the end pose when the present target is the start pose, else towards the start pose.</summary>
    public void ToggleLerp()
    {
        // Decides by the last target, not by where the object stands, so a toggle in mid-move
        // reverses it.
        ChooseToggledTargets();
        m_CurrentLerpTime = 0f;
    }

    private void ChooseToggledTargets()
    {
        if (m_PositionChange)
        {
            m_CurrentStartPosition = Transform.LocalPosition;
            // The limit is on the squared distance, so targets within about 0.00001 units of the
            // start count as the start. With start (0,0,0) and end (0,4,0), a target at the end
            // gives 16 and picks the start; the next toggle gives 0 and picks the end.
            m_CurrentTargetPosition = Vector3.DistanceSquared(m_CurrentTargetPosition, m_StartPosition) < 9.9999994e-11f ? m_EndPosition : m_StartPosition;
        }
        if (m_RotationChange)
        {
            m_CurrentStartRotation = Transform.Rotation;
            // For unit quaternions the dot product is the cosine of half the angle between them,
            // so this limit accepts a difference of roughly 0.16 degrees as the same rotation.
            m_CurrentTargetRotation = Quaternion.Dot(m_CurrentTargetRotation, m_StartRotation) > 0.999999f ? m_EndRotation : m_StartRotation;
        }
        if (m_CameraRotationChange)
        {
            m_CurrentCameraStartRotation = GetCurrentCameraRotation();
            var original = GetStartCameraRotation();
            // Exact comparison works here because the target is always a copy of one of these two
            // values, never a computed one.
            m_CurrentCameraTargetRotation = m_CurrentCameraTargetRotation == original ? m_CameraRotationEndValue : original;
        }
    }

    /// <summary>Ends the move at once (the pose stays where it is).</summary>
    public void AtTarget() => m_CurrentLerpTime = m_TransitionDuration;

    /// <summary>
    /// True while the player is a direct child of this transform, which is how MovingPlatform
    /// attaches it. A missing handle set or player gives false.
    /// </summary>
    public bool IsPlayerOnPlatform() =>
        m_PlayerHandleSet?.FirstPlayerHandle is { } player && player.Transform.Parent == Transform;

    /// <summary>Puts back the pose and the move a raid record kept.</summary>
    public void RestoreState(InteractablePlatformRaidPersistenceData record)
    {
        // MovingObject.Awake must have run before this, because it sets the clock to rest and
        // would discard the recorded time. A recorded time below the duration makes the move carry
        // on at the next FixedUpdate.
        Transform.LocalPosition = record.Position;
        Transform.LocalRotation = record.Rotation;
        m_CurrentStartPosition = record.CurrentStartPosition;
        m_CurrentTargetPosition = record.CurrentTargetPosition;
        m_CurrentStartRotation = record.CurrentStartRotation;
        m_CurrentTargetRotation = record.CurrentTargetRotation;
        m_CurrentLerpTime = record.CurrentLerpTime;
    }

    public void SetCurrentPositionAsStartPosition() => m_StartPosition = Transform.LocalPosition;

    public void SetCurrentPositionAsEndPosition() => m_EndPosition = Transform.LocalPosition;

    public void SetCurrentRotationAsStartRotation() => m_StartRotation = Transform.LocalRotation;

    public void SetCurrentRotationAsEndRotation() => m_EndRotation = Transform.LocalRotation;

    public float GetCurrentCameraRotation() => Component(m_CameraAngles, m_CameraRotationAxis);

    public float GetStartCameraRotation() => Component(m_OriginalCameraAngles, m_CameraRotationAxis);

    /// <summary>
    /// The axis text must match exactly: "X" throws just as "w" does. The exception comes out of
    /// whichever caller first reads an angle, such as StartLerp with the camera turn switched on.
    /// </summary>
    private static float Component(Vector3 angles, string axis) => axis switch
    {
        Axis_X => angles.X,
        Axis_Y => angles.Y,
        Axis_Z => angles.Z,
        _ => throw new InvalidOperationException(InvalidAxisMessage),
    };

    /// <summary>
    /// A looping object needs no call to set off, since Awake leaves it at the end of a move. For
    /// the same reason AtTarget holds it only until the next FixedUpdate.
    /// </summary>
    protected override void FixedUpdate()
    {
        Step(Time.DeltaTime);
        // a looping object sets off again as soon as a move ends, back from where it stands
        if (m_Looping && m_CurrentLerpTime == m_TransitionDuration) ToggleLerp();
    }

    private void Step(float deltaTime)
    {
        if (m_CurrentLerpTime == m_TransitionDuration) return;
        // The cap makes the last step land on the duration exactly: 1.99 s plus 0.02 s of a 2 s
        // move becomes 2, so the equality tests see the end and the pose is still written for it.
        m_CurrentLerpTime = MathF.Min(m_CurrentLerpTime + deltaTime, m_TransitionDuration);
        var k = m_AnimationCurve.Evaluate(m_TransitionDuration > 0f ? m_CurrentLerpTime / m_TransitionDuration : 1f);
        var kc = Math.Clamp(k, 0f, 1f);
        if (m_PositionChange) Transform.LocalPosition = m_CurrentStartPosition + (m_CurrentTargetPosition - m_CurrentStartPosition) * kc;
        if (m_RotationChange) Transform.LocalRotation = Quaternion.Lerp(m_CurrentStartRotation, m_CurrentTargetRotation, kc);
        // The camera angle stays as it was while the player is off the platform. Someone who
        // boards in mid-move gets the angle for the present progress at once, not a turn from the
        // beginning.
        if (m_CameraRotationChange && IsPlayerOnPlatform())
        {
            var angle = m_CurrentCameraStartRotation + (m_CurrentCameraTargetRotation - m_CurrentCameraStartRotation) * kc;
            switch (m_CameraRotationAxis)
            {
                case Axis_X: m_CameraAngles.X = angle; break;
                case Axis_Y: m_CameraAngles.Y = angle; break;
                case Axis_Z: m_CameraAngles.Z = angle; break;
            }
            // The whole vector is written, so the two axes not chosen keep the values read in
            // Awake.
            if (CameraTransform?.Parent is { } rigParent) rigParent.Rotation = MathX.Euler(m_CameraAngles);
        }
    }
}

/// <summary>
/// A platform that moves between its two ends when used. Its end is kept in its platform model; within a raid its
/// exact pose and move are also kept when its scene unloads and put back when the scene loads again.
/// </summary>
public class InteractablePlatform : PersistableInteractable<InteractablePlatformModel>
{
    [Required] public RaidPersistenceSystem? m_RaidPersistenceSystem;
    [RunTime] public MovingObject? m_MovingPlatform;

    public MovingObject? MovingPlatform => m_MovingPlatform;

    /// <summary>
    /// Identifies the raid record by GUID, or by scene and object name when there is none: "Lift"
    /// in scene "Dock" gives "platform Dock/Lift". Platforms without a GUID therefore need names
    /// that are unique in their scene, or they share one record.
    /// </summary>
    private string RaidKey => "platform " + (GetGUID() is { Length: > 0 } guid ? guid : SceneObject.Scene?.Name + "/" + SceneObject.Name);

    protected override void Awake()
    {
        // Must be found before OnEnable, which restores the raid record into it.
        m_MovingPlatform = GetComponent<MovingObject>();
        base.Awake();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Comes after the base call so that the exact recorded pose has the last word over any
        // pose set there.
        if (m_MovingPlatform is not null && m_RaidPersistenceSystem is not null
            && m_RaidPersistenceSystem.TryGetValue<InteractablePlatformRaidPersistenceData>(RaidKey, out var record) && record is not null)
            m_MovingPlatform.RestoreState(record);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // Runs at every disable, not just at a scene unload, and replaces the earlier record under
        // the same key.
        if (m_MovingPlatform is not null) m_RaidPersistenceSystem?.SetValue(RaidKey, InteractablePlatformRaidPersistenceData.From(this));
    }

    protected override void OnInteractComplete()
    {
        base.OnInteractComplete();
        if (m_MovingPlatform is null || m_InteractableModel is null) return;
        // Changes the model alone; the object is set moving in UpdateView. A model that is not at
        // the start is sent there.
        if (m_InteractableModel.IsAtStart()) m_InteractableModel.SetEnd();
        else m_InteractableModel.SetStart();
    }

    public override void UpdateView(bool isPlayerActivated)
    {
        if (m_InteractableModel is null || m_MovingPlatform is null) return;
        var atEnd = m_InteractableModel.IsAtEnd();
        // A use by the player is shown as a timed move; any other update puts the object straight
        // at its end.
        if (isPlayerActivated)
        {
            if (atEnd) m_MovingPlatform.StartLerpToEnd();
            else m_MovingPlatform.StartLerpToStart();
        }
        else if (atEnd) m_MovingPlatform.MoveToEnd();
        else m_MovingPlatform.MoveToStart();
    }
}

/// <summary>
/// A support that carries the player: while the player stands in its trigger the player is its child, so it moves
/// with it; stepping off gives the player back to the parent it had before.
/// </summary>
public class MovingPlatform : Component
{
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;
    /// <summary>
    /// Parents to fall back on, the latest last; a null entry stands for a player that had no
    /// parent. After boarding from parent S the list is [S, this transform], and stepping off
    /// removes the last entry and returns the player to S.
    /// </summary>
    [RunTime] public List<Transform?> m_PlayerParents = new();
    [RunTime] public Transform? m_SpawnedParent;

    public PlayerHandle? Player => m_PlayerHandleSet.FirstPlayerHandle;

    protected override void Start()
    {
        // Players already in the set raise no ItemAdded for this subscriber, so they are
        // registered by hand first.
        foreach (var handle in m_PlayerHandleSet.ToArray()) Register(handle);
        m_PlayerHandleSet.ItemAdded += Register;
    }

    protected override void OnDestroy()
    {
        // The set would otherwise go on calling Register on a destroyed platform.
        m_PlayerHandleSet.ItemAdded -= Register;
    }

    /// <summary>A platform switched off or unloaded does not take the player with it.</summary>
    protected override void OnDisable()
    {
        if (Player is { } player && player.IsAlive() && player.Transform.Parent == Transform)
            player.Transform.SetParent(m_SpawnedParent is not null && m_SpawnedParent.SceneObject.IsAlive() ? m_SpawnedParent : null, true);
    }

    private void Register(PlayerHandle handle)
    {
        m_SpawnedParent = handle.Transform.Parent;
        m_PlayerParents.Add(m_SpawnedParent);
    }

    // the player's body (its character controller) stands on the support; its wider interaction trigger does not count
    private bool IsPlayerBody(Collider other, out PlayerHandle player)
    {
        // Can be null despite its type, so callers may use it only when the method returns true.
        player = Player!;
        return player is not null && other is CharacterController && other.SceneObject == player.SceneObject;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayerBody(other, out var player)) return;
        var current = player.Transform.Parent;
        // Drops an old entry for the parent being left, but keeps the spawn parent as the place to
        // return to.
        if (current != m_SpawnedParent && m_PlayerParents.Contains(current)) m_PlayerParents.Remove(current);
        player.Transform.SetParent(Transform, true);
        if (!m_PlayerParents.Contains(Transform)) m_PlayerParents.Add(Transform);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsPlayerBody(other, out var player)) return;
        var current = player.Transform.Parent;
        m_PlayerParents.Remove(current);
        // If the player has already boarded another platform, its parent is no longer this
        // transform and it is left there. Otherwise leaving this trigger late would pull it off
        // the new one.
        if (current == Transform && m_PlayerParents.Count > 0) player.Transform.SetParent(m_PlayerParents[^1], true);
    }
}
