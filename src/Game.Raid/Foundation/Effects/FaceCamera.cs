using System.Numerics;
using Engine;

namespace Game.Foundation.Effects;

/// <summary>A billboard: faces the way the main camera looks.</summary>
public class FaceCamera : Component
{
    private Transform? m_Transform;
    private Transform? m_CameraTransform;

    // the way the camera looked when the billboard last turned to it, and the billboard's version right after: while
    // the camera looks the same way (the camera rig places it every frame, mostly where it was) and nothing moved the
    // billboard or what holds it, turning again would write the same rotation
    private bool m_Faced;
    private Vector3 m_FacedForward;
    private int m_FacedVersion;

    protected override void Start() => m_Transform = Transform;

    protected override void Update()
    {
        if (!m_CameraTransform.IsAliveTransform()) m_CameraTransform = Camera.Main?.Transform;
        if (m_CameraTransform is null || m_Transform is null) return;
        var forward = m_CameraTransform.Forward;
        if (m_Faced && Bitwise.Same(forward, m_FacedForward) && m_Transform.Version == m_FacedVersion) return;
        m_Transform.Forward = forward;
        m_Faced = true;
        m_FacedForward = forward;
        m_FacedVersion = m_Transform.Version;
    }
}

internal static class TransformAliveExtensions
{
    public static bool IsAliveTransform(this Transform? t) => t is not null && t.SceneObject.IsAlive();
}
