using Game.UIFramework;

namespace Game.Loadout;

/// <summary>Opens the loadout (the map tab's way to it until the level details have theirs).</summary>
public class LoadoutEntryViewModel : CollectionEntryViewModel
{
    protected override Menus Menu => Menus.Loadout;
}
