/*
 * Shows a monster's step from its cached level to the next. ShowStart reads the level and fills
 * name and capacity, and ShowEnd sets the next level's picture, grows it, changes the level text
 * and closes. Both use m_CurrentLevel + 1, so ReadLevel has to run first.
 */
using Engine;
using Game.Foundation.Events;
using Game.Metagame.Requestors;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>A monster's new level: its picture at that level and its new capacity.</summary>
public class UpgradeMonsterMenuViewModel : UpgradeMenuViewModel
{
    [Required] public MetagameMergeGameRequestor? m_MetagameMergeGameRequestor;
    [Required] public UpgradeItemViewModel m_Item = null!;
    [Required] public UpgradeTPHViewModel? m_TPH;
    [Required] public VoidEvent? m_ResourcesUpdated;
    [RunTime] public MonsterUIData? m_MonsterUIData;

    public MonsterUIData? MonsterUIData => m_MonsterUIData;

    public override void Init(object? data)
    {
        if (data is MonsterUIData monster) m_MonsterUIData = monster;
    }

    public override void ShowStart()
    {
        base.ShowStart();
        ReadLevel(m_MonsterUIData);
        m_Item.Reset();
        m_TPH?.Reset();
        if (m_MonsterUIData is not { } monster) return;
        UIText.ShowKey(m_UpgradeName, monster.LocalizationID);
        // With a cached level of 3, the capacity panel is filled for level 4.
        m_TPH?.SetData(m_CurrentLevel + 1, monster);
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        if (m_MonsterUIData is not { } monster)
        {
            Close();
            return;
        }
        // The icon still has the zero scale from ShowStart, so the swap of pictures isn't seen.
        if (m_Item.Icon is { } icon && ProgressMonsterPanelViewModel.MonsterSprite(monster, m_CurrentLevel + 1) is { } sprite) icon.Sprite = sprite;
        UIText.ShowKey(m_UpgradeName, monster.LocalizationID);
        m_Item.ShowAnimation(() => ChangeLevel(Close), 0);
    }
}
