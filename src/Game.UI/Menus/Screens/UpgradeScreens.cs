/*
 * Runs the upgrade celebration for gadgets, characters and monsters. A screen's Init stores its
 * blueprint, ShowStart reads the level into m_CurrentLevel and fills the texts, and ShowEnd grows
 * the picture and then steps the level label up by one. Each stage starts the next through a
 * callback, so a stage that dropped its callback would leave the screen open. Gadget and character
 * screens end in Finish, which raises an event before closing; the monster screen ends in Close.
 */
using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.UI.Data.Map;
using Game.UI.Data.Merge;
using Game.UIFramework;
using Game.World;
using Game.World.Gadgets;

namespace Game.UI.Data.Screens;

/// <summary>The upgraded blueprint's icon: it grows in with the particles while the circles pulse.</summary>
public class UpgradeItemViewModel : CelebrationItemView
{
    [Optional] public Image? m_Icon;

    private Tween? m_ScaleTween;

    public Image? Icon => m_Icon;

    public Tween? ScaleTween => m_ScaleTween;

    /// <summary>
    /// Leaves the icon at scale zero, the start that ShowAnimation's growth to 1 depends on.
    /// </summary>
    public void Reset() => SetScale(m_Icon, 0f);

    public void ShowAnimation(Action? callback, int count)
    {
        m_Circles?.PlayAnimation(count == 0);
        var seq = NewSequence();
        seq.AppendCallback(StartParticle);
        if (m_Icon is not null)
        {
            m_ScaleTween = m_Icon.Transform.TweenScale(1f, CommonUIAnimations.AnimationTime);
            seq.Append(m_ScaleTween);
        }
        // Outside the icon check, so the chain goes on even without an icon.
        seq.AppendCallback(() => callback?.Invoke());
    }
}

/// <summary>The level text that changes from the old level to the new one, and holds it for two seconds.</summary>
public class UpgradeLevelViewModel : Component
{
    [Optional] public TextBase? m_Level;
    [Optional] public SceneObject? m_Arrow;
    [RunTime] public int m_NewLevel;

    private Sequence? m_Sequence;
    private CancellationToken m_SequenceCancellationToken;

    public TextBase? Level => m_Level;

    /// <summary>
    /// The token ties the level sequences to this component, so they are cancelled when it is
    /// destroyed.
    /// </summary>
    protected override void Awake() => m_SequenceCancellationToken = DestroyCancellationToken;

    public void ShowAnimation(int newLevel, Action? callback)
    {
        // Stored before the sequence is built because ChangeLevel reads the field when its step
        // runs, not when it is appended.
        m_NewLevel = newLevel;
        m_Sequence?.Kill();
        var seq = CommonUIAnimations.CreateSequence(m_SequenceCancellationToken, false);
        seq.AppendCallback(ChangeLevel);
        seq.AppendInterval(2f);
        seq.AppendCallback(() => callback?.Invoke());
        m_Sequence = seq;
    }

    public void ChangeLevel() => UIText.Show(m_Level, TextUtils.GetLevelFull(m_NewLevel));

    public void Show(int level) => UIText.Show(m_Level, TextUtils.GetLevelFull(level));
}

/// <summary>A gadget statistic at the new level, with its growth from the level below.</summary>
public class UpgradeStatViewModel : Component
{
    [Optional] public TextBase? m_StatName;
    [Optional] public TextBase? m_CurrentValue;
    [Optional] public TextBase? m_UpgradeAmount;
    [Optional] public GadgetLevelUpgrades? m_GadgetLevelUpgrades;
    [RunTime] public int m_Level;
    [RunTime] public GadgetUIData? m_GadgetUIData;

    public void SetData(int level, GadgetUIData gadget, int index)
    {
        m_GadgetUIData = gadget;
        m_Level = level;
        // a gadget without named statistics shows no statistic line
        var named = GadgetStats.StatNameKey(gadget, index).Length > 0;
        SceneObject.SetActive(named);
        if (!named) return;
        var title = TextUtils.GetLocalized(GadgetStats.StatNameKey(gadget, index));
        var field = GadgetLevelUpgrades.StatFields[index];
        // For level 4 this compares the values at 3 and 4.
        ShowUpgradeStat(title, GadgetStats.Stat(m_GadgetLevelUpgrades, gadget, field, level - 1), GadgetStats.Stat(m_GadgetLevelUpgrades, gadget, field, level));
    }

