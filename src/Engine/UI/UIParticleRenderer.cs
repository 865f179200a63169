using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object as part of the UI: each live particle is a square of its size in
/// the object's rectangle space (canvas units), drawn in hierarchy order with the canvas's masks and group alpha. A system
/// drawn this way is left out of the 3D draw. Particles shrink or grow over their lives by <see cref="EndSizeMultiplier"/>.
/// </summary>
public sealed class UIParticleRenderer : Graphic
{
    private ParticleSystem? m_System;

    public UIParticleRenderer() => RaycastTarget = false;

    /// <summary>The picture of one particle (a plain square when none).</summary>
    [field: Stored]
    public Sprite? Sprite { get; set; }

    /// <summary>A particle's size at the end of its life, as a part of its start size.</summary>
    [field: Stored]
    public float EndSizeMultiplier { get; set; } = 1f;

    public override Texture? MainTexture => Sprite?.Texture;

    public ParticleSystem? System => m_System;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Bind();
    }

    // the system on the object, counted as drawn by the UI while this renderer is enabled
    private ParticleSystem? Bind()
    {
        if (m_System is null && SceneObject.GetComponent<ParticleSystem>() is { } ps)
        {
            m_System = ps;
            ps.m_UIRenderers++;
        }
        return m_System;
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (m_System is not null) m_System.m_UIRenderers = Math.Max(0, m_System.m_UIRenderers - 1);
        m_System = null;
    }

    public override void PopulateMesh(UIMeshBuilder mesh)
    {
        var ps = IsActiveAndEnabled ? Bind() : m_System;
        if (ps is null || ps.ParticleCount == 0) return;
        var uv = Sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        var particles = ps.Particles;
        for (var i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            var at = ps.SimulationSpace == ParticleSimulationSpace.World ? Transform.InverseTransformPoint(p.Position) : p.Position;
            var half = 0.5f * p.StartSize * (1f + (EndSizeMultiplier - 1f) * p.NormalizedAge);
            if (half <= 0f) continue;
            var c = ps.ColorOf(p);
            var tint = new Color(c.R * Color.R, c.G * Color.G, c.B * Color.B, c.A * Color.A);
            var centre = new Vector2(at.X, at.Y);
            mesh.AddQuad(centre - new Vector2(half), centre + new Vector2(half), uv.Min, uv.Max, tint);
        }
    }
}
