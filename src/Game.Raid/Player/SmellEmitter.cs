using System.Numerics;
using Engine;
using Game.AI;
using Game.AI.Smell;
using Game.Foundation.Utilities;
using Game.Player;

namespace Game.Player;

/// <summary>
/// Leaves a scent behind: it samples its own ground position into a short ring of points (the freshest first, one
/// dropped every smell time / resolution seconds), whose length in seconds grows while it emits and shrinks when it
/// stops or is erased. Monsters ask the smell map whether a live point lies near them. A visible trail object
/// hangs on the emitter and shows the same length.
/// </summary>
public class SmellEmitter : Component
{
    [Required] public ISmellMap m_SmellMapManager = null!;
    public float m_SmellTime = 1f;
    public float m_SmellStrength = 1f;
    public bool m_RealSmell = true;
    public int m_SmellTrailAIResoloution = 10;
    public Vector3 m_SmellTrailOffset;
    public float m_Radius = 1f;
    public bool m_EmitAtStart = true;

    [RunTime] public bool m_CanEmit;
    [RunTime] public float m_SmellClock;
    [RunTime] public float m_TimeBetweenSmellDrops;
    [RunTime] public float m_CurrentSmellTime;

    private SmellTrail? m_ActiveSmellTrail;
    private Vector2[] m_SmellLocations = [];
    private float[] m_SmellHeights = [];
    private Vector2 m_MaxBounds;
    private Vector2 m_MinBounds;
    private bool m_Started;
    private bool m_Registered;
    private int m_SmellFreeZones;

    public bool RealSmell => m_RealSmell;

    public float SmellStrength { get => m_SmellStrength; set => m_SmellStrength = value; }

    public float Radius { get => m_Radius; set => m_Radius = value; }

    /// <summary>Whether it is emitting now.</summary>
    public bool IsEmitting => m_CanEmit;

    /// <summary>Seconds of trail alive now (0 to the smell time).</summary>
    public float CurrentSmellTime => m_CurrentSmellTime;

    /// <summary>The number of points of the trail.</summary>
    public int PointCount => m_SmellLocations.Length;

    /// <summary>The visible trail now hanging on the emitter, if any.</summary>
    public SmellTrail? ActiveSmellTrail => m_ActiveSmellTrail.IsAlive() ? m_ActiveSmellTrail : null;

    /// <summary>Whether it stands in a smell-free zone, where nothing smells it.</summary>
    public bool IsInSmellFreeZone => m_SmellFreeZones > 0;

    /// <summary>Point i: its ground position (x, z) and its height.</summary>
    public Vector3 GetPoint(int i) => VectorConvert(m_SmellLocations[i], m_SmellHeights[i]);

    protected override void Start()
    {
        var n = Math.Max(1, m_SmellTrailAIResoloution);
        m_SmellLocations = new Vector2[n];
        m_SmellHeights = new float[n];
        m_TimeBetweenSmellDrops = m_SmellTime / n;
        var here = VectorConvert(Transform.Position);
        Array.Fill(m_SmellLocations, here);
        m_MinBounds = m_MaxBounds = here;
        m_Started = true;
        EmittingEnabled(m_EmitAtStart);
        if (!m_Registered)
        {
            m_SmellMapManager.AddEmiter(this);
            m_Registered = true;
        }
    }

    protected override void OnDestroy()
    {
        if (m_Registered) m_SmellMapManager.RemoveEmiter(this);
        m_Registered = false;
    }

    /// <summary>Starts emitting (with a fresh, empty trail) or stops (the visible trail shrinks away on its own).</summary>
    public void EmittingEnabled(bool enabled)
    {
        if (enabled) SpawnTrail();
        else KillTrail();
        m_CanEmit = enabled;
    }

    /// <summary>The trail's length becomes 0 at once.</summary>
    public void InstantErase()
    {
        m_CurrentSmellTime = 0f;
        ActiveSmellTrail?.SetTailTimes(0f);
    }

    private void SpawnTrail()
    {
        // a trail still hanging here from an earlier switch-on would stay stuck at its length: it shrinks away
        KillTrail();
        m_CurrentSmellTime = 0f;
        // the old points would come back to life one by one as the new trail grows; they start here instead, so a
        // trail never joins the place the emitter left (a room teleport) to where it is now
        if (m_Started) ResetPoints();
        if (m_SmellMapManager.SmellTrailTemplate is not { } template) return;
        var made = Instantiate(template, Transform);
        made.Transform.LocalPosition = m_SmellTrailOffset;
        m_ActiveSmellTrail = made.GetComponent<SmellTrail>();
        m_ActiveSmellTrail?.Setup(m_SmellTime);
    }

    private void ResetPoints()
    {
        var position = Transform.Position;
        var here = VectorConvert(position);
        Array.Fill(m_SmellLocations, here);
        Array.Fill(m_SmellHeights, position.Y);
        m_MinBounds = m_MaxBounds = here;
        Widen(here);
    }

    private void KillTrail()
    {
        if (ActiveSmellTrail is { } trail) trail.KillTrail();
        m_ActiveSmellTrail = null;
    }

