using System.Numerics;
using Game.HUD;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Navigation;
using Game.Shell;
using Game.UI.Data;
using Game.UI.Data.Screens;
using Game.UIFramework;
using Game.UIFramework.HUD;
using Game.World;
using Game.World.Interactables;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The tutorial's third level in the window: the study door off the manor's gallery is tried, its lock shows on the
/// found screen with the tutorial's dialog over it; read, the walk back through the gallery door opens the raid's
/// dialog about the exit. The last step
/// tries the boathouse's net store door the same way.
/// </summary>
public sealed class ManorDoorWindowTests
{
    /// <summary>Tries the level's locked door from in front of it; to the exit only in the manor.</summary>
    private sealed class Script(bool toTheExit, string level = "Data/Scenes/Manor/ManorHall.json", string door = "Study Door", Vector3? stand = null, float yaw = MathF.PI / 2)
    {
        private int m_Step;
        private float m_QuitAt = float.MaxValue;

        public bool Found { get; private set; }

        public bool Dialog { get; private set; }

        private static BaseMenuViewModel? Enabled => EngineObject.FindAllOfType<MenuManager>().FirstOrDefault(m => m.IsActiveAndEnabled && m.CurrentEnabledMenu.IsAlive())?.CurrentEnabledMenu;

        public void Frame()
        {
            if (Time.UnscaledTime >= m_QuitAt)
            {
                EngineRuntime.RequestQuit();
                return;
            }
            var player = ShippedGameWindow.RaidPlayer(level);
            if (player is null) return;
            switch (m_Step)
            {
                case 0:
                    player.Movement!.Teleport(stand ?? new Vector3(7.2f, 0, 15), Quaternion.CreateFromYawPitchRoll(yaw, 0, 0), 0f);
                    m_Step++;
                    break;
                case < 20:
                    m_Step++;
                    break;
                case 20:
                    EngineObject.FindAllOfType<InteractableDoor>().Single(d => d.SceneObject.Name == door).CompleteInteract();
                    m_Step++;
                    break;
                // the found screen is up, and the tutorial's dialog over it
                case 21 when Enabled is DialogMenuViewModel { CanvasGroup.Interactable: true } dialog
                             && EngineObject.FindAllOfType<UnlockableGameFoundMenuViewModel>().Any(f => f.SceneObject.ActiveInHierarchy):
                    Found = true;
                    if (!toTheExit)
                    {
                        m_QuitAt = Time.UnscaledTime + 1f;
                        m_Step = 99;
                        break;
                    }
                    // read, the dialog takes the found screen with it
                    dialog.m_SkipButton.Press();
                    m_Step++;
                    break;
                case 22 when Enabled is HUDMenuViewModel:
                    player.Movement!.Teleport(new Vector3(0, 0, 10), Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0), 0f);
                    m_Step++;
                    break;
                case > 22 and < 30:
                    m_Step++;
                    break;
                case 30:
                    player.Movement!.Teleport(new Vector3(0, 0, 8), Quaternion.CreateFromYawPitchRoll(MathF.PI, 0, 0), 0f);
                    m_Step++;
                    break;
                case 31 when Enabled is DialogMenuViewModel { CanvasGroup.Interactable: true }:
                    Dialog = true;
                    m_QuitAt = Time.UnscaledTime + 1f;
                    m_Step = 99;
                    break;
            }
        }
    }

    [SkippableTheory]
    [InlineData(false, "tutorial-manor-lock-found")]
    [InlineData(true, "tutorial-manor-exit-dialog")]
    public void The_third_level_shows_the_found_lock_and_then_the_exit_dialog(bool toTheExit, string name)
    {
        var script = new Script(toTheExit);
        var png = ShippedGameWindow.Play(script.Frame, name, 3000, TutorialState.FTUELevel3);
        Assert.True(script.Found);
        Assert.Equal(toTheExit, script.Dialog);
        Assert.True(png.Width > 0);
    }

    [SkippableFact]
    public void The_last_step_shows_the_marsh_lock_found_behind_the_boathouse()
    {
        var script = new Script(false, "Data/Scenes/Marsh/Boathouse.json", "Net Store Door", new Vector3(-1, 0, 5.2f), 0);
        var png = ShippedGameWindow.Play(script.Frame, "tutorial-boathouse-lock-found", 3000, TutorialState.SecondDoorDiscovery);
        Assert.True(script.Found);
        Assert.True(png.Width > 0);
    }
}
