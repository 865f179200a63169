/*
 * Throws goo shots through a stepped physics world and checks how they fly, what their impact
 * leaves behind and when a behaviour tree node launches them. The flight and impact tests build a
 * template, copy and launch it with the Fire helper, then step the host until the shot is gone or
 * the time is up. The node tests leave the launching to a FireProjectile node: Spitter builds a
 * monster whose tree repeats it, and Watch steps the frames and notes each new shot. Shots are
 * found by searching the scene after a step, so launch times are only as fine as the frame length.
 */
using System.Numerics;
using Engine;
using Game.AI.Actions;
using Game.AI.Attacks;
using Game.AI.Core;
using Game.Player;

namespace Game.Tests.AI;

/// <summary>Monster projectiles on the real physics: the goo shot's flight, its hit on the player, its puddles, and the fire node's rhythm.</summary>
public sealed class GooShotTests : IDisposable
{
    private readonly ErrorLog m_Log = new();

    public void Dispose() => m_Log.Dispose();

    /// <summary>A goo shot template (a swept sphere without gravity of its own body) and its puddle template.</summary>
    private static EnemyGooShot Template(AttackWorld w, Vector3 velocity, float puddleReach = 3f)
    {
        // templates wait under a switched-off holder; their copies come out switched on
        var holder = new SceneObject("Templates", EngineRuntime.ActiveScene, false);
        var puddle = new SceneObject("Puddle Template");
        puddle.Transform.SetParent(holder.Transform, false);
        var area = puddle.AddComponent<PlayerEffectArea>();
        var box = puddle.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        var o = new SceneObject("Goo Template") { Layer = Layers.NameToLayer("Ignore Raycast") };
        o.Transform.SetParent(holder.Transform, false);
        // The body's own gravity stays off because the shot pulls itself down by m_Gravity; with
        // both on, the fall would be steeper than the 9.8 the flight test reckons with.
        o.AddComponent<Rigidbody>().UseGravity = false;
        o.AddComponent<SphereCollider>().Radius = 0.15f;
        var shot = o.AddComponent<EnemyGooShot>();
        shot.m_AttackManager = w.Manager;
        shot.m_PlayerHandleSet = w.World.Players;
        shot.m_Gravity = 9.8f;
        shot.m_InitialVelocityRelativeToEnemy = velocity;
        shot.m_PlayerEffect = new PlayerEffect(0.5f, 1.5f, false);
        shot.m_DistanceFromGroundToCreateGooPuddle = puddleReach;
        // Only the Default layer can take a puddle, and the shot itself sits on another layer.
        shot.m_LayersThatCanBeGooed = Layers.GetMask("Default");
        shot.m_PlayerEffectAreaTemplate = area;
        return shot;
    }

    /// <summary>
    /// The yaw is in degrees about the vertical: 0 faces +Z and 90 faces +X.
    /// </summary>
    private static Transform FirePoint(Vector3 at, float yaw)
    {
        var point = new SceneObject("Fire Point");
        point.Transform.Position = at;
        point.Transform.Rotation = MathX.Euler(0, yaw, 0);
        return point.Transform;
    }

    private static EnemyGooShot Fire(EnemyGooShot template, Transform from)
    {
        // The launch velocity comes from the fire point's axes, not from the copy's own pose,
        // which is set only afterwards. No frame is stepped in between, so the flight begins at
        // the fire point.
        var shot = EngineObject.Instantiate(template);
        shot.Fire(from);
        shot.Transform.Position = from.Position;
        shot.Transform.Rotation = from.Rotation;
        return shot;
    }

    [Fact]
    public void A_shot_leaves_the_fire_point_along_its_axes_and_falls_under_its_own_gravity()
    {
        var w = new AttackWorld();
        // Short frames keep the sampled peak close to the true one, since the height is read only
        // once per step.
        w.Host.FrameDelta = 1.0 / 120;
        var shot = Fire(Template(w, new Vector3(0, 5, 10)), FirePoint(new Vector3(0, 1, 0), 0f));
        Assert.Equal(new Vector3(0, 5, 10), shot.Velocity);
        // turned to face east, the same throw goes east
        Assert.Equal(10f, Fire(Template(w, new Vector3(0, 5, 10)), FirePoint(new Vector3(30, 1, 0), 90f)).Velocity.X, 3);

        var start = Time.TimeSinceStart;
        var top = shot.Transform.Position.Y;
        var topAt = 0f;
        var north = 0f;
        // At 0.9 seconds the shot is still in the air: from height 1 with 5 upwards it would reach
        // the floor after about 1.19 seconds.
        while (shot.IsAlive() && Time.TimeSinceStart - start < 0.9f)
        {
            w.Host.Step();
            // The step may have destroyed the shot, so this check comes before its transform is
            // read.
            if (!shot.IsAlive()) break;
            var p = shot.Transform.Position;
            north = p.Z;
            if (p.Y > top)
            {
                top = p.Y;
                topAt = Time.TimeSinceStart - start;
            }
        }
        // Upward speed 5 against 9.8 peaks after 5 / 9.8 = 0.51 seconds, 25 / 19.6 = 1.28 above
        // the start, so at about 2.28. Forward speed stays at 10, which gives about 9 units in 0.9
        // seconds.
        Assert.InRange(topAt, 0.47f, 0.56f);
        Assert.InRange(north, 8.5f, 9.5f);
        Assert.InRange(top, 2.2f, 2.35f);
    }

