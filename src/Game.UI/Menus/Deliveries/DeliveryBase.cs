using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Foundation.Events;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Deliveries;

/// <summary>The resource being shown and its balance at this moment of the delivery (monster panels fill their bars from it).</summary>
public sealed class DeliveryResourceAnimationEvent : GenericEvent<CommonUI.DeliveryResourceAnimationData> { }

/// <summary>A currency being shown and its balance at this moment of the delivery.</summary>
public sealed class DeliveryCurrencyAnimationEvent : GenericEvent<CommonUI.DeliveryCurrencyAnimationData> { }

/// <summary>Items that enter the launcher.</summary>
public sealed class DeliveryLauncherEvent : GenericEvent<List<Game.Metagame.Caches.MergeGridCacheItem>> { }

/// <summary>
/// One phase of the delivery menu: it shows one kind of gain from the delivery list and then calls its completion,
/// which starts the next phase. Its tweens run on the game's scaled time and die with the view.
/// </summary>
public abstract class DeliveryBaseViewModel : Component
{
    [Optional] public VoidEvent? ResourcesUpdatedEvent;

    [RunTime] public DeliveryListUIData? DeliveryList;

    /// <summary>The phase's own counter (the monster phase counts the monsters shown).</summary>
    [RunTime] public int Count;

    [RunTime] public Vector3 InitialPosition;

    private Action? m_Completed;
    private int m_InFlight;
    private bool m_FinalLeft;

    public Sequence? Sequence { get; set; }

    public Tween? MoveTween { get; set; }

    public Tween? ScaleTween { get; set; }

    /// <summary>True from the phase's start until its completion.</summary>
    public bool Running { get; private set; }

    public virtual void Reset(Action? completed, DeliveryListUIData? deliveryList)
    {
        m_Completed = completed;
        DeliveryList = deliveryList;
    }

    /// <summary>The icons in flight.</summary>
    public List<CommonDeliveryItemViewModel> Flying { get; } = new();

    public virtual void StartAnimation()
    {
        Count = 0;
        m_InFlight = 0;
        m_FinalLeft = false;
        Running = true;
    }

    // the phase ends once its last item has left and nothing of it is still flying
    protected void FlightStarted() => m_InFlight++;

    protected void FlightLanded(bool endsFinal)
    {
        m_InFlight--;
        if (endsFinal) m_FinalLeft = true;
        if (m_FinalLeft && m_InFlight == 0) Completed();
    }

    protected void FinalLeftWithoutFlight()
    {
        m_FinalLeft = true;
        if (m_InFlight == 0) Completed();
    }

    /// <summary>
    /// Sends an item's quantity to the target in at most five icons (see <see cref="DeliveryFlights.Split"/>), one every
    /// tenth of a second: at each start the icon shows and <paramref name="onFlightStart"/> gets the amount it carries;
    /// at each arrival <paramref name="onArrival"/> gets the flight's index and the icon goes. The final item's last
    /// arrival (or, when it has nothing to send, its turn) lets the phase end.
    /// </summary>
    protected void FlyInSteps(DeliveryBaseItemViewModel item, int quantity, Sprite? sprite, CommonDeliveryItemViewModel? prefab, Transform target,
        Action<int> onFlightStart, Action<int>? onArrival = null)
    {
        var flights = DeliveryFlights.Split(quantity);
        if (prefab is null) flights.Clear();
        for (var k = 0; k < flights.Count; k++)
        {
            var carried = flights[k];
            var index = k;
            var endsFinal = item.Final && k == flights.Count - 1;
            var icon = Instantiate(prefab!, item.Transform);
            icon.SceneObject.SetActive(true);
            icon.SetUp(sprite, false);
            Flying.Add(icon);
            FlightStarted();
            var seq = Tweens.Sequence().BindTo(DestroyCancellationToken);
            seq.AppendInterval(index * DeliveryFlights.StepSeconds).AppendCallback(() =>
            {
                icon.Show(true);
                onFlightStart(carried);
                void Arrived()
                {
                    onArrival?.Invoke(index);
                    Flying.Remove(icon);
                    if (icon.IsAlive()) Destroy(icon.SceneObject);
                    FlightLanded(endsFinal);
                }
                if (target.SceneObject.IsAlive()) Fly(icon.Transform, target, Arrived);
                else Arrived();
            });
        }
        if (flights.Count == 0 && item.Final) FinalLeftWithoutFlight();
    }

    public virtual void Completed()
    {
        if (!Running) return;
        Running = false;
        m_Completed?.Invoke();
    }

    /// <summary>
    /// Flies an image to a target: it moves there in the common animation time while it scales to the target's size
    /// relative to its own (the larger of the two ratios).
    /// </summary>
    protected Sequence Fly(Transform image, Transform target, Action onArrival)
    {
        var scale = RectTransform.Of(target.SceneObject) is { Width: > 0 } to && RectTransform.Of(image.SceneObject) is { Width: > 0 } from
            ? CommonUIAnimations.FindUniformRelativeScale(to, from) : 1f;
        MoveTween = image.TweenMove(target.Position, CommonUIAnimations.AnimationTime);
        ScaleTween = image.TweenScale(image.LocalScale * scale, CommonUIAnimations.AnimationTime);
        var seq = Tweens.Sequence().BindTo(DestroyCancellationToken);
        seq.Append(MoveTween).Join(ScaleTween).OnComplete(onArrival);
        Sequence = seq;
        return seq;
    }

