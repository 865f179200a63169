/*
 * Checks the geometry helpers behind the sensors: physics line of sight, plain distance, a cone
 * around the facing, and an arc tested against a target with a radius. The tests place bare
 * transforms and box colliders and call the static helpers directly, with no monster or frame
 * loop.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Sensors;

namespace Game.Tests.AI;

public sealed class SensorUtilsTests
{
    public SensorUtilsTests() => EngineRuntime.Reset();

    private static Transform At(string name, Vector3 position, float yaw = 0)
    {
        var so = new SceneObject(name);
        so.Transform.Position = position;
        so.Transform.Rotation = MathX.Euler(0, yaw, 0);
        return so.Transform;
    }

    private static BoxCollider Box(float z, bool trigger, Transform? parent = null)
    {
        var so = new SceneObject("Box" + z);
        if (parent is not null) so.Transform.SetParent(parent, false);
        // Position is set after parenting, so z places the box in the world and not relative to
        // its parent.
        so.Transform.Position = new Vector3(0, 1, z);
        var box = so.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 0.5f);
        box.IsTrigger = trigger;
        return box;
    }

    [Fact]
    public void Physics_sight_passes_any_number_of_triggers_and_stops_at_the_first_solid_that_is_not_the_target()
    {
        var target = At("Player", new Vector3(0, 0, 10));
        Box(2, trigger: true);
        Box(4, trigger: true);
        Assert.True(SensorUtils.LineOfSightPhysics(new Vector3(0, 1, 0), target, 0));

        // This solid box is in the way but belongs to the target, so hitting it counts as seeing
        // the target.
        Box(8, trigger: false, parent: target);
        Assert.True(SensorUtils.LineOfSightPhysics(new Vector3(0, 1, 0), target, 0));

        // At z = 6 this box is met before the target's own box at 8, and it blocks the view.
        Box(6, trigger: false);
        Assert.False(SensorUtils.LineOfSightPhysics(new Vector3(0, 1, 0), target, 0));
    }

    [Fact]
    public void The_distance_test_gives_the_share_of_the_range()
    {
        var source = At("Monster", Vector3.Zero);
        Assert.True(SensorUtils.WithinRange(source, At("Near", new Vector3(0, 0, 5)), 10, out var direction, out var t));
        // The direction keeps its length, and t is 5 / 10 = 0.5. The edge at exactly 10 still
        // counts, while a miss sets t to -1.
        Assert.Equal((new Vector3(0, 0, 5), 0.5f), (direction, t));
        Assert.True(SensorUtils.WithinRange(source, At("Edge", new Vector3(0, 0, 10)), 10, out _, out t));
        Assert.False(SensorUtils.WithinRange(source, At("Far", new Vector3(0, 0, 10.1f)), 10, out _, out t));
        Assert.Equal(-1f, t);
    }

    [Fact]
    public void The_cone_test_holds_within_half_the_opening()
    {
        var source = At("Monster", Vector3.Zero);
        // An opening of 60 allows 30 degrees either side: (1, 0, 5) lies about 11 degrees off, (5,
        // 0, 5) lies 45 degrees off. Both are within 10, so the angle alone decides.
        Assert.True(SensorUtils.WithinRange(source, At("Ahead", new Vector3(1, 0, 5)), 10, 60, SensorUtils.LineOfSightType.None, 0, out _));
        Assert.False(SensorUtils.WithinRange(source, At("Aside", new Vector3(5, 0, 5)), 10, 60, SensorUtils.LineOfSightType.None, 0, out _));
    }

    [Theory]
    [InlineData(0, 0, 0f, true)]
    [InlineData(0, 5.5, 0.5f, true)]
    [InlineData(0, 11, 1f, true)]
    [InlineData(0, 11.5, -1f, false)]
    [InlineData(-8, 0, -1f, false)]
    public void The_arc_test_meets_the_targets_circle_and_measures_against_both_ranges(float x, float z, float expectedT, bool expected)
    {
        var source = At("Monster", Vector3.Zero);
        // The full reach is 9 + 2 = 11, so 5.5 gives 0.5 and 11.5 misses. At (-8, 0) the target is
        // near enough but 90 degrees aside, too far from the 45 degree edge for its circle to
        // touch.
        var result = SensorUtils.WithinRange(source, new Vector3(0, 1, 0), 9, 90, At("Player", new Vector3(x, 0, z)), 2, SensorUtils.LineOfSightType.None, 0, out var t);
        Assert.Equal((expected, expectedT), (result, MathF.Round(t, 3)));
        // With no target the result is false and t is float.MaxValue, not the -1 of an ordinary
        // miss.
        Assert.False(SensorUtils.WithinRange(source, Vector3.Zero, 9, 90, null, 2, SensorUtils.LineOfSightType.None, 0, out t));
        Assert.Equal(float.MaxValue, t);
    }
}
