using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Map;
using Game.UI.Data.Map;
using Game.UI.Data.Merge;
using Game.UIFramework;
using Game.World;
using Game.World.Gadgets;

namespace Game.UI.Data.Screens;

/// <summary>
/// The three pulsing circles behind a celebrated picture. The first showing fades them in and pulses them one after the
/// other; later showings only pulse them.
/// </summary>
public class ProgressCirclesAnimationViewModel : Component
{
    [Optional] public RectTransform? m_Circle1RectTransform;
    [Optional] public RectTransform? m_Circle2RectTransform;
    [Optional] public RectTransform? m_Circle3RectTransform;
    [Optional] public CanvasGroup? m_CanvasGroup;
    public Vector3 m_StartScale = new(1f, 1f, 1f);

    private Sequence? m_Sequence;

    public Sequence? Sequence => m_Sequence;

    protected override void Awake()
    {
        foreach (var c in Circles) c.Transform.LocalScale = m_StartScale;
        if (m_CanvasGroup is not null) m_CanvasGroup.Alpha = 0f;
    }

    private IEnumerable<RectTransform> Circles
    {
        get
        {
            if (m_Circle1RectTransform is not null) yield return m_Circle1RectTransform;
            if (m_Circle2RectTransform is not null) yield return m_Circle2RectTransform;
            if (m_Circle3RectTransform is not null) yield return m_Circle3RectTransform;
        }
    }

    /// <summary>The initial animation (fade in, then the pulses) when set, else the pulses alone.</summary>
    public void PlayAnimation(bool initial)
    {
        m_Sequence?.Kill();
        var seq = CommonUIAnimations.CreateSequence(DestroyCancellationToken, false);
        var start = 0f;
        if (initial && m_CanvasGroup is not null)
        {
            seq.Append(m_CanvasGroup.TweenFade(1f, CommonUIAnimations.AnimationTime));
            start = CommonUIAnimations.AnimationTime;
        }
        Pulse(seq, m_Circle1RectTransform, start);
        Pulse(seq, m_Circle2RectTransform, start + CommonUIAnimations.AnimationTime * 0.25f);
        Pulse(seq, m_Circle3RectTransform, start + CommonUIAnimations.AnimationTime * 0.5f);
        m_Sequence = seq;
    }

    private static void Pulse(Sequence seq, RectTransform? circle, float at)
    {
        if (circle is null) return;
        seq.Insert(at, circle.TweenScale(1.1f, CommonUIAnimations.AnimationTime).SetLoops(2, LoopType.Yoyo));
    }
}

/// <summary>Shared steps of the celebrated pictures: a scale tween bound to the view's life, particles, a sequence in game time.</summary>
public abstract class CelebrationItemView : Component
{
    [Optional] public ParticleSystem? m_ParticleSystem;
    [Optional] public ProgressCirclesAnimationViewModel? m_Circles;

    protected Sequence? m_Sequence;
    protected CancellationToken m_SequenceCancellationToken;

    public Sequence? Sequence => m_Sequence;

    public CancellationToken SequenceCancellationToken => m_SequenceCancellationToken;

    protected override void Awake() => m_SequenceCancellationToken = DestroyCancellationToken;

    protected Sequence NewSequence()
    {
        m_Sequence?.Kill();
        m_Sequence = CommonUIAnimations.CreateSequence(m_SequenceCancellationToken, false);
        return m_Sequence;
    }

    public void StartParticle()
    {
        if (m_ParticleSystem is null) return;
        m_ParticleSystem.Clear();
        m_ParticleSystem.Play();
    }

    protected static void SetScale(Component? view, float scale)
    {
        if (view is not null) view.Transform.LocalScale = new Vector3(scale);
    }

