/*
 * Maps a base quality and a game context to one engine quality level, and lets scene components
 * drive or follow that choice. GameQualityManager initialises the shared settings asset when
 * enabled and resets it when disabled. QualityToggleComponent listens to the same asset's
 * OnApplyQuality event and passes a true or false result to its response list. Both must reference
 * the same asset for the toggles to follow the manager.
 */
using Brask.Modules;
using Engine;

namespace Game.Foundation.Quality;

/// <summary>
/// The order matters: QualityToggleComponent compares these values with &gt;=, so a better quality
/// needs a higher number.
/// </summary>
public enum GameBaseQuality
{
    Low = 0,
    Medium = 1,
    High = 2,
}

public enum GameContext
{
    Menu = 0,
    Gameplay = 1,
}

/// <summary>The engine quality level used; its value is the level's index.</summary>
public enum GameRuntimeQuality
{
    MenuLow = 0,
    MenuHigh = 1,
    GameplayLow = 2,
    GameplayMedium = 3,
    GameplayHigh = 4,
}

/// <summary>The game's quality settings asset.</summary>
public class GameQualitySettings : QualitySettings<GameBaseQuality, GameContext, GameRuntimeQuality>
{
    /// <summary>
    /// Medium gives GameplayMedium in Gameplay but MenuHigh in Menu, which has only two levels. An
    /// undefined value of either enum throws.
    /// </summary>
    public override GameRuntimeQuality SelectRuntimeQuality(GameBaseQuality baseQuality, GameContext context) => context switch
    {
        GameContext.Gameplay => baseQuality switch
        {
            GameBaseQuality.Low => GameRuntimeQuality.GameplayLow,
            GameBaseQuality.Medium => GameRuntimeQuality.GameplayMedium,
            GameBaseQuality.High => GameRuntimeQuality.GameplayHigh,
            _ => throw new ArgumentOutOfRangeException(nameof(baseQuality), baseQuality, null),
        },
        GameContext.Menu => baseQuality switch
        {
            GameBaseQuality.Low => GameRuntimeQuality.MenuLow,
            GameBaseQuality.Medium or GameBaseQuality.High => GameRuntimeQuality.MenuHigh,
            _ => throw new ArgumentOutOfRangeException(nameof(baseQuality), baseQuality, null),
        },
        _ => throw new ArgumentOutOfRangeException(nameof(context), context, null),
    };
}

/// <summary>Initialises the quality settings from the device when enabled; resets them when disabled.</summary>
public class GameQualityManager : Component
{
    [Required] public GameQualitySettings m_QualitySettings = null!;

    public GameQualitySettings QualitySettings => m_QualitySettings;

    protected override void OnEnable()
    {
        m_QualitySettings.InitializePersistenceAndDeviceClassifier(null, new DefaultDeviceClassifier());
        // Low is the fallback when there is neither a persisted nor a device quality.
        if (!m_QualitySettings.TryGetPersistedOrDeviceQuality(out var quality)) quality = GameBaseQuality.Low;
        m_QualitySettings.InitializeContextAndQuality(GameContext.Gameplay, quality);
    }

    protected override void OnDisable() => m_QualitySettings.Reset();
}

/// <summary>Tells designer responses whether the device's quality reaches a level.</summary>
public class QualityToggleComponent : Component
{
    [Required] public GameQualitySettings m_QualitySettings = null!;
    public GameBaseQuality m_RequiredQuality = GameBaseQuality.Medium;
    public ResponseList m_OnNewQuality = new();

    protected override void OnEnable()
    {
        m_QualitySettings.OnApplyQuality += OnApplyQuality;
        // Replays the latest switch, so a component enabled after the quality was applied still
        // gets its response.
        if (m_QualitySettings.LatestQualitySwitch is { } latest) OnApplyQuality(latest);
    }

    protected override void OnDisable()
    {
        m_QualitySettings.OnApplyQuality -= OnApplyQuality;
    }

    /// <summary>
    /// Compares base qualities, so the context has no effect: with Medium required, Low sends
    /// false, Medium and High send true.
    /// </summary>
    private void OnApplyQuality(QualitySwitch<GameBaseQuality, GameContext, GameRuntimeQuality> s) =>
        m_OnNewQuality.Invoke(s.NewBaseQuality >= m_RequiredQuality);
}
