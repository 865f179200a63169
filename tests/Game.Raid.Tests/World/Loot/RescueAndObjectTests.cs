/*
 * Covers raid objects whose behaviour hangs on progress or on events: captives freed with intel,
 * objects shown by meta conditions, smell vents, hidden objects, indicator lights and a mysterious
 * object. The constructor sets up two character unlocks, and Hold decides for each test how much
 * intel and which characters the player has. Components are mostly added to inactive objects,
 * given their channels and models, and only then activated, since activation is where they read
 * them. From there a test raises an event, completes an interaction or steps the world, and reads
 * the outcome.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Smell;
using Game.Foundation.Events;
using Game.Foundation.Persistence;
using Game.Foundation.RaidPersistence;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Map;
using Game.Player;
using Game.Player.Interactables;
using Game.Tests.Player.Interactables;
using Game.World;
using Game.World.Devices;
using Game.World.Loot;

namespace Game.Tests.World.Loot;

/// <summary>Rescues and intel, meta enablers, vents, hidden objects and indicator lights.</summary>
public sealed class RescueAndObjectTests
{
    private readonly GadgetWorld m_World = new(new Vector3(0, 0, -6));
    private readonly MetagameCharacterCache m_Characters = DataAsset.Create<MetagameCharacterCache>();
    private readonly MetagameResourcesCache m_Resources = DataAsset.Create<MetagameResourcesCache>();
    private readonly Resource m_Intel = DataAsset.Create<Resource>();
    private readonly PlayerCharacter m_A = Character("A");
    private readonly PlayerCharacter m_B = Character("B");
    private readonly CharacterIntelRequirements m_Requirements = DataAsset.Create<CharacterIntelRequirements>();

    public RescueAndObjectTests()
    {
        // Hold reports its balance under "INTEL", so the tests also depend on resource IDs being
        // matched without regard to case.
        m_Intel.m_ID = "intel";
        (m_Requirements.m_CharacterCache, m_Requirements.m_ResourcesCache, m_Requirements.m_IntelResource) = (m_Characters, m_Resources, m_Intel);
        // Character A needs 5 intel and B needs 10. The order matters as well, because the first
        // entry still locked sets the current limit.
        m_Requirements.m_CharacterUnlocks.Add(new Requirement { Character = m_A, IntelData = new CharacterIntelData { QuantityRequired = 5 } });
        // the requirement names another resource: the intel held is what counts
        m_Requirements.m_CharacterUnlocks.Add(new Requirement { Character = m_B, IntelData = new CharacterIntelData { ResourceRequired = DataAsset.Create<Resource>(), QuantityRequired = 10 } });
    }

    private static PlayerCharacter Character(string id)
    {
        var c = DataAsset.Create<PlayerCharacter>(id);
        c.m_ID = id;
        return c;
    }

    /// <summary>
    /// Replaces the player's whole progress: the intel balance, and the unlocked list, which is
    /// cleared first so that no earlier unlocks remain.
    /// </summary>
    private void Hold(int intel, params string[] unlocked)
    {
        var held = new Protos.PlayerResourcesResponse();
        held.Resources.Add(new Protos.PlayerResource { ResourceId = "INTEL", Balance = intel });
        m_Resources.PopulateFromData(held);
        m_Characters.m_UnlockedPlayercharacters.Clear();
        m_Characters.m_UnlockedPlayercharacters.AddRange(unlocked);
    }

    /// <summary>
    /// The limit is the need of the first character still locked, or -1 when none is left, and the
    /// amount to earn is that limit minus the intel held. With 7 held and nobody unlocked that is 5
    /// - 7 = -2; with 3 held it is 2; with both unlocked and 12 held it is -1 - 12 = -13. With 30
    /// held both characters are rescuable, yet the limit stays at A's 5.
    /// </summary>
    [Theory]
    [InlineData(7, new string[0], new[] { "A" }, 5, -2)]
    [InlineData(12, new[] { "A" }, new[] { "B" }, 10, -2)]
    [InlineData(12, new[] { "A", "B" }, new string[0], -1, -13)]
    [InlineData(3, new string[0], new string[0], 5, 2)]
    [InlineData(30, new string[0], new[] { "A", "B" }, 5, -25)]
    public void Rescuable_characters_and_intel_limits_follow_the_intel_held_and_the_unlocks(int intel, string[] unlocked, string[] rescuable, int limit, int earn)
    {
        Hold(intel, unlocked);
        Assert.Equal(rescuable, m_Requirements.GetRescuableCharacters().Select(c => c.ID));
        // The current character is the first rescuable one, or null when the list is empty.
        Assert.Equal(rescuable.FirstOrDefault(), m_Requirements.GetCurrentRescuableCharacter()?.ID);
        Assert.Equal(limit, m_Requirements.GetCurrentIntelLimit());
        // No row comes near the 100 passed in, so the results here are set by the limit and the
        // intel held.
        Assert.Equal(earn, m_Requirements.GetMaxAmountToEarnUpto(100));
        // The requirement is found whether or not the character is unlocked or affordable, since B
        // needs 10 in every row; an unknown ID gives null.
        Assert.Equal(10, m_Requirements.GetRequirementsForCharacter("B")!.Quantity);
        Assert.Null(m_Requirements.GetRequirementsForCharacter("C"));
    }

    [Fact]
    public void Only_a_rescuable_characters_captor_can_be_used_and_freeing_them_is_recorded_and_ends_the_raid_as_escaped()
    {
        // 7 intel covers A's 5 but not B's 10, so one cage must open and the other must stay shut.
        Hold(7);
        var rescued = DataAsset.Create<PlayerCharacterEvent>();
        var escaped = DataAsset.Create<BoolEvent>();
        var heard = new List<string>();
        rescued.OnEventRaised += c => heard.Add(c.ID);
        escaped.OnEventRaised += e => heard.Add("escaped " + e);
        InteractableRescuablePlayerCharacter Cage(PlayerCharacter who)
        {
            var o = new SceneObject("Cage " + who.ID, EngineRuntime.ActiveScene);
            var cage = o.AddComponent<InteractableRescuablePlayerCharacter>();
            (cage.m_PlayerHandleSet, cage.m_InteractableEventChannel, cage.m_PlayerCharacter) = (m_World.World.Players, m_World.World.Interactables, who);
            (cage.m_PlayerCharacterRescuedEventChannel, cage.m_EscapedEventChannel) = (rescued, escaped);
            return cage;
        }
        var a = Cage(m_A);
        var b = Cage(m_B);
        // Kept inactive until both cages are listed, because the manager decides which of them can
        // be used when it is activated.
        var managerObject = new SceneObject("Rescue", EngineRuntime.ActiveScene, active: false);
        var manager = managerObject.AddComponent<CharacterRescueManager>();
        manager.m_CharacterUnlockIntelRequirements = m_Requirements;
        manager.m_RescuableCharacters.Add(new CharacterUnlockInteractable { Character = m_A, Interactable = a });
        manager.m_RescuableCharacters.Add(new CharacterUnlockInteractable { Character = m_B, Interactable = b });
        managerObject.SetActive(true);
        Assert.Equal((true, false), (a.AllowInteraction, b.AllowInteraction));

        var haul = DataAsset.Create<Haul>();
        // Listens to the same rescue event as the test does; the event has to be assigned before
        // activation for the haul to record the character.
        var haulManager = new SceneObject("Haul", EngineRuntime.ActiveScene, active: false).AddComponent<HaulManager>();
        (haulManager.m_Haul, haulManager.m_PlayerCharacterRescuedEvent) = (haul, rescued);
        haulManager.SceneObject.SetActive(true);
        a.CompleteInteract();
        // The order is part of the check: the rescue is announced first and the escape second, so
        // a listener that ends the raid on the escape already knows who was freed.
        Assert.Equal(["A", "escaped True"], heard);
        Assert.Equal([m_A], haul.PlayerCharactersRescued);
    }

    private static MetagamePlayerCache Player(int level, int raids)
    {
        var cache = DataAsset.Create<MetagamePlayerCache>();
        (cache.m_PlayerLevel, cache.RaidCount) = (level, raids);
        return cache;
    }

    private static MetaEnablerConditionGroup Group(GroupCondition join, params MetaEnablerCondition[] conditions)
    {
        var g = new MetaEnablerConditionGroup { GroupCondition = join };
        foreach (var c in conditions) g.AddCondition(c);
        return g;
    }

    /// <summary>
    /// These two conditions are shared by all rows and groups, so a test must not change them.
    /// </summary>
    private static readonly MetaEnablerCondition s_Level5 = new() { ConditionType = ConditionType.PlayerLevel, MinimumLevel = 5 };
    private static readonly MetaEnablerCondition s_Raids3 = new() { ConditionType = ConditionType.NumberOfRaids, MinimumRaids = 3 };

    /// <summary>
    /// Level 6 with 2 raids meets the level but misses the 3 raids, so "and" fails where "or" would
    /// pass. Without groups the object is shown. An empty AND group counts as met and an empty OR
    /// group as not met, even at level 9 with 9 raids.
    /// </summary>
    public static TheoryData<string, int, int, bool> Enablers => new()
    {
        { "and", 6, 2, false }, { "and", 6, 3, true }, { "or", 6, 0, true }, { "or", 1, 0, false },
        { "both", 6, 3, true }, { "both", 6, 2, false }, { "none", 1, 0, true }, { "empty-and", 1, 0, true }, { "empty-or", 9, 9, false },
    };

    [Theory]
    [MemberData(nameof(Enablers))]
    public void An_enabler_shows_its_object_at_scene_ready_only_when_every_group_is_met(string groups, int level, int raids, bool shown)
    {
        var ready = DataAsset.Create<VoidEvent>();
        var o = new SceneObject("Cabinet", EngineRuntime.ActiveScene, active: false);
        var enabler = o.AddComponent<MetaEnabler>();
        (enabler.MetagamePlayerCache, enabler.OnSceneReady) = (Player(level, raids), ready);
        // "none" has no case on purpose of the data: the enabler is left without groups.
        switch (groups)
        {
            case "and": enabler.AddConditionGroup(Group(GroupCondition.AND, s_Level5, s_Raids3)); break;
            case "or": enabler.AddConditionGroup(Group(GroupCondition.OR, s_Level5, s_Raids3)); break;
            // Groups are joined by AND whatever joins the conditions inside them: at level 6 with
            // 2 raids the first group is met, but the object still stays hidden.
            case "both": enabler.AddConditionGroup(Group(GroupCondition.OR, s_Level5)); enabler.AddConditionGroup(Group(GroupCondition.AND, s_Raids3)); break;
            case "empty-and": enabler.AddConditionGroup(Group(GroupCondition.AND)); break;
            case "empty-or": enabler.AddConditionGroup(Group(GroupCondition.OR)); break;
        }
        o.SetActive(true);
        // The assertion reads the state after this event, which is the moment at which the enabler
        // settles whether its object is shown.
        ready.RaiseEvent();
        Assert.Equal(shown, o.ActiveSelf);
    }

    [Fact]
    public void A_vent_grows_its_smell_cloud_holds_it_and_then_wipes_it_at_once()
    {
        var o = new SceneObject("Vent", EngineRuntime.ActiveScene, active: false);
        var emitter = o.AddComponent<SmellEmitter>();
        emitter.m_SmellMapManager = DataAsset.Create<Game.AI.Smell.SmellMapManager>();
        var vent = o.AddComponent<InteractableVent>();
        (vent.m_PlayerHandleSet, vent.m_InteractableEventChannel) = (m_World.World.Players, m_World.World.Interactables);
        o.SetActive(true);
        vent.CompleteInteract();
        Assert.True(emitter.IsEmitting);
        Assert.Equal(10f, emitter.SmellStrength);
        // The cloud grows over ten seconds, so halfway through its radius is about 0.5.
        m_World.Seconds(5);
        Assert.InRange(emitter.Radius, 0.45f, 0.55f);
        m_World.Seconds(5.1);
        Assert.InRange(emitter.Radius, 1f, 1.01f);
        // 5 + 5.1 + 9.8 makes 19.9 seconds, just short of the end, and the next 0.3 carries it
        // past 20. The cloud has then grown for ten seconds and held for ten.
        m_World.Seconds(9.8);
        Assert.True(emitter.IsEmitting);
        m_World.Seconds(0.3);
        Assert.Equal((false, 0f), (emitter.IsEmitting, emitter.CurrentSmellTime));
    }

    [Fact]
    public void A_hidden_object_appears_when_the_player_touches_it_and_keeps_that_through_a_room_transition()
    {
        var started = DataAsset.Create<VoidEvent>();
        var finished = DataAsset.Create<VoidEvent>();
        var store = DataAsset.Create<RaidPersistenceSystem>();
        var o = new SceneObject("Vase", EngineRuntime.ActiveScene, active: false);
        o.Transform.Position = new Vector3(0, 0, -3);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Standard);
        // With a radius of 0.8 around z = -3, the volume does not reach the player waiting at z =
        // -6, so the object begins hidden.
        var volume = o.AddComponent<SphereCollider>();
        (volume.IsTrigger, volume.Radius) = (true, 0.8f);
        var hidden = o.AddComponent<HiddenUntilCollidedWith>();
        (hidden.m_PlayerHandleSet, hidden.m_TransitionStartedEventChannel, hidden.m_TransitionFinishedEventChannel, hidden.m_RaidSessionPersistenceSystem) = (m_World.World.Players, started, finished, store);
        o.SetActive(true);
        m_World.Seconds(2.2);
        // The shader value runs from -1 for hidden to 1 for shown; the 2.2 seconds waited before
        // each check give it time to get there.
        Assert.Equal(-1f, renderer.SharedMaterial.GetFloat("Vector1_D7BB210A"));
        m_World.Player.Movement!.Teleport(new Vector3(0, 0, -3), Quaternion.Identity, 0f);
        m_World.Step(3);
        Assert.True(hidden.Visible);
        m_World.Seconds(2.2);
        Assert.Equal(1f, renderer.SharedMaterial.GetFloat("Vector1_D7BB210A"));

        started.RaiseEvent();
        Assert.True(store.TryGetValue<HiddenUntilCollidedWithRaidPersistenceData>(hidden.UniqueId, out var saved) && saved!.Visible);
        // The flag is cleared by hand so that only the saved record can bring it back when the
        // transition finishes.
        hidden.m_Visible = false;
        finished.RaiseEvent();
        Assert.True(hidden.Visible);
    }

    [Fact]
    public void Indicator_lights_stand_one_apart_and_each_lights_when_its_model_completes()
    {
        var levers = Enumerable.Range(0, 3).Select(_ => Models.Make<InteractableLeverModel>()).ToArray();
        var model = Models.Make<InteractableLightIndicatorModel>();
        model.m_DependentModels.AddRange(levers);
        var lampTemplate = GadgetWorld.Template("Lamp");
        lampTemplate.AddComponent<MeshRenderer>();
        // The template starts switched on, so lights that read off below were set from their
        // levers and did not just keep the template's value.
        var lamp = lampTemplate.AddComponent<LightIndicator>();
        (lamp.m_IsOn, lamp.m_OnMaterial, lamp.m_OffMaterial) = (true, new Material(Shader.Standard), new Material(Shader.Standard));
        var o = new SceneObject("Lights", EngineRuntime.ActiveScene, active: false);
        o.Transform.Position = new Vector3(2, 2, 2);
        // A quarter turn moves the object's right away from the world's X axis, so lights spaced
        // along the wrong axis would fail the distance check.
        o.Transform.Rotation = MathX.Euler(0, 90, 0);
        var indicator = o.AddComponent<InteractableLightIndicator>();
        (indicator.m_PlayerHandleSet, indicator.m_InteractableEventChannel, indicator.m_InteractableModel, indicator.m_LightIndicatorTemplate) = (m_World.World.Players, m_World.World.Interactables, model, lamp);
        o.SetActive(true);
        // The model is unloaded and loaded again after activation; three lights afterwards, and
        // not six, show that a reload does not add a second row.
        model.NotifyUnloaded();
        model.NotifyLoaded();
        var lights = indicator.Lights;
        Assert.Equal(3, lights.Count);
        for (var i = 0; i < 3; i++) Assert.True(Vector3.Distance(new Vector3(2, 2, 2) + o.Transform.Right * i, lights[i].Transform.Position) < 1e-4f);
        Assert.All(lights, l => Assert.False(l.IsOn));
        // Completing the middle lever alone shows that each light follows its own model and not
        // the group as a whole.
        levers[1].SetToComplete();
        Assert.Equal([false, true, false], lights.Select(l => l.IsOn));
        Assert.NotSame(lights[0].GetComponent<MeshRenderer>()!.SharedMaterial, lights[1].GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    [Fact]
    public void A_destroyed_mysterious_object_cannot_be_used_again()
    {
        var model = Models.Make<MOSSInteractableModel>();
        var o = new SceneObject("Moss", EngineRuntime.ActiveScene, active: false);
        var moss = o.AddComponent<MOSSInteractable>();
        (moss.m_PlayerHandleSet, moss.m_InteractableEventChannel, moss.m_InteractableModel) = (m_World.World.Players, m_World.World.Interactables, model);
        var data = DataAsset.Create<MossData>();
        data.m_ID = "moss-1";
        // Assigned before activation; the object reports this data's ID as its GUID.
        moss.MossData = data;
        o.SetActive(true);
        Assert.True(moss.AllowInteraction);
        Assert.Equal("moss-1", moss.GetGUID());
        // Completing it once marks the model as complete, and that is what closes the object to
        // further use.
        moss.CompleteInteract();
        Assert.True(moss.IsCompleteAsAPuzzle());
        Assert.False(moss.AllowInteraction);
    }
}
