/*
 * Typed event channels that hand map view models to listeners.
 */
using Game.Foundation.Events;

namespace Game.UI.Data.Map;

public sealed class CampaignEvent : GenericEvent<CampaignViewModel> { }

public sealed class LocationEvent : GenericEvent<LocationRoomsViewModel> { }
