/*
 * Holds the shipped character content to what the menus promise, first as data and then in play.
 * The content tests load the player cache, the menu collection and the templates through the asset
 * database and compare them; a log hook, live between constructor and Dispose, gathers errors that
 * loading raises. The raid tests run a ManorRun in a fixed order: set the tutorial state, clone
 * and edit the new-player seed, call Seed, then Start. The cellar tests go on to stand the player
 * at an interactable, check that it is the current one, hold, and read the resulting world state.
 */
using Engine;
using Game.DataAssets.Gadgets;
using Game.Metagame.Caches;
using Game.Player;
using Game.Tests.Player.Rooms;
using Game.UI.Data;
using Game.World;

namespace Game.Tests.Player;

/// <summary>
/// Every character the menus offer can be played: the shipped player cache has it with a body for each kit
/// technology; a character that has none is named at load; and the Tamer, chosen, plays a raid in its own body.
/// </summary>
public sealed class CharacterContentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the list starts empty and holds only what
    /// was logged during the test at hand.
    /// </summary>
    private readonly List<string> m_Errors = new();

    /// <summary>
    /// The content path is static state, so a value left by an earlier test would otherwise decide
    /// where this test's assets load from. The hook is attached last, before any test body runs, so
    /// that errors raised while loading are caught.
    /// </summary>
    public CharacterContentTests()
    {
        Application.ContentPath = null!;
        Log.MessageLogged += OnLog;
    }

    /// <summary>
    /// The log event is static: without this, it would keep the finished instance alive and go on
    /// adding other tests' errors to its list.
    /// </summary>
    public void Dispose() => Log.MessageLogged -= OnLog;

    /// <summary>
    /// Warnings and plain messages are dropped, so tests that count or forbid entries are only
    /// sensitive to errors and exceptions.
    /// </summary>
    private void OnLog(LogType type, string text)
    {
        if (type is LogType.Error or LogType.Exception) m_Errors.Add(text);
    }

    [Fact]
    public void Every_character_the_menus_offer_has_a_playable_character_with_a_body_for_each_technology()
    {
        // The two assets are authored separately and are tied together only by character ID, which
        // is why they can drift apart and need this check.
        var cache = AssetDatabase.Load<MetagamePlayerCache>("Data/Metagame/PlayerCache.json");
        var offered = AssetDatabase.Load<CharacterUIDataCollection>("UI/Data/CharacterUIDataCollection.json");
        Assert.Empty(cache.FindUnplayableCharacters(offered));
        foreach (var character in offered.m_Characters)
        {
            // Single fails on a missing entry and on a duplicated ID alike, so an offered
            // character must match exactly one cache entry.
            var entry = cache.m_PlayerCharacterObjects.Single(c => c.ID == character.ID);
            foreach (var technology in new[] { TechnologyType.Air, TechnologyType.Slime, TechnologyType.Tesla })
            {
                // The variant holds only an asset reference. Loading it and finding a PlayerHandle
                // shows that the reference leads to a body that can be played, not merely that the
                // slot is filled.
                var template = AssetDatabase.Load<SceneObject>(entry.FindVariant(technology)!.AssetGUID);
                Assert.NotNull(template.GetComponent<PlayerHandle>());
            }
        }
        var tamer = cache.m_PlayerCharacterObjects.Single(c => c.ID == "char_tamer");
        // The loop above accepts any PlayerHandle, so a template copied from another character
        // would pass it. Reading the class from the Slime template catches that for the Tamer.
        Assert.Equal(CharacterClass.MonsterTamer, AssetDatabase.Load<SceneObject>(tamer.m_CharacterSlimeTemplate!.AssetGUID).GetComponent<PlayerHandle>()!.CharacterClass);
    }

    [Fact]
    public void Every_characters_template_names_that_character_and_a_template_of_one_technology_names_that_technology()
    {
        var cache = AssetDatabase.Load<MetagamePlayerCache>("Data/Metagame/PlayerCache.json");
        var technologies = new[] { TechnologyType.Air, TechnologyType.Slime, TechnologyType.Tesla };
        // Counts the templates that were really compared with their technology. Shared templates
        // are skipped below, so without the count the test could pass having compared none.
        var checkedOwnTechnology = 0;
        foreach (var character in cache.m_PlayerCharacterObjects)
        {
            // Pairs each technology with its template. A character with one body for everything
            // gives the same guid three times, while one with separate bodies gives three
            // different guids.
            var templates = technologies.Select(t => (technology: t, guid: character.FindVariant(t)!.AssetGUID)).ToList();
            foreach (var (technology, guid) in templates)
            {
                var variant = AssetDatabase.Load<SceneObject>(guid).GetComponent<PlayerCharacterVariant>();
                Assert.NotNull(variant);
                // Compares identity rather than ID: the template must resolve to the very object
                // in the cache, so a second character object carrying the same ID would fail.
                Assert.True(ReferenceEquals(character, variant!.Character), $"{guid} names {variant.Character?.ID} for {character.ID}");
                // a template built for one technology alone says which
                if (templates.Count(t => t.guid == guid) != 1) continue;
                // Reached only when the guid fills a single slot. With Air and Slime sharing a
                // template and Tesla on its own, only Tesla is compared; a shared template can't
                // name both of its technologies.
                Assert.True(technology == variant.TechnologyType, $"{guid} says {variant.TechnologyType} for the {technology} slot of {character.ID}");
                checkedOwnTechnology++;
            }
        }
        // One character with three separate templates is enough to reach 3; a cache in which all
        // characters share one body leaves the count at 0 and fails here.
        Assert.True(checkedOwnTechnology >= 3, "no character has a template per technology");
    }

    [Fact]
    public void Every_character_found_in_raids_has_a_token_of_its_own_that_its_first_step_takes_and_the_menus_know()
    {
        var offered = AssetDatabase.Load<CharacterUIDataCollection>("UI/Data/CharacterUIDataCollection.json");
        // a token shared by two characters finds only the first of them
        Assert.Equal(offered.m_Characters.Count, offered.m_Characters.Select(c => c.m_Token).Distinct().Count());
        // Purchasable marks the characters that this test treats as found in raids. NotEmpty keeps
        // the loop below from passing over nothing.
        var found = offered.m_Characters.Where(c => c.m_Purchasable).ToList();
        Assert.NotEmpty(found);
        foreach (var character in found)
        {
            var token = character.m_Token!;
            // A round trip from character to token and back. It must end at the same object, as a
            // lookup that stops at another holder of the token would unlock the wrong character.
            Assert.True(offered.TryFindCharacterFromToken(token, out var back) && ReferenceEquals(back, character), $"{token.ID} finds {back?.ID}");
            // held, it makes the character found; one is enough for the first step
            Assert.Same(token, character.m_Crafting[0].ResourcesRequiredToUnlock.Resource);
            Assert.Equal(1, character.m_Crafting[0].ResourcesRequiredToUnlock.Quantity);
            // a supply the raid hauls, which the results and the menus find the display data of
            var supply = Assert.IsType<Game.Metagame.Cache.Data.SingleSupplyData>(token.MaterialData);
            // Two separate collections must know the supply. Both are searched by the material,
            // and the entry found must lead back to the same token, so an entry for a lookalike
            // resource fails.
            foreach (var path in new[] { "UI/Merge/Data/ResourceUIDataCollection.json", "UI/Data/RaidResources.json" })
            {
                var collection = AssetDatabase.Load<ResourceUIDataCollection>(path);
                Assert.True(collection.TryFindResourceData(supply, out var data) && ReferenceEquals(data!.Resource, token), $"{path} does not show {token.ID}");
                Assert.NotNull(data.Icon);
            }
        }
        // Broken references met while loading may only be logged and not thrown, so the log is
        // checked as well.
        Assert.Empty(m_Errors);
    }

    [Fact]
    public void A_character_offered_without_a_playable_character_or_a_template_is_named_when_the_managers_load()
    {
        var cache = DataAsset.Create<MetagamePlayerCache>();
        cache.Name = "Player Cache";
        // One entry with each kind of slot: Air names a template that exists, Slime is left unset,
        // and Tesla names a path with no content behind it. Only the last two should be reported.
        var halfMade = DataAsset.Create<PlayerCharacter>();
        halfMade.m_ID = "half";
        halfMade.Name = "Half";
        halfMade.m_CharacterAirTemplate = new AssetReferenceT<SceneObject>("Characters/Templates/Scout.json");
        halfMade.m_CharacterTeslaTemplate = new AssetReferenceT<SceneObject>("Characters/Templates/Nobody.json");
        cache.m_PlayerCharacterObjects.Add(halfMade);
        var offered = DataAsset.Create<CharacterUIDataCollection>();
        offered.Name = "Menu Characters";
        // The menu offers "half", which has an entry in the cache, and "ghost", which has none.
        foreach (var id in new[] { "half", "ghost" })
        {
            var ui = DataAsset.Create<CharacterUIData>();
            ui.m_ID = id;
            offered.m_Characters.Add(ui);
        }

        // Created inactive so that the helper's two fields can be filled before it wakes.
        // Activating it is what starts the check, and with the fields still null there would be
        // nothing to compare.
        var managers = new SceneObject("Managers", null, false);
        var helper = managers.AddComponent<MetagamePlayerCacheLifetimeHelper>();
        helper.m_MetagamePlayerCache = cache;
        helper.m_OfferedCharacters = offered;
        managers.SetActive(true);

        // Three in all: the unset Slime slot, the dangling Tesla path and the missing ghost. The
        // exact count also shows that the valid Air template is not reported and that no fault is
        // logged twice.
        Assert.Equal(3, m_Errors.Count);
        Assert.Contains(m_Errors, e => e.Contains("'half'") && e.Contains("no Slime template"));
        Assert.Contains(m_Errors, e => e.Contains("'half'") && e.Contains("Tesla template 'Characters/Templates/Nobody.json' that is not in the content"));
        Assert.Contains(m_Errors, e => e.Contains("'ghost'") && e.Contains("'Menu Characters'") && e.Contains("no playable character"));
        EngineObject.Destroy(managers);
    }

    [Fact]
    public void The_tamer_chosen_before_a_raid_plays_it_in_its_own_body()
    {
        using var manor = new ManorRun(0.05);
        manor.ServerRun.TutorialState = TutorialState.Completed;
        // The seed is cloned so that the edits below stay off the message held in the server
        // options.
        var player = manor.ServerRun.Server.Options.NewPlayerSeed!.Messages.OfType<Protos.Player>().First().Clone();
        player.UnlockedCharacters.Add("char_tamer");
        player.CurrentCharacter = "char_tamer";
        // Seeding has to come before Start, because the character is chosen from the player data
        // as the raid begins.
        manor.ServerRun.Seed(player);
        manor.Start();
        Assert.Equal(CharacterClass.MonsterTamer, manor.Player.CharacterClass);
        // An instantiated object carries "(Clone)" in its name, so that is stripped before
        // comparing. The name tells the Tamer's own body apart from another template that merely
        // has the right class.
        Assert.Equal("Tamer", manor.Player.SceneObject.Name.Replace("(Clone)", "").Trim());
    }
}

