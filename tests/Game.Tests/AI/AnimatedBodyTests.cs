using System.Numerics;
using Engine;
using Engine.Audio;
using Game.AI;
using Game.AI.Attacks;
using Game.AI.Core;
using Game.AI.Effects;
using Game.AI.Spawning;
using Game.Tests.Player.Rooms;
using static Game.Foundation.Utilities.MonsterType_GeneratedEnum;

namespace Game.Tests.AI;

/// <summary>
/// The shipped bodies and clips at work in the gatehouse yard: the brute's slam lands where and when its marking says,
/// a stunned monster plays its stunned clip, the player's feet sound while walking and not while standing, and a goop
/// hit shows on the body until the effect ends.
/// </summary>
public sealed class AnimatedBodyTests : IDisposable
{
    private readonly ManorRun m_Run = new(1.0 / 30);

    public void Dispose() => m_Run.Dispose();

    private static readonly Vector3 s_Post = new(0, 0, -5.3f);

    /// <summary>The yard to itself: its residents sent away, one of the kind at the post facing north.</summary>
    private Behavior Alone(MonsterType kind, Vector3 playerAt, float playerYaw)
    {
        m_Run.Start(level: "Data/Scenes/Outskirts/Gatehouse.json");
        foreach (var resident in EngineObject.FindAllOfType<Behavior>()) resident.SceneObject.SetActive(false);
        m_Run.StandAt(playerAt, playerYaw);
        var template = AssetDatabase.Load<MonsterReferences>("AI/Monsters/ManorMonsters.json").GetMonster(kind)!;
        return EngineObject.Instantiate(template, s_Post, Quaternion.Identity).GetComponent<Behavior>()!;
    }

    private static Animator AnimatorOf(Behavior monster) => monster.SceneObject.GetComponent<Animator>()!;

    [Fact]
    public void The_brutes_fists_come_down_inside_its_marking_at_the_strike()
    {
        var brute = Alone(MonsterType.Brute, s_Post + new Vector3(0, 0, 1.6f), 180f);
        var animator = AnimatorOf(brute);
        var fists = new[] { brute.Transform.Find("ArmL/FistL")!, brute.Transform.Find("ArmR/FistR")! };
        var zone = brute.Transform.Find("Slam/Slam Zone")!;
        var indicator = zone.SceneObject.GetComponent<AIAttackIndicator>()!;
        var struck = 0;
        AssetDatabase.Load<AttackManager>("Data/Loot/AttackManager.json").AttackAnimationEvent += (_, a) =>
        {
            if (a.Attacker == brute.SceneObject) struck++;
        };

        // the wind-up: while the marking shows, the fists are held high over the head
        Assert.True(m_Run.Host.StepUntil(() => indicator.Visible, 30 * 15), "the brute never marked its slam\n" + m_Run.Errors);
        m_Run.Host.StepFrames(6);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Attack01Prepare") || animator.GetNextAnimatorStateInfo(0).IsName("Attack01Prepare"));
        Assert.All(fists, f => Assert.True(f.Position.Y > 2.6f, $"a fist at {f.Position} during the wind-up"));

        // the strike: in the frame the slam's hit is raised the fists are down, inside the marked rectangle
        Assert.True(m_Run.Host.StepUntil(() => struck > 0, 30 * 10), "the slam never struck\n" + m_Run.Errors);
        foreach (var fist in fists)
        {
            var inZone = zone.InverseTransformPoint(fist.Position);
            Assert.True(MathF.Abs(inZone.X) <= 0.5f && MathF.Abs(inZone.Z) <= 0.5f, $"a fist at {fist.Position}, {inZone} in the marking");
            Assert.True(fist.Position.Y < 0.9f, $"a fist at {fist.Position} at the strike");
        }
        // and the dust flies where they land
        Assert.True(brute.Transform.Find("Slam Dust")!.SceneObject.GetComponent<ParticleSystem>()!.IsPlaying);
        Assert.Empty(m_Run.ErrorLines);
    }

