/*
 * Logs players in through a table of provider objects and exchanges account data with the server:
 * recovering, associating and dissociating accounts, and listing providers or Game Center
 * accounts. AccountRecoveryBuilder gathers the request handler, hooks, logger and provider table,
 * and Build passes them to a LoginController. Operations that send a provider's identity need that
 * provider enabled and logged in first. Successful answers update the IsAssociated flag on the
 * provider objects, which controllers from one builder share. The Task overloads wrap the callback
 * ones and return errors as values.
 */
using Corvane.Logging;
using Corvane.MetagameBase;
using Corvane.Persistency;
using Corvane.Platform.Analytics;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Hooks;
using Protos;
using Serializers;

namespace Corvane.AccountRecovery
{
    /// <summary>
    /// ToMetagameError turns these into message text; the numeric value itself doesn't reach the
    /// MetagameError.
    /// </summary>
    public enum LoginControllerError
    {
        NotAvailable = 0,
        NotLoggedIn = 1,
        FailedToLogin = 2,
        ProviderNotFound = 3,
    }

    public static class Extensions
    {
        /// <summary>
        /// All the errors made here carry this one code, so the text is what tells them apart.
        /// </summary>
        public const string ErrorCode = "400";

        /// <summary>
        /// Puts the provider's name before a fixed sentence and adds the optional detail: Facebook,
        /// FailedToLogin and "timeout" give "Facebook: Failed to log in. timeout". ProviderNotFound
        /// and the fallback leave the name out.
        /// </summary>
        public static MetagameError ToMetagameError(this LoginControllerError error, ProviderType type, string? additionalMessage = null)
        {
            var name = type.ToString();
            var msg = additionalMessage ?? "";
            var text = error switch
            {
                LoginControllerError.NotAvailable => name + " not available for current platform. " + msg,
                LoginControllerError.NotLoggedIn => name + ": User not logged in. " + msg,
                LoginControllerError.FailedToLogin => name + ": Failed to log in. " + msg,
                LoginControllerError.ProviderNotFound => "Unable to retrieve provider. " + msg,
                _ => "Unknown error during request. " + msg,
            };
            return new MetagameError(ErrorCode, text, null);
        }
    }

    /// <summary>
    /// The server operations come in pairs, one with callbacks and one returning a Task. The Task
    /// form reports a refused or failed request in its Error value, which is null on success, so
    /// callers must check it rather than rely on an exception.
    /// </summary>
    public interface ILoginController
    {
        void Login(ProviderType providerType, Action<PlayerInfoFromProvider>? success, Action<MetagameError>? failure);
        bool Logout(ProviderType providerType);
        bool IsLogged(ProviderType providerType);
        bool IsAssociated(ProviderType providerType);
        bool IsWaitingLoginResponse(ProviderType providerType);
        bool IsEnabled(ProviderType providerType);
        string? GetUserId(ProviderType providerType);
        Task<(PlayerInfoResponse? Response, MetagameError? Error)> RecoverAccount(ProviderType providerType);
        void RecoverAccount(ProviderType providerType, Action<PlayerInfoResponse> success, Action<MetagameError> failure);
        Task<(IReadOnlyList<ProviderType>? Providers, MetagameError? Error)> GetPlayerProviders();
        void GetPlayerProviders(Action<List<ProviderType>> success, Action<MetagameError> failure);
        Task<MetagameError?> AssociateAccountToPlayer(ProviderType providerType);
        void AssociateAccountToPlayer(ProviderType providerType, Action success, Action<MetagameError> failure);
        Task<(GameCenterAccounts? Accounts, MetagameError? Error)> GetGameCenterAccounts();
        void GetGameCenterAccounts(Action<GameCenterAccounts> success, Action<MetagameError> failure);
    }

    /// <summary>
    /// Logs providers in and sends the account-recovery routes through the request queue. It
    /// stores nothing and never switches the logged-in player: what a recovery finds goes to the
    /// caller and to the recover hooks.
    /// </summary>
    public class LoginController : ILoginController
    {
        public const string GetPlayerByProviderRoute = "metagame.accountRecoveryHandler.getPlayerByProvider";
        public const string AssociateAccountToPlayerRoute = "metagame.accountRecoveryHandler.associateAccountToPlayer";
        public const string GetGameCenterAccountsRoute = "metagame.accountRecoveryHandler.getGameCenterAccounts";
        public const string GetPlayerProvidersRoute = "metagame.accountRecoveryHandler.getPlayerProviders";
        public const string DissociateAccountFromPlayerRoute = "metagame.accountRecoveryHandler.dissociateAccountFromPlayer";

