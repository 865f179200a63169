/*
 * Fills the information popups for a character, a gadget or a monster. A popup's Init checks the
 * type of its data and hands it to the panel's SetUp, which fills the shared texts through
 * ShowCommon and takes the blueprint's level from the blueprints cache. The panel then uses that
 * level and the number of Crafting entries to settle what the next-level part shows. The gadget
 * and character panels hide that part at the top level, while the monster panel passes the level
 * on and lets the part itself show "max".
 */
using Engine;
using Engine.UI;
using Game.DataAssets.Gadgets;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.UIFramework;
using Game.World;
using Game.World.Gadgets;

namespace Game.UI.Data.Screens;

/// <summary>An information popup about a blueprint's current and next level, closed by its back button.</summary>
public abstract class ProgressInfoMenuViewModel : PopupMenuViewModel
{
    [Optional] public Button? m_BackButton;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        // Removing the listener first keeps a second SetUp from leaving CloseMenu on the button
        // twice.
        m_BackButton?.OnClick.RemoveListener(CloseMenu);
        m_BackButton?.OnClick.AddListener(CloseMenu);
    }
}

public class ProgressCharacterMenuViewModel : ProgressInfoMenuViewModel
{
    [Required] public ProgressCharacterPanelViewModel m_ProgressCharacterPanelView = null!;

    public override void Init(object? data)
    {
        // Null or data of another type leaves the panel as it was.
        if (data is CharacterUIData character) m_ProgressCharacterPanelView.SetUp(character);
    }
}

public class ProgressGadgetMenuViewModel : ProgressInfoMenuViewModel
{
    [Required] public ProgressGadgetPanelViewModel m_ProgressGadgetPanelView = null!;

    public override void Init(object? data)
    {
        if (data is GadgetUIData gadget) m_ProgressGadgetPanelView.SetUp(gadget);
    }
}

public class ProgressMonsterMenuViewModel : ProgressInfoMenuViewModel
{
    [Required] public ProgressMonsterPanelViewModel m_ProgressMonsterPanelView = null!;

    public override void Init(object? data)
    {
        if (data is MonsterUIData monster) m_ProgressMonsterPanelView.SetUp(monster);
    }
}

/// <summary>The common part of the information panels: title, level, description and picture.</summary>
public abstract class ProgressPanelViewModel : Component
{
    [Required] public MetagameBlueprintsCache m_MetagameBlueprintsCache = null!;
    [Optional] public TextBase? m_TitleText;
    [Optional] public TextBase? m_LevelText;
    [Optional] public TextBase? m_DescriptionText;
    [Optional] public Image? m_Image;

    /// <summary>Fills the common texts and answers the blueprint's level (not capped).</summary>
    protected int ShowCommon(BlueprintUIData blueprint, Sprite? picture)
    {
        var level = m_MetagameBlueprintsCache.GetLevelForBlueprint(blueprint.ID);
        UIText.ShowKey(m_TitleText, blueprint.LocalizationID);
        UIText.Show(m_LevelText, TextUtils.GetLevelFull(level));
        UIText.Show(m_DescriptionText, TextUtils.GetDescription(blueprint.LocalizationID));
        // Without a new picture the image keeps the sprite it already has.
        if (m_Image is not null && picture is not null) m_Image.Sprite = picture;
        return level;
    }
}

/// <summary>The next level of a character or a gadget: its picture (and for a gadget its statistic), or "max".</summary>
public class ProgressGadgetUnlockPanelViewModel : Component
{
    [Optional] public GadgetLevelUpgrades? m_GadgetLevelUpgrades;
    [Optional] public TextBase? m_Level;
    [Optional] public Image? m_Image;
    [Optional] public ProgressStatViewModel? m_Stat;

    public void SetUp(BlueprintUIData blueprint, int level)
    {
        // The level passed in is the one already reached, so there is a next one only while it is
        // below the entry count: with 5 entries, level 4 shows level 5, and level 5 shows "max".
        var below = level < blueprint.Crafting.Count;
        m_Image?.SceneObject.SetActive(below);
        // The line needs a gadget with a name key for its first statistic, so a character switches
        // it off here.
        m_Stat?.SceneObject.SetActive(below && blueprint is GadgetUIData g && GadgetStats.StatNameKey(g, 0).Length > 0);
        if (!below)
        {
            UIText.ShowKey(m_Level, "max");
            return;
        }
        UIText.Show(m_Level, TextUtils.GetLevelFull(level + 1));
        if (m_Image is not null && blueprint.Sprite is not null) m_Image.Sprite = blueprint.Sprite;
        if (blueprint is GadgetUIData gadget && m_Stat is not null)
        {
            var field = GadgetLevelUpgrades.StatFields[0];
            // The table is read one index below the level a value belongs to: at level 3, index 2
            // gives the current value and index 3 the value of level 4. Without a table both are
            // 0.
            m_Stat.ShowUpgradeStat(GadgetStats.StatNameKey(gadget, 0), GadgetStats.Stat(m_GadgetLevelUpgrades, gadget, field, level - 1), GadgetStats.Stat(m_GadgetLevelUpgrades, gadget, field, level));
        }
    }
}

