using System.Numerics;
using Game.AI.Core;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// In the window: each of the levels a few seconds into its raid, the player standing by its entry out of harm's
/// way, its monsters out on their rounds and posts.
/// </summary>
public sealed class LevelMonstersWindowTests
{
    private sealed class Script(string level, Vector3 stand)
    {
        private float m_QuitAt = float.MaxValue;

        public int Monsters { get; private set; }

        public void Frame()
        {
            if (Time.TimeSinceStart >= m_QuitAt)
            {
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
}
