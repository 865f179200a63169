using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;
using Game.Foundation.Match;
using Game.Foundation.Scenes;
using Game.Metagame;
using Game.Metagame.Cache.Data;
using Game.Metagame.Caches;
using Game.Player;
using Game.Player.Interactables;
using Game.Tests.Foundation;
using Game.Tests.Player.Rooms;
using Game.Tests.Tutorial;
using Game.UI.Data;
using Game.UI.Data.Blueprints;
using Game.UI.Data.Merge;
using Game.UI.Data.Screens;
using Game.UIFramework;
using Game.World.Interactables;
using Game.World.Loot;

namespace Game.Tests.World.Loot;

/// <summary>
/// The shipped marsh levels against the App's server, headless, for a player past the tutorial: a character's token
/// lies in a level; picked up and carried out through the exit hatch, it finds the character. Back on the main menu
/// the delivery shows the token found, the character's gear card is on the merge screen and a click on it unlocks the
/// character. The boathouse's tackle locker, padlocked until a player breaks it open, stays as it was left from raid to raid.
/// </summary>
public sealed class CharacterTokenRaidTests : IDisposable
{
    private const string Boathouse = "Data/Scenes/Marsh/Boathouse.json";
    private const string Chapel = "Data/Scenes/Marsh/Chapel.json";

    private readonly ManorRun m_Manor = new(0.05);
    private Pointer? m_Pointer;

    public CharacterTokenRaidTests()
    {
        // a short clock, so the exits open ten seconds into the raid
        m_Manor.ShortenClock(70f);
        m_Manor.ServerRun.TutorialState = TutorialState.Completed;
    }

    public void Dispose() => m_Manor.Dispose();

    private HeadlessHost Host => m_Manor.Host;

    private HeadlessKeyboard Keys => m_Manor.Input.Keyboard;

    private Pointer Pointer => m_Pointer ??= new Pointer(Host, m_Manor.Input.Mouse);

    private string Errors => m_Manor.Errors;

    private static BaseMenuViewModel? Enabled => TutorialRun.Enabled;

    private static T Asset<T>(string path) where T : DataAsset => AssetDatabase.Load<T>(path);

    private static CharacterUIData Character(string id) =>
        Asset<CharacterUIDataCollection>("UI/Data/CharacterUIDataCollection.json").m_Characters.Single(c => c.ID == id);

    private int Held(string resource) =>
        m_Manor.ServerRun.Stored<Protos.PlayerResourcesResponse>().Resources.Where(r => r.ResourceId == resource).Sum(r => r.Balance);

    private int StoredLevel(string id) =>
        m_Manor.ServerRun.Stored<Protos.PlayerBlueprintsResponse>().BlueprintItems.FirstOrDefault(b => b.BlueprintID == id)?.Level ?? -1;

    /// <summary>Starts the first raid of the run, or (back on the main menu) the next one, in the level.</summary>
    private PlayerHandle StartRaid(string level)
    {
        if (m_Manor.Input is null) m_Manor.Start(level: level);
        else
        {
            Assert.True(Host.StepUntil(() => SceneManager.LoadedSceneNames.Contains("MainMenu"), 600), Errors);
            AssetDatabase.Load<LoadEvent>("Data/Channels/LoadLevel.json").RaiseEvent(AssetDatabase.Load<GameScene>(level), true);
            Assert.True(Host.StepUntil(() => m_Manor.Players.FirstPlayerHandle is not null && EngineObject.FindFirstOfType<MatchStatus>()?.ActiveState is MatchStatusGameStatePhase1, 600), Errors);
        }
        var player = m_Manor.Player;
        // the level's monsters are not what these raids are about: they neither notice nor hit the player
        player.Effects!.GraceMode = true;
        Assert.True(Host.StepUntil(() => !player.Movement!.IsAutoMoving, 200), Errors);
        return player;
    }

    /// <summary>Holds E until the thing is done.</summary>
    private bool HoldE(Func<bool> done, int frames)
    {
        Keys.Press(Key.E);
        Host.StepUntil(done, frames);
        Keys.Release(Key.E);
        Host.StepFrames(2);
        return done();
    }

    private static PersistentLock Locker => ManorRun.Named<PersistentLock>("Tackle Locker");

    /// <summary>The locker's padlocked door, made from its pattern while the locker is locked; none once it is open.</summary>
    private static InteractableTrigger? LockerDoor =>
        EngineObject.FindAllOfType<InteractableTrigger>().SingleOrDefault(t => t.SceneObject.ActiveInHierarchy && t.SceneObject.Name.StartsWith("Tackle Locker Door", StringComparison.Ordinal));

