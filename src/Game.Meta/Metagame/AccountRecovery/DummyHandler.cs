/*
 * Builds a login controller for the Dummy provider, backed by a file store, and offers login,
 * account linking and recovery through it. The constructor creates the store and the controller,
 * and the three operations then share that controller. Their outcomes arrive in callbacks that
 * only write to the log, so a caller gets no result back.
 */
using Corvane.AccountRecovery;
using Corvane.MetagameBase;
using Corvane.Persistency;
using Corvane.Platform;
using Engine;
using Game.Metagame.Connection;

namespace Game.Metagame.AccountRecovery;

/// <summary>
/// A developer harness over the account-recovery module's dummy identity. The login builds it only when the
/// developer setting allows the dummy identity; nothing in the game calls its operations.
/// </summary>
public sealed class DummyHandler
{
    /// <summary>
    /// Changing this name points the store at another file, so what was saved under the old one is
    /// no longer read.
    /// </summary>
    public const string FileName = "dummy-provider";

    private readonly MetagameBaseContext m_MetagameContext;
    private readonly ILoginController m_LoginController;
#pragma warning disable CS0649 // declared for the developer panel, never set
    private readonly ICorvanePlatform? platform;
#pragma warning restore CS0649

    public DummyHandler(MetagameBaseContext context, ICorvanePlatform platform)
    {
        // The with-expression makes a shallow copy: later property changes on the caller's record
        // don't reach it, but the objects it refers to are shared.
        m_MetagameContext = context with { };
        var store = CreateStore();
        // Analytics is required by the builder call below, so a platform without it stops
        // construction here.
        var analytics = platform.Analytics ?? throw new InvalidOperationException("The platform was built without analytics.");
        m_LoginController = new AccountRecoveryBuilder(m_MetagameContext.RequestHandler, analytics).UseDummyProvider(store).Build();
    }

    public ILoginController LoginController => m_LoginController;

    /// <summary>The dummy identity's file, directly in the data folder (outside the per-environment folder).</summary>
    public static IFilePersistency CreateStore() =>
        new FilePersistency(Path.Combine(Application.PersistentDataPath, FileName), new Corvane.Persistency.Json.JsonSerializer());

    public ICorvanePlatform? Platform => platform;

    public void Login()
    {
        // An existing login ends the call with a warning, and no second request is sent.
        if (m_LoginController.IsLogged(ProviderType.Dummy))
        {
            Log.Warning(string.Format("Already logged in to Dummy. UserID={0}", m_LoginController.GetUserId(ProviderType.Dummy)));
            return;
        }
        m_LoginController.Login(ProviderType.Dummy, _ => Log.Info("Logged in successfully!"), error => Log.Error(string.Format("Failed to login: {0}", error)));
    }

    public void AssociateAccount() =>
        m_LoginController.AssociateAccountToPlayer(ProviderType.Dummy, () => Log.Info("Account associated successfully!"),
            error => Log.Error(string.Format("Failed to associate account: {0}", error)));

    /// <summary>
    /// The success callback covers two answers: an empty PlayerId means no account is linked, which
    /// is logged as information, not as an error. A found id is only logged.
    /// </summary>
    public void RecoverAccount() =>
        m_LoginController.RecoverAccount(ProviderType.Dummy,
            response => Log.Info(string.IsNullOrEmpty(response.PlayerId)
                ? "There is no account associated to the logged user in Dummy."
                : string.Format("Account recovered successfully! PlayerID={0}", response.PlayerId)),
            error => Log.Error(string.Format("Failed to recover account: {0}", error)));
}