    [Fact]
    public void A_shot_that_hits_the_player_slows_it_through_the_attack_manager_and_leaves_no_puddle()
    {
        var w = new AttackWorld();
        var player = w.Player(new Vector3(0, 0, 3));
        w.Host.StepFrames(3);
        // The throw covers the 3 units in about 0.43 seconds and has dropped to roughly 0.73 by
        // then, so it meets the player's body rather than the floor.
        var shot = Fire(Template(w, new Vector3(0, 1, 7)), FirePoint(new Vector3(0, 1.2f, 0), 0f));
        Assert.True(w.Host.StepUntil(() => !shot.IsAlive(), 100));

        var hit = Assert.Single(w.Hits);
        Assert.Same(player.SceneObject, hit.HitObject);
        Assert.Equal(AttackManager.AttackType.GooProjectile, hit.AttackType);
        Assert.Equal(new PlayerEffect(0.5f, 1.5f, false), hit.Effect);
        Assert.Null(hit.Attack);
        Assert.True(player.Effects!.IsSlowed);
        Assert.False(player.Effects.IsStunned);
        // Two more frames give a puddle time to appear before its absence is checked. The
        // template's own area lies under the switched-off holder, so the active filter passes over
        // it.
        w.Host.StepFrames(2);
        Assert.DoesNotContain(EngineObject.FindAllOfType<PlayerEffectArea>(), a => a.SceneObject.ActiveInHierarchy);
        Assert.Empty(m_Log.Errors);
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(4f, true)]
    public void A_shot_that_hits_a_wall_leaves_a_puddle_only_on_gooable_ground_close_enough_below(float reach, bool puddle)
    {
        var w = new AttackWorld();
        w.World.Box(new Vector3(0, 0, 6), new Vector3(6, 6, 0.4f), "Wall");
        w.Host.StepFrames(2);
        // thrown flat at the wall, 3 units above the floor
        var shot = Fire(Template(w, new Vector3(0, 0.5f, 12), reach), FirePoint(new Vector3(0, 3f, 0), 0f));
        Assert.True(w.Host.StepUntil(() => !shot.IsAlive(), 100));
        w.Host.StepFrames(2);

        var puddles = EngineObject.FindAllOfType<PlayerEffectArea>().Where(a => a.SceneObject.ActiveInHierarchy).ToList();
        Assert.Equal(puddle ? 1 : 0, puddles.Count);
        if (puddle)
        {
            var at = puddles[0].Transform.Position;
            // The puddle lies on the floor below the impact, just in front of the wall, not on the
            // wall where the shot struck.
            Assert.Equal(0f, at.Y, 2);
            Assert.InRange(at.Z, 5f, 5.9f);
        }
        Assert.Empty(w.Hits);
    }

    /// <summary>A sniffer-like monster whose tree fires over and over, each run followed by a short pause.</summary>
    private static (AttackWorld w, Behavior monster, FireProjectile fire, List<float> launches) Spitter(float pause = 0.1f)
    {
        var w = new AttackWorld();
        var template = Template(w, new Vector3(0, 2, 7));
        var fire = new FireProjectile { m_FireDelay = 0.5f, m_FireRestingTime = 1.5f };
        // Both restart flags are set, so the loop goes on whether a run succeeds or fails.
        var tree = new Game.AI.Decorators.Repeat { m_RestartOnSuccess = true, m_RestartOnFailure = true }.Around(
            new Game.AI.Composites.Sequencer().With(fire, new Wait { m_Duration = { m_ConstantValue = pause } }));
        var monster = w.Monster(Vector3.Zero, controller: AttackWorld.Controller(), tree: tree, attacks: (_, so) =>
        {
            var mouth = new SceneObject("Mouth");
            mouth.Transform.SetParent(so.Transform, false);
            // The monster stands at the origin facing +Z, so this local offset is also the world
            // position the launch test expects.
            mouth.Transform.LocalPosition = new Vector3(0, 1.2f, 0.8f);
            so.AddComponent<FireProjectilePoint>().m_FireFromHere = [mouth.Transform];
        });
        monster.SceneObject.GetComponent<MonsterAttackList>()!.m_ProjectileTemplates = [template];
        var launches = new List<float>();
        // the monster ticks its own copy of the tree
        return (w, monster, monster.Tree!.Nodes.OfType<FireProjectile>().Single(), launches);
    }

