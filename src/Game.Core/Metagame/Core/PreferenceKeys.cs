namespace Game.Metagame.Core;

/// <summary>Preference keys of the metagame layer.</summary>
public static class PreferenceKeys
{
    public const string ZorratLogLevelKey = "zorrat_log_level";
    public const string MetagameStackType = "metagame_stack_type";
}
