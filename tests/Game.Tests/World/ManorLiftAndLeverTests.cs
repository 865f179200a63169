using System.Numerics;
using Engine;
using Engine.Input;
using Game.HUD;
using Game.Metagame.Caches;
using Game.Player;
using Game.Player.Interactables;
using Game.Tests.Player.Rooms;
using Game.Tests.Tutorial;
using Game.UI.Data.Screens;
using Game.UIFramework;
using Game.World;
using Game.World.Devices;
using Game.World.Interactables;
using Game.World.Travel;

namespace Game.Tests.World;

/// <summary>
/// The tutorial's third raid on the shipped manor against the App's server, headless, played with the keys: the hall's
/// lift rides the player up to the attic; the library's lever swings, lights its lamp and the vault's, and opens the
/// vault with the cellar's lever; the cellar's lever lights its lamp and the sealed door's, and puts them out again.
/// </summary>
public sealed class ManorLiftAndLeverTests : IDisposable
{
    private readonly ManorRun m_Manor = new(0.05);

    public void Dispose()
    {
        m_Manor.Dispose();
        Time.TimeScale = 1f;
    }

    private HeadlessHost Host => m_Manor.Host;

    private string Errors => m_Manor.Errors;

    private PlayerHandle StartThirdRaid(string level = "Data/Scenes/Manor/ManorHall.json")
    {
        m_Manor.ServerRun.TutorialState = TutorialState.FTUELevel3;
        m_Manor.Start(level: level);
        // the monsters are not what this raid is about: they neither notice nor hit the player
        m_Manor.Player.Effects!.GraceMode = true;
        return m_Manor.Player;
    }

    /// <summary>The third raid started in the cellar, once the walk in from the stairs is over.</summary>
    private PlayerHandle StartInTheCellar()
    {
        var player = StartThirdRaid("Data/Scenes/Manor/ManorCellar.json");
        Assert.True(Host.StepUntil(() => !player.Movement!.IsAutoMoving, 200), Errors);
        return player;
    }

    [Fact]
    public void After_the_found_screen_is_clicked_away_the_player_walks_into_the_lift_holds_E_at_its_panel_and_rides_it_up_to_the_attic()
    {
        var player = StartThirdRaid();
        var panel = ManorRun.Named<InteractableSceneLoader>("Call Panel");
        var body = panel.m_LiftBody!;
        var hallGate = ManorRun.Named<BoxCollider>("Hall Gate");
        Assert.Equal(new Vector3(5, 0, 4), body.Position);
        Assert.False(hallGate.Enabled);

        // the raid's own step first: the study's barred door found, and its screen's dialog read with a click (the screen goes with it)
        var door = ManorRun.Named<InteractableDoor>("Study Door");
        m_Manor.StandAt(new Vector3(7.2f, 0, 15), 90);
        m_Manor.Hold(door.GetDuration(player) + 0.5);
        Assert.True(Host.StepUntil(() => TutorialRun.Enabled is DialogMenuViewModel { CanvasGroup.Interactable: true }, 300), $"{TutorialRun.Enabled?.Name} shown{Errors}");
        var found = EngineObject.FindAllOfType<UnlockableGameFoundMenuViewModel>().Single();
        var pointer = new Foundation.Pointer(Host, m_Manor.Input.Mouse);
        pointer.Click(((DialogMenuViewModel)TutorialRun.Enabled!).m_SkipButton!);
        Assert.True(Host.StepUntil(() => found.IsDestroyed && TutorialRun.Enabled is HUDMenuViewModel && Time.TimeScale == 1f, 300), $"{TutorialRun.Enabled?.Name} shown{Errors}");

        // in through the open gate until the panel's prompt is up
        m_Manor.StandAt(new Vector3(5, 0, 0), 0);
        Assert.True(m_Manor.WalkUntil(Key.W, () => player.Collider!.CurrentInteractable == panel, 60), $"player at {player.Transform.Position}{Errors}");
        Host.StepFrames(2);
        var start = player.Transform.Position;
        Assert.InRange(start.Z, 2.6f, 5.4f);

        m_Manor.Hold(panel.GetDuration(player) + 0.2);
        Assert.True(Host.StepUntil(() => panel.InTransition, 60), Errors);
        Assert.True(hallGate.Enabled, "the gate shuts for the ride");

        // half way up the platform and the player on it have risen together
        Assert.True(Host.StepUntil(() => body.Position.Y > 2.5f, 60), Errors);
        Assert.Equal(body.Position.Y, player.Transform.Position.Y, 1);
        Assert.True(Host.StepUntil(() => !panel.InTransition, 200), Errors);
        Assert.Equal(new Vector3(5, 6, 4), body.Position);
        Assert.InRange(player.Transform.Position.Y, 5.9f, 6.2f);
        Assert.Equal((start.X, start.Z), (player.Transform.Position.X, player.Transform.Position.Z));
        Assert.Contains("Attic", SceneManager.LoadedSceneNames);
        Assert.DoesNotContain("Hall", SceneManager.LoadedSceneNames);
        Assert.False(ManorRun.Named<BoxCollider>("Attic Gate").Enabled);
        Assert.True(panel.AllowInteraction);
        Assert.Empty(m_Manor.ErrorLines);
    }