/// <summary>
/// The cellar as each character plays it: only the x-ray technician sees the pipes behind the sealed door's wall and
/// the gem in its cavity, can take the gem, and opens the door's x-ray lock by holding E.
/// </summary>
public sealed class XRayCellarTests : IDisposable
{
    /// <summary>
    /// Built afresh for each theory case, so the door, gem and haul of one character's run don't
    /// carry over to the next.
    /// </summary>
    private readonly ManorRun m_Manor = new(0.05);

    public void Dispose() => m_Manor.Dispose();

    [Theory]
    [InlineData("xray_tech", true)]
    [InlineData("scout", false)]
    public void Only_the_xray_technician_sees_what_the_cellar_hides_and_opens_its_xray_lock(string character, bool xray)
    {
        m_Manor.ServerRun.TutorialState = TutorialState.Completed;
        var player = m_Manor.ServerRun.Server.Options.NewPlayerSeed!.Messages.OfType<Protos.Player>().First().Clone();
        // The seed may already list the character as unlocked; the check keeps it from being
        // listed twice.
        if (!player.UnlockedCharacters.Contains(character)) player.UnlockedCharacters.Add(character);
        player.CurrentCharacter = character;
        m_Manor.ServerRun.Seed(player);
        m_Manor.Start(level: "Data/Scenes/Manor/ManorCellar.json");
        var handle = m_Manor.Player;
        handle.Effects!.GraceMode = true;
        // The scout is expected to report the LockSmith class, so the second case shows that a
        // character able to open class locks elsewhere still fails at an x-ray lock.
        Assert.Equal(xray ? CharacterClass.XrayTech : CharacterClass.LockSmith, handle.CharacterClass);

        var pipes = ManorRun.Named<Game.Foundation.Effects.XRayableGeometry>("X-ray Pipes");
        Assert.Equal(xray, pipes.GetComponent<MeshRenderer>()!.Enabled);
        var cache = ManorRun.Named<Game.World.Loot.SimpleLootInteractable>("X-ray Cache");
        Assert.Equal(xray, cache.GetComponentInChildren<MeshRenderer>()!.Enabled);
        // Seeing and taking are separate: the line above checks the renderer, this one that both
        // the interactable and its collider are on. Either being off keeps the gem out of reach.
        Assert.Equal(xray, cache.Enabled && cache.GetComponent<Collider>()!.Enabled);

        // at the sealed door, holding E (from where its prompt is up: the cellar's loot may stand near it)
        var door = ManorRun.Named<Game.World.Interactables.InteractableDoor>("Sealed Door");
        var padlock = door.PadlockSceneObject!.Transform;
        // Taken before any hold, as the baseline for the scout's case, where the padlock must keep
        // its size.
        var padlockSize = padlock.LocalScale;
        Assert.True(padlock.SceneObject.ActiveInHierarchy);
        var tried = 0;
        // Sideways offsets in metres along the door, tried in order from straight in front.
        // Several are needed because loot near the door can take the prompt at some of them.
        foreach (var x in new[] { 0f, 1.1f, -1.1f, 0.6f, -0.6f })
        {
            m_Manor.StandAt(door.Transform.Position + new System.Numerics.Vector3(x, 0, -1.1f), 0f);
            if (handle.Collider!.CurrentInteractable != door) continue;
            tried++;
            // Holds for a second longer than the door asks of this character, so a door that stays
            // shut was refused and not merely released too early.
            m_Manor.Hold(door.GetDuration(handle) + 1.0);
            if (m_Manor.Host.StepUntil(() => door.IsOpen, 40)) break;
        }
        // Without this the scout's case would pass even if the player had never reached the door's
        // prompt.
        Assert.True(tried > 0, $"no prompt for the sealed door{m_Manor.Errors}");
        Assert.True(door.IsOpen == xray, $"door open {door.IsOpen}, locked {door.IsLocked}, tried {tried}{m_Manor.Errors}");
        // Gives the padlock time to finish leaving, and checks that the door stays as it was after
        // the key is let go.
        m_Manor.Host.StepFrames(20);
        Assert.Equal(xray, door.IsOpen);
        // the padlock springs off the opened door and is gone; on a door still locked it stays as it was
        if (xray) Assert.True(padlock.LocalScale.Length() < 0.01f, $"padlock at {padlock.LocalScale}");
        else Assert.Equal(padlockSize, padlock.LocalScale);
        Assert.Empty(m_Manor.ErrorLines);
    }

