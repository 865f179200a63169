using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Player.PlayerLevel;
using Game.UI.Data.Grids;
using Game.UIFramework;

namespace Game.UI.Data;

/// <summary>The features that open at a player level.</summary>
public enum Feature
{
    None = 0,
    Storage = 1,
    Market = 2,
    Quests = 3,
    Orders = 4,
}

/// <summary>The player levels, with the level at which each feature opens.</summary>
public class PlayerLevelUIData : PlayerLevelData
{
    public sealed class FeatureUnlock
    {
        public Feature Feature;
        public int LevelToUnlock;
        public Sprite? Image;
        [Optional] public DialogUIData? Dialog;
        public string LocalizationID = "";
    }

    public List<FeatureUnlock> m_FeatureUnlock = new();

    public List<FeatureUnlock> FeatureUnlocks => m_FeatureUnlock;

    /// <summary>Some entry of the feature opens at or below the level.</summary>
    public bool IsUnlocked(Feature feature, int level)
    {
        foreach (var f in m_FeatureUnlock)
            if (f is not null && f.Feature == feature && f.LevelToUnlock <= level) return true;
        return false;
    }

    /// <summary>The first feature, whatever it is, that opens at exactly the level.</summary>
    public bool CheckFeatureUnlocked(int level, out FeatureUnlock unlock)
    {
        foreach (var f in m_FeatureUnlock)
            if (f is not null && f.LevelToUnlock == level)
            {
                unlock = f;
                return true;
            }
        unlock = new FeatureUnlock();
        return false;
    }
}

/// <summary>Gates a feature's button on the player's level: the button takes input once the feature is open.</summary>
public class FeatureUnlockedChecker : Component
{
    [Required] public PlayerLevelUIData m_PlayerLevelUIData = null!;
    [Required] public Currency m_PlayerXP = null!;
    [Required] public Selectable? m_ActiveButton;
    public Feature m_Feature;
    [Required] public VoidEvent? m_ProgressCheckFeatureStateEvent;
    [RunTime] public bool m_Active;

    public bool Active => m_Active;

    protected override void Awake() => CheckState();

    // a level-up screen asks every gate to look again once it has closed
    protected override void OnEnable()
    {
        m_ProgressCheckFeatureStateEvent?.Listen(this, CheckState);
    }

    /// <summary>
    /// Re-evaluates the gate at the player's level plus one: a feature that opens at the next level already shows as open
    /// here (the other callers of the feature table pass the level itself).
    /// </summary>
    public void CheckState()
    {
        var level = m_PlayerLevelUIData.ReturnCurrentPlayerLevel(m_PlayerXP.Balance);
        SetActive(m_PlayerLevelUIData.IsUnlocked(m_Feature, level + 1));
    }

    /// <summary>
    /// Re-checks the gate of a feature's button (open when there is no checker) and draws the button locked (its contents
    /// at half alpha, without picture or title) or open; answers whether it is open.
    /// </summary>
    public static bool ShowFeatureButton(FeatureUnlockedChecker? checker, CanvasGroup? contents, Image? picture, TextBase? title)
    {
        var unlocked = true;
        if (checker is not null)
        {
            checker.CheckState();
            unlocked = checker.Active;
        }
        if (contents is not null) contents.Alpha = unlocked ? 1f : 0.5f;
        picture?.SceneObject.SetActive(unlocked);
        title?.SceneObject.SetActive(unlocked);
        return unlocked;
    }

    public void SetActive(bool active)
    {
        m_Active = active;
        if (m_ActiveButton is not null) m_ActiveButton.Interactable = active;
    }
}
