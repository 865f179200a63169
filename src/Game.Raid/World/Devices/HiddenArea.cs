/*
 * Switches a hidden area between closed and open by enabling and disabling renderers and
 * colliders, without deactivating the objects that carry them. OnEnable collects those components
 * and applies the current m_IsOpen; afterwards SetOpen and Toggle change m_IsOpen and pass it to
 * Show, which does the switching.
 */
using Engine;

namespace Game.World.Devices;

/// <summary>An area that is closed (its closed object shown) or open (its content shown and solid).</summary>
public class HiddenArea : Component
{
    [Required] public SceneObject? m_AreaClosedObject;
    [Required] public SceneObject? m_HiddenArea;
    public bool m_IsOpen;

    private Renderer[] m_Renderers = Array.Empty<Renderer>();
    private Collider[] m_Colliders = Array.Empty<Collider>();
    private Renderer? m_ClosedRenderer;
    private Collider? m_ClosedCollider;

    public bool IsOpen => m_IsOpen;

    protected override void OnEnable()
    {
        if (m_HiddenArea is not null)
        {
            m_Renderers = m_HiddenArea.GetComponentsInChildren<Renderer>(true);
            m_Colliders = m_HiddenArea.GetComponentsInChildren<Collider>(true);
        }
        m_ClosedRenderer = m_AreaClosedObject?.GetComponent<Renderer>();
        m_ClosedCollider = m_AreaClosedObject?.GetComponent<Collider>();
        Show(m_IsOpen);
    }

    /// <summary>
    /// Leaves m_IsOpen alone, so the effect of a direct call lasts only until the next SetOpen,
    /// Toggle or enable applies the flag again.
    /// </summary>
    public void Show(bool visible)
    {
        foreach (var r in m_Renderers) r.Enabled = visible;
        foreach (var c in m_Colliders) c.Enabled = visible;
        if (m_ClosedRenderer is not null) m_ClosedRenderer.Enabled = !visible;
        if (m_ClosedCollider is not null) m_ClosedCollider.Enabled = !visible;
    }

    public void SetOpen(bool open)
    {
        m_IsOpen = open;
        Show(m_IsOpen);
    }

    public void Toggle()
    {
        m_IsOpen = !m_IsOpen;
        Show(m_IsOpen);
    }
}
