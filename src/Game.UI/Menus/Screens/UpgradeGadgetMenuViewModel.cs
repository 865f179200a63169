/*
 * Shows a gadget's upgrade. Init keeps the gadget, ShowStart reads its level and fills icon, name
 * and statistic, and ShowEnd grows the icon, then changes the level text and ends with Finish.
 */
using Engine;
using Game.Shell;
using Game.UI.Data;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>A gadget's new level with its first statistic.</summary>
public class UpgradeGadgetMenuViewModel : CardUpgradeMenuViewModel
{
    [Required] public UpgradeItemViewModel m_Item = null!;
    [Required] public UpgradeStatViewModel? m_Stat1;
    [RunTime] public GadgetUIData? m_GadgetUIData;

    public override void Init(object? data)
    {
        if (data is GadgetUIData gadget) m_GadgetUIData = gadget;
    }

    public override void ShowStart()
    {
        base.ShowStart();
        // This sets m_CurrentLevel, which SetData below needs; without a gadget the level becomes
        // 0.
        ReadLevel(m_GadgetUIData);
        m_Item.Reset();
        if (m_GadgetUIData is not { } gadget) return;
        if (m_Item.Icon is { } icon && gadget.Sprite is not null) icon.Sprite = gadget.Sprite;
        UIText.ShowKey(m_UpgradeName, gadget.LocalizationID);
        m_Stat1?.SetData(m_CurrentLevel, gadget, 0);
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        m_Item.ShowAnimation(() => ChangeLevel(Finish), 0);
    }
}
