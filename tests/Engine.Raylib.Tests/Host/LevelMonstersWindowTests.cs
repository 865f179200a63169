/*
 * Checks in the window that the levels' monsters are active and that the chapel's flyer cruises
 * over the player. Both scripts are called once a frame, wait for the raid's player, put it in
 * grace mode at a fixed spot, and end the run themselves with RequestQuit. Script counts the
 * active behaviours after a fixed delay, while FlyerScript measures the flyer on each frame until
 * it is overhead or time runs out. The tests read the scripts' properties after Play has returned.
 */
using System.Numerics;
using Game.AI;
using Game.AI.Core;
using Game.AI.Flight;
using static Game.Foundation.Utilities.MonsterType_GeneratedEnum;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// In the window: each of the levels a few seconds into its raid, the player standing by its entry out of harm's
/// way, its monsters out on their rounds and posts.
/// </summary>
public sealed class LevelMonstersWindowTests
{
    private sealed class Script(string level, Vector3 stand)
    {
        /// <summary>
        /// MaxValue also means that the player has not been placed yet; Frame uses it to teleport
        /// just once.
        /// </summary>
        private float m_QuitAt = float.MaxValue;

        public int Monsters { get; private set; }

        public void Frame()
        {
            // Tested before the player is looked up, so the count and the quit do not depend on
            // the player still being there.
            if (Time.TimeSinceStart >= m_QuitAt)
            {
                // Behaviours on inactive objects are left out, so a monster that is placed but
                // switched off does not count.
                Monsters = EngineObject.FindAllOfType<Behavior>().Count(b => b.SceneObject.ActiveInHierarchy);
                EngineRuntime.RequestQuit();
                return;
            }
            var player = ShippedGameWindow.RaidPlayer(level);
            if (player is null || m_QuitAt < float.MaxValue) return;
            player.Effects!.GraceMode = true;
            player.Movement!.Teleport(stand, Quaternion.Identity, 0f);
            m_QuitAt = Time.TimeSinceStart + 6f;
        }
    }

    [SkippableTheory]
    [InlineData("Data/Scenes/Outskirts/Gatehouse.json", "gatehouse-monsters", 0f, -4.5f)]
    [InlineData("Data/Scenes/Marsh/Boathouse.json", "boathouse-monsters", -5f, 4f)]
    [InlineData("Data/Scenes/Marsh/Chapel.json", "chapel-monsters", 0f, -5.5f)]
    public void The_level_shows_its_monsters_on_their_rounds(string level, string name, float x, float z)
    {
        var script = new Script(level, new Vector3(x, 0, z));
        var png = ShippedGameWindow.Play(script.Frame, name, 3000);
        Assert.True(script.Monsters >= 2, $"{script.Monsters} monsters");
        Assert.True(png.Width > 0);
    }

    /// <summary>Stands the player in the chapel's nave and waits for the flyer to come over it at its cruising height.</summary>
    private sealed class FlyerScript
    {
        public float Height { get; private set; }
        /// <summary>
        /// Starts at MaxValue so that a run in which no flyer was measured fails the distance
        /// check.
        /// </summary>
        public float Distance { get; private set; } = float.MaxValue;
        private bool m_Placed;
        private float m_GiveUpAt = float.MaxValue;

        public void Frame()
        {
            var player = ShippedGameWindow.RaidPlayer("Data/Scenes/Marsh/Chapel.json");
            if (player is null) return;
            if (!m_Placed)
            {
                player.Effects!.GraceMode = true;
                player.Movement!.Teleport(new Vector3(1.6f, 0, 1.6f), Quaternion.Identity, 0f);
                m_Placed = true;
                // The time limit also dates the placement: with the player placed at 10 s it is 40
                // s, and the early quit below opens at 40 - 26 = 14 s, four seconds after placing.
                m_GiveUpAt = Time.TimeSinceStart + 30f;
                return;
            }
            // A behaviour without a manager or rules gives null here, which differs from Flyer, so
            // it is passed over.
            var flyer = EngineObject.FindAllOfType<Behavior>().FirstOrDefault(b => b.SceneObject.ActiveInHierarchy
                && b.GetComponent<BehaviorManager>()?.MonsterRules?.MonsterType == MonsterType.Flyer);
            var keeper = flyer?.GetComponentInChildren<FlyerHeightMaintainer>();
            if (keeper is null) return;
            // Height and distance are overwritten on each frame, so the test sees the values of
            // the last measured frame, not the best ones.
            Height = keeper.HeightAboveFloor;
            Distance = Vector3.Distance(player.Transform.Position, flyer!.Transform.Position);
            // past the start banner, once the flyer is overhead at its cruising height
            if ((Distance < 2.5f && MathF.Abs(Height - 2.2f) < 0.05f && Time.TimeSinceStart > m_GiveUpAt - 26f) || Time.TimeSinceStart > m_GiveUpAt) EngineRuntime.RequestQuit();
        }
    }

    [SkippableFact]
    public void The_chapels_flyer_cruises_over_the_nave()
    {
        var script = new FlyerScript();
        var png = ShippedGameWindow.Play(script.Frame, "chapel-flyer", 4000);
        // The script also quits when its time is up, so a finished run alone does not show that
        // the flyer came.
        Assert.True(script.Distance < 2.5f, $"the flyer never came near the player: {script.Distance}");
        // Precision 1 compares the values rounded to one decimal: 2.24 passes as 2.2, while 2.27
        // rounds to 2.3 and fails.
        Assert.Equal(2.2f, script.Height, 1);
        Assert.True(png.Width > 0);
    }
}
