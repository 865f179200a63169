using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.UI.Data.Characters;

/// <summary>
/// Keeps the menu scene's character model camera drawing inside this panel: the panel moves with the screen's shape
/// while the camera's rectangle is a share of the screen, so the rectangle follows the panel's corners.
/// </summary>
public sealed class CharacterModelViewport : Component
{
    private Camera? m_Camera;
    private RectTransform? m_Rect;

    protected override void OnEnable()
    {
        m_Camera = EngineObject.FindFirstOfType<CharacterModelManager>()?.m_Camera;
        m_Rect = SceneObject.GetComponent<RectTransform>();
    }

    protected override void LateUpdate()
    {
        if (m_Camera is null || m_Rect is null || Screen.Width <= 0 || Screen.Height <= 0) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        // overlay canvas: world points are screen pixels from the bottom left
        m_Rect.GetWorldCorners(corners);
        var rect = new ScreenRect(corners[0].X / Screen.Width, corners[0].Y / Screen.Height,
            (corners[2].X - corners[0].X) / Screen.Width, (corners[2].Y - corners[0].Y) / Screen.Height);
        if (m_Camera.Rect != rect) m_Camera.Rect = rect;
    }
}
