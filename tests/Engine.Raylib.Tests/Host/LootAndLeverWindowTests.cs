using System.Numerics;
using Game.Player;
using Game.Player.Interactables;
using Game.World;
using Game.World.Devices;
using Game.World.Interactables;
using Game.World.Loot;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// In the window: the gatehouse's guard chest opened, its loot lying on the floor in front of it; the library's lever
/// pulled, its lamp lit and one of the vault's two lamps.
/// </summary>
public sealed class LootAndLeverWindowTests
{
    /// <summary>Stands the player at a spot, uses the named interactable after a moment and looks on for a while.</summary>
    private sealed class Script(string level, string name, Vector3 stand, float yaw, Vector3? through = null)
    {
        private int m_Step;
        private float m_QuitAt = float.MaxValue;

        public Interactable? Used { get; private set; }

        /// <summary>Which of the vault's lamps were lit at the end, when the level has the vault.</summary>
        public bool[]? VaultLamps { get; private set; }

        public void Frame()
        {
            if (Time.UnscaledTime >= m_QuitAt)
            {
                VaultLamps = EngineObject.FindAllOfType<InteractableLightIndicator>().FirstOrDefault(i => i.SceneObject.Name == "Vault Lights")?.Lights.Select(l => l.IsOn).ToArray();
                EngineRuntime.RequestQuit();
                return;
            }
            var player = ShippedGameWindow.RaidPlayer(level);
            if (player is null) return;
            switch (m_Step)
            {
                case 0:
                    // a dark room lights as the player comes in through its entrance
                    player.Effects!.GraceMode = true;
                    player.Movement!.Teleport(through ?? stand, Quaternion.CreateFromYawPitchRoll(yaw, 0, 0), 0f);
                    m_Step++;
                    break;
                case 10:
                    player.Movement!.Teleport(stand, Quaternion.CreateFromYawPitchRoll(yaw, 0, 0), 0f);
                    m_Step++;
                    break;
                case < 30:
                    m_Step++;
                    break;
                case 30:
                    Used = EngineObject.FindAllOfType<Interactable>().Single(i => i.SceneObject.Name == name);
                    Used.CompleteInteract();
                    m_QuitAt = Time.UnscaledTime + 2f;
                    m_Step++;
                    break;
            }
        }
    }

    [SkippableFact]
    public void The_guard_chest_opened_leaves_its_loot_on_the_floor_in_front_of_it()
    {
        var script = new Script("Data/Scenes/Outskirts/Gatehouse.json", "Guard Chest", new Vector3(-4.2f, 0, -1.5f), -MathF.PI / 2);
        var png = ShippedGameWindow.Play(script.Frame, "gatehouse-chest-opened", 3000);
        var chest = Assert.IsType<ExplodingLootCollection>(script.Used);
        Assert.True(chest.IsLooted);
        Assert.True(png.Width > 0);
    }

    [SkippableFact]
    public void The_vault_lights_one_of_its_two_lamps_when_the_library_lever_is_pulled()
    {
        var script = new Script("Data/Scenes/Manor/ManorHall.json", "Library Lever", new Vector3(-5f, 0, -1.5f), -MathF.PI / 2);
        var png = ShippedGameWindow.Play(script.Frame, "vault-lights-one-lever", 3000);
        Assert.Equal([true, false], script.VaultLamps ?? []);
        Assert.True(png.Width > 0);
    }

    [SkippableFact]
    public void The_library_lever_pulled_lights_its_lamp()
    {
        var script = new Script("Data/Scenes/Manor/ManorHall.json", "Library Lever", new Vector3(15.5f, 0, 2.5f), 0, new Vector3(9.6f, 0, 0));
        var png = ShippedGameWindow.Play(script.Frame, "library-lever-pulled", 3000);
        var lever = Assert.IsType<InteractableLever>(script.Used);
        Assert.True(lever.IsOn);
        Assert.True(png.Width > 0);
    }
}
