using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Alarms;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.AI.Flight;
using Game.Tests.Player.Rooms;
using Game.World.Devices;
using static Game.Foundation.Utilities.AlarmType_GeneratedEnum;
using static Game.Foundation.Utilities.DamageType_GeneratedEnum;
using static Game.Foundation.Utilities.MonsterType_GeneratedEnum;

namespace Game.Tests.AI;

/// <summary>
/// The chapel's flyer, booted headless into the shipped chapel: it cruises its round over the nave at the height its
/// tree asks for, holds that height over the chancel step, drops when stunned and climbs back, and shrieks the flyer
/// alarm (which the chapel's brutes hear) once it is sure it sees the player; its clips move its wings, tail and head.
/// </summary>
public sealed class FlyerTests : IDisposable
{
    private const float Cruise = 2.2f;
    private readonly ManorRun m_Run = new(1.0 / 30);

    public void Dispose() => m_Run.Dispose();

    private static Behavior Flyer() => EngineObject.FindAllOfType<Behavior>()
        .Single(b => b.SceneObject.ActiveInHierarchy && b.GetComponent<BehaviorManager>()!.MonsterRules!.MonsterType == MonsterType.Flyer);

    private void StartUnseen()
    {
        m_Run.Start(level: "Data/Scenes/Marsh/Chapel.json");
        // the player waits outside the walls, where nothing notices it
        m_Run.StandAt(new Vector3(0, 0, -14));
        m_Run.Player.Effects!.GraceMode = true;
    }

