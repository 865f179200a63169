/*
 * Answers the analytics service's calls locally. LogEvent combines an event with the headers set
 * so far into an EventLine and appends it through JsonLinesFile, so a header affects only events
 * logged after it was set. Session and install properties are read from the platform
 * identification on each access, with fixed fallbacks when there is none.
 */
using System.Globalization;
using Corvane.Logging;
using Corvane.Platform.Utilities;

namespace Corvane.Platform.Analytics;

/// <summary>
/// Desktop stand-in for the analytics service's SDK: every event becomes one JSON line in a
/// file of the data folder, with the header identifiers that were set, and a Debug log line.
/// </summary>
public sealed class VelithDesktopBinding : IVelithBinding
{
    public const string DefaultFileName = "analytics_events.jsonl";
    public const string NotAvailable = "ad-id-not-available";

    private readonly JsonLinesFile file;
    private readonly IPlatformIdentification? identification;
    private readonly Dictionary<string, string> headers = new();
    /// <summary>
    /// Guards headers, which SetHeaderModifier may change on one thread while LogEvent copies them
    /// on another.
    /// </summary>
    private readonly object gate = new();

    public VelithDesktopBinding(string? appId, string? filePath, IPlatformIdentification? identification)
    {
        AppId = appId;
        file = new JsonLinesFile(filePath, nameof(VelithDesktopBinding));
        this.identification = identification;
    }

    public string? AppId { get; }

    public string? FilePath => file.Path;

    public string AdId => identification?.AdId ?? NotAvailable;
    /// <summary>
    /// Without an identification the answers describe a fresh install: first session, no reinstall,
    /// zero sessions.
    /// </summary>
    public bool IsFirstSession => identification?.IsFirstSession ?? true;
    public string ActivationDate => identification?.FirstInstall.GameInstallDate.ToString("O", CultureInfo.InvariantCulture) ?? "";
    public bool IsReinstall => identification?.IsReinstall ?? false;
    public int SessionCount => (int)(identification?.SessionCount ?? 0);
    public string FirstInstallId => identification?.DeviceId ?? "";
    public string FirstInstallAppVersion => identification?.FirstInstall.GameVersion ?? "";

    public void LogEvent(string eventId, IReadOnlyDictionary<string, string> parameters, bool oneTime)
    {
        Dictionary<string, string> headerCopy;
        // Copying under the lock keeps the file write outside it, and a later header change cannot
        // alter a line already composed.
        lock (gate) headerCopy = new Dictionary<string, string>(headers);
        file.Append(new EventLine(DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture), AppId, eventId, oneTime,
            new Dictionary<string, string>(parameters), headerCopy));
        Logger.LogDebug("<VelithDesktopBinding> Event {0} with {1} parameters.", eventId, parameters.Count);
    }

    public void SetHeaderModifier(string key, string value)
    {
        // Setting a key again replaces its value.
        lock (gate) headers[key] = value;
    }

    // The desktop build has no consent dialog for tracking: the answer is yes, at once.
    public void AddTrackingConsentListener(Action<bool> callback) => callback?.Invoke(true);

    public void TriggerAllEventsUpload() =>
        Logger.LogDebug("<VelithDesktopBinding> Upload requested; events are already on disk.");

    /// <summary>
    /// Headers and parameters stay in separate maps, so the same key can occur in both without one
    /// overwriting the other.
    /// </summary>
    private sealed record EventLine(string Time, string? AppId, string Event, bool OneTime,
        Dictionary<string, string> Parameters, Dictionary<string, string> Headers);
}
