/*
 * Pins the results of the game's small helpers for fixed inputs: the quad tree, 2D geometry, layer
 * masks, scene paths, version texts and durations. The tests don't depend on each other; the two
 * that create scene objects or load content reset the engine first. Many cases sit right on a
 * limit, such as shapes that just touch, so a changed comparison shows up here.
 */
using System.Numerics;
using Engine;
using Game.Foundation.Utilities;

namespace Game.Tests.Foundation;

/// <summary>
/// The JSON of the last test names this type in "$type", which takes a UTimeSpan through real
/// content loading.
/// </summary>
public sealed class DurationHolder : DataAsset
{
    public UTimeSpan m_Duration = new();
}

public sealed class UtilityTests
{
    /// <summary>
    /// Position can be changed, so a test can move a point that the tree has already filed.
    /// </summary>
    private sealed class Point(float x, float y) : IQuadTreeObject
    {
        public Vector2 Position = new(x, y);
        public Vector2 GetPosition() => Position;
    }

    [Fact]
    public void Quad_tree_files_objects_one_per_node_and_answers_areas()
    {
        var tree = new QuadTree<Point>(new Rect(0, 0, 100, 100));
        var outside = new Point(500, 500);
        tree.Add(outside); // the root takes its first object wherever it lies
        Assert.Equal(1, tree.Count);
        // The root is full, so this point must go into a quad, and x = 150 lies in none of them.
        // The division stays, but the refused point is not counted: two more adds bring Count to
        // 3.
        Assert.Throws<ConstraintException>(() => tree.Add(new Point(150, 10)));
        Assert.True(tree.IsDivided);

        var a = new Point(50, 50); // on the boundary: goes to the top right quad (lower edges belong)
        var b = new Point(50, 50);
        tree.Add(a);
        // Same place as a, whose node is taken, so the quad has to divide again to hold b.
        tree.Add(b);
        Assert.Equal(3, tree.Count); // divided nodes count their own object too
        Assert.Equal(new[] { a, b }, tree.GetObjectsInArea(new Rect(40, 40, 20, 20)));
        Assert.Empty(tree.GetObjectsInArea(new Rect(100, 0, 10, 10))); // touching only
        // From 60 back by 20 is the same square, 40 to 60 on both axes, as in the query above.
        Assert.Equal(new[] { a, b }, tree.GetObjectsInArea(new Rect(60, 60, -20, -20))); // negative sizes

        tree.Remove(outside);
        var c = new Point(5, 5);
        tree.Add(c); // the emptied root takes it again
        Assert.Equal(new[] { c }, tree.GetObjectsInArea(new Rect(0, 0, 10, 10)));

        // Moving the point does not refile it; UpdatePositionFor does, after which the top left
        // area finds it.
        a.Position = new Vector2(10, 90);
        tree.UpdatePositionFor(new[] { a });
        Assert.Equal(new[] { a }, tree.GetObjectsInArea(new Rect(0, 80, 20, 20)));

        tree.Clear();
        Assert.Equal(0, tree.Count);
        Assert.True(tree.IsDivided);
    }

    /// <summary>
    /// The numbers are x and z pairs, with y at 0. Segments that meet at (2, 0) do not count as
    /// crossing, whichever way the flag is set.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 2, 0, 1, -1, 1, 1, true, true)]     // cross in the middles
    [InlineData(0, 0, 2, 0, 2, 0, 2, 2, true, false)]     // meet at an end point
    [InlineData(0, 0, 2, 0, 2, 0, 2, 2, false, false)]
    [InlineData(0, 0, 2, 0, 1, 0, 3, 0, true, false)]     // parallel and overlapping
    public void Segments_cross_only_away_from_their_ends(float ax, float az, float bx, float bz, float cx, float cz, float dx, float dz, bool ends, bool expected) =>
        Assert.Equal(expected, MathUtils.AreLinesIntersectingXZ(new(ax, 0, az), new(bx, 0, bz), new(cx, 0, cz), new(dx, 0, dz), ends));

