using System.Numerics;

namespace Engine;

/// <summary>A burst: <see cref="m_Count"/> particles at <see cref="m_Time"/> seconds into each cycle.</summary>
public struct ParticleBurst
{
    public float m_Time;
    public int m_Count;

    public ParticleBurst(float time, int count)
    {
        m_Time = time;
        m_Count = count;
    }
}

/// <summary>A value picked between two constants (equal for a constant).</summary>
public record struct ParticleRange
{
    public float Min;
    public float Max;

    public ParticleRange(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public static implicit operator ParticleRange(float constant) => new(constant, constant);

    public readonly float Constant => Max;

    public readonly float Pick() => Min == Max ? Min : Min + (Max - Min) * Rand.Value;
}

/// <summary>One live particle. Positions and velocities are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float RemainingLifetime;
    public float StartLifetime;
    public float StartSize;
    public Color StartColor;

    /// <summary>Age over lifetime, 0 at birth to 1 at death.</summary>
    public readonly float NormalizedAge => StartLifetime > 0f ? 1f - RemainingLifetime / StartLifetime : 1f;
}

public enum ParticleSystemStopBehavior
{
    StopEmittingAndClear,
    StopEmitting,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local,
    /// <summary>Particles stay where they were emitted.</summary>
    World,
}

public enum ParticleShape
{
    /// <summary>From a point, in every direction.</summary>
    Point,
    /// <summary>From inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, outwards.</summary>
    Sphere,
    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/> on the local XY plane, along local +Z within <see cref="ParticleSystem.ShapeAngle"/>.</summary>
    Cone,
    /// <summary>From the rim of a circle of <see cref="ParticleSystem.ShapeRadius"/> on the local XZ plane, outwards.</summary>
    Circle,
}

/// <summary>
/// A small particle emitter simulated once a frame after the late steps: particles are emitted at
/// <see cref="EmissionRate"/> per second and by <see cref="Bursts"/> while the system plays, live for
/// <see cref="StartLifetime"/> seconds and move at <see cref="StartSpeed"/> from the <see cref="Shape"/>.
/// A system plays for <see cref="Duration"/> seconds (again and again when <see cref="Looping"/>). After
/// <see cref="Stop"/> with <see cref="ParticleSystemStopBehavior.StopEmitting"/> the live particles finish their lives;
/// with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> they go at once.
/// <see cref="IsPlaying"/> is true from <see cref="Play"/> until it is stopped, or, for a system that does not loop,
/// until its duration is over and its last particle has died.
/// </summary>
public sealed class ParticleSystem : Component
{
    private readonly List<Particle> m_Particles = new();
    private float m_EmitAccumulator;
    // UI renderers drawing this system as part of a canvas (it is then left out of the 3D draw)
    internal int m_UIRenderers;

