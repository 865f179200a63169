using Engine;
using Game.Shell;

namespace Game.Loadout;

/// <summary>The gadget collection: one card for each gadget the player has a blueprint of.</summary>
public class GadgetMenuViewModel : CollectionMenuViewModel
{
    [Required] public GadgetPanelViewModel m_GadgetPanel = null!;
}
