using Game.Foundation;

namespace Game.UI.Data;

public sealed class BlueprintListEvent : GenericEvent<List<BlueprintUIData>> { }
