/*
 * Opens the character menu's shipped asset over canned blueprint and resource replies, then reads
 * its lines and presses its buttons. The rig and the menu are built anew for each test, and the
 * later tests add the loadout or the map beside them. What a button or panel asks for is observed
 * on event channels: a test loads the channel's asset, listens, acts, and stops listening in a
 * finally block, so a failed step leaves no listener behind on the shared asset.
 */
using Engine;
using Game.Loadout;
using Game.Metagame.Caches;
using Game.Shell;
using Game.Tests.Metagame.Economy;
using Game.UI.Data;
using Game.UI.Data.Characters;
using Game.UI.Data.Map;
using Game.UIFramework;

namespace Game.Tests.MenuScreens;

/// <summary>The shipped character collection against the stand-in server: which characters get a line, and what a line shows.</summary>
public sealed class CharacterMenuTests : IDisposable
{
    // the scout crafted twice, the acrobat found but never crafted, the tamer unknown; seven batteries and one acrobat's token
    private readonly EconomyRig m_Rig = new(new Dictionary<string, string>
    {
        ["PlayerBlueprintsResponse"] = """{"BlueprintItems":[{"BlueprintID":"acrobat","Level":0,"State":0},{"BlueprintID":"scout","Level":2,"State":1}]}""",
        ["PlayerResourcesResponse"] = """{"Resources":[{"ResourceId":"battery","Balance":7},{"ResourceId":"token_acrobat","Balance":1}]}""",
    });

    private readonly CharacterMenuViewModel m_Menu;