    public float Duration { get => m_Duration; set => m_Duration = value; }
    [Stored] private float m_Duration = 5f;
    public bool Looping { get => m_Looping; set => m_Looping = value; }
    [Stored] private bool m_Looping = true;
    /// <summary>Plays whenever the system is enabled on an active object and is not already playing.</summary>
    public bool PlayOnAwake { get => m_PlayOnAwake; set => m_PlayOnAwake = value; }
    [Stored] private bool m_PlayOnAwake = true;
    public ParticleRange StartLifetime { get => m_StartLifetime; set => m_StartLifetime = value; }
    [Stored] private ParticleRange m_StartLifetime = 5f;
    public ParticleRange StartSpeed { get => m_StartSpeed; set => m_StartSpeed = value; }
    [Stored] private ParticleRange m_StartSpeed = 5f;
    public ParticleRange StartSize { get => m_StartSize; set => m_StartSize = value; }
    [Stored] private ParticleRange m_StartSize = 1f;
    public Color StartColor { get => m_StartColor; set => m_StartColor = value; }
    [Stored] private Color m_StartColor = Color.White;
    /// <summary>Colour at the end of a particle's life (lerped from the start colour), or null to keep the start colour.</summary>
    public Color? EndColor { get; set; }
    /// <summary>Multiplies world gravity (0, -9.81, 0).</summary>
    public float GravityModifier { get => m_GravityModifier; set => m_GravityModifier = value; }
    [Stored] private float m_GravityModifier;
    public int MaxParticles { get => m_MaxParticles; set => m_MaxParticles = value; }
    [Stored] private int m_MaxParticles = 1000;
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get => m_EmissionRate; set => m_EmissionRate = value; }
    [Stored] private float m_EmissionRate = 10f;
    /// <summary>
    /// The emission switch, apart from play and stop: while off, a playing system keeps playing (its clock runs, its
    /// live particles live on) but emits nothing, neither by rate nor by bursts; switched on again it emits from where
    /// its cycle is.
    /// </summary>
    public bool EmissionEnabled { get => m_EmissionEnabled; set => m_EmissionEnabled = value; }
    [Stored] private bool m_EmissionEnabled = true;
    /// <summary>Particles emitted at once at chosen times of each cycle.</summary>
    public List<ParticleBurst> Bursts => m_Bursts;
    [Stored] private List<ParticleBurst> m_Bursts = new();
    public ParticleShape Shape { get => m_Shape; set => m_Shape = value; }
    [Stored] private ParticleShape m_Shape = ParticleShape.Cone;
    public float ShapeRadius { get => m_ShapeRadius; set => m_ShapeRadius = value; }
    [Stored] private float m_ShapeRadius = 1f;
    /// <summary>Cone half-angle in degrees.</summary>
    public float ShapeAngle { get => m_ShapeAngle; set => m_ShapeAngle = value; }
    [Stored] private float m_ShapeAngle = 25f;
    public ParticleSimulationSpace SimulationSpace { get => m_SimulationSpace; set => m_SimulationSpace = value; }
    [Stored] private ParticleSimulationSpace m_SimulationSpace = ParticleSimulationSpace.Local;
    /// <summary>Simulation speed factor.</summary>
    public float SimulationSpeed { get => m_SimulationSpeed; set => m_SimulationSpeed = value; }
    [Stored] private float m_SimulationSpeed = 1f;
    /// <summary>Uses unscaled time when set.</summary>
    public bool UseUnscaledTime { get => m_UseUnscaledTime; set => m_UseUnscaledTime = value; }
    [Stored] private bool m_UseUnscaledTime;
    /// <summary>What the particles are drawn with (camera-facing quads of their size).</summary>
    public Material? Material { get => m_Material; set => m_Material = value; }
    [Stored] private Material? m_Material;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time { get; private set; }

    public bool IsPlaying { get; private set; }
    public bool IsEmitting { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsStopped => !IsPlaying && !IsPaused;
    public int ParticleCount => m_Particles.Count;

    /// <summary>A UI particle renderer draws this system inside its canvas, so the 3D draw leaves it out.</summary>
    public bool DrawnByUI => m_UIRenderers > 0;

    /// <summary>Live particles (read-only view).</summary>
    public IReadOnlyList<Particle> Particles => m_Particles;

    /// <summary>True while it plays or has live particles (with children: any of them).</summary>
    public bool IsAlive(bool withChildren = true)
    {
        foreach (var p in Targets(withChildren))
            if (p.IsPlaying || p.m_Particles.Count > 0) return true;
        return false;
    }

    protected internal override void OnEnable()
    {
        EngineRuntime.GetSystem<ParticleSimulation>().Add(this);
        if (PlayOnAwake && !IsPlaying) PlaySelf();
    }

    protected internal override void OnDisable()
    {
        if (EngineRuntime.TryGetSystem<ParticleSimulation>(out var s)) s!.Remove(this);
    }

    public void Play(bool withChildren = true)
    {
        foreach (var p in Targets(withChildren)) p.PlaySelf();
    }

    private void PlaySelf()
    {
        if (IsPaused) { IsPaused = false; return; }
        if (IsPlaying && IsEmitting) return;
        IsPlaying = true;
        IsEmitting = true;
        Time = 0f;
        m_EmitAccumulator = 0f;
        if (EmissionEnabled) FireBursts(-1f, 0f);
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var p in Targets(withChildren))
        {
            p.IsEmitting = false;
            p.IsPlaying = false;
            p.IsPaused = false;
            if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) p.m_Particles.Clear();
        }
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var p in Targets(withChildren))
            if (p.IsPlaying) p.IsPaused = true;
    }

    /// <summary>Removes every live particle (playing goes on).</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var p in Targets(withChildren)) p.m_Particles.Clear();
    }

    /// <summary>Emits particles now (also when not playing).</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && m_Particles.Count < MaxParticles; i++) m_Particles.Add(NewParticle());
    }

    /// <summary>Copies the live particles into <paramref name="buffer"/> (as many as fit); returns how many.</summary>
    public int GetParticles(Particle[] buffer)
    {
        var n = Math.Min(buffer.Length, m_Particles.Count);
        for (var i = 0; i < n; i++) buffer[i] = m_Particles[i];
        return n;
    }

    /// <summary>Replaces the live particles with the first <paramref name="count"/> of <paramref name="buffer"/>.</summary>
    public void SetParticles(Particle[] buffer, int count)
    {
        m_Particles.Clear();
        for (var i = 0; i < Math.Min(count, buffer.Length); i++)
            if (buffer[i].RemainingLifetime > 0f) m_Particles.Add(buffer[i]);
    }

    /// <summary>World position of a particle of this system.</summary>
    public Vector3 WorldPosition(in Particle p) => SimulationSpace == ParticleSimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    /// <summary>Colour of a particle now.</summary>
    public Color ColorOf(in Particle p) => EndColor is { } end ? Color.Lerp(p.StartColor, end, p.NormalizedAge) : p.StartColor;

    private IEnumerable<ParticleSystem> Targets(bool withChildren) =>
        withChildren && IsAttached ? SceneObject.GetComponentsInChildren<ParticleSystem>(true) : new[] { this };

    /// <summary>Advances the system by <paramref name="deltaTime"/> (the frame loop does this every frame).</summary>
    public void Simulate(float deltaTime)
    {
        if (IsPaused || deltaTime <= 0f) return;
        var dt = deltaTime * SimulationSpeed;
        // age and move
        var g = new Vector3(0f, -9.81f * GravityModifier, 0f);
        for (var i = m_Particles.Count - 1; i >= 0; i--)
        {
            var p = m_Particles[i];
            p.RemainingLifetime -= dt;
            if (p.RemainingLifetime <= 0f) { m_Particles.RemoveAt(i); continue; }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
            m_Particles[i] = p;
        }
        if (!IsPlaying) return;
        if (IsEmitting)
        {
            var t0 = Time;
            var t1 = Time + dt;
            var duration = MathF.Max(Duration, 1e-3f);
            var emitUntil = MathF.Min(t1, Looping ? t1 : duration);
            if (EmissionEnabled)
            {
                m_EmitAccumulator += EmissionRate * MathF.Max(0f, emitUntil - t0);
                var n = (int)(m_EmitAccumulator + 1e-4f);
                m_EmitAccumulator = MathF.Max(0f, m_EmitAccumulator - n);
                Emit(n);
                FireBursts(t0, MathF.Min(t1, duration));
            }
            if (t1 >= duration)
            {
                if (Looping)
                {
                    while (t1 >= duration)
                    {
                        t1 -= duration;
                        if (EmissionEnabled) FireBursts(-1f, t1);
                    }
                }
                else
                {
                    IsEmitting = false;
                    t1 = duration;
                }
            }
            Time = t1;
        }
        if (!IsEmitting && !Looping && m_Particles.Count == 0) IsPlaying = false;
    }

    private void FireBursts(float after, float upTo)
    {
        foreach (var b in m_Bursts)
            if (b.m_Time > after && b.m_Time <= upTo) Emit(b.m_Count);
    }

    private Particle NewParticle()
    {
        Vector3 pos, dir;
        switch (Shape)
        {
            case ParticleShape.Point:
                pos = Vector3.Zero;
                dir = Rand.OnUnitSphere;
                break;
            case ParticleShape.Sphere:
                pos = Rand.InsideUnitSphere * ShapeRadius;
                dir = pos.LengthSquared() > 1e-10f ? Vector3.Normalize(pos) : Rand.OnUnitSphere;
                break;
            case ParticleShape.Circle:
                {
                    var a = Rand.Range(0f, MathF.PI * 2f);
                    dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                    pos = dir * ShapeRadius;
                    break;
                }
            default:
                {
                    var c = Rand.InsideUnitCircle * ShapeRadius;
                    pos = new Vector3(c.X, c.Y, 0f);
                    var spread = MathF.Tan(Math.Clamp(ShapeAngle, 0f, 89f) * MathX.Deg2Rad);
                    var r = ShapeRadius > 0f ? new Vector3(c.X, c.Y, 0f) / ShapeRadius : Vector3.Zero;
                    dir = Vector3.Normalize(new Vector3(r.X * spread, r.Y * spread, 1f));
                    break;
                }
        }
        var lifetime = MathF.Max(1e-4f, StartLifetime.Pick());
        var speed = StartSpeed.Pick();
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            pos = Transform.TransformPoint(pos);
            dir = Transform.TransformDirection(dir);
        }
        return new Particle
        {
            Position = pos,
            Velocity = dir * speed,
            RemainingLifetime = lifetime,
            StartLifetime = lifetime,
            StartSize = StartSize.Pick(),
            StartColor = StartColor,
        };
    }
}

