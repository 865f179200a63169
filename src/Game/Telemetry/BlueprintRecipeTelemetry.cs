/*
 * Turns each blueprint completion raised on its channel into one analytics event. The handler
 * takes blueprint and price from the event data, looks the level up in the blueprints cache, and
 * adds the wall-clock total from SessionTime.
 */
using Engine;
using Game.Metagame.Caches;
using Game.UI.Data;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;

namespace Game.Telemetry;

/// <summary>Every blueprint step bought or completed, with its level and the price paid.</summary>
public class BlueprintRecipeTelemetry : BaseTelemetry
{
    public const string CompleteRecipeEvent = "complete-recipe";

    [Required] public BlueprintCompletedEvent m_BlueprintCompletedPricing = null!;
    [Required] public MetagameBlueprintsCache m_MetagameBlueprintsCache = null!;

    public override void RegisterTriggers()
    {
        m_BlueprintCompletedPricing.OnEventRaised += OnBlueprintCompleted;
    }

    public override void UnregisterTriggers()
    {
        m_BlueprintCompletedPricing.OnEventRaised -= OnBlueprintCompleted;
    }

    public void OnBlueprintCompleted(BlueprintCompletedData data)
    {
        // Data without a blueprint is dropped, as there would be no recipe to name.
        if (data?.Blueprint is not { } blueprint) return;
        var level = m_MetagameBlueprintsCache.GetLevelForBlueprint(blueprint.ID);
        var price = data.CurrencyValue;
        // The id joins blueprint and level, so "lamp" at level 3 is sent as "lamp_3". A completion
        // without a price still goes out, with both currency fields empty.
        SendEvent(CompleteRecipeEvent, new Dictionary<string, string>
        {
            ["recipe-id"] = blueprint.ID + "_" + Text(level),
            ["type"] = blueprint.MaterialTechnologyType.ToString(),
            ["currency-type"] = price?.CurrencyType?.ToString() ?? "",
            ["currency-amount"] = price is null ? "" : Text(price.Amount),
            ["total-playtime"] = Text(SessionTime.TotalTimePlayedInSeconds),
        });
    }
}
