using Brask.Modules.Interface;
using Corvane.Configuration;
using Corvane.MetagameBase;
using Corvane.MetagameBase.Tasks;
using Corvane.MetagameModuleAbstractions;
using Corvane.Persistency;
using Google.Protobuf;
using Hooks;
using Protos;
using Serializers;
using IPlatformIdentification = Corvane.Platform.IPlatformIdentification;

namespace Corvane.Authentication;

/// <summary>The account record of the authentication module. The token is a credential.</summary>
public class Player : Corvane.MetagameModuleAbstractions.Player
{
}

/// <summary>The four login hook pools: request-create, request-authenticate, response-create, response-authenticate.</summary>
public sealed record AuthenticationHookPools(
    INoArgsHookPool RequestCreate,
    ISingleArgHookPool<Player> RequestAuthenticate,
    IHookPool<Player, long> ResponseCreate,
    IHookPool<Player, long> ResponseAuthenticate);

public interface IAuthenticationHooksBuilder
{
    void AddAuthenticateArgHook(SingleArgHook<Player> hook);
    AuthenticationHookPools Build();
}

/// <summary>Collects the login hooks; the pools share the builder's lists, so later hooks are called too.</summary>
public class AuthenticationHooksBuilder : IAuthenticationHooksBuilder, IAuthenticationHooksRegister
{
    private readonly IHookSerializer serializer;
    private readonly List<NoArgsHook> requestCreate = new();
    private readonly List<IHook> requestAuthenticate = new();
    private readonly List<Hook> responseCreate = new();
    private readonly List<Hook> responseAuthenticate = new();

    public AuthenticationHooksBuilder(IHookSerializer serializer)
    {
        this.serializer = serializer ?? throw new ArgumentNullException(nameof(serializer));
    }

    public void AddCreateArgHook(NoArgsHook hook) => requestCreate.Add(hook);
    public void AddRequestCreateHook(NoArgsHook hook) => requestCreate.Add(hook);
    public void AddAuthenticateArgHook(SingleArgHook<Player> hook) => requestAuthenticate.Add(hook);
    public void AddAuthenticateArgHook(SingleArgHook<Corvane.MetagameModuleAbstractions.Player> hook) => requestAuthenticate.Add(hook);
    public void AddRequestAuthenticateHook(SingleArgHook<Corvane.MetagameModuleAbstractions.Player> hook) => requestAuthenticate.Add(hook);
    public void AddCreateHook(Hook hook) => responseCreate.Add(hook);
    public void AddResponseCreateHook(Hook hook) => responseCreate.Add(hook);
    public void AddAuthenticateHook(Hook hook) => responseAuthenticate.Add(hook);
    public void AddResponseAuthenticateHook(Hook hook) => responseAuthenticate.Add(hook);

    public AuthenticationHookPools Build() => new(
        new NoArgsHookPool(serializer, requestCreate),
        new SingleArgHookPool<Player>(serializer, requestAuthenticate),
        new HookPool<Player, long>(serializer, responseCreate),
        new HookPool<Player, long>(serializer, responseAuthenticate));
}

public interface IMetagameAuthenticationClient
{
    Task<MetagameError?> Authenticate(Player player);
    Task<(Player? Player, MetagameError? Error)> Authenticate();
    Task<(Player? Player, MetagameError? Error)> Create(string id);
    void Authenticate(Player player, Action? success, Action<MetagameError>? failure);
    void Authenticate(Action<Player>? success, Action<MetagameError>? failure);
    void Create(Action<Player>? success, Action<MetagameError>? failure);
}

public static class Errors
{
    public static bool IsAccountBanned(MetagameError error) => error.Code == "403";
    public static bool IsLoginConflict(MetagameError error) => error.Code == "409";
}

/// <summary>Runs the authenticate and create-account exchanges; their response hooks run on the main thread.</summary>
public class MetagameAuthenticationClient : IMetagameAuthenticationClient
{
    public const string CreateAccountRoute = "metagame.authenticationHandler.createAccount";
    public const string AuthenticateRoute = "metagame.authenticationHandler.authenticate";
    public const string NoPlayerCode = "NO_PLAYER";

    /// <summary>The account-creation answer names no usable account (no id, an id that is not an account id, or no token).</summary>
    public const string BadAccountAnswerCode = "ACCOUNT_ANSWER_INVALID";

    /// <summary>An account id as the server makes them: the 36-character text of a GUID (8-4-4-4-12 hexadecimal digits).</summary>
    public static bool IsAccountId(string? id) => id is { Length: 36 } && Guid.TryParseExact(id, "D", out _);

    private static string Describe(string? id) => string.IsNullOrEmpty(id) ? "missing" : id.Length > 40 ? $"of {id.Length} characters" : $"\"{id}\"";
    public const string NoPlayerMessage = "There is no stored player to authenticate";

