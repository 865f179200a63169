/*
 * Checks the login controller and its providers in memory, with a mock client in place of a server
 * and scripted SDKs in place of the platform ones. Controller tests start from Build, which hands
 * back the controller with the mock queue, the provider table and the request counter behind it.
 * Answers to queued requests arrive only while the test drives the mock's main thread through Run
 * or Pump, whereas guard refusals and desktop login failures arrive inside the call itself. The
 * provider tests at the end leave the controller out: they set the next SDK outcome, then call a
 * provider directly.
 */
using Corvane.AccountRecovery;
using Corvane.AccountRecovery.EngineBinding;
using Corvane.Logging;
using Corvane.MetagameBase;
using Corvane.Persistency;
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;
using Hooks;
using MetagameClient.Tests.Client;
using MetagameClient.Tests.Modules;
using Protos;
using Serializers;

namespace MetagameClient.Tests.AccountRecovery;

public class LoginControllerTests
{
    /// <summary>
    /// The counter is created first because the routes callback runs inside the MockQueue
    /// constructor and may wrap its replies with it. The table returned is the instance given to
    /// the builder, so a test can read the state of the providers the controller uses, or pass the
    /// table to a second builder to add an entry. Without routes, requests end at the mock's
    /// fallback.
    /// </summary>
    private static (LoginController Controller, MockQueue Mock, Dictionary<ProviderType, ILoginProvider> Table, RouteCounter Counter) Build(
        Action<MockMetagameClientBuilder, RouteCounter>? routes = null, IAccountRecoveryHooksBuilder? hooks = null)
    {
        var counter = new RouteCounter();
        var mock = new MockQueue(b => routes?.Invoke(b, counter));
        var table = AccountRecoveryBuilder.DefaultProviders(mock.Logger, new RecordingAnalytics());
        var builder = new AccountRecoveryBuilder(mock.Queue, hooks ?? new AccountRecoveryHooksBuilder(new HookProtobufSerializer()), table, mock.Logger);
        return ((LoginController)builder.Build(), mock, table, counter);
    }

    /// <summary>
    /// Each row holds an operation, a provider and the expected text; the operation string selects
    /// the switch arm in the test below. The texts end in a space because the extra detail follows
    /// there and these refusals have none. DeviceId is refused for two different reasons: not
    /// logged in when recovering or associating, not available when dissociating.
    /// </summary>
    public static TheoryData<string, ProviderType, string> Guards => new()
    {
        { "recover", ProviderType.SignInWithApple, "SignInWithApple not available for current platform. " },
        { "recover", ProviderType.GameCenter, "GameCenter not available for current platform. " },
        { "recover", ProviderType.DeviceId, "DeviceId: User not logged in. " },
        { "associate", ProviderType.SignInWithApple, "SignInWithApple not available for current platform. " },
        { "associate", ProviderType.DeviceId, "DeviceId: User not logged in. " },
        { "game center", ProviderType.GameCenter, "GameCenter not available for current platform. " },
        { "dissociate", ProviderType.DeviceId, "DeviceId not available for current platform. " },
        { "dissociate", ProviderType.SignInWithApple, "SignInWithApple not available for current platform. " },
    };

    [Theory]
    [MemberData(nameof(Guards))]
    public void Guarded_operations_fail_at_once_with_code_400_and_send_nothing(string operation, ProviderType type, string message)
    {
        var (controller, mock, _, _) = Build();
        // Each arm reduces its outcome to the error alone. AssociateAccountToPlayer yields the
        // error directly, the others a pair of reply and error. The "game center" arm takes no
        // provider, so that row's type is not passed on, and an operation not named here falls
        // through to dissociating.
        MetagameError? error = operation switch
        {
            "recover" => Completed(controller.RecoverAccount(type)).Error,
            "associate" => Completed(controller.AssociateAccountToPlayer(type)),
            "game center" => Completed(controller.GetGameCenterAccounts()).Error,
            _ => Completed(controller.DissociateAccountFromPlayer(type, "someone")).Error,
        };
        Assert.Equal(("400", message), (error!.Code, error.Msg));
        Assert.Equal(0, mock.Queue.QueueSize);
    }

