using Game.Foundation.Events;

namespace Game.UI.Data;

/// <summary>A request for a material's info menu.</summary>
public sealed class MaterialUIDataEvent : GenericEvent<MaterialUIData> { }
