/*
 * Checks keyframe curves by evaluating them directly, and an aim constraint by stepping a host and
 * reading which way its object faces. The curve tests cover easing, tangents, key order and
 * wrapping, and need no scene. The constraint test changes weights between steps, and each change
 * takes effect at the next step.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Animation;

public sealed class CurveAndConstraintTests
{
    public CurveAndConstraintTests() => EngineRuntime.Reset();

    [Theory]
    [InlineData(-1f, 0f)]   // clamped before the first key
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)] // symmetric ease: half-way at half time
    [InlineData(0.25f, 0.15625f)] // 3t^2 - 2t^3
    [InlineData(1f, 1f)]
    [InlineData(1.0001f, 1f)] // clamped past the last key
    [InlineData(5f, 1f)]
    public void Ease_in_out_curve_follows_a_smooth_step_and_clamps(float t, float expected)
    {
        var c = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(expected, c.Evaluate(t), 4);
    }

    [Fact]
    public void Tangents_shape_the_segment()
    {
        // The line climbs 4 over 2 units of time from value 2, so time 0.5 gives 2 + 2 * 0.5 = 3.
        var linear = AnimationCurve.Linear(0f, 2f, 2f, 6f);
        Assert.Equal(3f, linear.Evaluate(0.5f), 4);
        Assert.Equal(5f, linear.Evaluate(1.5f), 4);
        // a steep start: slope 4 leaving (0, 0), flat arrival at (1, 1)
        var c = new AnimationCurve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(1f, 1f, 0f, 0f));
        // The cubic gives 0.081 * 4 + 0.028 = 0.352 here. With a flat start it would be just
        // 0.028, so the 0.3 limit shows that the out-tangent counts.
        var early = c.Evaluate(0.1f);
        Assert.True(early > 0.3f, $"{early}");
        Assert.Equal(0f, c.Evaluate(-3f));
        // a step: infinite out-tangent holds the left value
        var step = new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 5f));
        Assert.Equal(1f, step.Evaluate(0.9f));
        Assert.Equal(5f, step.Evaluate(1f));
    }

    [Fact]
    public void Keys_are_kept_sorted_and_wrap_modes_loop()
    {
        var c = new AnimationCurve();
        // Added in reverse order, so index 0 holds time 0 only if the curve sorts its keys.
        c.AddKey(1f, 10f);
        c.AddKey(0f, 0f);
        Assert.Equal(0f, c[0].Time);
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
        c.PostWrapMode = CurveWrapMode.Loop;
        // Looping takes 2.25 back to 0.25, while ping-pong below mirrors 1.25 to 0.75.
        Assert.Equal(c.Evaluate(0.25f), c.Evaluate(2.25f), 4);
        c.PostWrapMode = CurveWrapMode.PingPong;
        Assert.Equal(c.Evaluate(0.75f), c.Evaluate(1.25f), 4);
    }

    [Fact]
    public void Aim_constraint_turns_toward_the_weighted_sources()
    {
        var host = new HeadlessHost(0.1);
        var head = new SceneObject("Head");
        var aim = head.AddComponent<AimConstraint>();
        var player = new SceneObject("Player").Transform;
        player.Position = new Vector3(10, 0, 0);
        var previous = new SceneObject("Prev").Transform;
        previous.Position = new Vector3(0, 0, 10);
        var current = new SceneObject("Cur").Transform;
        current.Position = new Vector3(-10, 0, 0);
        aim.Sources.Add(new WeightedTransform(player, 1f));
        aim.Sources.Add(new WeightedTransform(previous, 0f));
        aim.Sources.Add(new WeightedTransform(current, 0f));

        host.Step();
        Assert.True(Vector3.Distance(Vector3.UnitX, head.Transform.Forward) < 1e-3f);

        // Equal weights put the target at the mean of (10, 0, 0) and (0, 0, 10), which is (5, 0,
        // 5), hence the diagonal expected below.
        aim.SetSourceWeight(0, 0.5f);
        aim.SetSourceWeight(1, 0.5f);
        host.Step();
        var expected = Vector3.Normalize(new Vector3(1, 0, 1));
        Assert.True(Vector3.Distance(expected, head.Transform.Forward) < 1e-3f, head.Transform.Forward.ToString());

        aim.SetSourceWeight(0, 0f);
        aim.SetSourceWeight(1, 0f);
        host.Step(); // no weight: back to the rest rotation
        Assert.True(Vector3.Distance(Vector3.UnitZ, head.Transform.Forward) < 1e-3f);

        aim.SetSourceWeight(2, 1f);
        aim.Weight = 0.5f; // half-way from rest (forward) to -X
        host.Step();
        // Rest faces +Z and the source lies along -X, 90 degrees away, so half weight turns 45.
        Assert.Equal(45f, MathX.Angle(Vector3.UnitZ, head.Transform.Forward), 2);
    }
}
