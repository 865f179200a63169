using System.Numerics;
using Engine.Input;
using Game.Controls;
using Game.Player;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// W, A, S and D on the X keyboard after a monster's strike in the Boathouse, at the 10-15 frames a second of a busy
/// software-rendered raid: the player stands before a monster until it strikes, holds W through the stun, then
/// presses and lets go of each key in turn. Every press and release reaches the keys and the movement action in the
/// frame after the X server has it (none lost, none late, nothing seen twice), and the keys walk the character.
/// </summary>
public sealed class StrikeKeysWindowTests
{
    private const string Boathouse = "Data/Scenes/Marsh/Boathouse.json";

    /// <summary>The frame the script sleeps for, in milliseconds: about 13 frames a second with the frame's own work.</summary>
    private const int SlowFrame = 60;

    private static readonly (string X, Key Key, Vector2 Axis)[] Keys =
    [
        ("w", Key.W, new Vector2(0, 1)), ("a", Key.A, new Vector2(-1, 0)), ("s", Key.S, new Vector2(0, -1)), ("d", Key.D, new Vector2(1, 0)),
    ];

    private sealed class Script
    {
        private int m_Step;
        private float m_Wait;
        private float m_GiveUpAt;
        private int m_Key;
        private Key? m_Held;
        private Vector3 m_WalkFrom;
        private Game.AI.Handles.MonsterHandle? m_Monster;
        public readonly List<string> Log = new();

        /// <summary>Frames where a key or the movement action did not show what the X keyboard held.</summary>
        public readonly List<string> Mismatches = new();

        public bool Struck { get; private set; }
        public bool HeldThroughStun { get; private set; }
        public float Walked { get; private set; }
        public int Checked { get; private set; }

        private static InputManager Input => AssetDatabase.Load<InputManager>("Characters/InputManager.json");

        private static void Stand(PlayerHandle player, Game.AI.Handles.MonsterHandle monster)
        {
            var at = monster.Transform.Position + monster.Transform.Forward * 1.6f;
            player.Movement!.Teleport(at, MathX.LookRotation(monster.Transform.Position - at, Vector3.UnitY), 0f);
        }

        /// <summary>What was sent on the X keyboard: the frame, the key, down or up.</summary>
        private readonly List<(int Frame, Key Key, bool Down)> m_Sent = new();

        private void Send(string x, Key key, bool down)
        {
            RealInputWindowTests.X($"{(down ? "keydown" : "keyup")} {x}");
            m_Sent.Add((Time.FrameCount, key, down));
            m_Held = down ? key : null;
        }

        /// <summary>
        /// Compares this frame's keys and movement action with what was sent: a key sent in a frame reaches the
        /// window's next poll, at the end of that frame, so from the frame after the next one on it must show
        /// (the next frame may show it or not yet, as the engine's input reads before or after this script).
        /// </summary>
        private void Compare()
        {
            var frame = Time.FrameCount;
            foreach (var (_, key, axis) in Keys)
            {
                if (m_Sent.Any(e => e.Key == key && e.Frame >= frame - 1)) continue;
                var last = m_Sent.LastOrDefault(e => e.Key == key);
                var expected = last.Frame > 0 && last.Down;
                var shown = Engine.Input.Input.GetKey(key);
                if (shown != expected) Mismatches.Add($"frame {frame}: {key} {(shown ? "down" : "up")} while the keyboard has it {(expected ? "down" : "up")}");
                if (!expected) continue;
                Checked++;
                if (Input.Axis != axis) Mismatches.Add($"frame {frame}: {key} held, the movement action reads {Input.Axis}");
            }
        }

