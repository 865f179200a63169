using Engine;
using Game.DataAssets.Gadgets;
using Game.MergeGame;
using Game.World;

namespace Game.Metagame.Cache.Data;

// The raid's supplies and currency finds are merge materials too: they lie on the board, merge by size and are
// claimed there, so they carry the board's display data as well as what the raid and the results read.

/// <summary>A currency found as an item: an amount of soft or hard currency of some size.</summary>
public class CurrencyData : Game.UI.Data.MaterialUIData
{
    [Required] public CurrencyType? CurrencyType;
    public TypedSupplyData.SupplySize Size;
}

/// <summary>A raid supply of its own kind (energy, intel, experience, a gadget fragment, a character token).</summary>
public class SingleSupplyData : Game.UI.Data.MaterialUIData
{
    public enum SupplyType
    {
        Stabilizer = 0,
        Intel = 1,
        Experience = 2,
        FragmentArcThrower = 3,
        FragmentSlimeTongue = 4,
        FragmentTeslaBoots = 5,
        FragmentTimeDilation = 6,
        FragmentAutomaton = 7,
        TokenLocksmith = 8,
        TokenAcrobat = 9,
        TokenXRayTechnician = 10,
        // the tamer's token, found in the raid like the others
        TokenMonsterTamer = 11,
    }

    public SupplyType Supply;
}

/// <summary>A raid supply of one technology in one of three sizes (DNA, scrap, candy).</summary>
public class TypedSupplyData : Game.UI.Data.MaterialUIData
{
    public enum SupplyType
    {
        DNA = 0,
        Scrap = 1,
        Candy = 2,
    }

    public enum SupplySize
    {
        Small = 0,
        Medium = 1,
        Large = 2,
    }

    public SupplyType Supply;
    public SupplySize Size;
    // the raid's technology kind (the board's own, the material's m_TechnologyType, is set to match in the data)
    public new TechnologyType TechnologyType = TechnologyType.Tesla;
}

/// <summary>A playable character named by its id.</summary>
public class CharacterData : DataAsset
{
    public string m_ID = "";

    public string ID => m_ID;
}

/// <summary>The materials of a default wish list.</summary>
public class WishlistData : DataAsset
{
    public List<MaterialData> m_DefaultMaterials = new();

    public List<MaterialData> DefaultMaterials { get => m_DefaultMaterials; set => m_DefaultMaterials = value; }
}
