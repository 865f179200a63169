/*
 * Holds small reusable UI components that wrap a button, an image or a text and are driven by
 * their owner's calls, button clicks or pointer events. They work independently of each other,
 * apart from the captioned button, which inherits the click pop. The check box and the toggle
 * change their stored state and their sprite together in a property setter, so writing the public
 * field directly leaves the picture behind. The animated ones keep a handle to the running tween,
 * sequence or routine so that it can be stopped.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.MergeGame;
using Game.Metagame.Cache.Data;
using Game.UI.Data;
using Game.World;
using Game.World.Loot;

namespace Game.UIFramework;

/// <summary>A button that pops when clicked.</summary>
public class CommonButtonViewModel : Component
{
    [Required] public Button m_Button = null!;

    private Tween? m_Punch;

    public Button Button => m_Button;

    /// <summary>
    /// Paired with the removal in OnDisable, so enabling the object again does not stack listeners
    /// and one click starts one pop.
    /// </summary>
    protected override void OnEnable() => m_Button.OnClick.AddListener(OnClick);

    protected override void OnDisable() => m_Button.OnClick.RemoveListener(OnClick);

    private void OnClick()
    {
        m_Punch?.Kill();
        // The killed tween may have stopped part-way; without this reset the next pop would start
        // from, and return to, a shrunken size.
        Transform.LocalScale = Vector3.One;
        // Two yoyo loops of 0.1 seconds each take the scale from 1 to 0.9 and back to 1. The
        // destroy token ties the tween's life to this component.
        m_Punch = RectTransform.Of(SceneObject).TweenScale(0.9f, 0.1f).SetLoops(2, LoopType.Yoyo).BindTo(DestroyCancellationToken);
    }
}

/// <summary>A popping button with a caption.</summary>
public class CommonButtonWithTextViewModel : CommonButtonViewModel
{
    [Optional] public TextBase? m_Text;

    public string Text
    {
        // Reads as an empty string when no text component is assigned, so callers need no null
        // check.
        get => m_Text?.Text ?? "";
        set => UIText.Show(m_Text, value);
    }
}

/// <summary>A generic popup with a title and a continue button that calls the opener's callback.</summary>
public class CommonPopupViewModel : BaseMenuViewModel
{
    public delegate void ContinueDelegate();

    public ContinueDelegate? ContinueFunctionDelegate;
    [Optional] public TextBase? m_Title;
    [Optional] public Button? m_ContinueButton;

    /// <summary>
    /// The lambda reads the delegate at click time, so an opener may set or replace it after Start;
    /// while it is null a click does nothing. Continuing does not close the popup by itself, so the
    /// callback has to do that if it is wanted.
    /// </summary>
    protected override void Start() => m_ContinueButton?.OnClick.AddListener(() => ContinueFunctionDelegate?.Invoke());

    public void SetTitle(string key) => UIText.ShowKey(m_Title, key);

    /// <summary>
    /// The completion method is handed over as a callback, so the open counts as complete only when
    /// the animation reports it.
    /// </summary>
    public override void PlayOpenAnimation() => AnimateMenuOpen(AnimationOpenComplete);

    public override void PlayCloseAnimation() => AnimateMenuClosed(AnimationClosedComplete);
}

/// <summary>A compact time text.</summary>
public class CommonTimeViewModel : Component
{
    [Required] public TextBase m_TimeText = null!;

    /// <summary>
    /// Whole seconds and a TimeSpan go through different formatters, so the two overloads are not
    /// interchangeable for the same duration.
    /// </summary>
    public void SetTime(int seconds) => UIText.Show(m_TimeText, TextUtils.CreateTimeFromSecs(seconds));

    public void SetTime(TimeSpan span) => UIText.Show(m_TimeText, TextUtils.CreatePrettyTimeString(span));
}

/// <summary>
/// The press effect: the button shrinks while the pointer is down and springs back when it is up. A change of the
/// pointer during an animation is played when that animation ends.
/// </summary>
public class CommonButtonAnimation : Component, IPointerDownHandler, IPointerUpHandler
{
    public static readonly Vector3 s_DefaultScale = Vector3.One;
    /// <summary>
    /// Only x and y shrink, to 95 percent; z stays at 1.
    /// </summary>
    public static readonly Vector3 s_PressedScale = new(0.95f, 0.95f, 1f);
    public const float s_AnimTime = 0.1f;

    /// <summary>
    /// May be set to scale another object; when left null, Awake takes this object's own transform.
    /// </summary>
    [Optional] public RectTransform? m_RectTransform;

    private Tween? m_ScaleTween;
    private CancellationToken m_SequenceCancellationToken;
    private Sequence? m_Sequence;
    [RunTime] public bool m_IsDown;
    /// <summary>
    /// The direction the running animation is playing, while m_IsDown is where the pointer is now.
    /// The two differ when the pointer changed during the animation.
    /// </summary>
    [RunTime] public bool m_IsDownAnimating;

    /// <summary>
    /// The setter binds the tween to the destroy token, which Awake must have stored first. It does
    /// not kill the tween it replaces.
    /// </summary>
    public Tween? ScaleTween { get => m_ScaleTween; set => m_ScaleTween = value?.BindTo(m_SequenceCancellationToken); }

    public bool IsAnimating => m_Sequence is not null;

    protected override void Awake()
    {
        m_SequenceCancellationToken = DestroyCancellationToken;
        m_RectTransform ??= RectTransform.Of(SceneObject);
    }

    protected override void OnEnable()
    {
        // OnDisable can stop an animation at any scale and a press may still be held then, so each
        // enable starts again released and at full size.
        m_IsDown = false;
        m_IsDownAnimating = false;
        if (m_RectTransform is not null) m_RectTransform.Transform.LocalScale = s_DefaultScale;
    }

    protected override void OnDisable() => KillAnimation();

    /// <summary>
    /// Clearing m_Sequence matters as much as killing it: CheckPointerState starts nothing while
    /// the field is set.
    /// </summary>
    private void KillAnimation()
    {
        m_Sequence?.Kill();
        m_Sequence = null;
        m_ScaleTween?.Kill();
        m_ScaleTween = null;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        m_IsDown = true;
        CheckPointerState();
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        m_IsDown = false;
        CheckPointerState();
    }

    private void CheckPointerState()
    {
        // One animation runs at a time. A pointer change during it is only recorded in m_IsDown
        // and is picked up by CheckAnimationState at the end.
        if (m_Sequence is not null || m_RectTransform is null) return;
        // Records the direction now, because m_IsDown may change before the sequence completes.
        m_IsDownAnimating = m_IsDown;
        var seq = CommonUIAnimations.CreateSequence(m_SequenceCancellationToken, true);
        m_Sequence = seq;
        var tween = m_IsDown
            ? m_RectTransform.TweenScale(s_PressedScale, s_AnimTime).SetEase(Ease.OutBack, 5f)
            : m_RectTransform.TweenScale(s_DefaultScale, s_AnimTime).SetEase(Ease.OutElastic, 2f);
        ScaleTween = tween.SetUpdate(true);
        seq.Append(m_ScaleTween!);
        seq.OnComplete(CheckAnimationState);
    }

    private void CheckAnimationState()
    {
        // Must come before the check below, or the finished sequence would still block the next
        // one.
        KillAnimation();
        // A press released after 0.05 seconds ends the shrink with m_IsDownAnimating true and
        // m_IsDown false, so the spring back follows. If the pointer is down again by the end, the
        // two match and the button stays pressed.
        if (m_IsDownAnimating != m_IsDown) CheckPointerState();
    }
}

/// <summary>A check box: a click flips it, and its image shows the state.</summary>
public class CommonCheckBoxButtonViewModel : Component
{
    [Required] public Button m_Button = null!;
    [Required] public Image m_ButtonImage = null!;
    public Sprite? m_SelectedSprite;
    public Sprite? m_UnSelectedSprite;
    public bool m_Selected;

    public bool Selected
    {
        get => m_Selected;
        set
        {
            m_Selected = value;
            m_ButtonImage.Sprite = value ? m_SelectedSprite : m_UnSelectedSprite;
        }
    }

    /// <summary>
    /// The button lives as the click source only; the state change and the sprite both come from
    /// the Selected setter that ToggleCheckBox uses.
    /// </summary>
    protected override void Awake() => m_Button.OnClick.AddListener(ToggleCheckBox);

    public void ToggleCheckBox() => Selected = !Selected;
}

/// <summary>A toggle whose image shows the state; its owner handles the clicks.</summary>
public class CommonToggleButtonViewModel : Component
{
    [Optional] public Image? m_Image;
    public Sprite? m_OnSprite;
    public Sprite? m_OffSprite;
    [Required] public Button m_Button = null!;
    public bool m_Toggle;

    public Button Button => m_Button;

    public bool Toggle
    {
        get => m_Toggle;
        // The state is stored even without an image. No click listener is added here, so the owner
        // has to set this property in its own handler.
        set
        {
            m_Toggle = value;
            if (m_Image is not null) m_Image.Sprite = value ? m_OnSprite : m_OffSprite;
        }
    }
}

/// <summary>A price button: an amount of a currency or a resource with its icon, green when affordable, red when not, grey when the requirements are not met.</summary>
public class CommonCurrencyButtonViewModel : Component
{
    [Optional] public CurrencyUIData? m_CurrencyUIData;
    [Optional] public ResourceUIDataCollection? m_ResourcesCollection;
    [Required] public Button m_Button = null!;
    [Required] public Image m_ButtonImage = null!;
    [Optional] public Image? m_Image;
    [Optional] public TextBase? m_SellValue;
    [Optional] public TextBase? m_Label;
    public Sprite? m_RedButtonSprite;
    public Sprite? m_GreenButtonSprite;
    public Sprite? m_GreyButtonSprite;
    [RunTime] public CurrencyValue m_CurrencyValue = new();
    [RunTime] public ResourceValue m_ResourceValue = new();
    [RunTime] public bool m_CanAfford;
    /// <summary>
    /// Blocks clicks without greying the button: with the requirements met, the sprite stays green
    /// or red.
    /// </summary>
    public bool m_SellAllowed = true;

    public Button Button => m_Button;

    public CurrencyValue CurrencyValue => m_CurrencyValue;

    public ResourceValue ResourceVale => m_ResourceValue;

    public bool CanAfford { get => m_CanAfford; set => m_CanAfford = value; }

    public bool SellAllowed { get => m_SellAllowed; set => m_SellAllowed = value; }

    /// <summary>
    /// Reads m_CanAfford, so set the value or the flag first; changing either afterwards does not
    /// repaint the button until this is called again.
    /// </summary>
    public void SetInteractable(bool requirementsMet)
    {
        m_Button.Interactable = requirementsMet && m_SellAllowed;
        m_ButtonImage.Sprite = !requirementsMet ? m_GreyButtonSprite : m_CanAfford ? m_GreenButtonSprite : m_RedButtonSprite;
    }

    public void SetActive(bool active, bool requirementsMet, string label)
    {
        SceneObject.SetActive(active);
        SetInteractable(requirementsMet);
        // An empty label leaves the current caption alone, whereas SetLabel passes it on.
        if (label != "") SetLabel(label);
    }

    public void SetLabel(string label) => UIText.Show(m_Label, label);

    public void SetValue(ResourceValue value)
    {
        m_ResourceValue = value;
        // The value is already stored by now; a missing table or entry leaves the previous icon
        // and amount showing.
        if (m_ResourcesCollection is null || !m_ResourcesCollection.TryFindResourceData(value.Resource, out var data) || data is null) return;
        if (m_Image is not null) m_Image.Sprite = data.m_Icon;
        if (m_SellValue is not null) m_SellValue.Text = value.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Updates the affordability flag but not the button's colour; a SetInteractable call has to
    /// follow.
    /// </summary>
    public void SetValue(CurrencyValue value, int amountAvailable)
    {
        m_CurrencyValue = value;
        var store = StoreOf(value);
        if (m_Image is not null) m_Image.Sprite = store.DeliverSprite;
        if (m_SellValue is not null) m_SellValue.Text = value.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_CanAfford = amountAvailable >= value.Amount;
    }

    /// <summary>
    /// Compares with the store's own balance and changes nothing on the button, unlike SetValue,
    /// which takes the available amount from its caller.
    /// </summary>
    public bool CheckEnoughCurrency(CurrencyValue value) => StoreOf(value).Balance >= value.Amount;

    public void SetActiveToSellResource(bool active, string label, ResourceValue value)
    {
        SceneObject.SetActive(active);
        SetValue(value);
        SetLabel(label);
        // The resource overload of SetValue does not touch this flag, so it is set here, before
        // SetInteractable picks the sprite.
        m_CanAfford = true;
        SetInteractable(true);
    }

    public void SetActiveToSellCurrency(bool active, string label, CurrencyValue value)
    {
        SceneObject.SetActive(active);
        SetValue(value, -1);
        // Has to follow SetValue, which has just written the flag from the -1 passed as the
        // available amount.
        m_CanAfford = active;
        SetInteractable(true);
        SetLabel(label);
    }

    public void UpdateButtonForWarmUp(CurrencyValue value, string label)
    {
        SceneObject.SetActive(true);
        SetLabel(label);
        // Passing the store's balance makes the colour chosen on the next line reflect what the
        // player can pay.
        SetValue(value, StoreOf(value).Balance);
        SetInteractable(true);
    }

    public void SetInteractableClaim(bool requirementsMet)
    {
        m_ButtonImage.Sprite = requirementsMet ? m_GreenButtonSprite : m_GreyButtonSprite;
        m_Button.Interactable = requirementsMet;
    }

    public void SetButtonActive(bool active) => m_Button.SceneObject.SetActive(active);

    /// <summary>
    /// The null check runs before the lookup, so a button without currency data fails with the
    /// currency's ID in the message.
    /// </summary>
    private Currency StoreOf(CurrencyValue value) =>
        (m_CurrencyUIData ?? throw new InvalidOperationException("Cannot find a currency store for the CurrencyType " + value.CurrencyType?.ID)).GetCurrencyStore(value.CurrencyType);
}

/// <summary>The image of a delivered item.</summary>
public class CommonDeliveryItemViewModel : Component
{
    [Required] public Image m_Image = null!;

    public Image Image => m_Image;

    public void SetUp(Sprite? sprite, bool startActive)
    {
        m_Image.Sprite = sprite;
        Show(startActive);
    }

    /// <summary>
    /// Switches the image's scene object, which need not be the one this component sits on.
    /// </summary>
    public void Show(bool active) => m_Image.SceneObject.SetActive(active);
}

/// <summary>Cycles an image through sprites on the game's scaled time.</summary>
public class CommonSpriteAnimation : Component
{
    [Required] public Image Image = null!;
    public float m_Speed = 0.4f;
    public List<Sprite> m_Sprites = new();

    [RunTime] public int m_IndexSprite;
    [RunTime] public bool m_Loop;
    private Routine? m_Step;

    protected override void Awake()
    {
        if (m_Sprites.Count > 1) SetUpSpriteAnimation(m_Sprites, 0.4f);
    }

    public void SetUpSpriteAnimation(List<Sprite> sprites, float speed)
    {
        // One routine at a time: a second call is ignored until StopUIAnim clears m_Loop.
        if (m_Loop) return;
        // Keeps the caller's list itself, so later changes to that list show up in the running
        // animation.
        m_Sprites = sprites;
        m_Speed = speed;
        if (m_IndexSprite < m_Sprites.Count) Image.Sprite = m_Sprites[m_IndexSprite];
        m_IndexSprite = 0;
        m_Loop = true;
        m_Step = StartRoutine(Step());
    }

    private IEnumerator Step()
    {
        while (m_Loop)
        {
            yield return new WaitForSeconds(m_Speed);
            // Avoids a modulo by zero; the wait comes first, so an empty list does not spin within
            // a frame.
            if (m_Sprites.Count == 0) continue;
            // Wraps at the end: with 3 sprites, index 2 gives 3 % 3 = 0. Taking the count anew at
            // each step keeps the index in range if the list shrinks.
            m_IndexSprite = (m_IndexSprite + 1) % m_Sprites.Count;
            Image.Sprite = m_Sprites[m_IndexSprite];
        }
    }

    public void StopUIAnim()
    {
        StopRoutine(m_Step);
        m_Step = null;
        // Lets SetUpSpriteAnimation start again; the image keeps its last sprite.
        m_Loop = false;
    }
}
