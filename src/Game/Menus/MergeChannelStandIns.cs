using Engine.UI;
using Game.Foundation;
using Game.UIFramework;

namespace Game.UI.Data;

// The top bar's short messages and the currency-delivery channel, as far as the map, the gear cards and the shop need
// them; the merge board's channels replace this file.

/// <summary>The short messages of the top bar.</summary>
public enum MessageType
{
    NoCandy = 0,
    BoardFull = 1,
    NoStablizer = 2,
    Hatch = 3,
    NoMoney = 4,
    NoTickets = 5,
    BoardFullFTUE = 6,
}

/// <summary>A short message for the top bar, with its picture.</summary>
public sealed class PlayerInfoMessageEvent : GenericEvent<MessageType, Sprite?> { }

/// <summary>A currency on its way to the top bar.</summary>
public sealed class DeliveryCurrencyEvent : GenericEvent<CommonUI.DeliveryCurrencyInfo> { }
