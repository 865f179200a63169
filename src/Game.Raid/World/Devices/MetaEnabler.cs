using Engine;
using Game.Foundation.Events;
using Game.Metagame;
using Game.Metagame.Caches;

namespace Game.World.Devices;

public enum ConditionType
{
    PlayerLevel = 0,
    NumberOfRaids = 1,
}

public enum GroupCondition
{
    AND = 0,
    OR = 1,
}

public enum ActivationType
{
    EveryRun = 0,
}

/// <summary>A condition on the player's metagame progress.</summary>
public interface IMetaEnablerConditionCheck
{
    bool ConditionMet(MetagamePlayerCache cache);
}

/// <summary>At least a player level, or at least a number of raids played.</summary>
public sealed class MetaEnablerCondition : IMetaEnablerConditionCheck
{
    public ConditionType m_ConditionType;
    public int m_MinimumRaids;
    public int m_MinimumLevel;

    public ConditionType ConditionType { get => m_ConditionType; set => m_ConditionType = value; }
    public int MinimumRaids { get => m_MinimumRaids; set => m_MinimumRaids = value; }
    public int MinimumLevel { get => m_MinimumLevel; set => m_MinimumLevel = value; }

    public bool ConditionMet(MetagamePlayerCache cache) => m_ConditionType switch
    {
        ConditionType.NumberOfRaids => (long)cache.RaidCount >= m_MinimumRaids,
        ConditionType.PlayerLevel => cache.PlayerLevel >= m_MinimumLevel,
        _ => false,
    };
}

/// <summary>Conditions joined by AND (all, an empty group is met) or OR (any, an empty group is not).</summary>
public sealed class MetaEnablerConditionGroup : IMetaEnablerConditionCheck
{
    public List<MetaEnablerCondition>? m_Conditions = new();
    public GroupCondition m_GroupCondition;

    public GroupCondition GroupCondition { get => m_GroupCondition; set => m_GroupCondition = value; }

    public void AddCondition(MetaEnablerCondition condition) => (m_Conditions ??= new()).Add(condition);

    public void AddNewCondition() => AddCondition(new MetaEnablerCondition());

    public bool HasMoreThanOneCondition => m_Conditions is { Count: > 1 };

    public bool ConditionMet(MetagamePlayerCache cache)
    {
        var conditions = m_Conditions ?? new List<MetaEnablerCondition>();
        if (m_GroupCondition == GroupCondition.OR)
        {
            foreach (var c in conditions)
                if (c is not null && c.ConditionMet(cache)) return true;
            return false;
        }
        foreach (var c in conditions)
            if (c is null || !c.ConditionMet(cache)) return false;
        return true;
    }
}

/// <summary>
/// Shows its object only to players who have progressed far enough: at every scene ready its condition groups (all
/// must be met; none means met) are checked against the player cache, and the object is left active or deactivated.
/// </summary>
public class MetaEnabler : Component, IMetaEnablerConditionCheck
{
    public ActivationType m_ActivationType;
    public List<MetaEnablerConditionGroup> m_ConditionGroups = new();
    [Required] public MetagamePlayerCache m_MetagamePlayerCache = null!;
    [Required] public VoidEvent m_OnSceneReady = null!;

    public ActivationType ActivationType { get => m_ActivationType; set => m_ActivationType = value; }
    public MetagamePlayerCache MetagamePlayerCache { get => m_MetagamePlayerCache; set => m_MetagamePlayerCache = value; }
    public VoidEvent OnSceneReady { get => m_OnSceneReady; set => m_OnSceneReady = value; }

    public void AddConditionGroup(MetaEnablerConditionGroup group) => m_ConditionGroups.Add(group);

    public bool ConditionMet(MetagamePlayerCache cache)
    {
        foreach (var group in m_ConditionGroups)
            if (group is null || !group.ConditionMet(cache)) return false;
        return true;
    }

    protected override void OnEnable()
    {
        m_OnSceneReady.Listen(this, Check);
    }

    public void Check()
    {
        SceneObject.SetActive(ConditionMet(m_MetagamePlayerCache));
    }
}
