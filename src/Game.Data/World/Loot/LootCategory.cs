using Engine;

namespace Game.World.Loot;

/// <summary>A kind of loot that restocks on its own clock (its name is the asset's name).</summary>
public class LootCategory : DataAsset
{
    [RunTime] public string m_Name = "";

    public string CategoryName => string.IsNullOrEmpty(m_Name) ? Name : m_Name;

    protected override void OnEnable() => m_Name = Name;
}