        /// <summary>
        /// The caller's own dictionary, not a copy. A provider added to the builder's table after
        /// Build is therefore visible here as well.
        /// </summary>
        private readonly Dictionary<ProviderType, ILoginProvider> providers;
        private readonly IMetagameRequestHandler requestHandler;
        private readonly ILogger logger;
        private readonly HookPool? recoverAccountHooks;
        private readonly HookPool? associatedAccountHooks;

        /// <summary>
        /// Building the hook pools is part of construction, so the hooks builder should hold its
        /// hooks before a controller is created from it.
        /// </summary>
        public LoginController(IMetagameRequestHandler requestHandler, IAccountRecoveryHooksBuilder hooksBuilder, Dictionary<ProviderType, ILoginProvider> providers, ILogger logger)
        {
            this.requestHandler = requestHandler ?? throw new ArgumentNullException(nameof(requestHandler));
            this.logger = logger ?? throw new ArgumentNullException(nameof(logger));
            (recoverAccountHooks, associatedAccountHooks) = hooksBuilder.Build();
            this.providers = providers ?? throw new ArgumentNullException(nameof(providers));
        }

        public LoginController(IMetagameRequestHandler requestHandler, IAccountRecoveryHooksBuilder hooksBuilder, IAnalytics analytics)
            : this(requestHandler, hooksBuilder, Corvane.Logging.Logger.logger, analytics)
        {
        }

        /// <summary>
        /// Creates a provider table of its own, so the login and association state kept in those
        /// provider objects isn't shared with a builder's table.
        /// </summary>
        public LoginController(IMetagameRequestHandler requestHandler, IAccountRecoveryHooksBuilder hooksBuilder, ILogger logger, IAnalytics analytics)
            : this(requestHandler, hooksBuilder, AccountRecoveryBuilder.DefaultProviders(logger, analytics), logger)
        {
        }

        /// <summary>
        /// Throws KeyNotFoundException for a type missing from the table, such as Dummy before
        /// UseDummyProvider. IsEnabled looks the type up itself and returns false instead, so it is
        /// the one to ask first.
        /// </summary>
        private ILoginProvider Provider(ProviderType type) => providers[type];

        /// <summary>
        /// Either callback may be null. Success goes to the provider unchanged, while the failure
        /// text is wrapped in a MetagameError that names the provider.
        /// </summary>
        public void Login(ProviderType providerType, Action<PlayerInfoFromProvider>? success, Action<MetagameError>? failure)
        {
            var provider = Provider(providerType);
            provider.Login(success, text =>
            {
                if (failure != null) failure(LoginControllerError.FailedToLogin.ToMetagameError(providerType, text));
            });
        }

        public bool Logout(ProviderType providerType) => Provider(providerType).Logout();
        public bool IsLogged(ProviderType providerType) => Provider(providerType).IsLogged();
        /// <summary>
        /// Reads the flag kept on the provider object, without asking the server. Recovering,
        /// associating and listing set it, and dissociating clears it.
        /// </summary>
        public bool IsAssociated(ProviderType providerType) => Provider(providerType).IsAssociated;
        public bool IsWaitingLoginResponse(ProviderType providerType) => Provider(providerType).IsWaitingLoginResponse();
        public bool IsEnabled(ProviderType providerType) => providers.TryGetValue(providerType, out var provider) && provider.IsEnabled();
        public string? GetUserId(ProviderType providerType) => Provider(providerType).GetUserId();

        /// <summary>The guard of the server operations: none when the provider may be used, else the error to report.</summary>
        private MetagameError? Guard(ProviderType providerType, ILoginProvider provider)
        {
            // Availability is tested before login, so a provider that is both disabled and logged
            // out reports NotAvailable.
            if (!provider.IsEnabled()) return LoginControllerError.NotAvailable.ToMetagameError(providerType);
            if (!provider.IsLogged()) return LoginControllerError.NotLoggedIn.ToMetagameError(providerType);
            return null;
        }

