/*
 * Carries a list of blueprint data to the event's listeners.
 */
using Game.Foundation.Events;


namespace Game.UI.Data.Blueprints;

public sealed class BlueprintListEvent : GenericEvent<List<BlueprintUIData>> { }
