using System.Numerics;
using Engine;
using Game.AI.Handles;
using Game.AI.Monsters;
using static Game.Foundation.Utilities.MonsterType_GeneratedEnum;

namespace Game.AI.Spawning;

/// <summary>The monster templates of a level by kind (the monster loader fills it as the level loads).</summary>
public class MonsterReferences : DataAsset
{
    public SceneObject?[] m_MonsterObjects = [];

    public SceneObject?[] MonsterObjects
    {
        get => m_MonsterObjects;
        set => m_MonsterObjects = value ?? [];
    }

    /// <summary>The first template whose monster rules are of the kind; none when no template is.</summary>
    public SceneObject? GetMonster(MonsterType type)
    {
        foreach (var template in m_MonsterObjects)
        {
            if (template is null || !template.IsAlive()) continue;
            if (template.GetComponent<BehaviorManager>()?.MonsterRules is { } rules && rules.MonsterType == type) return template;
        }
        return null;
    }
}

/// <summary>
/// Where monsters enter the level: the vat's child transforms are its spawn points (only active ones are chosen
/// from). Monsters queued on it appear one per frame.
/// </summary>
public class Vat : Component
{
    public const string NoActiveSpawnPointFormat = "Vat '{0}' has no active spawn point: no monster comes out of it";

    /// <summary>A monster waiting to be switched on (or off) by the vat.</summary>
    public sealed class MonsterQueuedPlace
    {
        public SceneObject? Monster;
        public bool Spawn;
    }

    public string m_Name = "";
    private readonly Queue<MonsterQueuedPlace> m_SpawnQueue = new();

    /// <summary>The vat's display name, or its object's name when it has none.</summary>
    public new string Name
    {
        get
        {
            if (string.IsNullOrEmpty(m_Name)) m_Name = SceneObject.Name;
            return m_Name;
        }
    }

    public int QueuedCount => m_SpawnQueue.Count;

    /// <summary>The first spawn point (active or not), or the vat itself without any.</summary>
    public Transform GetSpawnPoint() => Transform.ChildCount > 0 ? Transform.GetChild(0) : Transform;

    /// <summary>
    /// The active spawn point nearest to the point (the earlier on a tie), facing the point on the ground; false (at the
    /// origin, unturned) when the vat has no active spawn point.
    /// </summary>
    public bool TryGetSpawnPoint(Vector3 defendPoint, out Vector3 position, out Quaternion rotation, out float distance)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        distance = 0f;
        Transform? best = null;
        var bestDistance = float.MaxValue;
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.SceneObject.ActiveInHierarchy) continue;
            var d = Vector3.Distance(child.Position, defendPoint);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = child;
            }
        }
        if (best is null) return false;
        position = best.Position;
        var towards = defendPoint - position;
        towards.Y = 0f;
        rotation = towards.Length() <= 0.00001f ? Quaternion.Identity : MathX.LookRotation(Vector3.Normalize(towards), Vector3.UnitY);
        distance = bestDistance;
        return true;
    }

    /// <summary>The distance to the active spawn point nearest to the point (0 when there is none).</summary>
    public float GetSpawnPoint(Vector3 defendPoint, out Vector3 position, out Quaternion rotation)
    {
        TryGetSpawnPoint(defendPoint, out position, out rotation, out var distance);
        return distance;
    }

    /// <summary>The active spawn point nearest to any point of the patrol path; false without an active spawn point or a point.</summary>
    public bool TryGetSpawnPoint(IReadOnlyList<Vector3> patrolPath, out Vector3 position, out Quaternion rotation, out float distance)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        distance = 0f;
        var found = false;
        for (var i = 0; i < patrolPath.Count; i++)
        {
            if (!TryGetSpawnPoint(patrolPath[i], out var p, out var r, out var d)) return false;
            if (found && !(d < distance)) continue;
            found = true;
            position = p;
            rotation = r;
            distance = d;
        }
        return found;
    }

    /// <summary>Has the vat switch the monster on (or off) in a later frame, one monster per frame.</summary>
    public void QueueMonsterSpawn(SceneObject monster, bool spawn) => m_SpawnQueue.Enqueue(new MonsterQueuedPlace { Monster = monster, Spawn = spawn });

    protected override void Update()
    {
        if (m_SpawnQueue.Count == 0) return;
        var next = m_SpawnQueue.Dequeue();
        if (next.Monster.IsAlive()) next.Monster!.SetActive(next.Spawn);
    }
}
