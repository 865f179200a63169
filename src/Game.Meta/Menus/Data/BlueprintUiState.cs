namespace Game.UI.Data;

/// <summary>The UI state of a blueprint.</summary>
public enum BlueprintUiState
{
    Undiscovered = 0,
    FirstTime = 1,
    Incomplete = 2,
    Locked = 3,
    Available = 4,
    ReadyToComplete = 5,
    Complete = 6,
}
