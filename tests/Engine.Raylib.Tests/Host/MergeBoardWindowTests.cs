using Engine.UI;
using Game.Navigation;
using Game.UI.Data;
using Game.UI.Data.Map;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;
using Game.UIFramework;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The shipped game in the window: after the log-in the merge tab opens on the new player's board, an item is
/// dragged onto an identical one beside a third, and the frame is taken while the three fly together under the
/// merge effect; then the merged item is selected and the details panel describes it.
/// </summary>
public sealed class MergeBoardWindowTests
{
    private sealed class Script(bool info)
    {
        private int m_Step;
        private float m_QuitAt = float.MaxValue;
        private MergeGridViewModel? m_Grid;

        public int Items { get; private set; }
        public int Particles { get; private set; }
        public string? Merged { get; private set; }

        public (float x, float y) TargetOnScreen { get; private set; }

        public void Frame()
        {
            if (Time.TimeSinceStart >= m_QuitAt)
            {
                foreach (var r in EngineObject.FindAllOfType<UIParticleRenderer>()) Particles += r.System?.ParticleCount ?? 0;
                EngineRuntime.RequestQuit();
                return;
            }
            switch (m_Step)
            {
                case 0:
                    // the log-in's gate has opened the map tab
                    if (EngineObject.FindFirstOfType<MenuManager>()?.CurrentEnabledMenu is not Game.UI.Data.Map.MapMenuViewModel map || !map.CanvasGroup!.Interactable) return;
                    EngineObject.FindFirstOfType<MainTabButtonsViewModel>()!.OpenMenu(Menus.Merge, false);
                    m_Step++;
                    break;
                case 1:
                    if (EngineObject.FindFirstOfType<MenuManager>()?.CurrentEnabledMenu is not MergeMenuViewModel merge || !merge.CanvasGroup!.Interactable) return;
                    m_Grid = merge.m_MergeGrid!;
                    Items = m_Grid.GridItems.Count(c => c.Item is not null);
                    m_Step++;
                    break;
                case 2 when info:
                    // the Tesla part's details, then its information: the chain's popup
                    m_Grid!.SelectItem(m_Grid.GetContainer(0, 1)!.Item);
                    m_Grid.SceneObject.GetComponentInParent<MergeMenuViewModel>()!.SceneObject.GetComponentInChildren<MergeDetailsPanelViewModel>()!.m_InfoButton!.Press();
                    m_Step = 10;
                    break;
                case 10:
                    if (EngineObject.FindFirstOfType<MenuManager>()?.CurrentEnabledMenu is not MaterialLevelMenuViewModel level || !level.CanvasGroup!.Interactable) return;
                    Merged = level.m_MaterialLevelPanel!.m_MaterialUIData!.ID;
                    m_QuitAt = Time.TimeSinceStart + 0.1f;
                    m_Step++;
                    break;
                case 2:
                    {
                        // the Tesla part below the generator onto the one right of it; the third lies right of the target
                        var source = m_Grid!.GetContainer(1, 0)!;
                        var target = m_Grid.GetContainer(0, 1)!;
                        var item = source.Item!;
                        var at = UISystem.ToWindow(target.Transform.Position, null);
                        TargetOnScreen = (at.X, at.Y);
                        var data = new PointerEventData { Position = new System.Numerics.Vector2(at.X, Screen.Height - at.Y) };
                        item.OnBeginDrag(data);
                        item.OnDrag(data);
                        target.OnDrop(data);
                        item.OnEndDrag(data);
                        m_QuitAt = Time.TimeSinceStart + 0.2f;
                        m_Step++;
                        break;
                    }
                default:
                    if (!info) Merged = m_Grid!.GetContainer(0, 1)?.Item?.Material?.ID;
                    break;
            }
        }
    }

    private static float Brightness(Png png, float x0, float y0, float x1, float y1)
    {
        var (sum, n) = (0f, 0);
        for (var y = (int)(y0 * png.Height); y < (int)(y1 * png.Height); y += 3)
            for (var x = (int)(x0 * png.Width); x < (int)(x1 * png.Width); x += 3)
            {
                var p = png[x, y];
                sum += (p.r + p.g + p.b) / 3f;
                n++;
            }
        return sum / Math.Max(1, n);
    }

    /// <summary>Boots the shipped game in the window, plays the script and reads the last frame.</summary>
    private static (Script script, Png shot) Play(bool info, string keepAs)
    {
        var script = new Script(info);
        return (script, ShippedGameWindow.Play(script.Frame, Path.GetFileNameWithoutExtension(keepAs), 2000));
    }

    [SkippableFact]
    public void The_merge_tab_shows_the_board_and_three_items_merge_under_the_effect()
    {
        var (script, png) = Play(false, "merge-board.png");
        Assert.True(script.Items > 40, $"the board showed {script.Items} items");
        Assert.True(script.Particles > 0, "no merge particle was alive at the screenshot");
        // the board's dark panel and mostly hidden cells fill the left of the screen, the details panel's cream the top right
        Assert.True(Brightness(png, 0.05f, 0.2f, 0.5f, 0.8f) < Brightness(png, 0.62f, 0.2f, 0.95f, 0.45f) - 60);
        // the Tesla parts fly into the target's cell: its colours are blue, not the cell's cream
        var (tx, ty) = script.TargetOnScreen;
        Assert.True(Brightness(png, (tx - 12) / png.Width, (ty - 12) / png.Height, (tx + 12) / png.Width, (ty + 12) / png.Height) < 200);
    }

    [SkippableFact]
    public void The_details_panels_information_button_opens_the_chain_of_the_selected_item_over_the_board()
    {
        var (script, png) = Play(true, "merge-level.png");
        Assert.Equal("tesla_part_1", script.Merged);
        // the popup's cream panel covers the middle of the screen, the dimmed board around it
        Assert.True(Brightness(png, 0.3f, 0.72f, 0.7f, 0.78f) > 200);
        Assert.True(Brightness(png, 0.0f, 0.3f, 0.1f, 0.7f) < 90);
    }
}
