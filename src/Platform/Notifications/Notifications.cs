/*
 * Builds, checks and schedules local notifications. NotificationBuilder collects the values and
 * validates them in Build, which reports a broken rule as an error Result instead of throwing.
 * NotificationCenter is the entry point: Initialize must run first, because it creates the native
 * bridge to which the other calls are forwarded. Scheduling passes through an authorization check
 * and a default channel before it reaches the bridge. DesktopNotificationBridge, used when no
 * other factory is given, records the notifications in a dictionary and issues the ids that cancel
 * them.
 */
using System.Globalization;
using System.Numerics;
using Corvane.Platform.Analytics;
using Corvane.Platform.Logging;
using Corvane.Platform.Utilities;

namespace Corvane.Platform.Notifications;

/// <summary>
/// Only Authorized lets NotificationCenter schedule; the other two values are refused alike.
/// NotDetermined is the default value of the enum.
/// </summary>
public enum AuthorizationStatus
{
    NotDetermined = 0,
    Denied = 1,
    Authorized = 2,
}

public interface INotification
{
    string? Title { get; set; }
    string? Description { get; set; }
    Vector4 Color { get; set; }
    string? ChannelId { get; set; }
    DateTime FireTime { get; set; }
    string? CampaignId { get; set; }
    string? AppIconId { get; set; }
    string? AdditionalIconId { get; set; }
}

/// <summary>One notification; the builder hands out one shared instance behind <see cref="INotification"/>.</summary>
public struct Notification : INotification
{
    public string? Title { get; set; }
    public string? Description { get; set; }
    public Vector4 Color { get; set; }
    public string? ChannelId { get; set; }
    public DateTime FireTime { get; set; }
    public string? CampaignId { get; set; }
    public string? AppIconId { get; set; }
    public string? AdditionalIconId { get; set; }
}

public readonly struct NotificationData
{
    public NotificationData(string id, string? channelId, string? title, string? description)
    {
        Id = id;
        ChannelId = channelId;
        Title = title;
        Description = description;
    }

    public string Id { get; }
    public string? ChannelId { get; }
    public string? Title { get; }
    public string? Description { get; }
}

/// <summary>Raised for a constraint a notification breaks.</summary>
public class ConstraintException : Exception
{
    public ConstraintException(string message) : base(message) { }
}

public interface INotificationBuilder
{
    INotificationBuilder WithDateTimeTrigger(DateTime time);
    INotificationBuilder WithCustomChannel(string channelId);
    INotificationBuilder WithCampaign(string campaignId);
    INotificationBuilder WithAppIcon(string iconId, Vector4 color);
    INotificationBuilder WithAdditionalIcon(string iconId);
    Result<INotification> Build();
}

public class NotificationBuilder : INotificationBuilder
{
    public const int MaxTitleSize = 50;
    public const int MaxDescriptionSize = 150;

    /// <summary>
    /// Typed as the interface so that the struct is boxed once and every With method writes to that
    /// same box. Build returns this box, so a later With call also changes a notification that was
    /// already built.
    /// </summary>
    private readonly INotification _notification;
    /// <summary>
    /// FireTime cannot be null, so its default value does not show whether a trigger was given;
    /// this flag does.
    /// </summary>
    private bool _triggerSet;

    /// <summary>
    /// Accepts any title and description, null included, since the checks wait until Build.
    /// </summary>
    private NotificationBuilder(string? title, string? description) =>
        _notification = new Notification { Title = title, Description = description, Color = Vector4.Zero, AppIconId = "" };

    public static NotificationBuilder Create(string? title, string? description) => new(title, description);

    public INotificationBuilder WithDateTimeTrigger(DateTime time)
    {
        _notification.FireTime = time;
        _triggerSet = true;
        return this;
    }

    public INotificationBuilder WithCustomChannel(string channelId)
    {
        _notification.ChannelId = channelId;
        return this;
    }

    public INotificationBuilder WithCampaign(string campaignId)
    {
        _notification.CampaignId = campaignId;
        return this;
    }

    public INotificationBuilder WithAppIcon(string iconId, Vector4 color)
    {
        _notification.AppIconId = iconId;
        _notification.Color = color;
        return this;
    }

