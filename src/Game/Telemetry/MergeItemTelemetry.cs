/*
 * Listens to one channel and sends an analytics event for each material gained, copying the event
 * data into text parameters.
 */
using Engine;
using Game.Metagame.Cache.Data;
using Game.UI.Data;
using Game.UI.Data.Grids;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;

namespace Game.Telemetry;

/// <summary>Every item gained on the board or brought home from a raid.</summary>
public class MergeItemTelemetry : BaseTelemetry
{
    public const string GetMergeItemEvent = "get-merge-item";

    [Required] public MaterialGainedEvent MaterialGainedEvent = null!;

    public override void RegisterTriggers()
    {
        MaterialGainedEvent.OnEventRaised += OnMaterialGained;
    }

    public override void UnregisterTriggers()
    {
        MaterialGainedEvent.OnEventRaised -= OnMaterialGained;
    }

    public void OnMaterialGained(MaterialGainedEventData data)
    {
        // Only missing data stops the event; missing text fields inside it are sent empty.
        if (data is null) return;
        // The numeric type, chain type and chain index are cast to enums and sent by member name,
        // so renaming a member changes the reported text. A number with no matching member is sent
        // as its digits.
        SendEvent(GetMergeItemEvent, new Dictionary<string, string>
        {
            ["id"] = data.MaterialID ?? "",
            ["type"] = ((MaterialUIData.MaterialTechnologyType)data.MaterialTechnology).ToString(),
            // a primary normal chain gives "TypeNormalPrimary"
            ["chain"] = ((MaterialChainType)data.ChainType).ToString() + ((MaterialUIData.MaterialChainIndex)data.ChainIndex).ToString(),
            ["level"] = Text(data.MaterialLevel),
            ["category"] = data.Category ?? "",
            ["source"] = data.Source ?? "",
            ["amount"] = Text(data.Amount),
        });
    }
}
