using Game.Foundation.Events;
using Game.UI.Data.Grids;

namespace Game.UI.Data.Map;

public sealed class CampaignEvent : GenericEvent<CampaignViewModel> { }

public sealed class LocationEvent : GenericEvent<LocationRoomsViewModel> { }
