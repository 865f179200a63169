using Corvane.Configuration;

namespace Game.Metagame.AccountRecovery;

// Types the game declares for the SDK modules it carries; no operation uses them.

public class CustomPlayerProfile : Corvane.PlayerProfile.Entities.PlayerProfile
{
    public string Rank { get; set; } = "";
    public int Trophies { get; set; }
}

public class CardItem : Corvane.Inventory.CountableItem
{
}

public class Greetings : IConfigInfo
{
    public string WelcomeTitle { get; set; } = "";
    public string WelcomeMessage { get; set; } = "";
    public string Name { get; set; } = "";
    public Type Type { get; set; } = typeof(Greetings);
}
