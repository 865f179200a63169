/*
 * Follows hints from an interactable to the HUD. The constructor fills one configuration with
 * sprites, caches and event channels; Player puts a character of a given class in the shared
 * player set, and Door makes an interactable that carries hints. Some tests read
 * GetPlayerApplicableHints directly, while others call Display first, so that a HUD listening on
 * the configuration's channels is there when the hints are shown. Objects are built inactive and
 * switched on only when their fields are filled, because their components read those fields once
 * they wake.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.HUD;
using Game.Metagame.Caches;
using Game.Player;
using Game.Player.Interactables;
using Game.UI.Data;
using Game.UIFramework.HUD;
using Game.World;
using Game.World.Interactables;

namespace Game.Tests.UIFramework;

/// <summary>An interactable's hints: which apply to the player, with which icons, and the HUD row that shows them.</summary>
public sealed class HintTests
{
    /// <summary>
    /// Field initializers run from top to bottom, so this world, which resets the engine, comes
    /// before the assets and sprites below are made. Keep it first.
    /// </summary>
    private readonly HudWorld m_World = new();
    private readonly PlayerHandleSet m_Players = DataAsset.Create<PlayerHandleSet>();
    private readonly InteractableHUDHintsConfiguration m_Config = DataAsset.Create<InteractableHUDHintsConfiguration>();
    private readonly MetagameBlueprintsCache m_Blueprints = DataAsset.Create<MetagameBlueprintsCache>();
    /// <summary>
    /// Each sprite is its own object, so Assert.Same can tell which one a hint chose even though
    /// they look alike.
    /// </summary>
    private readonly Sprite m_Key = Icon(), m_GadgetIcon = Icon(), m_GadgetLocked = Icon(), m_Solved = Icon(), m_Unsolved = Icon(),
        m_RecipeLocked = Icon(), m_Recipe = Icon(), m_CharacterLocked = Icon();

    public HintTests()
    {
        m_Config.m_PlayerHandles = m_Players;
        m_Config.m_BlueprintsCache = m_Blueprints;
        // Display hands these same channel objects to the HUD; a fresh channel on either side
        // would cut the hints off from the display.
        m_Config.m_InteractableHUDEnterEventChannel = DataAsset.Create<InteractableHUDEnterEventChannel>();
        m_Config.m_InteractableHudExitEventChannel = DataAsset.Create<VoidEvent>();
        m_Config.m_MergeRecipeReceivedEventChannel = DataAsset.Create<BlueprintDataEvent>();
        m_Config.m_GadgetLockedSprite = m_GadgetLocked;
        m_Config.m_CharacterLockedSprite = m_CharacterLocked;
        m_Config.m_PuzzlePieceSolvedSprite = m_Solved;
        m_Config.m_PuzzlePieceUnsolvedSprite = m_Unsolved;
        m_Config.m_MergeRecipeLockedSprite = m_RecipeLocked;
        // The failed attempt is tested against this duration: still shown after 1.5 seconds,
        // hidden after 2.5.
        m_Config.m_DurationForInteractableFailure = 2f;
        var lockSmith = DataAsset.Create<CharacterUIData>();
        lockSmith.m_CharacterClass = CharacterClass.LockSmith;
        lockSmith.m_PlayerCharacter = DataAsset.Create<PlayerCharacter>();
        lockSmith.m_PlayerCharacter.m_ID = "scout";
        m_Config.m_CharacterUIData = DataAsset.Create<CharacterUIDataCollection>();
        m_Config.m_CharacterUIData.m_Characters.Add(lockSmith);
        m_Config.m_CharacterCache = DataAsset.Create<MetagameCharacterCache>();
        // The id must equal the m_ID given to the lock smith's character above. With that
        // character unlocked, the lock hint is expected to carry the lock's own key sprite.
        m_Config.m_CharacterCache.SetCharacterUnlocked("scout");
    }

    private static Sprite Icon() => Sprite.FromTexture(new Texture2D(2, 2));

    /// <summary>
    /// Puts a player of the given class into the shared set. The handle gets its set and class
    /// while the object is inactive, so both are there when it wakes.
    /// </summary>
    private void Player(CharacterClass characterClass)
    {
        var o = new SceneObject("Player", null, active: false);
        var handle = o.AddComponent<PlayerHandle>();
        handle.m_PlayerHandleSet = m_Players;
        handle.m_CharacterClass = characterClass;
        o.SetActive(true);
    }

    /// <summary>
    /// Builds a door with its hints on the same object and runs one frame. A locked door gets a
    /// lock whose sprite is the key icon; an unlocked one has no lock asset and gets its status
    /// written afterwards.
    /// </summary>
    private (InteractableHUDHints hints, Interactable door) Door(bool locked, params HUDHint[] authored)
    {
        var o = new SceneObject("Door", null, active: false);
        var door = o.AddComponent<InteractableDoor>();
        door.m_PlayerHandleSet = m_Players;
        door.m_InteractableEventChannel = DataAsset.Create<InteractableEvent>();
        if (locked)
        {
            door.m_Lockable = true;
            door.m_Lock = DataAsset.Create<InteractableLock>();
            door.m_Lock.m_HintSprite = m_Key;
        }
        var hints = o.AddComponent<InteractableHUDHints>();
        hints.m_Configuration = m_Config;
        hints.m_Hints.AddRange(authored);
        o.SetActive(true);
        m_World.Host.Step();
        // Written only after the door has woken and run a frame, so its own start-up cannot
        // overwrite it.
        if (!locked) door.LockStatus = LockState.Unlocked;
        return (hints, door);
    }

    /// <summary>
    /// The icon is the same for every gadget hint, so a different sprite on the result means the
    /// code replaced it.
    /// </summary>
    private HUDHint GadgetHint(Gadget gadget, int level) => new() { m_HintType = HintType.Gadget, m_RequiredGadget = gadget, m_RequiredGadgetLevel = level, m_Sprite = m_GadgetIcon };

    public static TheoryData<CharacterClass, bool, bool> Locks => new()
    {
        // the player's class, the door locked, then whether its lock hint shows
        { CharacterClass.LockSmith, true, false },
        { CharacterClass.Acrobat, true, true },
        { CharacterClass.Acrobat, false, false },
    };

    /// <summary>
    /// The gadget hint is there in every row, so the list is never empty and the order can be
    /// checked: an acrobat at a locked door gets Class then Gadget, while the lock smith, or an
    /// unlocked door, leaves Gadget alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Locks))]
    public void A_locked_door_shows_its_lock_hint_first_to_every_class_but_the_lock_smith(CharacterClass characterClass, bool locked, bool shown)
    {
        Player(characterClass);
        var gadget = DataAsset.Create<StunGadget>();
        gadget.m_Id = "arc_thrower";
        var (hints, _) = Door(locked, GadgetHint(gadget, 1));
        var applicable = hints.GetPlayerApplicableHints();
        Assert.Equal(shown ? new[] { HintType.Class, HintType.Gadget } : new[] { HintType.Gadget }, applicable.Select(h => h.HintType));
        if (shown) Assert.Same(m_Key, applicable[0].Sprite);
    }

    /// <summary>
    /// The hint asks for level 2. Level 1 gives the gadget's icon with the unsolved status, levels
    /// 2 and 3 give the solved one, and null means not owned, with the locked icon and no status
    /// sprite.
    /// </summary>
    [Theory]
    [InlineData(null, "locked", "none")]
    [InlineData(1, "icon", "unsolved")]
    [InlineData(2, "icon", "solved")]
    [InlineData(3, "icon", "solved")]
    public void A_gadget_hint_shows_the_gadget_with_its_level_status_or_the_locked_icon_when_the_gadget_is_not_owned(int? owned, string icon, string status)
    {
        Player(CharacterClass.LockSmith);
        var gadget = DataAsset.Create<StunGadget>();
        gadget.m_Id = "arc_thrower";
        // Null writes nothing to the cache, so the gadget is unknown to it. Otherwise both the
        // level and the Completed state are set, under the same id as the gadget's.
        if (owned is { } level)
        {
            m_Blueprints.SetBlueprintLevel("arc_thrower", level);
            m_Blueprints.SetBlueprintState("arc_thrower", BlueprintState.Completed);
        }
        // The door is unlocked and the player is a lock smith, so no lock hint joins the list and
        // Single can pick out the gadget's.
        var (hints, _) = Door(false, GadgetHint(gadget, 2));
        var hint = Assert.Single(hints.GetPlayerApplicableHints());
        Assert.Same(icon == "locked" ? m_GadgetLocked : m_GadgetIcon, hint.Sprite);
        Assert.Same(status switch { "solved" => m_Solved, "unsolved" => m_Unsolved, _ => null }, hint.StatusSprite);
    }

    /// <summary>
    /// Runs one display through three showings: without a time limit, for the configured failure
    /// time, and after an enter that carries no hints.
    /// </summary>
    [Fact]
    public void Walking_in_shows_the_hints_until_the_player_leaves_and_a_failed_attempt_shows_them_for_a_while()
    {
        Player(CharacterClass.Acrobat);
        var (display, row) = Display();
        var (hints, door) = Door(true);
        // A negative duration means no time limit: the hints are still up after 5.6 seconds and go
        // only when HideHints is called.
        hints.ShowApplicableHints(-1f);
        Assert.True(display.IsShowing);
        Assert.Single(display.ExistingHints);
        m_World.Host.StepSeconds(0.6);
        // The row's parent is the holder that Display creates; its scale is what opens and closes
        // the HUD, going from 0 to 1 within 0.6 seconds.
        Assert.Equal(1f, row.Transform.Parent!.LocalScale.X, 3);
        m_World.Host.StepSeconds(5);
        Assert.True(display.IsShowing);
        hints.HideHints();
        m_World.Host.StepSeconds(0.6);
        Assert.False(display.IsShowing);
        Assert.Equal(0f, row.Transform.Parent!.LocalScale.X, 3);
        Assert.Empty(display.ExistingHints);

        // a failed attempt: shown for the configured time, then hidden
        door.RaiseHintEvent(new object());
        Assert.True(display.IsShowing);
        m_World.Host.StepSeconds(1.5);
        Assert.True(display.IsShowing);
        // Brings the total to 2.5 seconds, past the configured 2, and nobody has called HideHints,
        // so the display went by its own timer.
        m_World.Host.StepSeconds(1.0);
        Assert.False(display.IsShowing);

        // an empty enter leaves the display as it was
        hints.ShowApplicableHints(-1f);
        m_World.Host.StepSeconds(0.6);
        m_Config.m_InteractableHUDEnterEventChannel!.RaiseEvent(new List<HUDHint>(), -1f);
        Assert.True(display.IsShowing);
        // The old icons do go, but the display keeps showing at full scale with an empty row.
        Assert.Empty(display.ExistingHints);
        Assert.Equal(1f, row.Transform.Parent!.LocalScale.X, 3);
    }

    [Fact]
    public void A_recipe_received_while_the_hints_show_swaps_its_icon_at_once()
    {
        Player(CharacterClass.LockSmith);
        var (display, _) = Display();
        var recipe = DataAsset.Create<LockUIData>();
        recipe.m_ID = "vault_key";
        recipe.m_Sprite = m_Recipe;
        var o = new SceneObject("Vault", null, active: false);
        var chest = o.AddComponent<Interactable>();
        chest.m_PlayerHandleSet = m_Players;
        chest.m_InteractableEventChannel = DataAsset.Create<InteractableEvent>();
        // The lock comes from this modifier and not from an InteractableLock, and no hints are
        // authored, so the single hint shown is the recipe's.
        o.AddComponent<BlueprintLockModifier>().m_BlueprintData = recipe;
        var hints = o.AddComponent<InteractableHUDHints>();
        hints.m_Configuration = m_Config;
        o.SetActive(true);
        m_World.Host.Step();
        hints.ShowApplicableHints(-1f);
        Assert.Same(m_RecipeLocked, display.ExistingHints.Single().m_Image!.Sprite);
        // The cache is updated before the event is raised, so whoever handles the event finds the
        // recipe already Craftable.
        m_Blueprints.SetBlueprintState("vault_key", BlueprintState.Craftable);
        m_Config.m_MergeRecipeReceivedEventChannel!.RaiseEvent(recipe);
        // No frame is stepped after the event, so the icon must change inside the RaiseEvent call.
        Assert.Same(m_Recipe, display.ExistingHints.Single().m_Image!.Sprite);
    }

    /// <summary>
    /// Builds the HUD as Hints, Holder, Row, with its element template under an inactive object so
    /// that the template itself never runs. It has to be called before hints are shown, since the
    /// display learns of them only through the channels.
    /// </summary>
    private (InteractableHUD display, InteractableHUDContainer row) Display()
    {
        var o = RectTransform.Create("Hints", m_World.Root).SceneObject;
        o.SetActive(false);
        var holder = RectTransform.Create("Holder", o.Transform);
        var row = RectTransform.Create("Row", holder).SceneObject.AddComponent<InteractableHUDContainer>();
        var templates = new SceneObject("Templates", null, active: false);
        var element = RectTransform.Create("Hint", templates.Transform).SceneObject;
        var image = element.AddComponent<Image>();
        var template = element.AddComponent<InteractableHUDElement>();
        template.m_Image = image;
        var display = o.AddComponent<InteractableHUD>();
        display.m_InteractableHUDElementTemplate = template;
        display.m_HUDContainer = row;
        display.m_InteractableHUDEnterEventChannel = m_Config.m_InteractableHUDEnterEventChannel;
        display.m_InteractableHUDExitEventChannel = m_Config.m_InteractableHudExitEventChannel;
        o.SetActive(true);
        m_World.Host.Step();
        // The display must start closed, at scale zero, or the later checks on its opening would
        // prove nothing.
        Assert.Equal(Vector3.Zero, holder.Transform.LocalScale);
        return (display, row);
    }
}
