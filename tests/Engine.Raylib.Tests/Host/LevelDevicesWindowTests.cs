using System.Numerics;
using Game.Foundation.Raid;
using Game.Player;
using Game.Player.Cameras;
using Game.World.Devices;
using Game.World.Hazards;
using Game.World.Interactables;
using Game.World.Travel;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// In the window: the pieces the levels place, each at the moment it does its job (the chapel's pod, its charged
/// grate, its loot room and the brute its bell calls; the gatehouse's bounce pad, its transition room and its closing
/// circle; the boathouse's store and its tackle locker, shut and open; a character's token where it lies). Each shot
/// checks the state it claims and that the piece is in the picture where the scene has it (see <see cref="ShotPiece"/>).
/// </summary>
public sealed class LevelDevicesWindowTests
{
    /// <summary>
    /// A shot's script: plays the level until <paramref name="setUp"/> has put the piece to work, lets it work for the
    /// seconds, then, with game time stopped, reads what the shot claims (<paramref name="claim"/>: the scene state it
    /// shows, null when it holds, and the piece on the screen) and takes the frame twice: as it is, and without the piece.
    /// </summary>
    internal sealed class Script(string level, Func<PlayerHandle, bool> setUp, float seconds, Func<PlayerHandle, (string? Fault, ShotPiece Piece)> claim,
        string? character = null, float? clock = null)
    {
        private float m_QuitAt = float.MaxValue;
        private bool m_Set;
        private bool m_CharacterChosen;
        private float? m_Clock;
        private int m_Looking;
        private float m_TimeScale = 1f;
        private readonly string m_With = Path.Combine(Path.GetTempPath(), $"raidmerge-piece-{Guid.NewGuid():N}.png");
        private readonly string m_Without = Path.Combine(Path.GetTempPath(), $"raidmerge-nopiece-{Guid.NewGuid():N}.png");

        /// <summary>Why the scene is not in the state the shot claims, or null when it is.</summary>
        public string? Fault { get; private set; }

        public ShotPiece? Piece { get; private set; }

        public bool Done { get; private set; }

        private static Game.Foundation.Match.GameSettings Settings => AssetDatabase.Load<Game.Foundation.Match.GameSettings>("Data/Settings/GameSettings.json");

        public void Restore()
        {
            if (m_Clock is { } c) Settings.m_GameDuration = c;
        }

        /// <summary>Plays the shipped game in the window with this script and keeps its last frame as the shot.</summary>
        public void Shoot(string shot)
        {
            try
            {
                ShippedGameWindow.Play(Frame, shot, 3000);
                Assert.True(Done, $"{shot} was never set up");
                Assert.True(Fault is null, $"{shot}: {Fault}");
                Assert.True(Piece is not null && File.Exists(m_With) && File.Exists(m_Without), $"{shot}: the window quit before the piece was looked at");
                var changed = Piece!.Changed(Png.Read(m_With), Png.Read(m_Without));
                Assert.True(changed >= Piece.MinChanged, $"{shot}: {Piece} looks the same without it ({changed} pixels changed, {Piece.MinChanged} wanted)");
            }
            finally
            {
                Restore();
                File.Delete(m_With);
                File.Delete(m_Without);
            }
        }

        public void Frame()
        {
            if (m_Looking > 0 || Time.TimeSinceStart >= m_QuitAt)
            {
                Look();
                return;
            }
            if (!m_CharacterChosen && AssetDatabase.Load<Game.Metagame.MetagameClientStatus>("Data/Channels/MetagameClientStatus.json").Status == Game.Metagame.ConnectionStatus.Completed)
            {
                m_CharacterChosen = true;
                if (character is not null) AssetDatabase.Load<Game.Metagame.Caches.MetagamePlayerCache>("Data/Metagame/PlayerCache.json").CurrentPlayerCharacterID = character;
                if (clock is { } seconds)
                {
                    m_Clock = Settings.m_GameDuration;
                    Settings.m_GameDuration = seconds;
                }
            }
            var player = ShippedGameWindow.RaidPlayer(level) ?? (m_Set ? null : AssetDatabase.Load<PlayerHandleSet>("Data/Sets/PlayerHandleSet.json").FirstPlayerHandle);
            if (player is null || m_QuitAt < float.MaxValue) return;
            if (!setUp(player)) return;
            m_Set = true;
            Done = true;
            m_QuitAt = Time.TimeSinceStart + seconds;
        }

        /// <summary>Three frames with game time stopped: the shot as it is, the same frame without the piece, the quit.</summary>
        private void Look()
        {
            var host = ShippedGameWindow.Host!;
            switch (m_Looking++)
            {
                case 0:
                    m_TimeScale = Time.TimeScale;
                    Time.TimeScale = 0f;
                    var player = AssetDatabase.Load<PlayerHandleSet>("Data/Sets/PlayerHandleSet.json").FirstPlayerHandle;
                    if (player is null)
                    {
                        Fault = "the player is gone";
                        m_Looking = 3;
                        break;
                    }
                    try
                    {
                        (Fault, Piece) = claim(player);
                    }
                    catch (Exception e) when (e is InvalidOperationException or Xunit.Sdk.XunitException or NullReferenceException)
                    {
                        Fault = e.Message;
                        m_Looking = 3;
                        break;
                    }
                    host.ScreenshotNextFrame(m_With);
                    break;
                case 1:
                    Piece!.Hide();
                    host.ScreenshotNextFrame(m_Without);
                    break;
                default:
                    Time.TimeScale = m_TimeScale;
                    Restore();
                    EngineRuntime.RequestQuit();
                    break;
            }
        }
    }

