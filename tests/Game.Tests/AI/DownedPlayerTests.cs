using System.Numerics;
using Engine;
using Engine.Input;
using Game.AI;
using Game.AI.Attacks;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Spawning;
using Game.Player;
using Game.Tests.Player.Rooms;
using Xunit.Abstractions;
using static Game.Foundation.Utilities.MonsterType_GeneratedEnum;

namespace Game.Tests.AI;

/// <summary>
/// No monster holds a player down: in every level, each kind of monster that has the player in its sight when the
/// player is stunned or stopped by goo lets it get up and away. The player holds a key from the moment it is hit
/// and runs off along an open stretch of the level; it gets clear of the monster before anything strikes it again,
/// at the frame rate of a fast machine and at the dozen frames a second of a busy software-rendered raid.
/// </summary>
public sealed class DownedPlayerTests : IDisposable
{
    private ManorRun? m_Run;
    private readonly ITestOutputHelper m_Output;
    private readonly List<AttackManager.AttackHitEventArgs> m_Hits = new();

    public DownedPlayerTests(ITestOutputHelper output) => m_Output = output;

    public void Dispose() => m_Run?.Dispose();

    public enum Down { Stun, Goo }

    /// <summary>What the player does once hit: runs off at once, or stays where it got up (to look about, say).</summary>
    public enum Then { Runs, StaysPut }

    // a brute's slam and the sniffer's shot, as they land on the player
    private static readonly PlayerEffect Slam = new() { m_Value = 1f, m_Duration = 3f };
    private static readonly PlayerEffect GooShot = new() { m_Value = 0.5f, m_Duration = 1.5f };

    /// <summary>Per level: where the player stands, and the way it runs (a key) along an open stretch, the monster behind it.</summary>
    private static readonly Dictionary<string, (Vector3 At, Key Run, Vector3 Way)> s_Lanes = new()
    {
        // the foyer's floor south of the bench, east to the library wall
        ["Data/Scenes/Manor/ManorHall.json"] = (new Vector3(-4f, 0, -3f), Key.D, Vector3.UnitX),
        // the gate's strip south of the arch, east to the crossing
        ["Data/Scenes/Outskirts/Gatehouse.json"] = (new Vector3(-3f, 0, -5f), Key.D, Vector3.UnitX),
        // the slip's west side, north between the moss and the boat towards the fog horn
        ["Data/Scenes/Marsh/Boathouse.json"] = (new Vector3(-3.5f, 0, -1.5f), Key.W, Vector3.UnitZ),
        // the nave between the front pews and the chancel step, east to the wall
        ["Data/Scenes/Marsh/Chapel.json"] = (new Vector3(-2f, 0, 1.5f), Key.D, Vector3.UnitX),
    };

    private static readonly string[] s_Levels = s_Lanes.Keys.ToArray();

    private static readonly MonsterType[] s_Kinds =
        [MonsterType.Brute, MonsterType.NearSightedBrute, MonsterType.FarSightedBrute, MonsterType.Sniffer, MonsterType.Flyer];

    public static TheoryData<string, MonsterType, Down, Then, int> Cases()
    {
        var cases = new TheoryData<string, MonsterType, Down, Then, int>();
        foreach (var level in s_Levels)
            foreach (var kind in s_Kinds)
                foreach (var down in new[] { Down.Stun, Down.Goo })
                {
                    foreach (var fps in new[] { 60, 12 }) cases.Add(level, kind, down, Then.Runs, fps);
                    cases.Add(level, kind, down, Then.StaysPut, 12);
                }
        return cases;
    }

    private string Describe(Behavior monster)
    {
        var bb = monster.Blackboard;
        bb.TryGet<float>(BlackboardItems.DistractionValue, out var meter);
        var keys = string.Join(",", bb.Variables.Keys.Where(k => k is not (BlackboardItems.Time or BlackboardItems.SpawnTime or BlackboardItems.Player or BlackboardItems.HomePosition
            or BlackboardItems.HomeOrientation or BlackboardItems.DistanceToHome or BlackboardItems.NearbyInteractables)));
        var effects = m_Run!.Player.Effects!;
        return $"t={Time.TimeSinceStart:0.00} monster={monster.Transform.Position:0.0} player={m_Run.Player.Transform.Position:0.0} stunned={effects.IsStunned} slowed={effects.IsSlowed} "
               + $"node={monster.GetComponent<BehaviorManager>()!.CurrentAiNodeName} meter={meter:0.00} [{keys}]";
    }

