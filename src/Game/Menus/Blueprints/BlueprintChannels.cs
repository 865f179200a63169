using Game.Foundation;
using Game.MergeGame;
using Game.Metagame.Cache.Data;

namespace Game.UI.Data;

/// <summary>A paid blueprint step: the blueprint and the price paid.</summary>
public sealed class BlueprintCompletedData
{
    public BlueprintUIData? BlueprintUIData;
    public CurrencyValue? CurrencyValue;
}

public sealed class BlueprintCompletedEvent : GenericEvent<BlueprintCompletedData> { }

public sealed class BlueprintListEvent : GenericEvent<List<BlueprintUIData>> { }