    private const string Chapel = "Data/Scenes/Marsh/Chapel.json";
    private const string Gatehouse = "Data/Scenes/Outskirts/Gatehouse.json";
    private const string Boathouse = "Data/Scenes/Marsh/Boathouse.json";

    private static T Named<T>(string name) where T : Component => EngineObject.FindAllOfType<T>().Single(c => c.SceneObject.Name == name);

    private static bool Stand(PlayerHandle player, Vector3 at, float yaw = 0f)
    {
        player.Effects!.GraceMode = true;
        player.Movement!.Teleport(at, MathX.Euler(0, yaw, 0), 0f);
        return true;
    }

    private static HashSet<Game.AI.Handles.MonsterHandle>? s_Before;
    private static Game.AI.Handles.MonsterHandle? s_Called;

    private static bool InPhase1 => EngineObject.FindFirstOfType<Game.Foundation.Match.MatchStatus>()?.ActiveState is Game.Foundation.Match.MatchStatusGameStatePhase1;

    public static TheoryData<string> Shots => new() { "chapel-pod", "chapel-grate", "chapel-loot-room", "chapel-bell-brute", "gatehouse-bounce", "gatehouse-crossing", "gatehouse-closing-circle", "boathouse-store", "boathouse-locker", "boathouse-locker-open", "chapel-token" };

    /// <summary>The claim of a shot: the fault when the state does not hold, and the named object as the piece on screen.</summary>
    internal static (string? Fault, ShotPiece Piece) Claim(bool holds, string fault, string piece, string what) =>
        (holds ? null : fault, ShotPiece.Of(SceneObject.Find(piece) ?? throw new InvalidOperationException($"{what} ('{piece}') is not in the scene"), what));

    internal static (string? Fault, ShotPiece Piece) Claim(bool holds, string fault, SceneObject piece, string what) => (holds ? null : fault, ShotPiece.Of(piece, what));