    /// <summary>
    /// Not part of INotificationBuilder, and the other With methods return that interface, so in a
    /// chain this overload can only be called directly after Create. It also resets the colour to
    /// zero.
    /// </summary>
    public INotificationBuilder WithAppIcon(string iconId) => WithAppIcon(iconId, Vector4.Zero);

    public INotificationBuilder WithAdditionalIcon(string iconId)
    {
        _notification.AdditionalIconId = iconId;
        return this;
    }

    /// <summary>
    /// The first broken rule decides the error: a 51-character title without a trigger reports the
    /// title's length, not the missing trigger. Lengths count UTF-16 units, so an emoji can take
    /// two or more, and exactly 50 or 150 still passes.
    /// </summary>
    public Result<INotification> Build()
    {
        const string tooLong = "{0} exceeded the maximum size of {1} characters.";
        if ((_notification.Title?.Length ?? 0) > MaxTitleSize)
            return Result<INotification>.Error(new ConstraintException(string.Format(CultureInfo.InvariantCulture, tooLong, "Title", MaxTitleSize)));
        if ((_notification.Description?.Length ?? 0) > MaxDescriptionSize)
            return Result<INotification>.Error(new ConstraintException(string.Format(CultureInfo.InvariantCulture, tooLong, "Description", MaxDescriptionSize)));
        // Only null and empty are refused here; a title made of spaces passes.
        if (string.IsNullOrEmpty(_notification.Title))
            return Result<INotification>.Error(new ConstraintException("Title cannot be null or empty."));
        if (string.IsNullOrEmpty(_notification.Description))
            return Result<INotification>.Error(new ConstraintException("Description cannot be null or empty."));
        // A missing trigger gives InvalidOperationException, whereas the text rules give
        // ConstraintException, so callers can tell them apart by type.
        if (!_triggerSet)
            return Result<INotification>.Error(new InvalidOperationException("Cannot create notification without a trigger"));
        return Result<INotification>.Success(_notification);
    }
}

public interface INotificationCenter
{
    event Action<NotificationData> NotificationReceived;
    AuthorizationStatus AuthorizationStatus { get; }
    void RequestAuthorization();
    Result<string> ScheduleLocalNotification(INotification notification);
    void CancelAllScheduledNotifications();
    Result CancelScheduledNotification(string id);
}

/// <summary>The device's notification system, as the notification centre uses it.</summary>
public interface INotificationCenterNativeBridge : INotificationCenter, IDisposable { }

public interface INotificationCenterInternal
{
    void Initialize(INotificationCenterOptions options, IAnalytics? analytics, IPlatformLogger? logger);
    INotificationCenter? Instance { get; }
}

/// <summary>Checks authorization, fills in the default channel and hands notifications to the device.</summary>
public class NotificationCenter : INotificationCenter, IDisposable, INotificationCenterInternal
{
    private INotificationCenterNativeBridge? _notificationCenter;
    /// <summary>
    /// Kept after Initialize because scheduling reads the default channel from it.
    /// </summary>
    private INotificationCenterOptions? _options;
    private readonly Func<INotificationCenterOptions, INotificationCenterNativeBridge> bridgeFactory;

    public NotificationCenter(Func<INotificationCenterOptions, INotificationCenterNativeBridge>? bridgeFactory = null) =>
        this.bridgeFactory = bridgeFactory ?? (options => new DesktopNotificationBridge(options));

    /// <summary>
    /// Null until Initialize has succeeded, then this same object.
    /// </summary>
    public INotificationCenter? Instance { get; private set; }

    /// <summary>
    /// Members that go through this property throw InvalidOperationException before Initialize,
    /// instead of failing on a null reference.
    /// </summary>
    private INotificationCenterNativeBridge Bridge => _notificationCenter ?? throw new InvalidOperationException("The notification centre is not initialised.");

    public void Initialize(INotificationCenterOptions options, IAnalytics? analytics, IPlatformLogger? logger)
    {
        _options = options;
        // Created before Instance is set, so if the factory throws on the first call, Instance
        // stays null.
        _notificationCenter = bridgeFactory(options);
        Instance = this;
    }

    /// <summary>
    /// Subscribers are stored by the bridge, not here, so subscribing or unsubscribing is possible
    /// only after Initialize.
    /// </summary>
    public event Action<NotificationData> NotificationReceived
    {
        add => Bridge.NotificationReceived += value;
        remove => Bridge.NotificationReceived -= value;
    }

