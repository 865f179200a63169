using Engine;

namespace Game.AI.Monsters;

/// <summary>The monster's body-part transforms: its head (where markers sit) and its eye (where sight starts).</summary>
public class MonsterBodyPartManager : Component
{
    [Required] public Transform? m_HeadTransform;
    [Required] public Transform? m_EyeTransform;

    public Transform? Head => m_HeadTransform;

    public Transform? Eye => m_EyeTransform;
}