        /// <summary>
        /// Turns the callback form into a task. A refusal or server error completes the task
        /// normally with Error set, but an unregistered type throws from the call itself, because
        /// this method isn't async.
        /// </summary>
        public Task<(PlayerInfoResponse? Response, MetagameError? Error)> RecoverAccount(ProviderType providerType)
        {
            var source = NewSource<(PlayerInfoResponse?, MetagameError?)>();
            // TrySetResult ignores a second completion where SetResult would throw, so the first
            // callback decides the result.
            RecoverAccount(providerType, r => source.TrySetResult((r, null)), e => source.TrySetResult((null, e)));
            return source.Task;
        }

        public void RecoverAccount(ProviderType providerType, Action<PlayerInfoResponse> success, Action<MetagameError> failure)
        {
            // Rejects a missing callback before anything is sent, not later when the answer
            // arrives.
            ArgumentNullException.ThrowIfNull(success);
            ArgumentNullException.ThrowIfNull(failure);
            // The shared helper does the checking and sending; this call supplies what is specific
            // to recovery: the route, the message, the hook pool and the log text.
            RequestForProvider<PlayerInfoResponse>(providerType, GetPlayerByProviderRoute,
                (name, id, token) => new GetPlayerByProviderArgs { ProviderName = name, ProviderUserId = id, ProviderUserToken = token },
                response => response.AdditionalPayload, recoverAccountHooks, "Failed to recover account: ", success, failure);
        }

        /// <summary>
        /// Sends the provider's name, user id and token on the route if the guard lets it (they are read
        /// when the request leaves). An answer's payload goes to the hooks and the provider then counts
        /// as associated; a failure is logged after the text.
        /// </summary>
        private void RequestForProvider<TResponse>(ProviderType providerType, string route, Func<string, string, string, object> args,
            Func<TResponse, ByteString> payload, HookPool? hooks, string failedText, Action<TResponse> success, Action<MetagameError> failure)
        {
            var provider = Provider(providerType);
            // Guard returns null when the request may go ahead. Otherwise failure is called before
            // this method returns, and nothing is sent.
            if (Guard(providerType, provider) is { } refused)
            {
                failure(refused);
                return;
            }
            // The arguments are built in a lambda so that a token refreshed while the request
            // waits is the one sent. Nulls become empty strings because protobuf string fields
            // reject null.
            requestHandler.Request<TResponse>(route,
                () => args(provider.GetProviderName() ?? "", provider.GetUserId() ?? "", provider.GetUserToken() ?? ""),
                response =>
                {
                    // The order matters to callers: hooks are called first, then the provider is
                    // marked, then success runs, so the callback already finds IsAssociated true.
                    // An empty payload skips the hooks but not the other two steps.
                    var extra = payload(response);
                    if (!extra.IsEmpty && hooks != null) hooks.CallHooks(extra.ToByteArray());
                    AssociateProvider(providerType);
                    success(response);
                },
                error =>
                {
                    logger.LogError(nameof(LoginController) + ": " + failedText + error.Msg);
                    failure(error);
                });
        }

        public Task<(IReadOnlyList<ProviderType>? Providers, MetagameError? Error)> GetPlayerProviders()
        {
            var source = NewSource<(IReadOnlyList<ProviderType>?, MetagameError?)>();
            GetPlayerProviders(list => source.TrySetResult((list, null)), e => source.TrySetResult((null, e)));
            return source.Task;
        }

        /// <summary>
        /// Skips the guard, since the message is empty and reads nothing from a provider; no
        /// provider login is needed first.
        /// </summary>
        public void GetPlayerProviders(Action<List<ProviderType>> success, Action<MetagameError> failure)
        {
            ArgumentNullException.ThrowIfNull(success);
            ArgumentNullException.ThrowIfNull(failure);
            requestHandler.Request<GetPlayerProvidersResponse>(GetPlayerProvidersRoute, () => new Empty(),
                response =>
                {
                    // Keeps the server's order and any repeated names. An answer without providers
                    // yields an empty list, not an error.
                    var list = new List<ProviderType>();
                    foreach (var entry in response.Providers)
                    {
                        if (TryMatch(entry.ProviderName, out var type))
                        {
                            list.Add(type);
                            // Sets the flag if the type is in the table; a listed type may be
                            // missing from it, so check IsEnabled before using one. Providers
                            // absent from the answer keep their old flag.
                            AssociateProvider(type);
                        }
                        else
                        {
                            // The ProviderNotFound text leaves the type out, so Dummy doesn't
                            // appear in the message; the unmatched name is carried in the detail.
                            failure(LoginControllerError.ProviderNotFound.ToMetagameError(ProviderType.Dummy,
                                "No provider type is named \"" + entry.ProviderName + "\"."));
                        }
                    }
                    success(list);
                },
                error =>
                {
                    logger.LogError(nameof(LoginController) + ": Failed to retrieve associated accounts. " + error.Msg);
                    failure(error);
                });
        }