    /// <summary>
    /// Nobody pumps the main thread here, so reading Result of an unfinished task would block the
    /// test for good. The assertion turns that case into a plain failure.
    /// </summary>
    private static T Completed<T>(Task<T> task)
    {
        // refusals are reported before the call returns
        Assert.True(task.IsCompleted);
        return task.Result;
    }

    /// <summary>
    /// What follows "Failed to log in. " is the reason given by the provider itself. The last two
    /// rows take it from the desktop SDK classes' own constants, so a changed text there needs no
    /// edit here.
    /// </summary>
    public static TheoryData<ProviderType, string> LoginFailures => new()
    {
        { ProviderType.SignInWithApple, "SignInWithApple: Failed to log in. Not available for the current platform" },
        { ProviderType.GameCenter, "GameCenter: Failed to log in. Not available for the current platform" },
        { ProviderType.DeviceId, "DeviceId: Failed to log in. This provider is not enabled for this platform" },
        { ProviderType.Facebook, "Facebook: Failed to log in. " + DesktopSocialNetworkSdk.NotAvailableText },
        { ProviderType.GooglePlay, "GooglePlay: Failed to log in. " + DesktopGameServicesSignIn.NotAvailableText },
    };

    [Theory]
    [MemberData(nameof(LoginFailures))]
    public void Logins_that_cannot_succeed_on_the_desktop_reach_the_caller_as_failed_to_log_in(ProviderType type, string message)
    {
        var (controller, _, _, _) = Build();
        MetagameError? error = null;
        // The error is read on the next line without pumping, so the failure callback has to run
        // before Login returns.
        controller.Login(type, _ => Assert.Fail("no login can succeed here"), e => error = e);
        Assert.Equal(("400", message), (error!.Code, error.Msg));
        Assert.False(controller.IsLogged(type));
    }

    [Theory]
    [InlineData(LoginControllerError.NotAvailable, null, "DeviceId not available for current platform. ")]
    [InlineData(LoginControllerError.NotLoggedIn, "x", "DeviceId: User not logged in. x")]
    [InlineData(LoginControllerError.FailedToLogin, "Canceled", "DeviceId: Failed to log in. Canceled")]
    [InlineData(LoginControllerError.ProviderNotFound, null, "Unable to retrieve provider. ")]
    [InlineData((LoginControllerError)7, null, "Unknown error during request. ")]
    public void Controller_errors_carry_code_400_and_their_text(LoginControllerError kind, string? extra, string message)
    {
        // The extra detail is appended to a fixed text: NotLoggedIn with "x" gives "DeviceId: User
        // not logged in. " followed by "x", and null appends nothing. The last two rows show texts
        // that leave the provider's name out, and the value 7 reaches the fallback text for an
        // unknown kind.
        var error = kind.ToMetagameError(ProviderType.DeviceId, extra);
        Assert.Equal(("400", message), (error.Code, error.Msg));
        // An enum value without a name formats as its number, so an undefined provider yields a
        // message starting with "55" rather than an exception.
        Assert.Equal("55 not available for current platform. ", LoginControllerError.NotAvailable.ToMetagameError((ProviderType)55).Msg);
    }

