/*
 * Raises the menu event with Menus.Gadgets, from the entry button or ShowGadgets.
 */
using Game.UIFramework;

namespace Game.Loadout;

/// <summary>Opens the gadget collection.</summary>
public class GadgetsViewModel : CollectionEntryViewModel
{
    protected override Menus Menu => Menus.Gadgets;

    public void ShowGadgets() => Show();
}