    private readonly AuthenticationHookPools pools;
    private readonly IMetagameClient client;
    private readonly IFilePersistency accountStore;
    private readonly IThreadDispatcher dispatcher;
    private readonly IPlatformIdentification identification;

    public MetagameAuthenticationClient(IMetagameClient client, IFilePersistency accountStore, IAuthenticationHooksBuilder hooksBuilder, IPlatformIdentification identification)
        : this(client, accountStore, hooksBuilder, Brask.Modules.ThreadDispatcher.defaultDispatcher, identification)
    {
    }

    public MetagameAuthenticationClient(IMetagameClient client, IFilePersistency accountStore, IAuthenticationHooksBuilder hooksBuilder,
        IThreadDispatcher dispatcher, IPlatformIdentification identification)
    {
        this.client = client ?? throw new ArgumentNullException(nameof(client));
        this.accountStore = accountStore ?? throw new ArgumentNullException(nameof(accountStore));
        pools = hooksBuilder.Build();
        this.dispatcher = dispatcher ?? throw new ArgumentNullException(nameof(dispatcher));
        this.identification = identification;
    }

    public async Task<MetagameError?> Authenticate(Player player)
    {
        var hookBytes = pools.RequestAuthenticate.CallHooks(player);
        var args = new AuthenticateArgs
        {
            Id = player.Id,
            SecurityToken = player.SecurityToken,
            AdditionalArgs = ByteString.CopyFrom(hookBytes),
        };
        var (response, error) = await client.Request<AuthenticateResponse>(AuthenticateRoute, args).ConfigureAwait(false);
        if (error != null) return error;
        var payload = response!.AdditionalPayload.ToByteArray();
        var failure = await MainThread.Run(dispatcher, () => pools.ResponseAuthenticate.CallHooks(player, response.Time, payload)).ConfigureAwait(false);
        return failure == null ? null : MetagameError.FromException("A login hook failed", failure);
    }

    public async Task<(Player? Player, MetagameError? Error)> Authenticate()
    {
        var player = accountStore.Read<Player>();
        if (player == null) return (null, new MetagameError(NoPlayerCode, NoPlayerMessage, new Dictionary<string, object>()));
        var error = await Authenticate(player).ConfigureAwait(false);
        return error == null ? (player, null) : (null, error);
    }

    public async Task<(Player? Player, MetagameError? Error)> Create(string id)
    {
        var hookBytes = pools.RequestCreate.CallHooks();
        var args = new CreateAccountArgs { AdditionalArgs = ByteString.CopyFrom(hookBytes), Id = id };
        var (response, error) = await client.Request<CreateAccountResponse>(CreateAccountRoute, args).ConfigureAwait(false);
        if (error != null) return (null, error);
        // an answer without a usable account is never stored: every later start would fail on it, while without a
        // stored account the next start simply asks again
        if (!IsAccountId(response!.Id) || string.IsNullOrEmpty(response.SecurityToken))
            return (null, new MetagameError(BadAccountAnswerCode,
                $"The server's answer to the account creation holds no usable account (id {Describe(response.Id)}, security token {(string.IsNullOrEmpty(response.SecurityToken) ? "missing" : "present")}); nothing was stored",
                new Dictionary<string, object>()));
        var player = new Player { Id = response.Id, SecurityToken = response.SecurityToken };
        accountStore.Write(player);
        var payload = response.AdditionalPayload.ToByteArray();
        var failure = await MainThread.Run(dispatcher, () => pools.ResponseCreate.CallHooks(player, response.Time, payload)).ConfigureAwait(false);
        return failure == null ? (player, null) : (null, MetagameError.FromException("A login hook failed", failure));
    }

    public void Authenticate(Player player, Action? success, Action<MetagameError>? failure) =>
        Authenticate(player).ToCallbacks<MetagameError?>(success, error => failure?.Invoke(error!));

    public void Authenticate(Action<Player>? success, Action<MetagameError>? failure) =>
        Authenticate().ToCallbacks<Player?, MetagameError?>(player => success?.Invoke(player!), error => failure?.Invoke(error!));

    public void Create(Action<Player>? success, Action<MetagameError>? failure) =>
        Create(identification.Player.PrivatePlayerId!).ToCallbacks<Player?, MetagameError?>(player => success?.Invoke(player!), error => failure?.Invoke(error!));
}

public interface IMetagameLoginClient
{
    Task<(Player? Player, List<MetagameError> Errors)> Login();
    Task<List<MetagameError>> Login(Player? player);
    void Login(Action<Player>? success, Action<List<MetagameError>>? failure);
    void Login(Player? player, Action? success, Action<List<MetagameError>>? failure);
}

/// <summary>
/// Authenticates the stored player, or creates an account when none is stored, then refreshes
/// the configurations. Runs on a worker task; the main thread must keep pumping meanwhile.
/// </summary>
public class MetagameLoginClient : IMetagameLoginClient
{
    private readonly IMetagameAuthenticationClient authentication;
    private readonly IMetagameConfigurationClient configuration;
    private readonly IFilePersistency accountStore;
    private readonly IPlatformIdentification identification;

