/*
 * Gives a parent a position, rotation and scale, notes the versions and the child's world
 * position, then assigns one part again with or without a tiny nudge. Parent and child must both
 * show a change exactly when the value differs.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

/// <summary>Setting a transform to what it already holds marks nothing; any other value, however close, reaches the children.</summary>
public sealed class TransformChangeTests
{
    public TransformChangeTests() => EngineRuntime.Reset();

    public enum Part { Position, Rotation, Scale }

    [Theory]
    [InlineData(Part.Position, 0f, false)]
    [InlineData(Part.Position, 1e-6f, true)]
    [InlineData(Part.Rotation, 0f, false)]
    [InlineData(Part.Rotation, 1e-4f, true)]
    [InlineData(Part.Scale, 0f, false)]
    [InlineData(Part.Scale, 1e-6f, true)]
    public void Only_a_changed_value_marks_the_transform_and_its_children(Part part, float nudge, bool changes)
    {
        var parent = new SceneObject("Parent").Transform;
        var child = new SceneObject("Child").Transform;
        child.SetParent(parent, false);
        // The offset makes the parent's rotation and scale visible in the child's world position;
        // at the parent's origin only a move would show.
        child.LocalPosition = new Vector3(0, 0, 2);
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = MathX.Euler(0, 30, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var before = child.Position;
        var parentVersion = parent.Version;
        var childVersion = child.Version;

        switch (part)
        {
            // A nudge of 0 still runs the setter, with an equal value. Floats near 1 lie about
            // 1.2e-7 apart, so 1e-6 survives the addition.
            case Part.Position: parent.LocalPosition += new Vector3(nudge, 0, 0); break;
            case Part.Rotation: parent.LocalRotation = MathX.Euler(0, 30 + nudge, 0); break;
            case Part.Scale: parent.LocalScale += new Vector3(nudge); break;
        }

        Assert.Equal(changes, parent.Version != parentVersion);
        Assert.Equal(changes, child.Version != childVersion);
        Assert.Equal(changes, child.Position != before);
        Assert.Equal(Vector3.Transform(new Vector3(0, 0, 2), parent.LocalToWorldMatrix), child.Position);
    }

    [Fact]
    public void Zero_of_the_other_sign_is_a_change()
    {
        var t = new SceneObject("T").Transform;
        t.LocalPosition = new Vector3(1, 0, 0);
        var version = t.Version;
        t.LocalPosition = new Vector3(1, -0f, 0);
        // 0f == -0f is true in C#, so a comparison by == would miss this change; the sign test
        // below shows that the new value was stored.
        Assert.NotEqual(version, t.Version);
        Assert.True(float.IsNegative(t.LocalPosition.Y));
    }
}
