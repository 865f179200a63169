/*
 * Checks the cubic Bezier functions against values worked out by hand, and the path model against
 * small layouts whose answers follow from their coordinates. PathBezierTests passes fixed point
 * arrays to static functions. PathModelTests resets the engine, then edits a Path or searches its
 * vertices; Straight builds paths with exact geometry, and WalledAgent the scene for the searches
 * on foot. Points run anchor, control, control, anchor, so anchor k is point 3k and node k of
 * Data, and many indices below rest on that numbering.
 */
using System.Numerics;
using Engine;
using Game.Paths;
using Path = Game.Paths.Path;

namespace Game.Tests.World;

/// <summary>The Bezier mathematics on a four-point arch whose values are known by hand.</summary>
public sealed class PathBezierTests
{
    // an arch: up from the origin to 1.5 high at the middle and down to x = 4
    private static readonly Vector3[] s_Arch = [new(0, 0, 0), new(1, 2, 0), new(3, 2, 0), new(4, 0, 0)];

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_arch_and_its_derivatives_have_their_known_values_and_the_parameter_is_clamped()
    {
        // At t = 0.5 the four weights are 1/8, 3/8, 3/8 and 1/8, so x = (0 + 3 + 9 + 4) / 8 = 2
        // and y = (0 + 6 + 6 + 0) / 8 = 1.5.
        Near(new Vector3(2, 1.5f, 0), PathBezier.EvaluateCurve(s_Arch, 0.5f));
        // Three times the weighted steps between neighbouring points: 3 × ((1, 2)/4 + (2, 0)/2 +
        // (1, -2)/4) = (4.5, 0), a level tangent at the top.
        Near(new Vector3(4.5f, 0, 0), PathBezier.EvaluateCurveDerivative(s_Arch, 0.5f));
        // Six times the blend of the second differences (1, -2) and (-1, -2), which average (0,
        // -2) halfway.
        Near(new Vector3(0, -12, 0), PathBezier.EvaluateCurveSecondDerivative(s_Arch, 0.5f));
        Near(new Vector3(3, 6, 0), PathBezier.EvaluateCurveDerivative(s_Arch, 0f));
        // the normal points away from the centre of curvature, which lies below the arch
        Near(new Vector3(0, 1, 0), PathBezier.Normal(s_Arch, 0.5f));
        // Unclamped, these two parameters would extrapolate the cubic past its anchors; -0.5
        // counts as 0 and 2 as 1.
        Near(s_Arch[0], PathBezier.EvaluateCurve(s_Arch, -0.5f));
        Near(s_Arch[3], PathBezier.EvaluateCurve(s_Arch, 2f));
        // a straight segment does not bend: no normal
        Assert.Equal(Vector3.Zero, PathBezier.Normal(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, 0), 0.3f));
    }

    /// <summary>
    /// The inputs are the coefficients of a·t² + b·t + c. For (2, -3, 1) the roots are (3 ± 1) / 4,
    /// so 1 comes before 0.5, and the end value 1 counts as inside.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, -1f, new float[0])]        // a linear derivative yields no times, even with a root inside [0, 1]
    [InlineData(1f, 0f, 1f, new float[0])]         // no real roots
    [InlineData(1f, -1f, 0.25f, new[] { 0.5f })]   // one double root
    [InlineData(2f, -3f, 1f, new[] { 1f, 0.5f })]  // both inside, the + root first
    [InlineData(1f, -3f, 2f, new[] { 1f })]        // roots 2 and 1: only 1 is inside
    public void Stationary_times_are_the_roots_inside_the_unit_interval(float a, float b, float c, float[] expected)
    {
        var times = PathBezier.StationaryPointTimes(a, b, c);
        Assert.Equal(expected.Length, times.Count);
        for (var i = 0; i < expected.Length; i++) Assert.Equal(expected[i], times[i], 5);
    }

    [Fact]
    public void A_segment_is_bounded_by_its_anchors_and_its_turning_points_and_its_length_is_chord_plus_half_the_polygon()
    {
        // In x the hump only rises, so its extremes are the anchors 0 and 4. In y it turns where
        // 6t² - 10t + 3 = 0: near t = 0.39, while the other root, about 1.27, is outside the
        // segment.
        Vector3[] hump = [new(0, 0, 0), new(1, 3, 0), new(2, 1, 0), new(4, 0, 0)];
        var bounds = PathBezier.CalculateSegmentBounds(hump);
        var top = 0f;
        for (var t = 0f; t <= 1f; t += 0.0005f) top = MathF.Max(top, PathBezier.EvaluateCurve(hump, t).Y);
        Assert.Equal(top, bounds.Max.Y, 3);
        Assert.Equal(0f, bounds.Min.Y, 5);
        Assert.Equal((0f, 4f), (bounds.Min.X, bounds.Max.X));
        // The chord is 4 and the polygon √5 + 2 + √5, so 4 + 1 + √5, about 7.236.
        Assert.Equal(5f + MathF.Sqrt(5f), PathBezier.EstimateCurveLength(s_Arch), 4);
        // An empty box is inverted, so the minimum and maximum with a first finite point give that
        // point; starting from zero would pull the origin into the bounds.
        var empty = new PathBezier.MinMax3D();
        Assert.Equal(new Vector3(float.MaxValue), empty.Min);
        Assert.Equal(new Vector3(-float.MaxValue), empty.Max);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    [InlineData(0.8f)]
    public void Splitting_gives_two_segments_that_trace_the_same_curve(float at)
    {
        var halves = PathBezier.SplitCurve(s_Arch, at);
        Near(PathBezier.EvaluateCurve(s_Arch, at), halves[0][3]);
        // Compared exactly, unlike the line above: the halves must hold the same joint, or a gap
        // could open between them.
        Assert.Equal(halves[0][3], halves[1][0]);
        for (var u = 0f; u <= 1f; u += 0.125f)
        {
            // The parameter u has to be rescaled for each half. With a split at 0.25, u = 0.5
            // stands for 0.125 on the whole curve in the first half and 0.25 + 0.75 × 0.5 = 0.625
            // in the second.
            Near(PathBezier.EvaluateCurve(s_Arch, at * u), PathBezier.EvaluateCurve(halves[0], u));
            Near(PathBezier.EvaluateCurve(s_Arch, at + (1 - at) * u), PathBezier.EvaluateCurve(halves[1], u));
        }
    }
}