    [Fact]
    public void The_cellars_battery_box_charges_a_battery_and_hauls_nothing()
    {
        m_Manor.ServerRun.TutorialState = TutorialState.Completed;
        m_Manor.Start(level: "Data/Scenes/Manor/ManorCellar.json");
        var handle = m_Manor.Player;
        handle.Effects!.GraceMode = true;
        var units = handle.GetComponentInChildren<Game.World.Gadgets.PlayerUnits>()!;
        // Taken before the hold, since the player may start with units and only the gain counts.
        var before = units.NumUnits;
        var box = ManorRun.Named<Game.World.Loot.InteractableLoot>("Battery Box");
        // a pickup lying by the box is taken by walking onto it: what the bag gains then is that pickup's, not the box's
        var walkedOver = new HashSet<Game.World.Loot.SimpleLootInteractable>();
        // Listens on the interactable channel for completed pickups. The set counts a pickup once
        // even if its completion is raised again, while two pickups of the same material still
        // count as two.
        void OnTaken(Game.Player.Interactables.InteractableStateEventType type, Game.Player.Interactables.Interactable i)
        {
            if (type == Game.Player.Interactables.InteractableStateEventType.CompletedInteract && i is Game.World.Loot.SimpleLootInteractable pickup) walkedOver.Add(pickup);
        }
        var channel = AssetDatabase.Load<Game.Player.Interactables.InteractableEvent>("Data/Interactables/InteractableEvent.json");
        channel.OnEventRaised += OnTaken;
        var reached = false;
        // from where its prompt is up (the cellar's loot may lie near it)
        foreach (var offset in new[] { new System.Numerics.Vector3(1, 0, 0), new(0, 0, 1), new(0, 0, -1), new(0.8f, 0, 0.8f), new(0.8f, 0, -0.8f) })
        {
            // The yaw turns the player towards the box from wherever the offset puts them: an
            // offset of (1, 0, 0) gives atan2(-1, 0), or -90 degrees, and (0, 0, -1) gives 0.
            m_Manor.StandAt(box.Transform.Position + offset, MathF.Atan2(-offset.X, -offset.Z) * 180f / MathF.PI);
            if (handle.Collider!.CurrentInteractable != box) continue;
            reached = true;
            m_Manor.Hold(box.GetDuration(handle) + 0.5);
            if (box.IsLooted) break;
        }
        Assert.True(reached, $"no prompt for the battery box{m_Manor.Errors}");
        Assert.True(box.IsLooted, $"the box is not open: progress {box.InteractProgress}, prompt {handle.Collider!.CurrentInteractable?.SceneObject.Name}");
        // One battery is gained, up to the limit: a player with 1 of 3 units ends with 2, and one
        // already at 3 stays at 3.
        Assert.Equal(Math.Min(units.MaxStandardUnits, before + 1), units.NumUnits);
        channel.OnEventRaised -= OnTaken;
        // Both sides are sorted because pickup order and haul order need not agree. If nothing was
        // walked over, the left side is empty and so must the haul be.
        Assert.Equal(walkedOver.Select(p => p.Material!.ID).Order(StringComparer.Ordinal),
            AssetDatabase.Load<Game.World.Loot.Haul>("Data/Loot/Haul.json").GainedMaterialData.Select(m => m.ID).Order(StringComparer.Ordinal));
        Assert.Empty(m_Manor.ErrorLines);
    }
}
