using System.Globalization;
using Corvane.AccountRecovery.EngineBinding;
using Corvane.Logging;
using Corvane.Persistency;
using Corvane.Platform.Analytics;

namespace Corvane.AccountRecovery;

/// <summary>The outside identities an account can be linked to; the key of a controller's provider table.</summary>
public enum ProviderType
{
    GameCenter = 0,
    GooglePlay = 1,
    Facebook = 2,
    SignInWithApple = 3,
    DeviceId = 4,
    Dummy = 99,
    Test = 100,
}

/// <summary>The result of a provider login. The token is a credential: never log or show it.</summary>
public class PlayerInfoFromProvider
{
    public PlayerInfoFromProvider(string? id, string? token)
    {
        Id = id;
        Token = token;
    }

    public string? Id { get; }

    public string? Token { get; }
}

public interface ILoginProvider
{
    void Login(Action<PlayerInfoFromProvider>? success, Action<string>? failure);
    bool Logout();
    bool IsLogged();
    bool IsAssociated { get; set; }
    bool IsWaitingLoginResponse();
    bool IsEnabled();
    string? GetUserId();
    string? GetUserToken();
    string? GetProviderName();
}

/// <summary>A provider that cannot be used on this platform: every login fails, every question logs and answers no.</summary>
public class NotAvailableProvider : ILoginProvider
{
    public const string NotAvailableText = "Not available for the current platform";
    public const string NotAvailableLog = "{0}: Not available for the current platform";

    protected readonly ILogger logger;

    public NotAvailableProvider(ILogger logger)
    {
        this.logger = logger ?? throw new ArgumentNullException(nameof(logger));
    }

    public bool IsAssociated { get; set; }

    private void LogNotAvailable() => logger.LogError(NotAvailableLog, GetType().Name);

    public void Login(Action<PlayerInfoFromProvider>? success, Action<string>? failure)
    {
        LogNotAvailable();
        failure?.Invoke(NotAvailableText);
    }

    public bool Logout()
    {
        LogNotAvailable();
        return false;
    }

    public bool IsLogged()
    {
        LogNotAvailable();
        return false;
    }

    public bool IsWaitingLoginResponse()
    {
        LogNotAvailable();
        return false;
    }

    public bool IsEnabled() => false;

    public string? GetUserId()
    {
        LogNotAvailable();
        return null;
    }

    public string? GetUserToken()
    {
        LogNotAvailable();
        return null;
    }

    public string? GetProviderName()
    {
        LogNotAvailable();
        return null;
    }
}

public class GameCenterProvider : NotAvailableProvider
{
    public GameCenterProvider() : this(Corvane.Logging.Logger.logger) { }

    public GameCenterProvider(ILogger logger) : base(logger) { }

    /// <summary>The Game Center player id; there is none on this platform.</summary>
    public string? GetGCID() => null;

    /// <summary>The team-scoped Game Center player id; there is none on this platform.</summary>
    public string? GetTeamID() => null;
}

public class SignInWithAppleProvider : NotAvailableProvider
{
    public SignInWithAppleProvider() : this(Corvane.Logging.Logger.logger) { }

    public SignInWithAppleProvider(ILogger logger) : base(logger) { }
}

/// <summary>Device-id recovery: usable in principle, but its login is not enabled on this platform.</summary>
public class DeviceIdProvider : ILoginProvider
{
    public const string ProviderName = "deviceid";
    public const string NotEnabledText = "This provider is not enabled for this platform";

    private readonly ILogger logger;
    private readonly IAnalytics analytics;
    private PlayerInfoFromProvider? playerInfo;

    public DeviceIdProvider(ILogger logger, IAnalytics analytics)
    {
        this.logger = logger;
        this.analytics = analytics;
    }

    public bool IsAssociated { get; set; }

    public void Login(Action<PlayerInfoFromProvider>? success, Action<string>? failure) => failure?.Invoke(NotEnabledText);

    public bool Logout()
    {
        playerInfo = null;
        return true;
    }

    public bool IsLogged() => playerInfo != null;
    public bool IsWaitingLoginResponse() => false;
    public bool IsEnabled() => true;
    public string? GetUserId() => playerInfo?.Id;
    public string? GetUserToken() => playerInfo?.Token;
    public string? GetProviderName() => ProviderName;
}