        public void Frame()
        {
            // the raid at the frame rate of a busy machine
            if (m_Step > 0) Thread.Sleep(SlowFrame);
            if (m_Step >= 2 && m_Step < 9) Compare();
            if (Time.UnscaledTime < m_Wait) return;
            var player = ShippedGameWindow.RaidPlayer(Boathouse);
            switch (m_Step)
            {
                case 0:
                    if (player is null) return;
                    m_Monster = AssetDatabase.Load<Game.AI.Handles.MonsterHandleSet>("AI/Sets/MonsterHandleSet.json").ToArray()
                        .FirstOrDefault(m => m.SceneObject.Name.Contains("Brute", StringComparison.OrdinalIgnoreCase));
                    if (m_Monster is null) return;
                    Log.Add($"standing before {m_Monster.SceneObject.Name}");
                    Stand(player, m_Monster);
                    m_GiveUpAt = Time.UnscaledTime + 60f;
                    m_Wait = Time.UnscaledTime + 6f;
                    m_Step = 1;
                    break;
                case 1:
                    if (player!.Effects!.IsStunned)
                    {
                        Struck = true;
                        Log.Add($"struck at {Time.UnscaledTime:0.0} s; W held through the stun");
                        Send("w", Key.W, true);
                        m_Step = 2;
                        break;
                    }
                    if (Time.UnscaledTime > m_GiveUpAt)
                    {
                        Log.Add("no strike came");
                        EngineRuntime.RequestQuit();
                        m_Step = 9;
                        break;
                    }
                    // the monster moved on: stand before it again
                    Stand(player, m_Monster!);
                    m_Wait = Time.UnscaledTime + 6f;
                    break;
                case 2:
                    // out of the stun, W still held: it walks the character
                    if (player!.Effects!.IsStunned || !player.Movement!.AllowedToMove) return;
                    Log.Add($"the stun is over at {Time.UnscaledTime:0.0} s, W held: key {(Engine.Input.Input.GetKey(Key.W) ? "down" : "up")}, movement {Input.Axis}");
                    player.Effects.GraceMode = true;
                    m_WalkFrom = player.Transform.Position;
                    m_Wait = Time.UnscaledTime + 1f;
                    m_Step = 3;
                    break;
                case 3:
                    HeldThroughStun = Vector2.Distance(new Vector2(player!.Transform.Position.X, player.Transform.Position.Z), new Vector2(m_WalkFrom.X, m_WalkFrom.Z)) > 0.5f;
                    Log.Add($"W held after the stun walked {Vector3.Distance(player.Transform.Position, m_WalkFrom):0.00}");
                    LetGo();
                    m_Step = 4;
                    break;
                case 4:
                    // each key pressed, held a little and let go
                    if (m_Key == Keys.Length)
                    {
                        m_Step = 7;
                        m_Wait = Time.UnscaledTime + 0.3f;
                        break;
                    }
                    var (x, key, _) = Keys[m_Key];
                    m_WalkFrom = player!.Transform.Position;
                    Send(x, key, true);
                    m_Wait = Time.UnscaledTime + 0.6f;
                    m_Step = 5;
                    break;
                case 5:
                    Walked += Vector3.Distance(player!.Transform.Position, m_WalkFrom);
                    LetGo();
                    m_Key++;
                    m_Step = 4;
                    break;
                case 7:
                    EngineRuntime.RequestQuit();
                    m_Step = 9;
                    break;
            }
        }

        private void LetGo()
        {
            var (x, key, _) = Keys.First(k => k.Key == m_Held);
            Send(x, key, false);
            m_Wait = Time.UnscaledTime + 0.4f;
        }
    }

    [SkippableFact]
    public void After_a_strike_held_and_tapped_keys_reach_the_character_in_the_next_frame_at_a_low_frame_rate()
    {
        WindowTest.RequireXdotool();
        var script = new Script();
        ShippedGameWindow.Play(script.Frame, "strike-keys", frames: 6000);
        var log = string.Join("\n", script.Log);
        Assert.True(script.Struck, log);
        Assert.True(script.HeldThroughStun, log);
        Assert.True(script.Mismatches.Count == 0, $"{log}\n{string.Join("\n", script.Mismatches.Take(20))}");
        Assert.True(script.Checked > 20, $"only {script.Checked} frames held a key\n{log}");
        Assert.True(script.Walked > 1f, $"the four keys walked {script.Walked:0.00}\n{log}");
    }
}