/// <summary>A character's next level needs no statistic: the same panel without one.</summary>
public class ProgressCharacterUnlockPanelViewModel : ProgressGadgetUnlockPanelViewModel { }

public class ProgressGadgetPanelViewModel : ProgressPanelViewModel
{
    [Optional] public GadgetLevelUpgrades? m_GadgetLevelUpgrades;
    [Optional] public ProgressGadgetUnlockPanelViewModel? m_NextLevelGadget;
    [Optional] public ProgressStatViewModel? m_Stat;
    [Optional] public SceneObject? m_NextArrow;

    public void SetUp(GadgetUIData gadget)
    {
        var level = ShowCommon(gadget, gadget.Sprite);
        m_Stat?.SceneObject.SetActive(GadgetStats.StatNameKey(gadget, 0).Length > 0);
        // ShowStat takes finished text, so the key is localized here, whereas ShowUpgradeStat
        // takes the key itself. The level argument is -1, not the level ShowCommon returned.
        if (m_Stat is not null && GadgetStats.StatNameKey(gadget, 0).Length > 0 && m_GadgetLevelUpgrades is not null)
            m_Stat.ShowStat(TextUtils.GetLocalized(GadgetStats.StatNameKey(gadget, 0)), m_GadgetLevelUpgrades.GetGadgetLevelStat(gadget.Gadget, GadgetLevelUpgrades.StatFields[0], -1));
        // The next-level panel makes the same test, so it is called from here only when a next
        // level exists and does not reach its "max" branch.
        var next = level < gadget.Crafting.Count;
        m_NextArrow?.SetActive(next);
        m_NextLevelGadget?.SceneObject.SetActive(next);
        if (next) m_NextLevelGadget?.SetUp(gadget, level);
    }
}

public class ProgressCharacterPanelViewModel : ProgressPanelViewModel
{
    [Optional] public GadgetLevelUpgrades? m_GadgetLevelUpgrades;
    [Optional] public ProgressCharacterUnlockPanelViewModel? m_NextLevelCharacter;
    [Optional] public ProgressStatViewModel? m_Stat;
    [Optional] public SceneObject? m_NextArrow;

    public void SetUp(CharacterUIData character)
    {
        var level = ShowCommon(character, character.Sprite);
        // A statistic line present in the layout is switched off, since nothing fills it for a
        // character.
        m_Stat?.SceneObject.SetActive(false);
        var next = level < character.Crafting.Count;
        m_NextArrow?.SetActive(next);
        m_NextLevelCharacter?.SceneObject.SetActive(next);
        // SetUp is inherited from the gadget version, whose type tests skip the statistic for a
        // character.
        if (next) m_NextLevelCharacter?.SetUp(character, level);
    }
}

/// <summary>A monster's next level: its new capacity and the items it makes for the first time, or "max".</summary>
public class ProgressMonsterUnlockPanelViewModel : Component
{
    [Optional] public TextBase? m_Level;
    [Optional] public ProgressTPHViewModel? m_ProgressTPH;

    public void SetUp(MonsterUIData monster, int level)
    {
        // The level here is the one to show, already one above the level reached. With 5 entries,
        // a monster at level 4 passes 5, which is shown, and one at level 5 passes 6, which gives
        // "max".
        if (monster.Crafting.Count < level)
        {
            m_ProgressTPH?.SceneObject.SetActive(false);
            UIText.ShowKey(m_Level, "max");
            return;
        }
        UIText.Show(m_Level, TextUtils.GetLevelFull(level));
        m_ProgressTPH?.SceneObject.SetActive(true);
        m_ProgressTPH?.SetData(monster, level);
    }
}

public class ProgressMonsterPanelViewModel : ProgressPanelViewModel
{
    [Optional] public ProgressMonsterUnlockPanelViewModel? m_NextLevelMonster;

    public void SetUp(MonsterUIData monster)
    {
        // The level is read before ShowCommon because the picture depends on it. ShowCommon looks
        // up the same level again, so its result is not needed.
        var level = m_MetagameBlueprintsCache.GetLevelForBlueprint(monster.ID);
        ShowCommon(monster, MonsterSprite(monster, level));
        m_NextLevelMonster?.SetUp(monster, level + 1);
    }

    /// <summary>The monster's picture at a level; its blueprint picture when the designer list has none for it.</summary>
    public static Sprite? MonsterSprite(MonsterUIData monster, int level) =>
        level >= 0 && level < monster.MonsterSprites.Count && monster.MonsterSprites[level] is { } s ? s : monster.Sprite;
}
