namespace Game.UI.Data.Screens;

/// <summary>A character's next level needs no statistic: the same panel without one.</summary>
public class ProgressCharacterUnlockPanelViewModel : ProgressGadgetUnlockPanelViewModel { }
