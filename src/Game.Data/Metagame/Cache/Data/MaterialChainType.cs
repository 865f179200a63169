namespace Game.Metagame.Cache.Data;

/// <summary>The merge chain a material belongs to (there is no member 6).</summary>
public enum MaterialChainType
{
    TypeNormal = 0,
    TypeStablizer = 1,
    TypeBackpack = 2,
    TypeDNA = 3,
    TypeScrap = 4,
    TypeMonster = 5,
    TypeSoftCurrency = 7,
    TypeHardCurrency = 8,
    TypeBooster = 9,
}
