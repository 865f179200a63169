/*
 * Hands the gadget given to Init on to its panel; data of another type leaves the panel unchanged.
 */
using Engine;
using Game.Shell;
using Game.UI.Data;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

public class ProgressGadgetMenuViewModel : ProgressInfoMenuViewModel
{
    [Required] public ProgressGadgetPanelViewModel m_ProgressGadgetPanelView = null!;

    public override void Init(object? data)
    {
        if (data is GadgetUIData gadget) m_ProgressGadgetPanelView.SetUp(gadget);
    }
}