    /// <summary>Destroys every child of the container.</summary>
    protected void DestroyChildren(Transform? container)
    {
        if (container is null) return;
        for (var i = container.ChildCount - 1; i >= 0; i--)
        {
            var child = container.GetChild(i).SceneObject;
            child.SetActive(false);
            Destroy(child);
        }
    }
}

/// <summary>
/// One item shown by a delivery phase: it scales in, sparkles, waits, then leaves through its
/// <see cref="HideAnimation"/>, which sets off its flight. The skip button ends the wait of every item that has finished
/// scaling in.
/// </summary>
public abstract class DeliveryBaseItemViewModel : Component
{
    /// <summary>How long an item stays on show before it leaves by itself.</summary>
    public const float ShowSeconds = 3f;

    [Required] public ParticleSystem? m_ParticleSystem;
    [Required] public VoidEvent? m_SkipResourceEvent;

    [RunTime] public Vector3 InitialPosition;
    [RunTime] public int Index;

    /// <summary>The last item of its phase.</summary>
    [RunTime] public bool Final;

    [RunTime] public bool m_Skippable;

    protected Action? m_Completed;

    public Tween? ScaleTween { get; set; }

    public Sequence? Sequence { get; set; }

    public bool Skippable => m_Skippable;

    protected override void OnEnable()
    {
        m_SkipResourceEvent?.Listen(this, OnSkip);
        Enable();
    }

    protected override void OnDisable()
    {
        Disable();
    }

    public virtual void Enable() { }

    public virtual void Disable() { }

    /// <summary>Takes the completion (the item's flight) and the starting position, and hides the item.</summary>
    public virtual void Setup(Action? completed, Vector3 initialPosition)
    {
        m_Completed = completed;
        InitialPosition = initialPosition;
        SceneObject.SetActive(false);
    }

    public virtual void ShowAnimation()
    {
        SceneObject.SetActive(true);
        Sequence?.Kill();
        Transform.LocalScale = Vector3.Zero;
        m_Skippable = false;
        ScaleTween = Transform.TweenScale(1f, CommonUIAnimations.AnimationTime);
        var seq = Tweens.Sequence().BindTo(DestroyCancellationToken);
        seq.Append(ScaleTween)
            .AppendCallback(() =>
            {
                m_ParticleSystem?.Play();
                m_Skippable = true;
            })
            .AppendInterval(ShowSeconds)
            .AppendCallback(HideAnimation);
        Sequence = seq;
    }

    public virtual void HideAnimation() => m_Skippable = false;

    /// <summary>The skip: an item on show (scaled in, still waiting) leaves at once.</summary>
    public void OnSkip()
    {
        if (!m_Skippable || Sequence is not { IsPlaying: true } playing) return;
        playing.Kill();
        m_ParticleSystem?.Stop();
        HideAnimation();
    }

    /// <summary>The common leave: after a wait of the common time for each item before it, the flight, then the title panel shrinks away.</summary>
    protected void StaggeredHide(Transform? titlePanel)
    {
        m_Skippable = false;
        var seq = Tweens.Sequence().BindTo(DestroyCancellationToken);
        seq.AppendInterval(CommonUIAnimations.AnimationTime * Index).AppendCallback(() => m_Completed?.Invoke());
        if (titlePanel is not null) seq.Append(titlePanel.TweenScale(0f, CommonUIAnimations.AnimationTime));
        Sequence = seq;
    }
}

/// <summary>A delivered amount on show: icon, name and the quantity still to fly (the icon and quantity hide at zero).</summary>
public abstract class DeliveryCountedItemViewModel : DeliveryBaseItemViewModel
{
    [Required] public Image m_Image = null!;
    [Required] public TextBase? m_Title;
    [Required] public TextBase? m_Qty;
    [Required] public Transform? m_TitlePanel;

    private int m_Quantity;

    public int Quantity
    {
        get => m_Quantity;
        set
        {
            m_Quantity = value;
            var shown = value > 0;
            m_Qty?.SceneObject.SetActive(shown);
            m_Image.SceneObject.SetActive(shown);
            if (shown) UIText.Show(m_Qty, TextUtils.GetMultiple(value));
        }
    }

    public override void HideAnimation() => StaggeredHide(m_TitlePanel);
}

/// <summary>How a delivered amount is split into flying icons: at most five flights.</summary>
public static class DeliveryFlights
{
    /// <summary>The number of flights of a large amount.</summary>
    public const int s_NumSteps = 5;

    /// <summary>
    /// Up to five units fly one by one; more fly as the remainder over five first (when there is one) and then five
    /// equal shares. Nothing flies for zero or less.
    /// </summary>
    public static List<int> Split(int quantity)
    {
        var flights = new List<int>();
        if (quantity <= 0) return flights;
        if (quantity <= s_NumSteps)
        {
            for (var i = 0; i < quantity; i++) flights.Add(1);
            return flights;
        }
        if (quantity % s_NumSteps != 0) flights.Add(quantity % s_NumSteps);
        for (var i = 0; i < s_NumSteps; i++) flights.Add(quantity / s_NumSteps);
        return flights;
    }

    /// <summary>The pause between the starts of two flights of one item.</summary>
    public const float StepSeconds = 0.1f;
}