        /// <summary>A provider name as the server writes it: a member name of the type, in any case.</summary>
        internal static bool TryMatch(string? name, out ProviderType type)
        {
            // On a false result this holds the enum's zero value, which can be a real provider, so
            // callers must test the return value before using it.
            type = default;
            if (string.IsNullOrEmpty(name)) return false;
            // Compares member names instead of parsing, so "facebook" finds Facebook while a
            // numeric string such as "3" matches nothing; Enum.TryParse would accept the number.
            foreach (var member in System.Enum.GetValues<ProviderType>())
            {
                if (string.Equals(member.ToString(), name, StringComparison.OrdinalIgnoreCase))
                {
                    type = member;
                    return true;
                }
            }
            return false;
        }

        /// <summary>
        /// Null means the account was associated. As an async method it delivers exceptions, such
        /// as the one for an unregistered type, through the task and not from the call.
        /// </summary>
        public async Task<MetagameError?> AssociateAccountToPlayer(ProviderType providerType)
        {
            var source = NewSource<MetagameError?>();
            AssociateAccountToPlayer(providerType, () => source.TrySetResult(null), e => source.TrySetResult(e));
            // Nothing after this await needs the caller's context, so it isn't captured. The
            // caller's own await still chooses where its code resumes.
            return await source.Task.ConfigureAwait(false);
        }

        public void AssociateAccountToPlayer(ProviderType providerType, Action success, Action<MetagameError> failure)
        {
            ArgumentNullException.ThrowIfNull(success);
            ArgumentNullException.ThrowIfNull(failure);
            // Works like RecoverAccount but with its own route and hook pool. The response ends
            // here: its payload goes to the hooks, and the caller's success takes no argument.
            RequestForProvider<AssociateAccountResponse>(providerType, AssociateAccountToPlayerRoute,
                (name, id, token) => new AssociateAccountToPlayerArgs { ProviderName = name, ProviderUserId = id, ProviderUserToken = token },
                response => response.AdditionalPayload, associatedAccountHooks, "Failed to associate account. ", _ => success(), failure);
        }

        public Task<(GameCenterAccounts? Accounts, MetagameError? Error)> GetGameCenterAccounts()
        {
            var source = NewSource<(GameCenterAccounts?, MetagameError?)>();
            GetGameCenterAccounts(r => source.TrySetResult((r, null)), e => source.TrySetResult((null, e)));
            return source.Task;
        }

        /// <summary>
        /// Works on the GameCenter entry of the table, which must exist. Unlike the recover and
        /// associate requests, it calls no hooks and leaves IsAssociated unchanged.
        /// </summary>
        public void GetGameCenterAccounts(Action<GameCenterAccounts> success, Action<MetagameError> failure)
        {
            ArgumentNullException.ThrowIfNull(success);
            ArgumentNullException.ThrowIfNull(failure);
            var provider = Provider(ProviderType.GameCenter);
            if (Guard(ProviderType.GameCenter, provider) is { } refused)
            {
                failure(refused);
                return;
            }
            // Null when the table holds another implementation under this key. The request then
            // still goes out, with an empty Gcid and TeamId.
            var gameCenter = provider as GameCenterProvider;
            requestHandler.Request<GameCenterAccounts>(GetGameCenterAccountsRoute,
                () => new GetGameCenterAccountsArgs
                {
                    Gcid = gameCenter?.GetGCID() ?? "",
                    TeamId = gameCenter?.GetTeamID() ?? "",
                    ProviderUserToken = provider.GetUserToken() ?? "",
                },
                success,
                error =>
                {
                    logger.LogError(nameof(LoginController) + ": Failed to recover account. " + error.Msg);
                    failure(error);
                });
        }

