using Corvane.MetagameBase;
using Engine;
using Game.Metagame.Core;
using Game.Telemetry;

namespace Game.Metagame.Connection;

// The login sequence: on every (re)connection a new initializer builds the SDK over the client and logs in; a
// refused login is maintenance, a required update or a forced disconnection. A login that does not reach its end
// within the login time-out, or that fails, ends the connection: the player sees the error, never a login that
// waits for ever.
public partial class MetagameClientManager
{
    public const string MaintenanceCode = "ZRT-503";
    public const string UpdateRequiredCode = "ZRT-426";

    /// <summary>Codes of the connection error when the login itself could not finish.</summary>
    public const string LoginTimeoutCode = "login_timeout";
    public const string LoginPayloadIncompleteCode = "login_payload_incomplete";
    public const string LoginPayloadInvalidCode = "login_payload_invalid";
    public const string LoginFailedCode = "login_failed";

    // the login running now (0: none); a login compares its own number with it after every wait
    private int m_Login;
    private int m_LoginCounter;
    private string? m_LoginErrorCode;
    private ConnectionErrorCause? m_LoginErrorCause;

    /// <summary>The login of the current connection: LoadingProfile, the SDK built, the login, then the after-login sequence.</summary>
    public async Task InitializeMetagameAsync()
    {
        var client = m_MetagameClient;
        if (client is null || m_Platform is null || m_SharedContext is null) return;
        var login = ++m_LoginCounter;
        m_Login = login;
        m_LoginErrorCode = null;
        m_LoginErrorCause = null;
        SetStatus(ConnectionStatus.LoadingProfile);
        _ = WatchLoginAsync(login);
        try
        {
            m_MetagameInitializer = new MetagameInitializer(client, m_MetagameCacheCollection, m_Platform, m_SharedContext);
            if (!File.Exists(m_SharedContext.AccountDataFilePath))
                Log.Info($"No account file at {m_SharedContext.AccountDataFilePath}: the login makes a new account on the server and stores it there.");
            var (_, errors) = await m_MetagameInitializer.LoginAsync();
            if (login != m_Login) return;
            if (errors.Length > 0)
            {
                OnLoginError(errors);
                return;
            }
            await OnLoggedInAsync(login);
        }
        catch (Exception e)
        {
            if (login != m_Login) return;
            var code = e switch
            {
                LoginPayloadException => LoginPayloadInvalidCode,
                TimeoutException => LoginPayloadIncompleteCode,
                _ => LoginFailedCode,
            };
            FailLogin(code, $"{e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>The refusal rule, on the first error only: maintenance, required update, else a forced disconnection.</summary>
    public void OnLoginError(IReadOnlyList<MetagameError> errors)
    {
        EndLogin();
        var first = errors[0];
        var code = first.Code ?? "";
        var message = first.Msg ?? "";
        if (code == MaintenanceCode) OnMaintenance();
        else if (code == UpdateRequiredCode) OnForceUpdate();
        else if (message.Contains("maintenance", StringComparison.Ordinal)) OnMaintenance();
        else if (message.Contains("update", StringComparison.Ordinal)) OnForceUpdate();
        else
        {
            // the player sees what they can do about it; the client library's whole explanation stays in the log
            Log.Warning($"The metagame login was refused: {code}: {message}");
            // the disconnection this causes carries the refusal's code and cause to the player
            m_LoginErrorCode = code;
            m_LoginErrorCause = CauseOf(first);
            m_MetagameClient?.ForceDisconnect();
        }
    }

    /// <summary>The server is under maintenance: the error first, then Disconnected; the client stays connected.</summary>
    public void OnMaintenance()
    {
        m_ConnectionErrorEvent.RaiseEvent(ConnectionErrorType.Maintenance, "");
        SetStatus(ConnectionStatus.Disconnected);
    }

    /// <summary>A newer game is required: the error first, then Disconnected; the client stays connected.</summary>
    public void OnForceUpdate()
    {
        m_ConnectionErrorEvent.RaiseEvent(ConnectionErrorType.UpdateRequired, "");
        SetStatus(ConnectionStatus.Disconnected);
    }

    private void EndLogin() => m_Login = 0;

    /// <summary>The refusals the player can act on: the account file is damaged, or names an account the server does not know.</summary>
    private static ConnectionErrorCause? CauseOf(MetagameError error)
    {
        var file = error.Metadata is not null && error.Metadata.TryGetValue("file", out var value) ? value?.ToString() : null;
        return error.Code switch
        {
            MetagameError.DamagedAccountFileCode => new ConnectionErrorCause(ConnectionErrorCause.AccountFileDamagedKey, file ?? ""),
            Corvane.Authentication.MetagameLoginClient.BadCredentialsCode => new ConnectionErrorCause(ConnectionErrorCause.AccountUnknownKey, file ?? ""),
            _ => null,
        };
    }

    private ConnectionErrorCause? TakeLoginErrorCause()
    {
        var cause = m_LoginErrorCause;
        m_LoginErrorCause = null;
        return cause;
    }

    private string? TakeLoginErrorCode()
    {
        var code = m_LoginErrorCode;
        m_LoginErrorCode = null;
        return string.IsNullOrEmpty(code) ? null : code;
    }

    // runs from the connection attempt: the wait for the handshake's answer is part of the login's time
    private System.Diagnostics.Stopwatch? m_ConnectStarted;

    /// <summary>
    /// A login still running when its time runs out is ended by disconnecting the client. The time counts from the
    /// connection attempt, so a server slow to answer the handshake leaves the login that much less.
    /// </summary>
    private async Task WatchLoginAsync(int login)
    {
        var limit = TimeSpan.FromSeconds(Math.Max(0.1, m_LoginTimeout));
        var spent = m_ConnectStarted?.Elapsed ?? TimeSpan.Zero;
        await Task.Delay(limit > spent ? limit - spent : TimeSpan.Zero);
        if (login == m_Login) FailLogin(LoginTimeoutCode, $"The login did not finish within {m_LoginTimeout:0.#} s of the connection attempt.");
    }

    /// <summary>Ends a login that cannot finish: the client is disconnected, the status becomes Disconnected and the error is raised.</summary>
    private void FailLogin(string code, string detail)
    {
        EndLogin();
        Log.Error($"The metagame login failed ({code}): {detail}");
        CrashMonitor.Breadcrumb("[Error] MetagameClientManager_FailLogin: " + code + ": " + detail);
        DestroyClient();
        SetStatus(ConnectionStatus.Disconnected);
        m_ConnectionErrorEvent.RaiseEvent(ConnectionErrorType.GenericError, code,
            code == LoginPayloadInvalidCode ? new ConnectionErrorCause(ConnectionErrorCause.LoginPayloadInvalidKey) : null);
    }
}
