/*
 * Checks scent trails from the emitter that samples them, through the map that searches them, to
 * the sensor that writes finds to a monster's blackboard. The constructor gives one shared map a
 * trail template, and the emitters made here use that map. Tests move emitters frame by frame or
 * let the world run, then query an emitter directly, the map, or the blackboard. A trail's state
 * is mostly one number, CurrentSmellTime: the age up to which its points still count. It grows
 * while emitting and shrinks when emitting stops or an arc erases it.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Smell;
using Game.Player;
using Game.Player.Rooms;

namespace Game.Tests.AI.Periphery;

/// <summary>Scent trails sampled by real emitters on the frame loop, asked through the smell map and erased by arcs.</summary>
public sealed class SmellTests
{
    /// <summary>
    /// Field initialisers run in written order and before the constructor body, so the world exists
    /// by the time the constructor asks for the active scene.
    /// </summary>
    private readonly PerceptionWorld m_World = new();
    private readonly SmellMapManager m_Map = DataAsset.Create<SmellMapManager>();

    public SmellTests()
    {
        // a template sits under an inactive holder, itself active, as loaded templates do
        var holder = new SceneObject("Templates", EngineRuntime.ActiveScene, false);
        var trail = new SceneObject("Trail template");
        trail.Transform.SetParent(holder.Transform, false);
        trail.AddComponent<SmellTrail>();
        trail.AddComponent<TrailRenderer>();
        // Has to be set before any emitter is activated, since emitters may start their trail as
        // soon as they wake.
        m_Map.m_SmellTrailTemplate = trail;
    }

    /// <summary>
    /// The trail time divided by the points gives the age between neighbours: 1 second over 10
    /// points is 0.1, 2 seconds over 10 is 0.2. The fields are filled while the object is inactive,
    /// so emitting at start already sees them.
    /// </summary>
    private SmellEmitter Emitter(Vector3 at, float strength = 1f, bool real = true, bool emit = true, float time = 1f, int points = 10, float radius = 0.5f)
    {
        var o = new SceneObject("Smelly", EngineRuntime.ActiveScene, false);
        o.Transform.Position = at;
        var e = o.AddComponent<SmellEmitter>();
        (e.m_SmellMapManager, e.m_SmellStrength, e.m_RealSmell, e.m_EmitAtStart, e.m_SmellTime, e.m_SmellTrailAIResoloution, e.m_Radius) = (m_Map, strength, real, emit, time, points, radius);
        o.SetActive(true);
        return e;
    }

    /// <summary>Walks the emitter along +x at the speed for the time, a frame at a time.</summary>
    private void Walk(SmellEmitter e, float speed, double seconds)
    {
        var end = Time.TimeSinceStart + seconds;
        while (Time.TimeSinceStart < end)
        {
            // Moves first and steps after, so the emitter's update in that frame sees the new
            // position.
            e.Transform.Position += new Vector3(speed * Time.DeltaTime, 0, 0);
            m_World.Host.Step();
        }
    }

    /// <summary>
    /// GetSmellStrengthAtPosition returns the age of point i here, whatever its name says: point 5
    /// of 10 on a one-second trail gives 0.5. A point is alive while its age is strictly below
    /// CurrentSmellTime, so at zero not even the freshest one counts.
    /// </summary>
    private static int Alive(SmellEmitter e) => Enumerable.Range(0, e.PointCount).Count(i => e.CurrentSmellTime > e.GetSmellStrengthAtPosition(i));

    [Fact]
    public void The_trail_drops_a_point_every_tenth_and_grows_from_nothing_to_its_full_length()
    {
        var e = Emitter(Vector3.Zero);
        m_World.Host.Step();
        // After about 0.34 seconds the ages 0, 0.1, 0.2 and 0.3 lie below the time emitted and 0.4
        // does not, which makes four points.
        Walk(e, 1f, 0.34);
        // right after the start only the points younger than the time emitted are alive
        Assert.Equal(4, Alive(e));
        Assert.Equal(0.5f, e.GetSmellStrengthAtPosition(5), 4);
        Walk(e, 1f, 1.5);
        Assert.Equal(10, Alive(e));
        // About 1.8 seconds have been emitted by now, so the exact 1 shows the growth being capped
        // at the trail's own time.
        Assert.Equal(1f, e.CurrentSmellTime);
        // the freshest point follows the emitter, the older ones lie a tenth of a second's walk apart
        Assert.Equal(e.Transform.Position.X, e.GetPoint(0).X, 4);
        // At 1 unit a second, 0.1 seconds of age is 0.1 units of distance; the margin allows for
        // sampling on whole frames.
        Assert.InRange(e.GetPoint(3).X - e.GetPoint(4).X, 0.08f, 0.12f);
        Assert.Equal(1f, e.ActiveSmellTrail!.TrailRenderers[0].Time);
        // stopping shrinks it from its old end
        e.EmittingEnabled(false);
        // 1 - 0.55 leaves 0.45 seconds, so ages 0 to 0.4 survive: five points, or four if frame
        // rounding takes a little more.
        m_World.Run(0.55);
        Assert.InRange(Alive(e), 4, 5);
    }

    [Fact]
    public void The_freshest_point_leads_straight_to_the_emitter_an_older_one_three_units_along_and_one_too_high_is_passed_over()
    {
        var e = Emitter(Vector3.Zero, time: 2f);
        m_World.Host.Step();
        Walk(e, 2f, 2.1);
        var head = e.Transform.Position;
        // The nose is placed at a known offset from the head, so the answer has to be that same
        // vector back: an offset from the nose and not a world position.
        Assert.True(e.TryGetSmell(head - new Vector3(0.2f, 0, 0.1f), 0.1f, 1f, out var offset, out var strength, out var age));
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0, 0.1f), offset) < 1e-4f);
        Assert.Equal((1f, 0f), (strength, age));
        // from a point half way back: three units towards the fresher neighbour
        var mid = e.GetPoint(5);
        Assert.True(e.TryGetSmell(mid, 0.01f, 1f, out offset, out strength, out age));
        // Neighbours lie only about 0.4 apart, 2 units a second for 0.2 seconds. The length of 3
        // is therefore a fixed reach in the direction of the trail and not the distance to a
        // point.
        Assert.Equal(3f, offset.Length(), 3);
        Assert.True(offset.X > 0);
        Assert.True(age > 0 && strength < 1f);
        // the nose is high above the trail: nothing within the height difference
        Assert.False(e.TryGetSmell(mid + new Vector3(0, 2, 0), 0.01f, 1f, out _, out _, out _));
        Assert.False(e.TryGetSmell(mid + new Vector3(0, 0, 5), 0.3f, 1f, out _, out _, out _));
    }

    [Fact]
    public void A_point_too_high_is_skipped_for_the_next_older_one_on_a_ramp()
    {
        var e = Emitter(Vector3.Zero, time: 1f);
        m_World.Host.Step();
        // along the ground, then a steep climb back over the same spot
        Walk(e, 1f, 1.1);
        var end = Time.TimeSinceStart + 0.3;
        while (Time.TimeSinceStart < end)
        {
            // Ten units up a second for 0.3 seconds puts the emitter about 3 above the ground,
            // while it moves back only about 0.3 along x.
            e.Transform.Position += new Vector3(-1f * Time.DeltaTime, 10f * Time.DeltaTime, 0);
            m_World.Host.Step();
        }
        // On the ground right below the emitter. The points of age 0 and 0.1 are about 3 and 2 up,
        // beyond the height limit of 1, so the search has to go on to the ground points, which are
        // 0.3 seconds old or more.
        var from = new Vector3(e.Transform.Position.X, 0, 0);
        Assert.True(e.TryGetSmell(from, 0.5f, 1f, out _, out _, out var age));
        Assert.True(age >= 0.3f);
    }

    [Theory]
    [InlineData(0.8f, 0.5f, true, false)] // the weaker emitter is not asked
    [InlineData(0.5f, 0.8f, false, true)] // a stronger later find replaces
    public void The_map_keeps_the_strongest_find_over_its_emitters(float first, float second, bool firstWins, bool secondReal)
    {
        // The first emitter is real and the second false in both cases, so the real flag tells
        // which one won. The secondReal parameter is just the opposite of firstWins and does not
        // set the second emitter.
        var a = Emitter(Vector3.Zero, strength: first, real: true);
        var b = Emitter(new Vector3(0.2f, 0, 0), strength: second, real: false);
        m_World.Run(1.2);
        Assert.True(m_Map.TryGetSmellAtPosition(new Vector3(0.1f, 0, 0), 0.5f, 1f, out var offset, out var age, out var real));
        Assert.Equal(firstWins, real);
        Assert.Equal(!secondReal, real);
        // The nose stands midway between the two, so the winner also shows in the sign of the
        // offset: -0.1 for the first emitter and +0.1 for the second.
        Assert.Equal(firstWins ? a.Transform.Position - new Vector3(0.1f, 0, 0) : b.Transform.Position - new Vector3(0.1f, 0, 0), offset);
        Assert.Equal(0f, age);
    }

    [Fact]
    public void A_weaker_find_after_a_stronger_one_does_not_replace_it()
    {
        var from = new Vector3(0.1f, 0, 0);
        // the player stands right here; a vent's stronger scent, asked later, passed here a while ago
        var player = Emitter(from, strength: 1f, real: true);
        var vent = Emitter(from, strength: 1.5f, real: false);
        m_World.Host.Step();
        // The vent starts stronger than the player, 1.5 against 1, so its base strength alone
        // cannot rule it out. Moving about 1.9 away leaves only an older point near the nose.
        Walk(vent, 3f, 0.64);
        Assert.True(vent.TryGetSmell(from, 0.5f, 1f, out _, out var ventStrength, out _));
        // Guards the set-up: the vent has to be found here, yet weaker than the player's 1.
        // Otherwise the map would have nothing to reject.
        Assert.InRange(ventStrength, 0.1f, 0.99f);
        Assert.True(m_Map.TryGetSmellAtPosition(from, 0.5f, 1f, out var offset, out var age, out var real));
        Assert.Equal((true, 0f), (real, age));
        Assert.True(offset.Length() < 1e-4f);
        Assert.NotNull(player);
    }

    [Fact]
    public void An_arc_over_the_freshest_point_empties_a_trail_from_its_old_end_twice_as_fast_at_strength_two()
    {
        var e = Emitter(Vector3.Zero);
        m_World.Run(1.2);
        e.EmittingEnabled(false);
        // emitting is off: the trail shrinks one second a second by itself and two more in the arc
        var end = Time.TimeSinceStart + 0.34;
        while (Time.TimeSinceStart < end)
        {
            // Own shrinking and the arc together take 3 seconds of trail a second, so 0.34 seconds
            // remove about 1.02, just more than the full second. Shrinking alone would leave about
            // 0.66.
            m_Map.ClearSmellInArc(new Vector3(0, 0, -1), Vector3.UnitZ, 2f, 0f, 60f, 2f);
            m_World.Host.Step();
        }
        Assert.True(e.CurrentSmellTime <= 0.01f);
        Assert.False(m_Map.TryGetSmellAtPosition(Vector3.Zero, 0.5f, 1f, out _, out _, out _));
    }

    [Fact]
    public void Erasing_near_the_fresh_end_takes_the_whole_trail_behind_it_and_an_arc_elsewhere_leaves_it()
    {
        var e = Emitter(Vector3.Zero, time: 2f, points: 20, radius: 0.3f);
        m_World.Host.Step();
        Walk(e, 2f, 2.2);
        // The first arc starts 3 beyond the head with a reach of 3.5, so the head is within its
        // distance and only the direction, away from the trail, spares it.
        var head = e.Transform.Position;
        // an arc facing away from the trail erases nothing
        m_Map.ClearSmellInArc(head + new Vector3(3, 0, 0), Vector3.UnitX, 3.5f, 0f, 30f, 50f);
        Assert.Equal(2f, e.CurrentSmellTime);
        e.EmittingEnabled(false);
        var end = Time.TimeSinceStart + 1;
        while (Time.TimeSinceStart < end)
        {
            // Starting 1 ahead of the head with a reach of 1.2, the arc covers only the last 0.2
            // units of a trail about 4 long. The whole trail still goes, as erasing lowers its
            // single remaining time: 3 plus 1 a second empties 2 seconds within the loop.
            m_Map.ClearSmellInArc(head + new Vector3(1, 0, 0), -Vector3.UnitX, 1.2f, 0f, 40f, 3f);
            m_World.Host.Step();
        }
        Assert.True(e.CurrentSmellTime <= 0f);
        // far behind, where no arc blew, no scent is left either
        Assert.False(m_Map.TryGetSmellAtPosition(Vector3.Zero, 0.5f, 1f, out _, out _, out _));
    }

    [Fact]
    public void The_nose_writes_what_it_smells_and_false_scent_is_marked_so()
    {
        var smell = DataAsset.Create<SmellSensor>("Nose");
        (smell.m_SmellMapManager, smell.m_MaxVerticalDistance, smell.m_SmellRadius) = (m_Map, 1f, 0.5f);
        var meter = PerceptionWorld.Meter(m_World.Players);
        var monster = m_World.Monster(new Vector3(0.3f, 0, 0), senses: [smell, meter], withEye: false);
        var vent = Emitter(Vector3.Zero, real: false);
        m_World.Run(0.5);
        var b = monster.Blackboard;
        Assert.True(b.TryGet<Vector3>(BlackboardItems.SmellPosition, out var offset));
        // Despite its name, SmellPosition holds the offset from the monster to the scent: 0 - 0.3
        // = -0.3 along x.
        Assert.Equal(new Vector3(-0.3f, 0, 0), offset);
        Assert.True(b.TryGet<bool>(BlackboardItems.SmellIsReal, out var real) && !real);
        // The player direction is written for false scent too, as the same offset and not
        // shortened to length 1. SmellIsReal is what tells the two kinds apart.
        Assert.True(b.TryGet<Vector3>(BlackboardItems.LastKnownPlayerDirection, out var direction) && direction == offset);
        Assert.True(b.Exists(BlackboardItems.SmelledDistance));
        Assert.True(b.TryGet<float>(BlackboardItems.DistractionValue, out var value) && value > 0f);
        EngineObject.Destroy(vent.SceneObject);
        // The entry has a lifetime of its own, so the test waits before expecting it to be gone.
        m_World.Run(1.2);
        Assert.False(b.Exists(BlackboardItems.SmellPosition));
    }

    [Fact]
    public void The_nose_leaves_the_scent_of_a_player_in_grace_alone_but_not_false_scent()
    {
        var smell = DataAsset.Create<SmellSensor>("Nose");
        (smell.m_SmellMapManager, smell.m_MaxVerticalDistance, smell.m_SmellRadius) = (m_Map, 1f, 0.5f);
        var player = m_World.Character(new Vector3(0.3f, 0, 0));
        player.Effects!.GraceMode = true;
        var monster = m_World.Monster(Vector3.Zero, senses: [smell], withEye: false);
        var trail = Emitter(new Vector3(0.2f, 0, 0), real: true);
        m_World.Run(0.5);
        Assert.False(monster.Blackboard.Exists(BlackboardItems.SmellPosition));
        // The flag is changed on a living trail and one step is enough, so it is read at each
        // query and not fixed when the trail starts.
        trail.m_RealSmell = false;
        m_World.Host.Step();
        Assert.True(monster.Blackboard.Exists(BlackboardItems.SmellPosition));
        trail.m_RealSmell = true;
        player.Effects.GraceMode = false;
        m_World.Run(1.2);
        // SmellIsReal was last written as false, so finding it true shows that the nose has picked
        // up the real scent again after grace ended.
        Assert.True(monster.Blackboard.TryGet<bool>(BlackboardItems.SmellIsReal, out var real) && real);
    }

    [Fact]
    public void Inside_a_smell_free_zone_the_emitter_cannot_be_smelled_and_outside_it_can_again()
    {
        // The zone covers x from 4 to 6, so the emitter starts inside it and the later move to x =
        // 10 is well clear.
        var zone = m_World.Box(new Vector3(5, 0, 0), new Vector3(2, 2, 2), "Zone", trigger: true).SceneObject.AddComponent<SmellFreeZone>();
        var e = Emitter(new Vector3(5, 0, 0));
        var body = e.SceneObject.AddComponent<SphereCollider>();
        body.Radius = 0.3f;
        // The sphere and body give the zone's trigger something to detect; being kinematic, the
        // body leaves movement to the test.
        e.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        m_World.Run(0.5);
        Assert.Contains(e, zone.SmellEmittersInArea);
        Assert.False(m_Map.TryGetSmellAtPosition(new Vector3(5, 0, 0), 0.5f, 1f, out _, out _, out _));
        e.Transform.Position = new Vector3(10, 0, 0);
        // Gives the zone time to notice the exit and the emitter time to lay scent at the new
        // place; both are checked next.
        m_World.Run(0.3);
        Assert.Empty(zone.SmellEmittersInArea);
        Assert.True(m_Map.TryGetSmellAtPosition(new Vector3(10, 0, 0), 0.5f, 1f, out _, out _, out _));
    }

    [Fact]
    public void A_room_teleport_retires_the_players_trail_and_starts_an_empty_one_at_the_entry()
    {
        // The emitter is added while the character is still being put together, so the player can
        // find it as its own. The captured variable carries it out of the callback.
        SmellEmitter? scent = null;
        var player = m_World.World.Character(Vector3.Zero, more: o =>
        {
            scent = o.AddComponent<SmellEmitter>();
            (scent.m_SmellMapManager, scent.m_SmellTime) = (m_Map, 1f);
        });
        Assert.Same(scent, player.SmellEmitter);
        m_World.Run(1.2);
        var before = scent!.ActiveSmellTrail!;
        Assert.Equal(1f, scent.CurrentSmellTime);
        var entry = new SceneObject("Entry").Transform;
        entry.Position = new Vector3(15, 0, 15);
        RoomManager.TeleportToEntryPoint(player, entry);
        // Checked before any step: the teleport itself empties the trail, without waiting for a
        // frame.
        Assert.Equal(0f, scent.CurrentSmellTime);
        Assert.NotSame(before, scent.ActiveSmellTrail);
        // Without a parent the old trail stays where it was laid instead of moving along with the
        // player.
        Assert.Null(before.Transform.Parent);
        // Long enough for the new trail to have scent, but short enough that about 0.7 seconds of
        // the old one remain. The empty result at the start point thus shows that a retired trail
        // is no longer smelled even while it is alive.
        m_World.Run(0.3);
        // no scent joins the two rooms: nothing between them, and the new trail only at the entry
        Assert.False(m_Map.TryGetSmellAtPosition(new Vector3(7.5f, 0, 7.5f), 3f, 1f, out _, out _, out _));
        Assert.False(m_Map.TryGetSmellAtPosition(Vector3.Zero, 0.5f, 1f, out _, out _, out _));
        Assert.True(m_Map.TryGetSmellAtPosition(new Vector3(15, 0, 15), 0.5f, 1f, out _, out _, out _));
        // the retired trail shrinks away on its own
        Assert.True(before.IsAlive());
        // Together with the 0.3 seconds above this makes 1.1, just past the old trail's full
        // second.
        m_World.Run(0.8);
        Assert.False(before.IsAlive());
    }
}