        /// <summary>
        /// Sends the provider's name and the player id, but no user id or token from the provider.
        /// A null player id is sent as an empty string.
        /// </summary>
        public Task<(SimpleResponse? Response, MetagameError? Error)> DissociateAccountFromPlayer(ProviderType providerType, string playerId)
        {
            var provider = Provider(providerType);
            if (!provider.IsEnabled() || !provider.IsLogged())
                return Task.FromResult<(SimpleResponse?, MetagameError?)>((null, LoginControllerError.NotAvailable.ToMetagameError(providerType)));
            var source = NewSource<(SimpleResponse?, MetagameError?)>();
            requestHandler.Request<SimpleResponse>(DissociateAccountFromPlayerRoute,
                () => new DissociateAccountFromPlayerArgs { ProviderName = provider.GetProviderName() ?? "", PlayerId = playerId ?? "" },
                response =>
                {
                    // The flag is cleared once the server has answered; a failed request leaves
                    // the provider associated. It happens before the task completes, so an
                    // awaiting caller sees the new state.
                    DisassociateProvider(providerType);
                    source.TrySetResult((response, null));
                },
                error => source.TrySetResult((null, error)));
            return source.Task;
        }

        private void AssociateProvider(ProviderType providerType)
        {
            // A type missing from the table is passed over silently. GetPlayerProviders relies on
            // this, as the server may name a provider this client never registered.
            if (providers.TryGetValue(providerType, out var provider)) provider.IsAssociated = true;
        }

        private void DisassociateProvider(ProviderType providerType)
        {
            if (providers.TryGetValue(providerType, out var provider)) provider.IsAssociated = false;
        }

        /// <summary>
        /// Continuations are queued instead of running inside the request handler's callback, so
        /// slow code after an await can't hold that callback up.
        /// </summary>
        private static TaskCompletionSource<T> NewSource<T>() => new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public interface IAccountRecoveryHooksBuilder
    {
        void AddRecoverAccountHook(Hook hook);
        void AddAssociatedAccountHook(Hook hook);
        (HookPool RecoverAccountHooks, HookPool AssociatedAccountHooks) Build();
    }

    /// <summary>
    /// Collects hooks in two lists, in the order added, until a LoginController's constructor calls
    /// Build.
    /// </summary>
    public class AccountRecoveryHooksBuilder : IAccountRecoveryHooksBuilder
    {
        private readonly List<Hook> recoverAccountHooks = new();
        private readonly List<Hook> associatedAccountHooks = new();
        private readonly IHookSerializer hookSerializer;

        public AccountRecoveryHooksBuilder(IHookSerializer hookSerializer)
        {
            this.hookSerializer = hookSerializer ?? throw new ArgumentNullException(nameof(hookSerializer));
        }

        public void AddRecoverAccountHook(Hook hook) => recoverAccountHooks.Add(hook);

        public void AddAssociatedAccountHook(Hook hook) => associatedAccountHooks.Add(hook);

        /// <summary>
        /// Makes new pools from the same two lists on each call, so controllers built from one
        /// builder have separate pools holding the hooks registered so far.
        /// </summary>
        public (HookPool RecoverAccountHooks, HookPool AssociatedAccountHooks) Build() =>
            (new HookPool(hookSerializer, recoverAccountHooks), new HookPool(hookSerializer, associatedAccountHooks));
    }

    public interface IAccountRecoveryBuilder
    {
        IAccountRecoveryBuilder EnableTests();
        IAccountRecoveryBuilder UseAccountRecoveryHooksBuilder(IAccountRecoveryHooksBuilder hooksBuilder);
        IAccountRecoveryBuilder UseDummyProvider(IFilePersistency persistency);
        ILoginController Build();
    }

    public class AccountRecoveryBuilder : IAccountRecoveryBuilder
    {
        private readonly IMetagameRequestHandler requestHandler;
        /// <summary>
        /// Not readonly, because UseAccountRecoveryHooksBuilder replaces it.
        /// </summary>
        private IAccountRecoveryHooksBuilder hooksBuilder;
        private readonly Dictionary<ProviderType, ILoginProvider> providers;
        private readonly ILogger logger;

        public AccountRecoveryBuilder(IMetagameRequestHandler requestHandler, IAnalytics analytics)
            : this(requestHandler, DefaultProviders(analytics))
        {
        }

        public AccountRecoveryBuilder(IMetagameRequestHandler requestHandler, Dictionary<ProviderType, ILoginProvider> providers)
            : this(requestHandler, new AccountRecoveryHooksBuilder(new HookProtobufSerializer()), providers, Corvane.Logging.Logger.logger)
        {
        }

