/*
 * Raises the menu event with Menus.Characters, from the entry button or ShowPlayer, after writing
 * a log line.
 */
using Engine;
using Game.UIFramework;

namespace Game.Loadout;

/// <summary>Opens the characters menu.</summary>
public class CharacterViewModel : CollectionEntryViewModel
{
    protected override Menus Menu => Menus.Characters;

    public void ShowPlayer() => Show();

    protected override void Show()
    {
        Log.Info("Loadout please");
        base.Show();
    }
}
