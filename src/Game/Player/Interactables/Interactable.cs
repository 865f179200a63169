using Engine;

namespace Game.Player;

/// <summary>The base of every object the player holds to use.</summary>
public class Interactable : Component
{
    /// <summary>What a monster may do with an interactable.</summary>
    public enum MonsterInteractionTypes
    {
        None = 0,
        TurnOffAlarm = 1,
    }
}

/// <summary>A persisted hidden/visible state of an object only the x-ray character sees.</summary>
public class PersistentXrayHiddenObject : Component
{
    public enum Status
    {
        Hidden = 0,
        Visible = 1,
    }

    public Status m_DefaultState = Status.Hidden;

    [RunTime] public Status m_Current = Status.Hidden;

    public bool IsVisible => m_Current == Status.Visible;

    public void SetVisible() => m_Current = Status.Visible;

    protected override void Awake() => m_Current = m_DefaultState;
}
