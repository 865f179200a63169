/*
 * Sends real key presses to the window and checks the pause through a small state machine that
 * runs once per frame. The script waits for a raid player, presses Escape, compares the raid clock
 * across a paused second, presses Escape again and asks the engine to quit. Its findings stay in
 * properties that the test asserts after the window has closed, with the script's log as the
 * failure message.
 */
using Game.Foundation.Match;
using Game.HUD;
using Game.Navigation;
using Game.UIFramework;
using Game.UIFramework.HUD;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// Escape on the X keyboard in a raid after the tutorial, with no dialog on the screen: the pause menu opens and the
/// raid's clock stands still; Escape again closes it and the clock runs on.
/// </summary>
public sealed class PauseKeyWindowTests
{
    private sealed class Script
    {
        private int m_Step;
        private int m_Frames;
        private float m_Wait;
        private float m_Left;
        public readonly List<string> Log = new();

        /// <summary>
        /// Null until the raid is reached, so the test's comparison with false also fails when the
        /// script never got that far.
        /// </summary>
        public bool? DialogShown { get; private set; }
        public bool Paused { get; private set; }
        public bool ClockStood { get; private set; }
        public bool Resumed { get; private set; }

        private static float TimeRemaining => ((MatchStatusGameStateBase)EngineObject.FindFirstOfType<MatchStatus>()!.ActiveState!).TimeRemaining;

        /// <summary>
        /// A pause menu that is enabled but not interactable counts as closed here, which is why
        /// the script waits before it looks.
        /// </summary>
        private static PauseMenuViewModel? OpenPause => EngineObject.FindFirstOfType<PauseMenuViewModel>() is { IsActiveAndEnabled: true, CanvasGroup.Interactable: true } p ? p : null;

        public void Frame()
        {
            // the pause menu stops game time: the script waits in real time
            if (Time.UnscaledTime < m_Wait) return;
            switch (m_Step)
            {
                case 0:
                    // The counter grows only in frames where a raid player exists, because the
                    // first condition short-circuits. The 59th such frame still returns and the
                    // 60th goes on.
                    if (ShippedGameWindow.RaidPlayer() is not { } player || ++m_Frames < 60) return;
                    player.Effects!.GraceMode = true;
                    DialogShown = EngineObject.FindAllOfType<DialogMenuViewModel>().Any(d => d.IsActiveAndEnabled);
                    Log.Add($"in the raid, {(DialogShown == true ? "a dialog shown" : "no dialog shown")}, menu {EngineObject.FindFirstOfType<MenuManager>()?.CurrentEnabledMenu?.Name}");
                    RealInputWindowTests.X("key Escape");
                    // Gives the key time to arrive and the menu time to become interactable before
                    // step 1 judges it.
                    m_Wait = Time.UnscaledTime + 3f;
                    m_Step = 1;
                    break;
                case 1:
                    Paused = OpenPause is not null && Time.TimeScale == 0f;
                    Log.Add($"after Escape: pause {(OpenPause is null ? "closed" : "open")}, time scale {Time.TimeScale}");
                    // Sampled once the pause should be in force, so time that ran before the menu
                    // opened does not count against the clock.
                    m_Left = TimeRemaining;
                    m_Wait = Time.UnscaledTime + 1f;
                    m_Step = 2;
                    break;
                case 2:
                    // Exact equality is meant: a clock that stands still keeps the very same
                    // float, and even a small tick must fail.
                    ClockStood = TimeRemaining == m_Left;
                    RealInputWindowTests.X("key Escape");
                    m_Wait = Time.UnscaledTime + 3f;
                    m_Step = 3;
                    break;
                case 3:
                    Resumed = OpenPause is null && Time.TimeScale == 1f;
                    Log.Add($"after Escape again: pause {(OpenPause is null ? "closed" : "open")}, time scale {Time.TimeScale}");
                    EngineRuntime.RequestQuit();
                    // No case handles 4, so frames that still run after the quit request do
                    // nothing.
                    m_Step = 4;
                    break;
            }
        }
    }

    [SkippableFact]
    public void After_the_tutorial_Escape_in_a_raid_opens_the_pause_and_stops_the_clock_and_Escape_again_closes_it()
    {
        WindowTest.RequireXdotool();
        var script = new Script();
        ShippedGameWindow.Play(script.Frame, "raid-escape-pause", frames: 3000);
        var log = string.Join("\n", script.Log);
        // Checked first because a dialog on the screen would make the results of the Escape
        // presses below hard to interpret.
        Assert.True(script.DialogShown == false, log);
        Assert.True(script.Paused, log);
        Assert.True(script.ClockStood, log);
        Assert.True(script.Resumed, log);
    }
}
