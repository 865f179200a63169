using Engine;

namespace Game.AI.Monsters;

/// <summary>The monster's body-part transforms: its head (where markers sit) and its eye (where sight starts).</summary>
public class MonsterBodyPartManager : Component
{
    [Optional] public Transform? m_HeadTransform;
    [Optional] public Transform? m_EyeTransform;

    public Transform? Head => m_HeadTransform;

    public Transform? Eye => m_EyeTransform;
}
