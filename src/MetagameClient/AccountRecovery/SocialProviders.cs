using Corvane.Logging;
using Corvane.Platform.Analytics;

namespace Corvane.AccountRecovery;

/// <summary>The social network's access-token record: the user's id there and the token text (a credential).</summary>
public sealed class SocialAccessToken
{
    public SocialAccessToken(string userId, string tokenString)
    {
        UserId = userId;
        TokenString = tokenString;
    }

    public string UserId { get; }

    public string TokenString { get; }
}

/// <summary>The outcome of a social-network login as the SDK reports it.</summary>
public sealed class SocialLoginResult
{
    public string? Error { get; init; }
    public bool Cancelled { get; init; }
    public string? RawResult { get; init; }
    public SocialAccessToken? AccessToken { get; init; }
}

/// <summary>What the social-network provider uses of the social network's SDK.</summary>
public interface ISocialNetworkSdk
{
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
    SocialAccessToken? CurrentAccessToken { get; }
    void Init(Action onInitComplete, Action<bool> onHideUnity);
    void ActivateApp();
    void SetAdvertiserTrackingEnabled(bool enabled);
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult?> callback);
    void LogOut();
}

/// <summary>The desktop stand-in for the social network's SDK: it initialises, and every login fails.</summary>
public sealed class DesktopSocialNetworkSdk : ISocialNetworkSdk
{
    public const string NotAvailableText = "The social network is not available on the desktop";

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => false;
    public SocialAccessToken? CurrentAccessToken => null;

    public void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        IsInitialized = true;
        onInitComplete();
    }

    public void ActivateApp() { }
    public void SetAdvertiserTrackingEnabled(bool enabled) { }
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult?> callback) =>
        callback(new SocialLoginResult { Error = NotAvailableText });
    public void LogOut() { }
}

public class FacebookProvider : ILoginProvider
{
    public const string providerName = "facebook";
    public static readonly List<string> DefaultPermissions = new() { "public_profile", "email" };

    /// <summary>The SDK that providers made without one use; the desktop stand-in unless the host sets another.</summary>
    public static ISocialNetworkSdk DefaultSdk { get; set; } = new DesktopSocialNetworkSdk();

    private static readonly object ListenerLock = new();
    private static Action<bool>? consentListener;
    private static ISocialNetworkSdk? consentListenerSdk;

    private readonly ILogger logger;
    private readonly List<string> permissions;
    private readonly IAnalytics analytics;
    private readonly ISocialNetworkSdk sdk;
    private bool isWaitingLoginResponse;
    private PlayerInfo? playerInfo;

    public FacebookProvider(ILogger logger, IAnalytics analytics) : this(logger, DefaultPermissions, analytics) { }

    public FacebookProvider(ILogger logger, List<string> permissions, IAnalytics analytics) : this(logger, permissions, analytics, DefaultSdk) { }

    public FacebookProvider(ILogger logger, List<string> permissions, IAnalytics analytics, ISocialNetworkSdk sdk)
    {
        this.logger = logger;
        this.permissions = permissions;
        this.analytics = analytics;
        this.sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        if (sdk.IsInitialized) InitCallback();
        else sdk.Init(InitCallback, _ => { });
    }

    public bool IsAssociated { get; set; }

    /// <summary>The provider's login result, with the access-token record it was made from.</summary>
    public class PlayerInfo : PlayerInfoFromProvider
    {
        public PlayerInfo(SocialAccessToken userInfo) : base(userInfo.UserId, userInfo.TokenString)
        {
            UserInfo = userInfo;
        }

        public SocialAccessToken UserInfo { get; }
    }

    private void InitCallback()
    {
        sdk.ActivateApp();
        Action<bool> listener;
        lock (ListenerLock)
        {
            if (consentListener == null || !ReferenceEquals(consentListenerSdk, sdk))
            {
                var target = sdk;
                consentListener = consent => target.SetAdvertiserTrackingEnabled(consent);
                consentListenerSdk = sdk;
            }
            listener = consentListener;
        }
        analytics.AddTrackingConsentListener(listener);
    }

