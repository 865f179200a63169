/*
 * Checks how door, lever and alarm models take their state from the persistence cache, hold local
 * changes over it and report those changes. A read takes the cached value or a default, while a
 * state write raises StateChanged and puts the model in the rig's modified set. Doors can also
 * derive their state from other models. Cache notifications arrive through the dispatcher, so
 * tests that rely on one step the host after changing the cache.
 */
using Engine;
using Game.Foundation.Persistence;
using Game.Player.Interactables;
using static Game.Player.Interactables.InteractableDoorModel;
using static Game.Player.Interactables.InteractableLeverModel;

namespace Game.Tests.Player.Interactables;

public sealed class InteractableModelTests
{
    private readonly HeadlessHost m_Host;
    private readonly PersistenceRig m_Rig;

    public InteractableModelTests()
    {
        // The engine runtime is static and shared between tests, so it is reset before the
        // dispatcher and host are set up on it.
        EngineRuntime.Reset();
        // cache notifications reach their listeners through the main-thread dispatcher
        Brask.Modules.EngineMainThreadDispatcher.Initialize();
        m_Host = new HeadlessHost(0.02);
        m_Rig = new PersistenceRig();
    }

    [Fact]
    public void A_model_without_a_cache_item_reads_its_defaults()
    {
        var door = m_Rig.Model<InteractableDoorModel>("door-1");
        Assert.Equal(PersistentDoorStates.None, door.CurrentState);
        Assert.Equal(LockState.Locked, door.CurrentLockState);
        Assert.True(door.IsClosed());
    }

    [Fact]
    public void A_stored_value_is_taken_as_the_state_whatever_its_bits()
    {
        // The value 5 is kept whole, and the door still counts as open, just as it does for a
        // stored 1.
        m_Rig.Cache.AddItem(new PersistenceItem { ItemId = "door-1", Value = 5, LockState = LockState.Unlocked });
        var door = m_Rig.Model<InteractableDoorModel>("door-1");
        Assert.Equal(5, door.PersistentValue);
        Assert.True(door.IsOpen());
        Assert.Equal(LockState.Unlocked, door.CurrentLockState);
    }

    [Fact]
    public void Writing_the_same_state_twice_after_a_read_notifies_once_and_marks_the_model_modified()
    {
        var lever = m_Rig.Model<InteractableLeverModel>("lever-1");
        var heard = 0;
        lever.StateChanged += _ => heard++;
        // The getter is called for its effect: the model has read its state before the first
        // write, and the single notification is asserted for that order.
        _ = lever.CurrentState;
        lever.CurrentState = LeverState.On;
        lever.CurrentState = LeverState.On;
        Assert.Equal(1, heard);
        Assert.Contains(lever, m_Rig.Modified);
    }

    [Fact]
    public void A_lock_change_alone_leaves_the_model_out_of_the_modified_set()
    {
        var door = m_Rig.Model<InteractableDoorModel>("door-1");
        door.CurrentLockState = LockState.Unlocked;
        Assert.Empty(m_Rig.Modified);
        Assert.Equal(LockState.Unlocked, door.CurrentLockState);
    }

    [Fact]
    public void Door_set_state_reports_whether_anything_changed()
    {
        var door = m_Rig.Model<InteractableDoorModel>("door-1");
        // A fresh door already defaults to closed, so closing it changes nothing and returns
        // false.
        Assert.False(door.Close());
        Assert.True(door.Open());
        Assert.False(door.Open());
        Assert.True(door.Close());
    }

    /// <summary>
    /// Inversion flips each lever before they are combined, not the combined result. For AND with
    /// true and false, the flipped inputs are false and true, which gives closed; negating the
    /// result would have given open.
    /// </summary>
    [Theory]
    [InlineData(InteractableModel.LogicalOperator.AND, false, true, true, true)]
    [InlineData(InteractableModel.LogicalOperator.AND, false, true, false, false)]
    [InlineData(InteractableModel.LogicalOperator.OR, false, true, false, true)]
    [InlineData(InteractableModel.LogicalOperator.OR, false, false, false, false)]
    [InlineData(InteractableModel.LogicalOperator.OR, true, true, false, true)]
    [InlineData(InteractableModel.LogicalOperator.AND, true, true, false, false)]
    [InlineData(InteractableModel.LogicalOperator.AND, true, false, false, true)]
    public void A_door_follows_its_levers_through_and_or_and_inversion(InteractableModel.LogicalOperator op, bool invert, bool first, bool second, bool open)
    {
        var a = m_Rig.Model<InteractableLeverModel>("lever-a");
        var b = m_Rig.Model<InteractableLeverModel>("lever-b");
        var door = m_Rig.Model<InteractableDoorModel>("door", setup: d =>
        {
            d.m_Operator = op;
            d.m_InvertCheck = invert;
            d.m_DependentModels.AddRange([a, b]);
        });
        a.SetState(first);
        b.SetState(second);
        Assert.Equal(open, door.IsOpen());
    }

    [Fact]
    public void An_empty_dependent_list_is_never_evaluated()
    {
        // An AND over no inputs would count as true and open the door, so an empty list must skip
        // the evaluation.
        var door = m_Rig.Model<InteractableDoorModel>("door", setup: d => d.m_Operator = InteractableModel.LogicalOperator.AND);
        Assert.True(door.IsClosed());
        Assert.Empty(m_Rig.Modified);
    }

    [Fact]
    public void After_the_cache_changes_an_untouched_model_reads_the_cache_again_without_joining_the_modified_set()
    {
        var door = m_Rig.Model<InteractableDoorModel>("door-1");
        // This read makes the door load its closed state first, so the later change has to replace
        // a value already held.
        Assert.True(door.IsClosed());
        var heard = 0;
        door.StateChanged += _ => heard++;
        m_Rig.Cache.AddItem(new PersistenceItem { ItemId = "door-1", Value = 1 });
        m_Host.Step();
        Assert.True(door.IsOpen());
        Assert.Equal(1, heard);
        Assert.Empty(m_Rig.Modified);
    }

    [Fact]
    public void A_cache_change_during_a_raid_keeps_the_raid_uncommitted_changes()
    {
        var door = m_Rig.Model<InteractableDoorModel>("door-1");
        door.Open();
        // The change concerns another item, but it still announces a changed cache; the door's
        // unsaved opening must survive that.
        m_Rig.Requestor.SetNoExpiryItem("someone-else", 3);
        m_Host.Step();
        Assert.True(door.IsOpen());
        Assert.Contains(door, m_Rig.Modified);
    }

    [Fact]
    public void Clearing_the_state_forgets_it_and_the_next_read_takes_the_cache()
    {
        m_Rig.Cache.AddItem(new PersistenceItem { ItemId = "alarm", Value = 1 });
        var alarm = m_Rig.Model<InteractableAlarmModel>("alarm");
        alarm.SetAlarmOff();
        Assert.True(alarm.IsAlarmOff());
        // The cache still holds 1, as the local switch-off was never written to it, so the alarm
        // reads as on again.
        alarm.ClearState();
        Assert.True(alarm.IsAlarmOn());
    }
}
