using System.Numerics;
using Engine;

namespace Game.Metagame.Map;

/// <summary>A node of the designers' map graph; its name is its map location id.</summary>
public abstract class MapNode : DataAsset
{
    public string Guid = "";
    public Vector2 Position;
    public string AssetPath = "";

    public abstract override string Name { get; set; }
}
