/*
 * Drives the loadout menu scene and the gadget collection menu through their view models, with the
 * player and blueprint caches of the rig behind them. Most tests first set what the player owns
 * and has stored, then call ShowStart so the carousel and slots take up that state, and move from
 * there. A save goes through SaveAndClose, after which the task in Saving is run to its end before
 * the request body is parsed. The rig's record of sent requests has to be cleared between two
 * saves, because each check expects a single body for the route.
 */
using Engine;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.Loadout;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Navigation;
using Game.Tests.Metagame.Economy;
using Game.UI.Data;
using Game.UIFramework;
using Game.World;
using Game.World.Gadgets;
using Protos;

namespace Game.Tests.UIFramework.Results;

/// <summary>The shipped loadout and gadget collection against the stand-in server: the carousel, the slots, the save on back.</summary>
public sealed class LoadoutTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so blueprint levels and stored
    /// choices set by one test do not reach the next through this field.
    /// </summary>
    private readonly EconomyRig m_Rig = new();
    private readonly LoadoutMenuViewModel m_Menu;

    /// <summary>
    /// Field initialisers run before this body, so the rig is already up when the menu scene is
    /// instantiated. Clearing comes last, so that requests recorded during setup are not counted as
    /// a save.
    /// </summary>
    public LoadoutTests()
    {
        m_Menu = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("UI/Menus/Loadout.json")).GetComponent<LoadoutMenuViewModel>()!;
        m_Menu.SceneObject.SetActive(true);
        m_Rig.Clear();
    }

    public void Dispose() => m_Rig.Dispose();

    private MetagameBlueprintsCache Blueprints => m_Rig.Asset<MetagameBlueprintsCache>("BlueprintsCache");

    private LoadoutCharSelectViewModel Carousel => m_Menu.m_LoadoutCharSelect!;

    private LoadoutGadgetViewModel Slot1 => m_Menu.m_LoadoutGadgetSelect!.m_Gadget1!;

    private void Own(string id, int level)
    {
        Blueprints.SetBlueprintState(id, BlueprintState.Completed);
        Blueprints.SetBlueprintLevel(id, level);
    }

    /// <summary>
    /// Lowers only the level and leaves the blueprint state as it is; an id the cache does not know
    /// is skipped, since there is nothing to lower.
    /// </summary>
    private void Forget(string id)
    {
        if (Blueprints.TryGetBlueprint(id, out _)) Blueprints.SetBlueprintLevel(id, 0);
    }

    [Fact]
    public void The_carousel_wraps_and_a_locked_character_is_never_the_one_chosen()
    {
        Own("scout", 1);
        Own("acrobat", 1);
        Forget("tamer");
        // A stored id such as "nobody" is expected to open the carousel at index 0, which gives
        // the index checks below a fixed start: back to 3, then forward to 0 again.
        m_Rig.Player.CurrentPlayerCharacterID = "nobody";
        m_Menu.ShowStart();
        Assert.Equal(0, Carousel.m_CurrentModel);

        Carousel.MoveToPrevCharacter();
        Assert.Equal(3, Carousel.m_CurrentModel);
        // the last of the four, the x-ray technician, is locked: drawn black and named undiscovered, the choice stays where it was
        Assert.Equal(TextUtils.GetLocalized("undiscovered"), Carousel.m_NameText!.Text);
        Assert.Equal(new Engine.Color(0, 0, 0, 1), Carousel.m_CharacterImage!.Color);
        Assert.False(Carousel.m_Selected!.ActiveSelf);
        Carousel.MoveToNextCharacter();
        Assert.Equal(0, Carousel.m_CurrentModel);
        Carousel.MoveToNextCharacter();
        Assert.Equal("acrobat", Carousel.SelectedPlayerCharacterID);
        // The position moves on but the selection does not: the character now shown is not owned,
        // so acrobat from the step before stays chosen.
        Carousel.MoveToNextCharacter();
        Assert.Equal("acrobat", Carousel.SelectedPlayerCharacterID);
    }

    [Fact]
    public void Back_saves_the_owned_choice_at_once_and_sends_it_and_an_unowned_gadget_goes_empty()
    {
        Own("scout", 1);
        Own("acrobat", 1);
        Own("decoy", 2);
        // The first slot offers just decoy and time_dilation, so with this one unowned a single
        // step on from decoy lands on a gadget the player lacks.
        Forget("time_dilation");
        var gadgets = AssetDatabase.Load<GadgetCollection>("Gadgets/GadgetCollection.json");
        m_Rig.Player.CurrentPlayerCharacterID = "scout";
        m_Rig.Player.CurrentGadget1 = gadgets.GetGadgetWithID("decoy");
        m_Menu.ShowStart();
        Assert.Equal("decoy", Slot1.BlueprintData!.ID);
        Assert.True(Slot1.m_NextButton!.SceneObject.ActiveSelf);
        Assert.Equal(TextUtils.GetLevel(2), Slot1.m_LevelText!.Text);

        Carousel.MoveToNextCharacter();
        m_Menu.SaveAndClose();
        // the cache has the choice before the server answers
        Assert.Equal("acrobat", m_Rig.Player.CurrentPlayerCharacterID);
        // The request body can be read only once this task has ended; the cache check above needs
        // no such wait.
        m_Rig.Run(m_Menu.Saving);
        var sent = PlayerLoadoutUpdateRequest.Parser.ParseFrom(Assert.Single(m_Rig.Bodies(Endpoints.LastUsedGadgets)));
        Assert.Equal(("acrobat", "decoy"), (sent.CharacterID, sent.Gadget1ID));

        // browsing on to a gadget the player does not own leaves the slot empty
        m_Rig.Clear();
        Slot1.SelectNextGadget();
        Assert.NotEqual("decoy", Slot1.BlueprintData!.ID);
        Assert.False(Slot1.Level!.ActiveSelf);
        // What the slot shows and what it would save differ here: BlueprintData is still the
        // gadget browsed to, while the selection is null.
        Assert.Null(Slot1.GetSelectedGadget());
        m_Menu.SaveAndClose();
        m_Rig.Run(m_Menu.Saving);
        Assert.Null(m_Rig.Player.CurrentGadget1);
        Assert.Equal("", PlayerLoadoutUpdateRequest.Parser.ParseFrom(Assert.Single(m_Rig.Bodies(Endpoints.LastUsedGadgets))).Gadget1ID);
    }

    [Fact]
    public void The_first_slot_takes_the_triggered_gadgets_the_second_the_aimed_ones_and_an_aimed_gadget_stored_in_the_first_is_saved_empty()
    {
        var gadgets = AssetDatabase.Load<GadgetCollection>("Gadgets/GadgetCollection.json");
        // Sorted by id, so the check covers which gadgets the slot takes and not their order in
        // the collection.
        Assert.Equal(new[] { "decoy", "time_dilation" }, Slot1.SlotGadgets.Select(g => g.ID).OrderBy(id => id));
        // Assert.All also passes on an empty list; the arc_thrower check after it shows that the
        // second slot has gadgets at all.
        Assert.All(m_Menu.m_LoadoutGadgetSelect!.m_Gadget2!.SlotGadgets, g => Assert.Equal(GadgetType.Aimable, g.Gadget.m_GadgetType));
        Assert.Contains(m_Menu.m_LoadoutGadgetSelect.m_Gadget2.SlotGadgets, g => g.ID == "arc_thrower");

        // a loadout stored before the slots took their kinds: two aimed gadgets
        Own("arc_thrower", 1);
        // Both gadgets are owned, so the first slot can come out empty only because of the
        // gadget's kind, not for lack of a blueprint.
        Own("goop_shot", 1);
        m_Rig.Player.CurrentGadget1 = gadgets.GetGadgetWithID("arc_thrower");
        m_Rig.Player.CurrentGadget2 = gadgets.GetGadgetWithID("goop_shot");
        m_Menu.ShowStart();
        Assert.Equal("goop_shot", m_Menu.m_LoadoutGadgetSelect.m_Gadget2.BlueprintData!.ID);
        Assert.NotEqual("arc_thrower", Slot1.BlueprintData?.ID);
        m_Rig.Clear();
        m_Menu.SaveAndClose();
        m_Rig.Run(m_Menu.Saving);
        var sent = PlayerLoadoutUpdateRequest.Parser.ParseFrom(Assert.Single(m_Rig.Bodies(Endpoints.LastUsedGadgets)));
        Assert.Equal(("", "goop_shot"), (sent.Gadget1ID, sent.Gadget2ID));
    }

    [Fact]
    public void A_slot_with_no_gadget_shows_the_undiscovered_look_and_saves_empty()
    {
        m_Rig.Player.CurrentGadget2 = null;
        var slot2 = m_Menu.m_LoadoutGadgetSelect!.m_Gadget2!;
        // Sets the slot directly instead of going through ShowStart, so only this slot's handling
        // of null is exercised.
        slot2.SetInitialGadget(null);
        Assert.True(slot2.m_UndiscoveredText!.ActiveSelf);
        Assert.False(slot2.Level!.ActiveSelf);
        Assert.Null(slot2.GetSelectedGadget());
    }

    [Fact]
    public void The_gadget_collection_lists_each_gadget_with_a_blueprint_and_its_level()
    {
        Own("arc_thrower", 3);
        Own("decoy", 1);
        var menu = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("UI/Menus/Gadgets.json")).GetComponent<GadgetMenuViewModel>()!;
        menu.SceneObject.SetActive(true);
        var panel = menu.m_GadgetPanel!;
        panel.CreateGadgets();
        var ids = panel.Items.Select(i => i.m_GadgetUIData!.ID).ToList();
        Assert.Contains("arc_thrower", ids);
        Assert.Contains("decoy", ids);
        // Equal counts mean no id is listed twice, which the lookup by Single below also relies
        // on.
        Assert.Equal(ids.Count, ids.Distinct().Count());
        var arc = panel.Items.Single(i => i.m_GadgetUIData!.ID == "arc_thrower");
        Assert.Equal(TextUtils.GetLevel(3), arc.m_LevelText!.Text);
        Assert.True(arc.m_InfoButton!.SceneObject.ActiveSelf);
    }
}