    [Theory]
    [InlineData(MonsterType.Brute)]
    [InlineData(MonsterType.Sniffer)]
    public void A_stunned_monster_plays_its_stunned_clip(MonsterType kind)
    {
        var monster = Alone(kind, s_Post + new Vector3(6, 0, 6), 0f);
        var animator = AnimatorOf(monster);
        var skull = monster.Transform.Find("Skull")!;
        m_Run.Host.StepFrames(10);
        Assert.False(animator.GetCurrentAnimatorStateInfo(0).IsName("Stunned"));
        var manager = monster.SceneObject.GetComponent<BehaviorManager>()!;
        manager.Stun(3f, true);
        m_Run.Host.StepSeconds(0.5);
        var state = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(state.IsName("Stunned"), "not stunned in the animator");
        // the skull lolls as the stunned clip has it at this time
        var clip = AssetDatabase.Load<AnimationClip>($"AI/Animation/{kind}Stunned.json");
        var roll = clip.m_Curves.FindIndex(c => c.m_Path == "Skull" && c.m_Property == "m_LocalRotation.z");
        var expected = clip.Sample(roll, state.NormalizedTime * state.Length);
        Assert.Equal(expected, MathX.DeltaAngle(0f, skull.LocalEulerAngles.Z), 1);
        Assert.True(MathF.Abs(expected) > 1f || MathF.Abs(clip.Sample(roll, 0f)) > 1f);
        // the stun ends and the monster goes back to its moves
        Assert.True(m_Run.Host.StepUntil(() => !animator.GetCurrentAnimatorStateInfo(0).IsName("Stunned") && !animator.IsInTransition(0), 30 * 8));
        Assert.Empty(m_Run.ErrorLines);
    }

    [Theory]
    [InlineData(MonsterType.Brute, "Yawn", 1.8f)]
    [InlineData(MonsterType.Brute, "LookOut", 2.0f)]
    [InlineData(MonsterType.Brute, "Talk", 1.5f)]
    public void An_emote_ends_when_its_clip_does(MonsterType kind, string emote, float length)
    {
        var monster = Alone(kind, s_Post + new Vector3(6, 0, 6), 0f);
        var animator = AnimatorOf(monster);
        var ended = 0;
        monster.SceneObject.GetComponent<Game.AI.Animation.MonsterAnimationEngineEvents>()!.AddonEmoteCompleteEvent(() => ended++);
        m_Run.Host.StepFrames(5);
        animator.SetTrigger(emote);
        m_Run.Host.StepSeconds(length - 0.3f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName(emote) || animator.GetNextAnimatorStateInfo(0).IsName(emote));
        Assert.Equal(0, ended);
        m_Run.Host.StepSeconds(0.6);
        Assert.Equal(1, ended);
        m_Run.Host.StepSeconds(0.3);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Movement"));
        Assert.Empty(m_Run.ErrorLines);
    }

    private int Footsteps() => SoundEngine.PostedEventNames.Count(n => n == "PLAY_SFX_GP_CHAR_FS");

