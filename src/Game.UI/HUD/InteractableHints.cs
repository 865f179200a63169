/*
 * Carries hints from interactables in the world to a row of icons on the HUD. InteractableHUDHints
 * gathers hand-set and derived hints, filters them for the first player and raises them on the
 * enter channel of its InteractableHUDHintsConfiguration. InteractableHUD listens on its own enter
 * and exit channel fields, builds one InteractableHUDElement for each hint with a sprite, and
 * scales the row in or out. The two sides meet only through those channels, so both must refer to
 * the same channel objects.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.DataAssets.Gadgets;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Player;
using Game.Player.Interactables;
using Game.UI.Data;
using Game.UIFramework.HUD;
using Game.World.Interactables;

namespace Game.HUD;

/// <summary>The hints an interactable asks the HUD to show, with how long (−1: until hidden).</summary>
public sealed class InteractableHUDEnterEventChannel : GenericEvent<List<HUDHint>, float> { }

/// <summary>The sprites, caches and channels every interactable's hints share.</summary>
public class InteractableHUDHintsConfiguration : DataAsset
{
    /// <summary>
    /// Seconds the hints stay up after a hint event from the interactable; InteractableHUD starts
    /// its close timer only for a value above zero.
    /// </summary>
    public float m_DurationForInteractableFailure = 3f;
    [Required] public PlayerHandleSet m_PlayerHandles = null!;
    [Required] public MetagameCharacterCache? m_CharacterCache;
    [Required] public MetagameBlueprintsCache? m_BlueprintsCache;
    [Required] public CharacterUIDataCollection? m_CharacterUIData;
    [Required] public GadgetUIDataCollection? m_GadgetUIData;
    public Sprite? m_GadgetLockedSprite;
    public Sprite? m_CharacterLockedSprite;
    [Required] public InteractableHUDEnterEventChannel m_InteractableHUDEnterEventChannel = null!;
    [Required] public VoidEvent m_InteractableHudExitEventChannel = null!;
    public Sprite? m_PuzzlePieceSolvedSprite;
    public Sprite? m_PuzzlePieceUnsolvedSprite;
    public Sprite? m_MergeRecipeLockedSprite;
    public Sprite? m_MergeRecipeUnlockedSprite;
    [Optional] public BlueprintDataEvent? m_MergeRecipeReceivedEventChannel;

    public float DurationForInteractableFailure => m_DurationForInteractableFailure;
    public PlayerHandleSet PlayerHandles => m_PlayerHandles;
    public MetagameCharacterCache? CharacterCache => m_CharacterCache;
    public MetagameBlueprintsCache? BlueprintsCache => m_BlueprintsCache;
    public CharacterUIDataCollection? CharacterUIData => m_CharacterUIData;
    public GadgetUIDataCollection? GadgetUIData => m_GadgetUIData;
    public Sprite? GadgetLockedSprite => m_GadgetLockedSprite;
    public Sprite? CharacterLockedSprite => m_CharacterLockedSprite;
    public InteractableHUDEnterEventChannel InteractableHUDEnterEventChannel => m_InteractableHUDEnterEventChannel;
    public VoidEvent InteractableHudExitEventChannel => m_InteractableHudExitEventChannel;
    public Sprite? PuzzlePieceSolvedSprite => m_PuzzlePieceSolvedSprite;
    public Sprite? PuzzlePieceUnsolvedSprite => m_PuzzlePieceUnsolvedSprite;
    public Sprite? MergeRecipeLockedSprite => m_MergeRecipeLockedSprite;
    public Sprite? MergeRecipeUnlockedSprite => m_MergeRecipeUnlockedSprite;
    public BlueprintDataEvent? MergeRecipeReceivedEventChannel => m_MergeRecipeReceivedEventChannel;
}

/// <summary>
/// On an interactable: when the player walks into its trigger volume, announces the hints that apply to this
/// player (a class, a gadget level, puzzle pieces, a merge recipe) with their icons; hides them when the player
/// leaves; shows them for a while after a failed attempt.
/// </summary>
public class InteractableHUDHints : Component
{
    [Required] public InteractableHUDHintsConfiguration m_Configuration = null!;
    public bool m_GetHintsFromInteractable = true;
    /// <summary>
    /// Mixes hints set by hand with hints derived from the interactable; a non-null
    /// FromInteractable marks the derived ones, which can be removed and made again.
    /// </summary>
    public List<HUDHint> m_Hints = new();
    /// <summary>
    /// Set by ShowApplicableHints and cleared by HideHints. The HUD's own close timer does not
    /// change it, so it can still be true after the row has closed.
    /// </summary>
    [RunTime] public bool m_HintsVisible;

    private Interactable? m_Interactable;
    /// <summary>
    /// Made once in the constructor, so OnEnable and OnDisable add and remove the same delegate.
    /// </summary>
    private readonly Action<object> m_OnHintEvent;

    public InteractableHUDHints() => m_OnHintEvent = OnHintEvent;

    public bool HintsVisible => m_HintsVisible;

    protected override void OnEnable()
    {
        m_Configuration.MergeRecipeReceivedEventChannel?.Listen(this, RefreshHints);
        m_Interactable = SceneObject.GetComponentInChildren<Interactable>();
        if (m_Interactable is not null) m_Interactable.HUDHintEvent += m_OnHintEvent;
        if (m_GetHintsFromInteractable) AddHintsFromInteractable();
        RefreshHintsFromInteractables();
    }

    protected override void OnDisable()
    {
        if (m_Interactable is not null) m_Interactable.HUDHintEvent -= m_OnHintEvent;
        // A disabled component may get no exit from the trigger, so hints still announced are
        // withdrawn here.
        if (m_HintsVisible) HideHints();
    }

    private bool IsPlayer(Collider other) => m_Configuration.PlayerHandles.IsPlayer(other.SceneObject);

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsPlayer(other)) ShowApplicableHints(-1f);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsPlayer(other)) HideHints();
    }

    /// <summary>
    /// The payload is not used: the event itself is the signal, and the hints are worked out afresh
    /// for a limited time.
    /// </summary>
    private void OnHintEvent(object payload) => ShowApplicableHints(m_Configuration.DurationForInteractableFailure);

    public void ShowApplicableHints(float durationOverride)
    {
        m_Configuration.InteractableHUDEnterEventChannel.RaiseEvent(GetPlayerApplicableHints(), durationOverride);
        // Set even when the list came back empty, which lets RefreshHints announce again once a
        // recipe arrives.
        m_HintsVisible = true;
    }

    public void HideHints()
    {
        m_Configuration.InteractableHudExitEventChannel.RaiseEvent();
        m_HintsVisible = false;
    }

    /// <summary>A recipe became known: the derived hints are made again, and visible hints are shown again.</summary>
    public void RefreshHints(BlueprintData received)
    {
        RemoveHintsFromInteractable();
        AddHintsFromInteractable();
        if (!m_HintsVisible) return;
        HideHints();
        ShowApplicableHints(-1f);
    }

    public void RemoveHintsFromInteractable()
    {
        // Runs backwards because RemoveAt shifts later entries down: removing index 1 of 3 moves
        // index 2 to 1, and index 2 has already been checked. Null entries and hand-set hints are
        // kept.
        for (var i = m_Hints.Count - 1; i >= 0; i--)
            if (m_Hints[i]?.FromInteractable is not null) m_Hints.RemoveAt(i);
    }

    /// <summary>
    /// Derives up to two hints: a class hint for a locked interactable, put first in the list, and
    /// a merge recipe hint for a BlueprintLockModifier, put last. Contains relies on HUDHint's
    /// equality to keep repeated calls from adding duplicates.
    /// </summary>
    public void AddHintsFromInteractable()
    {
        var interactable = SceneObject.GetComponentInChildren<Interactable>();
        if (interactable is null) return;
        var modifier = SceneObject.GetComponentInChildren<BlueprintLockModifier>();
        if (interactable.IsLocked)
        {
            var hint = new HUDHint { m_HintType = HintType.Class, m_RequiredClass = CharacterClass.LockSmith, m_Sprite = interactable.Lock?.HintSprite, m_FromInteractable = interactable };
            if (!m_Hints.Contains(hint)) m_Hints.Insert(0, hint);
        }
        if (modifier is not null)
        {
            var hint = new HUDHint { m_HintType = HintType.MergeRecipe, m_BlueprintData = modifier.m_BlueprintData, m_FromInteractable = interactable };
            // The icon is fixed when the hint is made, from the recipe's state at that moment;
            // RefreshHints has to rebuild the hint for a new state to show.
            hint.m_Sprite = BlueprintSprite(modifier.m_BlueprintData, interactable);
            if (!m_Hints.Contains(hint)) m_Hints.Add(hint);
        }
    }

    public void RefreshHintsFromInteractables()
    {
        // With deriving switched off, only the hand-set hints remain in the list.
        if (!m_GetHintsFromInteractable) RemoveHintsFromInteractable();
    }

    /// <summary>
    /// Picks the icon from the recipe's state in the cache. A null blueprint, a missing cache or an
    /// unknown ID gives the locked sprite. A completed recipe gives the unlocked sprite on an
    /// InteractableDoor and the blueprint's own sprite elsewhere; a craftable one gives its own
    /// sprite on both.
    /// </summary>
    private Sprite? BlueprintSprite(BlueprintData? blueprint, Interactable interactable)
    {
        var config = m_Configuration;
        if (config is null) return null;
        // Only a LockUIData brings its own sprite; for other blueprints this is already the locked
        // sprite.
        var own = blueprint is LockUIData lockData ? lockData.m_Sprite : config.MergeRecipeLockedSprite;
        if (blueprint is null || config.BlueprintsCache is not { } cache || !cache.TryGetBlueprint(blueprint.ID, out var item)) return config.MergeRecipeLockedSprite;
        return item!.State switch
        {
            BlueprintState.Completed => interactable is InteractableDoor ? config.MergeRecipeUnlockedSprite : own,
            BlueprintState.Craftable => own,
            _ => config.MergeRecipeLockedSprite,
        };
    }

    /// <summary>
    /// Returns a new list, but the hints in it are the stored objects, whose Sprite and
    /// StatusSprite are written in place. Without a first player the list is empty.
    /// </summary>
    public List<HUDHint> GetPlayerApplicableHints()
    {
        var result = new List<HUDHint>();
        var config = m_Configuration;
        if (config?.PlayerHandles?.FirstPlayerHandle is not { } player) return result;
        foreach (var hint in m_Hints)
        {
            if (hint is null || !hint.ShouldShow(player)) continue;
            var gadgetUnlocked = hint.HintType == HintType.Gadget && IsGadgetUnlocked(hint.RequiredGadget);
            // A class hint for a character not yet unlocked, or a gadget hint for a gadget not yet
            // unlocked, has its icon replaced by the matching locked sprite.
            if (hint.HintType == HintType.Class && !IsCharacterUnlocked(hint.RequiredClass)) hint.Sprite = config.CharacterLockedSprite;
            else if (hint.HintType == HintType.Gadget && !gadgetUnlocked) hint.Sprite = config.GadgetLockedSprite;
            // Only puzzle hints and unlocked gadgets get a status icon. With a required gadget
            // level of 2, a cached level of 2 gives the solved sprite and a level of 1 the
            // unsolved one. The null-forgiving marks hold because IsGadgetUnlocked has already
            // proved the gadget and the cache to be present.
            hint.StatusSprite = hint.HintType switch
            {
                HintType.Puzzle => hint.IsPuzzlePieceComplete() ? config.PuzzlePieceSolvedSprite : config.PuzzlePieceUnsolvedSprite,
                HintType.Gadget when !gadgetUnlocked => null,
                HintType.Gadget => config.BlueprintsCache!.GetLevelForBlueprint(hint.RequiredGadget!.ID) >= hint.RequiredGadgetLevel
                    ? config.PuzzlePieceSolvedSprite : config.PuzzlePieceUnsolvedSprite,
                _ => null,
            };
            result.Add(hint);
        }
        return result;
    }

    /// <summary>
    /// Goes from the class to its first UI data entry, then to that character's ID, and looks the
    /// ID up among the unlocked characters. A missing link anywhere on the way counts as locked.
    /// </summary>
    private bool IsCharacterUnlocked(CharacterClass characterClass)
    {
        var data = m_Configuration.CharacterUIData?.FirstOfClass(characterClass);
        var id = data?.PlayerCharacter?.ID;
        return id is not null && m_Configuration.CharacterCache is { } cache && cache.UnlockedCharacters.Contains(id);
    }

    /// <summary>
    /// Being found in the blueprint cache is what counts as unlocked; the entry's state and level
    /// are not looked at here.
    /// </summary>
    private bool IsGadgetUnlocked(Gadget? gadget) =>
        gadget is not null && !string.IsNullOrEmpty(gadget.ID) && m_Configuration.BlueprintsCache is { } cache && cache.TryGetBlueprint(gadget.ID, out _);
}

/// <summary>Marks the layout container of the hint icons.</summary>
public class InteractableHUDContainer : Component { }

/// <summary>One hint icon with its status icon.</summary>
public class InteractableHUDElement : Component
{
    [Required] public Image m_Image = null!;
    [Required] public Image? m_StatusImage;

    public void SetImage(Sprite? sprite)
    {
        m_Image.Sprite = sprite;
    }

    public void SetStatusImage(Sprite? sprite)
    {
        if (m_StatusImage is null) return;
        m_StatusImage.Sprite = sprite;
        // Without a sprite the status image is hidden, so no blank square is drawn beside the
        // hint.
        m_StatusImage.SceneObject.SetActive(sprite is not null);
    }
}

/// <summary>The HUD's row of hint icons: scales in when an interactable announces hints, out when they are hidden.</summary>
public class InteractableHUD : Component
{
    [Required] public InteractableHUDElement m_InteractableHUDElementTemplate = null!;
    [Required] public InteractableHUDContainer m_HUDContainer = null!;
    public float m_AnimationDuration = 0.5f;
    public Ease m_EaseIn = Ease.Linear;
    public Ease m_EaseOut = Ease.Linear;
    [Required] public InteractableHUDEnterEventChannel m_InteractableHUDEnterEventChannel = null!;
    [Required] public VoidEvent m_InteractableHUDExitEventChannel = null!;

    /// <summary>
    /// What the row should show; RefreshHints rebuilds m_ExistingHints, the elements actually on
    /// screen, from this list.
    /// </summary>
    private readonly List<HintSprite> m_HintSpriteList = new();
    private readonly List<InteractableHUDElement> m_ExistingHints = new();
    private Routine? m_TimerToClose;
    private bool m_IsShowing;
    private Tween? m_ScaleTween;

    public bool IsShowing => m_IsShowing;

    public IReadOnlyList<InteractableHUDElement> ExistingHints => m_ExistingHints;

    /// <summary>
    /// The container's parent is what gets scaled, so the icons grow and shrink together.
    /// </summary>
    private Transform? Holder => m_HUDContainer.Transform.Parent;

    protected override void Awake()
    {
        // Starts at zero scale, so the row stays unseen until ShowHint scales it in.
        if (Holder is { } h) h.LocalScale = Vector3.Zero;
    }

    protected override void OnEnable()
    {
        m_InteractableHUDEnterEventChannel.Listen(this, ShowHint);
        m_InteractableHUDExitEventChannel.Listen(this, HideHints);
    }

    public void ShowHint(List<HUDHint> hints, float duration)
    {
        m_HintSpriteList.Clear();
        foreach (var h in hints)
            m_HintSpriteList.Add(h.HintType is HintType.Gadget or HintType.Puzzle ? new HintSprite(h.Sprite, h.StatusSprite) : new HintSprite(h.Sprite));
        RefreshHints();
        // With no hints the old icons are already gone, and the scale, the showing flag and any
        // running timer are left as they are.
        if (m_HintSpriteList.Count == 0) return;
        ScaleTo(1f, m_EaseIn, null);
        m_IsShowing = true;
        // The old wait is stopped first, so a repeated announcement gets its full time. A duration
        // of 3 closes the row after 3 seconds; −1 starts no timer and leaves it open until
        // HideHints.
        StopCloseWait();
        if (duration > 0f && IsActiveAndEnabled) m_TimerToClose = StartRoutine(CloseAfter(duration));
    }

    private IEnumerator CloseAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        // Forgotten before HideHints runs, so that StopCloseWait does not try to stop the routine
        // that is making the call.
        m_TimerToClose = null;
        if (m_IsShowing) HideHints();
    }

    private void StopCloseWait()
    {
        if (m_TimerToClose is not null) StopRoutine(m_TimerToClose);
        m_TimerToClose = null;
    }

    public void RefreshHints()
    {
        foreach (var e in m_ExistingHints)
            if (e.IsAlive()) Destroy(e.SceneObject);
        m_ExistingHints.Clear();
        foreach (var hs in m_HintSpriteList)
        {
            // A hint without a sprite gets no element, so this list can be shorter than
            // m_HintSpriteList.
            if (hs.Sprite is null) continue;
            var element = Instantiate(m_InteractableHUDElementTemplate, m_HUDContainer.Transform);
            element.SceneObject.SetActive(true);
            element.SetImage(hs.Sprite);
            element.SetStatusImage(hs.StatusSprite);
            m_ExistingHints.Add(element);
        }
    }

    public void HideHints()
    {
        m_HintSpriteList.Clear();
        // The emptied list is applied only when the scaling ends, which keeps the icons visible
        // while they shrink; RefreshHints then destroys them and builds none.
        ScaleTo(0f, m_EaseOut, RefreshHints);
        m_IsShowing = false;
        StopCloseWait();
    }

    private void ScaleTo(float scale, Ease ease, Action? done)
    {
        if (Holder is not { } holder) return;
        // Ends the previous scaling so that two tweens do not pull the holder towards different
        // sizes when a show follows a hide closely.
        m_ScaleTween?.Kill();
        var tween = holder.TweenScale(scale, m_AnimationDuration).SetEase(ease).BindTo(DestroyCancellationToken);
        if (done is not null) tween.OnComplete(done);
        m_ScaleTween = tween;
    }
}
