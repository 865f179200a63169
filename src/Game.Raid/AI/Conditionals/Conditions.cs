/*
 * Combines its lists of tests with a logical and, answering Success or Failure within the same
 * tick. Bind copies the presence tests into an array that both the tick and TryGetPresenceTest
 * read, so the two agree on what is tested. InterruptSelector uses the latter to answer a branch's
 * opening test from masks instead of ticking this node. With all lists empty the node succeeds.
 */
using Game.AI.Blackboards;
using Game.AI.Core;

namespace Game.AI.Conditionals;

/// <summary>Presence and bool tests over the blackboard; any float or int entry makes it fail.</summary>
public class Conditions : AiNodeConditional
{
    public enum ComparisonExist
    {
        Exists = 0,
        NotExists = 1,
    }

    public enum ComparisonBoolean
    {
        Equal = 0,
        NotEqual = 1,
    }

    public enum ComparisonNumber
    {
        Equal = 0,
        NotEqual = 1,
        LessThan = 2,
        GreaterThan = 3,
        Between = 4,
        NotBetween = 5,
    }

    public sealed class Exist
    {
        public BlackboardItems m_Variable;
        public ComparisonExist m_Comparison;
    }

    public sealed class Boolean
    {
        public BlackboardItems m_Variable;
        public ComparisonBoolean m_Comparison;
        public bool m_CompareToValue;
    }

    public sealed class Float
    {
        public BlackboardItems m_Variable;
        public ComparisonNumber m_Comparison;
        public float m_CompareToValue1;
        public float m_CompareToValue2;
    }

    public sealed class Int
    {
        public BlackboardItems m_Variable;
        public ComparisonNumber m_Comparison;
        public int m_CompareToValue1;
        public int m_CompareToValue2;
    }

    public List<Exist> m_Exists = new();
    public List<Boolean> m_Booleans = new();
    public List<Float> m_Floats = new();
    public List<Int> m_Ints = new();

    // the presence tests as bound (the lists are fixed by then), read without going through their records
    private (BlackboardItems Key, bool Present)[]? m_BoundExists;

    /// <summary>
    /// Changes made to m_Exists after this call have no effect on ticks until the node is bound
    /// again.
    /// </summary>
    public override void Bind(Context context, Blackboard blackboard, LocalVariables localVariables, GlobalVariables globalVariables)
    {
        base.Bind(context, blackboard, localVariables, globalVariables);
        var exists = new (BlackboardItems, bool)[m_Exists.Count];
        for (var i = 0; i < exists.Length; i++) exists[i] = (m_Exists[i].m_Variable, m_Exists[i].m_Comparison == ComparisonExist.Exists);
        m_BoundExists = exists;
    }

    protected override void OnStart() { }

    protected override void OnStop() { }

    /// <summary>
    /// Answers true only when the masks say everything the tick would: the exact type, because a
    /// subclass may tick differently, already bound, and no bool, float or int entries, whose
    /// outcome is not a matter of presence. If Add refuses a key, the masks are incomplete and the
    /// caller must ignore them.
    /// </summary>
    internal override bool TryGetPresenceTest(out PresenceTest test)
    {
        test = default;
        if (GetType() != typeof(Conditions) || m_BoundExists is not { } bound || m_Booleans.Count != 0 || m_Floats.Count != 0 || m_Ints.Count != 0)
            return false;
        foreach (var (key, present) in bound)
            if (!test.Add(key, present)) return false;
        return true;
    }

    protected override State OnUpdate() =>
        CheckExists() && CheckBooleans() && m_Floats.Count == 0 && m_Ints.Count == 0 ? State.Success : State.Failure;

    private bool CheckExists()
    {
        // Each entry's wanted presence must equal the actual one: a NotExists entry stores false,
        // so finding its key gives false against true and fails the node.
        if (m_BoundExists is { } bound)
        {
            for (var i = 0; i < bound.Length; i++)
                if (bound[i].Present != m_Blackboard.Exists(bound[i].Key)) return false;
            return true;
        }
        for (var i = 0; i < m_Exists.Count; i++)
        {
            var e = m_Exists[i];
            if ((e.m_Comparison == ComparisonExist.Exists) != m_Blackboard.Exists(e.m_Variable)) return false;
        }
        return true;
    }

    private bool CheckBooleans()
    {
        for (var i = 0; i < m_Booleans.Count; i++)
        {
            var b = m_Booleans[i];
            // A key without a bool fails even under NotEqual: "not equal to true" passes when the
            // key holds false, but not when it is absent.
            if (!m_Blackboard.TryGet<bool>(b.m_Variable, out var value)) return false;
            var pass = b.m_Comparison == ComparisonBoolean.Equal ? value == b.m_CompareToValue : value != b.m_CompareToValue;
            if (!pass) return false;
        }
        return true;
    }
}