    [Fact]
    public void The_players_feet_sound_at_walking_pace_and_not_while_standing()
    {
        m_Run.Start(level: "Data/Scenes/Outskirts/Gatehouse.json");
        foreach (var resident in EngineObject.FindAllOfType<Behavior>()) resident.SceneObject.SetActive(false);
        m_Run.StandAt(new Vector3(0, 0, -6f), 0f);
        m_Run.Host.StepSeconds(1);
        SoundEngine.ClearPostedEvents();
        m_Run.Host.StepSeconds(2);
        Assert.Equal(0, Footsteps());

        // two seconds' walk across the yard: the walk's stride sets a foot down every 0.3 s
        var from = m_Run.Player.Transform.Position;
        m_Run.WalkUntil(Engine.Input.Key.W, () => false, 60);
        var walked = Vector3.Distance(from, m_Run.Player.Transform.Position);
        Assert.True(walked > 4f, $"walked {walked} m");
        Assert.InRange(Footsteps(), 4, 8);

        // standing again: the feet are quiet
        m_Run.Host.StepSeconds(1);
        var after = Footsteps();
        m_Run.Host.StepSeconds(2);
        Assert.Equal(after, Footsteps());
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void A_monsters_feet_sound_while_it_walks_its_round()
    {
        m_Run.Start(level: "Data/Scenes/Outskirts/Gatehouse.json");
        var monsters = EngineObject.FindAllOfType<Behavior>().Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        m_Run.StandAt(new Vector3(0, 0, -12f), 0f);
        m_Run.Player.Effects!.GraceMode = true;
        m_Run.Host.StepSeconds(3);
        SoundEngine.ClearPostedEvents();
        var walked = new Dictionary<string, float>();
        for (var i = 0; i < 30 * 4; i++)
        {
            m_Run.Host.Step();
            foreach (var m in monsters)
                if (m.SceneObject.GetComponent<NavMeshAgent>() is { } agent && agent.Velocity.Length() > 0.5f)
                    walked[m.SceneObject.Name] = walked.GetValueOrDefault(m.SceneObject.Name) + 1f / 30;
        }
        var steps = SoundEngine.PostedEvents.Where(p => p.EventName == "PLAY_SFX_GP_MONSTER_CICLOP_FS").GroupBy(p => p.ObjectName).ToDictionary(g => g.Key ?? "", g => g.Count());
        var walker = walked.OrderByDescending(w => w.Value).First();
        Assert.True(walker.Value > 2f, $"no monster walked: {string.Join(", ", walked)}");
        // about a step for each foot per stride (a brute's stride is 0.9 s)
        Assert.True(steps.GetValueOrDefault(walker.Key) >= (int)(walker.Value * 1.2f), $"{walker.Key} walked {walker.Value} s; steps {string.Join(", ", steps)}");
        Assert.Empty(m_Run.ErrorLines);
    }

    [Fact]
    public void A_goop_stun_colours_the_body_and_the_colour_leaves_with_the_effect()
    {
        var brute = Alone(MonsterType.Brute, s_Post + new Vector3(6, 0, 6), 0f);
        m_Run.Host.StepFrames(5);
        var fx = brute.SceneObject.GetComponent<Brute_FX>()!;
        var body = brute.Transform.Find("Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Contains(body.Material, fx.GetChildrenMaterial());
        var goop = Shader.PropertyToID("_GoopColor");
        var split = Shader.PropertyToID("split_value");
        var manager = brute.SceneObject.GetComponent<BehaviorManager>()!;

        // a goop stun: the goop-stuck clip brings the colour and the drips
        manager.GoopStun(2f);
        m_Run.Host.StepFrames(3);
        Assert.True(brute.Transform.Find("Goop FX")!.SceneObject.GetComponent<ParticleSystem>()!.IsPlaying);
        // green over the whole body (the split stands above its head), then sweeping down off it
        Assert.Equal(new Color(0, 1, 0, 1), body.Material.GetColor(goop));
        Assert.True(body.Material.GetFloat(split) > 2.6f, $"split {body.Material.GetFloat(split)}");
        m_Run.Host.StepSeconds(1.9);
        Assert.True(body.Material.GetFloat(split) <= -2f + 1e-3f);
        // the effect over, the clip that frees the monster takes the colour off (white: no tint)
        m_Run.Host.StepSeconds(0.5);
        Assert.Equal(new Color(1, 1, 1, 1), body.Material.GetColor(goop));
        Assert.False(AnimatorOf(brute).GetCurrentAnimatorStateInfo(0).IsName("GoopStuck"));
        Assert.Empty(m_Run.ErrorLines);
    }
}
