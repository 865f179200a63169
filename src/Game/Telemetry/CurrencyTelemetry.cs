/*
 * Turns each change raised on the currency channel into one analytics event while its handler is
 * registered. The direction flag picks the event name, and the amount is passed on as it comes.
 */
using Engine;
using Game.MergeGame;

namespace Game.Telemetry;

/// <summary>Every earning and spending of a currency or resource.</summary>
public class CurrencyTelemetry : BaseTelemetry
{
    [Required] public CurrencyEvent CurrencyEvent = null!;

    public override void RegisterTriggers()
    {
        CurrencyEvent.OnEventRaised += OnCurrencyChanged;
    }

    public override void UnregisterTriggers()
    {
        CurrencyEvent.OnEventRaised -= OnCurrencyChanged;
    }

    /// <summary>
    /// Missing texts become empty strings, so the same four parameters are present in both events.
    /// </summary>
    public void OnCurrencyChanged(CurrencyEventData data) =>
        SendEvent(data.HasCurrencyIncreased ? "earn-currency" : "spend-currency", new Dictionary<string, string>
        {
            ["currency-id"] = data.CurrencyId ?? "",
            ["source"] = data.Source ?? "",
            ["amount"] = Text(data.CurrencyAmount),
            ["item-sold"] = string.IsNullOrEmpty(data.ItemSoldIfEarning) ? "" : data.ItemSoldIfEarning,
        });
}