    /// <summary>Grow the picture, start the particles, hold, shrink it away, then the callback.</summary>
    protected void ShowHoldHide(Component? picture, Action? callback, bool initialCircles)
    {
        m_Circles?.PlayAnimation(initialCircles);
        var seq = NewSequence();
        if (picture is not null) seq.Append(picture.Transform.TweenScale(1f, 0.5f));
        seq.AppendCallback(StartParticle);
        seq.AppendInterval(3f);
        if (picture is not null) seq.Append(picture.Transform.TweenScale(0f, 0.5f));
        seq.AppendCallback(() => callback?.Invoke());
    }
}

/// <summary>The icon of a newly unlocked or discovered blueprint.</summary>
public class ProgressUnlockItemViewModel : CelebrationItemView
{
    [Optional] public Image? m_Icon;

    public Image? Icon => m_Icon;

    public void Reset() => SetScale(m_Icon, 0f);

    /// <summary>The first item of a list (count 0) brings the circles in; later ones only pulse them.</summary>
    public void ShowAnimation(Action? callback, int count) => ShowHoldHide(m_Icon, callback, count == 0);
}

/// <summary>The map picture and name of a newly opened zone.</summary>
public class ProgressZoneItemViewModel : CelebrationItemView
{
    [Optional] public ZoneUIDataCollection? m_ZonesUIDataCollection;
    [Optional] public TextBase? m_ZoneNameText;
    [Optional] public Image? m_Image;
    [Optional] public Image? m_Sprite;

    public void Reset(ZonesData? zone)
    {
        SetScale(m_Image, 0f);
        if (m_ZonesUIDataCollection is null || !m_ZonesUIDataCollection.TryGetZoneUIData(zone, out var data)) return;
        UIText.ShowKey(m_ZoneNameText, data!.LocalizationID);
        var picture = m_Sprite ?? m_Image;
        if (picture is not null && data.m_MapSprite is not null) picture.Sprite = data.m_MapSprite;
    }

    public void ShowAnimation(Action? callback) => ShowHoldHide(m_Image, callback, true);
}

/// <summary>The new player level, shown as the level reached.</summary>
public class ProgressLevelUpItemViewModel : CelebrationItemView
{
    [Optional] public TextBase? m_LevelText;
    [Optional] public Image? m_Image;

    /// <summary>Shows <paramref name="level"/> + 1: the player levels count from 0 in the data and from 1 on screen.</summary>
    public void Reset(int level)
    {
        UIText.Show(m_LevelText, (level + 1).ToString(CultureInfo.InvariantCulture));
        SetScale(m_Image, 0f);
    }

    public void ShowAnimation(Action? callback) => ShowHoldHide(m_Image, callback, true);
}

/// <summary>The picture of a feature opened by the new level; it stays up until the feature's dialog is done.</summary>
public class ProgressNewFeatureItemViewModel : CelebrationItemView
{
    [Optional] public Image? m_Image;

    public void Reset(PlayerLevelUIData.FeatureUnlock feature)
    {
        SceneObject.SetActive(true);
        SetScale(m_Image, 0f);
        if (m_Image is not null && feature.Image is not null) m_Image.Sprite = feature.Image;
    }

    public void ShowAnimation(Action? callback)
    {
        m_Circles?.PlayAnimation(true);
        var seq = NewSequence();
        if (m_Image is not null) seq.Append(m_Image.Transform.TweenScale(1f, 0.5f));
        seq.AppendCallback(StartParticle);
        seq.AppendCallback(() => callback?.Invoke());
    }

    public void HideAnimation(Action? callback)
    {
        var seq = NewSequence();
        if (m_Image is not null) seq.Append(m_Image.Transform.TweenScale(0f, 0.5f));
        seq.AppendCallback(() => callback?.Invoke());
    }
}

/// <summary>
/// The character showcase: a stage that grows into view with the character's model on it (the menu scene's model
/// manager shows the model named on the channel) and the character's picture standing on it.
/// </summary>
public class UpgradeCharacterItemViewModel : CelebrationItemView
{
    [Optional] public Transform? m_Character;
    [Optional] public CanvasGroup? m_CanvasGroup;
    [Optional] public CharacterEvent? m_ShowPlayerModelEvent;
    [RunTime] public CharacterUIData? m_CharacterUIData;
    [Optional] public Image? m_Portrait;

