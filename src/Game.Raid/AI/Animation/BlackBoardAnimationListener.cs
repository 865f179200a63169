using Engine;
using Game.AI.Blackboards;

namespace Game.AI.Animation;

/// <summary>
/// Turns blackboard keys coming and going into animator parameters named after the keys: a key listed under
/// "added" fires the trigger key + "_Added" when it first appears, one listed under "removed" fires key + "_Removed"
/// when it leaves, and one listed under booleans holds the bool named like the key while it is present. Renewing a
/// present key tells nothing. The monster's behaviour wires the notifications while it is enabled.
/// </summary>
public class BlackBoardAnimationListener : Component
{
    public BlackboardItems[] m_TriggerWhenRemoved = [];
    public BlackboardItems[] m_TriggerWhenAdded = [];
    public BlackboardItems[] m_Booleans = [];
    [RunTime] public Animator? m_Animator;

    // the animator ids of every key's names, made up front for the named keys
    private static readonly Dictionary<BlackboardItems, (int Added, int Removed, int Bool)> s_Ids = NamedKeyIds();

    private static Dictionary<BlackboardItems, (int Added, int Removed, int Bool)> NamedKeyIds()
    {
        var ids = new Dictionary<BlackboardItems, (int Added, int Removed, int Bool)>();
        foreach (var key in Enum.GetValues<BlackboardItems>()) ids[key] = MakeIds(key);
        return ids;
    }

    private static (int Added, int Removed, int Bool) MakeIds(BlackboardItems key)
    {
        var name = key.ToString();
        return (Animator.StringToHash(name + "_Added"), Animator.StringToHash(name + "_Removed"), Animator.StringToHash(name));
    }

    protected override void Start() => m_Animator ??= SceneObject.GetComponentInChildren<Animator>();

    public void AddedItem(BlackboardItems key)
    {
        if (m_Animator is not { } animator) return;
        if (IsInArray(key, m_TriggerWhenAdded)) animator.SetTrigger(Ids(key).Added);
        if (IsInArray(key, m_Booleans)) animator.SetBool(Ids(key).Bool, true);
    }

    public void RemovedItem(BlackboardItems key)
    {
        if (m_Animator is not { } animator) return;
        if (IsInArray(key, m_TriggerWhenRemoved)) animator.SetTrigger(Ids(key).Removed);
        if (IsInArray(key, m_Booleans)) animator.SetBool(Ids(key).Bool, false);
    }

    public static bool IsInArray(BlackboardItems key, BlackboardItems[] array) => Array.IndexOf(array, key) >= 0;

    private static (int Added, int Removed, int Bool) Ids(BlackboardItems key)
    {
        if (s_Ids.TryGetValue(key, out var ids)) return ids;
        ids = MakeIds(key);
        s_Ids[key] = ids;
        return ids;
    }
}
