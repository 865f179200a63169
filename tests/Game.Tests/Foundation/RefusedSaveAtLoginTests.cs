using Brask.Modules;
using Engine;
using Engine.Input;
using Game.Foundation.Utilities;
using Game.Metagame;
using Game.Metagame.Connection;
using Game.Metagame.Core;
using Game.Navigation;
using Game.Telemetry;
using Game.Tests.MenuScreens;
using Game.UI.Data.Map;
using Game.UI.Data.Materials;
using Game.UI.Data.Merge;
using Game.UIFramework;
using Protos;
using Server;

namespace Game.Tests.Foundation;

/// <summary>
/// The shipped game started with a raid result an earlier run could not save, against the App's stand-in server that
/// refuses it again: the top bar tells the player what could not be saved and why, the entry is kept aside in the data
/// folder, and the game goes on to the merge board.
/// </summary>
public sealed class RefusedSaveAtLoginTests : IDisposable
{
    private readonly LoggedInGame m_Game = new(headlessInput: true, logIn: false);
    private RouteFault? m_Fault;

    public void Dispose()
    {
        m_Fault?.Release();
        m_Game.Dispose();
    }

    private string Errors => m_Game.ErrorText;

    private static BaseMenuViewModel? Enabled => LoggedInGame.Enabled;

    private static MergeMessageViewModel? Bubble =>
        EngineObject.FindAllOfType<MergeMessageViewModel>().FirstOrDefault(b => b.IsShowing && b.SceneObject.ActiveInHierarchy);

    /// <summary>Steps, letting the sockets work, until the condition holds.</summary>
    /// <summary>Waits on the server's answers: up to 30 s of wall-clock time, however fast the frames run.</summary>
    private bool Settle(Func<bool> condition) => m_Game.Host.StepUntil(condition, TimeSpan.FromSeconds(30));

    [Fact]
    public void A_raid_result_refused_again_at_the_login_is_told_on_the_top_bar_kept_aside_and_the_game_goes_on_to_the_board()
    {
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        Assert.True(Settle(() => File.Exists(m_Game.Run.AccountFile) && m_Game.Run.Status.Status == ConnectionStatus.Completed && Enabled is MapMenuViewModel { CanvasGroup.Interactable: true }),
            $"no first log-in ({m_Game.Run.Status.Status}, {Enabled?.Name}): " + Errors);
        var raids = m_Game.Run.Stored<Protos.Player>().RaidCount;

        // the game is closed with a raid result still waiting (its mark not in the stored state), then started again
        if (EngineObject.FindFirstOfType<MetagameClientManager>() is { } manager)
        {
            EngineObject.Destroy(manager.SceneObject);
            m_Game.Host.Step();
        }
        var result = new PlayerEndOfRaidRequest { RaidCount = raids + 1 };
        result.LauncherItemIDs.Add("tesla_part_1");
        var entry = MetagameOutbox.Entry(Endpoints.EndOfRaidSave, result, new OutboxMark { RaidCountAtLeast = raids + 1 });
        entry.Account = System.Text.Json.JsonDocument.Parse(File.ReadAllText(m_Game.Run.AccountFile)).RootElement.GetProperty("Id").GetString()!;
        MetagameOutbox.Add([entry]);
        m_Fault = new RouteFault(Endpoints.EndOfRaidSave, FaultKind.Refuse, times: 1);
        m_Game.Run.Server.Options.Switches.Fault = m_Fault;

        EngineRuntime.Reset();
        CrashMonitor.Reset();
        EngineMainThreadDispatcher.Initialize();
        var pointer = new Pointer(m_Game.Host, HeadlessInput.Install().Mouse);
        SceneManager.LoadSceneAsync("Scenes/Boot.json");
        Assert.True(Settle(() => m_Fault.Hits > 0), $"the waiting raid result was not sent again ({m_Game.Run.Status.Status}, {Enabled?.Name}): " + Errors);

        // the top bar tells what could not be saved and the server's cause
        Assert.True(Settle(() => Bubble is not null), $"no message was shown ({m_Game.Run.Status.Status}, {Enabled?.Name}): " + Errors);
        var shown = Bubble!.m_MessageText!.Text;
        var cause = $"{RouteFault.RefusedCode}: Refused by test switch";
        Assert.Equal(LocalizationWrapper.Localize("save_refused_message", LocalizationWrapper.Localize("save_refused_raid_result"), cause), shown);
        Assert.Contains(cause, shown);
        Assert.Equal(1, m_Fault.Hits);

        // kept aside in the data folder, nothing left waiting, nothing stored of it
        Assert.Empty(MetagameOutbox.Pending());
        var aside = Assert.Single(MetagameOutbox.Refused());
        Assert.Equal(entry.Id, aside.Id);
        Assert.Equal(cause, aside.Cause);
        Assert.Contains(entry.Id, File.ReadAllText(Path.Combine(Application.PersistentDataPath, "outbox_refused.json")));
        Assert.Equal(raids, m_Game.Run.Stored<Protos.Player>().RaidCount);

        // the game goes on: the player reaches the merge board through its tab while the message still shows
        Assert.True(Settle(() => m_Game.Run.Status.Status == ConnectionStatus.Completed && Enabled is MapMenuViewModel { CanvasGroup.Interactable: true }), Enabled?.Name);
        var tab = EngineObject.FindAllOfType<MainTabButtonViewModel>().Single(t => t.m_MenuType == Menus.Merge && t.SceneObject.ActiveInHierarchy);
        Assert.True(Pointer.Hits(tab.m_Button));
        pointer.Click(tab.m_Button);
        Assert.True(m_Game.Host.StepUntil(() => Enabled is MergeMenuViewModel && Enabled.CanvasGroup!.Interactable, 200), Enabled?.Name);
        Assert.NotNull(EngineObject.FindFirstOfType<MergeGridViewModel>());
        Assert.Equal(shown, Bubble?.m_MessageText!.Text);

        // the message is told once: it goes away and does not come back
        Assert.True(m_Game.Host.StepUntil(() => Bubble is null, 400), "the message never went away");
        m_Game.Host.StepUntil(() => false, 40);
        Assert.Null(Bubble);
        Assert.True(string.IsNullOrEmpty(Errors), Errors);
    }
}
