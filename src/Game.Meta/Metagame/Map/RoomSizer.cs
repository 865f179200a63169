using Engine;

namespace Game.Metagame.Map;

/// <summary>An authoring aid in map scenes (no behaviour of its own).</summary>
public class RoomSizer : Component { }