    protected override void Update()
    {
        if (!m_Started) return;
        var dt = Time.DeltaTime;
        if (!m_CanEmit)
        {
            if (m_CurrentSmellTime > 0f) m_CurrentSmellTime -= dt;
            return;
        }
        if (m_CurrentSmellTime < m_SmellTime)
        {
            m_CurrentSmellTime = MathF.Min(m_CurrentSmellTime + dt, m_SmellTime);
            ActiveSmellTrail?.SetTailTimes(m_CurrentSmellTime);
        }
        var position = Transform.Position;
        var here = VectorConvert(position);
        m_SmellClock += dt;
        if (m_SmellClock >= m_TimeBetweenSmellDrops)
        {
            m_SmellClock -= m_TimeBetweenSmellDrops;
            m_MinBounds = m_MaxBounds = here;
            for (var k = m_SmellLocations.Length - 1; k >= 1; k--)
            {
                m_SmellLocations[k] = m_SmellLocations[k - 1];
                m_SmellHeights[k] = m_SmellHeights[k - 1];
                Widen(m_SmellLocations[k]);
            }
        }
        m_SmellLocations[0] = here;
        m_SmellHeights[0] = position.Y;
        Widen(here);
    }

    private void Widen(Vector2 point)
    {
        var r = new Vector2(m_Radius, m_Radius);
        m_MinBounds = Vector2.Min(m_MinBounds, point - r);
        m_MaxBounds = Vector2.Max(m_MaxBounds, point + r);
    }

    /// <summary>The age in seconds of point i.</summary>
    public float GetSmellStrengthAtPosition(int i) => m_SmellTime * i / m_SmellLocations.Length;

    private bool IsAlive(int i) => m_CurrentSmellTime > GetSmellStrengthAtPosition(i);

    /// <summary>Whether the square of half-side <paramref name="radius"/> around a ground position overlaps the trail's bounds.</summary>
    public bool IsPointInBounds(Vector2 position, float radius) =>
        position.X + radius >= m_MinBounds.X && position.X - radius <= m_MaxBounds.X
        && position.Y + radius >= m_MinBounds.Y && position.Y - radius <= m_MaxBounds.Y;

    /// <summary>
    /// The scent at a place: the freshest live point within reach (radius and point radius together) and within the
    /// height difference. The offset leads from the place towards the next fresher point: exactly to the emitter for
    /// the freshest point, three units long for any older one. The strength falls and the age grows with the point.
    /// </summary>
    public bool TryGetSmell(Vector3 from, float radius, float maxHeight, out Vector3 smellPos, out float strength, out float distanceToPlayer)
    {
        smellPos = from;
        strength = 0f;
        distanceToPlayer = m_SmellTime;
        var n = m_SmellLocations.Length;
        var ground = VectorConvert(from);
        if (n == 0 || !IsPointInBounds(ground, radius)) return false;
        var reach = radius * radius + m_Radius * m_Radius;
        for (var i = 0; i < n; i++)
        {
            if (!IsAlive(i) || Vector2.DistanceSquared(m_SmellLocations[i], ground) >= reach) continue;
            strength = (1f - (float)i / n) * m_SmellStrength;
            distanceToPlayer = (float)i / n * m_SmellTime;
            var fresher = i == 0 ? VectorConvert(Transform.Position) : m_SmellLocations[i - 1];
            var offset = VectorConvert(fresher - ground, 0f);
            if (MathF.Abs(m_SmellHeights[i] - from.Y) >= maxHeight) continue;
            smellPos = i == 0 || offset.LengthSquared() < 1e-12f ? offset : Vector3.Normalize(offset) * 3f;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Erases scent inside an arc: when a live point lies in it (beyond the minimum radius), the trail loses
    /// frame time times strength seconds from its old end, once per call.
    /// </summary>
    public void EraseSmell(Vector3 centre, Vector3 direction, float radius, float minRadius, float arc, float strength)
    {
        var n = m_SmellLocations.Length;
        var ground = VectorConvert(centre);
        if (n == 0 || !IsPointInBounds(ground, radius)) return;
        var facing = VectorConvert(direction);
        if (facing.LengthSquared() > 1e-12f) facing = Vector2.Normalize(facing);
        var shape = new Arc(ground, facing, radius, arc);
        var outer = radius * radius + m_Radius * m_Radius;
        var inner = minRadius * minRadius;
        for (var i = 0; i < n; i++)
        {
            var d = Vector2.DistanceSquared(m_SmellLocations[i], ground);
            if (d <= inner || d >= outer || !IsAlive(i)) continue;
            if (!MathUtils.Intersects(new Circle(m_SmellLocations[i], m_Radius), shape)) continue;
            m_CurrentSmellTime -= Time.DeltaTime * strength;
            ActiveSmellTrail?.SetTailTimes(MathF.Max(m_CurrentSmellTime, 0f));
            return;
        }
    }

    internal void EnterSmellFreeZone() => m_SmellFreeZones++;

    internal void ExitSmellFreeZone() => m_SmellFreeZones = Math.Max(0, m_SmellFreeZones - 1);

    public static Vector2 VectorConvert(Vector3 v) => new(v.X, v.Z);

    public static Vector3 VectorConvert(Vector2 v, float y) => new(v.X, y, v.Y);
}