    private static float Apart(Behavior monster, Transform player)
    {
        var d = monster.Transform.Position - player.Position;
        d.Y = 0;
        return d.Length();
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_player_downed_in_a_monsters_sight_gets_up_and_away_before_anything_strikes_again(string level, MonsterType kind, Down down, Then then, int fps)
    {
        m_Run = new ManorRun(1.0 / fps);
        Rand.InitState(7);
        m_Run.Start(level: level);
        var attacks = AssetDatabase.Load<AttackManager>("Data/Loot/AttackManager.json");
        var player = m_Run.Player;
        EventHandler<AttackManager.AttackHitEventArgs> onHit = (_, hit) => { if (hit.HitObject == player.SceneObject) m_Hits.Add(hit); };
        attacks.AttackHitEvent += onHit;
        try
        {
            var (at, run, way) = s_Lanes[level];
            // the level's own monsters (and any its schedule brings in) leave the lane to the one under test
            var monster = Instantiate(kind, at - way * 2.5f, way);
            void Alone()
            {
                foreach (var other in EngineObject.FindAllOfType<Behavior>())
                    if (other != monster && other.SceneObject.ActiveInHierarchy) other.SceneObject.SetActive(false);
            }
            Alone();
            // facing the monster, standing still
            m_Run.StandAt(at, MathF.Atan2(-way.X, -way.Z) * MathX.Rad2Deg);
            Assert.True(Vector3.Dot(monster.Transform.Forward, way) > 0.9f, $"{kind} faces {monster.Transform.Forward}");

            // it sees the player and its meter fills; the player goes down, to the monster's own blow where it has
            // that blow, else to one a monster nearby would land
            var native = down == Down.Stun ? kind is MonsterType.Brute or MonsterType.NearSightedBrute or MonsterType.FarSightedBrute : kind == MonsterType.Sniffer;
            var downedBy = down == Down.Stun ? AttackManager.AttackType.BruteSlam : AttackManager.AttackType.GooProjectile;
            var next = 0f;
            bool Downed() => down == Down.Stun ? player.Effects!.IsStunned : player.Effects!.IsSlowed;
            var came = m_Run.Host.StepUntil(() =>
            {
                Alone();
                if (Time.TimeSinceStart >= next)
                {
                    m_Output.WriteLine(Describe(monster));
                    next = Time.TimeSinceStart + 0.5f;
                }
                if (!native && monster.Blackboard.Exists(BlackboardItems.IsAlerted))
                    attacks.NotifyAttackHit(down == Down.Stun ? Slam : GooShot, player.SceneObject, downedBy);
                return Downed();
            }, 15 * fps);
            Assert.True(came, $"the player was never downed: {Describe(monster)}\n{m_Run.Errors}");
            var hitsAtDown = m_Hits.Count;
            var first = m_Hits[^1];
            Assert.True(first.AttackType == downedBy || native && down == Down.Stun && first.AttackType == AttackManager.AttackType.BruteEmpoweredSlam, $"downed by {first.AttackType}");
            var downedAt = player.Transform.Position;

            // the player runs at once, holding the key through the stun or the goo and on; it gets clear (a good
            // stretch down the lane, out of the monster's reach) and nothing strikes it again until the monsters'
            // patience is over, three seconds after the player is up. One who stays put where it got up is left
            // alone as long.
            if (then == Then.Runs) m_Run.Input.Keyboard.Press(run);
            float? clearAt = null;
            var until = Time.TimeSinceStart + (down == Down.Stun ? 5f : 1.5f) + 3f;
            while (Time.TimeSinceStart < until && m_Hits.Count == hitsAtDown)
            {
                m_Run.Host.Step();
                Alone();
                if (Time.TimeSinceStart >= next)
                {
                    m_Output.WriteLine(Describe(monster));
                    next = Time.TimeSinceStart + 0.25f;
                }
                if (clearAt is null && !Downed() && Vector3.Dot(player.Transform.Position - downedAt, way) > 4f && Apart(monster, player.Transform) > 4f)
                    clearAt = Time.TimeSinceStart;
            }
            if (then == Then.Runs) m_Run.Input.Keyboard.Release(run);
            m_Output.WriteLine(Describe(monster));
            Assert.True(m_Hits.Count == hitsAtDown, $"struck again by {m_Hits[^1].AttackType} at {Describe(monster)}");
            if (then == Then.Runs) Assert.True(clearAt is not null, $"never clear: {Describe(monster)}");
            else Assert.True(Vector3.Distance(player.Transform.Position, downedAt) < 2f, $"the player moved off: {Describe(monster)}");
        }
        finally
        {
            attacks.AttackHitEvent -= onHit;
        }
        Assert.Empty(m_Run.ErrorLines);
    }

    private static Behavior Instantiate(MonsterType kind, Vector3 at, Vector3 facing)
    {
        var template = AssetDatabase.Load<MonsterReferences>("AI/Monsters/ManorMonsters.json").GetMonster(kind);
        Assert.NotNull(template);
        var yaw = MathF.Atan2(facing.X, facing.Z) * MathX.Rad2Deg;
        return EngineObject.Instantiate(template!, at, MathX.Euler(0, yaw, 0)).GetComponent<Behavior>()!;
    }
}
