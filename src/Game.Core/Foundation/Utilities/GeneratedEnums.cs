/*
 * Groups enums with explicit numeric values, each nested in a static class that qualifies its
 * name.
 */
namespace Game.Foundation.Utilities;

public static class AlarmType_GeneratedEnum
{
    public enum AlarmType { Flyer = 0, Siren = 1, Gramophone = 2 }
}

public static class DamageType_GeneratedEnum
{
    public enum DamageType { Goop_shot = 0, Tesla = 1, Air_blast = 2, Vacuum = 3, Slime_tongue = 4, Electrified_Surface = 5 }
}

public static class MonsterAnimations_GeneratedEnum
{
    /// <summary>
    /// The values have gaps (1, 7, 10), so a loop over the numeric range would meet undefined
    /// members.
    /// </summary>
    public enum MonsterAnimations { Default = 0, Talk = 1, Flex = 7, TalkReversed = 10 }
}

public static class MonsterType_GeneratedEnum
{
    public enum MonsterType { Brute = 0, Sniffer = 1, Flyer = 2, NearSightedBrute = 3, FarSightedBrute = 4 }
}