    public void Login(Action<PlayerInfoFromProvider>? success, Action<string>? failure)
    {
        var current = sdk.CurrentAccessToken;
        if (sdk.IsLoggedIn && current != null)
        {
            playerInfo ??= new PlayerInfo(current);
            success?.Invoke(playerInfo);
            return;
        }
        isWaitingLoginResponse = true;
        sdk.LogInWithReadPermissions(permissions, result =>
        {
            try
            {
                var name = nameof(FacebookProvider);
                if (result == null)
                {
                    logger.LogError("{0}: Failed to login on Facebook: Error message: ILoginResult was null.", name);
                    failure?.Invoke("ILoginResult was null");
                }
                else if (!string.IsNullOrEmpty(result.Error))
                {
                    logger.LogError("{0}: Failed to login on Facebook. Error message: {1}", name, result.Error);
                    failure?.Invoke(result.Error);
                }
                else if (result.Cancelled || string.IsNullOrEmpty(result.RawResult))
                {
                    failure?.Invoke("Cancelled");
                }
                else if (result.AccessToken == null)
                {
                    logger.LogError("{0}: Failed to login on Facebook: Error message: AccessToken was null.", name);
                    failure?.Invoke("AccessToken was null");
                }
                else if (sdk.IsLoggedIn)
                {
                    logger.LogDebug("{0}: Successfully logged to Facebook", name);
                    playerInfo = new PlayerInfo(result.AccessToken);
                    success?.Invoke(playerInfo);
                }
            }
            finally
            {
                isWaitingLoginResponse = false;
            }
        });
    }

    public bool Logout()
    {
        sdk.LogOut();
        return true;
    }

    public bool IsLogged() => sdk.IsLoggedIn;
    public bool IsWaitingLoginResponse() => isWaitingLoginResponse;
    public bool IsEnabled() => true;
    public string? GetUserId() => playerInfo?.Id;
    public string? GetUserToken() => playerInfo?.Token;
    public string? GetProviderName() => providerName;
}

/// <summary>How the game-services sign-in is configured.</summary>
public sealed class PlayGamesClientConfiguration
{
    public bool RequestServerAuthCode { get; init; }
    public bool ForceRefresh { get; init; }
    public bool RequestIdToken { get; init; }
    public IReadOnlyList<string> Scopes { get; init; } = Array.Empty<string>();

    public sealed class Builder
    {
        private bool serverAuthCode;
        private bool forceRefresh;
        private bool idToken;
        private readonly List<string> scopes = new();

        public Builder RequestServerAuthCode(bool forceRefresh)
        {
            serverAuthCode = true;
            this.forceRefresh = forceRefresh;
            return this;
        }

        public Builder RequestIdToken()
        {
            idToken = true;
            return this;
        }

        public Builder AddOauthScope(string scope)
        {
            scopes.Add(scope);
            return this;
        }

        public PlayGamesClientConfiguration Build() => new()
        {
            RequestServerAuthCode = serverAuthCode,
            ForceRefresh = forceRefresh,
            RequestIdToken = idToken,
            Scopes = scopes.ToArray(),
        };
    }
}

/// <summary>What the game-services provider uses of the game-services sign-in.</summary>
public interface IGameServicesSignIn
{
    void Initialize(PlayGamesClientConfiguration configuration);
    bool DebugLogEnabled { get; set; }
    void Activate();
    bool IsAuthenticated { get; }
    void Authenticate(Action<bool, string?> callback);
    string? LocalUserId { get; }
    string? LocalUserEmail { get; }
    string? LocalUserIdToken { get; }
    void SignOut();
}

/// <summary>The desktop stand-in for the game-services sign-in: it initialises, and every sign-in fails.</summary>
public sealed class DesktopGameServicesSignIn : IGameServicesSignIn
{
    public const string NotAvailableText = "Game services are not available on the desktop";

    public bool Initialized { get; private set; }
    public bool DebugLogEnabled { get; set; }
    public bool Active { get; private set; }
    public void Initialize(PlayGamesClientConfiguration configuration) => Initialized = true;
    public void Activate() => Active = true;
    public bool IsAuthenticated => false;
    public void Authenticate(Action<bool, string?> callback) => callback(false, NotAvailableText);
    public string? LocalUserId => null;
    public string? LocalUserEmail => null;
    public string? LocalUserIdToken => null;
    public void SignOut() { }
}

