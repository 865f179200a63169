/*
 * Tests melee attacks from wind-up through strike and hit window to recovery, in a simulated world
 * that each test steps by frames or seconds. Some tests drive an attack by hand: they call Init
 * with the monster's animation events, may start the wind-up, and raise the strike event
 * themselves. Others give the monster an Attack node and an animator, so that charge time and
 * strike clip set the pace. Hits reach the world's list through one attack manager shared by its
 * monsters and the player. Checks follow a few stepped frames wherever volumes, trees or fades
 * need time to react.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Actions;
using Game.AI.Animation;
using Game.AI.Attacks;
using Game.AI.Blackboards;
using Game.AI.Core;
using Game.Foundation.Utilities;
using Game.Player;

namespace Game.Tests.AI;

/// <summary>Melee attacks on the real engine: wind-up, strike, the hit window of the trigger volumes, recovery, and the attack node.</summary>
public sealed class AttackTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test, so each test has its own log, in
    /// place before its world is built. Its text also serves as the failure message of the long
    /// waits, which would otherwise say only that a condition was not met.
    /// </summary>
    private readonly ErrorLog m_Log = new();

    public void Dispose() => m_Log.Dispose();

    /// <summary>
    /// Index 0 is the first attack built under the monster. A monster without an attack list, or
    /// with an empty one, breaks the calling test here or at its first use of the result.
    /// </summary>
    private static AIAttack FirstAttack(Behavior monster) => monster.SceneObject.GetComponent<MonsterAttackList>()!.GetAttackFromIndex(0)!;

    private static MonsterAnimationEvents Events(Behavior monster) => monster.SceneObject.GetComponent<MonsterAnimationEvents>()!;

    /// <summary>
    /// The default slam zone is centred at z 1.3 and 2.2 long, so it covers z 0.2 to 2.4, and a
    /// player at z 6 stands well outside it. The window stays open for 0.1 s after the strike
    /// event: entering after 0.05 s is hit, entering after 0.2 s is not.
    /// </summary>
    [Theory]
    [InlineData(null, 1)] // in the volume through the whole wind-up: one hit, none more while it stays
    [InlineData(0.05, 1)]
    [InlineData(0.2, 0)]
    public void The_strike_hits_a_body_in_its_volume_within_a_tenth_of_a_second_once_per_entry(double? entersAfter, int hits)
    {
        var w = new AttackWorld();
        // Frames of 5 ms put the 0.05 s entry clearly inside the 0.1 s window; coarse frames would
        // blur the difference between the two late entries.
        w.Host.FrameDelta = 0.005;
        var monster = w.Monster(Vector3.Zero);
        var player = w.Player(entersAfter is null ? new Vector3(0, 0, 1.3f) : new Vector3(0, 0, 6));
        w.Host.StepFrames(4);
        var attack = FirstAttack(monster);
        attack.Init(null, Events(monster));
        attack.OnAttackPrepareStart();
        Assert.Equal(AIAttackIndicator.State.Showing, attack.CurrentIndicator!.CurrentState);
        w.Host.StepSeconds(0.3);
        // The player may already have stood in the volume for the whole wind-up, so an empty list
        // shows that the marking alone does not hit.
        Assert.Empty(w.Hits);

        Events(monster).OnAttackAnimationEvent();
        if (entersAfter is { } delay)
        {
            w.Host.StepSeconds(delay);
            player.Movement!.Teleport(new Vector3(0, 0, 1.3f), Quaternion.Identity, 0f);
        }
        // Waits far past the end of the window, so a second hit on a body that stays inside would
        // have been recorded by now.
        w.Host.StepSeconds(0.6);

        Assert.Equal(hits, w.HitsOn(player.SceneObject));
        Assert.Equal(hits == 1, player.Effects!.IsStunned);
        if (hits == 1) Assert.Same(attack, w.Hits[0].Attack);
        // the volume's window is over: standing in it any longer hits nothing more
        player.Movement!.Teleport(new Vector3(0, 0, 6), Quaternion.Identity, 0f);
        // Time outside the volume lets the exit register, so the next teleport counts as a new
        // entry and not as a continued stay.
        w.Host.StepSeconds(0.1);
        player.Movement.Teleport(new Vector3(0, 0, 1.3f), Quaternion.Identity, 0f);
        w.Host.StepSeconds(0.2);
        Assert.Equal(hits, w.HitsOn(player.SceneObject));
        Assert.Empty(m_Log.Errors);
    }

    /// <summary>
    /// An arc of 90 degrees reaches 45 to either side of forward, so 40 is struck and 50 is missed.
    /// Both positions are 1.5 from the centre of a circle of radius 2 (0.5 scaled by 4), which
    /// leaves the arc alone to decide.
    /// </summary>
    [Theory]
    [InlineData(40f, true)]
    [InlineData(50f, false)]
    public void A_circle_strikes_only_within_its_arc(float degreesOffForward, bool hit)
    {
        var w = new AttackWorld();
        var monster = w.Monster(Vector3.Zero, attacks: (world, so) =>
        {
            var slam = world.Attack(so);
            world.Zone(slam.SceneObject, "Blow Zone", Vector3.Zero, new Vector3(4, 1, 4), AIAttackIndicator.Shape.Circle, arc: 90f);
        });
        // Measured from +Z, the monster's forward at yaw 0, which is why sine gives x and cosine
        // gives z. At 40 degrees the player stands near (0.96, 0, 1.15).
        var angle = degreesOffForward * MathX.Deg2Rad;
        var player = w.Player(new Vector3(MathF.Sin(angle), 0, MathF.Cos(angle)) * 1.5f);
        w.Host.StepFrames(3);
        var attack = FirstAttack(monster);
        attack.Init(null, Events(monster));
        w.Host.StepFrames(3);
        Events(monster).OnAttackAnimationEvent();
        w.Host.StepSeconds(0.3);
        Assert.Equal(hit ? 1 : 0, w.HitsOn(player.SceneObject));
    }

    /// <summary>
    /// Three zones in a row under one attack act as a sequence: a strike uses the current indicator
    /// and then moves on to the next. Only the first zone's object starts active; the others are
    /// switched on when their turn comes.
    /// </summary>
    [Fact]
    public void Each_strike_flashes_the_current_indicator_and_makes_the_next_one_current()
    {
        var w = new AttackWorld();
        var zones = new List<AIAttackCollider>();
        var monster = w.Monster(Vector3.Zero, attacks: (world, so) =>
        {
            var slam = world.Attack(so);
            zones.Add(world.Zone(slam.SceneObject, "First", new Vector3(0, 0, 1), Vector3.One));
            zones.Add(world.Zone(slam.SceneObject, "Second", new Vector3(0, 0, 2), Vector3.One, active: false));
            zones.Add(world.Zone(slam.SceneObject, "Third", new Vector3(0, 0, 3), Vector3.One, active: false));
        });
        w.Host.StepFrames(2);
        var attack = FirstAttack(monster);
        var indicators = zones.Select(z => z.GetComponent<AIAttackIndicator>()!).ToArray();
        attack.Init(null, Events(monster));
        attack.OnAttackPrepareStart();
        Assert.Equal([AIAttackIndicator.State.Showing, AIAttackIndicator.State.Hidden, AIAttackIndicator.State.Hidden], indicators.Select(i => i.CurrentState));
        Assert.False(indicators[1].SceneObject.ActiveSelf);

        for (var strike = 0; strike < 3; strike++)
        {
            Events(monster).OnAttackAnimationEvent();
            Assert.Equal(AIAttackIndicator.State.Flashing, indicators[strike].CurrentState);
            Assert.True(zones[strike].IsActive);
            // The index is capped at the last zone: strikes 0, 1 and 2 leave 1, 2 and 2 current,
            // so the third strike flashes an indicator that also stays current.
            var next = Math.Min(strike + 1, 2);
            Assert.Same(indicators[next], attack.CurrentIndicator);
            Assert.True(indicators[next].SceneObject.ActiveSelf);
            w.Host.StepFrames(2);
        }
        // a fourth strike flashes the last one again without moving on
        w.Host.StepSeconds(0.3);
        Events(monster).OnAttackAnimationEvent();
        Assert.Same(indicators[2], attack.CurrentIndicator);
        Assert.Equal(AIAttackIndicator.State.Flashing, indicators[2].CurrentState);
        // The zero proves that the flash began again, since the state alone could be left over
        // from the third strike.
        Assert.Equal(0f, indicators[2].m_ElapsedTime);
    }

    /// <summary>
    /// Off and on each last one flash duration, so three flashes take 3 x (0.1 + 0.1) = 0.6 s
    /// before the 0.25 s fade starts.
    /// </summary>
    [Fact]
    public void An_indicator_flashes_off_and_on_for_its_count_then_fades_out()
    {
        var w = new AttackWorld();
        w.Debug.m_AttackIndicatorFlashDuration = 0.1f;
        w.Debug.m_AttackIndicatorFlashCount = 3f;
        w.Debug.m_AttackIndicatorFadeoutDuration = 0.25f;
        w.Host.FrameDelta = 0.01;
        var monster = w.Monster(Vector3.Zero);
        w.Host.StepFrames(2);
        var attack = FirstAttack(monster);
        attack.Init(null, Events(monster));
        w.Host.StepFrames(1);
        var indicator = attack.CurrentIndicator!;
        indicator.FlashAndFadeOut();
        var seen = new List<string>();
        while (indicator.CurrentState == AIAttackIndicator.State.Flashing)
        {
            w.Host.Step();
            // The step that ends the flashing has already moved to the fade, so its colour must
            // not be added to the sequence.
            if (indicator.CurrentState != AIAttackIndicator.State.Flashing) break;
            var colour = indicator.CurrentColor == w.Debug.m_AttackIndicatorFlashOnColor ? "on" : indicator.CurrentColor == w.Debug.m_AttackIndicatorFlashOffColor ? "off" : "?";
            // Records a colour only when it changes, which reduces some sixty frames to the six
            // phases compared below.
            if (seen.Count == 0 || seen[^1] != colour) seen.Add(colour);
        }
        Assert.Equal(["off", "on", "off", "on", "off", "on"], seen);
        Assert.Equal(AIAttackIndicator.State.Fading, indicator.CurrentState);
        // The clock also counts the three frames run before the flash, so the expected time is
        // about 0.63 s; the upper bound leaves room for phases that end on a frame boundary.
        Assert.InRange(Time.TimeSinceStart, 0.6f, 0.7f + w.Host.FrameDelta * 3);
        w.Host.StepSeconds(0.3);
        Assert.False(indicator.Visible);
    }

    /// <summary>
    /// Calling an attack off does not hide it at once: the object has to stay active for its fade
    /// to play, and only then switches itself off and clears the scheduled flag, which leaves it
    /// ready for another use.
    /// </summary>
    [Fact]
    public void An_attack_called_off_in_its_wind_up_fades_its_indicator_and_puts_itself_away_once_it_is_gone()
    {
        var w = new AttackWorld();
        var monster = w.Monster(Vector3.Zero);
        w.Host.StepFrames(2);
        var attack = FirstAttack(monster);
        attack.Init(null, Events(monster));
        attack.OnAttackPrepareStart();
        w.Host.StepFrames(3);
        attack.ScheduleForDestruction();
        Assert.Equal(AIAttackIndicator.State.Fading, attack.CurrentIndicator!.CurrentState);
        w.Host.StepFrames(2);
        Assert.True(attack.SceneObject.ActiveSelf);
        w.Host.StepSeconds(0.4);
        Assert.False(attack.SceneObject.ActiveSelf);
        Assert.False(attack.ScheduledForDestruction);
        // a strike event now reaches nothing: the attack no longer hears its monster
        Events(monster).OnAttackAnimationEvent();
        Assert.False(attack.AttackCollider!.IsActive);
    }

    /// <summary>Two monsters running the attack node; only the first has the player in its slam zone.</summary>
    private static (AttackWorld world, Behavior near, Behavior far, PlayerHandle player) TwoAttackers()
    {
        // Both monsters share one controller asset and one attack manager, so news of a hit can
        // reach both and each must tell whether the hit was its own. The far slam zone spans x 5.3
        // to 6.7, while the player stands at x 0.
        var w = new AttackWorld();
        var controller = AttackWorld.Controller();
        var near = w.Monster(new Vector3(0, 0, 0), controller: controller, tree: new Attack { m_AttackIndex = 0 }, name: "Near");
        var far = w.Monster(new Vector3(6, 0, 0), controller: controller, tree: new Attack { m_AttackIndex = 0 }, name: "Far");
        var player = w.Player(new Vector3(0, 0, 1.4f));
        return (w, near, far, player);
    }

    /// <summary>
    /// The hit is recorded in both cases; the invulnerable state takes away only the near monster's
    /// success trigger.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the raid is over for the player: hits change nothing, and no monster takes it for a success
    public void Only_the_monster_whose_attack_hit_the_player_fires_its_success_trigger(bool endOfRaid)
    {
        var (w, near, far, player) = TwoAttackers();
        w.Host.StepFrames(2);
        if (endOfRaid) player.States!.AddState(PlayerCombatState.EndOfRaidInvulnerable);
        var nearAnimator = near.SceneObject.GetComponent<Animator>()!;
        var farAnimator = far.SceneObject.GetComponent<Animator>()!;
        Assert.True(w.Host.StepUntil(() => w.Hits.Count > 0, 200), m_Log.ToString());
        w.Host.StepFrames(2);

        Assert.Equal(1, w.HitsOn(player.SceneObject));
        // No transition of the controller waits for AttackSuccess, so once set the trigger is not
        // consumed and can still be read here.
        Assert.Equal(!endOfRaid, nearAnimator.IsTriggerSet("AttackSuccess"));
        Assert.False(farAnimator.IsTriggerSet("AttackSuccess"));
        // the hit takes the near attack's marking off the floor; the far attack's strike still shows
        Assert.False(FirstAttack(near).CurrentIndicator!.Visible);
        Assert.True(FirstAttack(far).CurrentIndicator!.Visible);
        Assert.Empty(m_Log.Errors);
    }

    /// <summary>
    /// The node succeeds only after the 1 s charge, the 0.3 s strike clip and the 0.4 s recovery
    /// have run, not at the moment of the hit.
    /// </summary>
    [Fact]
    public void The_attack_node_charges_strikes_and_succeeds_when_the_attack_is_over()
    {
        var w = new AttackWorld();
        var node = new Attack { m_AttackIndex = 0 };
        var monster = w.Monster(Vector3.Zero, controller: AttackWorld.Controller(recovery: 0.4f), tree: node);
        var player = w.Player(new Vector3(0, 0, 1.4f));
        var animator = monster.SceneObject.GetComponent<Animator>()!;
        var attack = FirstAttack(monster);
        // Must be set before the first frames run, because the node starts its charge in them.
        attack.m_ChargeTime = 1f;
        var tree = monster.Tree!;
        w.Host.StepFrames(2);

        // the wind-up: the attack is published, its marking shows, and it is not charged before its time
        Assert.True(monster.Blackboard.TryGet<AIAttack>(BlackboardItems.Attack, out var published));
        Assert.Same(attack, published);
        Assert.True(monster.Blackboard.Exists(BlackboardItems.IsAttacking));
        Assert.Equal(AIAttackIndicator.State.Showing, attack.CurrentIndicator!.CurrentState);
        // NaN means not charged yet. The wait's condition doubles as a probe and stores only the
        // first moment the bool is seen, since the node has cleared it again by the time it ends.
        var chargedAt = float.NaN;
        Assert.True(w.Host.StepUntil(() =>
        {
            if (float.IsNaN(chargedAt) && animator.GetBool(Attack.AttackChargedString)) chargedAt = Time.TimeSinceStart;
            return tree.TreeState != AiNode.State.Running;
        }, 300), m_Log.ToString());
        Assert.InRange(chargedAt, 1f, 1.1f);
        Assert.Equal(AiNode.State.Success, tree.TreeState);
        Assert.Equal(1, w.HitsOn(player.SceneObject));
        Assert.True(player.Effects!.IsStunned);
        Assert.False(animator.GetBool(Attack.AttackChargedString));
        w.Host.StepFrames(2);
        Assert.False(monster.Blackboard.Exists(BlackboardItems.IsAttacking));
        // The attack object outlives the node for a while, so it needs this extra time before it
        // is inactive.
        w.Host.StepSeconds(0.8);
        Assert.False(attack.SceneObject.ActiveSelf);
        Assert.Empty(m_Log.Errors);
    }

    /// <summary>
    /// The default monster has a single attack, so only index 0 exists: -1 lies below the list and
    /// 3 beyond its end. The node must report failure and not throw.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void The_attack_node_fails_without_such_an_attack(int index)
    {
        var w = new AttackWorld();
        var monster = w.Monster(Vector3.Zero, tree: new Attack { m_AttackIndex = index });
        w.Host.StepFrames(2);
        Assert.Equal(AiNode.State.Failure, monster.Tree!.TreeState);
    }

    /// <summary>
    /// Guards against two leftovers: a recovery animation that ends after its attack was called
    /// off, which must not finish the next use, and hits by other monsters, which reach every
    /// listener of the shared manager.
    /// </summary>
    [Fact]
    public void A_reused_attack_starts_afresh_and_a_finished_one_ignores_other_monsters_hits()
    {
        var w = new AttackWorld();
        var controller = AttackWorld.Controller(recovery: 0.5f);
        // a stun pre-empts the attack, as in the shipped trees
        var tree = new Game.AI.Decorators.Repeat { m_RestartOnSuccess = true, m_RestartOnFailure = true }.Around(
            new Game.AI.Composites.InterruptSelector().With(
                new Game.AI.Composites.Sequencer().With(new Game.AI.Conditionals.ConditionExists { m_Variable = BlackboardItems.IsStunned }, new Wait { m_Duration = { m_ConstantValue = 0.1f } }),
                new Game.AI.Composites.Sequencer().With(new Attack { m_AttackIndex = 0 }, new Wait { m_Duration = { m_ConstantValue = 100f } })));
        var monster = w.Monster(new Vector3(6, 0, 0), controller: controller, tree: tree, name: "Reused");
        var attack = FirstAttack(monster);
        var animator = monster.SceneObject.GetComponent<Animator>()!;
        var manager = monster.SceneObject.GetComponent<BehaviorManager>()!;

        // the first use is called off in its recovery: the recovery ends after the attack was put away
        Assert.True(w.Host.StepUntil(() => animator.GetCurrentAnimatorStateInfo(0).IsName("Attack01Hit"), 300), m_Log.ToString());
        // The stun has no end, so the repeated tree stays in its stun branch until the item is
        // removed, and the attack cannot restart early.
        monster.Blackboard.SetItem(BlackboardItems.IsStunned, Blackboard.InfiniteDuration);
        Assert.True(w.Host.StepUntil(() => !attack.SceneObject.ActiveSelf, 100));
        // Longer than the 0.5 s recovery, so its end arrives while the attack is already put away.
        w.Host.StepSeconds(0.8);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Movement"));

        // used again, it waits for its own end
        attack.m_ChargeTime = 30f;
        monster.Blackboard.Remove(BlackboardItems.IsStunned);
        w.Host.StepFrames(10);
        Assert.Equal("Attack(Clone)", manager.CurrentAiNodeName);
        Assert.Equal(AIAttackIndicator.State.Showing, attack.CurrentIndicator!.CurrentState);

        // another monster's hit on the player leaves this wind-up's marking where it is
        w.Monster(Vector3.Zero, controller: controller, tree: new Attack { m_AttackIndex = 0 }, name: "Hitter");
        // The player joins only now, so the first use struck nobody and the first recorded hit
        // must be the new monster's.
        var player = w.Player(new Vector3(0, 0, 1.4f));
        Assert.True(w.Host.StepUntil(() => w.HitsOn(player.SceneObject) > 0, 300), m_Log.ToString());
        w.Host.StepFrames(2);
        Assert.Equal(AIAttackIndicator.State.Showing, attack.CurrentIndicator.CurrentState);
        Assert.NotSame(attack, w.Hits[0].Attack);
        Assert.Empty(m_Log.Errors);
    }
}
