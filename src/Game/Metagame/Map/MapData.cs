using Engine;

namespace Game.Metagame;

/// <summary>One zone of a campaign; its asset name is its map location id.</summary>
public class ZonesData : DataAsset { }

/// <summary>One level of a zone; its asset name is its map location id.</summary>
public class LevelsData : DataAsset { }
