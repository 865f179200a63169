using System.Numerics;
using Game.Foundation.Match;
using Game.Foundation.Scenes;
using Game.Metagame;
using Game.Player;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// In the window: the tutorial's third raid draws its line on the gallery's floor, from the gate to the study door on
/// the east wall, where a player standing in the gallery sees it.
/// </summary>
public sealed class TutorialGuideLineWindowTests
{
    private sealed class Script
    {
        private int m_Step;
        private float m_QuitAt = float.MaxValue;
        private float m_StoodAt;

        public bool Shown;

        /// <summary>Where the line's corners and the points halfway along its legs fall on the screen (top-left origin).</summary>
        public readonly List<Vector2> OnScreen = new();

        public void Frame()
        {
            if (Time.TimeSinceStart >= m_QuitAt)
            {
                EngineRuntime.RequestQuit();
                return;
            }
            switch (m_Step)
            {
                case 0:
                    if (AssetDatabase.Load<MetagameClientStatus>("Data/Channels/MetagameClientStatus.json").Status != ConnectionStatus.Completed) return;
                    if (EngineObject.FindFirstOfType<Game.UIFramework.MenuManager>()?.CurrentEnabledMenu is null) return;
                    AssetDatabase.Load<LoadEvent>("Data/Channels/LoadLevel.json").RaiseEvent(AssetDatabase.Load<GameScene>("Data/Scenes/Manor/ManorHall.json"), true);
                    m_Step = 1;
                    break;
                case 1:
                    var players = AssetDatabase.Load<PlayerHandleSet>("Data/Sets/PlayerHandleSet.json");
                    if (players.FirstPlayerHandle is not { } p || EngineObject.FindFirstOfType<MatchStatus>()?.ActiveState is not MatchStatusGameStatePhase1 || p.Movement!.IsAutoMoving) return;
                    // in the gallery behind its gate, looking along it
                    p.Effects!.GraceMode = true;
                    p.Movement.Teleport(new Vector3(4.5f, 0, 11.6f), MathX.Euler(0, 90, 0), 0f);
                    m_StoodAt = Time.TimeSinceStart;
                    m_Step = 2;
                    break;
                case 2:
                    // the opening words of the raid are read as a player reads them: on to the end
                    if (EngineObject.FindFirstOfType<Game.UIFramework.MenuManager>()?.CurrentEnabledMenu is Game.UIFramework.DialogMenuViewModel { CanvasGroup.Interactable: true } dialog)
                    {
                        dialog.m_SkipButton!.Press();
                        m_StoodAt = Time.TimeSinceStart;
                        return;
                    }
                    if (Time.TimeSinceStart - m_StoodAt < 2.5f || Time.TimeScale == 0f) return;
                    var line = EngineObject.FindAllOfType<LineRenderer>().SingleOrDefault(l => l.SceneObject.Name == "Guide Line To The Study");
                    Shown = line is { SceneObject.ActiveInHierarchy: true };
                    if (line is not null)
                    {
                        var points = line.WorldPositions();
                        for (var i = 1; i < points.Length; i++)
                            foreach (var at in new[] { Vector3.Lerp(points[i - 1], points[i], 0.5f), points[i] })
                            {
                                var s = Camera.Main!.WorldToScreenPoint(at);
                                if (s.Z > 0 && s.X >= 0 && s.X < Screen.Width && s.Y >= 0 && s.Y < Screen.Height) OnScreen.Add(new Vector2(s.X, Screen.Height - s.Y));
                            }
                    }
                    m_QuitAt = Time.TimeSinceStart + 0.2f;
                    m_Step = 3;
                    break;
            }
        }
    }

    [SkippableFact]
    public void The_third_raids_line_on_the_floor_shows_in_the_gallery_and_runs_to_the_study_door()
    {
        var script = new Script();
        var png = ShippedGameWindow.Play(script.Frame, "third-raid-guide-line", tutorial: Game.Metagame.Caches.TutorialState.FTUELevel3);
        Assert.True(script.Shown, "the line is not shown in the third raid");
        Assert.True(script.OnScreen.Count >= 4, $"only {script.OnScreen.Count} points of the line are on the screen");
        // the line's bright cyan where its points fall, not the floor's browns and greys
        var lit = 0;
        var looked = new List<string>();
        foreach (var at in script.OnScreen)
        {
            var found = false;
            for (var y = Math.Max(0, (int)at.Y - 6); y < Math.Min(png.Height, (int)at.Y + 6) && !found; y++)
                for (var x = Math.Max(0, (int)at.X - 6); x < Math.Min(png.Width, (int)at.X + 6) && !found; x++)
                {
                    var (r, g, b, _) = png[x, y];
                    found = g > 190 && b > 190 && r < 150;
                }
            looked.Add($"{at}: {(found ? "line" : "no line")}");
            if (found) lit++;
        }
        Assert.True(lit >= script.OnScreen.Count - 1, "the line's colour is missing on the screen: " + string.Join("; ", looked));
    }
}
