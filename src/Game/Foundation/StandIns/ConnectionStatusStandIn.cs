/*
 * Turns the connection status channel and the connection error channel into one localised line.
 * Each handler first updates the remembered error and then calls Show, which prefers that error
 * over the text for the current status. Both handlers are subscribed only while the component is
 * enabled, so enabling also redraws to catch up with the current status.
 */
using Engine;
using Engine.UI;
using Game.Metagame;

namespace Game.Foundation;

/// <summary>
/// Shows the metagame connection as one line of text (connecting, loading the profile, or the last connection
/// error) until the loading and error menus exist; empty once the login has completed.
/// </summary>
public class ConnectionStatusStandIn : Component
{
    public const string ConnectingKey = "connection_status_connecting";
    public const string LoadingKey = "connection_status_loading";
    public const string GenericErrorKey = "connection_error_generic";
    public const string MaintenanceKey = "connection_error_maintenance";
    public const string UpdateKey = "connection_error_update";

    [Required] public MetagameClientStatus? m_MetagameClientStatus;
    [Required] public ConnectionErrorEvent? m_ConnectionErrorEvent;
    [Required] public Text? m_Text;

    [RunTime] public string m_Line = "";
    /// <summary>
    /// While set, it hides the status text; a status other than the three that clear it in OnStatus
    /// leaves the error on screen.
    /// </summary>
    private string? m_ErrorLine;

    protected override void OnEnable()
    {
        if (m_MetagameClientStatus is not null) m_MetagameClientStatus.OnEventRaised += OnStatus;
        if (m_ConnectionErrorEvent is not null) m_ConnectionErrorEvent.OnEventRaised += OnError;
        Show();
    }

    protected override void OnDisable()
    {
        if (m_MetagameClientStatus is not null) m_MetagameClientStatus.OnEventRaised -= OnStatus;
        if (m_ConnectionErrorEvent is not null) m_ConnectionErrorEvent.OnEventRaised -= OnError;
    }

    private void OnStatus(MetagameClientStatus status)
    {
        // a new attempt forgets the error of the one before
        if (status.Status is ConnectionStatus.Connecting or ConnectionStatus.LoadingProfile or ConnectionStatus.Completed) m_ErrorLine = null;
        // The event's argument only decides whether the error is dropped; Show reads the status
        // from the m_MetagameClientStatus field.
        Show();
    }

    private void OnError(ConnectionErrorType type, string code)
    {
        m_ErrorLine = Describe(type, code);
        Show();
    }

    /// <summary>
    /// A null or empty code appears as "-" in the generic message; the maintenance and update texts
    /// ignore the code.
    /// </summary>
    public static string Describe(ConnectionErrorType type, string? code) => type switch
    {
        ConnectionErrorType.Maintenance => LocalizationWrapper.Localize(MaintenanceKey),
        ConnectionErrorType.UpdateRequired => LocalizationWrapper.Localize(UpdateKey),
        _ => LocalizationWrapper.Localize(GenericErrorKey, string.IsNullOrEmpty(code) ? "-" : code),
    };

    private void Show()
    {
        // Completed, an unlisted status or an unset m_MetagameClientStatus gives an empty line.
        m_Line = m_ErrorLine ?? (m_MetagameClientStatus?.Status switch
        {
            ConnectionStatus.Connecting => LocalizationWrapper.Localize(ConnectingKey),
            ConnectionStatus.LoadingProfile => LocalizationWrapper.Localize(LoadingKey),
            _ => "",
        });
        if (m_Text is not null) m_Text.Text = m_Line;
    }
}
