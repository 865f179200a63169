using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;

namespace Game.World.Loot;

/// <summary>
/// A pickup monsters may take. While it lies in the level (enabled and active) it is registered with the shared
/// manager; a monster holding it hides it, and a monster dropping it throws it out again.
/// </summary>
public class MonsterTrackedLoot : Component
{
    public enum DropType
    {
        None = 0,
        ShouldPickup = 1,
    }

    [Required] public MonsterTrackedLootManager m_MonsterTrackedLootManager = null!;
    public DropType Drop = DropType.ShouldPickup;

    private SimpleLootInteractable? m_SimpleLootInteractable;
    private LaunchableDrop? m_LaunchableDrop;
    private MonsterLootHolder? m_HeldBy;

    public MonsterLootHolder? HeldBy => m_HeldBy;

    /// <summary>The pickup's worth (1 for an object that is no pickup).</summary>
    public float ResourceValue => m_SimpleLootInteractable is not null ? m_SimpleLootInteractable.ResourceValue : 1f;

    public bool CanbeGrabbed => m_HeldBy is null;

    protected override void Awake()
    {
        m_SimpleLootInteractable = GetComponent<SimpleLootInteractable>();
        m_LaunchableDrop = GetComponent<LaunchableDrop>();
    }

    protected override void OnEnable() => m_MonsterTrackedLootManager.AddLoot(this);

    protected override void OnDisable() => m_MonsterTrackedLootManager.RemoveLoot(this);

    public void GrabbedByMonster(MonsterLootHolder holder)
    {
        m_HeldBy = holder;
        SceneObject.SetActive(false);
    }

    /// <summary>Out of the monster's grip and into the air: unseen by monsters until it lands.</summary>
    public void DropByMonster()
    {
        if (m_HeldBy is not null) Transform.Position = m_HeldBy.GetLootLaunchOrigin();
        SceneObject.SetActive(true);
        m_HeldBy = null;
        Drop = DropType.ShouldPickup;
        m_LaunchableDrop?.Launch(null, 0f);
        Enabled = false;
    }
}

/// <summary>The pickups lying in the level that monsters may take, and the indicator a carrying monster shows.</summary>
public class MonsterTrackedLootManager : DataAsset
{
    [Required] public SceneObject? m_MonsterLootValueIndicatorTemplate;

    private readonly List<MonsterTrackedLoot> m_TrackedLoot = new();

    public IReadOnlyList<MonsterTrackedLoot> TrackedLoot => m_TrackedLoot;

    public void AddLoot(MonsterTrackedLoot loot) => m_TrackedLoot.Add(loot);

    public void RemoveLoot(MonsterTrackedLoot loot) => m_TrackedLoot.Remove(loot);

    public MonsterLootValueIndicator? RequestIndicator() =>
        m_MonsterLootValueIndicatorTemplate is null ? null : Instantiate(m_MonsterLootValueIndicatorTemplate).GetComponent<MonsterLootValueIndicator>();

    /// <summary>
    /// The most valuable loot within the radius (among equals the nearest, then the first registered); loot in the
    /// ignore list or not offered to monsters is skipped. The squared distance is the radius squared when none is found.
    /// </summary>
    public MonsterTrackedLoot? GetNearestLoot(Vector3 position, float radius, IReadOnlyCollection<MonsterTrackedLoot>? ignore, out float sqrDistance)
    {
        var r2 = radius * radius;
        sqrDistance = r2;
        MonsterTrackedLoot? best = null;
        var bestValue = 0f;
        foreach (var loot in m_TrackedLoot)
        {
            if (loot.Drop == MonsterTrackedLoot.DropType.None || (ignore is not null && ignore.Contains(loot))) continue;
            var d = Vector3.DistanceSquared(position, loot.Transform.Position);
            var v = loot.ResourceValue;
            var take = v > bestValue ? d < r2 : v == bestValue && d < r2 && d < sqrDistance;
            if (!take) continue;
            best = loot;
            bestValue = v;
            sqrDistance = d;
        }
        return best;
    }

    protected override void OnDisable() => m_TrackedLoot.Clear();
}

/// <summary>
/// What a monster carries: loot it grabbed or spawned with. Damage knocks carried loot out once the hits' loot-drop
/// values add up to the loot's worth; a carrying monster shows a spinning indicator.
/// </summary>
public class MonsterLootHolder : Component
{
    [Required] public MonsterTrackedLootManager m_MonsterTrackedLootManager = null!;
    public Vector3 m_LootIndicatorPlacement = new(0f, 2.8f, 0f);
    [Required] public Transform? m_ParentIndicatorToThis;

