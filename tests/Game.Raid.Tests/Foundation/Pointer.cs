using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;

namespace Game.Tests.Foundation;

/// <summary>
/// A player's mouse on the headless frame loop: it points at what is drawn on the screen, presses and lets go, and the
/// event system decides what was hit.
/// </summary>
internal sealed class Pointer
{
    private readonly HeadlessHost m_Host;

    public Pointer(HeadlessHost host, HeadlessMouse mouse)
    {
        m_Host = host;
        Mouse = mouse;
        Mouse.Position = new Vector2(-100, -100);
    }

    public HeadlessMouse Mouse { get; }

    /// <summary>The screen point (pixels, origin bottom-left) at the centre of a UI rectangle, as its canvas shows it.</summary>
    public static Vector2 CentreOf(Component target)
    {
        var rect = RectTransform.Of(target.SceneObject);
        var corners = rect.GetWorldCorners();
        var centre = (corners[0] + corners[2]) / 2f;
        var canvas = target.GetComponentInParent<Canvas>(true)?.RootCanvas;
        return RectTransformUtility.WorldToScreenPoint(canvas?.EventCamera, centre);
    }

    /// <summary>The scene object the pointer's hit test finds first at a screen point, or none.</summary>
    public static SceneObject? TopHit(Vector2 at) => EventSystem.RaycastAll(at).Select(r => r.SceneObject).FirstOrDefault();

    /// <summary>Whether a click at the centre of the target lands on it (or on something inside it).</summary>
    public static bool Hits(Component target)
    {
        var hit = TopHit(CentreOf(target));
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == target.SceneObject) return true;
        return false;
    }

    public void MoveTo(Vector2 at)
    {
        Mouse.Position = at;
        m_Host.Step();
    }

    /// <summary>Points at a screen point, presses, steps, lets go, steps.</summary>
    public void Click(Vector2 at)
    {
        MoveTo(at);
        Mouse.Press();
        m_Host.Step();
        Mouse.Release();
        m_Host.Step();
    }

    /// <summary>Clicks the centre of what the target draws.</summary>
    public void Click(Component target) => Click(CentreOf(target));

    /// <summary>Presses on a point, moves in steps to another and lets go there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        MoveTo(from);
        Mouse.Press();
        m_Host.Step();
        for (var k = 1; k <= steps; k++)
        {
            Mouse.Position = Vector2.Lerp(from, to, k / (float)steps);
            m_Host.Step();
        }
        Mouse.Release();
        m_Host.Step();
    }
}
