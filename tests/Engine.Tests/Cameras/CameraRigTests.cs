/*
 * Checks which virtual camera a CameraBrain makes live, how it blends between two of them, and
 * where the rig components put the output camera. The constructor resets the process-wide engine
 * runtime and builds a tagged main camera with a brain; tests then add virtual cameras through
 * Vcam and advance time only by stepping the headless host. Changes to priorities, targets or
 * damping show on the brain's transform after the next step, so a step has to come between a
 * change and its assertion. A few tests use blend definitions, blend lookups or target groups
 * directly, with no frame run.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Cameras;

public sealed class CameraRigTests
{
    /// <summary>
    /// Frame length in seconds, which the blend and impulse tests count on: ten steps make up the 1
    /// s default blend. As a field initialiser it runs before the constructor body, so the host
    /// already exists when EngineRuntime.Reset is called.
    /// </summary>
    private readonly HeadlessHost m_Host = new(0.1);
    private readonly CameraBrain m_Brain;

    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs again before each one, theory
    /// rows included.
    /// </summary>
    public CameraRigTests()
    {
        EngineRuntime.Reset();
        var o = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        o.AddComponent<Camera>();
        m_Brain = o.AddComponent<CameraBrain>();
        // Linear over 1 s keeps blended positions proportional to elapsed time, and it is also the
        // answer the lookup theory expects when no custom entry matches.
        m_Brain.DefaultBlend = new CameraBlendDefinition(CameraBlendStyle.Linear, 1f);
    }

    /// <summary>
    /// Makes a virtual camera on an object of its own. The object's name matters: custom blends are
    /// matched by it and the activation event is checked against it.
    /// </summary>
    private static VirtualCamera Vcam(string name, int priority, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var v = o.AddComponent<VirtualCamera>();
        v.Priority = priority;
        return v;
    }

    [Fact]
    public void Highest_priority_is_live_and_ties_go_to_the_most_recently_enabled()
    {
        var a = Vcam("A", 10, new Vector3(0, 0, 0));
        var b = Vcam("B", 5, new Vector3(5, 0, 0));
        m_Host.Step();
        Assert.Same(a, m_Brain.ActiveVirtualCamera);
        Assert.False(m_Brain.IsBlending); // the first live camera cuts in
        Assert.Equal(Vector3.Zero, m_Brain.Transform.Position);

        b.Priority = 10; // tie: A was enabled first, B later
        m_Host.Step();
        Assert.Same(b, m_Brain.ActiveVirtualCamera);

        // Priorities stay tied at 10 here; only the order of enabling changes, so switching A off
        // and on is enough to take the live place back from B.
        a.Enabled = false;
        a.Enabled = true; // re-enabled: most recent again
        m_Host.Step();
        Assert.Same(a, m_Brain.ActiveVirtualCamera);

        b.Priority = 11;
        m_Host.Step();
        Assert.Same(b, m_Brain.ActiveVirtualCamera);
        Assert.True(b.IsLive);
    }

    [Fact]
    public void Default_blend_runs_its_time_and_raises_the_activation_event()
    {
        var a = Vcam("A", 10, Vector3.Zero);
        m_Host.Step();
        var events = new List<(string, string?)>();
        // Subscribed after the first step, so A's own activation is not in the list and B's is the
        // single entry expected.
        m_Brain.CameraActivated += (to, from) => events.Add((to.Name, from?.Name));
        var b = Vcam("B", 20, new Vector3(10, 0, 0));
        m_Host.Step();
        Assert.True(m_Brain.IsBlending);
        Assert.Equal(new[] { ("B", (string?)"A") }, events);
        // The step that starts the blend shows it at weight 0, so the output is still at A's
        // position. The ten steps that follow therefore cover the whole second.
        Assert.Equal(0f, m_Brain.Transform.Position.X, 3);
        // Five frames of 0.1 s give weight 0.5, and halfway from X = 0 to X = 10 is 5.
        m_Host.StepFrames(5); // half of a 1 s linear blend
        Assert.Equal(5f, m_Brain.Transform.Position.X, 2);
        m_Host.StepFrames(5);
        Assert.False(m_Brain.IsBlending);
        Assert.Equal(10f, m_Brain.Transform.Position.X, 3);
        Assert.Same(b, m_Brain.ActiveVirtualCamera);
        _ = a;
    }

    /// <summary>
    /// Rows for the lookup theory below. The third column takes no part in the lookup; it is the
    /// message shown when the row fails.
    /// </summary>
    public static TheoryData<string, string, string, CameraBlendStyle, float> Lookups => new()
    {
        // from, to, description, expected style, expected time
        { "Gameplay", "Override", "wildcard into the override", CameraBlendStyle.EaseIn, 0.5f },
        { "Override", "Gameplay", "override out to any", CameraBlendStyle.HardOut, 3f },
        { "Gameplay", "Chase", "exact pair beats the wildcards", CameraBlendStyle.Cut, 0f },
        { "Chase", "Gameplay", "no entry: the default", CameraBlendStyle.Linear, 1f },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Custom_blends_are_found_by_names_with_the_wildcard(string from, string to, string why, CameraBlendStyle style, float time)
    {
        var settings = DataAsset.Create<CameraBlenderSettings>();
        // Gameplay to Chase matches both the wildcard entry (EaseOut, 2 s) and the exact pair
        // (Cut, 0 s). The wildcard stands first in the array, so the expected Cut shows that
        // precision decides and not position. Chase to Gameplay matches nothing, as no entry
        // starts from Chase and the wildcard sources lead only to Override and Chase.
        settings.CustomBlends = new[]
        {
            new CameraCustomBlend(CameraBlenderSettings.AnyCamera, "Override", CameraBlendStyle.EaseIn, 0.5f),
            new CameraCustomBlend("Override", CameraBlenderSettings.AnyCamera, CameraBlendStyle.HardOut, 3f),
            new CameraCustomBlend(CameraBlenderSettings.AnyCamera, "Chase", CameraBlendStyle.EaseOut, 2f),
            new CameraCustomBlend("Gameplay", "Chase", CameraBlendStyle.Cut, 0f),
        };
        m_Brain.CustomBlends = settings;
        // The lookup works on names alone, so no cameras with these names need to exist.
        var blend = m_Brain.LookupBlend(from, to);
        Assert.True(blend.Style == style && blend.Time == time, why);
    }

    [Fact]
    public void Custom_cut_switches_at_once_and_a_record_can_be_removed_by_value()
    {
        var settings = DataAsset.Create<CameraBlenderSettings>();
        // The names must equal those given to Vcam below, or the 1 s default blend would run and
        // the output would still be at X = 0 after the switch.
        var record = new CameraCustomBlend("A", "B", CameraBlendStyle.Cut, 0f);
        settings.CustomBlends = new[] { record };
        m_Brain.CustomBlends = settings;
        Vcam("A", 10, Vector3.Zero);
        m_Host.Step();
        Vcam("B", 20, new Vector3(4, 0, 0));
        m_Host.Step();
        Assert.False(m_Brain.IsBlending);
        Assert.Equal(4f, m_Brain.Transform.Position.X, 3);
        // An entry built separately from the same four values compares equal. The filter on the
        // next line picks the entry to drop with the type's != operator.
        Assert.Equal(record, new CameraCustomBlend("A", "B", CameraBlendStyle.Cut, 0f));
        settings.CustomBlends = settings.CustomBlends.Where(b => b != record).ToArray();
        Assert.Empty(settings.CustomBlends);
    }

    /// <summary>
    /// The expected numbers fit simple polynomials. EaseInOut at 0.25 is 3t² - 2t³ = 0.1875 -
    /// 0.03125 = 0.15625, HardIn at 0.5 is t³ = 0.125, and HardOut is its mirror, 1 - (1 - t)³ =
    /// 0.875.
    /// </summary>
    [Theory]
    [InlineData(CameraBlendStyle.Linear, 0.25f, 0.25f)]
    [InlineData(CameraBlendStyle.EaseInOut, 0.5f, 0.5f)]
    [InlineData(CameraBlendStyle.EaseInOut, 0.25f, 0.15625f)]
    [InlineData(CameraBlendStyle.EaseIn, 0f, 0f)]
    [InlineData(CameraBlendStyle.EaseOut, 1f, 1f)]
    [InlineData(CameraBlendStyle.HardIn, 0.5f, 0.125f)]
    [InlineData(CameraBlendStyle.HardOut, 0.5f, 0.875f)]
    public void Blend_styles_shape_the_blend(CameraBlendStyle style, float t, float expected)
    {
        Assert.Equal(expected, new CameraBlendDefinition(style, 1f).Evaluate(t), 4);
    }

    [Fact]
    public void Custom_style_follows_its_curve()
    {
        // The curve ends at 0.5 and not at 1, so a result of 0.25 at half time shows that the
        // curve's value is used as it is, without scaling it up to a full blend.
        var b = new CameraBlendDefinition(CameraBlendStyle.Custom, 1f, AnimationCurve.Linear(0f, 0f, 1f, 0.5f));
        Assert.Equal(0.25f, b.Evaluate(0.5f), 4);
    }

    [Fact]
    public void Framing_places_the_follow_target_at_its_screen_position()
    {
        var target = new SceneObject("Player").Transform;
        target.Position = new Vector3(3, 0, 4);
        var v = Vcam("Gameplay", 10, Vector3.Zero);
        // A tilted and turned view makes the test depend on the camera's own axes: an offset
        // worked out along world axes would miss the screen position.
        v.Transform.Rotation = MathX.Euler(50f, 20f, 0f);
        v.Follow = target;
        var framing = v.AddRigComponent<CameraFraming>();
        framing.CameraDistance = 12f;
        framing.ScreenX = 0.3f;
        framing.ScreenY = 0.6f; // measured from the top
        m_Host.Step(); // no previous state: no damping
        var cam = m_Brain.OutputCamera!;
        var vp = cam.WorldToViewportPoint(target.Position);
        Assert.Equal(0.3f, vp.X, 3);
        // Viewport Y counts from the bottom while ScreenY counts from the top, hence 1 - 0.6 =
        // 0.4. The Z checked next is the depth in front of the camera, which equals
        // CameraDistance.
        Assert.Equal(0.4f, vp.Y, 3);
        Assert.Equal(12f, vp.Z, 3);
    }

    [Fact]
    public void A_warped_target_makes_a_damped_camera_jump_along()
    {
        var target = new SceneObject("Player").Transform;
        var v = Vcam("Gameplay", 10, Vector3.Zero);
        v.Follow = target;
        var framing = v.AddRigComponent<CameraFraming>();
        framing.XDamping = framing.YDamping = framing.ZDamping = 2f;
        // The first step has no earlier state to damp from, so the camera lands on its framed
        // position and gives a settled starting point.
        m_Host.Step();
        var before = m_Brain.Transform.Position;

        // a plain move lags behind because of damping
        target.Position += new Vector3(20, 0, 0);
        m_Host.Step();
        var lag = m_Brain.Transform.Position.X - before.X;
        // The target moved 20 units. Damping must let the camera move a little in one 0.1 s frame,
        // but less than half of the way.
        Assert.InRange(lag, 0.1f, 10f);

        // a teleport with the warp notice keeps the same offset to the target
        var offset = m_Brain.Transform.Position - target.Position;
        var delta = new Vector3(0, 0, 50);
        target.Position += delta;
        // The notice carries the same delta as the move and comes before the next step. Without it
        // the 50 units would be damped like the plain move above.
        EngineRuntime.GetSystem<CameraRigSystem>().OnTargetObjectWarped(target, delta);
        m_Host.Step();
        var after = m_Brain.Transform.Position - target.Position;
        // Only Z is compared, because X is still catching up with the earlier 20 unit move and its
        // offset changes during this step.
        Assert.True(MathF.Abs(after.Z - offset.Z) < 0.01f, $"{after} vs {offset}");
    }

    [Fact]
    public void Previous_state_invalid_skips_damping()
    {
        var target = new SceneObject("Player").Transform;
        var v = Vcam("Gameplay", 10, Vector3.Zero);
        v.Follow = target;
        var framing = v.AddRigComponent<CameraFraming>();
        framing.ZDamping = framing.XDamping = framing.YDamping = 5f;
        m_Host.Step();
        target.Position = new Vector3(0, 0, 30);
        // Clearing the flag makes the next step behave like a first one. With damping of 5 on the
        // three axes the camera would otherwise stop well short after a single frame.
        v.PreviousStateIsValid = false;
        m_Host.Step();
        Assert.Equal(20f, m_Brain.Transform.Position.Z, 3); // 30 minus the default 10 m distance
    }

    [Fact]
    public void Target_group_bounds_take_weighted_members_with_their_radii()
    {
        var groupObject = new SceneObject("Group");
        var g = groupObject.AddComponent<CameraTargetGroup>();
        Assert.True(g.IsEmpty);
        var p = new SceneObject("Player").Transform;
        var m = new SceneObject("Monster").Transform;
        m.Position = new Vector3(10, 0, 0);
        var ghost = new SceneObject("Ghost").Transform;
        ghost.Position = new Vector3(-100, 0, 0);
        g.AddMember(p, 0.75f, 2f);
        g.AddMember(m, 0.5f, 1f);
        // A member of weight 0 stays in the list, so the count is 3, but adds nothing to the
        // bounds; counted in, it would pull the minimum X down to -105.
        g.AddMember(ghost, 0f, 5f);
        Assert.Equal(3, g.Targets.Count);
        var b = g.BoundingBox;
        // The player's sphere spans -2 to 2 on each axis and the monster's spans 9 to 11 on X, so
        // the union runs from -2 to 11. Radii count in full here, not scaled by the weights 0.75
        // and 0.5.
        Assert.Equal(new Vector3(-2, -2, -2), b.Min);
        Assert.Equal(new Vector3(11, 2, 2), b.Max);
        // The centre is the middle of the box, (-2 + 11) / 2 = 4.5, and not the weighted mean of
        // the positions, which would be 4.
        Assert.Equal(new Vector3(4.5f, 0, 0), g.Center);
        Assert.Equal(1, g.FindMember(m));
        g.RemoveMember(m);
        Assert.Equal(-1, g.FindMember(m));
        Assert.Equal(Vector3.Zero, g.Center);

        // a camera looking at the group aims at its centre
        var v = Vcam("Group Camera", 10, new Vector3(0, 0, -10));
        v.LookAt = groupObject.Transform;
        v.AddRigComponent<CameraHardLookAt>();
        // With radius 0 the monster adds just its point, so the box spans -2 to 10 on X and the
        // centre becomes (4, 0, 0). That is off the camera's initial forward axis, so it has to
        // turn to pass.
        g.AddMember(m, 1f, 0f);
        m_Host.Step();
        var dir = Vector3.Normalize(g.Center - v.Transform.Position);
        Assert.True(Vector3.Distance(dir, v.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void Dolly_camera_rides_its_track_by_normalised_position()
    {
        var track = new SceneObject("Track").AddComponent<DollyTrack>();
        track.Waypoints.AddRange(new[] { Vector3.Zero, new Vector3(10, 0, 0), new Vector3(10, 0, 10) });
        // Two straight legs of 10 units each. Position 0.75 is 15 units along, which is 5 units
        // into the second leg: (10, 0, 5).
        Assert.Equal(20f, track.PathLength, 4);
        var v = Vcam("Dolly", 10, Vector3.Zero);
        var dolly = v.AddRigComponent<CameraDolly>();
        dolly.Path = track;
        dolly.PathPosition = 0.75f;
        m_Host.Step();
        Assert.True(Vector3.Distance(new Vector3(10, 0, 5), m_Brain.Transform.Position) < 1e-4f);
        // Path units count waypoints, so 1 is the second waypoint. A normalised position above 1
        // is held at the end of the track, as the next line checks with 2.
        Assert.Equal(new Vector3(10, 0, 0), track.EvaluatePosition(1f, DollyPositionUnits.PathUnits));
        Assert.Equal(new Vector3(10, 0, 10), track.EvaluatePosition(2f, DollyPositionUnits.Normalized));
    }

    [Fact]
    public void Rig_components_added_at_run_time_replace_their_stage()
    {
        var v = Vcam("Override", 10, new Vector3(0, 0, -5));
        v.AddRigComponent<CameraHardLookAt>();
        // Both components fill the aim stage, and a stage holds one component, so adding the
        // composer removes the hard look-at.
        var composer = v.AddRigComponent<CameraComposer>();
        Assert.Same(composer, v.Aim);
        Assert.Null(v.GetRigComponent<CameraHardLookAt>());
        var target = new SceneObject("Target").Transform;
        target.Position = new Vector3(5, 0, 0);
        v.LookAt = target;
        m_Host.Step();
        var vp = m_Brain.OutputCamera!.WorldToViewportPoint(target.Position);
        // The target starts off to the side, so reaching the viewport centre shows that the new
        // component does the aiming, with its default screen position.
        Assert.Equal(0.5f, vp.X, 3);
        Assert.Equal(0.5f, vp.Y, 3);
    }

    [Fact]
    public void Impulses_shake_the_camera_and_die_out()
    {
        Vcam("A", 10, Vector3.Zero);
        var source = new SceneObject("Shaker").AddComponent<CameraImpulseSource>();
        source.Duration = 0.3f;
        // Makes the camera live and settled at the origin before the impulse, so a non-zero
        // position afterwards can come only from the shake.
        m_Host.Step();
        source.GenerateImpulseWithForce(2f);
        m_Host.Step();
        Assert.NotEqual(Vector3.Zero, m_Brain.Transform.Position);
        // With the step above, five frames or 0.5 s have passed since the impulse, beyond its 0.3
        // s duration. The offset must then be exactly zero and the impulse gone from the system's
        // active count.
        m_Host.StepFrames(4);
        Assert.Equal(Vector3.Zero, m_Brain.Transform.Position);
        Assert.Equal(0, EngineRuntime.GetSystem<CameraImpulseSystem>().ActiveCount);
    }
}