    private Tween? m_ScaleTween;

    public Tween? ScaleTween => m_ScaleTween;

    public void Reset(CharacterUIData? character)
    {
        m_ShowPlayerModelEvent?.RaiseEvent(null);
        if (m_CanvasGroup is not null) m_CanvasGroup.Alpha = 1f;
        SceneObject.SetActive(true);
        m_CharacterUIData = character;
        LoadSelectedCharacter(character);
        if (m_Character is not null) m_Character.LocalScale = Vector3.Zero;
    }

    /// <summary>Resets the stage with the character and puts its name on the label.</summary>
    public void Present(CharacterUIData? character, TextBase? name)
    {
        Reset(character);
        if (character is not null) UIText.ShowKey(name, character.LocalizationID);
    }

    // the model goes with the stage
    protected override void OnDestroy() => m_ShowPlayerModelEvent?.RaiseEvent(null);

    public void LoadSelectedCharacter(CharacterUIData? character)
    {
        m_ShowPlayerModelEvent?.RaiseEvent(character);
        if (m_Portrait is not null && character?.Sprite is not null) m_Portrait.Sprite = character.Sprite;
    }

    public void ShowAnimation(Action? callback)
    {
        m_ShowPlayerModelEvent?.RaiseEvent(m_CharacterUIData);
        var seq = NewSequence();
        if (m_Character is not null)
        {
            m_ScaleTween = m_Character.TweenScale(1f, CommonUIAnimations.MoveAnimationTime);
            seq.Append(m_ScaleTween);
        }
        seq.AppendCallback(ShowPanelAndParticles);
        seq.AppendCallback(() => callback?.Invoke());
    }

    public void HideAnimation(Action? callback)
    {
        var seq = NewSequence();
        if (m_CanvasGroup is not null) seq.Append(m_CanvasGroup.TweenFade(0f, CommonUIAnimations.MoveAnimationTime));
        seq.AppendCallback(() => callback?.Invoke());
    }

    public void ShowPanelAndParticles()
    {
        m_Circles?.PlayAnimation(true);
        StartParticle();
    }
}

/// <summary>One statistic line: its name, its value and what the next level adds.</summary>
public class ProgressStatViewModel : Component
{
    [Optional] public TextBase? m_StatName;
    [Optional] public TextBase? m_CurrentValue;
    [Optional] public TextBase? m_UpgradeAmount;

    public void ShowStat(string title, float value)
    {
        UIText.Show(m_StatName, title);
        UIText.Show(m_CurrentValue, value.ToString(CultureInfo.CurrentCulture));
        UIText.Show(m_UpgradeAmount, "");
    }

    public void ShowUpgradeStat(string titleKey, float current, float next)
    {
        UIText.ShowKey(m_StatName, titleKey);
        UIText.Show(m_CurrentValue, next.ToString("n2", CultureInfo.CurrentCulture));
        var difference = next - current;
        var text = difference.ToString("n2", CultureInfo.CurrentCulture);
        UIText.Show(m_UpgradeAmount, difference > 0 ? "+" + text : text);
    }
}

/// <summary>Shared look-ups of a monster's production rows: which items a level makes for the first time.</summary>
public static class MonsterRows
{
    public static List<TPHUIData.TPHLevelData> Rows(MonsterUIData monster) => monster.TPH?.TPHLevelDatas ?? new List<TPHUIData.TPHLevelData>();

    /// <summary>True when the previous level is below 0, or the material is not among that row's spawn items.</summary>
    public static bool IsNewItem(MonsterUIData monster, int previousLevel, MaterialUIData? material)
    {
        if (previousLevel < 0) return true;
        var rows = Rows(monster);
        if (previousLevel >= rows.Count || rows[previousLevel].SpawnChance is not { } table) return true;
        foreach (var item in table.Items)
            if (item?.Material is not null && ReferenceEquals(item.Material, material)) return false;
        return true;
    }