    public AuthorizationStatus AuthorizationStatus => Bridge.AuthorizationStatus;

    public void RequestAuthorization() => Bridge.RequestAuthorization();

    public Result<string> ScheduleLocalNotification(INotification notification)
    {
        // Missing authorization comes back as an error Result, while a missing Initialize throws
        // from Bridge.
        if (Bridge.AuthorizationStatus != AuthorizationStatus.Authorized)
            return Result<string>.Error(new InvalidOperationException(
                "Attempting to schedule a local notification without authorization, please call RequestAuthorization first."));
        // The first configured channel is the default: with channels "news" and "offers", a
        // notification without a channel goes to "news". The id is written into the object passed
        // in, so the caller sees it there, except that a plain Notification struct is boxed on the
        // call and keeps its own value. With no channels configured, ChannelId stays as it was.
        if (string.IsNullOrEmpty(notification.ChannelId) && _options?.ChannelData is { Length: > 0 } channels)
            notification.ChannelId = channels[0].Id;
        return Bridge.ScheduleLocalNotification(notification);
    }

    public void CancelAllScheduledNotifications() => Bridge.CancelAllScheduledNotifications();

    public Result CancelScheduledNotification(string id) => Bridge.CancelScheduledNotification(id);

    /// <summary>
    /// Does nothing before Initialize, as it avoids the throwing Bridge property.
    /// </summary>
    public void Dispose() => _notificationCenter?.Dispose();
}

/// <summary>
/// Desktop notifications: the configured channels and the scheduled notifications are kept in
/// memory; the desktop has no tray of its own, so nothing is shown or received.
/// </summary>
public sealed class DesktopNotificationBridge : INotificationCenterNativeBridge
{
    private Action<NotificationData>? received;
    /// <summary>
    /// Filled once from the options, so putting another array in ChannelData later does not change
    /// this list.
    /// </summary>
    private readonly List<NotificationChannel> channels = new();
    private readonly Dictionary<int, INotification> scheduled = new();
    /// <summary>
    /// The last id issued. Cancelling does not reset it, so the id of a cancelled notification is
    /// not given out again by this bridge.
    /// </summary>
    private int nextId;

    public DesktopNotificationBridge(INotificationCenterOptions options)
    {
        // A null ChannelData counts as no channels.
        foreach (var channel in options.ChannelData ?? []) channels.Add(channel);
    }

    public IReadOnlyList<NotificationChannel> Channels => channels;

    /// <summary>
    /// A live view and not a snapshot: later scheduling and cancelling show through it.
    /// </summary>
    public IReadOnlyDictionary<int, INotification> Scheduled => scheduled;

    public event Action<NotificationData> NotificationReceived
    {
        add => EventList.Add(ref received, value);
        remove => EventList.Remove(ref received, value);
    }

    /// <summary>
    /// Constant, so the check in NotificationCenter passes on the desktop and RequestAuthorization
    /// has nothing to do.
    /// </summary>
    public AuthorizationStatus AuthorizationStatus => AuthorizationStatus.Authorized;

    public void RequestAuthorization() { }

    /// <summary>
    /// Ids start at 1 and are returned as invariant text, the form CancelScheduledNotification
    /// parses back. The object itself is stored, so scheduling one instance twice gives two ids for
    /// the same notification, and later changes to it show under both.
    /// </summary>
    public Result<string> ScheduleLocalNotification(INotification notification)
    {
        var id = ++nextId;
        scheduled[id] = notification;
        return Result<string>.Success(id.ToString(CultureInfo.InvariantCulture));
    }

    public void CancelAllScheduledNotifications() => scheduled.Clear();

    /// <summary>
    /// Only text that is not an integer is an error, such as "abc". A number that was never issued
    /// or is already cancelled succeeds, so cancelling twice does no harm.
    /// </summary>
    public Result CancelScheduledNotification(string id)
    {
        if (!int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            return Result.Error(new ArgumentException("The id parameter is invalid."));
        scheduled.Remove(number);
        return Result.Success;
    }

    /// <summary>
    /// Drops the subscribers so that the bridge no longer keeps them alive; the scheduled entries
    /// remain readable.
    /// </summary>
    public void Dispose() => received = null;
}