/// <summary>
/// A fixed identity for tests: always logged in, always succeeds. Its user id and token are
/// plainly fake values of the social network's forms; only tests enable it.
/// </summary>
public class TestProvider : ILoginProvider
{
    public const string ProviderName = "facebook";

    /// <summary>Fifteen decimal digits, obviously not a real user.</summary>
    public const string PlayerID = "100000000000000";

    /// <summary>220 letters and digits, obviously not a real access token.</summary>
    public static readonly string Token = BuildFakeToken();

    public bool IsAssociated { get; set; }

    private static string BuildFakeToken()
    {
        const string pattern = "FAKEtestTOKEN0000notREAL";
        var text = string.Concat(Enumerable.Repeat(pattern, 220 / pattern.Length + 1));
        return text[..220];
    }

    public void Login(Action<PlayerInfoFromProvider>? success, Action<string>? failure) => success?.Invoke(new PlayerInfoFromProvider(PlayerID, Token));

    public bool Logout() => true;
    public bool IsLogged() => true;
    public bool IsWaitingLoginResponse() => false;
    public bool IsEnabled() => true;
    public string? GetUserId() => PlayerID;
    public string? GetUserToken() => Token;
    public string? GetProviderName() => ProviderName;
}

/// <summary>
/// A developer identity: any id typed into its popup gets an account. The bound identity is
/// kept in the persistency's file until logout.
/// </summary>
public class DummyProvider : ILoginProvider
{
    public const string ProviderName = "dummy";
    public const string CanceledText = "Canceled";

    private readonly IFilePersistency persistency;
    private readonly Func<IDummyLoginPrompt> promptFactory;
    private PlayerInfoFromProvider? boundAccount;
    private bool waitingLogin;

    public DummyProvider(IFilePersistency persistency) : this(persistency, () => new DummyProviderLoginViewController()) { }

    /// <param name="promptFactory">makes the popup that asks for the id and token; the engine's popup by default</param>
    public DummyProvider(IFilePersistency persistency, Func<IDummyLoginPrompt> promptFactory)
    {
        this.persistency = persistency ?? throw new ArgumentNullException(nameof(persistency));
        this.promptFactory = promptFactory ?? throw new ArgumentNullException(nameof(promptFactory));
        boundAccount = persistency.Read<PlayerInfoFromProvider>();
    }

    public bool IsAssociated { get; set; }

    public void Login(Action<PlayerInfoFromProvider>? success, Action<string>? failure)
    {
        // an account is already bound: callers ask IsLogged first
        if (boundAccount != null) return;
        waitingLogin = true;
        var view = promptFactory();
        view.Present();
        view.Setup(ProviderName,
            (id, token) =>
            {
                view.Dismiss();
                boundAccount = new PlayerInfoFromProvider(id ?? "", token ?? "");
                try
                {
                    persistency.Write(boundAccount);
                }
                finally
                {
                    waitingLogin = false;
                }
                success?.Invoke(boundAccount);
            },
            () =>
            {
                view.Dismiss();
                waitingLogin = false;
                failure?.Invoke(CanceledText);
            });
    }

    public bool Logout()
    {
        persistency.Delete();
        boundAccount = null;
        return true;
    }

    public bool IsLogged() => boundAccount != null;
    public bool IsWaitingLoginResponse() => waitingLogin;
    public bool IsEnabled() => true;
    public string? GetUserId() => boundAccount?.Id;
    public string? GetUserToken() => boundAccount?.Token;
    public string? GetProviderName() => ProviderName;
}

/// <summary>
/// Whether developers may use the dummy identity. The game builds its dummy controller only
/// when this is on; it is off unless a developer turns it on in the preferences.
/// </summary>
public static class DummyProviderSetting
{
    public const string PreferenceKey = "developer_dummy_account_recovery";

    public static bool IsAllowed => global::Engine.Preferences.GetInt(PreferenceKey, 0) != 0;

    public static void SetAllowed(bool allowed) => global::Engine.Preferences.SetInt(PreferenceKey, allowed ? 1 : 0);
}

internal static class ProviderText
{
    public static string Format(string template, params object?[] values) => string.Format(CultureInfo.InvariantCulture, template, values);
}
