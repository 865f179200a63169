/*
 * Checks each blackboard condition on its own, without a behaviour tree, by the State that a
 * single Update returns. Simple cases go through Check, which binds the node, lets a lambda fill
 * the blackboard and updates once. Tests that need the monster itself, to stop its driver or to
 * turn it, bind by hand and call Update directly. On both routes entries are written after Bind,
 * because Bind supplies the blackboard. For conditions that compare values, a missing entry or one
 * of the wrong type has to give Failure, not an exception.
 */
using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Blackboards;
using Game.AI.Conditionals;
using Game.AI.Core;
using static Game.AI.Core.AiNode;

namespace Game.Tests.AI;

public sealed class ConditionTests
{
    /// <summary>
    /// xUnit builds a new instance for each fact and each theory row, so every case begins with the
    /// engine reset.
    /// </summary>
    public ConditionTests() => EngineRuntime.Reset();

    /// <summary>
    /// Binds anew on each call, so one node can be tried against several fills in a row. No frame
    /// is stepped between fill and Update, so entries written with a duration of 1 cannot run out
    /// first.
    /// </summary>
    private static State Check(AiNode condition, Action<Blackboard> fill)
    {
        var blackboard = AiTestKit.Bind(condition);
        fill(blackboard);
        return condition.Update();
    }

    [Fact]
    public void ConditionBool_needs_a_bool_equal_to_the_expected_value()
    {
        var node = new ConditionBool { m_Variable = BlackboardItems.SmellIsReal, m_CompareToValue = true };
        Assert.Equal(State.Success, Check(node, b => b.SetValue(BlackboardItems.SmellIsReal, true, 1)));
        Assert.Equal(State.Failure, Check(node, b => b.SetValue(BlackboardItems.SmellIsReal, false, 1)));
        // SetItem stores the key with a duration of 1 but no bool, so the key is present with
        // nothing to compare. That counts as Failure, just as the absent key below does.
        Assert.Equal(State.Failure, Check(node, b => b.SetItem(BlackboardItems.SmellIsReal, 1)));
        Assert.Equal(State.Failure, Check(node, _ => { }));
    }

    [Fact]
    public void ConditionExists_succeeds_for_an_expired_entry_not_yet_swept()
    {
        var host = new HeadlessHost(0.1);
        var node = new ConditionExists { m_Variable = BlackboardItems.CanAttackPlayer };
        var blackboard = AiTestKit.Bind(node, out var monster);
        monster.Enabled = false; // no driver sweep: the test sweeps by hand
        // With a duration of 0 the entry expires as soon as time moves, so one step of 0.1 is
        // enough. It stays in Variables until the sweep, and ConditionExists looks only at
        // presence, so the result changes at RemoveExpiredItems and not at expiry.
        blackboard.SetItem(BlackboardItems.CanAttackPlayer, 0);
        host.Step();
        Assert.True(blackboard.Variables[BlackboardItems.CanAttackPlayer].IsExpired);
        Assert.Equal(State.Success, node.Update());
        blackboard.RemoveExpiredItems();
        Assert.Equal(State.Failure, node.Update());
    }

    /// <summary>
    /// The stored value is 0.5 and stands on the left: Lower with 0.6 asks whether 0.5 &lt; 0.6 and
    /// succeeds, while Lower with 0.5 fails. The cast value 9 has to end in Failure, not in an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(ConditionFloat.Comparison.Lower, 0.5f, State.Failure)]
    [InlineData(ConditionFloat.Comparison.Lower, 0.6f, State.Success)]
    [InlineData(ConditionFloat.Comparison.LowerOrEqual, 0.5f, State.Success)]
    [InlineData(ConditionFloat.Comparison.Equal, 0.5f, State.Success)]
    [InlineData(ConditionFloat.Comparison.Equal, 0.4f, State.Failure)]
    [InlineData(ConditionFloat.Comparison.Greater, 0.5f, State.Failure)]
    [InlineData(ConditionFloat.Comparison.Greater, 0.4f, State.Success)]
    [InlineData(ConditionFloat.Comparison.GreaterOrEqual, 0.5f, State.Success)]
    [InlineData((ConditionFloat.Comparison)9, 0.5f, State.Failure)]
    public void ConditionFloat_compares_at_its_threshold(ConditionFloat.Comparison comparison, float compareTo, State expected)
    {
        var node = new ConditionFloat { m_Variable = BlackboardItems.DistractionValue, m_Comparison = comparison, m_CompareToValue = compareTo };
        Assert.Equal(expected, Check(node, b => b.SetValue(BlackboardItems.DistractionValue, 0.5f, 1)));
    }

    [Fact]
    public void ConditionFloat_fails_without_a_float()
    {
        var node = new ConditionFloat { m_Variable = BlackboardItems.DistractionValue, m_Comparison = ConditionFloat.Comparison.LowerOrEqual, m_CompareToValue = 1 };
        // The stored value is the int 0. Converted to a float it would pass 0 <= 1, so Failure
        // shows that the type must match.
        Assert.Equal(State.Failure, Check(node, b => b.SetValue(BlackboardItems.DistractionValue, 0, 1)));
    }