    /// <summary>Stands in front of the locker's door, facing it, and holds E until the padlock gives.</summary>
    private void BreakTheLockerOpen(PlayerHandle player)
    {
        var door = LockerDoor ?? throw new Xunit.Sdk.XunitException("the locker has no door to break open");
        m_Manor.StandAt(Locker.Transform.Position + new Vector3(1.5f, 0, 0), -90f);
        Assert.Same(door, player.Collider!.CurrentInteractable);
        Assert.True(HoldE(() => !Locker.IsLocked, (int)((door.GetDuration(player) + 1f) / 0.05f)), $"the locker is still locked{Errors}");
    }

    /// <summary>Steps onto the pickup and holds E until it has been picked up.</summary>
    private void PickUp(PlayerHandle player, SimpleLootInteractable pickup)
    {
        m_Manor.StandAt(pickup.Transform.Position, -90f);
        Assert.True(player.Collider!.CurrentInteractable == pickup, $"standing on {pickup.SceneObject.Name} the prompt is {player.Collider.CurrentInteractable?.SceneObject.Name}{Errors}");
        Assert.True(HoldE(() => !pickup.IsAlive() || !pickup.SceneObject.ActiveSelf, 40), $"{pickup.SceneObject.Name} was not picked up{Errors}");
    }

    /// <summary>Waits for the exit hatch to open and holds E at it until the raid ends.</summary>
    private void EscapeThroughTheHatch(PlayerHandle player)
    {
        var exit = ManorRun.Named<InteractableExit>("Exit Hatch");
        Assert.True(Host.StepUntil(() => exit.AllowInteraction, 400), Errors);
        // on the hatch's east side, clear of the crates the level may lay west of it
        player.Movement!.Teleport(exit.Transform.Position + new Vector3(0.7f, 0, 0), Quaternion.Identity, 0f);
        Assert.True(Host.StepUntil(() => player.Collider!.CurrentInteractable == exit, 20),
            $"at the hatch the prompt is {player.Collider!.CurrentInteractable?.SceneObject.Name}, player at {player.Transform.Position}{Errors}");
        var match = EngineObject.FindFirstOfType<MatchStatus>()!;
        Assert.True(HoldE(() => match.ActiveState is MatchStatusCompletedState, 80), Errors);
        Assert.True(((MatchStatusCompletedState)match.ActiveState!).PlayerEscaped);
    }

    private void EscapeAndLeaveTheResults(PlayerHandle player)
    {
        EscapeThroughTheHatch(player);
        m_Manor.LeaveResults();
    }

