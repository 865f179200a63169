using Engine.UI;
using Game.Foundation;

namespace Game.UI.Data;

// The top bar's short messages, as far as the map needs them; the merge board's messages replace this file.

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
