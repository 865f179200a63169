/*
 * Asks the engine's physics queries and trigger contacts the same questions as the BruteForce
 * helpers and reports where the answers differ. BruteForce.Scene places real colliders and returns
 * matching analytic shapes, each holding its collider, which is how an engine result is traced
 * back to its shape. The random tests gather mismatches in a list and assert at the end, so one
 * run shows them all, and results within a small tolerance of touching are not counted, since
 * rounding can tip them either way. Seeds are fixed and the draws are taken in sequence, so adding
 * or moving one changes every case after it in that scene. The remaining tests place colliders by
 * hand for particular situations.
 */
using System.Numerics;
using Engine;
using Xunit;
using PhysicsApi = Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Sweeps, overlaps and trigger contacts in seeded random scenes, checked against small analytic answers.</summary>
public class QueriesAgainstBruteForceTests
{
    public QueriesAgainstBruteForceTests() => EngineRuntime.Reset();

    private static Vector3 RandomDirection(Random rng)
    {
        // Points are drawn in a cube and kept only inside the unit ball, so directions do not
        // crowd towards the cube's corners. The lower bound drops vectors shorter than 0.1, which
        // would normalise poorly.
        while (true)
        {
            var v = BruteForce.RandomIn(rng, 1f);
            if (v.LengthSquared() is > 0.01f and < 1f) return Vector3.Normalize(v);
        }
    }

