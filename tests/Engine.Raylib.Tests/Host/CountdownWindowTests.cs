/*
 * Plays a raid through the real game window and checks that a lever with an hour left shows that
 * time above it. Script.Frame, handed to ShippedGameWindow.Play, advances a small state machine:
 * it stores the lever's expiry, loads the cellar, moves the player there and then samples the
 * countdown until it asks to quit. The test reads the script's properties only after Play returns,
 * so they hold the last sample, and uses the sampled screen position to look for the label's
 * pixels in the returned image.
 */
using System.Numerics;
using Game.Foundation.Match;
using Game.Foundation.Scenes;
using Game.Metagame;
using Game.Metagame.Requestors;
using Game.Player;
using Game.Player.Interactables;
using Game.World;
using Game.World.Interactables;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The shipped game in the window: the cellar lever, pulled in an earlier raid and held for an hour, shows its time
/// left on a world-space canvas above it when the next raid comes to the cellar.
/// </summary>
public sealed class CountdownWindowTests
{
    private sealed class Script
    {
        private int m_Step;
        /// <summary>
        /// The maximum value keeps the quit check in Frame false until step 1 sets a real time.
        /// </summary>
        private float m_QuitAt = float.MaxValue;

        public string? Text { get; private set; }

        /// <summary>
        /// In image coordinates, with y counted down from the top, so the test can use it directly
        /// as a pixel position.
        /// </summary>
        public Vector2 LabelOnScreen { get; private set; }

        public bool ShownInRaid { get; private set; }

        public void Frame()
        {
            if (Time.TimeSinceStart >= m_QuitAt)
            {
                EngineRuntime.RequestQuit();
                return;
            }
            switch (m_Step)
            {
                // Returning without changing m_Step repeats this step on the next frame, until the
                // log-in has completed and the map menu exists.
                case 0:
                    if (AssetDatabase.Load<MetagameClientStatus>("Data/Channels/MetagameClientStatus.json").Status != ConnectionStatus.Completed) return;
                    if (EngineObject.FindFirstOfType<Game.UI.Data.Map.MapMenuViewModel>() is null) return;
                    // what the escape of an earlier raid with the lever pulled left on the server
                    var lever = AssetDatabase.Load<InteractableLeverModel>("Data/Models/Manor/CellarLever.json");
                    // The expiry goes in before the level load is raised, so the raid starts with
                    // the lever already held.
                    AssetDatabase.Load<MetagamePersistenceRequestor>("Data/Metagame/PersistenceRequestor.json").SetItemExpiryItem(lever.ModelGUID, 1, TimeSpan.FromHours(1));
                    AssetDatabase.Load<LoadEvent>("Data/Channels/LoadLevel.json").RaiseEvent(AssetDatabase.Load<GameScene>("Data/Scenes/Manor/ManorCellar.json"), true);
                    m_Step = 1;
                    break;
                case 1:
                    var players = AssetDatabase.Load<PlayerHandleSet>("Data/Sets/PlayerHandleSet.json");
                    // Waits for a player in the first match phase whose automatic walk has ended,
                    // so that walk can't compete with the teleport.
                    if (players.FirstPlayerHandle is not { } p || EngineObject.FindFirstOfType<MatchStatus>()?.ActiveState is not MatchStatusGameStatePhase1 || p.Movement!.IsAutoMoving) return;
                    p.Movement.Teleport(new Vector3(5.5f, 0, 0.5f), Quaternion.Identity, 0f);
                    m_QuitAt = Time.TimeSinceStart + 1.5f;
                    m_Step = 2;
                    break;
                // This step never advances: it samples again on each frame of the 1.5 seconds
                // before the quit.
                case 2:
                    // Single throws unless exactly one lever has this name.
                    var countdown = EngineObject.FindAllOfType<InteractableLever>().Single(l => l.SceneObject.Name == "Cellar Lever").m_CountdownText!;
                    ShownInRaid = countdown.SceneObject.ActiveInHierarchy && countdown.m_CountdownImage!.SceneObject.ActiveInHierarchy;
                    Text = countdown.m_CountdownText!.Text;
                    var s = Camera.Main!.WorldToScreenPoint(countdown.Transform.Position);
                    // Turns the y axis over: with a screen 720 high, a y of 500 from the bottom
                    // becomes row 220 from the top.
                    LabelOnScreen = new Vector2(s.X, Screen.Height - s.Y);
                    break;
            }
        }
    }

    [SkippableFact]
    public void The_cellar_levers_hour_shows_above_it_in_the_window()
    {
        var script = new Script();
        var png = ShippedGameWindow.Play(script.Frame, "countdown");
        Assert.True(script.ShownInRaid, "the countdown did not show");
        // Some time has passed since the hour was set, so 59 whole minutes remain.
        Assert.Equal("0h59m", script.Text);
        // the label's white text on its dark backing, where the canvas stands on the screen
        int white = 0, dark = 0;
        var (cx, cy) = ((int)script.LabelOnScreen.X, (int)script.LabelOnScreen.Y);
        // Searches a box of up to 180 by 80 pixels around the label, clamped so that a label near
        // the edge doesn't index outside the image.
        for (var y = Math.Max(0, cy - 40); y < Math.Min(png.Height, cy + 40); y++)
            for (var x = Math.Max(0, cx - 90); x < Math.Min(png.Width, cx + 90); x++)
            {
                var (r, g, b, _) = png[x, y];
                if (r > 230 && g > 230 && b > 230) white++;
                if (r < 50 && g < 55 && b < 70) dark++;
            }
        Assert.True(white > 60 && dark > 400, $"no countdown label at {script.LabelOnScreen}: {white} white, {dark} dark pixels");
    }
}
