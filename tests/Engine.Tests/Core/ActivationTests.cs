/*
 * Checks that an object's activity and its component's Awake, OnEnable and OnDisable calls follow
 * from the active flags along its parent chain. The randomized test applies one Step at a time to
 * real scene objects, keeps the live ones in a Model, and after each step compares the engine's
 * answers with ActiveByFlags and the counts in StepCounter. The second test runs named moves into,
 * out of and under an inactive parent and compares exact counts. No frames are stepped here, so
 * what is checked has to happen inside the engine calls themselves.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Core;

/// <summary>Counts its creation, enable and disable steps.</summary>
internal sealed class StepCounter : Component
{
    // run-time counts: a copy starts its own
    [NonSerialized] public int Awakes;
    [NonSerialized] public int Enables;
    [NonSerialized] public int Disables;

    protected internal override void Awake() => Awakes++;
    protected internal override void OnEnable() => Enables++;
    protected internal override void OnDisable() => Disables++;
}

public sealed class ActivationTests
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so each seed and each move begins with a
    /// reset runtime.
    /// </summary>
    public ActivationTests() => EngineRuntime.Reset();

    /// <summary>Active in the hierarchy, worked out from the flags alone.</summary>
    private static bool ActiveByFlags(SceneObject o)
    {
        // Starts at the object itself and climbs to the root; one switched-off link is enough to
        // answer false. It reads ActiveSelf and not ActiveInHierarchy, because the latter is the
        // value under test.
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (!t.SceneObject.ActiveSelf) return false;
        return true;
    }

    private sealed class Model
    {
        /// <summary>
        /// Must hold just the live objects, since Pick draws from it and the test reads components
        /// from its entries after each step.
        /// </summary>
        public readonly List<SceneObject> Objects = new();
        // counters that have been on an active object at some point (so they must have been created once)
        public readonly HashSet<StepCounter> EverActive = new();
    }

    private static SceneObject Pick(Random rng, Model m) => m.Objects[rng.Next(m.Objects.Count)];

    /// <summary>One random change to the hierarchy, as game code makes them.</summary>
    private static string Step(Random rng, Model m)
    {
        // Below four objects a creation is forced, so Pick never draws from an empty list, even
        // after a destroy has emptied the scene. Otherwise the draw is 0 to 8: creating, switching
        // and moving get two chances in nine each, while toggling, copying and destroying (8, the
        // default case) get one.
        var op = m.Objects.Count < 4 ? 0 : rng.Next(9);
        switch (op)
        {
            case 0:
            case 1:
                {
                    // a new object, placed under a parent before or after its component is added
                    var o = new SceneObject("o" + m.Objects.Count);
                    if (rng.Next(3) == 0) o.SetActive(false);
                    // A root object results when the scene is empty or, otherwise, one time in
                    // four.
                    var parent = m.Objects.Count > 0 && rng.Next(4) > 0 ? Pick(rng, m) : null;
                    if (rng.Next(2) == 0)
                    {
                        o.Transform.SetParent(parent?.Transform, rng.Next(2) == 0);
                        o.AddComponent<StepCounter>();
                    }
                    else
                    {
                        // made at the root first: an active one is created there before it moves
                        var c = o.AddComponent<StepCounter>();
                        // At the root ActiveSelf alone decides activity. It has to be recorded
                        // before the move: under an inactive parent the object looks inactive by
                        // the time the test checks it, yet its Awakes is already 1.
                        if (o.ActiveSelf) m.EverActive.Add(c);
                        o.Transform.SetParent(parent?.Transform, rng.Next(2) == 0);
                    }
                    m.Objects.Add(o);
                    return $"create {o.Name} under {parent?.Name}";
                }
            case 2:
            case 3:
                {
                    var o = Pick(rng, m);
                    var active = rng.Next(2) == 0;
                    o.SetActive(active);
                    return $"{o.Name}.SetActive({active})";
                }
            case 4:
            case 5:
                {
                    var o = Pick(rng, m);
                    var parent = rng.Next(5) == 0 ? null : Pick(rng, m);
                    // Moving an object beneath its own descendant would close a loop in the parent
                    // chain, so the pick is dropped. The checks still run after a skipped step.
                    if (parent is not null && parent.Transform.IsChildOf(o.Transform)) return "skip";
                    o.Transform.SetParent(parent?.Transform, rng.Next(2) == 0);
                    return $"{o.Name}.SetParent({parent?.Name})";
                }
            case 6:
                {
                    // The null-forgiving mark holds because created objects get a StepCounter in
                    // both branches, and copies are made from such objects.
                    var c = Pick(rng, m).GetComponent<StepCounter>()!;
                    c.Enabled = !c.Enabled;
                    return $"{c.Name} enabled {c.Enabled}";
                }
            case 7:
                {
                    var original = Pick(rng, m);
                    var parent = rng.Next(3) == 0 ? null : Pick(rng, m);
                    // No descendant check is needed as in the move case: the copy is a new object,
                    // so the original or something below it may serve as parent.
                    var copy = parent is null ? EngineObject.Instantiate(original) : EngineObject.Instantiate(original, parent.Transform);
                    var added = new List<SceneObject>();
                    copy.CollectHierarchy(added);
                    // Count does not change until AddRange, so all objects of one copy share a
                    // name: with 6 objects present, each becomes "o6c". Names serve the failure
                    // messages and identify nothing in the model.
                    foreach (var a in added) a.Name = "o" + m.Objects.Count + "c";
                    m.Objects.AddRange(added);
                    return $"instantiate {original.Name} under {parent?.Name}";
                }
            default:
                {
                    var o = Pick(rng, m);
                    // Collected before the destroy, while the hierarchy is still intact, so that
                    // the whole subtree can be dropped from the model and not just its top.
                    var gone = new List<SceneObject>();
                    o.CollectHierarchy(gone);
                    // The immediate form is needed because no frame is stepped that would carry
                    // out a deferred destroy before the checks.
                    EngineRuntime.DestroyImmediate(o);
                    foreach (var g in gone) m.Objects.Remove(g);
                    return $"destroy {o.Name}";
                }
        }
    }

    [Theory]
    [MemberData(nameof(Seeds.Range), 1, 8, MemberType = typeof(Seeds))]
    public void RandomHierarchyChangesKeepActivityAndStepsInLineWithTheFlags(int seed)
    {
        // The seed fixes the whole sequence of changes, so the seed and step number in a failure
        // message are enough to replay it.
        var rng = new Random(seed);
        var m = new Model();
        var destroyed = new List<StepCounter>();
        for (var i = 0; i < 250; i++)
        {
            // ToList takes the snapshot now. A lazy query would run after Step, when destroyed
            // objects have already left the model, and their counters would be missed.
            var before = m.Objects.SelectMany(o => o.GetComponents<StepCounter>()).ToList();
            var what = Step(rng, m);
            destroyed.AddRange(before.Where(c => c.IsDestroyed));
            foreach (var o in m.Objects)
            {
                var active = ActiveByFlags(o);
                Assert.True(active == o.ActiveInHierarchy, $"seed {seed} step {i} ({what}): {o.Name} active {o.ActiveInHierarchy}, flags say {active}");
                foreach (var c in o.GetComponents<StepCounter>())
                {
                    // Depends on the object alone and not on c.Enabled: a disabled component on an
                    // active object is still expected to have had its Awake.
                    if (active) m.EverActive.Add(c);
                    var running = active && c.Enabled;
                    Assert.True(running == c.IsActiveAndEnabled, $"seed {seed} step {i} ({what}): {o.Name} running {c.IsActiveAndEnabled}, expected {running}");
                    // Totals grow with each toggle, so the difference is compared: three enables
                    // and two disables mean running, three and three mean stopped. A doubled or
                    // missing call shows up as any other difference.
                    Assert.True(c.Enables - c.Disables == (running ? 1 : 0), $"seed {seed} step {i} ({what}): {o.Name} enabled {c.Enables} times, disabled {c.Disables}");
                    Assert.True(c.Awakes == (m.EverActive.Contains(c) ? 1 : 0), $"seed {seed} step {i} ({what}): {o.Name} created {c.Awakes} times");
                }
            }
        }
        // what was destroyed was disabled first
        Assert.All(destroyed, c => Assert.Equal(c.Enables, c.Disables));
    }

    public enum Move { IntoInactivePool, OutOfInactivePool, CreatedUnderInactiveParent, InstantiatedUnderInactiveParent, DeepChildOfMovedObject }

    [Theory]
    [InlineData(Move.IntoInactivePool, false, 1, 1, 1)]
    [InlineData(Move.OutOfInactivePool, true, 1, 1, 0)]
    [InlineData(Move.CreatedUnderInactiveParent, false, 0, 0, 0)]
    [InlineData(Move.InstantiatedUnderInactiveParent, false, 0, 0, 0)]
    [InlineData(Move.DeepChildOfMovedObject, false, 1, 1, 1)]
    public void ReParentingAndCreationUnderAParentRunTheStepsTheNewHierarchyImplies(Move move, bool activeAfter, int awakes, int enables, int disables)
    {
        var pool = new SceneObject("pool");
        pool.SetActive(false);
        var board = new SceneObject("board");
        SceneObject item;
        switch (move)
        {
            case Move.IntoInactivePool:
                item = new SceneObject("item");
                item.Transform.SetParent(board.Transform);
                item.AddComponent<StepCounter>();
                // The counter was created and enabled under the active board, so this move adds
                // the one disable of the expected 1, 1, 1.
                item.Transform.SetParent(pool.Transform);
                break;
            case Move.OutOfInactivePool:
                item = new SceneObject("item");
                item.Transform.SetParent(pool.Transform);
                // Added under the inactive pool, the component gets no step yet; the move to the
                // board then runs Awake and OnEnable together.
                item.AddComponent<StepCounter>();
                item.Transform.SetParent(board.Transform, false);
                break;
            case Move.CreatedUnderInactiveParent:
                item = new SceneObject("item");
                item.Transform.SetParent(pool.Transform);
                item.AddComponent<StepCounter>();
                break;
            case Move.InstantiatedUnderInactiveParent:
                var template = new SceneObject("template");
                // Switched off while the counter is added and on again afterwards, so the template
                // itself stands at one Awake and one OnEnable. The copy under the pool must still
                // show zeros.
                template.SetActive(false);
                template.AddComponent<StepCounter>();
                template.SetActive(true);
                item = EngineObject.Instantiate(template, pool.Transform);
                break;
            default:
                var holder = new SceneObject("holder");
                holder.Transform.SetParent(board.Transform);
                item = new SceneObject("item");
                // "middle" has no variable and is reached through item's parent on the next line.
                // The final chain is pool, holder, middle, item, so the last move has to reach a
                // component two levels below the object that moved.
                item.Transform.SetParent(new SceneObject("middle").Transform);
                item.Transform.Parent!.SetParent(holder.Transform);
                item.AddComponent<StepCounter>();
                holder.Transform.SetParent(pool.Transform, true);
                break;
        }
        var c = item.GetComponent<StepCounter>()!;
        Assert.Equal(activeAfter, item.ActiveInHierarchy);
        Assert.Equal(activeAfter, c.IsActiveAndEnabled);
        Assert.Equal((awakes, enables, disables), (c.Awakes, c.Enables, c.Disables));

        // and the way back undoes it, as showing the parent would
        pool.SetActive(true);
        Assert.True(item.ActiveInHierarchy);
        Assert.Equal(1, c.Awakes);
        Assert.Equal(c.Disables + 1, c.Enables);
        Assert.Equal(Vector3.Zero, board.Transform.Position);
    }
}