    [Fact]
    public void The_flyer_holds_its_height_over_the_chancel_step_and_drops_and_climbs_on_its_trees_order()
    {
        StartUnseen();
        var flyer = Flyer();
        var keeper = flyer.GetComponentInChildren<FlyerHeightMaintainer>()!;
        var step = ManorRun.Named<FlyerHeightSetter>("Chancel Step");
        Assert.True(m_Run.Host.StepUntil(() => !keeper.IsAdjustHeight && MathF.Abs(keeper.HeightAboveFloor - Cruise) < 0.01f, 30 * 10), $"it never reached its cruising height: {keeper.HeightAboveFloor}");

        // its round crosses the step: the floor it sees there is the step's top raised by the setter, yet the body
        // flies on level, since the floor in use only moves when a height change is asked for
        var crossed = 0;
        for (var i = 0; i < 30 * 40 && crossed < 10; i++)
        {
            m_Run.Host.Step();
            if (MathF.Abs(keeper.m_TargetFloor - (0.2f + step.HeightAboveGround)) > 0.01f) continue;
            crossed++;
            Assert.Equal(0f, keeper.m_Floor, 2);
            Assert.Equal(Cruise, keeper.Transform.Position.Y, 1);
        }
        Assert.True(crossed >= 10, "the flyer's round never took it over the chancel step");

        // a jolt knocks it to the floor: its tree orders the landing and the animator hears it is down
        var animator = keeper.GetComponentInChildren<Animator>()!;
        Assert.True(flyer.GetComponent<BehaviorManager>()!.Damage(DamageType.Tesla, Game.AI.Monsters.MonsterRules.Effect.Stun, 4f, false, 1f));
        Assert.True(m_Run.Host.StepUntil(() => keeper.HeightAboveFloor < 0.1f, 30 * 3), $"it stayed up at {keeper.HeightAboveFloor}");
        Assert.True(animator.GetBool("IsGrounded"));
        // and once it recovers it climbs back to its round
        Assert.True(m_Run.Host.StepUntil(() => MathF.Abs(keeper.HeightAboveFloor - Cruise) < 0.01f, 30 * 10), $"it never climbed back: {keeper.HeightAboveFloor}");
        Assert.False(animator.GetBool("IsGrounded"));
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void A_flyer_that_spots_the_player_shrieks_the_flyer_alarm_and_the_brutes_hear_it()
    {
        StartUnseen();
        var flyer = Flyer();
        var keeper = flyer.GetComponentInChildren<FlyerHeightMaintainer>()!;
        Assert.True(m_Run.Host.StepUntil(() => MathF.Abs(keeper.HeightAboveFloor - Cruise) < 0.01f, 30 * 10));
        var raised = new List<AlarmEventArgs>();
        var alarms = AssetDatabase.Load<AlarmManager>("Data/Loot/AlarmManager.json");
        Action<AlarmEventArgs> heard = raised.Add;
        alarms.ListenToAlarm(heard, true);
        try
        {
            // the player steps out under its gaze, in the aisle ahead of it
            var ahead = flyer.Transform.Position + flyer.Transform.Forward * 2.5f;
            m_Run.StandAt(new Vector3(ahead.X, 0, ahead.Z), 180f);
            m_Run.Player.Effects!.GraceMode = false;
            // (a brute that sees the player too roars its own call for help)
            Assert.True(m_Run.Host.StepUntil(() => raised.Any(a => a.AlarmType == AlarmType.Flyer), 30 * 5), "the flyer raised no alarm");
        }
        finally
        {
            alarms.ListenToAlarm(heard, false);
        }
        var alarm = raised.First(a => a.AlarmType == AlarmType.Flyer);
        Assert.True(Vector3.Distance(alarm.PlayerPosition, m_Run.Player.Transform.Position) < 1.5f, $"the alarm sends monsters to {alarm.PlayerPosition}");
        // the brutes of the chapel hear it and are sent to where the player was seen
        var brutes = EngineObject.FindAllOfType<Behavior>().Where(b => b.SceneObject.ActiveInHierarchy
            && b.GetComponent<BehaviorManager>()!.MonsterRules!.MonsterType == MonsterType.Brute).ToList();
        Assert.NotEmpty(brutes);
        Assert.True(m_Run.Host.StepUntil(() => brutes.Any(b => b.Blackboard.TryGet<AlarmEventArgs>(BlackboardItems.AlarmPlayerPosition, out var a) && a.AlarmType == AlarmType.Flyer), 30),
            "no brute heard the flyer");
        // the brutes go (one that came over would stun the player, whom the flyer then leaves alone), and the flyer
        // swoops low to hound the player
        Assert.False(m_Run.Player.Effects!.IsStunned);
        foreach (var brute in brutes) brute.SceneObject.SetActive(false);
        Assert.True(m_Run.Host.StepUntil(() => keeper.HeightAboveFloor < 1.35f, 30 * 4), $"it stayed at {keeper.HeightAboveFloor}");
        Assert.Empty(m_Run.ErrorLines);
    }

    public enum Drive { Cruise, Stun }

    /// <summary>
    /// A state of the flyer's animator, reached as the raid reaches it, plays its clip: the part's angle keeps changing
    /// over a few frames and stays inside what the state's clip keys (a cruising wing beats up and down; a stunned
    /// flyer's wings hang below its sides while its skull lolls).
    /// </summary>
    [Theory]
    [InlineData(Drive.Cruise, "Flying", "FlyerCruise", "WingL", "m_LocalRotation.z")]
    [InlineData(Drive.Cruise, "Flying", "FlyerCruise", "WingR", "m_LocalRotation.z")]
    [InlineData(Drive.Stun, "Stunned", "FlyerStunned", "WingL", "m_LocalRotation.z")]
    [InlineData(Drive.Stun, "Stunned", "FlyerStunned", "Head/Skull", "m_LocalRotation.z")]
    public void The_flyers_clip_moves_its_parts(Drive drive, string state, string clipName, string path, string property)
    {
        StartUnseen();
        var flyer = Flyer();
        var keeper = flyer.GetComponentInChildren<FlyerHeightMaintainer>()!;
        var animator = keeper.GetComponentInChildren<Animator>()!;
        var agent = flyer.GetComponent<NavMeshAgent>()!;
        Assert.True(m_Run.Host.StepUntil(() => MathF.Abs(keeper.HeightAboveFloor - Cruise) < 0.01f && agent.Velocity.Length() > 1f, 30 * 10),
            $"it never cruised: {keeper.HeightAboveFloor} m up at {agent.Velocity.Length()} m/s");
        if (drive == Drive.Stun)
            Assert.True(flyer.GetComponent<BehaviorManager>()!.Damage(DamageType.Tesla, Game.AI.Monsters.MonsterRules.Effect.Stun, 4f, false, 1f));
        m_Run.Host.StepSeconds(0.5);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(state) && !animator.IsInTransition(0), $"not in {state}");

        var clip = AssetDatabase.Load<AnimationClip>($"AI/Animation/{clipName}.json");
        var keys = clip.m_Curves.Single(c => c.m_Path == path && c.m_Property == property).m_Keys.Select(k => k.m_Value).ToList();
        var part = keeper.Transform.Find(path)!;
        var angles = new List<float>();
        for (var i = 0; i < 15; i++)
        {
            m_Run.Host.Step();
            angles.Add(MathX.DeltaAngle(0f, part.LocalEulerAngles.Z));
        }
        Assert.All(angles, a => Assert.InRange(a, keys.Min() - 1f, keys.Max() + 1f));
        Assert.True(angles.Max() - angles.Min() > 10f, $"{path} barely moved: {string.Join(", ", angles)}");
        Assert.Empty(m_Run.ErrorLines);
    }
}
