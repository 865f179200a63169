using System.Numerics;
using Engine;
using Game.Metagame.Caches;
using Game.Player;
using Game.Player.Interactables;
using Game.UI.Data;
using Game.UIFramework;
using Game.World.Interactables;
using Game.World.Loot;

namespace Game.Tests.Player.Rooms;

/// <summary>
/// The side rooms barred by a door that opens only once its lock has been crafted (the study off the manor's gallery,
/// the net store behind the boathouse): the first try finds the lock (it joins the haul and the raid shows it found),
/// and a crafted lock lets the door open.
/// </summary>
public sealed class BlueprintLockedDoorTests : IDisposable
{
    /// <summary>A locked door: its level, its lock, where the player stands to try it and a door of the level's own route.</summary>
    public sealed record LockedDoor(string Scene, string Door, string Lock, string LockId, Vector3 Stand, float Yaw, string? RouteDoor)
    {
        public override string ToString() => Door;
    }

    private static readonly LockedDoor Study = new("Data/Scenes/Manor/ManorHall.json", "Study Door", "UI/Locks/ManorDoor.json", "lock_manor_door",
        new Vector3(7.2f, 0, 15), 90, "Gallery Door");

    private static readonly LockedDoor NetStore = new("Data/Scenes/Marsh/Boathouse.json", "Net Store Door", "UI/Locks/MarshDoor.json", "lock_marsh_door",
        new Vector3(-1, 0, 5.2f), 0, null);

    public static TheoryData<LockedDoor, BlueprintState?, bool, bool, BlueprintState> Cases()
    {
        var data = new TheoryData<LockedDoor, BlueprintState?, bool, bool, BlueprintState>();
        foreach (var door in new[] { Study, NetStore })
        {
            data.Add(door, null, false, true, BlueprintState.Craftable);
            data.Add(door, BlueprintState.Purchasable, false, true, BlueprintState.Craftable);
            data.Add(door, BlueprintState.Craftable, false, false, BlueprintState.Craftable);
            data.Add(door, BlueprintState.Completed, true, false, BlueprintState.Completed);
        }
        return data;
    }

    private readonly ManorRun m_Run = new(0.05);

    public void Dispose() => m_Run.Dispose();

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_door_opens_only_with_its_crafted_lock_and_a_first_try_finds_the_lock(
        LockedDoor locked, BlueprintState? known, bool opens, bool found, BlueprintState after)
    {
        var blueprints = AssetDatabase.Load<MetagameBlueprintsCache>("Data/Metagame/BlueprintsCache.json");
        var shown = new List<Menus>();
        m_Run.Start(() =>
        {
            if (known is { } state) blueprints.SetBlueprintState(locked.LockId, state);
            else Assert.False(blueprints.TryGetBlueprint(locked.LockId, out _));
            AssetDatabase.Load<MenuTypeParamEvent>("UI/Channels/RaidShowMenuTypeParam.json").OnEventRaised += (menu, _) => shown.Add(menu);
        }, locked.Scene);
        var door = ManorRun.Named<InteractableDoor>(locked.Door);
        Assert.Same(AssetDatabase.Load<LockUIData>(locked.Lock), door.GetComponent<BlueprintLockModifier>()!.m_BlueprintData);
        m_Run.StandAt(locked.Stand, locked.Yaw);
        Assert.Same(door, m_Run.Player.Collider!.CurrentInteractable);
        m_Run.Hold(door.GetDuration(m_Run.Player) + 0.5);
        Assert.Equal(opens, door.IsOpen);
        Assert.True(blueprints.TryGetBlueprint(locked.LockId, out var item));
        Assert.Equal(after, item!.State);
        var haul = AssetDatabase.Load<Haul>("Data/Loot/Haul.json");
        Assert.Equal(found, haul.UnlockablesFound.Any(b => b.ID == locked.LockId));
        Assert.Equal(found, shown.Contains(Menus.UnlockableFound));
        // the rest of the level is as before: its own route's door is untouched
        if (locked.RouteDoor is { } route) Assert.False(ManorRun.Named<InteractableDoor>(route).IsOpen);
        Assert.Empty(m_Run.ErrorLines);
    }
}
