using System.Numerics;
using Engine;
using Engine.Input;
using Game.Foundation.Match;
using Game.Foundation.Scenes;
using Game.Metagame.Caches;
using Game.Player;
using Game.Player.Interactables;
using Game.Telemetry;
using Game.Tests.Player.Rooms;
using Game.World.Devices;
using Game.World.Hazards;
using Game.World.Loot;

namespace Game.Tests.World.Loot;

/// <summary>The shipped Manor, headless: loot placed and restocked, carried, lost to a hazard, and settled by a rescue.</summary>
public sealed class ManorLootTests : IDisposable
{
    private readonly ManorRun m_Manor = new(0.05);

    public void Dispose() => m_Manor.Dispose();

    private HeadlessHost m_Host => m_Manor.Host;

    private HeadlessInput m_Input => m_Manor.Input;

    private string Errors => m_Manor.Errors;

    private PlayerHandle StartRaid()
    {
        if (m_Manor.Input is null)
        {
            m_Manor.Start();
            return m_Manor.Player;
        }
        Assert.True(m_Host.StepUntil(() => SceneManager.LoadedSceneNames.Contains("MainMenu"), 600), Errors);
        AssetDatabase.Load<LoadEvent>("Data/Channels/LoadLevel.json").RaiseEvent(AssetDatabase.Load<GameScene>("Data/Scenes/Manor/ManorHall.json"), true);
        Assert.True(m_Host.StepUntil(() => m_Manor.Players.FirstPlayerHandle is not null && EngineObject.FindFirstOfType<MatchStatus>()?.ActiveState is MatchStatusGameStatePhase1, 600), Errors);
        return m_Manor.Player;
    }

    private static T Named<T>(string name) where T : Component => ManorRun.Named<T>(name);

    private void Collect(PlayerHandle player, SimpleLootInteractable pickup)
    {
        player.Movement!.Teleport(pickup.Transform.Position, Quaternion.Identity, 0f);
        m_Host.StepFrames(3);
        m_Input.Keyboard.Press(Key.E);
        Assert.True(m_Host.StepUntil(() => !pickup.IsAlive() || !pickup.SceneObject.ActiveSelf, 40), Errors);
        m_Input.Keyboard.Release(Key.E);
        m_Host.StepFrames(2);
    }

    /// <summary>
    /// The player remembers safe ground every half second, so where the wires put them back depends on the frame the
    /// walk starts at: from every one of those frames they land clear of the wires, and stay stunned only once.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void The_live_wires_put_the_player_back_clear_of_them_whatever_the_frame_they_are_entered(int frames)
    {
        var player = StartRaid();
        player.Effects!.GraceMode = true;
        var wires = Named<Hazard>("Live Wires").Transform.Position;
        player.Movement!.Teleport(wires - new Vector3(0, 0, 3.5f), Quaternion.Identity, 0f);
        m_Host.StepSeconds(1);
        m_Host.StepFrames(frames);
        m_Input.Keyboard.Press(Key.W);
        Assert.True(m_Host.StepUntil(() => player.Effects.IsStunned, 60), Errors);
        m_Input.Keyboard.Release(Key.W);
        AssertClearOfTheWires(player, wires);
        Assert.True(m_Host.StepUntil(() => !player.Effects.IsStunned, 200), Errors);
        m_Host.StepFrames(10);
        Assert.False(player.Effects.IsStunned, "stunned again where the wires put the player back");
        AssertClearOfTheWires(player, wires);
    }

    // the wires' floor reaches a metre around them; the body (half a metre round) stands clear of it
    private static void AssertClearOfTheWires(PlayerHandle player, Vector3 wires) =>
        Assert.True(player.Transform.Position.Z < wires.Z - 1.5f, $"put back {wires.Z - player.Transform.Position.Z:0.00} m before the wires");

