using Engine;
using Game.Foundation.Utilities;
using Zorrat;

namespace Game.Metagame.Core;

/// <summary>Settings of the metagame layer kept in the preferences.</summary>
public static class Defines
{
    public const int DefaultEnvironment = (int)EnvironmentType.LmtBlue;

    private static Action? s_OnConnectionDataChanged;

    static Defines() => EngineRuntime.ResetHandlers += () => s_OnConnectionDataChanged = null;

    /// <summary>Raised after every write of the environment, also of the value it already had.</summary>
    public static event Action? OnConnectionDataChanged
    {
        add => AtomicEvent.Add(ref s_OnConnectionDataChanged, value);
        remove => AtomicEvent.Remove(ref s_OnConnectionDataChanged, value);
    }

    /// <summary>The chosen server environment; LMT blue when none was chosen.</summary>
    public static EnvironmentType EnvironmentType
    {
        get => (EnvironmentType)Preferences.GetInt(PreferenceKeys.MetagameStackType, DefaultEnvironment);
        set
        {
            Preferences.SetInt(PreferenceKeys.MetagameStackType, (int)value);
            Volatile.Read(ref s_OnConnectionDataChanged)?.Invoke();
        }
    }

    /// <summary>The server client's native log level; Disable (4) when the preference is absent.</summary>
    public static ZorratLogLevel ZorratLogLevel => (ZorratLogLevel)Preferences.GetInt(PreferenceKeys.ZorratLogLevelKey, 4);
}