    /// <summary>Destroys the material views under the root, then lists the new items of the row under it.</summary>
    public static void ListNewItems(MonsterUIData monster, int row, int previousLevel, Transform? root, MaterialItemViewModel? prefab, bool interactable)
    {
        ZoneMapViewModel.DestroyChildren(root);
        var rows = Rows(monster);
        if (root is null || prefab is null || row < 0 || row >= rows.Count || rows[row].SpawnChance is not { } table) return;
        foreach (var item in table.Items)
        {
            if (item?.Material is not { } material || !IsNewItem(monster, previousLevel, material)) continue;
            var view = Component.Instantiate(prefab, root);
            view.SceneObject.SetActive(true);
            view.Init(material, interactable);
            view.GridUseState = GridUseState.Default;
        }
    }
}

/// <summary>A monster's capacity at a level, with the items that level makes for the first time.</summary>
public class ProgressTPHViewModel : Component
{
    [Optional] public TextBase? m_CurrentValue;
    [Optional] public TextBase? m_UpgradeAmount;
    [Optional] public Transform? m_MaterialsContentRoot;
    [Optional] public MaterialItemViewModel? m_MaterialPrefab;

    public void SetData(MonsterUIData monster, int level)
    {
        ZoneMapViewModel.DestroyChildren(m_MaterialsContentRoot);
        var rows = MonsterRows.Rows(monster);
        if (level >= monster.Crafting.Count || level >= rows.Count)
        {
            UIText.ShowKey(m_CurrentValue, "max");
            UIText.Show(m_UpgradeAmount, "");
            return;
        }
        if (level > 0)
        {
            UIText.ShowKey(m_CurrentValue, "max_candy_label");
            UIText.Show(m_UpgradeAmount, TextUtils.GetLocalized("plus", rows[level].Max - rows[level - 1].Max));
        }
        else
        {
            UIText.ShowKey(m_CurrentValue, "hatch_to_use");
            UIText.Show(m_UpgradeAmount, "");
        }
        MonsterRows.ListNewItems(monster, level, level - 1, m_MaterialsContentRoot, m_MaterialPrefab, true);
    }

    public bool IsNewItem(MonsterUIData monster, int previousLevel, MaterialUIData? material) => MonsterRows.IsNewItem(monster, previousLevel, material);
}

/// <summary>The gadget statistic shown on the gadget screens: the names come from the gadget's stat names, values from the level tables.</summary>
public static class GadgetStats
{
    public static string StatNameKey(GadgetUIData gadget, int index) =>
        index >= 0 && index < gadget.GadgetStatNames.Count ? gadget.GadgetStatNames[index] : "";

    public static float Stat(GadgetLevelUpgrades? table, GadgetUIData gadget, string field, int level) =>
        table is null ? 0f : table.GetGadgetLevelStat(gadget.Gadget, field, level);
}

/// <summary>Opens a dialog and runs the next step once, when the dialog reports it is done.</summary>
public sealed class DialogStep
{
    private readonly Action m_Handler;
    private VoidEvent? m_Channel;
    private Action? m_Next;

    public DialogStep() => m_Handler = OnCompleted;

    public bool Waiting => m_Channel is not null;

    public void Show(VoidEvent completed, MenuTypeParamEvent? show, DialogUIData dialog, Action next)
    {
        Stop();
        m_Channel = completed;
        m_Next = next;
        completed.OnEventRaised += m_Handler;
        show?.RaiseEvent(Menus.Dialog, dialog);
    }

    private void OnCompleted()
    {
        var next = m_Next;
        Stop();
        next?.Invoke();
    }

    public void Stop()
    {
        if (m_Channel is not null) m_Channel.OnEventRaised -= m_Handler;
        m_Channel = null;
        m_Next = null;
    }
}

