/*
 * Swaps the renderer's shared material when the lamp's state changes; SetOn ignores a repeated
 * value.
 */
using Engine;

namespace Game.World.Devices;

/// <summary>A small lamp with an on and an off material; every lamp starts off.</summary>
public class LightIndicator : Component
{
    public Material? m_OnMaterial;
    public Material? m_OffMaterial;
    public bool m_IsOn;

    private MeshRenderer? m_Renderer;

    public bool IsOn => m_IsOn;

    protected override void Awake()
    {
        m_Renderer = GetComponent<MeshRenderer>();
        // A lamp already off keeps the material its renderer has, since Apply is not run for it.
        if (!m_IsOn) return;
        m_IsOn = false;
        Apply();
    }

    public void SetOn(bool on)
    {
        if (on == m_IsOn) return;
        m_IsOn = on;
        Apply();
    }

    private void Apply()
    {
        var material = m_IsOn ? m_OnMaterial : m_OffMaterial;
        // With no material for the new state the old one stays, though m_IsOn has changed.
        if (m_Renderer is not null && material is not null) m_Renderer.SharedMaterial = material;
    }
}
