using Engine;

namespace Game.UIFramework;

/// <summary>The main menu's top bar with the player's level and balances (the gate shows and hides it).</summary>
public class PlayerInfoViewModel : Component { }
