using System.Numerics;
using Game.Player;
using Game.Player.Cameras;
using Game.World.Devices;
using Game.World.Hazards;
using Game.World.Interactables;
using Game.World.Travel;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// In the window: the pieces the levels place, each at the moment it does its job (the chapel's pod, its charged
/// grate, its loot room and its chase camera; the gatehouse's bounce pad, its transition room and its closing circle;
/// the boathouse's store and its tackle locker, shut and open; a character's token where it lies).
/// </summary>
public sealed class LevelDevicesWindowTests
{
    internal sealed class Script(string level, Func<PlayerHandle, bool> setUp, float seconds, string? character = null, float? clock = null)
    {
        private float m_QuitAt = float.MaxValue;
        private bool m_Set;
        private bool m_CharacterChosen;
        private float? m_Clock;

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
                var png = ShippedGameWindow.Play(Frame, shot, 3000);
                Assert.True(Done, $"{shot} was never set up");
                Assert.True(png.Width > 0);
            }
            finally
            {
                Restore();
            }
        }

        public void Frame()
        {
            if (Time.TimeSinceStart >= m_QuitAt)
            {
                Restore();
                EngineRuntime.RequestQuit();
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

    private static bool InPhase1 => EngineObject.FindFirstOfType<Game.Foundation.Match.MatchStatus>()?.ActiveState is Game.Foundation.Match.MatchStatusGameStatePhase1;

    public static TheoryData<string> Shots => new() { "chapel-pod", "chapel-grate", "chapel-loot-room", "chapel-chase", "gatehouse-bounce", "gatehouse-crossing", "gatehouse-closing-circle", "boathouse-store", "boathouse-locker", "boathouse-locker-open", "chapel-token" };

    private static Script For(string shot) => shot switch
    {
        // the player held in the pod under its camera
        "chapel-pod" => new Script(Chapel, p => p.Movement!.InTeleporterAnimation, 0.6f),
        "chapel-grate" => new Script(Chapel, p =>
        {
            if (!InPhase1) return false;
            Named<LeverSynchronizer>("Grate Switch").CompleteInteract();
            return Stand(p, new Vector3(0, 0, -3.2f));
        }, 1.0f),
        "chapel-loot-room" => new Script(Chapel, p =>
        {
            if (!InPhase1) return false;
            Named<InteractableExit>("Crypt Hatch").CompleteInteract();
            return true;
        }, 1.5f),
        "chapel-chase" => new Script(Chapel, p =>
        {
            if (!InPhase1) return false;
            var brute = Named<MonsterSpawnButton>("Crypt Bell Pull");
            brute.CompleteInteract();
            var monster = AssetDatabase.Load<Game.AI.Monsters.MonsterHandleSet>("AI/Sets/MonsterHandleSet.json").ToArray().Last();
            p.Movement!.Teleport(monster.Transform.Position + monster.Transform.Forward * 3.5f, MathX.Euler(0, 180, 0), 0f);
            return true;
        }, 2.5f),
        // the acrobat put onto the pad, caught in the air
        "gatehouse-bounce" => new Script(Gatehouse, p =>
        {
            if (!InPhase1) return false;
            Stand(p, Named<BouncePad>("Bounce Pad").Transform.Position);
            return true;
        }, 0.45f, character: "acrobat"),
        // the room shut behind the player while the next zone loads, its ready screen up
        "gatehouse-crossing" => new Script(Gatehouse, p =>
        {
            if (!InPhase1) return false;
            Stand(p, new Vector3(10.4f, 0, -1.5f), 90);
            Named<InteractableSceneLoader>("Crossing Panel").CompleteInteract();
            return true;
        }, 2.2f),
        "gatehouse-closing-circle" => new Script(Gatehouse, p =>
        {
            if (EngineObject.FindFirstOfType<Game.Foundation.Match.MatchStatus>()?.ActiveState is not Game.Foundation.Match.MatchStatusGameStatePhase2) return false;
            return Stand(p, new Vector3(0, 0, -2f));
        }, 7f, clock: 4f),
        "boathouse-store" => new Script(Boathouse, p =>
        {
            if (!InPhase1) return false;
            Named<InteractableDoor>("Store Door").CompleteInteract();
            Named<InteractableDoor>("Cubby Door").CompleteInteract();
            Named<HiddenArea>("Bilge Cubby").SetOpen(true);
            return Stand(p, new Vector3(3.3f, 0, -10f), 180);
        }, 1.5f),
        // the tackle locker padlocked, the player before it with its prompt up
        "boathouse-locker" => new Script(Boathouse, p =>
        {
            if (!InPhase1) return false;
            return Stand(p, new Vector3(-5.4f, 0, 0.4f), -90);
        }, 1.0f),
        // broken open: the tamer's token inside, the acrobat's on the floor behind the player
        "boathouse-locker-open" => new Script(Boathouse, p =>
        {
            if (!InPhase1) return false;
            Named<Game.Player.Interactables.PersistentLock>("Tackle Locker").Open();
            return Stand(p, new Vector3(-5.2f, 0, -0.9f), -70);
        }, 1.0f),
        // the x-ray technician's token by the chapel's vat
        "chapel-token" => new Script(Chapel, p =>
        {
            if (!InPhase1) return false;
            return Stand(p, new Vector3(3.2f, 0, 3.2f), 45);
        }, 1.0f),
        _ => throw new ArgumentException(shot),
    };

    [SkippableTheory]
    [MemberData(nameof(Shots))]
    public void The_level_piece_shows_doing_its_job(string shot) => For(shot).Shoot(shot);
}
