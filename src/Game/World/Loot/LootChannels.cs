using Game.Foundation;
using Game.Metagame.Cache.Data;
using Game.Player;

namespace Game.World;

/// <summary>A merge material was found (or lost) in the raid.</summary>
public sealed class LootMaterialEvent : GenericEvent<MaterialData> { }

/// <summary>An amount of a currency was found in the raid.</summary>
public sealed class LootCurrencyEvent : GenericEvent<CurrencyValue> { }

/// <summary>A playable character was rescued.</summary>
public sealed class PlayerCharacterEvent : GenericEvent<PlayerCharacter> { }