/// <summary>Steps every enabled particle system once a frame (after the late steps and the camera rig).</summary>
public sealed class ParticleSimulation
{
    private readonly List<ParticleSystem> m_Systems = new();
    // what a step walks (a system added or removed while it runs changes the next step), copied only after a change
    private ParticleSystem[] m_Snapshot = Array.Empty<ParticleSystem>();
    private bool m_Dirty;

    public ParticleSimulation() => EngineRuntime.AddHook(FramePhase.AfterLateUpdate, Step, 100);

    public IReadOnlyList<ParticleSystem> Systems => m_Systems;

    internal void Add(ParticleSystem p)
    {
        if (m_Systems.Contains(p)) return;
        m_Systems.Add(p);
        m_Dirty = true;
    }

    internal void Remove(ParticleSystem p)
    {
        if (m_Systems.Remove(p)) m_Dirty = true;
    }

    private void Step()
    {
        if (m_Dirty)
        {
            m_Snapshot = m_Systems.ToArray();
            m_Dirty = false;
        }
        foreach (var p in m_Snapshot)
        {
            if (!p.IsActiveAndEnabled) continue;
            try { p.Simulate(p.UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime); }
            catch (Exception e) { Log.Exception(e, $"particle system on '{p.Name}'"); }
        }
    }
}
