using Engine.UI;
using Game.Navigation;
using Game.Results;
using Game.Shell;
using Game.UI.Data;
using Game.UI.Data.Deliveries;
using Game.UI.Data.Merge;
using Game.UIFramework;
using Game.World;

namespace Engine.Raylib.Tests.Host;

/// <summary>
/// The shipped game in the window: a raid ends with finds, the results lead back to the main menu, the merge tab opens
/// and the delivery menu plays the haul onto it; the frame is taken in the middle of the phase asked for.
/// </summary>
public sealed class DeliveryWindowTests
{
    private sealed class Script(string phase, float into)
    {
        private int m_Step;
        private float m_PhaseSeenAt = float.MaxValue;

        public string Reached { get; private set; } = "";

        public int LauncherItemsShown { get; private set; }

        public int CurrencyItemsShown { get; private set; }

        public void Frame()
        {
            switch (m_Step)
            {
                case 0:
                    // the raid in the Manor's hall, asked for once the map is up; in its first phase the finds and the escape
                    if (ShippedGameWindow.RaidPlayer() is null) return;
                    ShippedGameWindow.EscapeWithHallFinds();
                    m_Step = 2;
                    break;
                case 2:
                    if (EngineObject.FindFirstOfType<MatchResultsMenuViewModel>() is not { CanContinue: true } results || !results.CanvasGroup!.Interactable) return;
                    results.m_ContinueButton!.Press();
                    m_Step = 3;
                    break;
                case 3:
                    if (EngineObject.FindFirstOfType<DeliveryMenuViewModel>() is not { } delivery) return;
                    if (delivery.Steps.Contains(phase) && m_PhaseSeenAt == float.MaxValue)
                    {
                        m_PhaseSeenAt = Time.TimeSinceStart;
                        LauncherItemsShown = delivery.m_Launcher!.Items.Count;
                        CurrencyItemsShown = delivery.m_Currencies!.Items.Count;
                    }
                    if (Time.TimeSinceStart < m_PhaseSeenAt + into) return;
                    Reached = phase;
                    EngineRuntime.RequestQuit();
                    m_Step = 99;
                    break;
            }
        }
    }

    [SkippableTheory]
    // the launcher items on show with their sparkles, the resource in flight, the currencies in flight to the strip over the top bar
    [InlineData("launcher", 0.6f, "delivery-launcher")]
    [InlineData("resource", 3.6f, "delivery-resource")]
    [InlineData("currency", 3.5f, "delivery-currency")]
    public void A_raids_haul_plays_onto_the_board_through_the_delivery_menu(string phase, float into, string name)
    {
        var script = new Script(phase, into);
        var png = ShippedGameWindow.Play(script.Frame, name, 4000);
        Assert.Equal(phase, script.Reached);
        // the finds: the two gears, the coin purse and the ruby go to the launcher, the vial is a resource, experience a currency
        Assert.Equal(4, script.LauncherItemsShown);
        Assert.True(script.CurrencyItemsShown >= 1);
        Assert.True(png.Width > 0);
    }

    /// <summary>
    /// Watches the delivery's copy of the launcher on every frame it shows: each item it draws (the active one and the
    /// queue) must lie off the board launcher's button and on the slot the board's own launcher gives that item, so the
    /// copy and the board under it never show an item, or the level badge drawn into its picture, in two places.
    /// </summary>
    private sealed class PreviewScript
    {
        private int m_Step;
        private float m_Wait;
        private float m_QuitAt = float.MaxValue;

        public readonly List<string> Faults = new();
        public readonly List<string> Log = new();
        public int FramesWatched { get; private set; }
        public int ItemsWatched { get; private set; }

        private static Rect ScreenRect(Component c)
        {
            var corners = RectTransform.Of(c.SceneObject).GetWorldCorners();
            return Rect.MinMax(corners[0].X, corners[0].Y, corners[2].X, corners[2].Y);
        }