    private static Script For(string shot) => shot switch
    {
        // the player held in the pod under its camera
        "chapel-pod" => new Script(Chapel, p => p.Movement!.InTeleporterAnimation, 0.6f,
            p => Claim(p.Movement!.InTeleporterAnimation, "the player is not held in the pod", "Arrival Pod", "the pod")),
        "chapel-grate" => new Script(Chapel, p =>
        {
            if (!InPhase1) return false;
            Named<LeverSynchronizer>("Grate Switch").CompleteInteract();
            return Stand(p, new Vector3(0, 0, -3.2f));
        }, 1.0f, p => Claim(Named<InteractableElectrifiedSurface>("Charged Grate").Electrified, "the grate is not charged", "Charged Grate", "the charged grate")),
        "chapel-loot-room" => new Script(Chapel, p =>
        {
            if (!InPhase1) return false;
            Named<InteractableExit>("Crypt Hatch").CompleteInteract();
            return true;
        }, 1.5f, p =>
        {
            var room = Named<InteractableExit>("Crypt Hatch").LootRoom ?? throw new InvalidOperationException("the crypt hatch made no loot room");
            var away = Vector3.Distance(room.Transform.Position, p.Transform.Position);
            return Claim(away < 30f, $"the player is {away:0.0} m from the loot room", room, "the loot room");
        }),
        // the bell pulled: the brute it calls has come out of the vat, the player before it
        "chapel-bell-brute" => new Script(Chapel, p =>
        {
            if (!InPhase1) return false;
            var monsters = AssetDatabase.Load<Game.AI.Handles.MonsterHandleSet>("AI/Sets/MonsterHandleSet.json");
            if (s_Before is null)
            {
                s_Before = monsters.ToArray().ToHashSet();
                Named<MonsterSpawnButton>("Crypt Bell Pull").CompleteInteract();
                return false;
            }
            if (monsters.ToArray().FirstOrDefault(m => !s_Before.Contains(m)) is not { } brute) return false;
            s_Called = brute;
            p.Movement!.Teleport(brute.Transform.Position + brute.Transform.Forward * 3.5f, MathX.Euler(0, 180, 0), 0f);
            return true;
        }, 2.5f, p =>
        {
            var brute = s_Called!;
            var kind = brute.SceneObject.Name;
            return Claim(kind.Contains("Brute", StringComparison.OrdinalIgnoreCase), $"the bell called '{kind}', not a brute", brute.SceneObject, "the bell's brute");
        }),
        // the acrobat put onto the pad, caught in the air
        "gatehouse-bounce" => new Script(Gatehouse, p =>
        {
            if (!InPhase1) return false;
            Stand(p, Named<BouncePad>("Bounce Pad").Transform.Position);
            return true;
        }, 0.45f, p =>
        {
            var rise = p.Transform.Position.Y - Named<BouncePad>("Bounce Pad").Transform.Position.Y;
            return Claim(rise > 0.5f, $"the acrobat is {rise:0.00} m above the pad, not in the air", p.SceneObject, "the acrobat");
        }, character: "acrobat"),
        // the room shut behind the player while the next zone loads, its ready screen up
        "gatehouse-crossing" => new Script(Gatehouse, p =>
        {
            if (!InPhase1) return false;
            Stand(p, new Vector3(10.4f, 0, -1.5f), 90);
            Named<InteractableSceneLoader>("Crossing Panel").CompleteInteract();
            return true;
        }, 2.2f, p =>
        {
            var crossing = Named<InteractableSceneLoader>("Crossing Panel");
            return Claim(crossing.InTransition, "the crossing is not under way", "Crossing Door", "the crossing room's shut door");
        }),
        "gatehouse-closing-circle" => new Script(Gatehouse, p =>
        {
            if (EngineObject.FindFirstOfType<Game.Foundation.Match.MatchStatus>()?.ActiveState is not Game.Foundation.Match.MatchStatusGameStatePhase2) return false;
            return Stand(p, new Vector3(0, 0, -2f));
        }, 7f, p =>
        {
            var fade = EngineObject.FindFirstOfType<Game.Foundation.Effects.FullscreenFade>() ?? throw new InvalidOperationException("no closing circle in the scene");
            var phase = EngineObject.FindFirstOfType<Game.Foundation.Match.MatchStatus>()?.ActiveState as Game.Foundation.Match.MatchStatusGameStatePhase2;
            var radius = phase is null ? 1f : Game.Foundation.Effects.FullscreenFade.RadiusFor(fade.m_Settings, phase);
            return (phase is not null && radius < 0.9f ? null : $"the circle does not close (phase 2: {phase is not null}, radius {radius:0.00})",
                ShotPiece.FullScreen("the closing circle", () => fade.Enabled = false));
        }, clock: 4f),
        "boathouse-store" => new Script(Boathouse, p =>
        {
            if (!InPhase1) return false;
            Named<InteractableDoor>("Store Door").CompleteInteract();
            Named<InteractableDoor>("Cubby Door").CompleteInteract();
            Named<HiddenArea>("Bilge Cubby").SetOpen(true);
            return Stand(p, new Vector3(3.3f, 0, -10f), 180);
        }, 1.5f, p => Claim(Named<InteractableDoor>("Store Door").IsOpen && Named<InteractableDoor>("Cubby Door").IsOpen && Named<HiddenArea>("Bilge Cubby").IsOpen,
            "the store, its cubby door or the cubby is not open", "Stash", "the cubby's stash")),
        // the tackle locker padlocked, the player before it with its prompt up
        "boathouse-locker" => new Script(Boathouse, p =>
        {
            if (!InPhase1) return false;
            return Stand(p, new Vector3(-5.4f, 0, 0.4f), -90);
        }, 1.0f, p =>
        {
            var locker = Named<Game.Player.Interactables.PersistentLock>("Tackle Locker");
            return Claim(locker.IsLocked && locker.SpawnedLock is not null, "the tackle locker is not padlocked",
                locker.SpawnedLock ?? locker.SceneObject, "the padlock");
        }),
        // broken open: the tamer's token inside, the acrobat's on the floor behind the player
        "boathouse-locker-open" => new Script(Boathouse, p =>
        {
            if (!InPhase1) return false;
            Named<Game.Player.Interactables.PersistentLock>("Tackle Locker").Open();
            return Stand(p, new Vector3(-5.2f, 0, -0.9f), -70);
        }, 1.0f, p => Claim(!Named<Game.Player.Interactables.PersistentLock>("Tackle Locker").IsLocked, "the tackle locker is still locked", "Tamer Token", "the tamer's token")),
        // the x-ray technician's token by the chapel's vat
        "chapel-token" => new Script(Chapel, p =>
        {
            if (!InPhase1) return false;
            // a player takes the token by walking onto it: this shot stands beside it to look, so it leaves it lying
            if (SceneObject.Find("X-ray Technician Token")?.GetComponent<Game.Player.Interactables.Interactable>() is { } token) token.m_IsAutoInteracting = false;
            return Stand(p, new Vector3(3.2f, 0, 3.2f), 45);
        }, 1.0f, p =>
        {
            var token = SceneObject.Find("X-ray Technician Token");
            return Claim(token is not null, "the x-ray technician's token is not in the chapel", "X-ray Technician Token", "the x-ray technician's token");
        }),
        _ => throw new ArgumentException(shot),
    };

    [SkippableTheory]
    [MemberData(nameof(Shots))]
    public void The_level_piece_shows_doing_its_job(string shot)
    {
        s_Before = null;
        s_Called = null;
        For(shot).Shoot(shot);
    }
}
