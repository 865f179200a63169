/*
 * Follows one character, the x-ray technician, from found to unlocked and from unlocked to shown.
 * The first test prepares the client's caches, then goes by mouse from the main tab to the merge
 * screen, its blueprint panel and the card's button, and ends at the level stored on the server.
 * The second sets the unlocked state straight in the blueprints cache and raises the channel
 * events that open the character menu and show a model. Each mouse step waits for the screen
 * before it, because a click on something not yet there would be lost.
 */
using Engine;
using Engine.Input;
using Engine.UI;
using Game.MergeGame;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Navigation;
using Game.Tests.Foundation;
using Game.UI.Data;
using Game.UI.Data.Blueprints;
using Game.UI.Data.Characters;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;
using Game.UI.Data.Screens;
using Game.UIFramework;

namespace Game.Tests.MenuScreens;

/// <summary>
/// The x-ray technician in the shipped game logged in to the App's embedded server: once found, its gear card sits on the
/// merge screen and a click unlocks it on the server; unlocked, the character menu has its line and the menu scene its
/// model.
/// </summary>
public sealed class XRayTechnicianMenuTests : IDisposable
{
    private const string Id = "xray_tech";

    private readonly LoggedInGame m_Game = new(headlessInput: true);
    private readonly Pointer m_Pointer;

    public XRayTechnicianMenuTests() => m_Pointer = new Pointer(m_Game.Host, (HeadlessMouse)InputSystem.Mouse!);

    public void Dispose() => m_Game.Dispose();

    private HeadlessHost Host => m_Game.Host;

    private static T Asset<T>(string path) where T : DataAsset => AssetDatabase.Load<T>(path);

    /// <summary>
    /// Looked up in the shared collection asset, so Assert.Same can check that the card, the unlock
    /// screen and the model use this very entry.
    /// </summary>
    private static CharacterUIData XRay => Asset<CharacterUIDataCollection>("UI/Data/CharacterUIDataCollection.json").m_Characters.Single(c => c.ID == Id);

    private static BaseMenuViewModel? Enabled => LoggedInGame.Enabled;

    /// <summary>
    /// Gives -1 when the server has no entry for the character, which keeps "never stored" apart
    /// from a stored level 0.
    /// </summary>
    private static int StoredLevel(Protos.PlayerBlueprintsResponse stored) => stored.BlueprintItems.FirstOrDefault(b => b.BlueprintID == Id)?.Level ?? -1;