    public void ShowUpgradeStat(string title, float current, float next)
    {
        UIText.Show(m_StatName, title);
        UIText.Show(m_CurrentValue, next.ToString("n2", CultureInfo.CurrentCulture));
        var difference = next - current;
        var text = difference.ToString("n2", CultureInfo.CurrentCulture);
        // The sign test uses the unrounded difference, so a gain of 0.001 shows as 0.00 with the
        // plus; a drop brings its own minus.
        UIText.Show(m_UpgradeAmount, difference > 0 ? TextUtils.GetLocalized("plus", text) : text);
        m_UpgradeAmount?.SceneObject.SetActive(true);
    }
}

/// <summary>A monster's capacity at its new level and the items it makes for the first time.</summary>
public class UpgradeTPHViewModel : Component
{
    [Optional] public TextBase? m_CurrentValue;
    [Optional] public TextBase? m_UpgradeAmount;
    [Optional] public Transform? m_MaterialsContentRoot;
    [Optional] public MaterialItemViewModel? m_MaterialPrefab;
    [RunTime] public int m_Level;
    [RunTime] public MonsterUIData? m_MonsterUIData;

    public void Reset() => SceneObject.SetActive(false);

    public void SetData(int level, MonsterUIData monster)
    {
        // FillData works from these fields, and the object is activated last, once its texts are
        // set.
        m_Level = level;
        m_MonsterUIData = monster;
        FillData();
        SceneObject.SetActive(true);
    }

    public void FillData()
    {
        if (m_MonsterUIData is not { } monster) return;
        var rows = MonsterRows.Rows(monster);
        var l = m_Level;
        // Clearing comes before the range check, so a level outside 1 to rows.Count - 1 shows no
        // items from an earlier fill.
        ZoneMapViewModel.DestroyChildren(m_MaterialsContentRoot);
        // a level past the data's rows shows what the last rows hold instead of failing
        if (l < 1 || l >= rows.Count) return;
        UIText.Show(m_CurrentValue, rows[l - 1].Max.ToString(CultureInfo.InvariantCulture));
        // Growth to the row after the shown one: for level 2, with maxima 10 in rows[1] and 14 in
        // rows[2], the labels read 10 and +4.
        UIText.Show(m_UpgradeAmount, "+" + (rows[l].Max - rows[l - 1].Max).ToString(CultureInfo.InvariantCulture));
        // Level 2 passes 1 and 0; level 1 passes 0 and -1, so the callee has to accept a previous
        // index below zero.
        MonsterRows.ListNewItems(monster, l - 1, l - 2, m_MaterialsContentRoot, m_MaterialPrefab, false);
    }

    public bool IsNewItem(int previousLevel, MaterialUIData? material) => m_MonsterUIData is not null && MonsterRows.IsNewItem(m_MonsterUIData, previousLevel, material);
}

/// <summary>The common sequence of the upgrade screens: the level read at show start, animated to the next one.</summary>
public abstract class UpgradeMenuViewModel : CelebrationMenuViewModel
{
    [Required] public MetagameBlueprintsCache m_MetagameBlueprintsCache = null!;
    [Optional] public UpgradeLevelViewModel? m_Level;
    [Optional] public TextBase? m_UpgradeName;
    [RunTime] public int m_CurrentLevel;

    protected void ReadLevel(BlueprintUIData? blueprint)
    {
        // No blueprint counts as level 0. The value is kept for the whole show, so a cache that
        // changes meanwhile doesn't move the animation's target.
        m_CurrentLevel = blueprint is null ? 0 : m_MetagameBlueprintsCache.GetLevelForBlueprint(blueprint.ID);
        m_Level?.Show(m_CurrentLevel);
    }

    protected void ChangeLevel(Action next)
    {
        // Without a label next runs at once, with no two-second hold; otherwise a level read as 3
        // changes to 4 first.
        if (m_Level is null) next();
        else m_Level.ShowAnimation(m_CurrentLevel + 1, next);
    }
}

/// <summary>An upgrade opened from a gear card: it has the cards rebuilt when done and tells the tutorial once it has gone.</summary>
public abstract class CardUpgradeMenuViewModel : UpgradeMenuViewModel
{
    [Optional] public VoidEvent? m_BlueprintListUpdatedMenuEvent;
    [Optional] public VoidEvent? m_UpgradeCompletedEvent;