/// <summary>The path model: construction, automatic control points, editing, vertices and the nearest-vertex searches.</summary>
public sealed class PathModelTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so scene objects, which the tests do not
    /// clean up themselves, meet a fresh reset before the next case.
    /// </summary>
    public PathModelTests() => EngineRuntime.Reset();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>A path through the given anchors whose handles are manual and whose control points lie on the straight lines between them.</summary>
    private static Path Straight(bool closed, params Vector3[] anchors)
    {
        var path = new Path(Vector3.Zero);
        var points = path.Points;
        points.Clear();
        var n = anchors.Length;
        for (var i = 0; i < n; i++)
        {
            points.Add(anchors[i]);
            // An open path stops on its last anchor with 3n - 2 points; a closed one adds two
            // controls for the way back to the first, 3n in all. Three anchors give 7 and 9.
            if (i == n - 1 && !closed) break;
            var next = anchors[(i + 1) % n];
            // Controls at exact thirds make the cubic linear in t, so it runs along the line at
            // constant speed.
            points.Add(Vector3.Lerp(anchors[i], next, 1 / 3f));
            points.Add(Vector3.Lerp(anchors[i], next, 2 / 3f));
        }
        path.Data.Clear();
        for (var i = 0; i < n; i++) path.Data.Add(new PathNode { AutomaticAnchorHandles = false });
        // Sets the field and not the IsClosed property, which adds the two closing controls
        // itself; here they are already in the list. Refresh comes last, once points, nodes and
        // flag agree.
        path.m_PathData.m_IsClosed = closed;
        path.Refresh();
        return path;
    }

    [Fact]
    public void A_new_path_is_a_flat_arch_of_three_anchors_with_automatic_control_points()
    {
        var path = new Path(new Vector3(10, 2, 0));
        Assert.Equal(7, path.NumPoints);
        Assert.All(path.Points, p => Assert.Equal(0f, p.Y));
        Assert.Equal(new[] { new Vector3(8.5f, 0, 0), new Vector3(10, 0, 1.5f), new Vector3(11.5f, 0, 0) }, new[] { path[0], path[3], path[6] });
        Assert.Equal(new[] { 0, 1, 2 }, path.Data.Select(d => d.Index));
        Assert.Equal(path[3], path.Data[1].Position);
        Assert.Equal(new Vector3(8.5f, 0, 0), path.Vertices[0]);
        // the middle anchor's control points sit on one line through it, half the distance to each neighbour
        var half = MathF.Sqrt(1.5f * 1.5f * 2) * 0.5f;
        // Both neighbours are √4.5, about 2.121, away, so each control sits about 1.061 from the
        // anchor. The neighbours mirror each other in x, which makes the line through the anchor
        // run along x.
        Near(new Vector3(10 - half, 0, 1.5f), path[2]);
        Near(new Vector3(10 + half, 0, 1.5f), path[4]);
        // the end anchors' control points: (anchor + neighbouring control) × 0.5, the first one taking the
        // neighbour as it was before this refresh placed it
        path.Refresh();
        Near((path[0] + path[2]) * 0.5f, path[1]);
        Near((path[6] + path[4]) * 0.5f, path[5]);
        // the box: every point, half a metre wider and a metre and a half taller each way
        Assert.Equal(path[0].X - 0.5f, path.BoundingVolume.Min.X, 4);
        Assert.Equal(-1.5f, path.BoundingVolume.Min.Y, 4);
        Assert.Equal(1.5f, path.BoundingVolume.Max.Y, 4);
    }

    [Fact]
    public void A_heuristic_other_than_a_half_puts_the_end_control_points_outside_their_span()
    {
        var path = new Path(Vector3.Zero);
        // Taken before the change, because the first control is computed from its neighbour's old
        // position, while path[5] uses the new path[4].
        var neighbour = path[2];
        path.AutoSetControlPointHeuristic = 0.8f;
        // The weights add up to 1.6 instead of 1: (-1.5, 0, 0) and about (-1.061, 0, 1.5) give
        // about (-2.05, 0, 1.2), left of both.
        Near((path[0] + neighbour) * 0.8f, path[1]);
        Near((path[6] + path[4]) * 0.8f, path[5]);
    }

    [Theory]
    [InlineData(-1, 6)]
    [InlineData(7, 0)]
    [InlineData(3, 3)]
    public void The_loop_index_wraps_round_the_points(int i, int expected) =>
        Assert.Equal(expected, PathUtils.LoopIndex(new Path(Vector3.Zero).Points, i));

    [Fact]
    public void Closing_adds_the_last_segment_and_opening_takes_it_away()
    {
        var path = new Path(Vector3.Zero);
        path.IsClosed = true;
        Assert.Equal((9, 3, 3), (path.NumPoints, path.NumSegments, path.NumAnchors));
        // The closing segment takes points 6, 7 and 8 and wraps to 0, so the first anchor is not
        // stored twice.
        Assert.Equal(path[0], PathUtils.GetPointsInSegment(path.Points, 2)[3]);
        path.IsClosed = false;
        Assert.Equal((7, 2, 3), (path.NumPoints, path.NumSegments, path.NumAnchors));
    }

    [Theory]
    [InlineData(false, 3, false)]  // an open path of two segments keeps its three anchors
    [InlineData(true, 3, false)]   // so does a closed path of three segments
    [InlineData(false, 4, true)]
    [InlineData(true, 4, true)]
    public void Deleting_a_segment_keeps_at_least_three_anchors(bool closed, int anchors, bool removed)
    {
        var corners = new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 0, 4), new Vector3(0, 0, 4) };
        var path = Straight(closed, corners.Take(anchors).ToArray());
        var before = path.NumAnchors;
        // The argument is a point index, here the second anchor. Three segments are enough to
        // delete one from an open path, which has four anchors, but not from a closed one, which
        // has three.
        path.DeleteSegment(3);
        Assert.Equal(removed ? before - 1 : before, path.NumAnchors);
        Assert.Equal(path.NumAnchors, path.Data.Count);
    }

    [Fact]
    public void Adding_and_splitting_segments_add_anchors_with_automatic_handles()
    {
        var path = new Path(Vector3.Zero);
        path.AddSegment(new Vector3(4, 0, -2));
        Assert.Equal((10, 4), (path.NumPoints, path.Data.Count));
        Assert.Equal(new Vector3(4, 0, -2), path[9]);
        // Like AddSegment, a split adds three points and one node. Its anchor becomes point 3 and
        // node 1, and later anchors move up by three, the one just added from 9 to 12.
        path.SplitSegment(new Vector3(0, 0, 3), 0);
        Assert.Equal((13, 5), (path.NumPoints, path.Data.Count));
        Assert.Equal(new Vector3(0, 0, 3), path[3]);
        Assert.True(path.Data[1].AutomaticAnchorHandles);
        Assert.Equal(1, path.Data[1].Index);
    }

    [Fact]
    public void Moving_an_anchor_drags_its_controls_and_a_manual_control_mirrors_its_partner()
    {
        var path = Straight(false, new Vector3(0, 0, 0), new Vector3(3, 0, 0), new Vector3(6, 0, 0));
        var controlsBefore = (path[2], path[4]);
        path.MovePoint(3, new Vector3(3, 0, 2));
        Assert.Equal(controlsBefore.Item1 + new Vector3(0, 0, 2), path[2]);
        Assert.Equal(controlsBefore.Item2 + new Vector3(0, 0, 2), path[4]);

        // point 4 is the outgoing control of anchor 3: point 2 goes to the far side, keeping its distance
        var distance = Vector3.Distance(path[3], path[2]);
        // The anchor is now at (3, 0, 2) with its controls 1 away, so point 4 at (3, 0, 3) must
        // send point 2 to (3, 0, 1).
        path.MovePoint(4, path[3] + new Vector3(0, 0, 1));
        Near(path[3] - new Vector3(0, 0, distance), path[2]);
    }

    [Fact]
    public void Vertices_of_straight_segments_lie_on_them_evenly_and_never_closer_than_asked()
    {
        var path = Straight(false, new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 6));
        var vertices = path.Vertices;
        Assert.Equal(new Vector3(0, 0, 0), vertices[0]);
        // The route is 16 long, so fourteen evenly spaced vertices keep the step at or below 16 /
        // 13, about 1.23.
        Assert.True(vertices.Count >= 14);
        foreach (var v in vertices) Assert.True(MathF.Abs(v.Z) < 1e-3f || MathF.Abs(v.X - 10) < 1e-3f, $"{v} is off the path");
        // along the path, every step is the same, a little more than the metre asked for
        float Along(Vector3 v) => MathF.Abs(v.Z) < 1e-3f ? v.X : 10 + v.Z;
        // Along unrolls the corner: (10, 0, 3) counts as 13. The step across the corner is thereby
        // measured on the path and not as the shorter diagonal.
        var steps = vertices.Zip(vertices.Skip(1), (a, b) => Along(b) - Along(a)).ToArray();
        Assert.All(steps, s => Assert.Equal(steps[0], s, 3));
        Assert.True(steps[0] >= 1f);
        Assert.True(16f - Along(vertices[^1]) < steps[0]);
    }

    [Fact]
    public void The_grounded_axis_drops_anchors_onto_the_floor_and_a_miss_keeps_the_height_before()
    {
        var floor = new SceneObject("Step");
        // Centre 1.5 and height 1 put the top at y = 2, for x from -5 to 5.
        floor.Transform.Position = new Vector3(0, 1.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(10, 1, 10);
        Physics.SyncTransforms();
        var points = new List<Vector3> { new(0, 5, 0), new(1, 7, 0), new(20, 3, 0) };
        PathUtils.RaycastAndUpdatePoint(points, 0);
        Assert.Equal(new Vector3(0, 2, 0), points[0]);
        PathUtils.RaycastAndUpdatePoint(points, 2);
        // At x = 20 the ray misses, so the point takes 7 from point 1 and does not keep its own 3.
        Assert.Equal(new Vector3(20, 7, 0), points[2]);
    }

    [Fact]
    public void The_straight_line_search_takes_the_lower_index_on_a_tie()
    {
        var path = Straight(false, new Vector3(-2, 0, 0), new Vector3(0, 0, 0), new Vector3(2, 0, 0));
        Assert.Equal(0, PathUtils.FindNearestPointOnPath(path, new Vector3(-5, 0, 0)));
        var nearest = PathUtils.FindNearestPointOnPath(path, new Vector3(0.01f, 0, 3));
        Assert.InRange(path.Vertices[nearest].X, -0.6f, 0.6f);
        path.m_PathData.m_Vertices.Clear();
        // An empty vertex list also gives 0, so the result alone does not tell a caller that there
        // is a vertex to read.
        Assert.Equal(0, PathUtils.FindNearestPointOnPath(path, Vector3.One));
    }

    /// <summary>A floor with a wall in front of the agent, open at its east end.</summary>
    private static NavMeshAgent WalledAgent()
    {
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);
        var wall = new SceneObject("Wall");
        // The wall spans x from -14 to 8 on a floor that reaches 15, which leaves seven metres to
        // walk round at the east.
        wall.Transform.Position = new Vector3(-3, 1.5f, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(22, 3, 0.5f);
        var agent = new SceneObject("Monster");
        agent.Transform.Position = new Vector3(0, 0, -1.5f);
        return agent.AddComponent<NavMeshAgent>();
    }

    [Fact]
    public void The_walking_distance_search_finds_the_vertex_nearest_on_foot_not_behind_the_wall()
    {
        var agent = WalledAgent();
        // the path runs just behind the wall, then round its open end towards the agent's side
        var path = Straight(false, new Vector3(-8, 0, 1.5f), new Vector3(11, 0, 1.5f), new Vector3(11, 0, -6));
        var straight = PathUtils.FindNearestPointOnPath(path, agent.Transform.Position);
        Assert.True(path.Vertices[straight].Z > 0, "in a straight line the nearest vertex is behind the wall");

        // The caller holds the search's progress and passes it back until a call returns true. The
        // distance starts at the largest float, so a measured walk can undercut it.
        int iteration = 0, closest = 0, calls = 0;
        var distance = float.MaxValue;
        while (!PathUtils.FindNearestPointOnPath(path, agent.Transform.Position, agent, ref iteration, ref closest, ref distance))
            Assert.True(++calls < 40, "the search does not end");
        var found = path.Vertices[closest];
        Assert.True(found.X > 10.5f && found.Z < 0, $"found {found}, expected the vertex on the agent's side of the wall");
        // The last leg is level with the agent at z = -1.5; the range allows 1.1 either way, about
        // one vertex step.
        Assert.InRange(found.Z, -2.6f, -0.4f);
        Assert.InRange(calls, 2, 12);
    }

    [Fact]
    public void A_short_path_is_searched_one_vertex_at_a_time_from_the_first_call()
    {
        var agent = WalledAgent();
        agent.Transform.Position = new Vector3(0, 0, -5);
        var path = Straight(false, new Vector3(-2, 0, -8), new Vector3(1, 0, -8), new Vector3(4, 0, -8));
        Assert.True(path.Vertices.Count < 8);
        // Starting closest at 1 lets the result 2 show that the search moved it. Steps of a little
        // over a metre from x = -2 put vertex 2 just past x = 0, where the agent stands.
        int iteration = 0, closest = 1;
        var distance = float.MaxValue;
        Assert.False(PathUtils.FindNearestPointOnPath(path, agent.Transform.Position, agent, ref iteration, ref closest, ref distance));
        Assert.True(PathUtils.FindNearestPointOnPath(path, agent.Transform.Position, agent, ref iteration, ref closest, ref distance));
        Assert.Equal(2, closest);
    }

    [Fact]
    public void The_patrol_path_of_an_object_is_the_first_whose_box_meets_its_collider()
    {
        PathCreator Creator(string name, Vector3 at)
        {
            var o = new SceneObject(name);
            o.Transform.Position = at;
            var creator = o.AddComponent<PathCreator>();
            creator.CreatePath();
            return creator;
        }
        Creator("Far", new Vector3(40, 0, 0));
        var near = Creator("Near", new Vector3(0, 0, 0));
        var monster = new SceneObject("Monster");
        // The collider's underside is at 2.2 - 0.25 = 1.95, above the path box's top of 1.5;
        // lowered by a metre, to 0.95, it meets the box.
        monster.Transform.Position = new Vector3(0, 2.2f, 1);
        monster.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        // the monster's box reaches a metre lower than its collider
        Assert.Same(near, PathUtils.FindNearestPatrolPath(monster));
        monster.Transform.Position = new Vector3(20, 0, 0);
        Physics.SyncTransforms();
        Assert.Null(PathUtils.FindNearestPatrolPath(monster));
    }
}
