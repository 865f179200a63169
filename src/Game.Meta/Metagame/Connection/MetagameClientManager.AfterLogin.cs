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

        var baseContext = initializer.MetagameBaseContext;
        foreach (var requestor in Requestors) requestor?.Init(baseContext.Client, baseContext.RequestHandler);
        m_MetagameAccountRecoveryRequestor.InitAccountRecovery(initializer.AccountRecoveryContext);

        _ = DownloadRemoteContentAsync();

        var loaded = await initializer.LoadSaveGameAsync(TimeSpan.FromSeconds(Math.Max(0.1, m_HookTimeout)));
        if (login != m_Login) return;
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
