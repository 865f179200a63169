using Engine;
using Game.Foundation;

namespace Game.AI;

/// <summary>The handle by which every live monster is known: it registers the monster in the monster set.</summary>
public class MonsterHandle : Component
{
    public MonsterHandleSet? m_MonsterHandleSet;

    public Behavior? Behavior { get; private set; }

    protected override void Awake() => Behavior = GetComponent<Behavior>();

    protected override void OnEnable() => m_MonsterHandleSet?.Add(this);

    protected override void OnDisable() => m_MonsterHandleSet?.Remove(this);
}

/// <summary>The live monsters.</summary>
public sealed class MonsterHandleSet : RuntimeSet<MonsterHandle>
{
}