    public MetagameLoginClient(IMetagameAuthenticationClient authentication, IMetagameConfigurationClient configuration,
        IFilePersistency accountStore, IPlatformIdentification identification)
    {
        this.authentication = authentication;
        this.configuration = configuration;
        this.accountStore = accountStore;
        this.identification = identification;
    }

    public Task<(Player? Player, List<MetagameError> Errors)> Login()
    {
        Player? stored;
        try
        {
            stored = ReadStoredPlayer();
        }
        catch (DamagedAccountFileException e)
        {
            return Task.FromResult<(Player?, List<MetagameError>)>((null, new List<MetagameError> { e.Error }));
        }
        return Run(stored);
    }

    public async Task<List<MetagameError>> Login(Player? player) => (await Run(player).ConfigureAwait(false)).Errors;

    public void Login(Action<Player>? success, Action<List<MetagameError>>? failure) =>
        Login().ToCallbacks<(Player?, List<MetagameError>)>(result =>
        {
            if (result.Item2.Count > 0) failure?.Invoke(result.Item2);
            else success?.Invoke(result.Item1!);
        });

    public void Login(Player? player, Action? success, Action<List<MetagameError>>? failure) =>
        Login(player).ToCallbacks<List<MetagameError>>(errors =>
        {
            if (errors.Count > 0) failure?.Invoke(errors);
            else success?.Invoke();
        });

    private Task<(Player? Player, List<MetagameError> Errors)> Run(Player? player) => Task.Run(async () =>
    {
        var errors = new List<MetagameError>();
        try
        {
            if (player == null)
            {
                var (created, createError) = await authentication.Create(identification.Player.PrivatePlayerId!).ConfigureAwait(false);
                if (createError != null) errors.Add(createError);
                player = created;
            }
            else
            {
                var authenticateError = await authentication.Authenticate(player).ConfigureAwait(false);
                if (authenticateError != null) errors.Add(ExplainRefusedAccount(authenticateError));
            }
            if (errors.Count == 0)
            {
                var configError = await configuration.GetConfigs(player!.Id!, player.SecurityToken!).ConfigureAwait(false);
                if (configError != null) errors.Add(configError);
            }
        }
        catch (Exception e)
        {
            // a broken step ends the login with an error the caller sees, never a faulted or endless task
            errors.Add(MetagameError.FromException("The login failed", e));
        }
        return errors.Count == 0 ? (player, errors) : ((Player?)null, errors);
    });

    /// <summary>
    /// The stored player, or none when there is no account file. A damaged file (unreadable, or without the id
    /// or the token) stays where it is and stops the login: a new account made in its place would leave the
    /// player's progress behind in it without a word.
    /// </summary>
    private Player? ReadStoredPlayer()
    {
        Player? player;
        string? reason = null;
        try
        {
            player = accountStore.Read<Player>();
            if (player != null && (string.IsNullOrEmpty(player.Id) || string.IsNullOrEmpty(player.SecurityToken)))
                reason = "the id or the security token is missing";
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidCastException or NotSupportedException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            player = null;
            reason = "it is not a readable account record (" + e.GetType().Name + ")";
        }
        if (reason == null) return player;

        var name = AccountFileName;
        var message = "The account file " + name + " is damaged: " + reason + ". The login stops until it is repaired: "
            + "restore the file from a backup, or remove it to start a new account on this device (the account it names and its progress are then no longer reached from here).";
        throw new DamagedAccountFileException(new MetagameError(MetagameError.DamagedAccountFileCode, message, new Dictionary<string, object> { ["file"] = name }));
    }

    private string AccountFileName => (accountStore as IAccountFile)?.FilePath ?? AccountFilePersistency.FileName;

    /// <summary>
    /// The server does not know the stored account (or its token): at every start, so the error says which file
    /// holds it and why the login failed, keeping the server's code.
    /// </summary>
    private MetagameError ExplainRefusedAccount(MetagameError error)
    {
        if (error.Code != BadCredentialsCode) return error;
        var name = AccountFileName;
        var metadata = error.Metadata == null ? new Dictionary<string, object>() : new Dictionary<string, object>(error.Metadata);
        metadata["file"] = name;
        return new MetagameError(error.Code,
            "The server does not know the account stored in " + name + " (" + error.Msg + "). "
            + "The file may belong to another server or a reset database: restore the file that belongs to this server, or remove it to start a new account.",
            metadata);
    }

    /// <summary>The server's answer to an account it does not know or a wrong token.</summary>
    public const string BadCredentialsCode = "401";

    private sealed class DamagedAccountFileException : Exception
    {
        public DamagedAccountFileException(MetagameError error) : base(error.Msg) => Error = error;

        public MetagameError Error { get; }
    }
}
