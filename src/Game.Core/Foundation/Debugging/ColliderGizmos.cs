using Engine;

namespace Game.Foundation.Debugging;

/// <summary>Editor-only collider drawing; nothing in the running game.</summary>
public class ColliderGizmos : Component { }
