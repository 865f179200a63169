/*
 * Pins down the hold-to-interact cycle: who may start, how long a hold lasts, which events it
 * raises and in what order, and what a stop or completion leaves behind. InteractableWorld
 * supplies the host, the players and a channel whose events are recorded, and HookedInteractable
 * logs its completion and reset hooks. Most tests build an interactable through Ready, start a
 * hold, step frames and compare the recorded sequence. Order matters in these lists, so adding or
 * moving an event in the interactable breaks them. Durations are picked against a frame of 0.02
 * seconds, so 0.02 completes in one frame.
 */
using System.Numerics;
using Engine;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Player;
using Game.Player.Interactables;
using Game.World.Interactables;
using static Game.Player.Interactables.InteractableStateEventType;

namespace Game.Tests.Player.Interactables;

public sealed class InteractableTests
{
    private readonly InteractableWorld m_World = new();

    /// <summary>
    /// Builds an interactable that has run one frame, then clears the log so that start-up events
    /// do not count. The player argument is not used beyond stopping a default player from being
    /// created, so a test that makes its own player should pass it here.
    /// </summary>
    private HookedInteractable Ready(Action<HookedInteractable>? setup = null, PlayerHandle? player = null)
    {
        player ??= m_World.Player();
        var i = m_World.Interactable(setup: setup);
        m_World.Host.Step();
        m_World.Events.Clear();
        return i;
    }

    [Fact]
    public void A_full_hold_raises_start_one_progress_per_frame_completion_stop_and_the_reset_pair()
    {
        // 0.25 a frame: exact in binary
        var i = Ready(x => x.m_Duration = 0.08f);
        i.StartInteract();
        // Ten frames run although four complete the hold, so stray events after the reset would
        // show up in the comparison.
        m_World.Host.StepFrames(10);

        // The ProgressChanged after StopInteract belongs to the reset and reports the return to
        // zero. Index 4 of the log is the fourth progress event, since StartInteract takes index
        // 0.
        var expected = new List<InteractableStateEventType> { StartInteract };
        expected.AddRange(Enumerable.Repeat(ProgressChanged, 4));
        expected.AddRange([CompletedInteract, StopInteract, ProgressChanged, ResetInteract]);
        Assert.Equal(expected, m_World.Types);
        Assert.Equal(1f, m_World.Events[4].progress, 3);
        Assert.Equal(0f, i.InteractProgress);
        Assert.False(i.Interacting);
        Assert.Equal(["complete", "reset"], i.Hooks);
    }

    [Fact]
    public void Without_banked_progress_the_reset_pair_comes_twice_after_the_stop()
    {
        // One reset pair comes from stopping without banked progress, the other from the automatic
        // reset after completion. The stun test shows the first alone, and the banked hold above
        // shows the second alone.
        var i = Ready(x => { x.m_Duration = 0.02f; x.m_BankProgress = false; });
        i.StartInteract();
        m_World.Host.StepFrames(3);
        Assert.Equal([StartInteract, ProgressChanged, CompletedInteract, StopInteract, ProgressChanged, ResetInteract, ProgressChanged, ResetInteract], m_World.Types);
    }

    [Fact]
    public void Without_auto_reset_the_hold_ends_with_stop_and_exit_and_further_starts_are_refused()
    {
        var i = Ready(x => { x.m_Duration = 0.02f; x.m_AutoResetOnComplete = false; });
        i.StartInteract();
        m_World.Host.StepFrames(3);
        Assert.Equal([StartInteract, ProgressChanged, CompletedInteract, StopInteract, ExitZone], m_World.Types);
        // With no reset, progress stays at 1 and the interactable remains finished, which is why
        // the next start raises nothing.
        Assert.Equal(1f, i.InteractProgress);

        m_World.Events.Clear();
        i.StartInteract();
        Assert.Empty(m_World.Events);
        Assert.False(i.Interacting);
    }

