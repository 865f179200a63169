/*
 * Tests the rope twice over: by calling its methods with made-up positions, and by walking a
 * character at it with held keys. Rope builds and activates a rope between two end objects and
 * steps the host once before a test touches it. Gap puts such a rope across two ledges, with
 * trigger boxes on its ends, and Walk holds a key while recording what the player did. The walking
 * tests learn whether the player got on from WalkingOnTightRope, which has to be watched frame by
 * frame because it is null again once the player is off.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Game.Player;
using Game.Tests.Player;
using Game.World;
using Game.World.Travel;

namespace Game.Tests.World;

/// <summary>The tightrope: its heading rule, the walker's movement, its swing and the Acrobat walking it over a gap.</summary>
public sealed class TightRopeTests
{
    private readonly PlayerWorld m_World = new();

    /// <summary>
    /// The rope's object is created inactive, so the line, the ends and whatever setup changes are
    /// in place before SetActive(true) brings the component to life. Setup runs after the ends are
    /// assigned and may therefore override anything set here.
    /// </summary>
    private TightRope Rope(Vector3 from, Vector3 to, Action<TightRope>? setup = null, bool triggers = false)
    {
        var o = new SceneObject("Rope", EngineRuntime.ActiveScene, false);
        var rope = o.AddComponent<TightRope>();
        var line = o.AddComponent<LineRenderer>();
        rope.m_LineRenderer = line;
        Transform End(string name, Vector3 at)
        {
            var e = new SceneObject(name, EngineRuntime.ActiveScene, false);
            e.Transform.Position = at;
            if (triggers)
            {
                var box = e.AddComponent<BoxCollider>();
                // The box is centred 1 above the end and is 2 high, so it reaches from the end's
                // own height to 2 above it, and 0.8 to each side in X and Z.
                box.IsTrigger = true;
                box.Center = new Vector3(0, 1, 0);
                box.Size = new Vector3(1.6f, 2, 1.6f);
                e.AddComponent<TightRopeEnd>().m_TightRopeParent = rope;
            }
            e.SetActive(true);
            return e.Transform;
        }
        // The order matters: the rope's heading runs from the first end to the second, and a tie
        // between headings depends on that direction.
        rope.m_Ends = [End("West End", from), End("East End", to)];
        setup?.Invoke(rope);
        o.SetActive(true);
        m_World.Host.Step();
        return rope;
    }

    /// <summary>
    /// Nearness is measured around the circle. For a rope at 0, a heading of 260 is 100 degrees
    /// from 0 but 80 from 180, so 180 wins; 280 is only 80 from 0. For a rope at 90, a heading of
    /// 200 is 110 away and the reverse, 270, is 70 away.
    /// </summary>
    [Theory]
    [InlineData(0f, 80f, 0f)]
    [InlineData(0f, 100f, 180f)]
    [InlineData(0f, 90f, 180f)]    // a tie goes to the reverse heading
    [InlineData(0f, -80f, 0f)]
    [InlineData(0f, 260f, 180f)]
    [InlineData(0f, 280f, 0f)]
    [InlineData(90f, 45f, 90f)]
    [InlineData(90f, 200f, 270f)]
    public void The_walker_faces_the_rope_heading_or_its_reverse_whichever_is_nearer(float ropeHeading, float heading, float expected)
    {
        // Headings count from +Z towards +X, hence sine for X and cosine for Z: 90 degrees gives a
        // rope to (10, 0, 0).
        var d = new Vector3(MathF.Sin(ropeHeading * MathX.Deg2Rad), 0, MathF.Cos(ropeHeading * MathX.Deg2Rad)) * 10;
        var rope = Rope(Vector3.Zero, d);
        Assert.Equal(expected, rope.GetTargetDirection(heading), 3);
    }

    [Fact]
    public void The_walker_moves_along_the_rope_at_the_sticks_ground_speed_pulled_onto_the_lowered_line()
    {
        var rope = Rope(new Vector3(0, 0, 0), new Vector3(10, 0, 0), r => r.m_Sag = 0.1f);
        // Only the ground part of the input counts: (1, 1) in X and Z has length √2, and all of it
        // is turned along the rope, while the -0.5 in Y is dropped.
        var along = rope.LimitMovementAlongPath(new Vector3(1, -0.5f, 1), new Vector3(3, -0.1f, 0));
        Assert.True(Vector3.Distance(new Vector3(MathF.Sqrt(2), 0, 0), along) < 1e-4f, $"{along}");
        // the walker sets the rope's middle
        Assert.Equal(new Vector3(3, -0.1f, 0), rope.SagPoint);
        Assert.Equal(new Vector3(3, -0.1f, 0), rope.m_LineRenderer!.GetPosition(1));

        rope.m_SnapPlayerToCentreOnEntrance = 20f;
        // The walker is 0.5 above the rope's ends and 0.5 to its side, so the result must lean
        // down and back in Z. Its length stays 1: the pull bends the direction and adds no speed.
        // Without input there is no pull either, as the last assertion shows.
        var pulled = rope.LimitMovementAlongPath(new Vector3(1, 0, 0), new Vector3(3, 0.5f, 0.5f));
        Assert.Equal(1f, pulled.Length(), 4);
        Assert.True(pulled.X > 0 && pulled.Y < 0 && pulled.Z < 0, $"{pulled} does not pull onto the line");
        Assert.Equal(Vector3.Zero, rope.LimitMovementAlongPath(Vector3.Zero, new Vector3(3, 0, 0)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    public void A_free_rope_swings_its_middle_back_to_rest_without_sag_and_with_it(float sag)
    {
        var rope = Rope(new Vector3(0, 2, 0), new Vector3(10, 2, 0), r => { r.m_Sag = sag; r.m_SnapBackTowardsCentreSpeed = 2f; });
        rope.Enter();
        // Moves the middle to (3, 1.6, 0.3) while the rope is held, so that Exit releases it away
        // from rest and there is something to swing back.
        rope.LimitMovementAlongPath(new Vector3(0.1f, 0, 0), new Vector3(3, 1.6f, 0.3f));
        rope.Exit();
        var heights = new List<float>();
        for (var i = 0; i < 200; i++)
        {
            m_World.Host.Step();
            heights.Add(rope.SagPoint.Y);
        }
        Assert.All(heights, h => Assert.False(float.IsNaN(h)));
        Assert.Equal(2f, rope.SagPoint.Y, 1);
        // Rest is the straight midpoint of the ends, (5, 2, 0), even when the rope has sag.
        Assert.True(Vector3.Distance(new Vector3(5, 2, 0), rope.SagPoint) < 0.1f, $"{rope.SagPoint}");
        if (sag > 0f) Assert.True(heights.Max() > 2f, "a sagging rope springs past its rest on the way back");
        else Assert.Equal(2f, heights[0], 4);
    }

    /// <summary>Two ledges with a gap between them, the rope across it.</summary>
    private TightRope Gap()
    {
        m_World.MainCamera();
        // The ledges cover X from -10 to 0 and from 8 to 18 with their tops at Y = 0, leaving a
        // gap of 8. The rope's ends stand 0.5 in from each edge, so the trigger boxes can be
        // reached from solid ground.
        foreach (var (x, w) in new[] { (-5f, 10f), (13f, 10f) })
        {
            var ledge = new SceneObject("Ledge");
            ledge.Transform.Position = new Vector3(x, -0.5f, 0);
            ledge.AddComponent<BoxCollider>().Size = new Vector3(w, 1, 6);
        }
        return Rope(new Vector3(-0.5f, 0, 0), new Vector3(8.5f, 0, 0), r =>
        {
            r.m_EntranceAngle = 45f;
            r.m_Sag = 0.1f;
            r.m_SnapPlayerToCentreOnEntrance = 6f;
        }, triggers: true);
    }

    /// <summary>
    /// Stops once the player passes untilX or drops below -3, or after 600 steps at the latest;
    /// callers tell these outcomes apart by the returned values and the player's position.
    /// </summary>
    private (bool attached, float lowest, bool detachedAtEnd) Walk(PlayerHandle player, Key key, float untilX, TightRope rope)
    {
        var attached = false;
        var lowest = float.MaxValue;
        m_World.Input.Keyboard.Press(key);
        m_World.Host.StepUntil(() =>
        {
            // Latched with |=, since a walker who has crossed is off the rope again by the time
            // the loop ends.
            attached |= player.Movement!.WalkingOnTightRope == rope;
            lowest = MathF.Min(lowest, player.Transform.Position.Y);
            return player.Transform.Position.X > untilX || player.Transform.Position.Y < -3f;
        }, 600);
        m_World.Input.Keyboard.Release(key);
        m_World.Host.StepFrames(3);
        return (attached, lowest, player.Movement!.WalkingOnTightRope is null);
    }

    [Fact]
    public void The_Acrobat_walks_onto_the_rope_across_the_gap_and_off_beyond_the_far_end()
    {
        var rope = Gap();
        var player = m_World.Character(new Vector3(-4, 0, 0));
        player.m_CharacterClass = CharacterClass.Acrobat;
        // 10.5 lies past the far trigger box, which ends at X = 9.3, so the walker has left the
        // box before detachment is read.
        var (attached, lowest, detached) = Walk(player, Key.D, 10.5f, rope);
        Assert.True(attached);
        Assert.True(lowest > -0.3f, $"the walker sank to {lowest}");
        Assert.True(detached);
        Assert.True(player.Transform.Position.X > 10.5f);
        Assert.False(rope.HasPlayerAttached);
    }

    [Fact]
    public void Anyone_else_walks_past_the_rope_and_falls_into_the_gap()
    {
        var rope = Gap();
        var player = m_World.Character(new Vector3(-4, 0, 0));
        player.m_CharacterClass = CharacterClass.LockSmith;
        var (attached, lowest, _) = Walk(player, Key.D, 10.5f, rope);
        Assert.False(attached);
        Assert.True(lowest < -1f);
    }

    [Fact]
    public void Walking_at_the_rope_across_the_entrance_angle_does_not_get_on()
    {
        var rope = Gap();
        rope.m_EntranceAngle = 30f;
        // The diagonal from here enters the near trigger box at about (-0.8, -0.8), so the player
        // does meet the rope's end and only the angle can keep him off.
        var player = m_World.Character(new Vector3(-1.6f, 0, -1.6f));
        player.m_CharacterClass = CharacterClass.Acrobat;
        // north-east along the ledge edge: 45 degrees off the rope's heading, more than the rope lets on
        m_World.Input.Keyboard.Press(Key.W);
        m_World.Input.Keyboard.Press(Key.D);
        var attached = false;
        m_World.Host.StepUntil(() => { attached |= player.Movement!.WalkingOnTightRope is not null; return player.Transform.Position.Z > 1.5f; }, 200);
        m_World.Input.Keyboard.ReleaseAll();
        Assert.False(attached);
    }
}
