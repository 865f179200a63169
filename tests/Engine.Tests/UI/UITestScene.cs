/*
 * Gives UI tests their scenes, an event log and a fixed screen. The scene helpers build on each
 * other: Image calls Rect for the rectangle and then adds the picture. EventRecorder turns pointer
 * and drag callbacks into strings in a list the test supplies, so several recorders can share one
 * log and show the order between objects. UITestBase resets the engine and sets the screen size
 * before a test body runs, and Dispose restores the size.
 */
using System.Numerics;
using Engine.Input;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Builds small UI scenes for the tests.</summary>
internal static class UITestScene
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var o = new SceneObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortingOrder = sortingOrder;
        return c;
    }

    public static RectTransform Rect(string name, Transform parent, Vector2 anchoredPosition, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var rt = RectTransform.Create(name, parent);
        var a = anchor ?? new Vector2(0.5f);
        // One point serves as both anchors, so size is the rectangle's own size and does not
        // stretch with the parent; by default the position runs from centre to centre.
        rt.Set(a, a, pivot ?? new Vector2(0.5f), anchoredPosition, size);
        return rt;
    }

    public static Image Image(string name, Transform parent, Vector2 anchoredPosition, Vector2 size, Color? color = null)
    {
        var rt = Rect(name, parent, anchoredPosition, size);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color ?? Color.White;
        return img;
    }
}

/// <summary>Records the UI events it receives, in order, into a shared log.</summary>
internal sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public List<string>? Log;
    public bool StopBlockingWhileDragged;

    /// <summary>
    /// Entries read "name:event", such as "a:down"; with Log null nothing is recorded.
    /// </summary>
    private void Add(string what) => Log?.Add($"{Name}:{what}");

    public void OnPointerDown(PointerEventData e) => Add("down");
    public void OnPointerUp(PointerEventData e) => Add("up");
    public void OnPointerClick(PointerEventData e) => Add("click");
    public void OnPointerEnter(PointerEventData e) => Add("enter");
    public void OnPointerExit(PointerEventData e) => Add("exit");

    public void OnBeginDrag(PointerEventData e)
    {
        Add("begindrag");
        // Lets raycasts pass through the dragged object to what lies under it. OnEndDrag turns
        // blocking back on for whatever CanvasGroup it finds, whether or not this flag is set.
        if (StopBlockingWhileDragged) (SceneObject.GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>()).BlocksRaycasts = false;
    }

    public void OnDrag(PointerEventData e) => Add("drag");

    public void OnEndDrag(PointerEventData e)
    {
        Add("enddrag");
        if (SceneObject.GetComponent<CanvasGroup>() is { } g) g.BlocksRaycasts = true;
    }

    public void OnDrop(PointerEventData e) => Add($"drop({e.PointerDrag?.Name})");
}

/// <summary>UI tests run on an 800 x 600 screen and put the screen size back afterwards.</summary>
public abstract class UITestBase : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the size from before
    /// the change to 800 x 600.
    /// </summary>
    private readonly int m_Width = Screen.Width;
    private readonly int m_Height = Screen.Height;

    protected UITestBase()
    {
        EngineRuntime.Reset();
        Screen.Width = 800;
        Screen.Height = 600;
    }

    public virtual void Dispose()
    {
        Screen.Width = m_Width;
        Screen.Height = m_Height;
    }
}
