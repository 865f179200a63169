using Game.UI.Data;
using Game.UI.Data.Deliveries;
using Game.UIFramework;
using Game.World;
using Game.Results;
using Game.Shell;
using Game.Navigation;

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
}