public class GooglePlayGamesProvider : ILoginProvider
{
    public const string providerName = "googleplay";
    public const string NoIdTokenMessage = "PlayGamesClientConfiguration MUST be build with RequestIdToken()";
    public const string EmptyErrorText = "Authenticate result was false and error message was empty";

    /// <summary>The sign-in that providers made without one use; the desktop stand-in unless the host sets another.</summary>
    public static IGameServicesSignIn DefaultSignIn { get; set; } = new DesktopGameServicesSignIn();

    private readonly ILogger? logger;
    private readonly IGameServicesSignIn? signIn;
    private PlayerInfo? playerInfo;
    private bool isWaitingLoginResponse;

    public GooglePlayGamesProvider() : this(Corvane.Logging.Logger.logger) { }

    public GooglePlayGamesProvider(ILogger logger) : this(logger, BuildDefaultPlayGamesClientConfiguration()) { }

    public GooglePlayGamesProvider(ILogger logger, PlayGamesClientConfiguration configuration) : this(logger, configuration, DefaultSignIn) { }

    public GooglePlayGamesProvider(ILogger logger, PlayGamesClientConfiguration configuration, IGameServicesSignIn signIn)
    {
        if (!configuration.RequestIdToken) throw new ArgumentException(NoIdTokenMessage, nameof(configuration));
        this.logger = logger;
        this.signIn = signIn ?? throw new ArgumentNullException(nameof(signIn));
        signIn.Initialize(configuration);
        signIn.DebugLogEnabled = true;
        signIn.Activate();
    }

    /// <summary>Stores nothing and sets nothing up; such a provider cannot log in.</summary>
    public GooglePlayGamesProvider(PlayGamesClientConfiguration configuration)
    {
    }

    public bool IsAssociated { get; set; }

    public class PlayerInfo : PlayerInfoFromProvider
    {
        public PlayerInfo(string? providerId, string? email, string? idToken) : base(providerId, idToken)
        {
            ProviderID = providerId;
            Email = email;
        }

        public string? ProviderID { get; }

        public string? Email { get; }
    }

    public static PlayGamesClientConfiguration BuildDefaultPlayGamesClientConfiguration() =>
        new PlayGamesClientConfiguration.Builder().RequestServerAuthCode(false).RequestIdToken().AddOauthScope("email").Build();

    private IGameServicesSignIn SignIn => signIn ?? throw new InvalidOperationException("This provider was made without a sign-in");

    public void Login(Action<PlayerInfoFromProvider>? success, Action<string>? failure)
    {
        var service = SignIn;
        isWaitingLoginResponse = true;
        service.Authenticate((ok, error) =>
        {
            try
            {
                var name = nameof(GooglePlayGamesProvider);
                if (ok)
                {
                    logger?.LogDebug("{0}: Successfully logged to Google Play Games", name);
                    playerInfo = new PlayerInfo(service.LocalUserId, service.LocalUserEmail, service.LocalUserIdToken);
                    success?.Invoke(playerInfo);
                }
                else if (string.IsNullOrEmpty(error))
                {
                    logger?.LogError("{0}: Failed to login. Error: {1}", name, EmptyErrorText);
                    failure?.Invoke(EmptyErrorText);
                }
                else
                {
                    logger?.LogError("{0}: Failed to login. Error message: {1}", name, error);
                    failure?.Invoke(error);
                }
            }
            finally
            {
                isWaitingLoginResponse = false;
            }
        });
    }

    public bool Logout()
    {
        SignIn.SignOut();
        return true;
    }

    public bool IsLogged() => signIn?.IsAuthenticated ?? false;
    public bool IsWaitingLoginResponse() => isWaitingLoginResponse;
    public bool IsEnabled() => true;
    public string? GetUserId() => playerInfo?.Email;
    public string? GetUserEmail() => playerInfo?.Email;
    public string? GetUserToken() => playerInfo?.Token;
    public string? GetProviderName() => providerName;
}

public class GooglePlayGamesProviderWithConfig : GooglePlayGamesProvider
{
    public GooglePlayGamesProviderWithConfig(ILogger logger, PlayGamesClientConfiguration configuration) : base(logger, configuration) { }

    public GooglePlayGamesProviderWithConfig(PlayGamesClientConfiguration configuration) : base(configuration) { }
}