    /// <summary>
    /// In the callback form one reply can reach both callbacks: of three names, two are listed in
    /// the order the server gave them and "myspace" goes to the failure callback. Fetching the list
    /// also marks the listed providers as associated in the table, while DeviceId, which was not in
    /// the reply, stays unmarked.
    /// </summary>
    [Fact]
    public void Provider_names_match_type_names_ignoring_case_and_unknown_names_report_a_failure_first()
    {
        var (controller, mock, table, _) = Build((b, _) => b.MockRoute(LoginController.GetPlayerProvidersRoute, _ => new GetPlayerProvidersResponse
        {
            Providers = { new Provider { ProviderName = "facebook" }, new Provider { ProviderName = "GOOGLEPLAY" }, new Provider { ProviderName = "myspace" } },
        }));
        var failures = new List<MetagameError>();
        List<ProviderType>? listed = null;
        controller.GetPlayerProviders(l => listed = l, failures.Add);
        mock.Pump();
        Assert.Equal(new[] { ProviderType.Facebook, ProviderType.GooglePlay }, listed);
        var failure = Assert.Single(failures);
        Assert.Equal("400", failure.Code);
        Assert.StartsWith("Unable to retrieve provider. ", failure.Msg);
        Assert.Contains("myspace", failure.Msg);
        Assert.True(table[ProviderType.Facebook].IsAssociated && table[ProviderType.GooglePlay].IsAssociated);
        Assert.False(table[ProviderType.DeviceId].IsAssociated);

        // the task form completes with the first outcome: the failure
        var (providers, error) = mock.Run(controller.GetPlayerProviders());
        Assert.Null(providers);
        Assert.StartsWith("Unable to retrieve provider. ", error!.Msg);
    }

    [Theory]
    [InlineData("dummy", ProviderType.Dummy)]
    [InlineData("DeviceId", ProviderType.DeviceId)]
    [InlineData("signinwithapple", ProviderType.SignInWithApple)]
    public void A_member_name_in_any_case_matches(string name, ProviderType type)
    {
        Assert.True(LoginController.TryMatch(name, out var matched));
        Assert.Equal(type, matched);
        Assert.False(LoginController.TryMatch("", out _));
        // Enum.TryParse would accept "99" as an undefined value, so matching has to go by member
        // names only.
        Assert.False(LoginController.TryMatch("99", out _));
    }

    [Fact]
    public void No_linked_providers_give_an_empty_list()
    {
        var (controller, mock, _, _) = Build((b, _) => b.MockRoute(LoginController.GetPlayerProvidersRoute, _ => new GetPlayerProvidersResponse()));
        // An empty reply counts as success. Callers can tell "nothing linked" (an empty list, no
        // error) from a failure (a null list with an error).
        var (providers, error) = mock.Run(controller.GetPlayerProviders());
        Assert.Null(error);
        Assert.Empty(providers!);
    }

    [Fact]
    public void The_test_provider_exists_only_after_EnableTests_and_recovers_with_its_fixed_fake_identity()
    {
        // The reply goes through the counter so that the request body is kept and can be inspected
        // after the call.
        var (_, mock, table, counter) = Build((b, c) => b.MockRoute(LoginController.GetPlayerByProviderRoute,
            c.Answer(LoginController.GetPlayerByProviderRoute, _ => new PlayerInfoResponse { PlayerId = "linked-player" })));
        // EnableTests is a method of the builder, and Build keeps its own builder to itself, so
        // the test makes another one over the same table.
        var builder = new AccountRecoveryBuilder(mock.Queue, new AccountRecoveryHooksBuilder(new HookProtobufSerializer()), table, mock.Logger);
        var before = builder.Build();
        Assert.False(before.IsEnabled(ProviderType.Test));
        // While the entry is missing, IsEnabled answers false but Login throws, so callers must
        // ask IsEnabled first for a provider that may not be registered.
        Assert.Throws<KeyNotFoundException>(() => before.Login(ProviderType.Test, null, null));

        builder.EnableTests();
        // Enabling twice throws because the key is already in the table, unlike UseDummyProvider,
        // which replaces its entry.
        Assert.Throws<ArgumentException>(() => builder.EnableTests());
        // the table is shared, so the controller built before sees the new entry
        Assert.True(before.IsEnabled(ProviderType.Test));
        var (reply, error) = mock.Run(before.RecoverAccount(ProviderType.Test));
        Assert.Null(error);
        Assert.Equal("linked-player", reply!.PlayerId);
        // Single also proves that the recover sent exactly one request. The test provider travels
        // under the name "facebook", not under its enum name.
        var args = (GetPlayerByProviderArgs)counter.Bodies.Single()!;
        Assert.Equal(("facebook", TestProvider.PlayerID, TestProvider.Token), (args.ProviderName, args.ProviderUserId, args.ProviderUserToken));
        Assert.Matches("^[0-9]{15}$", TestProvider.PlayerID);
        Assert.Matches("^[A-Za-z0-9]{220}$", TestProvider.Token);
        Assert.Contains("FAKE", TestProvider.Token);
        // A recover that finds a player marks the provider as associated too, without a separate
        // associate call.
        Assert.True(before.IsAssociated(ProviderType.Test));
    }

