using Game.Foundation.Events;
using Game.UI.Data.Grids;


namespace Game.UI.Data.Blueprints;

public sealed class BlueprintListEvent : GenericEvent<List<BlueprintUIData>> { }