    [Fact]
    public void A_raids_loot_is_placed_carried_lost_to_a_hazard_settled_by_a_rescue_and_rebuilt_next_raid()
    {
        Rand.InitState(2024);
        var player = StartRaid();
        // the hall's monsters are not what this raid is about: they neither notice nor hit the player
        player.Effects!.GraceMode = true;
        var haul = AssetDatabase.Load<Haul>("Data/Loot/Haul.json");
        var zone = AssetDatabase.Load<MetagameZoneLootCache>("Data/Metagame/ZoneLootCache.json");
        Assert.True(haul.IsEmpty);

        // the treasure groups placed their loot and the zone remembers it
        var placed = EngineObject.FindAllOfType<InteractableLootBase>().Where(l => l.GetComponentInParent<RandomTreasureGroup>() is not null).ToArray();
        Assert.True(placed.Length >= 9, $"{placed.Length} loot placed");
        var trinkets = zone.LootPersistenceInstances["HallLoot_CurrentLootManorManorTrinkets"];
        Assert.Equal(placed.OfType<SimpleLootInteractable>().Count(), trinkets.Split('-').Sum(g => g.Length == 0 ? 0 : g.Split(',').Length));

        // two pickups carried: the two with the most room around them, so nothing else answers the key
        var usable = EngineObject.FindAllOfType<Interactable>();
        float Room(SimpleLootInteractable p) =>
            usable.Where(u => u != p).Select(u => Vector3.Distance(u.Transform.Position, p.Transform.Position)).DefaultIfEmpty(float.MaxValue).Min();
        var pickups = placed.OfType<SimpleLootInteractable>().OrderByDescending(Room).Take(2).ToArray();
        Assert.Equal(2, pickups.Length);
        Assert.All(pickups, p => Assert.True(Room(p) > 1.5f, $"{p.SceneObject.Name} has another interactable {Room(p):0.00} m away"));
        foreach (var p in pickups) Collect(player, p);
        Assert.Equal(2, haul.GainedMaterialData.Count);
        var afterPickups = zone.LootPersistenceInstances["HallLoot_CurrentLootManorManorTrinkets"];
        Assert.Equal(Count(trinkets) - 2, Count(afterPickups));

        // the live wires stun the player, put them back and throw a quarter of the carried loot out
        m_Host.StepSeconds(3);
        var wires = Named<Hazard>("Live Wires").Transform.Position;
        var before = wires - new Vector3(0, 0, 3.5f);
        player.Movement!.Teleport(before, Quaternion.Identity, 0f);
        m_Host.StepSeconds(1);
        m_Input.Keyboard.Press(Key.W);
        Assert.True(m_Host.StepUntil(() => haul.LostMaterialData.Count > 0, 60), Errors);
        m_Input.Keyboard.Release(Key.W);
        Assert.True(player.Effects!.IsStunned);
        AssertClearOfTheWires(player, wires);
        Assert.Single(haul.GainedMaterialData);
        Assert.True(m_Host.StepUntil(() => !player.Effects.IsStunned, 200), Errors);
        // put back on safe ground, not into the wires: no second stun, nothing more lost
        var lost = haul.MaterialsLost.Values.Sum(l => l.Quantity);
        m_Host.StepFrames(10);
        Assert.False(player.Effects.IsStunned);
        Assert.Equal(lost, haul.MaterialsLost.Values.Sum(l => l.Quantity));

        // freeing the acrobat ends the raid as escaped: what is carried is kept
        var cage = Named<InteractableRescuablePlayerCharacter>("Caged Acrobat");
        Assert.True(cage.AllowInteraction);
        player.Movement.Teleport(cage.Transform.Position + new Vector3(1.2f, 0, 0), Quaternion.Identity, 0f);
        m_Host.StepFrames(3);
        Assert.Same(cage, player.Collider!.CurrentInteractable);
        m_Input.Keyboard.Press(Key.E);
        m_Host.StepFrames(2);
        Assert.True(cage.Interacting);
        var match = EngineObject.FindFirstOfType<MatchStatus>()!;
        Assert.True(m_Host.StepUntil(() => match.ActiveState is MatchStatusCompletedState, 100), Errors);
        m_Input.Keyboard.Release(Key.E);
        Assert.True(((MatchStatusCompletedState)match.ActiveState!).PlayerEscaped);
        Assert.Equal("acrobat", Assert.Single(haul.PlayerCharactersRescued).ID);
        Assert.Equal(1, haul.MaterialsGained.Values.Sum(m => m.Quantity));
        Assert.Equal(1, haul.MaterialsLost.Values.Sum(m => m.Quantity));

        // next raid: the trinkets come back as they were left, and the haul starts empty
        m_Manor.LeaveResults();
        StartRaid();
        Assert.True(haul.IsEmpty);
        Assert.Equal(afterPickups, zone.LootPersistenceInstances["HallLoot_CurrentLootManorManorTrinkets"]);
        var again = EngineObject.FindAllOfType<SimpleLootInteractable>().Count(l => l.GetComponentInParent<RandomTreasureGroup>() is not null);
        Assert.Equal(Count(afterPickups), again);
        // the collector's corner shows from the second raid on
        Assert.Contains(EngineObject.FindAllOfType<InteractableLoot>(), l => l.SceneObject.Name == "Collector's Chest");
        Assert.Empty(m_Manor.ErrorLines);
    }

    private static int Count(string codes) => codes.Split('-').Sum(g => g.Length == 0 ? 0 : g.Split(',').Length);
}
