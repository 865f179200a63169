using System.Numerics;
using Engine;
using Game.Foundation.Utilities;
using Game.World.Gadgets;
using Rect = Game.Foundation.Utilities.Rect;

namespace Game.World.Interactables;

/// <summary>
/// The range interactables of the loaded level in a quad tree over the ground plane (x, z), so an aimed gadget asks
/// for the candidates in its aim rectangle without walking the scene. The tree is rebuilt over the loaded scenes'
/// renderers by <see cref="Initialize()"/>; objects registered before it, or that the tree cannot file (outside its
/// area), wait in the unassigned list, which the area query searches as well.
/// </summary>
public class RangeInteractableSet : DataAsset, IRangeTargets
{
    private QuadTree<RangeInteractable>? m_QuadTree;
    private readonly List<Scene> m_ScenesUsedInQuadTree = new();
    private readonly List<RangeInteractable> m_UnassignedInteractables = new();

    public QuadTree<RangeInteractable>? QuadTree => m_QuadTree;

    public IReadOnlyList<RangeInteractable> UnassignedInteractables => m_UnassignedInteractables;

    protected override void OnDisable()
    {
        m_QuadTree = null;
        m_ScenesUsedInQuadTree.Clear();
        m_UnassignedInteractables.Clear();
    }

    public void Initialize() => Initialize(new Rect(0, 0, 0, 0));

    /// <summary>Builds a new tree over the loaded scenes' renderers (or the given area when there is none).</summary>
    public void Initialize(Rect minBounds)
    {
        m_ScenesUsedInQuadTree.Clear();
        m_ScenesUsedInQuadTree.AddRange(EngineRuntime.LoadedScenes);
        var box = new Bounds(Vector3.Zero, Vector3.Zero);
        box.Encapsulate(new Vector3(minBounds.X, 0, minBounds.Y));
        box.Encapsulate(new Vector3(minBounds.XMax, 0, minBounds.YMax));
        var first = true;
        foreach (var renderer in EngineObject.FindAllOfType<Renderer>())
        {
            if (!m_ScenesUsedInQuadTree.Contains(renderer.SceneObject.Scene!)) continue;
            if (first) box = renderer.Bounds;
            else box.Encapsulate(renderer.Bounds);
            first = false;
        }
        DrawOutline(box);
        m_QuadTree = new QuadTree<RangeInteractable>(new Rect(box.Min.X, box.Min.Z, box.Size.X, box.Size.Z));
        var waiting = m_UnassignedInteractables.ToArray();
        m_UnassignedInteractables.Clear();
        foreach (var interactable in waiting)
            if (interactable.IsAlive()) AddToTree(interactable);
    }

    public void Add(RangeInteractable interactable)
    {
        if (m_QuadTree is not null && interactable.SceneObject.Scene is { } scene && m_ScenesUsedInQuadTree.Contains(scene)) AddToTree(interactable);
        else Wait(interactable);
    }

    public void Remove(RangeInteractable interactable) => m_QuadTree?.Remove(interactable);

    public void UpdatePositionFor(RangeInteractable interactable)
    {
        Remove(interactable);
        Add(interactable);
    }

    /// <summary>The objects whose positions lie in the rectangle (x along world x, y along world z), in a new list.</summary>
    public List<RangeInteractable> GetObjectsInArea(Rect area)
    {
        var found = m_QuadTree?.GetObjectsInArea(area) ?? new List<RangeInteractable>();
        foreach (var waiting in m_UnassignedInteractables)
            if (waiting.IsAlive() && QuadTree<RangeInteractable>.IsObjectInArea(waiting, area)) found.Add(waiting);
        return found;
    }

    IReadOnlyList<IRangeTarget> IRangeTargets.GetObjectsInArea(Rect area) => GetObjectsInArea(area);

    void IRangeTargets.UpdatePositionFor(IReadOnlyList<IRangeTarget> targets)
    {
        for (var i = 0; i < targets.Count; i++)
            if (targets[i] is RangeInteractable interactable) UpdatePositionFor(interactable);
    }

    /// <summary>The tree's node outlines (developer aid).</summary>
    public void DrawDebug() => m_QuadTree?.DrawDebug((a, b, c) => DebugDraw.Line(a, b, c));

    private void AddToTree(RangeInteractable interactable)
    {
        // the tree's first node takes any object without looking where it is, and no query would reach it there
        if (!m_QuadTree!.ContainsPosition(interactable.GetPosition()))
        {
            Wait(interactable);
            return;
        }
        try
        {
            m_QuadTree!.Add(interactable);
            m_UnassignedInteractables.Remove(interactable);
        }
        catch (ConstraintException e)
        {
            // outside the tree's area: the tree refuses it, and without the waiting list no gadget would ever find it
            Log.Warning($"{interactable.Transform.GetScenePath()} lies outside the range-interactable area and is searched one by one. {e.Message}");
            Wait(interactable);
        }
    }

    private void Wait(RangeInteractable interactable)
    {
        if (!m_UnassignedInteractables.Contains(interactable)) m_UnassignedInteractables.Add(interactable);
    }

    private static void DrawOutline(Bounds box)
    {
        var min = box.Min;
        var max = box.Max;
        var colour = new Color(1, 0, 1, 1);
        DebugDraw.Line(new Vector3(min.X, 0, min.Z), new Vector3(max.X, 0, min.Z), colour);
        DebugDraw.Line(new Vector3(max.X, 0, min.Z), new Vector3(max.X, 0, max.Z), colour);
        DebugDraw.Line(new Vector3(max.X, 0, max.Z), new Vector3(min.X, 0, max.Z), colour);
        DebugDraw.Line(new Vector3(min.X, 0, max.Z), new Vector3(min.X, 0, min.Z), colour);
    }
}
