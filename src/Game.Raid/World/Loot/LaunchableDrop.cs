using System.Collections;
using System.Numerics;
using Engine;
using Game.AI;
using Game.Foundation.Utilities;

namespace Game.World.Loot;

/// <summary>The motion of thrown loot: how far and how long it flies, how high it bounces and spins, where it may land.</summary>
public class LootDropMananger : DataAsset
{
    public float m_LootThrowRandomRadiusMin = 1f;
    public float m_LootThrowRandomRadiusMax = 2.5f;
    public float m_LootThrowRandomTimeMin = 0.5f;
    public float m_LootThrowRandomTimeMax = 0.8f;
    public float m_RandomBounceHeightMin = 0.6f;
    public float m_RandomBounceHeightMax = 1.2f;
    public AnimationCurve m_DropCurveX = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public AnimationCurve m_DropCurveY = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public float m_RandomSpintMin = 180f;
    public float m_RandomSpintMax = 540f;
    public AnimationCurve m_SpinCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    public LayerMask m_FloorLayer = LayerMask.Everything;
    public LayerMask m_EnvironmentLayer = LayerMask.Everything;
    public int m_ResampleRate = 3;
    public float m_ForwardArc = 45f;
    public NavMeshAgentIDs.AgentType m_DropOnThisNavMesh = NavMeshAgentIDs.AgentType.Humanoid;

    public float LootThrowTime => Rand.Range(m_LootThrowRandomTimeMin, m_LootThrowRandomTimeMax);

    public float BounceHeight => Rand.Range(m_RandomBounceHeightMin, m_RandomBounceHeightMax);

    public float SpinAmount => Rand.Range(m_RandomSpintMin, m_RandomSpintMax);

    public LayerMask FloorLayer => m_FloorLayer;

    public float GetCurveRatioX(float ratio) => m_DropCurveX.Evaluate(ratio);

    public float GetCurveRatioY(float ratio) => m_DropCurveY.Evaluate(ratio);

    public float GetCurveRationSpin(float ratio) => m_SpinCurve.Evaluate(ratio);
}

/// <summary>Throws its object in an arc to a free spot on the floor near it, then lets monsters see it again.</summary>
public class LaunchableDrop : Component
{
    public const float C_LootDropFloorCheckHeight = 1.5f;
    private const float FloorProbeLength = 10f;
    private const float StartInsideTolerance = 0.05f;

    [Required] public LootDropMananger m_LootDropMananger = null!;

    private Routine? m_Throw;

    /// <summary>Whether a throw is in the air.</summary>
    public bool IsFlying => m_Throw is not null;

    public void Launch(Vector3? forward, float minimumThrowDistance)
    {
        StopRoutine(m_Throw);
        m_Throw = StartRoutine(ThrowLoot(forward, minimumThrowDistance));
    }

    private IEnumerator ThrowLoot(Vector3? forward, float minimumThrowDistance)
    {
        var settings = m_LootDropMananger;
        if (settings is null) { m_Throw = null; yield break; }
        var start = Transform.Position;
        var startHeight = start.Y;
        var found = Physics.Raycast(start + new Vector3(0f, C_LootDropFloorCheckHeight, 0f), -Vector3.UnitY, out var floor, FloorProbeLength, settings.m_FloorLayer, QueryTriggerInteraction.Ignore);
        // a drop that starts inside something solid (a chest that stays standing) would land on top of it, or sink
        // through the floor on the way down: it leaves from the floor under its start instead
        if (found && floor.Point.Y > start.Y + StartInsideTolerance)
            found = Physics.Raycast(start + new Vector3(0f, StartInsideTolerance, 0f), -Vector3.UnitY, out floor, FloorProbeLength, settings.m_FloorLayer, QueryTriggerInteraction.Ignore);
        if (found)
        {
            start = floor.Point;
            Transform.Position = start;
        }
        startHeight -= start.Y;
        var target = GetLootDropPoint(minimumThrowDistance, forward);
        if (Physics.Raycast(target, -Vector3.UnitY, out var below, FloorProbeLength, settings.m_FloorLayer, QueryTriggerInteraction.Ignore)) target = below.Point;
        var clock = 0f;
        var bounce = settings.BounceHeight;
        var throwTime = settings.LootThrowTime;
        var spin = settings.SpinAmount;
        while (clock < throwTime)
        {
            clock += Time.DeltaTime;
            var t = throwTime <= 0f ? 1f : clock / throwTime;
            var x = settings.GetCurveRatioX(t);
            var y = settings.GetCurveRatioY(t);
            var xc = MathX.Clamp01(x);
            var yc = MathX.Clamp01(y);
            var h = startHeight + (0f - startHeight) * yc;
            if (y >= 1f) startHeight = 0f;
            Transform.Position = new Vector3(
                start.X + xc * (target.X - start.X),
                start.Y + xc * (target.Y - start.Y) + h + y * (bounce - h),
                start.Z + xc * (target.Z - start.Z));
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spin * settings.GetCurveRationSpin(t) * MathF.PI / 180f);
            yield return null;
        }
        m_Throw = null;
        if (GetComponent<MonsterTrackedLoot>() is { } tracked) tracked.Enabled = true;
    }

    /// <summary>A landing point on the navigation mesh reachable from the drop without crossing a wall; the drop's own position when none is found.</summary>
    public Vector3 GetLootDropPoint(float minimumThrowDistance, Vector3? forward)
    {
        var settings = m_LootDropMananger;
        var origin = Transform.Position;
        var filter = new NavMeshQueryFilter((int)settings.m_DropOnThisNavMesh, NavMesh.AllAreas);
        for (var attempt = 0; attempt < settings.m_ResampleRate; attempt++)
        {
            var direction = GetAngle(forward);
            var distance = Rand.Range(settings.m_LootThrowRandomRadiusMin, settings.m_LootThrowRandomRadiusMax) + minimumThrowDistance;
            var candidate = origin + direction * distance;
            if (!NavMesh.SamplePosition(candidate, out var hit, 1f, filter)) continue;
            var from = origin + direction * minimumThrowDistance;
            if (NavMesh.Raycast(from, hit.Position, out _, filter)) continue;
            if (Physics.Linecast(from, hit.Position, settings.m_EnvironmentLayer, QueryTriggerInteraction.Ignore)) continue;
            return hit.Position;
        }
        return origin;
    }

    /// <summary>A horizontal direction: within the forward arc when a forward is given, else any.</summary>
    public Vector3 GetAngle(Vector3? forward)
    {
        float radians;
        if (forward is { } f)
        {
            var baseAngle = MathF.Atan2(f.Z, f.X) * 180f / MathF.PI;
            var arc = m_LootDropMananger.m_ForwardArc;
            radians = Rand.Range(baseAngle - arc / 2f, baseAngle + arc / 2f) * MathF.PI / 180f;
        }
        else radians = Rand.Range(0f, 2f * MathF.PI);
        return new Vector3(MathF.Cos(radians), 0f, MathF.Sin(radians));
    }

    protected override void OnDisable() => m_Throw = null;
}

/// <summary>Places the first player in the loot room once, on its first frame.</summary>
public class LootRoom : Component
{
    [Required] public Game.Player.PlayerHandleSet m_PlayerHandleSet = null!;
    [RunTime] public bool m_Teleported;

    protected override void Update()
    {
        if (m_Teleported) return;
        var player = m_PlayerHandleSet.FirstPlayerHandle;
        if (player?.Movement is null) return;
        m_Teleported = true;
        player.Movement.Teleport(Transform, 0.05f);
    }
}
