using System.Numerics;
using Engine.Input;
using Game.AI;
using Game.AI.Attacks;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Sensors;
using Game.Player;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The shipped game in the window with a scripted player: the foyer brute sees it in its cone and gives chase, winds up
/// and slams it; the vault's sniffer spits goo at it and leaves a puddle where a shot misses. The script ends the run
/// at a chosen beat, so the screenshot shows that beat.
/// </summary>
public sealed class MonsterWindowTests
{
    public enum Beat
    {
        Chase,
        WindUp,
        Strike,
        Goo,
    }

    /// <summary>The player's part, step by step, in the frame loop; quits a little after the beat is reached.</summary>
    private sealed class Script
    {
        private readonly Beat m_StopAt;
        private int m_Step;
        private float m_QuitAt = float.MaxValue;
        private PlayerHandle? m_Player;
        private Behavior? m_Foyer;
        private Behavior? m_Sniffer;

        public Script(Beat stopAt) => m_StopAt = stopAt;

        public Beat? Reached { get; private set; }

        public float RedLine { get; private set; }

        public bool IndicatorShown { get; private set; }

        public int Puddles { get; private set; }

        public bool Stunned { get; private set; }

        private static void Stick(Vector2 v) => InputSystem.VirtualGamepad.SetStick(GamepadStick.LeftStick, v);

        private void Mark(Beat beat, float after = 0.4f)
        {
            if (beat != m_StopAt || Reached is not null) return;
            Reached = beat;
            m_QuitAt = Time.TimeSinceStart + after;
        }

        private static string TaskOf(Behavior b) => b.GetComponent<BehaviorManager>()!.MonsterTaskManager?.ActiveTask?.SceneObject.Name ?? "";

        public void Frame()
        {
            if (Time.TimeSinceStart >= m_QuitAt)
            {
                if (m_Foyer?.SensorFramework?.GetSensor<SightSensor>()?.ConeMeshRenderer?.SharedMaterial is { } m) RedLine = m.GetFloat(SightSensor.s_RedLine);
                IndicatorShown = m_Foyer?.GetComponent<MonsterAttackList>()?.Attacks[0].CurrentIndicator?.Visible ?? false;
                Puddles = EngineObject.FindAllOfType<PlayerEffectArea>().Count(a => a.SceneObject.Name.StartsWith("Goo Puddle", StringComparison.Ordinal));
                EngineRuntime.RequestQuit();
                return;
            }
            if (m_Player is null)
            {
                if (ShippedGameWindow.RaidPlayer() is not { } p) return;
                m_Player = p;
                foreach (var b in EngineObject.FindAllOfType<Behavior>())
                {
                    if (TaskOf(b) == "Foyer Patrol") m_Foyer = b;
                    if (b.SceneObject.Name.StartsWith("Sniffer", StringComparison.Ordinal)) m_Sniffer = b;
                }
                // out of every monster's way until the script wants it seen
                m_Player.Movement!.Teleport(new Vector3(0, 0, -12), Quaternion.Identity, 0f);
                m_Step = m_StopAt == Beat.Goo ? 100 : 0;
            }
            switch (m_Step)
            {
                // the foyer brute: the player steps into its cone and stands there
                case 0:
                    if (m_Foyer!.GetComponent<NavMeshAgent>()!.Velocity.Length() > 1f && Time.TimeSinceStart > 8f)
                    {
                        var ahead = m_Foyer.Transform.Position + m_Foyer.Transform.Forward * 3.5f;
                        ahead.X = Math.Clamp(ahead.X, -7f, 7f);
                        ahead.Z = Math.Clamp(ahead.Z, -7f, 5f);
                        m_Player.Movement!.Teleport(ahead, Quaternion.Identity, 0f);
                        m_Step = 1;
                    }
                    break;
                case 1:
                    if (m_Foyer!.Blackboard.Exists(BlackboardItems.IsChasing)) Mark(Beat.Chase, 0.3f);
                    if (m_Foyer.Blackboard.Exists(BlackboardItems.IsAttacking) && m_Foyer.GetComponent<MonsterAttackList>()!.Attacks[0].CurrentIndicator!.CurrentState == AIAttackIndicator.State.Showing)
                        Mark(Beat.WindUp, 0.3f);
                    if (m_Player.Effects!.IsStunned)
                    {
                        Stunned = true;
                        Mark(Beat.Strike, 0.3f);
                    }
                    break;

                // the vault's sniffer: the player waits in its way; once held by a hit it is whisked out of the volley
                case 100:
                    if (m_Sniffer!.Transform.Position.Z > 2f)
                    {
                        m_Player.Movement!.Teleport(new Vector3(-13, 0, -4), Quaternion.Identity, 0f);
                        m_Step = 101;
                    }
                    break;
                case 101:
                    if (m_Player.Effects!.IsSlowed)
                    {
                        m_Player.Movement!.Teleport(new Vector3(-11, 0, -6.5f), Quaternion.Identity, 0f);
                        m_Step = 102;
                    }
                    break;
                case 102:
                    if (EngineObject.FindAllOfType<PlayerEffectArea>().Any(a => a.SceneObject.Name.StartsWith("Goo Puddle", StringComparison.Ordinal))) Mark(Beat.Goo, 0.6f);
                    break;
            }
        }
    }

    /// <summary>Boots the shipped game in the window, plays the script until its beat and saves the last frame.</summary>
    private static (Script script, Png shot) Play(Beat beat)
    {
        var script = new Script(beat);
        var png = ShippedGameWindow.Play(script.Frame, $"monsters-{beat}");
        Assert.True(script.Reached == beat, $"the script did not reach {beat}");
        return (script, png);
    }

    [SkippableFact]
    public void A_chasing_brutes_cone_fills_red_in_the_window()
    {
        var (script, png) = Play(Beat.Chase);
        Assert.True(script.RedLine > 0.9f, $"red line {script.RedLine}");
        var red = 0;
        for (var y = 0; y < png.Height; y += 2)
            for (var x = 0; x < png.Width; x += 2)
            {
                var (r, g, b, _) = png[x, y];
                if (r > 170 && g < 110 && b < 100) red++;
            }
        Assert.True(red > 600, $"the cone's red does not show ({red} red pixels)");
    }

    [SkippableFact]
    public void A_brute_winding_up_its_slam_marks_the_floor_it_will_strike_in_the_window()
    {
        var (script, _) = Play(Beat.WindUp);
        Assert.True(script.IndicatorShown);
    }

    [SkippableFact]
    public void A_brutes_slam_stuns_the_player_in_the_window()
    {
        var (script, _) = Play(Beat.Strike);
        Assert.True(script.Stunned);
    }

    [SkippableFact]
    public void The_sniffers_goo_lands_and_leaves_a_puddle_in_the_window()
    {
        var (script, png) = Play(Beat.Goo);
        Assert.True(script.Puddles > 0);
        // the puddle's yellow-green shows on the vault's floor
        var goo = 0;
        for (var y = 0; y < png.Height; y += 2)
            for (var x = 0; x < png.Width; x += 2)
            {
                var (r, g, b, _) = png[x, y];
                if (g > 150 && r > 120 && b < 90 && g > r) goo++;
            }
        Assert.True(goo > 100, $"no goo to be seen ({goo} pixels)");
    }
}