    /// <summary>
    /// The rig is a field initializer, so its replies and caches are in place before the menu is
    /// made.
    /// </summary>
    public CharacterMenuTests()
    {
        m_Menu = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("UI/Menus/Characters.json")).GetComponent<CharacterMenuViewModel>()!;
        m_Menu.SceneObject.SetActive(true);
        // as once the open has finished
        m_Menu.SetInteration(true);
    }

    public void Dispose() => m_Rig.Dispose();

    private CharacterPanelViewModel Panel => m_Menu.m_CharacterPanel!;

    /// <summary>
    /// Throws when the character has no line or more than one, so looking a line up also checks
    /// that it is unique.
    /// </summary>
    private CharacterItemViewModel Line(string id) => Panel.Items.Single(i => i.CharacterUIData!.ID == id);

    /// <summary>
    /// The canned reply names the acrobat before the scout while the lines come out the other way
    /// round, which shows that the order is not the cache's. The child count catches stray objects
    /// that the item list does not know of.
    /// </summary>
    [Fact]
    public void Only_characters_the_blueprints_cache_holds_get_a_line_in_the_collections_order()
    {
        Assert.Equal(new[] { "scout", "acrobat" }, Panel.Items.Select(i => i.CharacterUIData!.ID));
        Assert.Equal(2, Panel.m_ContentRoot!.ChildCount);
    }

    /// <summary>
    /// The level doubles as the index of the next crafting step: the scout at level 2 is checked
    /// against m_Crafting[2], the acrobat at level 0 against m_Crafting[0]. The held count must
    /// match the balance in the canned reply, 7 batteries or 1 token.
    /// </summary>
    [Theory]
    // the scout, given from the start, is crafted with batteries
    [InlineData("scout", 2, true, "UI/Sprites/icon_battery.png", "7")]
    // found but never crafted: "new", and nothing to show progress of; the acrobat is found and crafted with its own token
    [InlineData("acrobat", 0, false, "UI/Merge/Sprites/token_acrobat.png", "1")]
    public void A_line_shows_the_picture_name_level_token_and_an_information_button_from_level_one(string id, int level, bool info, string tokenIcon, string held)
    {
        var line = Line(id);
        var character = line.CharacterUIData!;
        Assert.Same(character.Sprite, line.m_CharacterImage!.Sprite);
        Assert.Equal(TextUtils.GetLocalized(character.LocalizationID), line.m_TitleText!.Text);
        Assert.Equal(level == 0 ? TextUtils.GetLocalized("new") : TextUtils.GetLevel(level), line.m_LevelText!.Text);
        Assert.Equal(info, line.m_InfoButton!.SceneObject.ActiveSelf);
        // the token is what their crafting takes: its icon and how many are held
        Assert.Same(character.m_Token, character.m_Crafting[level].ResourcesRequiredToUnlock.Resource);
        Assert.Same(AssetDatabase.Load<Engine.UI.Sprite>(tokenIcon), line.m_TokenImage!.Sprite);
        Assert.Equal(held, line.m_TokenCountText!.Text);
    }

    /// <summary>
    /// The event must carry the very object the line shows, not an equal one, and must be raised
    /// exactly once.
    /// </summary>
    [Fact]
    public void The_information_button_asks_for_the_characters_progress()
    {
        var asked = new List<BlueprintUIData>();
        var channel = AssetDatabase.Load<BlueprintEvent>("UI/Channels/ProgressInfo.json");
        void Listen(BlueprintUIData b) => asked.Add(b);
        channel.OnEventRaised += Listen;
        try { Line("scout").m_InfoButton!.Press(); }
        finally { channel.OnEventRaised -= Listen; }
        Assert.Same(Line("scout").CharacterUIData, Assert.Single(asked));
    }

    [Fact]
    public void Each_opening_lays_the_lines_out_afresh_from_the_cache()
    {
        // The cache is changed directly, without a server reply, to show that an open menu does
        // not follow it.
        var blueprints = m_Rig.Asset<MetagameBlueprintsCache>("BlueprintsCache");
        blueprints.SetBlueprintState("char_tamer", BlueprintState.Completed);
        blueprints.SetBlueprintLevel("char_tamer", 1);
        // still open: the lines stay as they were
        Assert.Equal(2, Panel.Items.Count);
        // Switching the object off and on stands for closing and opening the menu, and the rig
        // settles before the lines are read.
        m_Menu.SceneObject.SetActive(false);
        m_Menu.SceneObject.SetActive(true);
        m_Rig.Settle(2);
        Assert.Equal(new[] { "scout", "acrobat", "char_tamer" }, Panel.Items.Select(i => i.CharacterUIData!.ID));
        // Lines left over from the first opening would make this 5 instead of 3.
        Assert.Equal(3, Panel.m_ContentRoot!.ChildCount);
    }

    /// <summary>
    /// Covers both halves of the way to the menu: the button raises the menu's id on the channel,
    /// and the main menu table resolves that id to a character menu.
    /// </summary>
    [Fact]
    public void The_loadouts_characters_button_asks_for_the_character_menu()
    {
        var loadout = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("UI/Menus/Loadout.json"));
        loadout.SetActive(true);
        loadout.GetComponent<LoadoutMenuViewModel>()!.SetInteration(true);
        var asked = new List<Menus>();
        var channel = AssetDatabase.Load<MenuTypeEvent>("UI/Channels/ShowMenuType.json");
        void Listen(Menus m) => asked.Add(m);
        channel.OnEventRaised += Listen;
        try { loadout.GetComponentInChildren<CharacterViewModel>()!.m_Button!.Press(); }
        finally { channel.OnEventRaised -= Listen; }
        Assert.Equal(Menus.Characters, Assert.Single(asked));
        // and the menu table knows the menu by that id
        Assert.Contains(AssetDatabase.Load<MenusUIData>("UI/Data/MainMenusUIData.json").m_Menus, m => m.MenuType == Menus.Characters && m.Menu is CharacterMenuViewModel);
    }

    /// <summary>
    /// Listening starts only after the map is active and the panel is off, so nothing raised during
    /// the setup is recorded. Showing the panel then raises the character and hiding it raises
    /// null, which stands for no model.
    /// </summary>
    [Fact]
    public void The_maps_character_panel_shows_the_selected_characters_model_while_it_shows()
    {
        var raised = new List<string?>();
        var channel = AssetDatabase.Load<CharacterEvent>("UI/Channels/ShowPlayerModel.json");
        void Listen(CharacterUIData? c) => raised.Add(c?.ID);
        var map = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("UI/Menus/Map.json"));
        // Inactive children are searched as well, since the map has not been activated yet.
        var panel = map.GetComponentInChildren<LocationDetailsPanelViewModel>(true)!;
        map.SetActive(true);
        panel.SceneObject.SetActive(false);
        // The selection is set before the panel is shown, as the panel picks up the character at
        // that moment.
        m_Rig.Player.CurrentPlayerCharacterID = "acrobat";
        channel.OnEventRaised += Listen;
        try
        {
            panel.SceneObject.SetActive(true);
            // leaving the location view, or the map, takes the model away
            panel.SceneObject.SetActive(false);
        }
        finally { channel.OnEventRaised -= Listen; }
        Assert.Equal(new[] { "acrobat", null }, raised);
    }

    /// <summary>
    /// Making the map interactable again must refresh the panel from the saved character, though
    /// the panel was never hidden.
    /// </summary>
    [Fact]
    public void Back_on_the_map_after_the_loadout_the_character_panel_shows_the_saved_character()
    {
        var raised = new List<string?>();
        var channel = AssetDatabase.Load<CharacterEvent>("UI/Channels/ShowPlayerModel.json");
        void Listen(CharacterUIData? c) => raised.Add(c?.ID);
        var map = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("UI/Menus/Map.json")).GetComponent<MapMenuViewModel>()!;
        map.SceneObject.SetActive(true);
        var panel = map.m_DetailsPanel!;
        // The panel first shows the scout, before anyone listens, so a stale scout would appear in
        // the record instead of the acrobat.
        m_Rig.Player.CurrentPlayerCharacterID = "scout";
        panel.ShowPanel(true);
        // the loadout popup saved another character meanwhile
        m_Rig.Player.CurrentPlayerCharacterID = "acrobat";
        channel.OnEventRaised += Listen;
        try
        {
            map.SetInteration(true);
            // in a stage without the panel no model comes back
            panel.ShowPanel(false);
            map.SetInteration(true);
        }
        finally { channel.OnEventRaised -= Listen; }
        // Three steps leave only two entries: the first SetInteration raises the acrobat, hiding
        // the panel raises null, and the second SetInteration raises nothing because the panel is
        // hidden.
        Assert.Equal(new[] { "acrobat", null }, raised);
        Assert.Equal(TextUtils.GetLocalized("character_acrobat"), panel.m_CharacterName!.Text);
    }
}
