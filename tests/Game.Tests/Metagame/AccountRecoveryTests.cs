/*
 * Runs account recovery end to end through a rig that holds a data folder, a stored account id and
 * a connection whose events can be awaited. Each test sets up the device first, with the developer
 * setting and the identity file where it needs them, then logs in and calls the requestor. Linking
 * on one device and recovering on another meet through the shared dummy id, while the stored
 * account id shows which account a device really uses.
 */
using Corvane.AccountRecovery;
using Game.Metagame;
using Game.Metagame.AccountRecovery;

namespace Game.Tests.Metagame;

/// <summary>
/// Account recovery through the developer dummy identity against the stand-in server: a second device finds the
/// linked account and is told about it, but stays on its own account.
/// </summary>
public sealed class AccountRecoveryTests : IDisposable
{
    /// <summary>
    /// This switch alone does not enable the dummy provider: the first test logs in with it on and
    /// still finds no controller until SetAllowed(true) and a restart.
    /// </summary>
    private readonly MetagameRig m_Rig = new(configure: options => options.Switches.DummyAccountRecovery = true);

    public void Dispose() => m_Rig.Dispose();

    private MetagameAccountRecoveryRequestor Requestor => m_Rig.Asset<MetagameAccountRecoveryRequestor>("AccountRecoveryRequestor");

    /// <summary>This device's dummy identity, as its popup would have stored it.</summary>
    private void BindDummyIdentity(string id) => File.WriteAllText(Path.Combine(m_Rig.Data, DummyHandler.FileName), $"{{\"Id\":\"{id}\",\"Token\":\"\"}}");

    private void LogIn()
    {
        // Cleared before starting, so that the wait concerns the Completed of this login and not
        // an earlier one.
        m_Rig.Events.Clear();
        m_Rig.Start();
        m_Rig.WaitFor(ConnectionStatus.Completed);
    }

    [Fact]
    public void The_dummy_controller_is_built_only_with_the_developer_setting_on()
    {
        LogIn();
        Assert.Null(m_Rig.Manager!.MetagameInitializer!.AccountRecoveryContext.Dummy);
        Assert.False(Requestor.IsProviderEnabled(ProviderType.Dummy));

        DummyProviderSetting.SetAllowed(true);
        m_Rig.Events.Clear();
        m_Rig.Manager.Restart();
        m_Rig.WaitFor(ConnectionStatus.Completed);
        Assert.NotNull(m_Rig.Manager.MetagameInitializer!.AccountRecoveryContext.Dummy);
        Assert.True(Requestor.IsProviderEnabled(ProviderType.Dummy));
    }

    [Fact]
    public void A_second_device_recovering_the_identity_is_told_the_linked_account_and_stays_on_its_own()
    {
        DummyProviderSetting.SetAllowed(true);
        BindDummyIdentity("dev-7");
        LogIn();
        var first = m_Rig.StoredAccountId;
        Assert.False(m_Rig.Run(Requestor.LoginAsync(ProviderType.Dummy)), "an identity already logged in answers no");
        // Creates the link that the second device later finds under the same "dev-7" id.
        Assert.True(m_Rig.Run(Requestor.AssociateAccountAsync(ProviderType.Dummy)));
        m_Rig.Quit();

        m_Rig.SwitchDevice();
        DummyProviderSetting.SetAllowed(true);
        BindDummyIdentity("dev-7");
        LogIn();
        var second = m_Rig.StoredAccountId;
        Assert.NotEqual(first, second);
        var reported = new List<string>();
        // Subscribed before the recovery call so that its report is caught; the list must end up
        // with exactly one entry.
        Requestor.AccountRecovered += reported.Add;

        Assert.True(m_Rig.Run(Requestor.RecoverAccountAsync(ProviderType.Dummy)));
        Assert.Equal(first, Requestor.RecoveredPlayerId);
        Assert.Equal(new[] { first }, reported);

        // nothing was switched: the stored account and the next login are still this device's own
        Assert.Equal(second, m_Rig.StoredAccountId);
        m_Rig.Events.Clear();
        m_Rig.Manager!.Restart();
        m_Rig.WaitFor(ConnectionStatus.Completed);
        Assert.Equal(second, m_Rig.StoredAccountId);
    }

    [Fact]
    public void A_recovery_that_finds_no_linked_account_still_answers_yes()
    {
        DummyProviderSetting.SetAllowed(true);
        BindDummyIdentity("nobody-linked-me");
        LogIn();
        // True does not mean an account was found; callers tell that from RecoveredPlayerId, which
        // is empty here.
        Assert.True(m_Rig.Run(Requestor.RecoverAccountAsync(ProviderType.Dummy)));
        Assert.Equal("", Requestor.RecoveredPlayerId);
    }

    [Fact]
    public void A_provider_this_platform_lacks_answers_no()
    {
        // The developer setting is left alone here, so Dummy counts as a provider that is not
        // enabled.
        LogIn();
        Assert.False(m_Rig.Run(Requestor.RecoverAccountAsync(ProviderType.Dummy)));
        Assert.False(m_Rig.Run(Requestor.LoginAsync(ProviderType.GameCenter)));
    }
}
