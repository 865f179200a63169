using System.Numerics;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The cellar in the window as the x-ray technician and as the scout: the x-ray technician sees the glowing pipes
/// behind the sealed door's wall and the gem in its cavity; the scout sees neither.
/// </summary>
public sealed class XRayCellarWindowTests
{
    private sealed class Script(string character)
    {
        private int m_Step;
        private float m_QuitAt = float.MaxValue;

        public Game.Player.CharacterClass Class { get; private set; } = Game.Player.CharacterClass.Unassigned;

        public bool GemShown { get; private set; }

        public void Frame()
        {
            if (Time.UnscaledTime >= m_QuitAt)
            {
                GemShown = EngineObject.FindAllOfType<Game.World.Loot.SimpleLootInteractable>().Single(p => p.SceneObject.Name == "X-ray Cache")
                    .SceneObject.GetComponentInChildren<MeshRenderer>()!.Enabled;
                EngineRuntime.RequestQuit();
                return;
            }
            // the character chosen before the raid
            AssetDatabase.Load<Game.Metagame.Caches.MetagamePlayerCache>("Data/Metagame/PlayerCache.json").CurrentPlayerCharacterID = character;
            var player = ShippedGameWindow.RaidPlayer("Data/Scenes/Manor/ManorCellar.json");
            if (player is null) return;
            switch (m_Step)
            {
                case 0:
                    player.Effects!.GraceMode = true;
                    Class = player.CharacterClass;
                    // in front of the sealed door, looking at its wall
                    player.Movement!.Teleport(new Vector3(2.2f, 0, 4.6f), Quaternion.Identity, 0f);
                    m_QuitAt = Time.UnscaledTime + 2f;
                    m_Step++;
                    break;
            }
        }
    }

    /// <summary>How many pixels of the shot are bright green (the pipes) or red.</summary>
    private static (int green, int red) Glow(Png png)
    {
        var (green, red) = (0, 0);
        for (var y = 0; y < png.Height; y += 2)
            for (var x = 0; x < png.Width; x += 2)
            {
                var p = png[x, y];
                if (p.g > 170 && p.r < 200 && p.b < 150 && p.g - p.r > 40) green++;
                if (p.r > 150 && p.g < 90 && p.b < 110) red++;
            }
        return (green, red);
    }

    [SkippableFact]
    public void Only_the_xray_technician_sees_the_cellars_hidden_pipes_and_gem()
    {
        var xray = new Script("xray_tech");
        var seen = Glow(ShippedGameWindow.Play(xray.Frame, "xray-cellar-xray_tech", 3000));
        var scout = new Script("scout");
        var plain = Glow(ShippedGameWindow.Play(scout.Frame, "xray-cellar-scout", 3000));
        Assert.Equal(Game.Player.CharacterClass.XrayTech, xray.Class);
        Assert.Equal(Game.Player.CharacterClass.LockSmith, scout.Class);
        // the same room from the same spot: only the x-ray technician's shot has the pipes' green, and its gem is drawn
        Assert.True(seen.green > plain.green + 30, $"green: x-ray {seen.green}, scout {plain.green}");
        Assert.True(xray.GemShown);
        Assert.False(scout.GemShown);
    }
}
