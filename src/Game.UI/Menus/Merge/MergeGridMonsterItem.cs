using Engine;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.UI.Data.Grids;

namespace Game.UI.Data.Merge;

/// <summary>
/// The item of a monster: its picture and the table it makes items from follow its blueprint's level; its marks tell
/// whether it can make something, has run out of candy, is full or can be upgraded.
/// </summary>
public class MergeGridMonsterItem : MergeGridItem
{
    [Optional] public SceneObject? m_CanUpgrade;
    [Optional] public SceneObject? m_Full;
    [Required] public MetagameMergeGameRequestor m_MetagameMergeGameRequestor = null!;
    [Required] public VoidEvent? m_ResourcesUpdated;
    [Required] public MergeResourceBarViewModel? m_ResourceBar;
    [RunTime] public MonsterMaterialUIData? m_MonsterMaterialUIData;
    [RunTime] public int m_CurrentLevel;

    public MonsterMaterialUIData? MonsterMaterialUIData => m_MonsterMaterialUIData;

    private MetagameBlueprintsCache? Blueprints => m_MetagameMergeGameRequestor.BlueprintsCache;

    protected override void OnEnable()
    {
        m_MetagameMergeGameRequestor.MergeGameCache.CacheChanged += OnMergeGameChanged;
        if (m_ResourcesUpdated is not null) m_ResourcesUpdated.OnEventRaised += Refresh;
    }

    protected override void OnDisable()
    {
        m_MetagameMergeGameRequestor.MergeGameCache.CacheChanged -= OnMergeGameChanged;
        if (m_ResourcesUpdated is not null) m_ResourcesUpdated.OnEventRaised -= Refresh;
    }

    private void OnMergeGameChanged(MetagameMergeGameCache cache) => Refresh();

    public override void SetMaterial(MaterialUIData? material)
    {
        if (material is not MonsterMaterialUIData monster) return;
        m_MonsterMaterialUIData = monster;
        MaterialGenerator.Resource = monster.ResourceUIData?.Resource;
        // the bar under the monster: how much of its hatching or next level's DNA is held
        m_ResourceBar?.SetUpMonster(monster);
        Refresh();
    }

    /// <summary>The monster blueprint's level, capped at its highest; 0 while it has not hatched.</summary>
    public override int CheckLevel()
    {
        var blueprint = m_MonsterMaterialUIData?.MonsterUIData;
        if (blueprint is null || Blueprints is null) return 0;
        return Math.Min(Blueprints.GetLevelForBlueprint(blueprint.ID), blueprint.MaxLevel);
    }

    public void Refresh()
    {
        m_CanSpawn?.SetActive(false);
        m_Empty?.SetActive(false);
        m_Full?.SetActive(false);
        var monster = m_MonsterMaterialUIData;
        var blueprint = monster?.MonsterUIData;
        if (monster is null || blueprint is null || Blueprints is not { } blueprints) return;
        m_CurrentLevel = blueprints.GetLevelForBlueprint(blueprint.ID);
        var rows = monster.TPHData?.TPHLevelDatas;
        if (m_CurrentLevel != 0 && rows is not null && m_CurrentLevel - 1 < rows.Count)
            MaterialGenerator.SpawnTable = rows[m_CurrentLevel - 1].SpawnChance;
        if (m_CurrentLevel >= 0 && m_CurrentLevel < blueprint.MonsterSprites.Count)
            ItemImage.Image.Sprite = blueprint.MonsterSprites[m_CurrentLevel];
        var capped = Math.Min(m_CurrentLevel, blueprint.MaxLevel);
        var resources = m_MetagameMergeGameRequestor.ResourcesCache;
        if (m_CanUpgrade is not null)
        {
            var canUpgrade = false;
            if (capped < blueprint.Crafting.Count && resources is not null)
            {
                var need = blueprint.Crafting[capped].ResourcesRequiredToUnlock;
                canUpgrade = resources.GetQuantityForResource(need?.Resource) >= (need?.Amount ?? 0);
            }
            m_CanUpgrade.SetActive(canUpgrade);
        }
        if (capped == 0) return;
        var candy = resources?.GetQuantityForResource(monster.ResourceUIData?.Resource) ?? 0;
        if (candy <= 0)
        {
            m_Empty?.SetActive(true);
            return;
        }
        // the capacity row is the one of the level itself (a level past the last row has no capacity to reach)
        if (rows is not null && m_CurrentLevel < rows.Count && candy >= rows[m_CurrentLevel].Max) m_Full?.SetActive(true);
        m_CanSpawn?.SetActive(true);
    }
}