    [Fact]
    public void The_fire_node_launches_from_the_fire_point_after_its_delay_and_rests_after_every_third_shot()
    {
        var (w, monster, fire, launches) = Spitter();
        var seen = new HashSet<EnemyGooShot>();
        EnemyGooShot? first = null;
        while (first is null && Time.TimeSinceStart < 2f)
        {
            w.Host.Step();
            first = EngineObject.FindAllOfType<EnemyGooShot>().FirstOrDefault(s => s.SceneObject.ActiveInHierarchy && s.Velocity != Vector3.Zero);
        }
        // it starts at the mouth, thrown the way the monster faces
        Assert.NotNull(first);
        Assert.True(Vector3.Distance(first!.Transform.Position, new Vector3(0, 1.2f, 0.8f)) < 0.4f, first.Transform.Position.ToString());
        Assert.True(first.Velocity.Z > 6f);
        Watch(w, 5.2, seen, launches);
        Assert.True(monster.SceneObject.GetComponent<Animator>()!.IsTriggerSet(FireProjectile.FireProjectileName));
        // three launches half a second apart (plus the pause), a rest of one and a half seconds, then the fourth
        Assert.True(launches.Count >= 4, string.Join(", ", launches));
        // Each launch is paired with the next. A plain gap is the 0.1 pause plus the 0.5 delay,
        // 0.6 in all; after the third shot the 1.5 rest comes on top, making 2.1.
        var gaps = launches.Zip(launches.Skip(1), (a, b) => b - a).ToArray();
        Assert.InRange(gaps[0], 0.55f, 0.7f);
        Assert.InRange(gaps[1], 0.55f, 0.7f);
        Assert.InRange(gaps[2], 2.05f, 2.25f);
        Assert.Empty(m_Log.Errors);
    }

    /// <summary>Steps for the time, counting the shots that come out (each once).</summary>
    private static void Watch(AttackWorld w, double seconds, HashSet<EnemyGooShot> seen, List<float>? launches = null)
    {
        // A shot counts once it is active and has a velocity, which leaves out the templates. The
        // caller's set remembers it across calls, so the set's size is a running total even after
        // shots are destroyed.
        var end = Time.TimeSinceStart + seconds;
        while (Time.TimeSinceStart < end)
        {
            w.Host.Step();
            foreach (var shot in EngineObject.FindAllOfType<EnemyGooShot>())
                if (shot.SceneObject.ActiveInHierarchy && shot.Velocity != Vector3.Zero && seen.Add(shot)) launches?.Add(Time.TimeSinceStart);
        }
    }

    [Fact]
    public void A_fire_run_called_off_in_its_delay_launches_nothing_and_keeps_its_count()
    {
        var (w, monster, fire, _) = Spitter();
        var seen = new HashSet<EnemyGooShot>();
        // two launches, then the third run is called off before its launch
        Assert.True(w.Host.StepUntil(() => fire.FireCount == 2, 200));
        // The 0.1 pause passes first, which leaves the third run about 0.1 seconds into its 0.5
        // delay.
        Watch(w, 0.2, seen);
        Assert.Equal(FireProjectile.FiringStates.FiringAnim, fire.CurrentFiringState);
        // Taken as a baseline rather than assumed to be 2, since a shot that was gone before
        // watching began is not in the set.
        var before = seen.Count;
        monster.Tree!.RootNode!.Abort();
        // Without its tree the monster cannot start the node again, so a shot in the next second
        // could only come from the run that was called off.
        monster.m_Tree = null;
        Watch(w, 1, seen);
        Assert.Equal(before, seen.Count);
        Assert.Equal(2, fire.FireCount);
        Assert.Equal(FireProjectile.FiringStates.Unfired, fire.CurrentFiringState);

        // a fresh run starts a fresh shot, which is the third: it rests afterwards
        var again = new FireProjectile { m_FireDelay = 0.5f, m_FireRestingTime = 1.5f };
        // The node is bound by hand to the monster's object and boards, and the test calls Update
        // itself. The count of 2 is carried over after binding, so its next launch is the third.
        again.Bind(Context.CreateFromSceneObject(monster.SceneObject), monster.Blackboard, monster.LocalVariables, monster.GlobalVariables);
        again.m_FireCount = fire.FireCount;
        Assert.Equal(AiNode.State.Running, again.Update());
        // Nothing calls Update while the frames are watched, yet the shot comes out, so the delay
        // runs with the frame loop. At 0.6 seconds the node is 0.1 into its rest; 1.5 more takes
        // it past the end.
        Watch(w, 0.6, seen);
        Assert.Equal(FireProjectile.FiringStates.Waiting, again.CurrentFiringState);
        Assert.Equal(before + 1, seen.Count);
        Assert.Equal(AiNode.State.Running, again.Update());
        Watch(w, 1.5, seen);
        Assert.Equal(AiNode.State.Success, again.Update());
    }

    [Fact]
    public void The_fire_node_fails_without_a_projectile()
    {
        var w = new AttackWorld();
        var fire = new FireProjectile();
        // The node is the whole tree, with no repeat around it, so its failure stays readable as
        // the tree's state.
        var monster = w.Monster(Vector3.Zero, tree: fire);
        w.Host.StepFrames(2);
        Assert.Equal(AiNode.State.Failure, monster.Tree!.TreeState);
        Assert.Empty(EngineObject.FindAllOfType<EnemyGooShot>());
    }
}
