namespace Engine;

/// <summary>
/// The engine's list of graphics quality levels and the level in use. The list is designer data
/// (<see cref="SetLevels"/>); by default it holds the game's five levels, menu low and high, then gameplay
/// low, medium and high. The renderer reads <see cref="CurrentLevel"/> and listens to <see cref="LevelChanged"/>.
/// </summary>
public static class QualitySettings
{
    /// <summary>The default level names, in index order.</summary>
    public static readonly IReadOnlyList<string> DefaultNames = new[] { "MenuLow", "MenuHigh", "GameplayLow", "GameplayMedium", "GameplayHigh" };

    private static string[] s_Names = DefaultNames.ToArray();
    private static int s_Current = DefaultLevel;

    private const int DefaultLevel = 0;

    static QualitySettings() => EngineRuntime.ResetHandlers += Reset;

    /// <summary>Number of quality levels.</summary>
    public static int Count => s_Names.Length;

    /// <summary>The level names in index order.</summary>
    public static IReadOnlyList<string> Names => s_Names;

    /// <summary>Index of the level in use.</summary>
    public static int CurrentLevel => s_Current;

    /// <summary>Name of the level in use.</summary>
    public static string CurrentName => s_Names[s_Current];

    /// <summary>Whether the last level change was allowed to apply expensive changes (anti-aliasing, shadows ...).</summary>
    public static bool LastChangeAppliedExpensiveChanges { get; private set; }

    /// <summary>Raised after every <see cref="SetQualityLevel"/> with the new index and the expensive-changes flag.</summary>
    public static event Action<int, bool>? LevelChanged;

    public static int GetQualityLevel() => s_Current;

    /// <summary>
    /// Puts a level in use. Setting the level already in use applies it again (and raises <see cref="LevelChanged"/>).
    /// An index outside [0, <see cref="Count"/>) is refused with an error.
    /// </summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        if (index < 0 || index >= s_Names.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Quality level must be in [0; {s_Names.Length}).");
        s_Current = index;
        LastChangeAppliedExpensiveChanges = applyExpensiveChanges;
        LevelChanged?.Invoke(index, applyExpensiveChanges);
    }

    /// <summary>Index of the level with that name, or -1.</summary>
    public static int IndexOf(string name) => Array.IndexOf(s_Names, name);

    /// <summary>Replaces the list of levels (designer data) and selects <paramref name="currentLevel"/>.</summary>
    public static void SetLevels(IEnumerable<string> names, int currentLevel = 0)
    {
        ArgumentNullException.ThrowIfNull(names);
        var list = names.ToArray();
        if (list.Length == 0) throw new ArgumentException("At least one quality level is needed.", nameof(names));
        if (list.Any(string.IsNullOrWhiteSpace)) throw new ArgumentException("A quality level needs a name.", nameof(names));
        if (currentLevel < 0 || currentLevel >= list.Length)
            throw new ArgumentOutOfRangeException(nameof(currentLevel), currentLevel, $"Quality level must be in [0; {list.Length}).");
        s_Names = list;
        s_Current = currentLevel;
    }

    private static void Reset()
    {
        s_Names = DefaultNames.ToArray();
        s_Current = DefaultLevel;
        LastChangeAppliedExpensiveChanges = false;
        LevelChanged = null;
    }
}
