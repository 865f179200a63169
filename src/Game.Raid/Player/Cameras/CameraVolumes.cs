/*
 * Decides when override cameras show, keeps a camera's target group stocked, and publishes a
 * projection camera's placement to shaders. OverrideCameraVolumeTrigger turns the player's
 * collider contacts into one enter and one exit event on two channels, carrying the
 * OverrideCameraData that PlayerCamera acts on. PlayerCameraTargetGroup follows the player and
 * monster handle sets and re-sorts the monsters each frame; the group's size matters because
 * PlayerCameraState.IsValid turns down a group with fewer than two targets. ProjectionCamera
 * writes global shader values once at Start, so moving or resizing its camera afterwards does not
 * reach them. The three components share no state with each other.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Handles;
using Game.AI.Monsters;

namespace Game.Player.Cameras;

/// <summary>
/// Selects which of the other fields in a CameraTriggerCondition is compared; the remaining ones
/// are ignored. None has no case in AllConditionsSucceeded and so counts as met.
/// </summary>
public enum CameraOverrideCondition
{
    None = 0,
    RepetitionType = 1,
    CharacterLevel = 2,
    CharacterClass = 3,
}

public enum CameraOverrideRepetitionType
{
    FirstOnly = 0,
    Always = 1,
}

/// <summary>One condition an override volume checks before it shows its camera.</summary>
public struct CameraTriggerCondition
{
    public CameraOverrideCondition m_Condition;
    public CameraOverrideRepetitionType m_RepetitionType;
    public int m_LevelRequirement;
    public CharacterClass m_CharacterClass;

    /// <summary>
    /// Runs for new CameraTriggerCondition() but not for default values or fresh array elements,
    /// which hold zeros and so read FirstOnly instead of Always. That makes no difference while
    /// Condition is None.
    /// </summary>
    public CameraTriggerCondition()
    {
        m_Condition = CameraOverrideCondition.None;
        m_RepetitionType = CameraOverrideRepetitionType.Always;
        m_LevelRequirement = 0;
        m_CharacterClass = CharacterClass.Unassigned;
    }

    public readonly CameraOverrideCondition Condition => m_Condition;
    public readonly CameraOverrideRepetitionType RepetitionType => m_RepetitionType;
    public readonly int LevelRequirement => m_LevelRequirement;
    public readonly CharacterClass CharacterClass => m_CharacterClass;
}

/// <summary>A trigger volume that shows its override camera while the player is inside (when its conditions hold).</summary>
public class OverrideCameraVolumeTrigger : Component
{
    [Required] public PlayerHandleSet m_PlayerHandles = null!;
    [Required] public OverrideCameraData m_CameraData = null!;
    /// <summary>
    /// All entries must hold together; an empty list lets the player in unconditionally.
    /// </summary>
    public List<CameraTriggerCondition> m_CameraTriggerConditions = new();
    [Required] public CameraOverrideEvent m_VolumeEnteredEventChannel = null!;
    [Required] public CameraOverrideEvent m_VolumeExitedEventChannel = null!;
    /// <summary>
    /// True between a raised enter event and its exit event, which keeps the two paired.
    /// </summary>
    [RunTime] public bool m_HasEnterTriggered;
    /// <summary>
    /// Set at the first successful entry and left set on exit, so FirstOnly conditions can refuse
    /// later visits.
    /// </summary>
    [RunTime] public bool m_PreviouslyTriggered;

    protected override void OnTriggerEnter(Collider other) => OnPlayerEntered(other.SceneObject);

    protected override void OnTriggerExit(Collider other) => OnPlayerLeft(other.SceneObject);

    /// <summary>
    /// An entry refused by the conditions leaves both flags untouched, so it does not use up a
    /// FirstOnly volume, and the conditions are tested again at the next contact.
    /// </summary>
    public void OnPlayerEntered(SceneObject other)
    {
        var player = m_PlayerHandles.FirstPlayerHandle;
        // the character has several colliders: once inside, another one entering changes nothing
        if (m_HasEnterTriggered || player is null || !ReferenceEquals(other, player.SceneObject) || !AllConditionsSucceeded(player)) return;
        m_VolumeEnteredEventChannel.RaiseEvent(m_CameraData);
        m_HasEnterTriggered = true;
        m_PreviouslyTriggered = true;
    }

    public void OnPlayerLeft(SceneObject other)
    {
        var player = m_PlayerHandles.FirstPlayerHandle;
        // Without a raised enter event there is nothing to undo, so leaving after a refused entry
        // stays silent. The conditions are not asked again: a player who levelled up inside still
        // gets the exit event.
        if (!m_HasEnterTriggered || player is null || !ReferenceEquals(other, player.SceneObject)) return;
        m_VolumeExitedEventChannel.RaiseEvent(m_CameraData);
        m_HasEnterTriggered = false;
    }

    /// <summary>
    /// Stops at the first condition that fails. With FirstOnly and level 10 listed, a level 12
    /// player passes on the first visit and fails on the second, once m_PreviouslyTriggered is set.
    /// </summary>
    public bool AllConditionsSucceeded(PlayerHandle player)
    {
        foreach (var c in m_CameraTriggerConditions)
        {
            switch (c.Condition)
            {
                case CameraOverrideCondition.RepetitionType:
                    if (c.RepetitionType == CameraOverrideRepetitionType.FirstOnly && m_PreviouslyTriggered) return false;
                    break;
                case CameraOverrideCondition.CharacterLevel:
                    if (!IsCharacterLevelValid(c, player.CharacterLevel)) return false;
                    break;
                case CameraOverrideCondition.CharacterClass:
                    if (!IsCharacterClassValid(c, player.CharacterClass)) return false;
                    break;
            }
        }
        return true;
    }

    /// <summary>
    /// The requirement is inclusive: level 10 meets a requirement of 10, level 9 does not.
    /// </summary>
    public static bool IsCharacterLevelValid(CameraTriggerCondition condition, int level) => level >= condition.LevelRequirement;

    public static bool IsCharacterClassValid(CameraTriggerCondition condition, CharacterClass characterClass) => characterClass == condition.CharacterClass;
}

/// <summary>Keeps a target group filled with the player and the nearby monsters in the chosen states.</summary>
public class PlayerCameraTargetGroup : Component
{
    /// <summary>
    /// World distance from the player, inclusive: a monster at exactly 15 still counts.
    /// </summary>
    public float m_DetectionRange = 15f;
    /// <summary>
    /// The player outweighs a single monster, 0.75 to 0.5, but two monsters together outweigh the
    /// player.
    /// </summary>
    public float m_PlayerWeight = 0.75f;
    public float m_PlayerRadius = 2f;
    public float m_MonsterWeight = 0.5f;
    public float m_MonsterRadius = 2f;
    /// <summary>
    /// Admits monsters in range that match none of the enabled state flags below.
    /// </summary>
    public bool m_IncludePassive;
    public bool m_IncludeSpawning;
    public bool m_IncludeDistracted = true;
    public bool m_IncludeAlerted = true;
    public bool m_IncludeInvestigating = true;
    public bool m_IncludeChasing = true;
    public bool m_IncludeAttacking = true;
    [Required] public PlayerHandleSet m_PlayerHandleSet = null!;
    [Required] public MonsterHandleSet? m_MonsterHandleSet;
    /// <summary>
    /// The player most recently announced; Update measures distances from this object.
    /// </summary>
    private SceneObject? m_PlayerObject;
    [Optional] public CameraTargetGroup? m_TargetGroup;

    protected override void OnEnable()
    {
        // Players already in the set raise no ItemAdded, so they are handled by hand before the
        // subscription starts.
        foreach (var p in m_PlayerHandleSet.ToArray()) OnPlayerSpawned(p);
        m_PlayerHandleSet.ItemAdded += OnPlayerSpawned;
        if (m_MonsterHandleSet is not null) m_MonsterHandleSet.ItemRemoved += OnMonsterDespawned;
    }

    /// <summary>
    /// Ends the listening but leaves the group's members in place, which is why OnPlayerSpawned has
    /// to check for an existing entry.
    /// </summary>
    protected override void OnDisable()
    {
        m_PlayerHandleSet.ItemAdded -= OnPlayerSpawned;
        if (m_MonsterHandleSet is not null) m_MonsterHandleSet.ItemRemoved -= OnMonsterDespawned;
    }

    public void OnPlayerSpawned(PlayerHandle player)
    {
        m_PlayerObject = player.SceneObject;
        // Looked up on this object if none was assigned, then kept for later calls.
        m_TargetGroup ??= GetComponent<CameraTargetGroup>();
        // enabling again announces the players again: a second entry would make the group look shared with a monster
        if (m_TargetGroup is not null && m_TargetGroup.FindMember(player.Transform) < 0)
            m_TargetGroup.AddMember(player.Transform, m_PlayerWeight, m_PlayerRadius);
    }

    /// <summary>
    /// Update walks only monsters still in the set, so one that leaves it has to be taken out of
    /// the group here.
    /// </summary>
    public void OnMonsterDespawned(MonsterHandle monster) => m_TargetGroup?.RemoveMember(monster.Transform);

    protected override void Update()
    {
        if (!m_PlayerObject.IsAlive() || m_TargetGroup is null || m_MonsterHandleSet is null) return;
        var playerPosition = m_PlayerObject!.Transform.Position;
        // every frame: the set is walked as it is (the loop changes only the group), without a copy
        foreach (var monster in m_MonsterHandleSet)
        {
            // A dead handle is passed over without touching the group; its removal comes through
            // OnMonsterDespawned.
            if (!monster.IsAlive()) continue;
            var distance = Vector3.Distance(playerPosition, monster.Transform.Position);
            // Removal is requested for each monster that does not qualify, whether or not it is a
            // member. Adding is guarded by FindMember, since this runs each frame and would
            // otherwise pile up duplicates.
            if (!ShouldAddToGroup(monster, distance)) m_TargetGroup.RemoveMember(monster.Transform);
            else if (m_TargetGroup.FindMember(monster.Transform) < 0) m_TargetGroup.AddMember(monster.Transform, m_MonsterWeight, m_MonsterRadius);
        }
    }

    /// <summary>
    /// Range is checked first and overrules each state flag. After that one enabled flag present on
    /// the blackboard is enough; the test is for the key's existence, and its value is discarded.
    /// </summary>
    public bool ShouldAddToGroup(MonsterHandle monster, float distance)
    {
        if (distance > m_DetectionRange) return false;
        var b = monster.Behavior?.Blackboard;
        if (b is not null)
        {
            if (m_IncludeDistracted && b.Exists(BlackboardItems.IsDistracted, out _)) return true;
            if (m_IncludeAlerted && b.Exists(BlackboardItems.IsAlerted, out _)) return true;
            if (m_IncludeInvestigating && b.Exists(BlackboardItems.IsInvestigating, out _)) return true;
            if (m_IncludeChasing && b.Exists(BlackboardItems.IsChasing, out _)) return true;
            if (m_IncludeAttacking && b.Exists(BlackboardItems.IsAttacking, out _)) return true;
            if (m_IncludeSpawning && b.Exists(BlackboardItems.IsSpawning, out _)) return true;
        }
        // Reached by a monster without a behaviour or blackboard, or with no enabled flag present;
        // this setting alone then decides.
        return m_IncludePassive;
    }
}

/// <summary>A top-down orthographic camera that publishes its projection for materials that project its image.</summary>
public class ProjectionCamera : Component
{
    public float m_NormalCutoff = 0.5f;
    public float m_NormalBlend = 0.3f;

    /// <summary>
    /// Property ids are resolved once per process, sparing a name lookup at each use.
    /// </summary>
    private static readonly int s_ProjectionOffset = Shader.PropertyToID("_ProjectionOffset");
    private static readonly int s_ProjectionSize = Shader.PropertyToID("_ProjectionSize");
    private static readonly int s_ProjectionNormalCutoff = Shader.PropertyToID("_ProjectionNormalCutoff");
    private static readonly int s_ProjectionNormalBlend = Shader.PropertyToID("_ProjectionNormalBlend");
    private static readonly int s_ProjectionTexture = Shader.PropertyToID("_ProjectionTexture");

    protected override void Start()
    {
        var camera = GetComponent<Engine.Camera>();
        if (camera is null) return;
        // Half the side of the square ground area the published values describe, hence the
        // doubling for the size below.
        var s = camera.OrthographicSize;
        var p = Transform.Position;
        Shader.SetGlobalFloat(s_ProjectionNormalBlend, m_NormalBlend);
        Shader.SetGlobalFloat(s_ProjectionNormalCutoff, m_NormalCutoff);
        Shader.SetGlobalFloat(s_ProjectionSize, 2f * s);
        // Shifts world X and Z so that the covered area starts at zero. With size 10 and the
        // camera at X 3, Z 4 the offset is (7, 6): world X from -7 to 13 becomes 0 to 20, matching
        // a published size of 20.
        Shader.SetGlobalVector(s_ProjectionOffset, new Vector4(s - p.X, s - p.Z, 0f, 0f));
        Shader.SetGlobalTexture(s_ProjectionTexture, camera.TargetTexture);
    }

    /// <summary>Fits the camera over every collider of the loaded scenes (a design-time helper).</summary>
    public void ApproximateSetup()
    {
        var colliders = FindAllOfType<Collider>();
        if (colliders.Length == 0) return;
        // Start inverted, so that the first collider's bounds replace both corners whatever their
        // position.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in colliders)
        {
            var b = c.Bounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        // the box's twelve edges, shown for 10 seconds
        for (var i = 0; i < 8; i++)
        {
            var a = Corner(min, max, i);
            // Axis takes the values 1, 2 and 4, one bit per coordinate. Drawing only from corners
            // where the bit is clear yields each edge once: corner 0 draws three lines, corner 7
            // none.
            for (var axis = 1; axis <= 4; axis <<= 1)
                if ((i & axis) == 0) DebugDraw.Line(a, Corner(min, max, i | axis), Color.White, 10f);
        }
        var centre = (min + max) * 0.5f;
        var size = max - min;
        // One unit above the highest collider, so the top of the box lies in front of the camera.
        Transform.Position = new Vector3(centre.X, max.Y + 1f, centre.Z);
        if (GetComponent<Engine.Camera>() is { } camera)
        {
            // Orthographic size is half the view's height, so the longer ground side decides: a 40
            // by 30 area gives 20.
            camera.OrthographicSize = MathF.Max(size.X, size.Z) * 0.5f;
            // One unit of gap above the box plus one below: looking straight down, a box from Y 0
            // to 8 is viewed from 9 with a far plane at 10, reaching Y -1.
            camera.FarClipPlane = size.Y + 2f;
        }
    }

    /// <summary>
    /// Bit 1 picks X, bit 2 picks Y and bit 4 picks Z from max, otherwise from min. Bits 5 gives
    /// (max.X, min.Y, max.Z).
    /// </summary>
    private static Vector3 Corner(Vector3 min, Vector3 max, int bits) =>
        new((bits & 1) != 0 ? max.X : min.X, (bits & 2) != 0 ? max.Y : min.Y, (bits & 4) != 0 ? max.Z : min.Z);
}
