using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Core;
using Game.AI.Sensors;
using Game.AI.Spawning;
using Game.Tests.Player.Rooms;
using static Game.Foundation.Utilities.MonsterType_GeneratedEnum;

namespace Game.Tests.AI;

/// <summary>
/// The shipped brute kinds in the gatehouse, each alone in the yard with the player standing still: the far-sighted
/// one sees the player across the yard where the brute does not, the near-sighted one misses the player a couple of
/// metres ahead that the brute sees, but hears a player standing still further off, even behind it, where the others
/// hear nothing.
/// </summary>
public sealed class BruteKindTests : IDisposable
{
    private readonly ManorRun m_Run = new(1.0 / 30);

    public void Dispose() => m_Run.Dispose();


    public static TheoryData<MonsterType, float, bool?, bool> Cases => new()
    {
        // kind, where the player stands (metres ahead of the monster's face; negative: behind it), sees it (behind: not
        // asked), hears it
        // (the player is seen as a circle of 3 m and heard as one of 1.5 m while it stands still)
        { MonsterType.Brute, 8f, false, false },
        { MonsterType.FarSightedBrute, 8f, true, false },
        { MonsterType.Brute, 5.3f, true, false },
        { MonsterType.NearSightedBrute, 5.3f, false, true },
        { MonsterType.Brute, -4.5f, null, false },
        { MonsterType.FarSightedBrute, -4.5f, null, false },
        { MonsterType.NearSightedBrute, -4.5f, null, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_brute_kind_senses_with_its_own_eyes_and_ears(MonsterType kind, float ahead, bool? sees, bool hears)
    {
        m_Run.Start(level: "Data/Scenes/Outskirts/Gatehouse.json");
        // the level's own monsters leave the yard to the one under test
        foreach (var resident in EngineObject.FindAllOfType<Behavior>()) resident.SceneObject.SetActive(false);
        // facing north through the arch from the gate, or from under the arch with the gate behind it
        var post = new Vector3(0, 0, ahead > 0 ? -5.3f : -0.8f);
        m_Run.StandAt(post + new Vector3(0, 0, ahead), ahead > 0 ? 180f : 0f);
        var template = AssetDatabase.Load<MonsterReferences>("AI/Monsters/ManorMonsters.json").GetMonster(kind);
        Assert.NotNull(template);
        var monster = EngineObject.Instantiate(template!, post, Quaternion.Identity).GetComponent<Behavior>()!;
        Assert.Equal(kind, monster.GetComponent<BehaviorManager>()!.MonsterRules!.MonsterType);

        // the first frames: the senses are on, and the monster has not yet turned to anything
        m_Run.Host.StepFrames(3);
        var player = m_Run.Player.Transform;
        var saw = monster.SensorFramework!.GetSensor<SightSensor>()!.Sense(player, out _);
        var heard = monster.SensorFramework!.GetSensor<ProximitySensor>()!.Sense(player, out _);
        var sight = monster.SensorFramework!.GetSensor<SightSensor>()!;
        var what = $"{kind} with the player {ahead} m ahead: saw {saw}, heard {heard}; radius {sight.m_Radius.Value} angle {sight.m_Angle.Value} player circle {sight.PlayerSightDetectionRadius} forward {monster.Transform.Forward} at {monster.Transform.Position} player {player.Position}";
        Assert.True((sees is null || sees == saw) && hears == heard, what);
        Assert.Empty(m_Run.ErrorLines);
    }
}