    [Theory]
    [InlineData(Boathouse, "Acrobat Token", "acrobat")]
    [InlineData(Chapel, "X-ray Technician Token", "xray_tech")]
    // the tamer's token lies in the boathouse's tackle locker: the locker is broken open first
    [InlineData(Boathouse, "Tamer Token", "char_tamer")]
    public void A_characters_token_carried_out_of_the_raid_finds_the_character_and_its_gear_card_unlocks_it(string level, string pickupName, string id)
    {
        var character = Character(id);
        var token = character.m_Token!;
        Assert.Equal(ResourceType.Token, token.ResourceType);
        var player = StartRaid(level);
        Assert.Equal(-1, StoredLevel(id));
        if (id == "char_tamer") BreakTheLockerOpen(player);

        var pickup = ManorRun.Named<SimpleLootInteractable>(pickupName);
        Assert.Same(token.MaterialData, pickup.Material);
        PickUp(player, pickup);
        var haul = Asset<Haul>("Data/Loot/Haul.json");
        Assert.Same(token.MaterialData, Assert.Single(haul.GainedMaterialData));
        EscapeAndLeaveTheResults(player);

        // the server holds the token, and the character is craftable from now on
        Assert.True(Host.StepUntil(() => Held(token.ID) == 1 && StoredLevel(id) == 0, TimeSpan.FromSeconds(30)),
            $"the server holds {Held(token.ID)} of {token.ID}, the character at level {StoredLevel(id)}{Errors}");

        // back on the merge screen the delivery shows the token found, with the character's name
        var title = "";
        var named = "";
        Assert.True(Host.StepUntil(() =>
        {
            if (Enabled is ProgressDiscoverMenuViewModel { CanvasGroup.Interactable: true } found)
            {
                title = found.m_PageTitle!.Text;
                named = found.m_UnlockName!.Text;
            }
            return title.Length > 0;
        }, 1200), $"no found-token screen, on top {Enabled?.Name}{Errors}");
        Assert.Equal(TextUtils.GetLocalized(ProgressDiscoverMenuViewModel.NewTokenTitle), title);
        Assert.Equal(TextUtils.GetLocalized(character.LocalizationID), named);
        Assert.True(Host.StepUntil(() => Enabled is MergeMenuViewModel { CanvasGroup.Interactable: true }, 1200), $"on top {Enabled?.Name}{Errors}");

        // the gear card: found (its first step needs the one token held), unlocked with a click
        var merge = (MergeMenuViewModel)Enabled!;
        Pointer.Click(merge.m_BlueprintsButton!);
        Assert.True(Host.StepUntil(() => merge.BlueprintPanelOpen, 20), Errors);
        MergeGearCardViewModel? card = null;
        Assert.True(Host.StepUntil(() => (card = merge.m_BlueprintPanel!.SceneObject.GetComponentsInChildren<MergeGearCardViewModel>()
            .FirstOrDefault(c => c.BlueprintUIData?.ID == id)) is not null, 20), $"the merge screen has no card for {id}");
        Assert.True(card!.MetAllRequirements, $"the card of {id} is {card.BlueprintState} and its needs are not met");
        var activate = card.m_ActivateButton!.Button!;
        // the cards scroll sideways: dragged along until the card's button shows
        var centre = Pointer.CentreOf(card.SceneObject.GetComponentInParent<ScrollRect>()!);
        for (var i = 0; i < 8 && !Pointer.Hits(activate); i++)
        {
            Pointer.Drag(centre + new Vector2(120, 0), centre - new Vector2(120, 0));
            for (var f = 0; f < 10; f++) Host.Step();
        }
        Assert.True(Pointer.Hits(activate), $"a click on the card's button lands on {Pointer.TopHit(Pointer.CentreOf(activate))?.Name}");
        Pointer.Click(activate);
        Assert.True(Host.StepUntil(() => Enabled is ProgressUnlockCharacterMenuViewModel, 100), $"no unlock screen, on top {Enabled?.GetType().Name}{Errors}");
        Assert.Same(character, ((ProgressUnlockCharacterMenuViewModel)Enabled!).m_CharacterUIData);
        // the unlock took the token
        Assert.True(Host.StepUntil(() => StoredLevel(id) == 1 && Held(token.ID) == 0, TimeSpan.FromSeconds(30)),
            $"the server holds the character at level {StoredLevel(id)} and {Held(token.ID)} of {token.ID}{Errors}");
        Assert.Empty(m_Manor.ErrorLines);
    }

    [Fact]
    public void The_tackle_locker_stays_locked_from_raid_to_raid_until_broken_open_and_then_stays_open()
    {
        var player = StartRaid(Boathouse);
        var key = Locker.GetPersistenceKey();
        Assert.True(Locker.IsLocked);
        Assert.NotNull(LockerDoor);
        // behind the shut door the token is out of reach: before the door and against either side of the locker
        var token = ManorRun.Named<SimpleLootInteractable>("Tamer Token");
        foreach (var at in new[] { new Vector3(1.45f, 0, 0), new Vector3(1.0f, 0, 1.95f), new Vector3(-0.3f, 0, 1.95f), new Vector3(1.0f, 0, -1.95f), new Vector3(-0.3f, 0, -1.95f) })
        {
            m_Manor.StandAt(Locker.Transform.Position + at, -90f);
            Assert.DoesNotContain(token, player.Collider!.InteractablesInRange);
        }
        EscapeAndLeaveTheResults(player);

        // the next raid: still locked
        player = StartRaid(Boathouse);
        Assert.True(Locker.IsLocked);
        Assert.NotNull(LockerDoor);
        BreakTheLockerOpen(player);
        Host.StepFrames(2);
        Assert.Null(LockerDoor);
        // stored at once, before the raid ends
        Assert.True(Host.StepUntil(() => StoredLock(key) == (int)PersistentLock.State.Unlocked, TimeSpan.FromSeconds(30)), $"the server holds {StoredLock(key)} for {key}{Errors}");
        EscapeAndLeaveTheResults(player);

        // open in the raid after: the token inside can be taken
        player = StartRaid(Boathouse);
        Assert.False(Locker.IsLocked);
        Assert.Null(LockerDoor);
        PickUp(player, ManorRun.Named<SimpleLootInteractable>("Tamer Token"));
        Assert.Empty(m_Manor.ErrorLines);
    }

    private int? StoredLock(string key) =>
        m_Manor.ServerRun.Stored<Protos.PersistenceCacheResponse>().CacheItems.FirstOrDefault(i => i.ItemID == key)?.Value;
}
