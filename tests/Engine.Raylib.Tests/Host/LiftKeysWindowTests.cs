/*
 * Rides the hall's lift using key events sent through RealInputWindowTests.X, with a teleport only
 * to set the starting spot. Script is a state machine run once a frame: m_Step names the next
 * action and m_Wait holds it back until a moment in unscaled time. Walking ends on a condition,
 * the panel becoming the player's current interactable, while the key hold and the ride are timed.
 * The last step stores the heights and the outcome, which the test checks after the window has
 * closed, using the log as its failure message.
 */
using System.Numerics;
using Game.Player;
using Game.World;
using Game.World.Travel;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The hall's lift in the window, played with real X key events only: W walks the character in through the lift's open
/// gate to its panel, E held there calls the lift, and the platform rides the character up to the attic.
/// </summary>
public sealed class LiftKeysWindowTests
{
    private sealed class Script
    {
        private int m_Step;
        private float m_Wait;
        public readonly List<string> Log = new();

        public float BodyHeight { get; private set; }

        public float PlayerHeight { get; private set; }

        public bool Rode { get; private set; }

        public void Frame()
        {
            // Waiting is done by returning early, since blocking here would stop the frames that
            // move the character and the lift.
            if (Time.UnscaledTime < m_Wait) return;
            var player = ShippedGameWindow.RaidPlayer();
            if (player is null) return;
            var panel = EngineObject.FindAllOfType<InteractableSceneLoader>().FirstOrDefault(p => p.SceneObject.Name == "Call Panel");
            if (panel is null) return;
            switch (m_Step)
            {
                case 0:
                    player.Effects!.GraceMode = true;
                    player.Movement!.Teleport(new Vector3(5, 0, 0), Quaternion.Identity, 0f);
                    m_Wait = Time.UnscaledTime + 0.5f;
                    m_Step = 1;
                    break;
                case 1:
                    RealInputWindowTests.X("keydown w");
                    Log.Add("W down");
                    m_Step = 2;
                    break;
                case 2:
                    // W stays down, and the step does not advance, until the character has walked
                    // close enough for the panel to be its current interactable.
                    if (player.Collider!.CurrentInteractable != panel) return;
                    RealInputWindowTests.X("keyup w");
                    Log.Add($"W up at {player.Transform.Position}, the panel's prompt up");
                    m_Wait = Time.UnscaledTime + 0.3f;
                    m_Step = 3;
                    break;
                case 3:
                    RealInputWindowTests.X("keydown e");
                    Log.Add("E down");
                    // E is held half a second longer than the panel asks of this player: a
                    // duration of 1 s gives a hold of 1.5 s.
                    m_Wait = Time.UnscaledTime + panel.GetDuration(player) + 0.5f;
                    m_Step = 4;
                    break;
                case 4:
                    RealInputWindowTests.X("keyup e");
                    Log.Add($"E up, the ride {(panel.InTransition ? "begun" : "not begun")}");
                    // The lift gets eight seconds to arrive before its height is read.
                    m_Wait = Time.UnscaledTime + 8f;
                    m_Step = 5;
                    break;
                case 5:
                    BodyHeight = panel.m_LiftBody!.Position.Y;
                    PlayerHeight = player.Transform.Position.Y;
                    // Both parts are needed: the transition must be over and the platform up, so a
                    // lift still moving past 5.9 does not count.
                    Rode = !panel.InTransition && BodyHeight > 5.9f;
                    Log.Add($"after the ride: lift at {BodyHeight:0.00}, player at {PlayerHeight:0.00}");
                    EngineRuntime.RequestQuit();
                    // No case handles step 6, so frames that still run after the quit request do
                    // nothing.
                    m_Step = 6;
                    break;
            }
        }
    }

    [SkippableFact]
    public void W_walks_the_character_into_the_lift_and_E_held_at_its_panel_rides_it_up_to_the_attic()
    {
        WindowTest.RequireXdotool();
        var script = new Script();
        ShippedGameWindow.Play(script.Frame, "lift-ridden", frames: 3000, tutorial: Game.Metagame.Caches.TutorialState.FTUELevel3);
        var log = string.Join("\n", script.Log);
        // The log lists the steps reached, so a failure shows whether the walk, the hold or the
        // ride went wrong.
        Assert.True(script.Rode, log);
        // The platform can rise without its passenger, so the character's own height is checked as
        // well.
        Assert.InRange(script.PlayerHeight, 5.9f, 6.2f);
    }
}
