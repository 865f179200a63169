namespace Engine;

/// <summary>One graphics quality level: its name and what the renderer does at it.</summary>
public sealed record QualityLevel(string Name)
{
    /// <summary>Multisample anti-aliasing of the window: 0 (none), 2, 4 or 8 samples a pixel.</summary>
    public int AntiAliasing { get; init; }
}

/// <summary>
/// The engine's list of graphics quality levels and the level in use. The list is designer data
/// (<see cref="SetLevels(IEnumerable{QualityLevel}, int)"/>); by default it holds the game's five levels, menu low and high, then gameplay
/// low, medium and high, the low ones without anti-aliasing. The renderer reads <see cref="Current"/> and listens to <see cref="LevelChanged"/>.
/// </summary>
public static class QualitySettings
{
    /// <summary>The default level names, in index order.</summary>
    public static readonly IReadOnlyList<string> DefaultNames = new[] { "MenuLow", "MenuHigh", "GameplayLow", "GameplayMedium", "GameplayHigh" };

    /// <summary>The default levels, in index order.</summary>
    public static readonly IReadOnlyList<QualityLevel> DefaultLevels = new QualityLevel[]
    {
        new("MenuLow") { AntiAliasing = 0 },
        new("MenuHigh") { AntiAliasing = 4 },
        new("GameplayLow") { AntiAliasing = 0 },
        new("GameplayMedium") { AntiAliasing = 2 },
        new("GameplayHigh") { AntiAliasing = 4 },
    };

    private static QualityLevel[] s_Levels = DefaultLevels.ToArray();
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

    /// <summary>The levels in index order.</summary>
    public static IReadOnlyList<QualityLevel> Levels => s_Levels;

    /// <summary>The level in use.</summary>
    public static QualityLevel Current => s_Levels[s_Current];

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

    /// <summary>Replaces the list of levels (designer data) with plain levels of these names (no anti-aliasing) and selects <paramref name="currentLevel"/>.</summary>
    public static void SetLevels(IEnumerable<string> names, int currentLevel = 0)
    {
        ArgumentNullException.ThrowIfNull(names);
        SetLevels(names.Select(n => new QualityLevel(n)), currentLevel);
    }

    /// <summary>Replaces the list of levels (designer data) and selects <paramref name="currentLevel"/>.</summary>
    public static void SetLevels(IEnumerable<QualityLevel> levels, int currentLevel = 0)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var list = levels.ToArray();
        if (list.Length == 0) throw new ArgumentException("At least one quality level is needed.", nameof(levels));
        if (list.Any(l => l is null || string.IsNullOrWhiteSpace(l.Name))) throw new ArgumentException("A quality level needs a name.", nameof(levels));
        if (list.Any(l => l.AntiAliasing is not (0 or 2 or 4 or 8)))
            throw new ArgumentException("A quality level's anti-aliasing is 0, 2, 4 or 8 samples.", nameof(levels));
        if (currentLevel < 0 || currentLevel >= list.Length)
            throw new ArgumentOutOfRangeException(nameof(currentLevel), currentLevel, $"Quality level must be in [0; {list.Length}).");
        s_Levels = list;
        s_Names = list.Select(l => l.Name).ToArray();
        s_Current = currentLevel;
    }

    private static void Reset()
    {
        s_Levels = DefaultLevels.ToArray();
        s_Names = DefaultNames.ToArray();
        s_Current = DefaultLevel;
        LastChangeAppliedExpensiveChanges = false;
        LevelChanged = null;
    }
}