    [Fact]
    public void Sphere_casts_stop_at_the_first_contact_of_whatever_they_meet()
    {
        var failures = new List<string>();
        var hits = 0;
        for (var scene = 0; scene < 30; scene++)
        {
            // Colliders from the previous scene must go, since the engine would still find them
            // while the new list of shapes does not know them.
            EngineRuntime.Reset();
            var rng = new Random(100 + scene);
            var shapes = BruteForce.Scene(rng, 12, 8f);
            for (var k = 0; k < 10; k++)
            {
                // Casts 0, 4 and 8 have no radius and so act as rays; the others use 0.05 to 0.95.
                var r = k % 4 == 0 ? 0f : 0.05f + (float)rng.NextDouble() * 0.9f;
                var o = BruteForce.RandomIn(rng, 12f);
                // A start that already touches a shape is skipped, so each remaining cast begins
                // in the open and has a real first contact further on.
                if (shapes.Any(s => s.Distance(o) <= r + 0.01f)) continue;
                // most casts aim near a shape, the rest anywhere
                var d = k % 3 == 2 ? RandomDirection(rng) : Vector3.Normalize(shapes[rng.Next(shapes.Count)].Center + BruteForce.RandomIn(rng, 1.5f) - o);
                var maxDistance = k % 2 == 0 ? float.PositiveInfinity : 5f + (float)rng.NextDouble() * 20f;
                // The analytic search needs a finite range. Starts lie within 12 and shape centres
                // within 8 on each axis, so they are at most about 35 m apart; the largest slab
                // and radius add under 7, and 60 therefore covers every possible contact.
                var reach = MathF.Min(maxDistance, 60f);
                var found = PhysicsApi.SphereCast(o, r, d, out var hit, maxDistance, PhysicsApi.AllLayers, QueryTriggerInteraction.Collide);

                float? first = null;
                BruteForce.Shape? firstShape = null;
                foreach (var s in shapes)
                {
                    // A swept sphere touches a shape when its centre comes within r of it. The
                    // distance to a convex shape is convex along a line, which is what this search
                    // relies on.
                    var t = BruteForce.FirstAtOrBelow(t => s.Distance(o + d * t), reach, r);
                    if (t is { } tt && (first is null || tt < first)) { first = tt; firstShape = s; }
                }
                var label = $"scene {scene} cast {k}: from {o} along {d}, radius {r}, max {maxDistance}";
                // When only one side reports a contact, the least distance over the whole sweep
                // decides: within 1e-3 of the radius it is a graze and either answer passes.
                if (first is null)
                {
                    // a hit is fine only where the sphere grazes the collider it names
                    if (found && shapes.Single(s => s.Collider == hit.Collider).SegmentDistance(o, o + d * reach) > r + 1e-3f)
                        failures.Add($"{label}: hit {hit.Collider!.Name} at {hit.Distance} where nothing is met");
                    continue;
                }
                if (!found)
                {
                    // a miss is fine only where the sphere grazes at most
                    if (shapes.Min(s => s.SegmentDistance(o, o + d * reach)) < r - 1e-3f) failures.Add($"{label}: missed {firstShape!.Kind} at {first}");
                    continue;
                }
                hits++;
                if (MathF.Abs(hit.Distance - first.Value) > 2e-3f)
                {
                    failures.Add($"{label}: hit {hit.Collider!.Name} at {hit.Distance}, first contact is {firstShape!.Kind} at {first}");
                    // The normal and point belong to a contact already known to be wrong, so
                    // checking them would only repeat the failure.
                    continue;
                }
                // Uses the shape the engine named, not firstShape, because two shapes can be met
                // within the distance tolerance and either is then a fair answer.
                var hitShape = shapes.Single(s => s.Collider == hit.Collider);
                var centre = o + d * hit.Distance;
                // The normal should point from the shape's nearest point to the sphere's centre,
                // and 0.99 allows about 8 degrees. With no radius the centre lies on the surface
                // and that direction vanishes, so a ray's normal only has to avoid facing along
                // the ray.
                if (MathF.Abs(hit.Normal.Length() - 1f) > 1e-3f) failures.Add($"{label}: normal {hit.Normal} is not a unit vector");
                else if (r > 0f && Vector3.Dot(hit.Normal, Vector3.Normalize(centre - hitShape.Closest(centre))) < 0.99f) failures.Add($"{label}: normal {hit.Normal} against {centre - hitShape.Closest(centre)}");
                else if (r == 0f && Vector3.Dot(hit.Normal, d) > 1e-4f) failures.Add($"{label}: normal {hit.Normal} faces along the ray");
                if (hitShape.Distance(hit.Point) > 2e-3f) failures.Add($"{label}: point {hit.Point} is off the collider");
            }
        }
        // Guards against passing for lack of contacts: of at most 300 casts, more than 100 must be
        // hits that both sides agree on.
        Assert.True(hits > 100, $"only {hits} hits: the scenes do not test much");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(10f)]
    [InlineData(2f)]
    public void A_sphere_cast_along_a_slightly_tilted_slab_meets_it_no_later_than_a_ray(float degrees)
    {
        // the slab's top rises towards +z; the cast starts just above it and runs level
        var slab = Fixtures.Box("Slab", Vector3.Zero, new Vector3(10, 0.4f, 20), rotation: MathX.Euler(-degrees, 0, 0));
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 10, -6), -Vector3.UnitY, out var below));
        // Starting 0.35 above the top leaves the 0.3 sphere just clear of the slab, even at 10
        // degrees, where the gap measured square to the surface is about 0.345.
        var origin = below.Point + new Vector3(0, 0.35f, 0);
        Assert.True(PhysicsApi.Raycast(origin, Vector3.UnitZ, out var ray, 100f));
        Assert.True(PhysicsApi.SphereCast(origin, 0.3f, Vector3.UnitZ, out var sweep, 100f));
        Assert.Same(slab, sweep.Collider);
        // The ray follows the sphere's centre, so the sphere must touch no later. At 5 degrees the
        // ray meets the slab after about 4 m, the sphere after about 0.56 m.
        Assert.True(sweep.Distance <= ray.Distance, $"sweep {sweep.Distance}, ray {ray.Distance}");
    }

    [Fact]
    public void An_unlimited_sphere_cast_meets_what_its_radius_reaches_beyond_the_world_bounds()
    {
        Fixtures.Box("Crate", Vector3.Zero, Vector3.One); // the world reaches up to y = 0.5
        // The centre passes 0.3 above the crate's top, so only the radius reaches it. The sphere
        // touches the top edge when its centre is 0.4 short of it, at x = -0.9, about 9.1 m along.
        var origin = new Vector3(-10, 0.8f, 0);
        Assert.True(PhysicsApi.SphereCast(origin, 0.5f, Vector3.UnitX, out var limited, 100f));
        Assert.True(PhysicsApi.SphereCast(origin, 0.5f, Vector3.UnitX, out var unlimited));
        Assert.Equal(limited.Distance, unlimited.Distance, 4);
        Assert.Equal(limited.Collider, unlimited.Collider);
    }

    [Fact]
    public void Overlap_queries_find_exactly_the_shapes_they_touch()
    {
        var failures = new List<string>();
        for (var scene = 0; scene < 20; scene++)
        {
            EngineRuntime.Reset();
            var rng = new Random(300 + scene);
            var shapes = BruteForce.Scene(rng, 14, 6f);
            for (var k = 0; k < 15; k++)
            {
                var label = $"scene {scene} query {k}";
                var at = BruteForce.RandomIn(rng, 7f);
                // The queries take turns: capsule, sphere, then box.
                switch (k % 3)
                {
                    case 0:
                        {
                            var r = 0.05f + (float)rng.NextDouble() * 0.8f;
                            var b = at + RandomDirection(rng) * (float)rng.NextDouble() * 3f;
                            // Even capsule queries, k = 0, 6 and 12, are moved next to the scene's
                            // first box if it has one; otherwise the random capsule stands.
                            if (k % 2 == 0 && shapes.FirstOrDefault(x => x.Kind == BruteForce.Kind.Box) is { } box)
                            {
                                // nearly along one of a box's faces, about a radius off it: where distances are hard
                                var face = rng.Next(3);
                                var axis = Vector3.Transform(face == 0 ? Vector3.UnitX : face == 1 ? Vector3.UnitY : Vector3.UnitZ, box.Rotation);
                                var extent = face == 0 ? box.Half.X : face == 1 ? box.Half.Y : box.Half.Z;
                                // The cross product with the face's normal lies in the plane of
                                // the face, so the capsule runs along it.
                                var along = Vector3.Normalize(Vector3.Cross(axis, RandomDirection(rng)));
                                // The middle starts one radius off the face, give or take 0.05,
                                // and is then shifted by up to 0.25 on each axis, so some capsules
                                // touch and others just miss.
                                var mid = box.Center + axis * (extent + r + ((float)rng.NextDouble() - 0.5f) * 0.1f) + BruteForce.RandomIn(rng, 0.5f) * 0.5f;
                                // Raises one end and lowers the other by up to 0.1, which over the
                                // 3 m length is a tilt of less than 4 degrees.
                                var tilt = axis * ((float)rng.NextDouble() - 0.5f) * 0.2f;
                                at = mid - along * 1.5f - tilt;
                                b = mid + along * 1.5f + tilt;
                            }
                            var got = PhysicsApi.OverlapCapsule(at, b, r, PhysicsApi.AllLayers, QueryTriggerInteraction.Collide).ToHashSet();
                            foreach (var s in shapes)
                            {
                                var dist = s.SegmentDistance(at, b);
                                if (MathF.Abs(dist - r) < 1e-3f) continue;
                                // Fails both ways: for a touching shape the engine left out and
                                // for a clear one it listed.
                                if ((dist < r) != got.Contains(s.Collider)) failures.Add($"{label}: capsule {at}-{b} r {r} against {s.Kind} at distance {dist}: engine {got.Contains(s.Collider)}");
                            }
                            break;
                        }
                    case 1:
                        {
                            var r = 0.05f + (float)rng.NextDouble() * 2f;
                            var got = PhysicsApi.OverlapSphere(at, r, PhysicsApi.AllLayers, QueryTriggerInteraction.Collide).ToHashSet();
                            foreach (var s in shapes)
                            {
                                var dist = s.Distance(at);
                                if (MathF.Abs(dist - r) < 1e-3f) continue;
                                if ((dist < r) != got.Contains(s.Collider)) failures.Add($"{label}: sphere {at} r {r} against {s.Kind} at distance {dist}: engine {got.Contains(s.Collider)}");
                            }
                            break;
                        }
                    default:
                        {
                            var q = BruteForce.RandomRotation(rng);
                            var half = new Vector3(0.1f + (float)rng.NextDouble() * 2, 0.1f + (float)rng.NextDouble() * 2, 0.1f + (float)rng.NextDouble() * 2);
                            // The probe is only a shape for the analytic side and has no collider;
                            // the distance and separation helpers never read that field.
                            var probe = new BruteForce.Shape(BruteForce.Kind.Box, at, q, half, default, default, 0, null!);
                            var got = PhysicsApi.OverlapBox(at, half, q, PhysicsApi.AllLayers, QueryTriggerInteraction.Collide).ToHashSet();
                            foreach (var s in shapes)
                            {
                                bool touches;
                                if (s.Kind == BruteForce.Kind.Box)
                                {
                                    // Two boxes are compared by separating axes, where a negative
                                    // result means they overlap.
                                    var sep = BruteForce.BoxSeparation(probe, s);
                                    if (MathF.Abs(sep) < 1e-3f) continue;
                                    touches = BruteForce.BoxesOverlap(probe, s);
                                }
                                else
                                {
                                    // Here the roles turn round: the distance runs from the probe
                                    // box to the sphere's centre or the capsule's inner segment,
                                    // and they touch when it is less than that shape's own radius.
                                    var dist = s.Kind == BruteForce.Kind.Sphere ? probe.Distance(s.Center) : probe.SegmentDistance(s.A, s.B);
                                    if (MathF.Abs(dist - s.Radius) < 1e-3f) continue;
                                    touches = dist < s.Radius;
                                }
                                if (touches != got.Contains(s.Collider)) failures.Add($"{label}: box {at} {half} against {s.Kind}: engine {got.Contains(s.Collider)}, expected {touches}");
                            }
                            break;
                        }
                }
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void A_thin_capsule_along_the_underside_of_a_wide_box_overlaps_it()
    {
        var box = Fixtures.Box("Slab", Vector3.Zero, new Vector3(10, 0.4f, 10));
        // The box's underside is at y = -0.2. The capsule's axis is 0.25 below it at one end and
        // 0.10 at the other, so with a radius of 0.15 only the raised end overlaps.
        Assert.Equal(new Collider[] { box }, PhysicsApi.OverlapCapsule(new Vector3(-1, -0.45f, 0), new Vector3(1, -0.30f, 0), 0.15f));
    }

    [Fact]
    public void Capsule_and_box_trigger_contacts_follow_the_exact_overlap_step_by_step()
    {
        var host = new HeadlessHost(0.02);
        var rng = new Random(7);
        // tipped a few degrees: the upright capsule runs nearly along its sides
        var zoneShape = BruteForce.Box(new Vector3(0, 1, 0), MathX.Euler(4, 35, 3), new Vector3(3, 2, 1.5f), trigger: true);
        var zone = zoneShape.Collider;
        var player = new SceneObject("Player");
        var cc = player.AddComponent<CharacterController>();
        cc.Radius = 0.4f;
        cc.Height = 1.8f;
        // Distance from the capsule's middle to the centre of either cap: 1.8 / 2 - 0.4 = 0.5.
        var half = cc.Height / 2 - cc.Radius;
        var failures = new List<string>();
        var contacts = 0;
        for (var i = 0; i < 300; i++)
        {
            // mostly near the zone's surface, where a wrong distance shows
            var at = zoneShape.Closest(BruteForce.RandomIn(rng, 4f) + new Vector3(0, 1, 0)) + BruteForce.RandomIn(rng, 0.7f);
            // The player is placed before the step, so the contact read afterwards belongs to this
            // pose. The host and the zone stay the same throughout, so contacts also have to begin
            // and end correctly from one step to the next.
            player.Transform.Position = at;
            host.Step();
            // Measures from the upright inner segment, so a distance below the radius means the
            // capsule and the zone overlap.
            var dist = zoneShape.SegmentDistance(at - new Vector3(0, half, 0), at + new Vector3(0, half, 0));
            if (MathF.Abs(dist - cc.Radius) < 1e-3f) continue;
            var expected = dist < cc.Radius;
            if (expected) contacts++;
            // The message prints the opposite of what was expected, which is the engine's answer,
            // since this line runs only when the two differ.
            if (expected != PhysicsWorld.Current.InTriggerContact(zone, cc)) failures.Add($"step {i}: capsule at {at}, distance {dist}: contact {!expected}");
        }
        Assert.True(contacts > 50, $"only {contacts} contacts");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
    [Fact]
    public void A_crowded_cell_lists_its_colliders_in_the_order_they_came_as_it_fills_and_empties()
    {
        // small spheres parked in cells of their own, then walked into one 3 m cell and out again: the cell's list
        // is swapped for larger and smaller ones on the way, and an overlap over the cell must still list exactly
        // who is in it, in the order they came in
        var spheres = new List<SphereCollider>();
        // The parking places are 6 m apart, twice the cell size, so no two spheres share a cell
        // there.
        for (var i = 0; i < 20; i++) spheres.Add(Fixtures.Sphere($"s{i}", new Vector3(30f + 6f * i, 0f, 30f), 0.1f));
        // The expected contents in order of arrival; MoveIn and MoveOut change it together with
        // the positions, so the two must not be updated separately.
        var inCell = new List<SphereCollider>();
        void Check(string when)
        {
            // The box covers 0.1 to 2.9 on x and z, which takes in every place MoveIn uses and
            // stays within one 3 m cell.
            var found = PhysicsApi.OverlapBox(new Vector3(1.5f, 0f, 1.5f), new Vector3(1.4f, 1f, 1.4f));
            Assert.True(inCell.Select(s => s.Name).SequenceEqual(found.Select(c => c.Name)), $"{when}: {string.Join(",", found.Select(c => c.Name))}");
        }
        void MoveIn(SphereCollider s, int k)
        {
            // Places run along x from 0.5 in steps of 0.1; with k below 20 the division gives 0,
            // so z stays at 0.5.
            s.Transform.Position = new Vector3(0.5f + 0.1f * (k % 20), 0f, 0.5f + 0.1f * (k / 20));
            inCell.Add(s);
        }
        void MoveOut(SphereCollider s)
        {
            s.Transform.Position = new Vector3(30f + 6f * spheres.IndexOf(s), 0f, 30f);
            inCell.Remove(s);
        }
        for (var i = 0; i < 20; i++)
        {
            MoveIn(spheres[i], i);
            Check($"{i + 1} in");
        }
        // Taking out every second sphere leaves gaps throughout the list, and the ten that remain
        // must keep their order.
        for (var i = 0; i < 20; i += 2)
        {
            MoveOut(spheres[i]);
            Check($"s{i} out");
        }
        // Shrinks the cell further until only s17 and s19 are left.
        for (var i = 1; i < 16; i += 2)
        {
            MoveOut(spheres[i]);
            Check($"s{i} out");
        }
        // The even spheres return from the highest down, so the list ends as s17, s19, s18, s16
        // and so on to s0. An answer sorted by name or by creation would fail here.
        for (var i = 18; i >= 0; i -= 2)
        {
            MoveIn(spheres[i], i);
            Check($"s{i} back");
        }
    }
}
