namespace Game.Tests.Metagame.Quests;

/// <summary>Ids of the shipped quest content (Data/Metagame/Quests) that tests name.</summary>
public static class ShippedQuests
{
    public const string DailyList = "9921b8ba-a5fe-5882-8bb0-e4d8af6c9d56";
    public const string WeeklyList = "254a0ab7-7e7c-53eb-8df4-752c6309b24a";
    public const string DailyMerge = "c59f9beb-136c-568b-b661-f2478782ad12";
    public const string WeeklyMerge = "172adbc9-8cbb-509e-a861-737c25e3712b";
    public const string FirstMerge = "c9fbb67b-1093-5e29-83f4-f05da3d497b4";
    public const string FirstRaid = "91adae21-6b17-5823-a3bb-153335ea746b";
    public const string FiveRaids = "b690aa13-a520-5402-823c-51a08f26b497";
    public const string DailyDna = "e216d828-575d-599c-85f2-a7c6c83ad814";

    /// <summary>Login records that keep both point lists from restarting (their restart a day ahead), as protobuf JSON.</summary>
    public static string ListRecords(long expireAtUnixSeconds) =>
        $$"""[ { "ScriptableObjectID": "{{DailyList}}", "ExpireAtUnixTimeSeconds": "{{expireAtUnixSeconds}}" }, { "ScriptableObjectID": "{{WeeklyList}}", "ExpireAtUnixTimeSeconds": "{{expireAtUnixSeconds}}" } ]""";
}
