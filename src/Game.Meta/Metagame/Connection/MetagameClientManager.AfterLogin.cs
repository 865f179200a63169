using Corvane.Authentication;
using Engine;
using Game.Metagame.Core;
using Game.Telemetry;
using AuthPlayer = Corvane.Authentication.Player;

namespace Game.Metagame.Connection;

// The after-login sequence: the requestors get the new client, the caches are filled from the payload in their
// fixed order, the storage board is fetched, the local save is loaded, the start-game event is raised and the
// status becomes Completed (or Disconnected when the fill or the fetch did not succeed).
public partial class MetagameClientManager
{
    public async Task OnLoggedInAsync() => await OnLoggedInAsync(m_Login);

    private async Task OnLoggedInAsync(int login)
    {
        var initializer = m_MetagameInitializer!;
        var context = m_SharedContext!;
        var stored = MetagameInitializer.ReadStoredPlayer(context.AccountFilePersistency);
        CrashMonitor.SetUserIdentifier(stored?.Id);
        MetagameOutbox.Account = stored?.Id ?? "";

        InitRequestors(initializer);

        _ = DownloadRemoteContentAsync();

        var loaded = await initializer.LoadSaveGameAsync(TimeSpan.FromSeconds(Math.Max(0.1, m_HookTimeout)));
        if (login != m_Login) return;
        if (loaded && MetagameOutbox.Pending(MetagameOutbox.Account).Count > 0)
        {
            // what an earlier run left unacknowledged goes first, before anything newer carries the balances
            var settled = await MetagameOutbox.SettleAsync(m_MetagameEndOfRaidRequestor, MetagameOutbox.Account, ReadOutboxMark);
            if (login != m_Login) return;
            Log.Info($"The outbox was settled: {settled.Sent} sent, {settled.FoundApplied} found stored already, {settled.KeptAside} kept aside, {settled.Waiting} still waiting");
            if (settled.Waiting > 0)
            {
                // no answer: the server may have stored some of it; the caches cannot be trusted, so the login ends here
                Log.Warning("The outbox could not be settled (no answer): the login ends disconnected and the next one tries again");
                loaded = false;
            }
            else if (settled.Sent > 0)
            {
                // the caches hold the state before those saves: log in again for the state after them
                var client = initializer.MetagameBaseContext.Client;
                initializer = m_MetagameInitializer = new MetagameInitializer(client, m_MetagameCacheCollection, m_Platform!, context);
                var (_, errors) = await initializer.LoginAsync();
                if (login != m_Login) return;
                if (errors.Length > 0)
                {
                    OnLoginError(errors);
                    return;
                }
                InitRequestors(initializer);
                loaded = await initializer.LoadSaveGameAsync(TimeSpan.FromSeconds(Math.Max(0.1, m_HookTimeout)));
                if (login != m_Login) return;
            }
        }
        if (loaded)
        {
            loaded = await m_MetagameStorageBoardRequestor.PopulateStorageBoardFromServerAsync();
            if (login != m_Login) return;
        }
        await m_MetagameCloudSaveRequestor.LoadAsync();
        if (login != m_Login) return;
        EndLogin();
        m_StartGameEvent?.RaiseEvent();
        if (loaded) Log.Info($"Logged in to {EnvironmentData.GetEnvDisplayName(Defines.EnvironmentType)}: the profile is loaded");
        else Log.Warning("The storage board could not be fetched: the login ends disconnected");
        SetStatus(loaded ? ConnectionStatus.Completed : ConnectionStatus.Disconnected);
    }

    private void InitRequestors(MetagameInitializer initializer)
    {
        var baseContext = initializer.MetagameBaseContext;
        foreach (var requestor in Requestors) requestor?.Init(baseContext.Client, baseContext.RequestHandler);
        m_MetagameAccountRecoveryRequestor.InitAccountRecovery(initializer.AccountRecoveryContext);
    }

    /// <summary>
    /// What the caches, just filled from the login payload, show of the outbox entry's mark: not reached, reached with
    /// the entry's own launcher items where they end, or reached with other items there (the account moved on without it).
    /// </summary>
    private OutboxMarkState ReadOutboxMark(OutboxMark mark)
    {
        var caches = m_MetagameCacheCollection;
        var launcher = caches.m_MergeGameCache.LauncherGridItems;
        if (mark.RaidCountAtLeast is { } raids && caches.m_PlayerCache.RaidCount < raids) return OutboxMarkState.NotStored;
        if (mark.LauncherCountAtLeast is { } length && launcher.Count < length) return OutboxMarkState.NotStored;
        if (mark.BlueprintId is { } id && mark.BlueprintLevelAtLeast is { } level && caches.m_BlueprintsCache.GetLevelForBlueprint(id) < level) return OutboxMarkState.NotStored;
        if (mark.LauncherItems is not { Count: > 0 } items || (mark.LauncherCountAtLeast ?? mark.LauncherEnd) is not { } end) return OutboxMarkState.Stored;
        var start = end - items.Count;
        if (start < 0 || end > launcher.Count) return OutboxMarkState.Overtaken;
        for (var i = 0; i < items.Count; i++)
            if (!string.Equals(launcher[start + i].MaterialID ?? "", items[i], StringComparison.Ordinal)) return OutboxMarkState.Overtaken;
        return OutboxMarkState.Stored;
    }

    private static async Task DownloadRemoteContentAsync()
    {
        try
        {
            await RemoteAssets.RemoteAssetsWrapper.DownloadAllAsync();
        }
        catch (Exception e)
        {
            Log.Warning($"The remote content download failed: {e.Message}");
        }
    }
}
