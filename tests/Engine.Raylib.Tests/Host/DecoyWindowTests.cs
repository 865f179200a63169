using System.Numerics;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Decoy;
using Game.DataAssets.Gadgets;
using Game.Player;
using Game.World;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The shipped game in the window: a decoy set down in the foyer winds up, rings and draws a brute to it; the
/// screenshot shows the brute at the decoy.
/// </summary>
public sealed class DecoyWindowTests
{
    private sealed class Script
    {
        private PlayerHandle? m_Player;
        private DistractionAutomaton? m_Decoy;
        private float m_QuitAt = float.MaxValue;

        /// <summary>
        /// Stays null until a behavior meets both conditions, which is how the test tells success
        /// from a run that merely ended.
        /// </summary>
        public Behavior? Drawn { get; private set; }

        public void Frame()
        {
            if (Time.TimeSinceStart >= m_QuitAt)
            {
                EngineRuntime.RequestQuit();
                return;
            }
            if (m_Player is null)
            {
                if (ShippedGameWindow.RaidPlayer() is not { } p) return;
                m_Player = p;
                // the player stays out of the way, in grace: only the decoy matters here
                p.Movement!.Teleport(new Vector3(0, 0, -12), Quaternion.Identity, 0f);
                p.Effects!.GraceMode = true;
                // rung 8 m in front of the player, heard all round the foyer brute's loop in the north-west corner
                var gadget = DataAsset.Create<DistractionAutomatonGadget>();
                (gadget.SpringLife, gadget.AutomatonHP, gadget.AlarmDistractionEnabled, gadget.SmellDistractionEnabled, gadget.AlarmRadius, gadget.SmellRadius) = (40f, 3f, true, true, 12f, 1f);
                var made = EngineObject.Instantiate(AssetDatabase.Load<SceneObject>("Gadgets/Templates/Decoy.json"));
                made.SetActive(false);
                m_Decoy = made.GetComponent<DistractionAutomaton>()!;
                m_Decoy.Configure(gadget);
                made.Transform.Position = new Vector3(0, 0, -4);
                made.SetActive(true);
                m_Decoy.Deploy();
                return;
            }
            if (Drawn is not null || m_Decoy is null || !m_Decoy.IsAlive()) return;
            var at = m_Decoy.Transform.Position;
            foreach (var b in EngineObject.FindAllOfType<Behavior>())
            {
                var d = b.Transform.Position - at;
                if (new Vector2(d.X, d.Z).Length() >= 2.5f || !b.Blackboard.Exists(BlackboardItems.AlarmPlayerPosition)) continue;
                Drawn = b;
                m_QuitAt = Time.TimeSinceStart + 0.5f;
                return;
            }
        }
    }

    [SkippableFact]
    public void A_decoy_rings_and_draws_a_brute_to_it_in_the_window()
    {
        var script = new Script();
        var png = ShippedGameWindow.Play(script.Frame, "decoy");
        Assert.NotNull(script.Drawn);
        // the decoy's brass shows in the foyer
        var brass = 0;
        // Steps of two in both directions sample about a quarter of the pixels, so the threshold
        // of 20 counts samples.
        for (var y = 0; y < png.Height; y += 2)
            for (var x = 0; x < png.Width; x += 2)
            {
                var (r, g, b, _) = png[x, y];
                if (r > 170 && g > 130 && b < 90 && r > g) brass++;
            }
        Assert.True(brass > 20, $"no decoy to be seen ({brass} pixels)");
    }
}
