using Engine;

namespace Game.Foundation.Debugging;

/// <summary>Editor-only compile timing; nothing in the running game.</summary>
public class CompilationTimer : Component { }
