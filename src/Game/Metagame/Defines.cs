using Engine;
using Zorrat;

namespace Game.Metagame;

/// <summary>Preference keys of the metagame layer.</summary>
public static class PreferenceKeys
{
    public const string ZorratLogLevelKey = "zorrat_log_level";
}

/// <summary>Settings of the metagame layer read from the preferences.</summary>
public static class Defines
{
    /// <summary>The server client's native log level; Disable (4) when the preference is absent.</summary>
    public static ZorratLogLevel ZorratLogLevel => (ZorratLogLevel)Preferences.GetInt(PreferenceKeys.ZorratLogLevelKey, 4);
}
