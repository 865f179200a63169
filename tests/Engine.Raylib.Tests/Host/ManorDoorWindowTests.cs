using System.Numerics;
using Game.Metagame;
using Game.UI.Data;
using Game.UIFramework;
using Game.World;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The tutorial's third level in the window: the study door off the manor's gallery is tried, its lock shows on the
/// found screen; closed, the walk back through the gallery door opens the raid's dialog about the exit.
/// </summary>
public sealed class ManorDoorWindowTests
{
    private sealed class Script(bool toTheExit)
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
            var player = ShippedGameWindow.RaidPlayer();
            if (player is null) return;
            switch (m_Step)
            {
                case 0:
                    player.Movement!.Teleport(new Vector3(7.2f, 0, 15), Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0), 0f);
                    m_Step++;
                    break;
                case < 20:
                    m_Step++;
                    break;
                case 20:
                    EngineObject.FindAllOfType<InteractableDoor>().Single(d => d.SceneObject.Name == "Study Door").CompleteInteract();
                    m_Step++;
                    break;
                case 21 when Enabled is UnlockableGameFoundMenuViewModel { CanvasGroup.Interactable: true } found:
                    Found = true;
                    if (!toTheExit)
                    {
                        m_QuitAt = Time.UnscaledTime + 1f;
                        m_Step = 99;
                        break;
                    }
                    found.m_CloseButton!.Press();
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
}