    [Fact]
    public void Circles_arcs_and_rectangles()
    {
        // The centres are 3 apart and the radii add up to 1 + 2 = 3, so touching counts.
        Assert.True(MathUtils.Intersects(new Circle(Vector2.Zero, 1), new Circle(new Vector2(3, 0), 2))); // touching
        var arc = new Arc(Vector2.Zero, Vector2.UnitY, 10, 90);
        Assert.True(MathUtils.Intersects(new Circle(new Vector2(0, 5), 0.5f), arc));   // in the opening
        Assert.False(MathUtils.Intersects(new Circle(new Vector2(0, -5), 0.5f), arc)); // behind the edges
        // The 90 degrees open 45 to each side of up, so one edge runs along y = x. The centre (5,
        // 4) is outside, but only about 0.71 from that line, less than the radius of 1.
        Assert.True(MathUtils.Intersects(new Circle(new Vector2(5, 4), 1f), arc));     // reaches the edge line

        var rect = new Rectangle(Vector2.Zero, new Vector2(2, 4), Vector2.UnitY);
        Assert.True(MathUtils.Intersects(new Circle(new Vector2(0, 0.5f), 0.1f), rect));
        Assert.True(MathUtils.Intersects(new Circle(new Vector2(1.5f, 0), 0.6f), rect));
        Assert.False(MathUtils.Intersects(new Circle(new Vector2(3, 0), 0.5f), rect));
        Assert.False(MathUtils.Intersects(new Circle(new Vector2(20, 0), 1f), rect));
    }

    /// <summary>
    /// With two bits set, 0b1100 gives the higher one, 3. An empty mask gives int.MinValue, and bit
    /// 31 alone gives 0.
    /// </summary>
    [Theory]
    [InlineData(1 << 5, 5)]
    [InlineData(0, int.MinValue)]
    [InlineData(int.MinValue, 0)]
    [InlineData(0b1100, 3)]
    public void Layer_of_a_mask(int mask, int layer) => Assert.Equal(layer, LayerUtils.LayerMaskToLayer(mask));

    [Fact]
    public void Scene_path_and_heights()
    {
        // The paths below end in sibling indexes, so the scene must start empty: x and y take 0
        // and 1, A gets 2, and B is child 0 of A.
        EngineRuntime.Reset();
        Log.WriteToConsole = false;
        new SceneObject("x");
        new SceneObject("y");
        var a = new SceneObject("A");
        var child = new SceneObject("B");
        child.Transform.SetParent(a.Transform);
        Assert.Equal("/A-2", a.Transform.GetScenePath());
        Assert.Equal("/A-2/B-0", child.Transform.GetScenePath());
        child.Transform.Position = new Vector3(0, 1.5f, 0);
        // The tolerance is inclusive: a difference of 1.5 passes at 1.5 and fails at 1.4.
        Assert.True(child.Transform.AtSameHeightAs(a.Transform, 1.5f));
        Assert.False(child.Transform.AtSameHeightAs(a.Transform, 1.4f));
    }

    /// <summary>
    /// Blanks and a hyphenated suffix are dropped, and two or three parts are accepted. One part,
    /// five parts or a number too big for an int fail, and the result is then null.
    /// </summary>
    [Theory]
    [InlineData(" 1.2.3 ", "1.2.3")]
    [InlineData("1.2.3-beta", "1.2.3")]
    [InlineData("1.2.3-Beta", "1.2.3")]
    [InlineData("1 . 2", "1.2")]
    [InlineData("1.2.3.4.5", null)]
    [InlineData("1", null)]
    [InlineData("", null)]
    [InlineData("1.99999999999", null)]
    public void Version_texts(string text, string? expected)
    {
        Assert.Equal(expected is not null, SemanticVersionParser.TryParse(text, out var v));
        Assert.Equal(expected, v?.ToString());
    }

    [Fact]
    public void Durations_from_designer_text()
    {
        var t = new UTimeSpan { m_TimeSpanString = "1.02:03:04" };
        t.OnAfterDeserialize();
        Assert.Equal(new TimeSpan(1, 2, 3, 4), (TimeSpan)t);
        // Text that cannot be read sets the duration to zero; the value parsed before must not
        // linger.
        t.m_TimeSpanString = "not a time";
        t.OnAfterDeserialize();
        Assert.Equal(TimeSpan.Zero, (TimeSpan)t);
        Assert.Equal("", DateUtils.ISO8601ToStringFormat("never", "yyyy"));
    }

    [Fact]
    public void A_duration_loaded_from_content_is_read_from_its_text()
    {
        EngineRuntime.Reset();
        using var content = new Engine.Tests.Content.ContentFolder();
        content.Write("Data/Wait.json", """{ "$type": "DurationHolder", "m_Duration": { "m_TimeSpanString": "1.02:03:04" } }""");
        // The stored m_TimeSpan of 50 must not survive: the text decides, and "soon" gives zero.
        content.Write("Data/Bad.json", """{ "$type": "DurationHolder", "m_Duration": { "m_TimeSpan": 50, "m_TimeSpanString": "soon" } }""");
        Assert.Equal(new TimeSpan(1, 2, 3, 4), (TimeSpan)AssetDatabase.Load<DurationHolder>("Data/Wait.json").m_Duration);
        Assert.Equal(TimeSpan.Zero, (TimeSpan)AssetDatabase.Load<DurationHolder>("Data/Bad.json").m_Duration);
    }
}
