/*
 * Plays the shipped game in the tutorial's third raid, stands the player at a given spot and
 * checks that the brutes stay away from it. The window run calls Script.Frame repeatedly; it moves
 * the player once, lets the raid run, then stores its measurements and asks to quit. The test
 * asserts on those stored values after Play returns.
 */
using System.Numerics;
using Game.Metagame;
using Game.Metagame.Caches;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The tutorial's third raid in the window: where the guidance leads (the gallery behind the gate, the foyer by the
/// exit) the player stands clear of the raid's brutes, which keep to their rounds in view.
/// </summary>
public sealed class ThirdRaidWindowTests
{
    private sealed class Script(Vector3 stand, float yaw)
    {
        private int m_Step;

        public float NearestBrute { get; private set; } = float.PositiveInfinity;

        public int Brutes { get; private set; }

        public bool Stunned { get; private set; }

        public void Frame()
        {
            var player = ShippedGameWindow.RaidPlayer();
            if (player is null) return;
            // The step stays 0 until a raid player exists, so the door and teleport happen once,
            // on the first frame that has one.
            if (m_Step == 0)
            {
                EngineObject.FindAllOfType<Game.World.Interactables.InteractableDoor>().Single(d => d.SceneObject.Name == "Gallery Door").Open(false);
                player.Movement!.Teleport(stand, Quaternion.CreateFromYawPitchRoll(yaw, 0, 0), 0f);
            }
            if (++m_Step < 150) return;
            var monsters = EngineObject.FindAllOfType<Game.AI.Core.Behavior>().ToList();
            Brutes = monsters.Count;
            NearestBrute = monsters.Min(m => Vector3.Distance(m.Transform.Position, player.Transform.Position));
            Stunned = player.Effects!.IsStunned;
            EngineRuntime.RequestQuit();
        }
    }

    [SkippableTheory]
    [InlineData(0f, 10.5f, 0f, "tutorial-third-raid-gallery")]
    [InlineData(5f, -6f, 180f, "tutorial-third-raid-exit")]
    public void The_third_raids_brutes_keep_clear_of_where_the_guidance_leads(float x, float z, float yaw, string name)
    {
        var script = new Script(new Vector3(x, 0, z), yaw * MathF.PI / 180f);
        var png = ShippedGameWindow.Play(script.Frame, name, 3000, TutorialState.FTUELevel3);
        // NearestBrute starts at infinity, which would pass the distance check by itself; the
        // count of three proves that the script measured.
        Assert.Equal(3, script.Brutes);
        Assert.True(script.NearestBrute > 5f, $"a brute {script.NearestBrute:F1} m away");
        Assert.False(script.Stunned);
        Assert.True(png.Width > 0);
    }
}