        /// <summary>
        /// Stores the arguments unchecked. A null request handler, logger or table is rejected
        /// later, when Build runs the LoginController constructor.
        /// </summary>
        public AccountRecoveryBuilder(IMetagameRequestHandler requestHandler, IAccountRecoveryHooksBuilder hooksBuilder, Dictionary<ProviderType, ILoginProvider> providers, ILogger logger)
        {
            this.requestHandler = requestHandler;
            this.hooksBuilder = hooksBuilder;
            this.providers = providers;
            this.logger = logger;
        }

        /// <summary>The builder's provider table, shared with every controller it builds.</summary>
        public IReadOnlyDictionary<ProviderType, ILoginProvider> Providers => providers;

        public static Dictionary<ProviderType, ILoginProvider> DefaultProviders(IAnalytics analytics) => DefaultProviders(Corvane.Logging.Logger.logger, analytics);

        /// <summary>
        /// Creates new provider objects on each call, so two tables share no login state. Test and
        /// Dummy are left out; EnableTests and UseDummyProvider add them.
        /// </summary>
        public static Dictionary<ProviderType, ILoginProvider> DefaultProviders(ILogger logger, IAnalytics analytics)
        {
            var table = new Dictionary<ProviderType, ILoginProvider>();
            table.Add(ProviderType.SignInWithApple, new SignInWithAppleProvider(logger));
            table.Add(ProviderType.Facebook, new FacebookProvider(logger, analytics));
            table.Add(ProviderType.GameCenter, new GameCenterProvider(logger));
            table.Add(ProviderType.GooglePlay, new GooglePlayGamesProvider(logger, GooglePlayGamesProvider.BuildDefaultPlayGamesClientConfiguration()));
            table.Add(ProviderType.DeviceId, new DeviceIdProvider(logger, analytics));
            return table;
        }

        /// <summary>Adds the fixed test identity; for tests only, never in the game.</summary>
        public IAccountRecoveryBuilder EnableTests()
        {
            // Add throws if a test provider is already in the table, so call this once per table.
            providers.Add(ProviderType.Test, new TestProvider());
            return this;
        }

        /// <summary>
        /// Hooks added to the previous builder don't carry over. Call this before Build, because a
        /// controller takes its pools when it is constructed.
        /// </summary>
        public IAccountRecoveryBuilder UseAccountRecoveryHooksBuilder(IAccountRecoveryHooksBuilder hooksBuilder)
        {
            this.hooksBuilder = hooksBuilder ?? throw new ArgumentNullException(nameof(hooksBuilder));
            return this;
        }

        public IAccountRecoveryBuilder UseDummyProvider(IFilePersistency persistency)
        {
            // The indexer replaces an earlier dummy provider, so either overload may be called
            // again and the last one counts.
            providers[ProviderType.Dummy] = new DummyProvider(persistency);
            return this;
        }

        /// <summary>The dummy provider with a popup of the caller's choice (a host without the engine's interface, or a test).</summary>
        public IAccountRecoveryBuilder UseDummyProvider(IFilePersistency persistency, Func<EngineBinding.IDummyLoginPrompt> promptFactory)
        {
            providers[ProviderType.Dummy] = new DummyProvider(persistency, promptFactory);
            return this;
        }

        /// <summary>
        /// Each call returns a new controller, but all of them use the builder's provider objects:
        /// an association made through one shows in the others.
        /// </summary>
        public ILoginController Build() => new LoginController(requestHandler, hooksBuilder, providers, logger);
    }
}

namespace Packages.com.corvanestudios.Runtime
{
    /// <summary>
    /// Adds nothing but the constructor. It inherits the Corvane interface from its base, so
    /// UseAccountRecoveryHooksBuilder accepts it.
    /// </summary>
    public class AccountRecoveryHooksBuilder : Corvane.AccountRecovery.AccountRecoveryHooksBuilder
    {
        public AccountRecoveryHooksBuilder(Serializers.IHookSerializer hookSerializer) : base(hookSerializer) { }
    }

    /// <summary>
    /// Declares no members of its own, so an implementation fits wherever the Corvane interface is
    /// expected, though not the other way round.
    /// </summary>
    public interface IAccountRecoveryHooksBuilder : Corvane.AccountRecovery.IAccountRecoveryHooksBuilder
    {
    }

    /// <summary>A recovered account as a record; nothing fills it yet.</summary>
    public class RecoveredPlayerInfo
    {
        public string? PublicId { get; }
        public string? AccessToken { get; }
        public string? Metadata { get; }
    }
}
