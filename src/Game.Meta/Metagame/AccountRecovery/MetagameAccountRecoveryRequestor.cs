using Corvane.AccountRecovery;
using Corvane.MetagameBase;
using Game.Metagame.Connection;
using Game.Metagame.Core;

namespace Game.Metagame.AccountRecovery;

/// <summary>
/// The game's layer over the account-recovery module: awaitable yes/no answers for linking the server account to
/// a sign-in provider and finding it again. A recovery that names an account only reports it
/// (<see cref="RecoveredPlayerId"/>, <see cref="AccountRecovered"/>): the game stays on the account this device
/// authenticated as, and any credential in the answer is neither kept nor shown. Switching a device to a recovered
/// account needs the server to hand that account's token to a session that proved it owns it, which it does not.
/// </summary>
public class MetagameAccountRecoveryRequestor : MetagameRequestor
{
    private AccountRecoveryContext? m_AccountRecoveryContext;
    private ILoginController? m_LoginController;

    /// <summary>The account the last recovery found linked to the provider identity; empty when none.</summary>
    public string RecoveredPlayerId { get; private set; } = "";

    /// <summary>Raised with the id of the account a recovery found (reported, never switched to).</summary>
    public event Action<string>? AccountRecovered;

    public ILoginController? LoginController => m_LoginController;

    public AccountRecoveryContext? AccountRecoveryContext => m_AccountRecoveryContext;

    /// <summary>Takes the module of a new login.</summary>
    public void InitAccountRecovery(AccountRecoveryContext context)
    {
        m_AccountRecoveryContext = context ?? throw new ArgumentNullException(nameof(context));
        m_LoginController = context.Client.Build();
        RecoveredPlayerId = "";
    }

    public bool IsProviderEnabled(ProviderType provider) => m_LoginController?.IsEnabled(provider) ?? false;

    /// <summary>False at once for a provider already logged in (or unknown here); otherwise the provider's login.</summary>
    public Task<bool> LoginAsync(ProviderType provider)
    {
        var controller = m_LoginController;
        if (controller is null || !Knows(controller, provider) || controller.IsLogged(provider)) return Task.FromResult(false);
        var answer = NewAnswer();
        controller.Login(provider, _ => answer.TrySetResult(true), _ => answer.TrySetResult(false));
        return answer.Task;
    }

    public Task<bool> AssociateAccountAsync(ProviderType provider)
    {
        var controller = m_LoginController;
        if (controller is null || !Knows(controller, provider)) return Task.FromResult(false);
        var answer = NewAnswer();
        controller.AssociateAccountToPlayer(provider, () => answer.TrySetResult(true), _ => answer.TrySetResult(false));
        return answer.Task;
    }

    /// <summary>True when the server answered, whether or not it named an account; the account named is only reported.</summary>
    public Task<bool> RecoverAccountAsync(ProviderType provider)
    {
        var controller = m_LoginController;
        if (controller is null || !Knows(controller, provider)) return Task.FromResult(false);
        var answer = NewAnswer();
        controller.RecoverAccount(provider,
            response =>
            {
                ReportRecovered(response.PlayerId);
                answer.TrySetResult(true);
            },
            _ => answer.TrySetResult(false));
        return answer.Task;
    }

    private void ReportRecovered(string? playerId)
    {
        RecoveredPlayerId = playerId ?? "";
        if (RecoveredPlayerId.Length > 0) AccountRecovered?.Invoke(RecoveredPlayerId);
    }

    // The module's operations other than IsEnabled look their provider up without a check.
    private static bool Knows(ILoginController controller, ProviderType provider)
    {
        try
        {
            controller.IsWaitingLoginResponse(provider);
            return true;
        }
        catch (KeyNotFoundException)
        {
            return false;
        }
    }

    private static TaskCompletionSource<bool> NewAnswer() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
