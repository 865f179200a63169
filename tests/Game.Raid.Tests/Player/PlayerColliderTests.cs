/*
 * Exercises the trigger on the player that collects nearby interactables, picks a current one and
 * passes the interact key on to it. Each test places trigger boxes around a character at the
 * origin and steps the host so that overlaps are noticed. Results are read from the trigger's list
 * and current entry, from the calls each RecordingInteractable noted, and from m_Channel, which
 * logs the shared interactable events.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.Player;
using Game.Player.Interactables;
using Game.World;
using Game.World.Gadgets;

namespace Game.Tests.Player;

public sealed class PlayerColliderTests
{
    private readonly PlayerWorld m_World = new();
    private readonly PlayerHandle m_Handle;
    private readonly PlayerCollider m_Trigger;
    private readonly List<string> m_Channel = new();

    public PlayerColliderTests()
    {
        m_World.Floor();
        m_World.MainCamera();
        m_Handle = m_World.Character(Vector3.Zero);
        m_Trigger = m_Handle.Collider!;
        // Entries read "Name:EventType", so one list shows both which interactable spoke and in
        // what order.
        m_World.Interactables.OnEventRaised += (t, i) => m_Channel.Add($"{i.SceneObject.Name}:{t}");
        m_World.Host.Step();
    }

    /// <summary>
    /// Position, trigger box, channel and handle set are all in place before activation, so the
    /// object never wakes at the wrong spot or without its references.
    /// </summary>
    private T Place<T>(string name, Vector3 position) where T : Interactable, new()
    {
        var o = new SceneObject(name, EngineRuntime.ActiveScene, active: false);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().IsTrigger = true;
        var interactable = o.AddComponent<T>();
        interactable.m_InteractableEventChannel = m_World.Interactables;
        interactable.m_PlayerHandleSet = m_World.Players;
        o.SetActive(true);
        return interactable;
    }

    /// <summary>
    /// The lever arrives first and stays current when the chest joins it. The chest is listed in
    /// range but gets no call until the lever goes away.
    /// </summary>
    [Fact]
    public void The_last_to_come_in_range_becomes_current_and_stays_current()
    {
        var lever = Place<RecordingInteractable>("Lever", new Vector3(0, 1, 0.5f));
        m_World.Host.StepSeconds(0.1);
        Assert.Same(lever, m_Trigger.CurrentInteractable);

        var chest = Place<RecordingInteractable>("Chest", new Vector3(0.5f, 1, 0));
        m_World.Host.StepSeconds(0.1);
        Assert.Equal(new Interactable[] { lever, chest }, m_Trigger.InteractablesInRange);
        Assert.Same(lever, m_Trigger.CurrentInteractable);
        Assert.Empty(chest.Calls);

        // No host step follows, so the handover to the chest must happen during the deactivation
        // itself.
        lever.SceneObject.SetActive(false);
        Assert.Same(chest, m_Trigger.CurrentInteractable);
        Assert.Equal(new Interactable[] { chest }, m_Trigger.InteractablesInRange);
        Assert.Equal(new[] { "Enter" }, chest.Calls);
    }

    [Fact]
    public void Holding_interact_starts_and_releasing_stops_in_order()
    {
        var lever = Place<RecordingInteractable>("Lever", new Vector3(0, 1, 0.5f));
        m_World.Host.StepSeconds(0.1);
        m_World.Input.Keyboard.Press(Key.E);
        m_World.Host.StepFrames(5);
        Assert.True(lever.Interacting);
        Assert.True(m_Trigger.IsPerformingAction);
        m_World.Input.Keyboard.Release(Key.E);
        m_World.Host.Step();
        Assert.Equal(new[] { "Enter", "Start", "Stop" }, lever.Calls);
        // Progress events are filtered out because their number depends on how many frames the key
        // was held.
        Assert.Equal(new[] { "Lever:EnterZone", "Lever:StartInteract", "Lever:StopInteract" }, m_Channel.Where(e => !e.EndsWith("ProgressChanged")));
        // Stopping leaves the progress already made in place at this point.
        Assert.True(lever.InteractProgress > 0f);
    }

    [Fact]
    public void An_auto_interacting_one_starts_by_itself_keeps_going_after_release_and_waits_for_an_aim()
    {
        var gadgets = m_Handle.Gadgets!;
        // The indicator is shown before the vent is placed, so there is no moment in which the
        // vent could start early.
        gadgets.m_GadgetIndicatorVisible = true;
        var vent = Place<RecordingInteractable>("Vent", new Vector3(0, 1, 0.5f));
        // Set after activation but before the next host step, so the trigger first meets the vent
        // as an auto-interacting one.
        vent.m_IsAutoInteracting = true;
        m_World.Host.StepSeconds(0.1);
        Assert.False(vent.Interacting);

        gadgets.m_GadgetIndicatorVisible = false;
        m_World.Host.StepSeconds(0.05);
        Assert.True(vent.Interacting);
        // A full press and release would stop an ordinary interactable, as the lever test shows;
        // this one must keep running.
        m_World.Input.Keyboard.Press(Key.E);
        m_World.Host.Step();
        m_World.Input.Keyboard.Release(Key.E);
        m_World.Host.Step();
        Assert.True(vent.Interacting);
    }

    [Fact]
    public void Completing_the_current_one_hands_over_to_the_next_and_a_refresh_empties_the_list()
    {
        var first = Place<RecordingInteractable>("First", new Vector3(0, 1, 0.5f));
        m_World.Host.StepSeconds(0.1);
        var second = Place<RecordingInteractable>("Second", new Vector3(0.5f, 1, 0));
        m_World.Host.StepSeconds(0.1);
        // The completion is raised by hand on the shared channel, so the handover has to come from
        // the trigger listening there. First is still active and overlapping at that point.
        m_World.Interactables.RaiseEvent(InteractableStateEventType.CompletedInteract, first);
        Assert.Same(second, m_Trigger.CurrentInteractable);
        Assert.Contains("Exit", first.Calls);

        // The refresh empties the list at once. Both boxes still overlap the player, so the next
        // steps find them again and the count returns to 2.
        m_Trigger.ForceInteractableInRangeRefresh();
        Assert.Empty(m_Trigger.InteractablesInRange);
        Assert.Null(m_Trigger.CurrentInteractable);
        m_World.Host.StepSeconds(0.05);
        Assert.Equal(2, m_Trigger.InteractablesInRange.Count);
    }

    [Fact]
    public void One_back_in_range_after_a_refresh_is_exited_once_when_disabled()
    {
        var lever = Place<RecordingInteractable>("Lever", new Vector3(0, 1, 0.5f));
        m_World.Host.StepSeconds(0.1);
        m_Trigger.ForceInteractableInRangeRefresh();
        m_World.Host.StepSeconds(0.1);
        Assert.Same(lever, m_Trigger.CurrentInteractable);
        // Drops the calls noted so far, so that only an Exit caused by the deactivation is
        // counted.
        lever.Calls.Clear();

        lever.SceneObject.SetActive(false);
        // A count of 2 would mean the trigger had kept a second registration from before the
        // refresh.
        Assert.Equal(1, lever.Calls.Count(c => c == "Exit"));
        Assert.Null(m_Trigger.CurrentInteractable);
    }

    [Fact]
    public void One_that_cannot_be_used_directly_is_never_in_range_and_a_station_hears_the_player()
    {
        // Built by hand because the station and the interactable must share one object and one
        // trigger box, and direct use must be off before activation.
        var o = new SceneObject("Station", EngineRuntime.ActiveScene, active: false);
        o.Transform.Position = new Vector3(0, 1, 0.5f);
        o.AddComponent<BoxCollider>().IsTrigger = true;
        var station = o.AddComponent<UnitChargeStation>();
        var hidden = o.AddComponent<RecordingInteractable>();
        hidden.m_CanInteractDirectly = false;
        o.SetActive(true);
        var touched = new List<int>();
        m_World.Collisions.OnEventRaised += touched.Add;
        m_World.Host.StepSeconds(0.1);
        // The same contact is ignored as an interactable but still occupies the station and
        // reports the object's id on the collision channel.
        Assert.Empty(m_Trigger.InteractablesInRange);
        Assert.True(station.Occupied);
        Assert.Contains(o.InstanceId, touched);
    }
}
