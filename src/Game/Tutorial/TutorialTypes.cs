using Engine;
using Game.Foundation;
using Game.Metagame;
using Game.UIFramework;

namespace Game.Tutorial;

/// <summary>The places a tutorial pointer can be shown at.</summary>
public enum TutorialPointer
{
    Default = 0,
    Level1Teleporter = 1,
    Level3Teleporter = 2,
    Level1MOSS = 3,
    MapButton = 12,
    RaidButton = 13,
    OrderButton = 15,
    MergeButton = 17,
    ZoneButton = 23,
}

/// <summary>Asks to show or hide a tutorial pointer.</summary>
public sealed class TutorialPointerEvent : GenericEvent<TutorialPointer, bool> { }

/// <summary>Shows a tutorial pointer object while active and not blocked.</summary>
public class TutorialActiveChecker : Component
{
    public SceneObject? m_Pointer;

    [RunTime] public bool m_Active;
    [RunTime] public bool m_Block;

    public bool Block
    {
        get => m_Block;
        set
        {
            m_Block = value;
            SetActive(m_Active);
        }
    }

    public void SetActive(bool active)
    {
        m_Active = active;
        m_Pointer?.SetActive(active && !m_Block);
    }
}