    [Fact]
    public void A_zero_duration_completes_on_the_first_frame_after_one_progress_event_of_one()
    {
        var i = Ready(x => x.m_Duration = 0f);
        i.StartInteract();
        m_World.Host.Step();
        Assert.Equal([StartInteract, ProgressChanged, CompletedInteract, StopInteract, ProgressChanged, ResetInteract], m_World.Types);
        // Index 1 is the one progress event of the hold. It carries exactly 1, where dividing by
        // the zero duration could have produced infinity or NaN.
        Assert.Equal(1f, m_World.Events[1].progress);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stun_during_a_hold_stops_it_and_banking_decides_where_the_next_hold_starts(bool bank)
    {
        var player = m_World.Player();
        var i = Ready(x => { x.m_Duration = 1f; x.m_BankProgress = bank; }, player);
        i.StartInteract();
        // Ten frames of 0.02 against a duration of one second give a progress of about 0.2, clear
        // of the 0.1 asked for below.
        m_World.Host.StepFrames(10);
        var kept = i.InteractProgress;
        Assert.True(kept > 0.1f);

        player.Effects!.StunPlayer(0.5f, true);
        m_World.Host.Step();
        Assert.False(i.Interacting);
        Assert.Equal(bank ? kept : 0f, i.InteractProgress, 4);
        // Drops the start and the ten progress events, leaving just what the stun caused. With
        // banking that is the stop alone; without it the reset pair follows and progress returns
        // to zero.
        var tail = m_World.Types.SkipWhile(t => t != StopInteract).ToList();
        Assert.Equal(bank ? [StopInteract] : [StopInteract, ProgressChanged, ResetInteract], tail);

        // a stunned player may not start either
        m_World.Events.Clear();
        i.StartInteract();
        Assert.Empty(m_World.Events);
    }

    [Fact]
    public void Without_an_animator_child_listeners_hear_progress_but_not_state_events()
    {
        var i = m_World.Interactable<HookedInteractable>(setup: x =>
        {
            // One frame completes this hold, so start, completion, stop and reset are all raised
            // on the channel, yet the child hears a single progress of 1. The reset's progress of
            // zero is not passed on either.
            x.m_Duration = 0.02f;
            var child = new SceneObject("Padlock", EngineRuntime.ActiveScene, active: true);
            child.Transform.SetParent(x.Transform, false);
            child.AddComponent<RecordingListener>();
        });
        m_World.Player();
        m_World.Host.Step();
        var listener = i.SceneObject.GetComponentInChildren<RecordingListener>()!;
        i.StartInteract();
        m_World.Host.StepFrames(2);
        Assert.Equal(["ProgressChanged:1"], listener.Heard);
    }

    [Fact]
    public void With_an_animator_child_listeners_hear_state_events_but_not_active_changes_or_the_reset_progress()
    {
        var i = m_World.Interactable<HookedInteractable>(setup: x =>
        {
            x.m_Duration = 0.02f;
            x.m_Animator = x.SceneObject.AddComponent<Animator>();
            var child = new SceneObject("Padlock", EngineRuntime.ActiveScene, active: true);
            child.Transform.SetParent(x.Transform, false);
            child.AddComponent<RecordingListener>();
        });
        m_World.Player();
        m_World.Host.Step();
        var listener = i.SceneObject.GetComponentInChildren<RecordingListener>()!;
        // Switching permission off and on raises two ActiveChanged events. They are counted on the
        // channel below and must be absent from the child's list.
        i.SetAllowInteraction(false);
        i.SetAllowInteraction(true);
        i.StartInteract();
        m_World.Host.StepFrames(2);
        Assert.Equal(["StartInteract", "ProgressChanged:1", "CompletedInteract", "StopInteract", "ResetInteract"], listener.Heard);
        Assert.Equal(2, m_World.Types.Count(t => t == ActiveChanged));
    }

    [Fact]
    public void Each_state_event_reaches_the_channel_then_the_animator_then_the_child_listeners()
    {
        var heard = new List<string>();
        Animator animator = null!;
        var i = m_World.Interactable<HookedInteractable>(setup: x =>
        {
            // A long duration keeps the hold from completing, so one step yields a single progress
            // event of about 0.02 / 10 = 0.002, small but above zero.
            x.m_Duration = 10f;
            var controller = DataAsset.Create<AnimatorController>();
            // Parameters carry the names of the events, so the animator's values reveal whether it
            // has already been told. A channel handler that sees the trigger unset ran before the
            // animator, and a child that sees it set ran after.
            controller.m_Parameters.Add(new AnimatorParameterDefinition("StartInteract", AnimatorParameterType.Trigger));
            controller.m_Parameters.Add(new AnimatorParameterDefinition("ProgressChanged", AnimatorParameterType.Float));
            controller.m_Layers.Add(new AnimatorLayerDefinition { m_States = { new AnimatorStateDefinition("Idle") }, m_DefaultState = "Idle" });
            animator = x.SceneObject.AddComponent<Animator>();
            animator.Controller = controller;
            x.m_Animator = animator;
            var child = new SceneObject("Padlock", EngineRuntime.ActiveScene, active: true);
            child.Transform.SetParent(x.Transform, false);
            // Child and channel handler write to one shared list, which makes their relative order
            // visible.
            child.AddComponent<OrderListener>().Heard = heard;
        });
        m_World.Player();
        m_World.Host.Step();
        var listener = i.SceneObject.GetComponentInChildren<OrderListener>()!;
        // Must be assigned before the hold starts; with a null animator the listener would print
        // an empty trigger value and a false float comparison.
        listener.Animator = animator;
        m_World.Channel.OnEventRaised += (type, _) => heard.Add(type switch
        {
            StartInteract => $"channel StartInteract trigger={animator.IsTriggerSet("StartInteract")}",
            ProgressChanged => $"channel ProgressChanged float>0={animator.GetFloat("ProgressChanged") > 0f}",
            _ => $"channel {type}",
        });

        i.StartInteract();
        Assert.Equal(["channel StartInteract trigger=False", "child StartInteract trigger=True"], heard);

        heard.Clear();
        m_World.Host.Step();
        Assert.Equal(["channel ProgressChanged float>0=False", "child ProgressChanged float>0=True"], heard);
    }

    private sealed class OrderListener : Component, IListenToInteractableEvents
    {
        public List<string> Heard = new();
        public Animator? Animator;

        public void OnEventTrigger(InteractableStateEventType type) =>
            Heard.Add($"child {type} trigger={Animator?.IsTriggerSet(type.ToString())}");

        public void OnEventProgress(InteractableStateEventType type, float progress) =>
            Heard.Add($"child {type} float>0={Animator?.GetFloat(type.ToString()) > 0f}");
    }

    [Fact]
    public void A_disallowed_interactable_refuses_direct_starts_but_a_refused_ranged_start_still_arms_the_time_out()
    {
        var i = Ready();
        // The zone is entered while interaction is still allowed, so there is an occupied zone for
        // the time-out to leave.
        i.EnterInteract();
        i.SetAllowInteraction(false);
        m_World.Events.Clear();
        i.StartInteract();
        // Refused and silent, but it still starts the ranged time-out. When that runs out, the
        // zone is exited and ExitZone is raised, with no hold having begun.
        i.StartRangedInteract();
        Assert.Empty(m_World.Events);

        m_World.Host.StepSeconds(0.6f);
        Assert.Equal([ExitZone], m_World.Types);
        Assert.False(i.InteractVolumeOccupied);
    }

    [Fact]
    public void A_ranged_interaction_lasts_while_it_is_refreshed_and_stops_after_the_time_out()
    {
        var i = Ready(x => x.m_Duration = 10f);
        // Five refreshes 0.3 seconds apart keep the interaction going for 1.5 seconds, longer than
        // the 0.6 second gap that ends it. The time-out therefore lies between those two gaps and
        // restarts with each call.
        for (var n = 0; n < 5; n++)
        {
            i.StartRangedInteract();
            m_World.Host.StepSeconds(0.3f);
        }
        Assert.True(i.Interacting && i.TeslaInteracting);
        m_World.Host.StepSeconds(0.6f);
        Assert.False(i.Interacting);
        Assert.False(i.TeslaInteracting);
    }

    [Fact]
    public void Exit_while_the_player_may_not_interact_leaves_the_zone_occupied_and_raises_nothing()
    {
        var player = m_World.Player();
        var i = Ready(player: player);
        i.EnterInteract();
        player.Effects!.StunPlayer(1f, true);
        m_World.Events.Clear();
        // Leaving is subject to the same permission as interacting, so a stunned player's exit is
        // dropped and the occupied flag stays set.
        i.ExitInteract();
        Assert.True(i.InteractVolumeOccupied);
        Assert.Empty(m_World.Events);
    }

    [Theory]
    [InlineData(CharacterClass.LockSmith, true)]
    [InlineData(CharacterClass.Acrobat, false)]
    public void A_lock_admits_only_its_classes_and_completing_it_unlocks_before_the_completion_hook(CharacterClass playerClass, bool admitted)
    {
        var player = m_World.Player(playerClass);
        var padlock = new SceneObject("Padlock");
        var i = Ready(x =>
        {
            x.m_Duration = 0.02f;
            x.m_Lockable = true;
            x.m_Lock = InteractableWorld.Lock(CharacterClass.LockSmith);
            x.m_PadlockSceneObject = padlock;
        }, player);
        Assert.True(i.IsLocked);
        Assert.True(padlock.ActiveSelf);
        // The padlock object mirrors the lock: active while locked, inactive once opened. For the
        // Acrobat the hold never completes, so both stay as they were.
        Assert.Equal(admitted, i.CanPlayerInteract(player));

        i.StartInteract();
        m_World.Host.StepFrames(3);
        Assert.Equal(admitted, i.Hooks.Contains("complete"));
        Assert.Equal(!admitted, i.IsLocked);
        Assert.Equal(!admitted, padlock.ActiveSelf);
        // The hook records the lock state as it runs, which proves that unlocking comes first.
        // Code in a completion hook can rely on the lock being open already.
        if (admitted) Assert.False(i.WasLockedAtComplete);
    }

    /// <summary>
    /// Levels index the table from zero: level 0 takes 1, level 1 takes 2. Level 7 is past the last
    /// index, 2, and takes the last time, 3, instead of failing.
    /// </summary>
    [Theory]
    [InlineData(7, 3f)]
    [InlineData(0, 1f)]
    [InlineData(1, 2f)]
    public void A_class_override_picks_the_time_of_the_level_and_the_last_time_beyond_the_table(int level, float expected)
    {
        var player = m_World.Player(CharacterClass.Acrobat, level);
        var table = InteractableWorld.Overrides(CharacterClass.Acrobat, 1f, 2f, 3f);
        Assert.True(table.GetOverrideValue(player, out var duration));
        Assert.Equal(expected, duration);

        var i = Ready(x => x.m_OverrideDurations = table, player);
        Assert.Equal(expected, i.GetDuration(player));
    }

    [Fact]
    public void A_class_missing_from_the_table_falls_back_to_the_plain_duration()
    {
        var player = m_World.Player(CharacterClass.Mystic);
        var table = InteractableWorld.Overrides(CharacterClass.Acrobat, 1f, 2f);
        // The out value is 0 when the class is missing, so callers must check the returned bool;
        // using the value alone would make the hold instant.
        Assert.False(table.GetOverrideValue(player, out var duration));
        Assert.Equal(0f, duration);
        var i = Ready(x => { x.m_Duration = 4f; x.m_OverrideDurations = table; }, player);
        Assert.Equal(4f, i.GetDuration(player));
    }

    [Fact]
    public void A_locked_interactable_uses_the_lock_override_for_a_class_that_may_open_it()
    {
        var player = m_World.Player(CharacterClass.LockSmith);
        var i = Ready(x =>
        {
            x.m_Lockable = true;
            x.m_Lock = InteractableWorld.Lock(CharacterClass.LockSmith);
            x.m_Lock.m_InteractionOverride = InteractableWorld.Overrides(CharacterClass.LockSmith, 0.25f);
            x.m_OverrideDurations = InteractableWorld.Overrides(CharacterClass.LockSmith, 5f);
        }, player);
        // While locked, the lock's own table wins over the interactable's. After unlocking, the
        // same player gets the 5 seconds of the ordinary override.
        Assert.Equal(0.25f, i.GetDuration(player));
        i.SetLocked(false);
        Assert.Equal(5f, i.GetDuration(player));
    }

    [Fact]
    public void A_ranged_stun_interaction_takes_the_charge_time_and_other_gadgets_take_the_plain_duration()
    {
        var player = m_World.Player(CharacterClass.Acrobat);
        var i = Ready(x =>
        {
            x.m_Duration = 2f;
            x.m_OverrideDurations = InteractableWorld.Overrides(CharacterClass.Acrobat, 9f);
            var ranged = x.SceneObject.AddComponent<RangeInteractable>();
            ranged.m_Resistance = 3f;
            ranged.m_MinInteractionTime = 0.1f;
            ranged.m_MaxInteractionTime = 10f;
        }, player);
        i.StartRangedInteract();
        var stun = DataAsset.Create<StunGadget>();
        stun.m_Charge = 2f;
        player.Gadgets!.m_GadgetInUse = stun;
        // Resistance divided by charge: 3 / 2 = 1.5, which lies inside the limits of 0.1 and 10
        // and so is not clamped.
        Assert.Equal(1.5f, i.GetDuration(player));
        player.Gadgets.m_GadgetInUse = DataAsset.Create<SprintGadget>();
        // The class override of 9 is passed over during a ranged interaction, so another gadget
        // yields the plain 2 seconds.
        Assert.Equal(2f, i.GetDuration(player));
    }

    [Fact]
    public void A_blueprint_lock_refuses_the_first_completion_and_announces_the_recipe_once()
    {
        var blueprints = DataAsset.Create<MetagameBlueprintsCache>();
        var requestor = DataAsset.Create<MetagameBlueprintsRequestor>();
        requestor.m_BlueprintsCache = blueprints;
        var received = DataAsset.Create<BlueprintDataEvent>();
        var heard = 0;
        received.OnEventRaised += _ => heard++;
        var data = DataAsset.Create<BlueprintData>();
        data.m_ID = "bp_crate";
        var i = Ready(x =>
        {
            x.m_Duration = 0.02f;
            var gate = x.SceneObject.AddComponent<BlueprintLockModifier>();
            gate.m_BlueprintData = data;
            gate.m_BlueprintsRequestor = requestor;
            gate.m_MergeRecipeReceivedEventChannel = received;
        });
        i.StartInteract();
        m_World.Host.StepFrames(3);
        // The gate turns the completion down after a full hold: progress falls back to zero, and
        // the blueprint enters the cache as Craftable while the recipe event is raised.
        Assert.DoesNotContain(CompletedInteract, m_World.Types);
        Assert.Equal(0f, i.InteractProgress);
        Assert.Equal(1, heard);
        // The lookup uses different casing from the stored id, so ids must match without regard to
        // case.
        Assert.True(blueprints.TryGetBlueprint("BP_CRATE", out var item));
        Assert.Equal(BlueprintState.Craftable, item!.State);

        // Once the blueprint is Completed the gate lets the hold through. The log was not cleared,
        // but the earlier assertion showed no completion in it, so the one found now is new. The
        // recipe event must not be raised again.
        blueprints.SetBlueprintState("bp_crate", BlueprintState.Completed);
        i.StartInteract();
        m_World.Host.StepFrames(3);
        Assert.Contains(CompletedInteract, m_World.Types);
        Assert.Equal(1, heard);
    }

    [Fact]
    public void The_nearest_anchor_is_chosen_and_the_first_of_equally_near_ones_wins()
    {
        var player = m_World.Player();
        player.Transform.Position = new Vector3(0, 0, 0);
        InteractionPoint Anchor(string name, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            return o.AddComponent<InteractionPoint>();
        }
        var far = Anchor("Far", new Vector3(5, 0, 0));
        var left = Anchor("Left", new Vector3(-2, 0, 0));
        var right = Anchor("Right", new Vector3(2, 0, 0));
        var i = Ready(x =>
        {
            // Long enough that the hold is still running when the selected point is read.
            x.m_Duration = 5f;
            x.m_UsesInteractionAnchor = true;
            // Left and right are both 2 units from the player at the origin, so list order decides
            // and left wins. The null entry must be skipped, and far, at 5 units, comes first
            // among the real ones to show that order alone does not decide.
            x.m_InteractionAnchor.AddRange([null, far, left, right]);
        }, player);
        i.StartInteract();
        m_World.Host.Step();
        Assert.Same(left, i.SelectedInteractionPoint);
    }

    [Fact]
    public void Hints_that_differ_only_in_sprites_are_equal_and_a_class_hint_on_an_unlocked_interactable_is_hidden()
    {
        var player = m_World.Player(CharacterClass.Acrobat);
        var i = Ready(x => { x.m_Lockable = true; x.m_Lock = InteractableWorld.Lock(CharacterClass.LockSmith); }, player);
        var a = new HUDHint { m_HintType = HintType.Class, m_RequiredClass = CharacterClass.LockSmith, m_FromInteractable = i, m_Sprite = null };
        var b = new HUDHint { m_HintType = HintType.Class, m_RequiredClass = CharacterClass.LockSmith, m_FromInteractable = i, m_StatusSprite = null };
        b.Sprite = a.Sprite;
        Assert.Equal(a, b);
        // Equal hints must also have equal hash codes, or sets and dictionaries would treat them
        // as different.
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.NotEqual(a, new HUDHint { m_HintType = HintType.Gadget, m_RequiredClass = CharacterClass.LockSmith, m_FromInteractable = i });
        Assert.False(a.Equals(null));

        // The Acrobat lacks the required class and the interactable is locked, so the hint is
        // useful. Unlocking it removes the need for that class and hides the hint.
        Assert.True(a.ShouldShow(player));
        i.SetLocked(false);
        Assert.False(a.ShouldShow(player));
        // A puzzle hint has no interactable attached here, so ShouldShow has to cope with that
        // reference being null.
        Assert.True(new HUDHint { m_HintType = HintType.Puzzle }.ShouldShow(player));
    }
}