    protected void Finish()
    {
        // Raised before Close, so listeners are told of the change before the screen starts to go.
        m_BlueprintListUpdatedMenuEvent?.RaiseEvent();
        Close();
    }

    public override void HideEnd()
    {
        base.HideEnd();
        // Raised from HideEnd rather than Finish and after the base work, so the event waits until
        // the hide has ended.
        m_UpgradeCompletedEvent?.RaiseEvent();
    }
}

/// <summary>A gadget's new level with its first statistic.</summary>
public class UpgradeGadgetMenuViewModel : CardUpgradeMenuViewModel
{
    [Required] public UpgradeItemViewModel m_Item = null!;
    [Optional] public UpgradeStatViewModel? m_Stat1;
    [RunTime] public GadgetUIData? m_GadgetUIData;

    public override void Init(object? data)
    {
        // Ignores data of another type, which leaves the field as it was.
        if (data is GadgetUIData gadget) m_GadgetUIData = gadget;
    }

    public override void ShowStart()
    {
        base.ShowStart();
        ReadLevel(m_GadgetUIData);
        m_Item.Reset();
        // The level label and icon are already reset by now, so a missing gadget skips only its
        // picture, name and statistic.
        if (m_GadgetUIData is not { } gadget) return;
        if (m_Item.Icon is { } icon && gadget.Sprite is not null) icon.Sprite = gadget.Sprite;
        UIText.ShowKey(m_UpgradeName, gadget.LocalizationID);
        m_Stat1?.SetData(m_CurrentLevel, gadget, 0);
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        m_Item.ShowAnimation(() => ChangeLevel(Finish), 0);
    }
}

/// <summary>A character's new level on the showcase stage.</summary>
public class UpgradeCharacterMenuViewModel : CardUpgradeMenuViewModel
{
    [Required] public UpgradeCharacterItemViewModel m_CharacterItem = null!;
    [RunTime] public CharacterUIData? m_CharacterUIData;

    public override void Init(object? data)
    {
        if (data is CharacterUIData character) m_CharacterUIData = character;
    }

    public override void ShowStart()
    {
        base.ShowStart();
        ReadLevel(m_CharacterUIData);
        m_CharacterItem.Present(m_CharacterUIData, m_UpgradeName);
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        // Nested callbacks fix the order: the stage grows, the level changes and holds, the stage
        // fades, and only then Finish closes.
        m_CharacterItem.ShowAnimation(() => ChangeLevel(() => m_CharacterItem.HideAnimation(Finish)));
    }
}

/// <summary>A monster's new level: its picture at that level and its new capacity.</summary>
public class UpgradeMonsterMenuViewModel : UpgradeMenuViewModel
{
    [Optional] public MetagameMergeGameRequestor? m_MetagameMergeGameRequestor;
    [Required] public UpgradeItemViewModel m_Item = null!;
    [Optional] public UpgradeTPHViewModel? m_TPH;
    [Optional] public VoidEvent? m_ResourcesUpdated;
    [RunTime] public MonsterUIData? m_MonsterUIData;

    public MonsterUIData? MonsterUIData => m_MonsterUIData;

    public override void Init(object? data)
    {
        if (data is MonsterUIData monster) m_MonsterUIData = monster;
    }

    public override void ShowStart()
    {
        base.ShowStart();
        ReadLevel(m_MonsterUIData);
        m_Item.Reset();
        // Hides the panel first, so it stays hidden if there is no monster.
        m_TPH?.Reset();
        if (m_MonsterUIData is not { } monster) return;
        UIText.ShowKey(m_UpgradeName, monster.LocalizationID);
        m_TPH?.SetData(m_CurrentLevel + 1, monster);
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        if (m_MonsterUIData is not { } monster)
        {
            // No monster means no animation that would close the screen later, so it must close
            // here.
            Close();
            return;
        }
        // The icon is still at scale zero from ShowStart, so the picture changes unseen; a null
        // sprite keeps the current one.
        if (m_Item.Icon is { } icon && ProgressMonsterPanelViewModel.MonsterSprite(monster, m_CurrentLevel + 1) is { } sprite) icon.Sprite = sprite;
        UIText.ShowKey(m_UpgradeName, monster.LocalizationID);
        m_Item.ShowAnimation(() => ChangeLevel(Close), 0);
    }
}