        private void ClickOn(Button b, string what)
        {
            WindowTest.PointAt(RectTransformUtility.WorldToScreenPoint(null, b.Transform.Position));
            RealInputWindowTests.X("click 1");
            Log.Add($"clicked {what}");
            m_Wait = Time.UnscaledTime + 1f;
        }

        private void Watch(DeliveryMenuViewModel delivery)
        {
            var preview = delivery.m_Launcher!.m_LauncherAnimation;
            if (!preview.SceneObject.ActiveInHierarchy) return;
            var board = EngineObject.FindFirstOfType<MergeLauncherViewModel>()!;
            var button = ScreenRect(board.m_LauncherButton);
            FramesWatched++;
            // the copy's slots and the board's: one origin, so a resting item of the copy covers its twin on the board
            var copyOrigin = preview.m_MergeLauncherItem.Transform.Parent!.Position;
            var boardOrigin = board.m_MergeLauncherItem.Transform.Parent!.Position;
            if (System.Numerics.Vector3.Distance(copyOrigin, boardOrigin) > 1f)
                Faults.Add($"frame {Time.FrameCount}: the copy's slots start at {copyOrigin}, the board's at {boardOrigin}");
            var shown = preview.Copies.Where(c => c.SceneObject.ActiveInHierarchy).ToList();
            if (preview.m_MergeLauncherItem.SceneObject.ActiveInHierarchy) shown.Add(preview.m_MergeLauncherItem);
            foreach (var item in shown)
            {
                ItemsWatched++;
                var rect = ScreenRect(item);
                if (rect.Overlaps(button)) Faults.Add($"frame {Time.FrameCount}: {item.Material?.ID} at {rect} covers the launch button at {button}");
            }
        }

        public void Frame()
        {
            if (Time.TimeSinceStart >= m_QuitAt)
            {
                EngineRuntime.RequestQuit();
                return;
            }
            if (EngineObject.FindFirstOfType<DeliveryMenuViewModel>() is { } shownDelivery) Watch(shownDelivery);
            if (Time.UnscaledTime < m_Wait) return;
            switch (m_Step)
            {
                case 0:
                    if (ShippedGameWindow.RaidPlayer() is null) return;
                    ShippedGameWindow.EscapeWithHallFinds();
                    m_Step++;
                    break;
                case 1:
                    if (EngineObject.FindFirstOfType<MatchResultsMenuViewModel>() is not { CanContinue: true } results || !results.CanvasGroup!.Interactable) return;
                    ClickOn(results.m_ContinueButton!, "the results' continue button");
                    m_Step++;
                    break;
                case 2:
                    // the delivery over the board, through its launcher and monster phases, to its end
                    if (EngineObject.FindFirstOfType<DeliveryMenuViewModel>() is not { } delivery) return;
                    if (!delivery.Steps.Contains("resource")) return;
                    Log.Add($"delivery steps: {string.Join(", ", delivery.Steps)}");
                    m_QuitAt = Time.TimeSinceStart + 0.5f;
                    m_Step++;
                    break;
            }
        }
    }

    [SkippableFact]
    public void The_deliverys_launcher_copy_draws_its_items_where_the_board_launcher_does_and_off_its_button()
    {
        WindowTest.RequireXdotool();
        WindowTest.RequireScreen(1280, 720);
        var script = new PreviewScript();
        ShippedGameWindow.Play(script.Frame, "delivery-launcher-copy", 4000);
        var log = string.Join("\n", script.Log);
        Assert.True(script.Log.Any(l => l.StartsWith("delivery steps:", StringComparison.Ordinal)), $"the delivery did not reach its resources:\n{log}");
        // the copy shows through the launcher phase and again for the monster's flight
        Assert.True(script.FramesWatched > 30 && script.ItemsWatched > 60, $"the launcher copy showed on {script.FramesWatched} frames, {script.ItemsWatched} items:\n{log}");
        Assert.True(script.Faults.Count == 0, string.Join("\n", script.Faults.Take(12)) + $"\n({script.Faults.Count} in all)\n{log}");
    }
}
