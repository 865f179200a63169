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
    /// <summary>
    /// Stands the player at a spot, uses the named interactable after a moment (by a call, or holding E on the X
    /// keyboard as a player does until it is used) and looks on for a while.
    /// </summary>
    private sealed class Script(string level, string name, Vector3 stand, float yaw, Vector3? through = null, bool holdE = false)
    {
        private int m_Step;
        private float m_QuitAt = float.MaxValue;
        private float m_LetGoBy;
        private HashSet<SimpleLootInteractable> m_LyingBefore = [];

        public Interactable? Used { get; private set; }

        /// <summary>Seconds E was held until the interactable was used (E held only).</summary>
        public float? HeldFor { get; private set; }

        /// <summary>Where the pickups the interactable let out lay at the end.</summary>
        public List<Vector3> Dropped { get; } = [];

        /// <summary>How many of the pickups the chest let out the player took by walking onto them before the end.</summary>
        public int TakenOnTheWay { get; private set; }

        // every pickup that came out after the interaction began
        private readonly HashSet<SimpleLootInteractable> m_Out = [];

        /// <summary>Which of the vault's lamps were lit at the end, when the level has the vault.</summary>
        public bool[]? VaultLamps { get; private set; }

        public void Frame()
        {
            if (m_Step > 30)
                foreach (var l in EngineObject.FindAllOfType<SimpleLootInteractable>())
                    if (l.SceneObject.ActiveInHierarchy && !m_LyingBefore.Contains(l)) m_Out.Add(l);
            if (Time.UnscaledTime >= m_QuitAt)
            {
                Dropped.AddRange(m_Out.Where(l => l.IsAlive() && l.SceneObject.ActiveInHierarchy).Select(l => l.Transform.Position));
                TakenOnTheWay = m_Out.Count - Dropped.Count;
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
                    m_LyingBefore = EngineObject.FindAllOfType<SimpleLootInteractable>().ToHashSet();
                    m_Step++;
                    if (holdE)
                    {
                        RealInputWindowTests.X("keydown e");
                        m_LetGoBy = Time.UnscaledTime + 8f;
                        HeldFor = 0f;
                        break;
                    }
                    Used.CompleteInteract();
                    m_QuitAt = Time.UnscaledTime + 2f;
                    break;
                case 31 when holdE:
                    HeldFor += Time.UnscaledDeltaTime;
                    if (Used is InteractableLoot { IsLooted: false } && Time.UnscaledTime < m_LetGoBy) break;
                    RealInputWindowTests.X("keyup e");
                    // the pickups fly out and settle on the floor
                    m_QuitAt = Time.UnscaledTime + 2.5f;
                    m_Step++;
                    break;
            }
        }
    }

    [SkippableFact]
    public void The_guard_chest_opened_with_E_held_leaves_its_loot_on_the_floor_in_front_of_it()
    {
        WindowTest.RequireXdotool();
        var script = new Script("Data/Scenes/Outskirts/Gatehouse.json", "Guard Chest", new Vector3(-4.2f, 0, -1.5f), -MathF.PI / 2, holdE: true);
        ShippedGameWindow.Play(script.Frame, "gatehouse-chest-opened", 3000);
        var chest = Assert.IsType<ExplodingLootCollection>(script.Used);
        Assert.True(chest.IsLooted, $"E held for {script.HeldFor:0.0} s did not open the chest");
        // a pickup that lands where the player stands is taken by walking onto it; the rest lie on the floor
        Assert.True(script.Dropped.Count + script.TakenOnTheWay > 0, "the opened chest let out no pickup");
        var at = chest.Transform.Position;
        // in front: on the side the chest faces
        var front = chest.Transform.Forward with { Y = 0 };
        var where = string.Join(", ", script.Dropped.Select(d => $"({d.X:0.0}, {d.Y:0.00}, {d.Z:0.0})"));
        Assert.All(script.Dropped, d =>
        {
            Assert.True(MathF.Abs(d.Y - at.Y) < 0.4f, $"a pickup is not on the floor: chest at {at}, pickups at {where}");
            // a pickup with no free landing spot in reach stays at the chest's foot, as drops do
            var off = new Vector3(d.X - at.X, 0, d.Z - at.Z);
            Assert.True(Vector3.Dot(off, front) > 0.1f || off.Length() < 0.3f, $"a pickup is neither in front of the chest nor at its foot: chest at {at}, pickups at {where}");
        });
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
