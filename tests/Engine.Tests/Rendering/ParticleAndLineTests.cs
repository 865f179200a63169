/*
 * Drives particle systems, debug lines, trails and line renderers through a headless host that
 * advances 0.1 s per frame, and compares counts and positions with values worked out from that
 * step. The constructor resets the engine and seeds the random generator, so random speeds and
 * positions repeat from run to run. Particle tests get their system from Make, which emits 10
 * particles a second that live 1 s in a 2 s cycle; with those numbers one frame yields one
 * particle. Timing claims are mostly checked on both sides of a limit, by stepping close to it and
 * then past it.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class ParticleAndLineTests
{
    private readonly HeadlessHost m_Host = new(0.1);

    public ParticleAndLineTests()
    {
        EngineRuntime.Reset();
        Rand.InitState(7);
    }

    private static ParticleSystem Make(string name = "FX", bool playOnAwake = false)
    {
        // The object starts inactive and is switched on only after the settings are made, so
        // PlayOnAwake already has its value when the object comes alive.
        var o = new SceneObject(name, null, false);
        var ps = o.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = playOnAwake;
        ps.EmissionRate = 10f;
        ps.StartLifetime = 1f;
        ps.Duration = 2f;
        o.SetActive(true);
        return ps;
    }

    [Fact]
    public void Particles_age_with_their_start_and_remaining_lifetimes()
    {
        var ps = Make();
        ps.StartSpeed = new ParticleRange(2f, 4f);
        ps.Play();
        m_Host.StepFrames(5); // 0.5 s at 10 per second
        Assert.Equal(5, ps.ParticleCount);
        var buffer = new Particle[16];
        var n = ps.GetParticles(buffer);
        Assert.Equal(5, n);
        for (var i = 0; i < n; i++)
        {
            Assert.Equal(1f, buffer[i].StartLifetime);
            // At most 0.45 s of age is allowed, so a particle born in the first 0.1 s frame must
            // not have aged for the whole 0.5 s played.
            Assert.InRange(buffer[i].RemainingLifetime, 0.55f, 1.0001f);
            Assert.InRange(buffer[i].Velocity.Length(), 1.999f, 4.001f);
        }
        Assert.True(buffer[0].RemainingLifetime < buffer[n - 1].RemainingLifetime); // oldest first

        // pull every particle to the origin, as a particle stream to a target does
        for (var i = 0; i < n; i++) buffer[i].Position = Vector3.Zero;
        // The count matters: the buffer has 16 slots and only the first five hold live particles.
        ps.SetParticles(buffer, n);
        Assert.All(ps.Particles, p => Assert.Equal(Vector3.Zero, p.Position));
    }

    [Fact]
    public void Stop_emitting_lets_particles_finish_and_stop_and_clear_removes_them()
    {
        var ps = Make();
        ps.Play();
        m_Host.StepFrames(5);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmitting);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        Assert.Equal(5, ps.ParticleCount);
        Assert.True(ps.IsAlive());
        // 1.1 s is longer than the 1 s lifetime, so even the youngest particle has died.
        m_Host.StepFrames(11);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());

        ps.Play();
        m_Host.StepFrames(3);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void The_emission_switch_holds_back_rate_and_bursts_while_the_system_plays_on()
    {
        var ps = Make();
        ps.Looping = true;
        ps.Bursts.Add(new ParticleBurst(0.5f, 4));
        ps.Play();
        m_Host.StepFrames(3); // 0.3 s: three by rate
        Assert.Equal(3, ps.ParticleCount);

        ps.EmissionEnabled = false;
        m_Host.StepFrames(5); // past the burst time, nothing new; the three live on and age
        Assert.True(ps.IsPlaying);
        Assert.Equal(3, ps.ParticleCount);
        // The clock runs on while emission is off: 0.3 s before the switch plus 0.5 s after it.
        Assert.Equal(0.8f, ps.Time, 3);
        m_Host.StepFrames(5); // their second ends
        Assert.Equal(0, ps.ParticleCount);
        Assert.True(ps.IsPlaying);

        // on again: emission resumes from where the cycle is (no burst is owed for the skipped one)
        ps.EmissionEnabled = true;
        // Two frames give two particles at 10 per second. The second spent switched off leaves no
        // backlog, which would have added ten.
        m_Host.StepFrames(2);
        Assert.Equal(2, ps.ParticleCount);

        // switched off, playing again does not emit either
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.EmissionEnabled = false;
        ps.Play();
        // 1 s of play passes the burst at 0.5 s, so both sources of particles are shown to be held
        // back.
        m_Host.StepFrames(10);
        Assert.True(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_system_that_does_not_loop_plays_for_its_duration_and_until_its_last_particle_dies()
    {
        var ps = Make();
        ps.Looping = false;
        ps.Bursts.Add(new ParticleBurst(0f, 3));
        ps.Play();
        // Emission ends with the 2 s cycle, but particles born near its end still live, and they
        // keep IsPlaying true.
        m_Host.StepFrames(20); // 2 s duration
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        // 3.1 s in total, past the 2 s duration plus the 1 s lifetime of the last particle.
        m_Host.StepFrames(11);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Play_and_stop_reach_the_children_and_shape_radius_bounds_emission()
    {
        var parent = Make("Parent");
        var child = Make("Child");
        child.Transform.SetParent(parent.Transform, false);
        child.Shape = ParticleShape.Sphere;
        child.ShapeRadius = 0.5f;
        // With no speed the particles stay where they were born, so their distance from the origin
        // measures the spawn radius alone.
        child.StartSpeed = 0f;
        parent.Play(withChildren: true);
        Assert.True(child.IsPlaying);
        m_Host.StepFrames(5);
        Assert.All(child.Particles, p => Assert.True(p.Position.Length() <= 0.5001f));
        parent.Stop(withChildren: false);
        Assert.True(child.IsPlaying);
        // Stop without arguments includes the children, and it reaches them even though the parent
        // itself was stopped just before.
        parent.Stop();
        Assert.False(child.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_plays_when_the_object_comes_alive()
    {
        var ps = Make(playOnAwake: true);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void Debug_lines_expire_after_their_duration()
    {
        m_Host.Step();
        DebugDraw.Line(Vector3.Zero, Vector3.UnitX, Color.Red);
        // 0.35 s outlasts the frames ending 0.1, 0.2 and 0.3 s later and is over by the fourth,
        // which the steps below follow. A ray is kept as a line whose end is origin plus
        // direction.
        DebugDraw.Ray(Vector3.Zero, Vector3.UnitY * 2f, Color.Green, 0.35f);
        Assert.Equal(2, DebugDraw.Count);
        m_Host.Step(); // the frame line goes at the end of the frame it was drawn in
        Assert.Single(DebugDraw.Lines);
        Assert.Equal(new Vector3(0, 2, 0), DebugDraw.Lines[0].End);
        m_Host.StepFrames(2);
        Assert.Single(DebugDraw.Lines);
        m_Host.Step();
        Assert.Empty(DebugDraw.Lines);
        DebugDraw.Box(new Bounds(Vector3.Zero, Vector3.One), Color.White, 10f);
        // One debug line for each of the box's twelve edges.
        Assert.Equal(12, DebugDraw.Count);
    }

    [Fact]
    public void Trail_points_live_for_the_trail_time_which_can_change()
    {
        var o = new SceneObject("Smell");
        var trail = o.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        for (var i = 0; i < 10; i++)
        {
            o.Transform.Position = new Vector3(i, 0, 0);
            m_Host.Step();
        }
        // The range leaves one point either way, because a point aged right at the limit may fall
        // on either side by rounding.
        Assert.InRange(trail.PositionCount, 4, 6); // 0.5 s of points at 0.1 s a frame
        trail.Time = 0f;
        m_Host.Step();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void Line_renderer_keeps_its_points_in_world_or_local_space()
    {
        var o = new SceneObject("Rope");
        o.Transform.Position = new Vector3(0, 5, 0);
        var line = o.AddComponent<LineRenderer>();
        line.PositionCount = 3;
        line.SetPosition(0, Vector3.Zero);
        line.SetPosition(1, new Vector3(1, -1, 0));
        line.SetPosition(2, new Vector3(2, 0, 0));
        // In world space the points come back as given, and the object's height of 5 plays no
        // part.
        Assert.Equal(new Vector3(1, -1, 0), line.WorldPositions()[1]);
        line.UseWorldSpace = false;
        // The same stored points are now read relative to the object, so y = -1 becomes 4. The
        // points then span x from 0 to 2 and y from 4 to 5, which gives the centre checked next.
        Assert.Equal(new Vector3(1, 4, 0), line.WorldPositions()[1]);
        Assert.Equal(new Vector3(1, 4.5f, 0), line.Bounds.Center);
    }
}
