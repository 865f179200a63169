/*
 * Checks the interactables that carry the player away: a pod that opens, closes and then reports
 * the escape, pads that move the player to a target transform, and a portal that reports each use.
 * The constructor prepares a floor and a camera and records raised escape events in m_Escapes.
 * Tests create their objects through Interactable, step the host so that they start, and call
 * CompleteInteract directly in place of a player holding a key.
 */
using System.Numerics;
using Engine;
using Game.Foundation.Events;
using Game.Player;
using Game.Player.Interactables;
using Game.Tests.Player;
using Game.World;
using Game.World.Travel;

namespace Game.Tests.World;

/// <summary>The player teleporter's doors and escape, teleport pads and portals.</summary>
public sealed class TeleporterTests
{
    private readonly PlayerWorld m_World = new();
    private readonly List<bool> m_Escapes = new();
    private readonly BoolEvent m_Escaped = DataAsset.Create<BoolEvent>();

    public TeleporterTests()
    {
        m_Escaped.OnEventRaised += m_Escapes.Add;
        m_World.Floor();
        m_World.MainCamera();
    }

    private T Interactable<T>(string name, Vector3 at, Action<T>? setup = null) where T : Interactable, new()
    {
        // Created inactive, so the component receives its player set, event channel and the test's
        // own setup before activation. Activated earlier, it could start with those fields still
        // empty.
        var o = new SceneObject(name, EngineRuntime.ActiveScene, false);
        o.Transform.Position = at;
        var i = o.AddComponent<T>();
        i.m_PlayerHandleSet = m_World.Players;
        i.m_InteractableEventChannel = m_World.Interactables;
        setup?.Invoke(i);
        o.SetActive(true);
        return i;
    }

    private static Animator Animated(SceneObject o)
    {
        var controller = DataAsset.Create<AnimatorController>();
        foreach (var t in new[] { "TeleporterOpen", "TeleporterClose" })
            controller.m_Parameters.Add(new AnimatorParameterDefinition(t, AnimatorParameterType.Trigger));
        // The layer has a single state and no transitions, so nothing in it uses up a trigger
        // before IsTriggerSet reads it.
        controller.m_Layers.Add(new AnimatorLayerDefinition { m_States = { new AnimatorStateDefinition("Idle") }, m_DefaultState = "Idle" });
        var animator = o.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }

    [Fact]
    public void The_pod_opens_a_second_after_it_starts_and_reports_the_escape_a_second_after_it_is_used()
    {
        Animator animator = null!;
        var pod = Interactable<InteractablePlayerTeleporter>("Pod", Vector3.Zero, p =>
        {
            // The setup runs inside Interactable, before the pod is activated, so the outer
            // variable is filled by the time the call returns and the assertions can use it.
            animator = Animated(p.SceneObject);
            p.m_Animator = animator;
            p.m_EscapedEvent = m_Escaped;
            p.m_SpawnVirtualCamera = new SceneObject("Spawn Camera").AddComponent<VirtualCamera>();
        });
        m_World.Character(new Vector3(0, 0, 1));
        m_World.Host.StepSeconds(0.9);
        Assert.False(animator.IsTriggerSet("TeleporterOpen"));
        // The checks at 0.9 s and 1.1 s bracket the one-second delay without depending on the
        // exact frame. The same pair is used for the escape after the pod is completed.
        m_World.Host.StepSeconds(0.2);
        Assert.True(animator.IsTriggerSet("TeleporterOpen"));

        pod.CompleteInteract();
        // Use is barred and the doors are told to close at once; only the event waits for its
        // second.
        Assert.False(pod.AllowInteraction);
        Assert.True(animator.IsTriggerSet("TeleporterClose"));
        m_World.Host.StepSeconds(0.9);
        Assert.Empty(m_Escapes);
        m_World.Host.StepSeconds(0.2);
        Assert.Equal(new[] { true }, m_Escapes);

        pod.SetCameraActive(false);
        Assert.False(pod.SpawnVirtualCamera!.SceneObject.ActiveSelf);
        pod.SetCameraActive(true);
        Assert.True(pod.SpawnVirtualCamera.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_pad_pair_moves_the_player_to_the_spot_of_the_other_pad_and_back()
    {
        var player = m_World.Character(new Vector3(-6, 0, 0));
        Transform Spot(string name, Vector3 at, float yaw)
        {
            var o = new SceneObject(name);
            o.Transform.SetPositionAndRotation(at, MathX.Euler(0, yaw, 0));
            return o.Transform;
        }
        var toEast = Spot("East Arrival", new Vector3(7.5f, 0, 0), 90);
        var toWest = Spot("West Arrival", new Vector3(-7.5f, 0, 0), 270);
        // Only the west pad has a height offset, so arrival in the east is at y = 0 + 0.5, turned
        // to the spot's yaw of 90 degrees.
        var west = Interactable<InteractableTeleport>("West Pad", new Vector3(-6, 0, 0), p => { p.m_TargetTransform = toEast; p.m_YOffset = 0.5f; });
        var east = Interactable<InteractableTeleport>("East Pad", new Vector3(6, 0, 0), p => p.m_TargetTransform = toWest);
        m_World.Host.StepFrames(2);
        west.CompleteInteract();
        Assert.Equal(new Vector3(7.5f, 0.5f, 0), player.Transform.Position);
        Assert.Equal(90f, MathX.ToEuler(player.Transform.Rotation).Y, 1);
        m_World.Host.StepFrames(30);
        east.CompleteInteract();
        Assert.Equal(-7.5f, player.Transform.Position.X, 3);
        m_World.Host.StepFrames(2);
        // Neither pad sets m_DespawnOnUse, so both must outlive their use.
        Assert.True(west.IsAlive() && east.IsAlive());
    }

    [Fact]
    public void A_pad_that_despawns_on_use_moves_the_player_once_and_is_gone()
    {
        var player = m_World.Character(Vector3.Zero);
        var spot = new SceneObject("Spot");
        spot.Transform.Position = new Vector3(5, 0, 5);
        var pad = Interactable<InteractableTeleport>("Pad", Vector3.Zero, p => { p.m_TargetTransform = spot.Transform; p.m_DespawnOnUse = true; });
        m_World.Host.StepFrames(2);
        pad.CompleteInteract();
        Assert.Equal(new Vector3(5, 0, 5), player.Transform.Position);
        // The player is moved within the call itself, but the pad's removal is checked only after
        // a further step.
        m_World.Host.Step();
        Assert.False(pad.IsAlive());
    }

    [Fact]
    public void A_portal_reports_the_escape_on_every_use_and_stays_usable()
    {
        m_World.Character(Vector3.Zero);
        var portal = Interactable<InteractablePortal>("Portal", Vector3.Zero, p => p.m_EscapedEvent = m_Escaped);
        m_World.Host.StepFrames(2);
        // Interaction is switched off first so that the final check means something: completing
        // has to switch it back on. Both completions are reported, since CompleteInteract is
        // called directly.
        portal.SetAllowInteraction(false);
        portal.CompleteInteract();
        portal.CompleteInteract();
        Assert.Equal(new[] { true, true }, m_Escapes);
        Assert.True(portal.AllowInteraction);
    }
}