    /// <summary>
    /// Hook is built from an instance of this class and the name of OnRecovered, so the method has
    /// no direct caller. Its parameter type is the message packed into the reply's payload.
    /// </summary>
    public sealed class RecoverHooks
    {
        public List<string> Seen { get; } = new();
        public void OnRecovered(AssociateAccountResponse payload) => Seen.Add(payload.PlayerId);
    }

    [Fact]
    public void A_recover_reply_with_a_payload_calls_the_recover_hooks_before_the_caller()
    {
        // The payload is nested: the response is packed into an Any, the Any is added to an
        // Intermediate, and the Intermediate's bytes go into the reply. The reply's own player id
        // is "p" and the packed one is "from-payload", so the final check shows which of them
        // reached the hook.
        var intermediate = new Protos.V1.Intermediate();
        intermediate.Values.Add(Any.Pack(new AssociateAccountResponse { PlayerId = "from-payload" }));
        var hooks = new AccountRecoveryHooksBuilder(new HookProtobufSerializer());
        var target = new RecoverHooks();
        hooks.AddRecoverAccountHook(new Hook(target, nameof(RecoverHooks.OnRecovered)));
        var (_, mock, table, _) = Build((b, _) => b.MockRoute(LoginController.GetPlayerByProviderRoute,
            _ => new PlayerInfoResponse { PlayerId = "p", AdditionalPayload = intermediate.ToByteString() }));
        // The table from Build has no Test entry, so EnableTests has to run before the recover.
        var controller = new AccountRecoveryBuilder(mock.Queue, hooks, table, mock.Logger).EnableTests().Build();
        // Starting at -1 separates the possible outcomes: -1 means the success callback never ran,
        // 0 that it ran before the hook, and 1 that the hook came first.
        int seenAtSuccess = -1;
        controller.RecoverAccount(ProviderType.Test, _ => seenAtSuccess = target.Seen.Count, e => Assert.Fail(e.Msg));
        mock.Pump();
        Assert.Equal(new[] { "from-payload" }, target.Seen);
        Assert.Equal(1, seenAtSuccess);
    }

    [Fact]
    public void A_server_failure_is_logged_and_passed_on_unchanged()
    {
        // no route mocked: the mock's fallback answers "404"
        var (_, mock, table, _) = Build();
        // The test provider passes the guards that stop DeviceId and SignInWithApple, so the
        // associate request really reaches the mock client.
        var controller = new AccountRecoveryBuilder(mock.Queue, new AccountRecoveryHooksBuilder(new HookProtobufSerializer()), table, mock.Logger).EnableTests().Build();
        var error = mock.Run(controller.AssociateAccountToPlayer(ProviderType.Test));
        Assert.Equal(DefaultFallbackMetagameClient.NotFoundCode, error!.Code);
        Assert.Contains("LoginController: Failed to associate account. " + DefaultFallbackMetagameClient.NotFoundMessage, mock.Logger.At(LogLevel.Error));
        // The local mark is set by success only; a failed request must leave it off.
        Assert.False(controller.IsAssociated(ProviderType.Test));
    }

    [Fact]
    public void The_not_available_providers_log_each_question_and_answer_no()
    {
        var logger = new RecordingLogger();
        var apple = new SignInWithAppleProvider(logger);
        Assert.False(apple.IsLogged());
        Assert.Null(apple.GetUserId());
        Assert.False(apple.IsEnabled());
        // Three questions leave two lines at error level, so one of them answers without logging
        // there.
        Assert.Equal(new[] { "SignInWithAppleProvider: Not available for the current platform", "SignInWithAppleProvider: Not available for the current platform" },
            logger.At(LogLevel.Error));
    }

