using Engine;

namespace Game.Foundation.Scenes;

/// <summary>Only editor cold starts use it; nothing in the game.</summary>
public class EditorColdStartup : Component { }
