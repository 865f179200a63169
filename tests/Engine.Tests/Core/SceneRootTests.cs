/*
 * Runs 3000 random operations on two loaded scenes and repeats each one on a plain list per scene,
 * which serves as the expected root order. Every step works out the live objects and roots afresh,
 * picks an operation, and changes both the model and the engine. The two are compared in full at
 * intervals, and the default case checks a single sibling index in between. Where an operation can
 * change an object's parent or scene, the model reads the old value first.
 */
using Xunit;

namespace Engine.Tests.Core;

/// <summary>The root list of scenes keeps sibling order through every way an object becomes or stops being a root.</summary>
public sealed class SceneRootTests
{
    public SceneRootTests() => EngineRuntime.Reset();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Roots_keep_their_order_as_objects_come_go_move_and_are_reparented(int seed)
    {
        // A fixed seed makes a failing run repeatable step by step.
        var rng = new Random(seed);
        var main = EngineRuntime.ActiveScene;
        var other = new Scene("Other");
        EngineRuntime.AddLoadedScene(other);
        // what each scene's root list must read, kept by hand
        var model = new Dictionary<Scene, List<SceneObject>> { [main] = new(), [other] = new() };
        var all = new List<SceneObject>();
        Scene RandomScene() => rng.Next(2) == 0 ? main : other;

        for (var step = 0; step < 3000; step++)
        {
            var live = all.Where(o => !o.IsDestroyed).ToList();
            var roots = live.Where(o => o.Transform.Parent is null).ToList();
            // With fewer than four live objects a new one is made, so the picks below have
            // something to choose from. Otherwise 0 to 5 choose an operation, and 6 or a failed
            // guard falls to the default check.
            switch (live.Count < 4 ? 0 : rng.Next(7))
            {
                case 0:
                    {
                        var scene = RandomScene();
                        var o = new SceneObject("o" + step, scene);
                        model[scene].Add(o);
                        all.Add(o);
                        break;
                    }
                case 1:
                    {
                        var o = live[rng.Next(live.Count)];
                        // Only roots are in the model. Children destroyed along with the object
                        // need no removal and drop out through IsDestroyed on the next step.
                        if (o.Transform.Parent is null) model[o.Scene].Remove(o);
                        EngineRuntime.DestroyImmediate(o);
                        break;
                    }
                case 2 when roots.Count > 0:
                    {
                        var o = roots[rng.Next(roots.Count)];
                        var list = model[o.Scene];
                        // Reaches one past each end on purpose. With three roots it gives -1 to 3;
                        // after the removal two remain, so -1 clamps to 0 and 3 clamps to 2, and
                        // the SiblingIndex setter must clamp alike.
                        var index = rng.Next(-1, list.Count + 1);
                        list.Remove(o);
                        list.Insert(Math.Clamp(index, 0, list.Count), o);
                        o.Transform.SiblingIndex = index;
                        break;
                    }
                case 3 when roots.Count > 0:
                    {
                        var o = roots[rng.Next(roots.Count)];
                        var to = o.Scene == main ? other : main;
                        model[o.Scene].Remove(o);
                        // A root moved to another scene is expected last there.
                        model[to].Add(o);
                        o.MoveToScene(to);
                        break;
                    }
                case 4:
                    {
                        // under another object (of any scene): it stops being a root
                        var o = live[rng.Next(live.Count)];
                        var parent = live[rng.Next(live.Count)];
                        // Skips a parent that is the object itself or lies below it, which would
                        // close a loop in the hierarchy.
                        if (parent == o || IsBelow(parent, o)) break;
                        // Done before SetParent, while the object still reports the scene whose
                        // root list holds it.
                        if (o.Transform.Parent is null) model[o.Scene].Remove(o);
                        o.Transform.SetParent(parent.Transform, false);
                        break;
                    }
                case 5:
                    {
                        // back to the root of the scene it is in now: it comes last
                        var children = live.Where(o => o.Transform.Parent is not null).ToList();
                        if (children.Count == 0) break;
                        var o = children[rng.Next(children.Count)];
                        o.Transform.SetParent(null, false);
                        model[o.Scene].Add(o);
                        break;
                    }
                default:
                    {
                        var o = roots.Count > 0 ? roots[rng.Next(roots.Count)] : null;
                        // Sibling index of a root must equal its place in the scene's list.
                        if (o is not null) Assert.Equal(model[o.Scene].IndexOf(o), o.Transform.SiblingIndex);
                        break;
                    }
            }
            // The last step, 2999, is not a multiple of 50 and is named so the final state is
            // compared too.
            if (step % 50 == 0 || step == 2999)
                foreach (var (scene, expected) in model)
                {
                    Assert.Equal(expected, scene.RootObjects.ToList());
                    Assert.Equal(expected.Count, scene.RootCount);
                }
        }
    }

    /// <summary>
    /// Walks up from the parent of o, so an object does not count as below itself; the caller tests
    /// that case separately.
    /// </summary>
    private static bool IsBelow(SceneObject o, SceneObject ancestor)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject == ancestor) return true;
        return false;
    }
}
