using Engine;
using Game.AI;
using Game.AI.Core;
using Game.AI.Monsters;
using Game.Foundation.Events;
using Game.Foundation.Utilities;
using static Game.Foundation.Utilities.MonsterType_GeneratedEnum;

namespace Game.AI.Handles;

/// <summary>The handle by which every live monster is known: it registers the monster in the monster set.</summary>
public class MonsterHandle : Component
{
    [Required] public MonsterHandleSet m_MonsterHandleSet = null!;
    public Color[] m_PathColour = [];

    public Animator? Animator { get; private set; }

    public Behavior? Behavior { get; private set; }

    public BehaviorManager? BehaviorManager { get; private set; }

    protected override void Awake()
    {
        Animator = SceneObject.GetComponentInChildren<Animator>();
        Behavior = GetComponent<Behavior>();
        BehaviorManager = GetComponent<BehaviorManager>();
        if (BehaviorManager?.MonsterRules is { } rules) m_MonsterHandleSet.AddToMonsterCount(rules.MonsterType);
        if (BehaviorManager is not null) BehaviorManager.SetupAvoidancePriority(m_MonsterHandleSet);
    }

    protected override void OnEnable() => m_MonsterHandleSet.Add(this);

    protected override void OnDisable() => m_MonsterHandleSet.Remove(this);

    /// <summary>Gives the monster a task group through its task manager.</summary>
    public void SetTasks(MonsterTaskManager.TaskGroup taskGroup) => BehaviorManager?.MonsterTaskManager?.SetTaskGroup(taskGroup);

    /// <summary>The path colour at a ratio 0-1 along the authored colour keys (evenly spaced).</summary>
    public Color GetPathColour(float ratio)
    {
        if (m_PathColour.Length == 0) return new Color(1, 1, 1, 1);
        if (m_PathColour.Length == 1) return m_PathColour[0];
        var t = Math.Clamp(ratio, 0f, 1f) * (m_PathColour.Length - 1);
        var i = Math.Min((int)t, m_PathColour.Length - 2);
        var f = t - i;
        var a = m_PathColour[i];
        var b = m_PathColour[i + 1];
        return new Color(a.R + (b.R - a.R) * f, a.G + (b.G - a.G) * f, a.B + (b.B - a.B) * f, a.A + (b.A - a.A) * f);
    }
}

/// <summary>The live monsters, and how many of each kind were created in the current scene.</summary>
public sealed class MonsterHandleSet : RuntimeSet<MonsterHandle>
{
    [RunTime] public int[] m_MonsterOfTypeCount = [];

    public void AddToMonsterCount(MonsterType monsterType)
    {
        var index = (int)monsterType;
        if (index < 0) return;
        if (m_MonsterOfTypeCount.Length <= index)
        {
            var grown = new int[index + 1];
            Array.Copy(m_MonsterOfTypeCount, grown, m_MonsterOfTypeCount.Length);
            m_MonsterOfTypeCount = grown;
        }
        m_MonsterOfTypeCount[index]++;
    }

    public int GetMonsterCount(MonsterType monsterType)
    {
        var index = (int)monsterType;
        return index >= 0 && index < m_MonsterOfTypeCount.Length ? m_MonsterOfTypeCount[index] : 0;
    }

    public void ClearMonsterCounts() => m_MonsterOfTypeCount = [];
}