    [Theory]
    [InlineData(2.9f, false, State.Success)]
    [InlineData(3f, false, State.Failure)]
    [InlineData(3f, true, State.Failure)]
    [InlineData(3.1f, true, State.Success)]
    [InlineData(3.1f, false, State.Failure)]
    public void ConditionalDistanceCheck_compares_strictly_at_the_threshold(float distance, bool greaterThan, State expected)
    {
        // The two points differ only in Z, so their distance is the distance argument itself. At
        // exactly 3 both directions fail, since neither 3 < 3 nor 3 > 3 holds.
        var node = new ConditionalDistanceCheck { m_Variable1 = BlackboardItems.HomePosition, m_Variable2 = BlackboardItems.PlayerPosition, m_CheckedDistance = 3, m_GreaterThan = greaterThan };
        Assert.Equal(expected, Check(node, b =>
        {
            b.SetValue(BlackboardItems.HomePosition, new Vector3(1, 0, 0), 1);
            b.SetValue(BlackboardItems.PlayerPosition, new Vector3(1, 0, distance), 1);
        }));
    }

    [Fact]
    public void ConditionalDistanceCheck_fails_unless_both_keys_hold_vectors()
    {
        var node = new ConditionalDistanceCheck { m_Variable1 = BlackboardItems.HomePosition, m_Variable2 = BlackboardItems.PlayerPosition, m_CheckedDistance = 3 };
        // PlayerPosition is left out. Read as a zero vector it would give a distance of 0, so
        // Failure shows that a missing key is not replaced by a default.
        Assert.Equal(State.Failure, Check(node, b => b.SetValue(BlackboardItems.HomePosition, Vector3.Zero, 1)));
    }

    /// <summary>
    /// Local (1, 0, 1) lies 45 degrees from UnitZ, so 45.1 and 44.9 fall on either side of it. A
    /// zero direction has no angle, yet it succeeds even with a tolerance of 0.01.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 10f, State.Success)]
    [InlineData(1f, 0f, 1f, 45.1f, State.Success)]
    [InlineData(1f, 0f, 1f, 44.9f, State.Failure)]
    [InlineData(0f, 0f, 0f, 0.01f, State.Success)]
    public void ConditionalVectorDirectionCompare_measures_the_angle_in_the_monsters_space(float x, float y, float z, float tolerance, State expected)
    {
        var node = new ConditionalVectorDirectionCompare { m_Variable = BlackboardItems.LastKnownPlayerDirection, m_ComparedLocalDirection = Vector3.UnitZ, m_AngleTolerance = tolerance };
        var blackboard = AiTestKit.Bind(node, out var monster);
        // Turn first: TransformDirection below uses the current rotation. Local +Z becomes world
        // +X, which would be 90 degrees off UnitZ if it were compared without being turned back.
        monster.Transform.Rotation = MathX.Euler(0, 90, 0);
        // the monster faces +X: the world direction is turned into its own space first
        blackboard.SetValue(BlackboardItems.LastKnownPlayerDirection, monster.Transform.TransformDirection(new Vector3(x, y, z)), 1);
        Assert.Equal(expected, node.Update());
    }

    [Fact]
    public void Conditions_checks_presence_and_bools_and_fails_for_any_number_entry()
    {
        var empty = new Conditions();
        Assert.Equal(State.Success, Check(empty, _ => { }));

        // The entries are joined by "and": IsStunned present, IsFrozen absent, and SmellIsReal a
        // bool other than false.
        var node = new Conditions
        {
            m_Exists = { new() { m_Variable = BlackboardItems.IsStunned, m_Comparison = Conditions.ComparisonExist.Exists }, new() { m_Variable = BlackboardItems.IsFrozen, m_Comparison = Conditions.ComparisonExist.NotExists } },
            m_Booleans = { new() { m_Variable = BlackboardItems.SmellIsReal, m_Comparison = Conditions.ComparisonBoolean.NotEqual, m_CompareToValue = false } },
        };
        Assert.Equal(State.Success, Check(node, b => { b.SetItem(BlackboardItems.IsStunned, 1); b.SetValue(BlackboardItems.SmellIsReal, true, 1); }));
        Assert.Equal(State.Failure, Check(node, b => { b.SetItem(BlackboardItems.IsStunned, 1); b.SetItem(BlackboardItems.IsFrozen, 1); b.SetValue(BlackboardItems.SmellIsReal, true, 1); }));
        // SmellIsReal is present but holds no bool. NotEqual does not treat that as different from
        // false, so the entry fails.
        Assert.Equal(State.Failure, Check(node, b => { b.SetItem(BlackboardItems.IsStunned, 1); b.SetItem(BlackboardItems.SmellIsReal, 1); }));

        // The key does hold a float and the entry still fails, so one entry in m_Floats is enough
        // to fail the whole condition. The int entry below does the same.
        var withFloat = new Conditions { m_Floats = { new() { m_Variable = BlackboardItems.DistractionValue } } };
        Assert.Equal(State.Failure, Check(withFloat, b => b.SetValue(BlackboardItems.DistractionValue, 0f, 1)));
        var withInt = new Conditions { m_Ints = { new() } };
        Assert.Equal(State.Failure, Check(withInt, _ => { }));
    }
}
