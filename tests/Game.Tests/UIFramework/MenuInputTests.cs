/*
 * Drives a logged-in game headlessly with a simulated pointer, going from the map into the
 * loadout, on into one collection, and back out through the back buttons. Clicks that change the
 * menu are followed by a bounded wait, because a menu may need several frames before it is ready.
 * The last steps use the map's loadout button again and then the merge tab, so input lost on the
 * way back shows up as a wait that runs out.
 */
using Engine;
using Engine.Input;
using Game.Loadout;
using Game.Navigation;
using Game.Tests.Foundation;
using Game.Tests.MenuScreens;
using Game.UI.Data.Map;
using Game.UI.Data.Merge;
using Game.UIFramework;

namespace Game.Tests.UIFramework;

/// <summary>The shipped main menu clicked through as a player does: no way through its popups leaves it without input.</summary>
public sealed class MenuInputTests
{
    private static BaseMenuViewModel? Enabled => LoggedInGame.Enabled;

    /// <summary>
    /// Gives null unless the enabled menu is a T whose canvas group is interactable and whose
    /// object is active in the hierarchy. A wait on it therefore goes on while the menu is enabled
    /// but not yet interactable.
    /// </summary>
    private static T? TakingInput<T>() where T : BaseMenuViewModel =>
        Enabled is T { CanvasGroup.Interactable: true } m && m.SceneObject.ActiveInHierarchy ? m : null;

    [Theory]
    [InlineData(Menus.Gadgets)]
    [InlineData(Menus.Characters)]
    public void Back_from_a_collection_opened_from_the_loadout_returns_to_the_loadout_and_the_main_menu_answers_again(Menus collection)
    {
        using var game = new LoggedInGame(headlessInput: true);
        var pointer = new Pointer(game.Host, (HeadlessMouse)InputSystem.Mouse!);
        var host = game.Host;
        // Kept for the second opening below, so the same button must survive the round trip.
        var entry = EngineObject.FindAllOfType<LoadoutEntryViewModel>().First(e => e.SceneObject.ActiveInHierarchy);

        pointer.Click(entry.m_Button!);
        Assert.True(host.StepUntil(() => TakingInput<LoadoutMenuViewModel>() is not null, 60), "the loadout did not open");
        var loadout = TakingInput<LoadoutMenuViewModel>()!;
        // Any value other than Gadgets takes the character branch, so a further InlineData case
        // needs its own choice here.
        CollectionEntryViewModel open = collection == Menus.Gadgets
            ? loadout.SceneObject.GetComponentInChildren<GadgetsViewModel>()!
            : loadout.SceneObject.GetComponentInChildren<CharacterViewModel>()!;
        pointer.Click(open.m_Button!);
        Assert.True(host.StepUntil(() => TakingInput<CollectionMenuViewModel>() is not null, 60), $"{collection} did not open");

        pointer.Click(TakingInput<CollectionMenuViewModel>()!.m_BackButton!);
        Assert.True(host.StepUntil(() => TakingInput<LoadoutMenuViewModel>() is not null, 60), "back did not return to the loadout");
        pointer.Click(TakingInput<LoadoutMenuViewModel>()!.m_BackButton!);
        // This checks only that the map is ready and enabled; the click that follows proves that
        // it takes input.
        Assert.True(host.StepUntil(() => MapDriver.Ready && Enabled is MapMenuViewModel, 60), "the loadout's back did not return to the map");

        // the map's own buttons answer again: the loadout opens a second time
        pointer.Click(entry.m_Button!);
        Assert.True(host.StepUntil(() => TakingInput<LoadoutMenuViewModel>() is not null, 60), "the map's loadout button no longer answers");
        pointer.Click(TakingInput<LoadoutMenuViewModel>()!.m_BackButton!);
        Assert.True(host.StepUntil(() => MapDriver.Ready && Enabled is MapMenuViewModel, 60), "the second loadout's back did not return to the map");
        // and so does the tab bar
        var mergeTab = EngineObject.FindAllOfType<MainTabButtonViewModel>().First(b => b.m_MenuType == Menus.Merge && b.SceneObject.ActiveInHierarchy);
        pointer.Click(mergeTab.m_Button!);
        Assert.True(host.StepUntil(() => TakingInput<MergeMenuViewModel>() is not null, 60), "the merge tab no longer answers");
        // A run that opens every menu still fails if this warning or any error was recorded along
        // the way.
        Assert.DoesNotContain(game.Warnings, w => w.Contains("sequence cannot change", StringComparison.Ordinal));
        Assert.Empty(game.Errors);
    }
}
