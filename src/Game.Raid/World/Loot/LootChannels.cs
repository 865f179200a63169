using Game.Foundation.Events;
using Game.Metagame.Cache.Data;

namespace Game.World.Loot;

/// <summary>A merge material was found (or lost) in the raid.</summary>
public sealed class LootMaterialEvent : GenericEvent<MaterialData> { }

/// <summary>An amount of a currency was found in the raid.</summary>
public sealed class LootCurrencyEvent : GenericEvent<CurrencyValue> { }
