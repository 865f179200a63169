/*
 * Measures button overlaps on two screens in one run of the game. Script hands each frame to a
 * MapScript, whose AtLocation callback measures the map; once that reports its goal, Script opens
 * the merge tab, waits for it to settle and measures again. Overlaps gathers the buttons that can
 * be pressed and compares their rectangles pairwise, returning one line of text per collision. The
 * test asserts on both lists after the window has closed.
 */
using System.Numerics;
using Engine.UI;
using Game.Navigation;
using Game.Shell;
using Game.UI.Data;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;
using Game.UIFramework;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The two main screens of the shipped game, the map's location view and the merge tab, at a wide and at a narrow
/// window: no button a player can press lies over another one (the top bar's, the tab bar's and the screen's own).
/// </summary>
public sealed class MainScreenLayoutWindowTests
{
    private sealed class Script
    {
        private readonly MapScript m_Map;
        private int m_Step;
        private float m_MergeAt;

        public List<string>? MapOverlaps { get; private set; }
        public List<string>? MergeOverlaps { get; private set; }

        /// <summary>
        /// The six seconds held after the goal are the time left for the merge steps: when they run
        /// out, MapScript quits the game and MergeOverlaps stays null.
        /// </summary>
        public Script() => m_Map = new MapScript("level_manor", startRaid: false, holdSeconds: 6f) { AtLocation = () => MapOverlaps = Overlaps() };

        public void Frame()
        {
            m_Map.Frame();
            if (!m_Map.ReachedGoal) return;
            var current = EngineObject.FindFirstOfType<MenuManager>()?.CurrentEnabledMenu;
            switch (m_Step)
            {
                case 0:
                    EngineObject.FindFirstOfType<MainTabButtonsViewModel>()!.OpenMenu(Menus.Merge, false);
                    m_Step++;
                    break;
                case 1:
                    if (current is not MergeMenuViewModel merge || !merge.CanvasGroup!.Interactable) return;
                    // Interactable does not have to mean at rest, so the layout gets another half
                    // second before it is measured.
                    m_MergeAt = Time.TimeSinceStart + 0.5f;
                    m_Step++;
                    break;
                case 2:
                    if (Time.TimeSinceStart < m_MergeAt) return;
                    MergeOverlaps = Overlaps();
                    EngineRuntime.RequestQuit();
                    m_Step++;
                    break;
            }
        }
    }

    private static string PathOf(SceneObject o)
    {
        var name = o.Name;
        for (var t = o.Transform.Parent; t is not null; t = t.Parent) name = t.SceneObject.Name + "/" + name;
        return name;
    }

    /// <summary>
    /// The walk starts at the parent, so a transform does not count as under itself.
    /// </summary>
    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>Every pair of visible, pressable buttons whose rectangles cross (the board's cells and items aside).</summary>
    private static List<string> Overlaps()
    {
        var found = new List<(Button Button, Vector2 Min, Vector2 Max)>();
        var corners = new Vector3[4];
        foreach (var b in EngineObject.FindAllOfType<Button>())
        {
            var o = b.SceneObject;
            if (!o.ActiveInHierarchy || !b.IsActiveAndEnabled || CanvasGroup.EffectiveAlpha(o) < 0.5f || !CanvasGroup.BlocksRaycastsFor(o)) continue;
            if (o.GetComponent<RectTransform>() is not { } rt || b.GetComponentInParent<MergeGridViewModel>() is not null) continue;
            rt.GetWorldCorners(corners);
            // Corner 0 is taken as the minimum and corner 2 as the maximum; a rectangle where that
            // does not hold gets a negative size and is dropped below, as are those under one
            // unit.
            var min = new Vector2(corners[0].X, corners[0].Y);
            var max = new Vector2(corners[2].X, corners[2].Y);
            if (max.X - min.X < 1 || max.Y - min.Y < 1) continue;
            found.Add((b, min, max));
        }
        var overlaps = new List<string>();
        for (var i = 0; i < found.Count; i++)
            for (var j = i + 1; j < found.Count; j++)
            {
                var (a, amin, amax) = found[i];
                var (c, cmin, cmax) = found[j];
                // A button nested in another shares its area by design, so such pairs are skipped.
                if (IsUnder(a.Transform, c.Transform) || IsUnder(c.Transform, a.Transform)) continue;
                // The shared width is the smaller right edge minus the larger left edge: spans
                // 100–200 and 180–260 give 200 - 180 = 20, while separate spans give a negative
                // number. Both sides must exceed 1, so buttons that merely touch are not reported.
                var w = MathF.Min(amax.X, cmax.X) - MathF.Max(amin.X, cmin.X);
                var h = MathF.Min(amax.Y, cmax.Y) - MathF.Max(amin.Y, cmin.Y);
                if (w > 1 && h > 1) overlaps.Add($"{PathOf(a.SceneObject)} over {PathOf(c.SceneObject)} ({w:0}x{h:0})");
            }
        return overlaps;
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1280, 960)]
    [InlineData(1920, 1080)]
    public void No_button_of_the_map_or_the_merge_tab_lies_over_another(int width, int height)
    {
        var script = new Script();
        ShippedGameWindow.Play(script.Frame, $"layout-{width}x{height}", 2000, size: (width, height));
        // Null means the script never reached that screen, whereas an empty list means it was
        // measured and nothing overlapped.
        Assert.NotNull(script.MapOverlaps);
        Assert.NotNull(script.MergeOverlaps);
        Assert.True(script.MapOverlaps.Count == 0, "map: " + string.Join("; ", script.MapOverlaps));
        Assert.True(script.MergeOverlaps.Count == 0, "merge: " + string.Join("; ", script.MergeOverlaps));
    }
}