    [Fact]
    public void The_library_lever_pulled_with_E_swings_and_lights_its_lamp_and_the_vaults_and_with_the_cellar_lever_on_opens_the_vault()
    {
        var player = StartThirdRaid();
        var lever = ManorRun.Named<InteractableLever>("Library Lever");
        var lamp = Assert.Single(ManorRun.Named<InteractableLightIndicator>("Library Lever Lamp").Lights);
        var vaultLights = ManorRun.Named<InteractableLightIndicator>("Vault Lights").Lights;
        var vault = ManorRun.Named<InteractableDoor>("Vault Door");
        Assert.Equal(2, vaultLights.Count);
        Assert.False(lever.IsOn);
        Assert.False(lamp.IsOn);
        Assert.False(vault.IsOpen);
        var handle = lever.m_Handle!.LocalRotation;

        // the cellar's lever was pulled on an earlier visit: one of the vault's two lamps is lit
        AssetDatabase.Load<InteractableLeverModel>("Data/Models/Manor/CellarLever.json").SetState(true);
        Host.StepFrames(2);
        Assert.Equal([false, true], vaultLights.Select(l => l.IsOn));
        Assert.False(vault.IsOpen);

        m_Manor.StandAt(new Vector3(14, 0, 2.8f), 0);
        Assert.Same(lever, player.Collider!.CurrentInteractable);
        m_Manor.Hold(lever.GetDuration(player) + 0.3);
        Assert.True(lever.IsOn, Errors);

        // the handle is thrown over, its lamp goes green, the vault's lamps are both lit and the vault swings open
        Assert.True(Quaternion.Dot(handle, lever.m_Handle.LocalRotation) < 0.9f, $"{handle} -> {lever.m_Handle.LocalRotation}");
        Assert.True(lamp.IsOn);
        Assert.Same(lamp.m_OnMaterial, lamp.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal([true, true], vaultLights.Select(l => l.IsOn));
        Assert.True(vault.IsOpen);
        var swing = vault.GetComponent<DoorPanelSwing>()!;
        Host.StepSeconds(1);
        Assert.Equal(-100f, MathX.DeltaAngle(0f, MathX.ToEuler(swing.m_Panel!.LocalRotation).Y), 0);
        Assert.Empty(m_Manor.ErrorLines);
    }

    [Fact]
    public void The_cellar_lever_pulled_with_E_lights_its_lamp_and_the_sealed_doors_and_pulled_again_puts_them_out()
    {
        var player = StartInTheCellar();
        var lever = ManorRun.Named<InteractableLever>("Cellar Lever");
        var lamp = Assert.Single(ManorRun.Named<InteractableLightIndicator>("Cellar Lever Lamp").Lights);
        var doorLights = ManorRun.Named<InteractableLightIndicator>("Lever Lights").Lights;
        Assert.Equal([false, false], doorLights.Select(l => l.IsOn));

        foreach (var on in new[] { true, false })
        {
            // each pull from the spot in front of the lever, its prompt up
            m_Manor.StandAt(new Vector3(4, 0, 1.5f), 0);
            Assert.True(Host.StepUntil(() => player.Collider!.CurrentInteractable == lever, 40), Errors);
            m_Manor.Hold(lever.GetDuration(player) + 0.3);
            Assert.Equal(on, lever.IsOn);
            Assert.Equal(on, lamp.IsOn);
            Assert.Same(on ? lamp.m_OnMaterial : lamp.m_OffMaterial, lamp.GetComponent<MeshRenderer>()!.SharedMaterial);
            Assert.Equal([on, false], doorLights.Select(l => l.IsOn));
            // out of its reach before the next pull
            m_Manor.StandAt(new Vector3(4, 0, -2f), 0);
        }
        Assert.Empty(m_Manor.ErrorLines);
    }

    [Fact]
    public void Pulling_the_cellar_lever_walks_the_player_to_its_spot_beside_the_lever_and_turns_them_to_face_it()
    {
        var player = StartInTheCellar();
        var lever = ManorRun.Named<InteractableLever>("Cellar Lever");
        var spot = Assert.Single(lever.m_InteractionAnchor)!.Transform.Position;

        // in reach of the lever but off its spot, facing away from it
        m_Manor.StandAt(new Vector3(4.5f, 0, 1.4f), 180);
        Assert.True(Host.StepUntil(() => player.Collider!.CurrentInteractable == lever, 40), Errors);
        m_Manor.Hold(0.5);
        var at = player.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(spot.X, spot.Z)) < 0.1f, $"player at {at}, spot at {spot}");
        var toLever = Vector3.Normalize(new Vector3(lever.Transform.Position.X - at.X, 0, lever.Transform.Position.Z - at.Z));
        Assert.True(Vector3.Dot(player.Transform.Forward, toLever) > 0.95f, $"facing {player.Transform.Forward}");
        Assert.Same(lever.m_InteractionAnchor[0], lever.SelectedInteractionPoint);
        Assert.Empty(m_Manor.ErrorLines);
    }
}