    [Fact]
    public void UseDummyProvider_twice_replaces_the_first()
    {
        var (_, mock, table, _) = Build();
        // The GUID gives each run a path of its own, so no identity stored by another run can be
        // picked up.
        var persistency = new FilePersistency(Path.Combine(Path.GetTempPath(), "dummy-" + Guid.NewGuid().ToString("N")), new Corvane.Persistency.Json.JsonSerializer());
        var builder = new AccountRecoveryBuilder(mock.Queue, new AccountRecoveryHooksBuilder(new HookProtobufSerializer()), table, mock.Logger);
        builder.UseDummyProvider(persistency);
        var first = table[ProviderType.Dummy];
        builder.UseDummyProvider(persistency);
        Assert.NotSame(first, table[ProviderType.Dummy]);
        Assert.IsType<DummyProvider>(table[ProviderType.Dummy]);
    }
}

/// <summary>
/// Drives the Facebook and Google Play providers against scripted SDKs that call back before the
/// login call returns, so each test can assert on the next line without pumping anything.
/// </summary>
public class SocialProviderTests
{
    private sealed class ScriptedSdk : ISocialNetworkSdk
    {
        public bool IsInitialized { get; set; }
        public bool IsLoggedIn { get; set; }
        public SocialAccessToken? CurrentAccessToken { get; set; }
        public SocialLoginResult? NextResult;
        public int LoginCalls;
        public bool? Tracking;
        /// <summary>
        /// The flag is set before the callback, so code running in the callback already sees an
        /// initialised SDK.
        /// </summary>
        public void Init(Action onInitComplete, Action<bool> onHideUnity) { IsInitialized = true; onInitComplete(); }
        public void ActivateApp() { }
        public void SetAdvertiserTrackingEnabled(bool enabled) => Tracking = enabled;
        public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult?> callback)
        {
            LoginCalls++;
            // Only a result with a token logs in, and the state changes before the callback so
            // that a provider reading the SDK from there sees the new token. A null result passes
            // the check untouched and is handed on as null.
            if (NextResult?.AccessToken != null) { IsLoggedIn = true; CurrentAccessToken = NextResult.AccessToken; }
            callback(NextResult);
        }
        /// <summary>
        /// Clears the flag only; CurrentAccessToken keeps its last value.
        /// </summary>
        public void LogOut() => IsLoggedIn = false;
    }

    private static readonly SocialAccessToken FakeToken = new("100000000000001", "FAKE-social-token");

    /// <summary>
    /// The last column says whether the failure is logged as an error. Cancelling is not, while the
    /// other three are, including a result that has neither an error nor a token.
    /// </summary>
    [Theory]
    [InlineData("null result", "ILoginResult was null", true)]
    [InlineData("error", "boom", true)]
    [InlineData("cancelled", "Cancelled", false)]
    [InlineData("no token", "AccessToken was null", true)]
    public void Social_login_failures_give_their_texts(string kind, string text, bool logged)
    {
        var sdk = new ScriptedSdk();
        var logger = new RecordingLogger();
        var provider = new FacebookProvider(logger, FacebookProvider.DefaultPermissions, new RecordingAnalytics(), sdk);
        sdk.NextResult = kind switch
        {
            "null result" => null,
            "error" => new SocialLoginResult { Error = "boom" },
            "cancelled" => new SocialLoginResult { Cancelled = true, RawResult = "{}" },
            _ => new SocialLoginResult { RawResult = "{}" },
        };
        string? failure = null;
        provider.Login(_ => Assert.Fail("no success"), f => failure = f);
        Assert.Equal(text, failure);
        Assert.Equal(logged, logger.At(LogLevel.Error).Any());
        // A failure must also end the waiting state.
        Assert.False(provider.IsWaitingLoginResponse());
    }

    [Fact]
    public void A_social_login_succeeds_with_the_tokens_user_and_answers_at_once_when_already_logged_in()
    {
        var sdk = new ScriptedSdk();
        var analytics = new RecordingAnalytics();
        var provider = new FacebookProvider(new RecordingLogger(), FacebookProvider.DefaultPermissions, analytics, sdk);
        // Single proves that the provider registered one consent listener. Calling it with true
        // stands for the player's consent, which the provider has to forward to the SDK.
        analytics.ConsentListeners.Single()(true);
        Assert.True(sdk.Tracking);
        sdk.NextResult = new SocialLoginResult { RawResult = "{}", AccessToken = FakeToken };
        PlayerInfoFromProvider? info = null;
        provider.Login(i => info = i, f => Assert.Fail(f));
        Assert.Equal((FakeToken.UserId, FakeToken.TokenString), (info!.Id, info.Token));
        provider.Login(i => info = i, f => Assert.Fail(f));
        // Two logins but one SDK call: the second login found the SDK already logged in.
        Assert.Equal(1, sdk.LoginCalls);
        Assert.True(provider.Logout());
        // Logging out does not make the provider forget the user; the id can still be read
        // afterwards.
        Assert.Equal(FakeToken.UserId, provider.GetUserId());
    }

    private sealed class ScriptedSignIn : IGameServicesSignIn
    {
        /// <summary>
        /// The success flag and error text that Authenticate reports. The value stays until
        /// replaced, so a test sets it before each login.
        /// </summary>
        public (bool, string?) Next;
        public bool IsAuthenticated { get; private set; }
        public bool DebugLogEnabled { get; set; }
        public void Initialize(PlayGamesClientConfiguration configuration) { }
        public void Activate() { }
        public void Authenticate(Action<bool, string?> callback) { IsAuthenticated = Next.Item1; callback(Next.Item1, Next.Item2); }
        public string? LocalUserId => "g-fake-player";
        public string? LocalUserEmail => "fake.player@example.invalid";
        public string? LocalUserIdToken => "FAKE-id-token";
        public void SignOut() => IsAuthenticated = false;
    }

    [Fact]
    public void Game_services_login_caches_the_email_as_user_id_and_explains_an_empty_failure()
    {
        var signIn = new ScriptedSignIn { Next = (false, "") };
        var logger = new RecordingLogger();
        var provider = new GooglePlayGamesProvider(logger, GooglePlayGamesProvider.BuildDefaultPlayGamesClientConfiguration(), signIn);
        string? failure = null;
        provider.Login(_ => { }, f => failure = f);
        // An empty error text would tell the caller nothing, so the provider substitutes its own
        // explanation in both the callback and the log.
        Assert.Equal(GooglePlayGamesProvider.EmptyErrorText, failure);
        Assert.Contains("GooglePlayGamesProvider: Failed to login. Error: " + GooglePlayGamesProvider.EmptyErrorText, logger.At(LogLevel.Error));

        signIn.Next = (true, null);
        provider.Login(_ => { }, f => Assert.Fail(f));
        // The user id is the email, not the SDK's LocalUserId, which is "g-fake-player" here.
        Assert.Equal(("fake.player@example.invalid", "fake.player@example.invalid", "FAKE-id-token"), (provider.GetUserId(), provider.GetUserEmail(), provider.GetUserToken()));
        Assert.True(provider.IsLogged());
    }

    [Fact]
    public void A_game_services_configuration_without_an_id_token_is_refused()
    {
        // This configuration asks for a server auth code but no id token, and the constructor
        // refuses it before any login is tried.
        var configuration = new PlayGamesClientConfiguration.Builder().RequestServerAuthCode(false).Build();
        var e = Assert.Throws<ArgumentException>(() => new GooglePlayGamesProvider(new RecordingLogger(), configuration));
        // Only the start is compared because ArgumentException can append the parameter name to
        // its message.
        Assert.StartsWith(GooglePlayGamesProvider.NoIdTokenMessage, e.Message);
    }
}