    [Fact]
    public void Once_found_its_gear_card_on_the_merge_screen_unlocks_it_on_the_server()
    {
        // The state, the token and the coins are all set up before the merge screen opens, so the
        // card finds them when it is first shown.
        Asset<MetagameBlueprintsRequestor>("Data/Metagame/BlueprintsRequestor.json").SetBlueprintState(Id, BlueprintState.Craftable);
        // found in a raid: its token is held
        Asset<MetagameResourcesCache>("Data/Metagame/ResourcesCache.json").AddQuantityToResource("token_xray_technician", 1);
        Asset<Currency>("Data/Metagame/Currencies/SoftCurrency.json").Balance = 1000;

        // Assigned inside the wait's condition: the wait ends on the first step at which an active
        // merge tab with a button exists, and that button is then clicked.
        Button? tab = null;
        Assert.True(Host.StepUntil(() => (tab = EngineObject.FindAllOfType<MainTabButtonViewModel>()
            .FirstOrDefault(b => b.m_MenuType == Menus.Merge && b.SceneObject.ActiveInHierarchy)?.m_Button) is not null, 100));
        m_Pointer.Click(tab!);
        Assert.True(Host.StepUntil(() => Enabled is MergeMenuViewModel { CanvasGroup.Interactable: true }, 100), "the merge screen did not open");
        var merge = (MergeMenuViewModel)Enabled!;
        m_Pointer.Click(merge.m_BlueprintsButton!);
        Assert.True(Host.StepUntil(() => merge.BlueprintPanelOpen, 20));
        MergeGearCardViewModel? card = null;
        Assert.True(Host.StepUntil(() => (card = merge.m_BlueprintPanel!.SceneObject.GetComponentsInChildren<MergeGearCardViewModel>()
            .FirstOrDefault(c => c.BlueprintUIData?.ID == Id)) is not null, 20), "the merge screen has no card for the x-ray technician");
        Assert.Same(XRay, card!.BlueprintUIData);

        var activate = card.m_ActivateButton!.Button!;
        // the cards scroll sideways: dragged along until the card's button shows
        var centre = Pointer.CentreOf(card.SceneObject.GetComponentInParent<ScrollRect>()!);
        // At most six drags, each 240 units to the left (from 120 right of the centre to 120 left
        // of it). The loop stops as soon as a click would reach the button; if it never does, the
        // assertion after it names what is in the way.
        for (var i = 0; i < 6 && !Pointer.Hits(activate); i++)
        {
            m_Pointer.Drag(centre + new System.Numerics.Vector2(120, 0), centre - new System.Numerics.Vector2(120, 0));
            // Lets the scrolling come to rest before the button is tested again.
            for (var f = 0; f < 10; f++) Host.Step();
        }
        Assert.True(Pointer.Hits(activate), $"a click on the card's button lands on {Pointer.TopHit(Pointer.CentreOf(activate))?.Name}");
        m_Pointer.Click(activate);
        Assert.True(Host.StepUntil(() => Enabled is ProgressUnlockCharacterMenuViewModel, 100), $"no unlock screen, on top {Enabled?.GetType().Name}");
        Assert.Same(XRay, ((ProgressUnlockCharacterMenuViewModel)Enabled!).m_CharacterUIData);
        // The unlock screen may show before the server has the new level, so the stored level is
        // waited for separately.
        Assert.True(Host.StepUntil(() => StoredLevel(m_Game.Run.Stored<Protos.PlayerBlueprintsResponse>()) == 1, TimeSpan.FromSeconds(30)),
            $"the server holds level {StoredLevel(m_Game.Run.Stored<Protos.PlayerBlueprintsResponse>())}");
        Assert.Empty(m_Game.Errors);
    }

    [Fact]
    public void Unlocked_it_has_a_line_in_the_character_menu_and_its_own_model_in_the_menu_scene()
    {
        // Written to the cache directly, without a purchase: this test is about what the menus
        // show for a character at level 1.
        var blueprints = Asset<MetagameBlueprintsCache>("Data/Metagame/BlueprintsCache.json");
        blueprints.SetBlueprintState(Id, BlueprintState.Craftable);
        blueprints.SetBlueprintLevel(Id, 1);
        Asset<MenuTypeEvent>("UI/Channels/ShowMenuType.json").RaiseEvent(Menus.Characters);
        Assert.True(Host.StepUntil(() => Enabled is CharacterMenuViewModel { CanvasGroup.Interactable: true }, 100), "the character menu did not open");
        // Single makes a second line for the same character a failure as well.
        var line = ((CharacterMenuViewModel)Enabled!).m_CharacterPanel!.Items.Single(i => i.CharacterUIData!.ID == Id);
        Assert.Equal("X-ray Technician", line.m_TitleText!.Text);
        Assert.Equal(TextUtils.GetLevel(1), line.m_LevelText!.Text);
        Assert.True(line.m_InfoButton!.SceneObject.ActiveSelf);

        Asset<CharacterEvent>("UI/Channels/ShowPlayerModel.json").RaiseEvent(XRay);
        // Inactive models are left out, so Assert.Single means that the technician's model is the
        // one showing.
        var shown = EngineObject.FindAllOfType<CharacterModelTag>().Where(t => t.SceneObject.ActiveSelf).ToList();
        Assert.Same(XRay, Assert.Single(shown).CharacterUIData);
        Assert.Equal("X-ray Technician Model", shown[0].SceneObject.Name);
        Assert.Empty(m_Game.Errors);
    }
}