    private MonsterLootValueIndicator? m_LootHeldIndicator;
    private readonly List<MonsterTrackedLoot> m_HeldLoot = new();
    private readonly List<MonsterTrackedLoot> m_DropList = new();
    private readonly List<MonsterTrackedLoot> m_KeepList = new();
    [RunTime] public float m_CurrentLootValue;
    [RunTime] public float m_DamageRecieved;
    private BehaviorManager? m_BehaviorManager;

    public IReadOnlyList<MonsterTrackedLoot> HeldLoot => m_HeldLoot;

    public float CurrentLootValue => m_CurrentLootValue;

    public MonsterLootValueIndicator? Indicator => m_LootHeldIndicator;

    protected override void Start()
    {
        m_BehaviorManager = GetComponent<BehaviorManager>();
        if (m_BehaviorManager is not null) m_BehaviorManager.OnMonsterDamaged += OnDamaged;
    }

    protected override void OnDestroy()
    {
        if (m_BehaviorManager is not null) m_BehaviorManager.OnMonsterDamaged -= OnDamaged;
    }

    public void AddLoot(MonsterTrackedLoot loot)
    {
        loot.GrabbedByMonster(this);
        m_HeldLoot.Add(loot);
        m_CurrentLootValue += loot.ResourceValue;
        GetComponent<IBlackboardOwner>()?.Blackboard.SetValue(BlackboardItems.HeldLootCount, m_HeldLoot.Count, Blackboard.InfiniteDuration);
        SetLootValueIndicator();
    }

    public void DropAllLoot()
    {
        foreach (var loot in m_HeldLoot) loot.DropByMonster();
        m_HeldLoot.Clear();
        m_CurrentLootValue = 0f;
        SetLootValueIndicator();
    }

    public void SetLootValueIndicator()
    {
        if (m_CurrentLootValue > 0f && m_LootHeldIndicator is null)
        {
            m_LootHeldIndicator = m_MonsterTrackedLootManager.RequestIndicator();
            if (m_LootHeldIndicator is null) return;
            m_LootHeldIndicator.Transform.SetParent(m_ParentIndicatorToThis ?? Transform, false);
            m_LootHeldIndicator.Transform.LocalPosition = m_LootIndicatorPlacement;
        }
        else if (m_CurrentLootValue <= 0f && m_LootHeldIndicator is not null)
        {
            Destroy(m_LootHeldIndicator.SceneObject);
            m_LootHeldIndicator = null;
        }
    }

    public Vector3 GetLootLaunchOrigin() => Transform.Position;

    private void OnDamaged(BehaviorManager.MonsterStunnedArgs args) => DropOnDamage(args.LootDropValue);

    /// <summary>
    /// Knocks out, in random order, the loot whose worth fits the accumulated loot-drop value; a hit of 1 or more
    /// also knocks out the cheapest remaining loot when value is left over, and spends the rest.
    /// </summary>
    public void DropOnDamage(float lootDropValue)
    {
        m_DamageRecieved += lootDropValue;
        if (m_DamageRecieved < 1f) return;
        m_DropList.Clear();
        m_KeepList.Clear();
        while (m_HeldLoot.Count > 0)
        {
            var index = Rand.Range(0, m_HeldLoot.Count);
            var loot = m_HeldLoot[index];
            m_HeldLoot.RemoveAt(index);
            var value = loot.ResourceValue;
            if (value <= m_DamageRecieved)
            {
                m_DropList.Add(loot);
                m_DamageRecieved -= value;
            }
            else m_KeepList.Add(loot);
        }
        if (lootDropValue >= 1f)
        {
            if (m_DamageRecieved > 0f && m_KeepList.Count > 0)
            {
                var cheapest = 0;
                for (var i = 1; i < m_KeepList.Count; i++)
                    if (m_KeepList[i].ResourceValue < m_KeepList[cheapest].ResourceValue) cheapest = i;
                m_DropList.Add(m_KeepList[cheapest]);
                m_KeepList.RemoveAt(cheapest);
            }
            m_DamageRecieved = 0f;
        }
        foreach (var loot in m_DropList)
        {
            loot.DropByMonster();
            m_CurrentLootValue -= loot.ResourceValue;
        }
        m_HeldLoot.AddRange(m_KeepList);
        m_DropList.Clear();
        m_KeepList.Clear();
        SetLootValueIndicator();
    }
}

/// <summary>The spinning marker above a monster that carries loot.</summary>
public class MonsterLootValueIndicator : Component
{
    public float m_RotSpeed = 90f;

    protected override void Update() => Transform.Rotate(new Vector3(0f, m_RotSpeed * Time.DeltaTime, 0f));

    public void LootValueChanged(float value) { }
}
