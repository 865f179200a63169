using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Metagame.Core;
using Game.Shell;
using Game.UI.Data.Merge;
using Game.UIFramework;

namespace Game.UI.Data.Materials;

/// <summary>A short message for the top bar: its kind and, for some kinds, a picture.</summary>
public sealed class PlayerInfoMessageEvent : GenericEvent<MessageType, Sprite?> { }

/// <summary>
/// The message bubble: it grows in, holds for a second and shrinks away on unscaled time, then removes itself.
/// </summary>
public class MergeMessageViewModel : Component
{
    [Required] public TextBase? m_MessageText;
    [Required] public Image? m_MessageImage;

    private Sequence? m_Sequence;
    private CancellationToken m_SequenceCancellationToken;

    public Tween? ScaleTween1 { get; private set; }
    public Tween? ScaleTween2 { get; private set; }

    protected override void Awake()
    {
        m_SequenceCancellationToken = DestroyCancellationToken;
        Transform.LocalScale = System.Numerics.Vector3.Zero;
        Play(1f);
    }

    /// <summary>Holds the bubble for the seconds in place of the usual second (for a message that takes longer to read).</summary>
    public void HoldFor(float seconds)
    {
        m_Sequence?.Kill();
        ScaleTween1?.Kill();
        ScaleTween2?.Kill();
        Transform.LocalScale = System.Numerics.Vector3.Zero;
        Play(seconds);
    }

    private void Play(float hold)
    {
        var seq = CommonUIAnimations.CreateSequence(m_SequenceCancellationToken, true);
        ScaleTween1 = Transform.TweenScale(1f, CommonUIAnimations.AnimationTime);
        ScaleTween2 = Transform.TweenScale(0f, CommonUIAnimations.AnimationTime);
        seq.Append(ScaleTween1).AppendInterval(hold).Append(ScaleTween2);
        seq.OnComplete(() => { if (!IsDestroyed) Destroy(SceneObject); });
        m_Sequence = seq;
    }

    public bool IsShowing => !IsDestroyed && m_Sequence is { IsActive: true };

    public void SetMessage(string text, bool showImage, Sprite? image)
    {
        UIText.Show(m_MessageText, text);
        if (m_MessageImage is null) return;
        m_MessageImage.SceneObject.SetActive(showImage);
        if (image is not null) m_MessageImage.Sprite = image;
    }
}

/// <summary>
/// Shows the board's and the menus' short messages one at a time in a bubble under the top bar; a bubble still showing
/// makes later messages wait their turn out (they are dropped), and the Map or Merge menu becoming active removes it.
/// A save the server refused at the login (kept aside on the device) is told here too, in a larger bubble held longer,
/// as soon as no other bubble shows; a menu change does not remove it.
/// </summary>
public class PlayerInfoMessageManager : Component
{
    [Required] public PlayerInfoMessageEvent m_PlayerInfoMessageEvent = null!;
    [Required] public MergeMessageViewModel m_MessagePrefab = null!;
    [Required] public MenuTypeEvent? m_MenuActiveEvent;

    [RunTime] public MergeMessageViewModel? m_Current;
    [RunTime] public bool m_CurrentIsRefusedSave;

    public const string RefusedSaveKey = "save_refused_message";
    public const float RefusedSaveHold = 6f;

    public static string KeyOf(MessageType type) => type switch
    {
        MessageType.NoCandy => "monster_candy_message",
        MessageType.BoardFull => "board_full_message",
        MessageType.NoStablizer => "no_stablizer_message",
        MessageType.Hatch => "monster_hatch_message",
        MessageType.NoMoney => "no_money_message",
        MessageType.NoTickets => "no_tickets_message",
        _ => "board_full_ftue_message",
    };

    protected override void OnEnable()
    {
        m_PlayerInfoMessageEvent.Listen(this, OnMessage);
        m_MenuActiveEvent?.Listen(this, OnMenuActive);
    }

    private void OnMessage(MessageType type, Sprite? image)
    {
        if (m_Current is { IsShowing: true }) return;
        m_Current = Instantiate(m_MessagePrefab, Transform);
        m_CurrentIsRefusedSave = false;
        var showImage = type is not (MessageType.BoardFull or MessageType.BoardFullFTUE);
        m_Current.SetMessage(TextUtils.GetLocalized(KeyOf(type)), showImage, showImage ? image : null);
    }

    protected override void Update()
    {
        if (m_Current is { IsShowing: true }) return;
        string told;
        if (MetagameOutbox.TryTakeUntold(out var entry)) told = RefusedSaveText(entry);
        else if (ServerNotices.TryTake(out var notice)) told = NoticeText(notice);
        else return;
        m_Current = Instantiate(m_MessagePrefab, Transform);
        m_CurrentIsRefusedSave = true;
        if (m_Current.GetComponent<RectTransform>() is { } rect) rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X + 200f, rect.SizeDelta.Y * 2f);
        if (m_Current.m_MessageText is { } text)
        {
            text.FontSize = Math.Min(text.FontSize, 20f);
            // no picture: the text takes the bubble's whole width
            if (text.GetComponent<RectTransform>() is { } area)
            {
                area.AnchoredPosition = System.Numerics.Vector2.Zero;
                area.SizeDelta = new System.Numerics.Vector2(-40f, area.SizeDelta.Y);
            }
        }
        m_Current.SetMessage(told, false, null);
        m_Current.HoldFor(RefusedSaveHold);
    }

    /// <summary>What the player reads of a notice from the game's own server.</summary>
    public static string NoticeText(ServerNotice notice) => notice.Arguments.Length switch
    {
        0 => TextUtils.GetLocalized(notice.Key),
        1 => TextUtils.GetLocalized(notice.Key, notice.Arguments[0]),
        _ => TextUtils.GetLocalized(notice.Key, notice.Arguments[0], notice.Arguments[1]),
    };

    /// <summary>What the player reads of a save kept aside: what could not be saved and the server's cause (or the cause's own text and where it is kept).</summary>
    public static string RefusedSaveText(OutboxEntry entry) => entry.CauseKey is { } key
        ? TextUtils.GetLocalized(key, TextUtils.GetLocalized(MetagameOutbox.WhatKey(entry.Route)), entry.KeptIn ?? MetagameOutbox.KeptAsideFilePath)
        : TextUtils.GetLocalized(RefusedSaveKey, TextUtils.GetLocalized(MetagameOutbox.WhatKey(entry.Route)), entry.Cause ?? "");

    private void OnMenuActive(Menus menu)
    {
        if (menu is not (Menus.Map or Menus.Merge) || m_Current is null || m_CurrentIsRefusedSave) return;
        if (!m_Current.IsDestroyed) Destroy(m_Current.SceneObject);
        m_Current = null;
    }
}

/// <summary>The top bar's clock of the board's warm-ups: the whole seconds since it was last asked.</summary>
public class PlayerInfoUIManager : Component
{
    [Required] public MetagamePlayerCache m_PlayerCache = null!;

    /// <summary>Seconds from the stored time to now (0 when none was stored), then stores now.</summary>
    public int UpdateWarmUpTimer()
    {
        var now = m_PlayerCache.Now();
        var elapsed = m_PlayerCache.UpdateWarmUpTime == 0 ? 0 : now - m_PlayerCache.UpdateWarmUpTime;
        m_PlayerCache.UpdateWarmUpTime = now;
        return (int)Math.Clamp(elapsed, 0, int.MaxValue);
    }
}
