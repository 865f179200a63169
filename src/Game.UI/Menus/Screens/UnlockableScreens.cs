/*
 * Celebrates blueprints and locks that were found or completed, with menus that decide the order
 * of steps and panels that draw and animate. A menu's Init passes its data to the panel, and
 * ShowEnd starts the panel's animation or, in the raid popup, the tutorial dialog. The animated
 * panels build a tween sequence whose last step is a callback, and through it the menu shows a
 * dialog, moves to the next blueprint or closes. Panels are put back to their starting scale
 * before they animate, because a run leaves them enlarged. HideEnd then reports the closing,
 * resumes the raid or opens the follow-up screen, depending on the menu.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Foundation.Events;
using Game.MergeGame;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.UI.Data.Map;
using Game.UI.Data.Merge;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>The board items a blueprint's current step consumes, under its picture.</summary>
public abstract class BlueprintRequirementsPanelViewModel : Component
{
    [Required] public MetagameBlueprintsCache m_MetagameBlueprintsCache = null!;
    [Optional] public MetagameMergeGameCache? m_MetagameMergeGameCache;
    [Optional] public MaterialItemViewModel? m_MaterialPrefab;
    [Optional] public Transform? m_RequiredMaterialsContentRoot;
    [Optional] public Image? BlueprintImage;
    /// <summary>
    /// Holds the views made for the current blueprint, in crafting order;
    /// BlueprintCompletedPanelViewModel uses the index to stagger their flights.
    /// </summary>
    [RunTime] public List<MaterialItemViewModel> m_RequiredMaterials = new();

    protected Sequence? m_Sequence;
    protected CancellationToken m_CancellationToken;

    public Sequence? Sequence => m_Sequence;

    /// <summary>
    /// NewSequence passes this token on, so an override of Awake has to call the base before any
    /// animation starts.
    /// </summary>
    protected override void Awake() => m_CancellationToken = DestroyCancellationToken;

    /// <summary>
    /// An override that returns true makes new item views start at scale zero, for panels that
    /// bring them in with an animation of their own.
    /// </summary>
    protected virtual bool HideItemsAtFirst => false;

    public virtual void UpdateBlueprint(BlueprintUIData? blueprint)
    {
        // The old views and the list that points to them go together, so the list does not keep
        // destroyed views. This happens before the null check, so a null blueprint still empties
        // the row, while the picture stays as it was.
        ZoneMapViewModel.DestroyChildren(m_RequiredMaterialsContentRoot);
        m_RequiredMaterials.Clear();
        if (blueprint is null) return;
        // The level is used as an index into Crafting, so it names the row to be consumed next.
        // With three rows, levels 0 to 2 list their items, while 3 or a negative level leaves the
        // row empty.
        var level = m_MetagameBlueprintsCache.GetLevelForBlueprint(blueprint.ID);
        // past the last row (a blueprint already at its top level) there is nothing left to consume
        if (level >= 0 && level < blueprint.Crafting.Count)
            foreach (var material in blueprint.Crafting[level].CraftingRequirement)
                CreateCraftingMaterial(material);
        if (BlueprintImage is not null && blueprint.Sprite is not null) BlueprintImage.Sprite = blueprint.Sprite;
    }

    public void CreateCraftingMaterial(MaterialUIData? material)
    {
        // The prefab and the root are optional: a panel without them shows no items and
        // m_RequiredMaterials stays empty.
        if (material is null || m_MaterialPrefab is null || m_RequiredMaterialsContentRoot is null) return;
        var view = Instantiate(m_MaterialPrefab, m_RequiredMaterialsContentRoot);
        // Activated explicitly, so the prefab itself may be kept inactive.
        view.SceneObject.SetActive(true);
        view.Init(material, false);
        if (HideItemsAtFirst) view.Transform.LocalScale = System.Numerics.Vector3.Zero;
        m_RequiredMaterials.Add(view);
        foreach (var v in m_RequiredMaterials) v.GridUseState = GridUseState.Default;
    }

    protected Sequence NewSequence()
    {
        // Ends the earlier run first, so that one sequence at a time drives the panel's
        // transforms. Subclasses start their animations through here for that reason.
        m_Sequence?.Kill();
        m_Sequence = CommonUIAnimations.CreateSequence(m_CancellationToken, false);
        return m_Sequence;
    }

    protected static void SetScale(Component? view, float scale) => SetScale(view?.Transform, scale);

    protected static void SetScale(Transform? view, float scale)
    {
        // A missing view is skipped, so callers can pass their optional image or root without a
        // check.
        if (view is not null) view.LocalScale = new System.Numerics.Vector3(scale);
    }

    protected static Tween ShakePicture(Component picture) => picture.Transform.TweenShakeScale(1f, 1f, 5, 90f, true);
}

/// <summary>
/// The completed blueprint: its picture swells, the consumed board items fly into it one after the other, and a lock's
/// picture turns into the open lock with a shake.
/// </summary>
public class BlueprintCompletedPanelViewModel : BlueprintRequirementsPanelViewModel
{
    [Optional] public ProgressCirclesAnimationViewModel? m_Circles;
    [RunTime] public BlueprintUIData? m_BlueprintUIData;

    public Tween? ScaleTween1 { get; private set; }
    public Tween? ScaleTween2 { get; private set; }
    public Tween? ShakeTween { get; private set; }

    protected override bool HideItemsAtFirst => true;

    protected override void Awake()
    {
        // The base stores the destroy token; Reset then hides the picture, so it is not seen at
        // full size before ShowAnimation.
        base.Awake();
        Reset();
    }

    public void Reset()
    {
        SetScale(BlueprintImage, 0f);
        // The root goes to 1 and not to 0, because the item views under it are already hidden one
        // by one through HideItemsAtFirst.
        SetScale(m_RequiredMaterialsContentRoot, 1f);
    }

    public override void UpdateBlueprint(BlueprintUIData? blueprint)
    {
        // Kept for UpdateLockImage, which runs late in the sequence and needs to know whether this
        // blueprint is a lock.
        m_BlueprintUIData = blueprint;
        base.UpdateBlueprint(blueprint);
    }

    /// <summary>
    /// Appends the steps in playing order: picture, item row, pause, lock swap, shake, callback.
    /// Steps whose image or root is missing are left out, and the callback is still reached.
    /// </summary>
    public void ShowAnimation(Action? callback)
    {
        m_Circles?.PlayAnimation(true);
        var seq = NewSequence();
        var t = CommonUIAnimations.MoveAnimationTime;
        if (BlueprintImage is not null)
        {
            ScaleTween1 = BlueprintImage.Transform.TweenScale(1.5f, t);
            seq.Append(ScaleTween1);
        }
        if (m_RequiredMaterialsContentRoot is not null)
        {
            ScaleTween2 = m_RequiredMaterialsContentRoot.TweenScale(1.5f, t);
            seq.Append(ScaleTween2);
        }
        // The items fly to the picture, or to the panel itself when there is no image.
        var target = BlueprintImage?.Transform.Position ?? Transform.Position;
        // The two swells above take t each, so the first item waits 2t, until both are over, and
        // each later one waits t more: items 0, 1 and 2 start at 2t, 3t and 4t. These delays run
        // beside the sequence and are not appended to it.
        for (var i = 0; i < m_RequiredMaterials.Count; i++) SetUpMaterialAnimation(m_RequiredMaterials[i], target, t * 2 + t * i);
        seq.AppendInterval(1f);
        // The swap comes before the shake, so it is the open lock that shakes.
        seq.AppendCallback(UpdateLockImage);
        if (BlueprintImage is not null)
        {
            ShakeTween = ShakePicture(BlueprintImage);
            seq.Append(ShakeTween);
        }
        seq.AppendCallback(() => callback?.Invoke());
    }

    public void SetUpMaterialAnimation(MaterialItemViewModel view, System.Numerics.Vector3 target, float delay)
    {
        // A view can be destroyed while the list still holds it, so it is checked before it is
        // used.
        if (view.IsAlive()) view.SetUpMaterialAnimation(target, delay);
    }

    public void UpdateLockImage()
    {
        // Changes the picture only for a lock that has an unlocked sprite; other blueprints keep
        // the one set by UpdateBlueprint.
        if (m_BlueprintUIData is LockUIData { m_UnlockedSprite: { } open } && BlueprintImage is not null) BlueprintImage.Sprite = open;
    }
}

/// <summary>A blueprint found in the raid, with the board items it will need.</summary>
public class UnlockableFoundPanelViewModel : BlueprintRequirementsPanelViewModel
{
    public Tween? ScaleTween1 { get; private set; }
    public Tween? ScaleTween2 { get; private set; }

    /// <summary>
    /// Shrinks the panel to nothing and returns the root to 1, since the last run left both at 1.5
    /// and the next would otherwise have nothing to grow.
    /// </summary>
    public void Reset()
    {
        SetScale(this, 0f);
        SetScale(m_RequiredMaterialsContentRoot, 1f);
    }

    public void ShowAnimation(Action? callback)
    {
        var seq = NewSequence();
        var t = CommonUIAnimations.MoveAnimationTime;
        ScaleTween1 = Transform.TweenScale(1.5f, t);
        seq.Append(ScaleTween1);
        if (m_RequiredMaterialsContentRoot is not null)
        {
            ScaleTween2 = m_RequiredMaterialsContentRoot.TweenScale(1.5f, t);
            seq.Append(ScaleTween2);
        }
        // Holds the enlarged panel for a moment before the caller moves on, which may replace the
        // blueprint at once.
        seq.AppendInterval(1f);
        seq.AppendCallback(() => callback?.Invoke());
    }
}

/// <summary>The open lock: it swells in with particles and shakes.</summary>
public class UnlockableCompletedPanelViewModel : Component
{
    [Optional] public MetagameBlueprintsCache? m_MetagameBlueprintsCache;
    [Optional] public MetagameMergeGameCache? m_MetagameMergeGameCache;
    [Optional] public Image? BlueprintImage;
    [Optional] public ParticleSystem? m_ParticleSystem;
    [Optional] public ProgressCirclesAnimationViewModel? m_Circles;

    private Sequence? m_Sequence;
    private CancellationToken m_CancellationToken;

    public Tween? ScaleTween { get; private set; }
    public Tween? ShakeTween { get; private set; }

    protected override void Awake() => m_CancellationToken = DestroyCancellationToken;

    public void UpdateBlueprint(LockUIData lockData)
    {
        // Prefers the unlocked sprite and falls back to the ordinary one; if both are null the
        // current picture stays.
        if (BlueprintImage is not null && (lockData.m_UnlockedSprite ?? lockData.Sprite) is { } picture) BlueprintImage.Sprite = picture;
    }

    public void Reset() => Transform.LocalScale = System.Numerics.Vector3.Zero;

    public void PlayParticles()
    {
        m_Circles?.PlayAnimation(true);
        if (m_ParticleSystem is null) return;
        // Cleared before playing, so particles left from an earlier run do not mix with the new
        // burst.
        m_ParticleSystem.Clear();
        m_ParticleSystem.Play();
    }

    public void ShowAnimation(Action? callback)
    {
        // This panel does not derive from BlueprintRequirementsPanelViewModel, so it ends its
        // previous run itself instead of calling NewSequence.
        m_Sequence?.Kill();
        var seq = CommonUIAnimations.CreateSequence(m_CancellationToken, false);
        m_Sequence = seq;
        PlayParticles();
        ScaleTween = Transform.TweenScale(1.5f, CommonUIAnimations.MoveAnimationTime);
        seq.Append(ScaleTween);
        seq.AppendInterval(1f);
        if (BlueprintImage is not null)
        {
            ShakeTween = BlueprintImage.Transform.TweenShakeScale(1f, 1f, 5, 90f, true);
            seq.Append(ShakeTween);
        }
        // Reached with or without an image, since only the shake depends on one; the menu relies
        // on it to close.
        seq.AppendCallback(() => callback?.Invoke());
    }
}

/// <summary>The picture of a blueprint found during the raid.</summary>
public class UnlockableGameFoundPanelViewModel : Component
{
    [Optional] public MetagameBlueprintsCache? m_MetagameBlueprintsCache;
    [Optional] public Image? BlueprintImage;

    public void UpdateBlueprint(BlueprintUIData blueprint)
    {
        // A blueprint without a sprite leaves the earlier picture in place.
        if (BlueprintImage is not null && blueprint.Sprite is not null) BlueprintImage.Sprite = blueprint.Sprite;
    }
}

/// <summary>Shows a designer dialog unless the tutorial is done, then goes on.</summary>
public abstract class UnlockableMenuViewModel : CelebrationMenuViewModel
{
    [Optional] public DialogUIData? m_DialogUIData;
    [Optional] public MetagameTutorialCache? m_TutorialCache;
    [Optional] public VoidEvent? m_DialogCompletedEvent;

    private readonly DialogStep m_Dialog = new();

    /// <summary>While the tutorial runs the dialog comes first; once it is done (or without one) the next step at once.</summary>
    protected void DialogThen(Action next)
    {
        // If the tutorial is done, or the dialog data or its completion event is missing, next
        // runs inside this call. Otherwise it is handed to the dialog step along with the
        // completion event, so callers must not count on next having run when this returns.
        if (TutorialDone(m_TutorialCache) || m_DialogUIData is null || m_DialogCompletedEvent is null) next();
        else m_Dialog.Show(m_DialogCompletedEvent, ShowMenuTypeParamEvent, m_DialogUIData, next);
    }

    /// <summary>
    /// A missing cache counts as done, so a menu without one skips the dialog. Static and public
    /// because the raid popup, which has a different base class, asks the same question.
    /// </summary>
    public static bool TutorialDone(MetagameTutorialCache? tutorial) => tutorial is null || tutorial.FTUEState == TutorialState.Completed;

    protected override void OnDestroy() => m_Dialog.Stop();
}

/// <summary>
/// The blueprint just completed from a gear card. When its sequence ends it closes, and then opens what follows: the
/// open lock (whose opening countdown starts) or the gadget's upgrade.
/// </summary>
public class BlueprintCompletedMenuViewModel : CelebrationMenuViewModel
{
    [Required] public MetagameBlueprintsCache m_MetagameBlueprintCache = null!;
    [Optional] public MetagamePersistenceRequestor? m_PersistenceRequestor;
    [Required] public BlueprintCompletedPanelViewModel m_BlueprintCompletedPanel = null!;
    [RunTime] public BlueprintUIData? m_BlueprintUIData;

    /// <summary>
    /// True only between the end of the panel's sequence and the next HideEnd, so a screen hidden
    /// earlier opens no follow-up.
    /// </summary>
    private bool m_Done;

    public override void Init(object? data)
    {
        // Data of another type is ignored; with no blueprint stored, HideEnd opens nothing
        // afterwards.
        if (data is not BlueprintUIData blueprint) return;
        m_BlueprintUIData = blueprint;
        m_BlueprintCompletedPanel.UpdateBlueprint(blueprint);
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        m_BlueprintCompletedPanel.ShowAnimation(() =>
        {
            // Set before Close, because HideEnd reads it to decide whether the follow-up is due.
            m_Done = true;
            Close();
        });
    }

    // the follow-up opens once this screen has gone, so that closing the follow-up never shows this one again
    public override void HideEnd()
    {
        base.HideEnd();
        if (!m_Done || m_BlueprintUIData is null) return;
        // Cleared before the events are raised, so one finished sequence opens one follow-up.
        m_Done = false;
        // LockUIData is also a BlueprintUIData, so the lock has to be tested first; anything else
        // goes to the gadget upgrade.
        if (m_BlueprintUIData is LockUIData lockData)
        {
            ShowMenuTypeParamEvent?.RaiseEvent(Menus.UnlockableCompleted, lockData);
            // Sent for locks only, with the lock's own opening time; without a requestor the
            // screen still opens but nothing is requested.
            m_PersistenceRequestor?.SetItemExpiryItem(lockData.ID, 1, lockData.TimeOpen);
        }
        else ShowMenuTypeParamEvent?.RaiseEvent(Menus.UpgradeGadget, m_BlueprintUIData);
    }
}

/// <summary>The blueprints found in the last raid, one after the other; the dialog comes after the first while the tutorial runs.</summary>
public class UnlockableFoundMenuViewModel : UnlockableMenuViewModel
{
    [Required] public UnlockableFoundPanelViewModel m_UnlockableFoundPanel = null!;
    [Optional] public MenuTypeEvent? m_MenuClosedEvent;
    [RunTime] public List<BlueprintData> m_Unlockables = new();

    public override void Init(object? data)
    {
        // A new list on each Init drops entries left from an earlier showing. With wrong or empty
        // data it stays empty, and ShowNext closes the menu after the first animation.
        m_Unlockables = new List<BlueprintData>();
        if (data is not IEnumerable<BlueprintData> list) return;
        m_Unlockables.AddRange(list);
        if (m_Unlockables.Count == 0) return;
        m_UnlockableFoundPanel.UpdateBlueprint(m_Unlockables[0] as BlueprintUIData);
        // The first entry is already on the panel, so the list holds just those still to come:
        // from A, B and C it keeps B and C.
        m_Unlockables.RemoveAt(0);
    }

    public override void ShowStart()
    {
        base.ShowStart();
        m_UnlockableFoundPanel.Reset();
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        // The dialog can come only here; ShowNext passes itself as the callback for the later
        // blueprints and so bypasses DialogThen.
        m_UnlockableFoundPanel.ShowAnimation(() => DialogThen(ShowNext));
    }

    private void ShowNext()
    {
        if (m_Unlockables.Count == 0)
        {
            Close();
            return;
        }
        var next = m_Unlockables[0];
        m_Unlockables.RemoveAt(0);
        m_UnlockableFoundPanel.Reset();
        // An entry that is not a BlueprintUIData becomes null here, which empties the item row but
        // still plays the animation, so the queue moves on.
        m_UnlockableFoundPanel.UpdateBlueprint(next as BlueprintUIData);
        m_UnlockableFoundPanel.ShowAnimation(ShowNext);
    }

    public override void HideEnd()
    {
        // Raised before the base finishes hiding, so listeners run first.
        m_MenuClosedEvent?.RaiseEvent(Menus.UnlockableFound);
        base.HideEnd();
    }
}

/// <summary>A lock just completed: the open lock, then its dialog while the tutorial runs.</summary>
public class UnlockableCompletedMenuViewModel : UnlockableMenuViewModel
{
    [Required] public UnlockableCompletedPanelViewModel m_UnlockableFoundPanel = null!;
    [Optional] public MenuTypeEvent? m_MenuActiveEvent;

    public override void Init(object? data)
    {
        if (data is LockUIData lockData) m_UnlockableFoundPanel.UpdateBlueprint(lockData);
    }

    public override void ShowStart()
    {
        base.ShowStart();
        // Hides the panel while the menu opens; ShowAnimation swells it from zero in ShowEnd.
        m_UnlockableFoundPanel.Reset();
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        m_MenuActiveEvent?.RaiseEvent(Menus.UnlockableCompleted);
        // Close runs after the dialog if one is due, and otherwise straight after the animation.
        m_UnlockableFoundPanel.ShowAnimation(() => DialogThen(Close));
    }
}

/// <summary>
/// The raid's popup of a blueprint just found: the raid pauses while it is up; its close button (or the end of the
/// tutorial dialog) closes it.
/// </summary>
public class UnlockableGameFoundMenuViewModel : PopupMenuViewModel
{
    [Optional] public DialogUIData? m_DialogUIData;
    [Optional] public MetagameTutorialCache? m_TutorialCache;
    [Required] public UnlockableGameFoundPanelViewModel m_UnlockableGameFoundPanel = null!;
    [Optional] public Button? m_CloseButton;
    [Optional] public VoidEvent? m_DialogCompletedEvent;
    [Optional] public MenuTypeEvent? m_MenuClosedEvent;

    private readonly DialogStep m_Dialog = new();
    /// <summary>
    /// Records that this popup stopped the time, so that Resume acts once although both HideEnd and
    /// OnDestroy call it.
    /// </summary>
    private bool m_Paused;

    protected override void Start() => m_CloseButton?.OnClick.AddListener(CloseMenu);

    public override void Init(object? data)
    {
        if (data is BlueprintUIData blueprint) m_UnlockableGameFoundPanel.UpdateBlueprint(blueprint);
    }

    public override void ShowStart()
    {
        base.ShowStart();
        if (CanvasGroup is not null) CanvasGroup.Alpha = 0f;
        // A time scale of 0 halts whatever runs on scaled time; the flag set next is what lets
        // Resume undo it, so the two belong together.
        Time.TimeScale = 0f;
        m_Paused = true;
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        // Without a dialog the popup stays open and the raid stays paused until the close button
        // is pressed.
        if (UnlockableMenuViewModel.TutorialDone(m_TutorialCache) || m_DialogUIData is null || m_DialogCompletedEvent is null) return;
        m_Dialog.Show(m_DialogCompletedEvent, ShowMenuTypeParamEvent, m_DialogUIData, () => CloseMenuEvent.RaiseEvent());
    }

    private void Resume()
    {
        // Leaves the time scale alone unless this popup set it, so destroying a popup that was
        // never shown, or was already hidden, does not disturb another pause.
        if (!m_Paused) return;
        m_Paused = false;
        Time.TimeScale = 1f;
    }

    public override void HideEnd()
    {
        // Time runs again before listeners hear that the popup has closed.
        Resume();
        // Uses the same menu id as UnlockableFoundMenuViewModel, so a listener cannot tell the two
        // apart by the id.
        m_MenuClosedEvent?.RaiseEvent(Menus.UnlockableFound);
        base.HideEnd();
    }

    // a popup taken down with its scene (the raid ends, an error clears the menus) gives the time back too
    protected override void OnDestroy()
    {
        m_Dialog.Stop();
        Resume();
    }
}
