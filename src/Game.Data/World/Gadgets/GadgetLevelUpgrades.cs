using Engine;
using Game.DataAssets.Gadgets;
using Game.Metagame.Caches;

namespace Game.World.Gadgets;

/// <summary>
/// The gadgets' level tables: for each gadget a path of levels with up to ten statistics each ("Stat1" to
/// "Stat10"). The player's level of a gadget is its blueprint level in the metagame (index = level - 1, at least 0).
/// </summary>
public class GadgetLevelUpgrades : DataAsset
{
    public const string STAT1 = "Stat1";
    public const string STAT2 = "Stat2";
    public const string STAT3 = "Stat3";
    public const string STAT4 = "Stat4";
    public const string STAT5 = "Stat5";
    public const string STAT6 = "Stat6";
    public const string STAT7 = "Stat7";
    public const string STAT8 = "Stat8";
    public const string STAT9 = "Stat9";
    public const string STAT10 = "Stat10";

    /// <summary>The ten statistic names in order (index 0 is "Stat1").</summary>
    public static readonly string[] StatFields = [STAT1, STAT2, STAT3, STAT4, STAT5, STAT6, STAT7, STAT8, STAT9, STAT10];

    /// <summary>One gadget's levels; the labels say what each statistic means for it (designer notes only).</summary>
    public sealed class GadgetUpgradePath
    {
        [Required] public Gadget? Gadget;
        public LevelStats[] Levels = [];
        public string Stat1 = "";
        public string Stat2 = "";
        public string Stat3 = "";
        public string Stat4 = "";
        public string Stat5 = "";
        public string Stat6 = "";
        public string Stat7 = "";
        public string Stat8 = "";
        public string Stat9 = "";
        public string Stat10 = "";
    }

    /// <summary>The statistics of one level.</summary>
    public sealed class LevelStats
    {
        public float Stat1;
        public float Stat2;
        public float Stat3;
        public float Stat4;
        public float Stat5;
        public float Stat6;
        public float Stat7;
        public float Stat8;
        public float Stat9;
        public float Stat10;

        public float Get(string field) => field switch
        {
            STAT1 => Stat1,
            STAT2 => Stat2,
            STAT3 => Stat3,
            STAT4 => Stat4,
            STAT5 => Stat5,
            STAT6 => Stat6,
            STAT7 => Stat7,
            STAT8 => Stat8,
            STAT9 => Stat9,
            STAT10 => Stat10,
            _ => throw new KeyNotFoundException("Upgrade field does not exist in upgrade fields list"),
        };
    }

    public GadgetUpgradePath[] m_GadgetLevels = [];
    [Required] public IBlueprintLevels? m_MetagameBlueprintCache;

    /// <summary>The statistic of the gadget at a level index; level -1 reads the player's current level.</summary>
    public float GetGadgetLevelStat(Gadget gadget, string field, int gadgetLevel)
    {
        if (gadgetLevel == -1) gadgetLevel = Math.Max(PlayerBlueprintLevel(gadget) - 1, 0);
        return GetGadgetLevelStats(gadget, gadgetLevel).Get(field);
    }

    /// <summary>The statistic at the gadget's highest level.</summary>
    public float GetMaxGadgetLevelStat(Gadget gadget, string field) => GetGadgetLevelStat(gadget, field, GetGadgetMaxLevel(gadget));

    /// <summary>The highest level index of the gadget's path (0 when it has none).</summary>
    public int GetGadgetMaxLevel(Gadget gadget)
    {
        var path = FindPath(gadget);
        return path is null ? 0 : Math.Max(path.Levels.Length - 1, 0);
    }

    private LevelStats GetGadgetLevelStats(Gadget gadget, int level)
    {
        var path = FindPath(gadget) ?? throw new KeyNotFoundException("Gadget does not exist in gadget level upgrade list");
        if (path.Levels.Length == 0) throw new KeyNotFoundException("Gadget does not exist in gadget level upgrade list");
        return path.Levels[Math.Clamp(level, 0, path.Levels.Length - 1)];
    }

    private GadgetUpgradePath? FindPath(Gadget gadget)
    {
        foreach (var path in m_GadgetLevels)
            if (path is not null && ReferenceEquals(path.Gadget, gadget)) return path;
        return null;
    }

    private int PlayerBlueprintLevel(Gadget gadget) => m_MetagameBlueprintCache?.GetLevelForBlueprint(gadget.ID) ?? 0;
}

/// <summary>Every gadget of the game, for resolving saved ids and listing gadgets by type.</summary>
public class GadgetCollection : DataAsset
{
    public List<Gadget> m_Gadgets = new();

    public List<Gadget> Gadgets => m_Gadgets;

    /// <summary>The first gadget with that id (ordinal comparison), or none.</summary>
    public Gadget? GetGadgetWithID(string id)
    {
        foreach (var g in m_Gadgets)
            if (g is not null && string.Equals(g.m_Id, id, StringComparison.Ordinal)) return g;
        return null;
    }

    /// <summary>A new list of the gadgets of that type, in collection order.</summary>
    public List<Gadget> GetGadgetsOfType(GadgetType type)
    {
        var list = new List<Gadget>();
        foreach (var g in m_Gadgets)
            if (g is not null && g.m_GadgetType == type) list.Add(g);
        return list;
    }
}
