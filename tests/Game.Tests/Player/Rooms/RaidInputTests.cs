using System.Numerics;
using Engine;
using Engine.Input;
using Game.Controls;
using Game.HUD;
using Game.Player;
using Game.Player.Interactables;
using Game.UIFramework.HUD;
using Game.World;
using Game.World.Loot;

namespace Game.Tests.Player.Rooms;

/// <summary>
/// The raid's keys after clicks, as a player meets them: the mouse clicks the HUD and the pause menu through the
/// pointer's hit test and then stays where it is, and the keys still walk the character and start interactions;
/// clicks and key taps shorter than a frame are not lost.
/// </summary>
public sealed class RaidInputTests : IDisposable
{
    private readonly ManorRun m_Run = new(1 / 30.0);

    public void Dispose()
    {
        m_Run.Dispose();
        Time.TimeScale = 1f;
    }

    private HeadlessHost Host => m_Run.Host;

    /// <summary>Clicks the control through the pointer's hit test; the mouse then stays on it.</summary>
    private void ClickOn(Component c)
    {
        Assert.True(Foundation.Pointer.Hits(c), $"{c.SceneObject.Name} is not the top hit at its centre");
        new Foundation.Pointer(Host, m_Run.Input.Mouse).Click(c);
        Host.StepFrames(2);
    }

    private float Walk(Key key, int frames = 20)
    {
        var before = m_Run.Player.Transform.Position;
        m_Run.Input.Keyboard.Press(key);
        Host.StepFrames(frames);
        m_Run.Input.Keyboard.Release(key);
        Host.StepFrames(2);
        var moved = m_Run.Player.Transform.Position - before;
        return new Vector2(moved.X, moved.Z).Length();
    }

    [Fact]
    public void After_clicks_on_the_pause_menu_and_a_gadget_button_the_keys_still_walk_and_a_tap_of_E_starts_an_interaction()
    {
        m_Run.Start();
        var player = m_Run.Player;
        player.Effects!.GraceMode = true;
        var actions = AssetDatabase.Load<InputManager>("Characters/InputManager.json").Actions!;
        Assert.True(Walk(Key.W) > 1f, "W should walk at the raid's start");

        // pause and back through the pointer: time stops and runs again
        var hud = EngineObject.FindFirstOfType<HUDMenuViewModel>()!;
        ClickOn(hud.m_QuitButton!);
        PauseMenuViewModel? pause = null;
        Assert.True(Host.StepUntil(() => (pause = EngineObject.FindFirstOfType<PauseMenuViewModel>()) is { CanvasGroup.Interactable: true }, 120), m_Run.Errors);
        Assert.Equal(0f, Time.TimeScale);
        ClickOn(pause!.m_BackButton!);
        Assert.True(Host.StepUntil(() => Time.TimeScale == 1f && !pause.SceneObject.ActiveInHierarchy, 120), m_Run.Errors);
        Assert.True(Walk(Key.S) > 1f, "S should walk after the pause menu's back button, the mouse still on it");

        // a click on the gadget button shorter than a frame presses the gadget's button once, and the keys still walk
        var gadget = EngineObject.FindAllOfType<GadgetButtonViewModel>().First(g => g.SceneObject.ActiveInHierarchy);
        var button = actions.Player.Get().First(a => a.Bindings.Any(b => string.Equals(b.Path, gadget.ControlPath, StringComparison.OrdinalIgnoreCase)));
        var presses = 0;
        void Count(CallbackContext c) => presses++;
        button.Performed += Count;
        Assert.True(Foundation.Pointer.Hits(gadget));
        m_Run.Input.Mouse.Position = Foundation.Pointer.CentreOf(gadget);
        Host.StepFrames(2);
        m_Run.Input.Mouse.Click();
        Host.StepFrames(6);
        button.Performed -= Count;
        Assert.Equal(1, presses);
        // the gadget's use holds the character a moment (it turns to the aim and slows down): then the keys walk again
        Host.StepSeconds(3);
        Assert.True(Walk(Key.W) > 1f, "W should walk after a click on the gadget button, the mouse still on it");

        // a tap of E between two frames starts the interaction of what is in reach (a crate: pickups start on their own)
        var crate = EngineObject.FindAllOfType<InteractableLoot>()
            .First(c => c.SceneObject.ActiveInHierarchy && c.AllowInteraction && !c.IsAutoInteracting && !c.IsLooted);
        player.Movement!.Teleport(crate.Transform.Position + crate.Transform.Forward * 1.1f, Quaternion.Identity, 0f);
        Host.StepFrames(3);
        Assert.Same(crate, player.Collider!.CurrentInteractable);
        Assert.False(crate.Interacting);
        var started = 0;
        void Started(InteractableStateEventType type, Interactable i)
        {
            if (type == InteractableStateEventType.StartInteract && ReferenceEquals(i, crate)) started++;
        }
        crate.InteractableEventChannel.OnEventRaised += Started;
        m_Run.Input.Keyboard.Tap(Key.E);
        Host.Step();
        crate.InteractableEventChannel.OnEventRaised -= Started;
        Assert.True(actions.Player.Interact.WasPressedThisFrame());
        Assert.Equal(1, started);
        Assert.True(m_Run.ErrorLines.Count == 0, m_Run.Errors);
    }
}
