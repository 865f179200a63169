using System.Numerics;
using Engine;
using Game.Foundation;
using Game.Metagame;
using Game.Player;
using Game.UI.Data;
using Game.UIFramework;
using Game.World;

namespace Game.Tests.Player.Rooms;

/// <summary>
/// The study off the manor's gallery is barred by a door that opens only once its lock has been crafted: the first
/// try finds the lock (it joins the haul and the raid shows it found), and a crafted lock lets the door open.
/// </summary>
public sealed class ManorStudyDoorTests : IDisposable
{
    private const string LockId = "lock_manor_door";

    private readonly ManorRun m_Manor = new(0.05);

    public void Dispose() => m_Manor.Dispose();

    [Theory]
    [InlineData(null, false, true, BlueprintState.Craftable)]
    [InlineData(BlueprintState.Purchasable, false, true, BlueprintState.Craftable)]
    [InlineData(BlueprintState.Craftable, false, false, BlueprintState.Craftable)]
    [InlineData(BlueprintState.Completed, true, false, BlueprintState.Completed)]
    public void The_study_door_opens_only_with_its_crafted_lock_and_a_first_try_finds_the_lock(
        BlueprintState? known, bool opens, bool found, BlueprintState after)
    {
        var blueprints = AssetDatabase.Load<MetagameBlueprintsCache>("Data/Metagame/BlueprintsCache.json");
        var shown = new List<Menus>();
        m_Manor.Start(() =>
        {
            if (known is { } state) blueprints.SetBlueprintState(LockId, state);
            else Assert.False(blueprints.TryGetBlueprint(LockId, out _));
            AssetDatabase.Load<MenuTypeParamEvent>("UI/Channels/RaidShowMenuTypeParam.json").OnEventRaised += (menu, _) => shown.Add(menu);
        });
        var door = ManorRun.Named<InteractableDoor>("Study Door");
        Assert.Same(AssetDatabase.Load<LockUIData>("UI/Locks/ManorDoor.json"), door.GetComponent<BlueprintLockModifier>()!.m_BlueprintData);
        m_Manor.StandAt(new Vector3(7.2f, 0, 15), 90);
        Assert.Same(door, m_Manor.Player.Collider!.CurrentInteractable);
        m_Manor.Hold(door.GetDuration(m_Manor.Player) + 0.5);
        Assert.Equal(opens, door.IsOpen);
        Assert.True(blueprints.TryGetBlueprint(LockId, out var item));
        Assert.Equal(after, item!.State);
        var haul = AssetDatabase.Load<Haul>("Data/Loot/Haul.json");
        Assert.Equal(found, haul.UnlockablesFound.Any(b => b.ID == LockId));
        Assert.Equal(found, shown.Contains(Menus.UnlockableFound));
        // the rest of the manor is as before: the gallery's door and the route down the stairs are untouched
        Assert.False(ManorRun.Named<InteractableDoor>("Gallery Door").IsOpen);
        Assert.Empty(m_Manor.ErrorLines);
    }
}
