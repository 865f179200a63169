/*
 * Plays from the map into a raid and through the pause menu using X mouse and key events, and
 * measures how far the character walks while a key is held. A state machine called once per frame
 * waits for the game to be ready, sends one input, and sets a real-time delay before it looks
 * again. StartWalk and EndWalk work as a pair across two steps, sharing the start position, and
 * leave the distances in Walks. The test asserts those distances after the window closes and shows
 * the script's log when one is too short.
 */
using System.Numerics;
using Engine.UI;
using Game.Foundation.Match;
using Game.HUD;
using Game.Metagame;
using Game.Navigation;
using Game.Shell;
using Game.UI.Data;
using Game.UI.Data.Map;
using Game.UIFramework;
using Game.UIFramework.HUD;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The shipped game in the window, played with real X events only: the map's zone, level and raid buttons clicked
/// with the mouse (quick clicks, down and up before the window's next poll), then the character walked with a held key
/// while the mouse stays where the last click left it: at the raid's start, and after the HUD's pause button and the
/// pause menu's back button.
/// </summary>
public sealed class RaidKeysWindowTests
{
    private sealed class Script
    {
        private int m_Step;
        private float m_Wait;
        private int m_Frames;
        private Vector3 m_Before;
        public readonly List<string> Log = new();
        public readonly List<float> Walks = new();

        private static MapMenuViewModel? Map => EngineObject.FindFirstOfType<MapMenuViewModel>();

        /// <summary>
        /// Moves the pointer onto the button, clicks once and holds the script back for a second so
        /// the game can react before the next step runs.
        /// </summary>
        private void ClickOn(Button b, string what)
        {
            WindowTest.PointAt(RectTransformUtility.WorldToScreenPoint(null, b.Transform.Position));
            RealInputWindowTests.X("click 1");
            Log.Add($"clicked {what}");
            m_Wait = Time.UnscaledTime + 1f;
        }

        /// <summary>
        /// Leaves the key down on return. EndWalk must follow with the same key, or the key stays
        /// pressed in the X server.
        /// </summary>
        private void StartWalk(string key)
        {
            m_Before = AssetDatabase.Load<Game.Player.PlayerHandleSet>("Data/Sets/PlayerHandleSet.json").FirstPlayerHandle!.Transform.Position;
            RealInputWindowTests.X($"keydown {key}");
            m_Wait = Time.UnscaledTime + 1f;
        }

        /// <summary>
        /// Measures over the ground only, leaving height out: a move of (3, 0.5, 4) counts as 5.
        /// The position is read before the key is released.
        /// </summary>
        private void EndWalk(string key)
        {
            var moved = AssetDatabase.Load<Game.Player.PlayerHandleSet>("Data/Sets/PlayerHandleSet.json").FirstPlayerHandle!.Transform.Position - m_Before;
            RealInputWindowTests.X($"keyup {key}");
            Walks.Add(new Vector2(moved.X, moved.Z).Length());
            Log.Add($"walked {Walks[^1]:0.00} with {key}");
            m_Wait = Time.UnscaledTime + 0.5f;
        }

        public void Frame()
        {
            // the pause menu stops game time: the script waits in real time
            if (Time.UnscaledTime < m_Wait) return;
            switch (m_Step)
            {
                case 0:
                    if (AssetDatabase.Load<MetagameClientStatus>("Data/Channels/MetagameClientStatus.json").Status != ConnectionStatus.Completed) return;
                    if (Map is not { } m || !m.SceneObject.ActiveInHierarchy || !m.CanvasGroup!.Interactable) return;
                    // The level's button may not be on screen yet. In that case the zone holding
                    // the level is clicked and the step stays at 0, so the search is repeated
                    // after the click's delay.
                    var level = EngineObject.FindAllOfType<LevelViewModel>().FirstOrDefault(l => l.SceneObject.ActiveInHierarchy && l.m_LevelsData?.Name == "level_manor");
                    if (level is null)
                    {
                        var zone = EngineObject.FindAllOfType<ZoneViewModel>().FirstOrDefault(z => z.SceneObject.ActiveInHierarchy && z.m_ZonesData!.Levels.Any(l => l.Name == "level_manor"));
                        if (zone is not null) ClickOn(zone.m_Button!, "the zone");
                        return;
                    }
                    // The level may be found while its map does not take input yet, and a click
                    // sent then could be lost.
                    if (!m.m_MapViewModel!.m_LevelMap!.m_CanvasGroup!.Interactable) return;
                    ClickOn(level.m_Button!, "the level");
                    m_Step = 1;
                    break;
                case 1:
                    // The raid button belongs to whichever location the panel shows, so it is
                    // clicked only once the panel has switched to the chosen level.
                    if (Map!.m_ResourcesPanel!.CurrentLocationUIData?.LevelData?.Name != "level_manor") return;
                    ClickOn(Map.m_ResourcesPanel.m_RaidButton!, "the raid button");
                    m_Step = 2;
                    break;
                case 2:
                    // Only frames in the first match phase are counted, because the other
                    // condition short-circuits; the 30th one goes on.
                    if (EngineObject.FindFirstOfType<MatchStatus>()?.ActiveState is not MatchStatusGameStatePhase1 || ++m_Frames < 30) return;
                    AssetDatabase.Load<Game.Player.PlayerHandleSet>("Data/Sets/PlayerHandleSet.json").FirstPlayerHandle!.Effects!.GraceMode = true;
                    StartWalk("w");
                    m_Step = 3;
                    break;
                case 3:
                    // Reached only after the delay set by StartWalk has run out, so the key has
                    // been held for at least a second. ClickOn then replaces the shorter delay
                    // that EndWalk sets.
                    EndWalk("w");
                    ClickOn(EngineObject.FindFirstOfType<HUDMenuViewModel>()!.m_QuitButton!, "the pause button");
                    m_Step = 4;
                    break;
                case 4:
                    if (EngineObject.FindFirstOfType<PauseMenuViewModel>() is not { CanvasGroup.Interactable: true } pause) return;
                    ClickOn(pause.m_BackButton!, "the pause menu's back button");
                    m_Step = 5;
                    break;
                case 5:
                    // The second walk waits for game time to run at full speed again, as a
                    // character standing in a paused game would spoil the measurement.
                    if (Time.TimeScale != 1f) return;
                    StartWalk("s");
                    m_Step = 6;
                    break;
                case 6:
                    EndWalk("s");
                    EngineRuntime.RequestQuit();
                    // A step without a case, so nothing more is sent while the window shuts down.
                    m_Step = 7;
                    break;
            }
        }
    }

    [SkippableFact]
    public void After_mouse_clicks_on_the_map_the_HUD_and_the_pause_menu_a_held_key_walks_the_character_without_moving_the_mouse()
    {
        WindowTest.RequireXdotool();
        WindowTest.RequireScreen(1280, 720);
        var script = new Script();
        ShippedGameWindow.Play(script.Frame, "raid-keys", frames: 3000);
        var log = string.Join("\n", script.Log);
        // Has to come before the next check, since Assert.All passes on an empty list and a script
        // that stalled early would go unnoticed.
        Assert.Equal(2, script.Walks.Count);
        Assert.All(script.Walks, w => Assert.True(w > 1f, log));
    }
}
