/*
 * Reports tutorial progress from two channels: step changes and menus being shown. Both handlers
 * send nothing unless the client status is Completed at that moment, and what is skipped is not
 * sent later.
 */
using Engine;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Navigation;
using Game.UIFramework;

namespace Game.Telemetry;

/// <summary>Tutorial steps and the tutorial's dialogs, while the client is connected.</summary>
public class FTUETelemetry : BaseTelemetry
{
    [Required] public FTUEStepChanged m_FTUEStepChanged = null!;
    [Required] public MenuTypeParamEvent m_ShowMenuTypeParamEvent = null!;
    [Required] public MetagameClientStatus m_MetagameClientStatus = null!;
    [Required] public MetagameTutorialCache m_MetagameTutorialCache = null!;

    private bool Connected => m_MetagameClientStatus.Status == ConnectionStatus.Completed;

    public override void RegisterTriggers()
    {
        m_FTUEStepChanged.OnEventRaised += OnFTUEChanged;
        m_ShowMenuTypeParamEvent.OnEventRaised += OnFTUEDialogShown;
    }

    public override void UnregisterTriggers()
    {
        m_FTUEStepChanged.OnEventRaised -= OnFTUEChanged;
        m_ShowMenuTypeParamEvent.OnEventRaised -= OnFTUEDialogShown;
    }

    public void OnFTUEChanged(TutorialState state)
    {
        // The order number sent below is the numeric value of the TutorialState member, so
        // renumbering that enum changes the reported data.
        if (!Connected) return;
        SendEvent("ftue-step", new Dictionary<string, string>
        {
            ["ftue-step-name"] = state.ToString(),
            ["order-number"] = Text((int)state),
            ["total-playtime"] = Text(SessionTime.TotalTimePlayedInSeconds),
        });
    }

    public void OnFTUEDialogShown(Menus menu, object? argument)
    {
        if (!Connected || argument is null) return;
        // The channel carries other menus as well, so only the Dialog menu with dialog data as its
        // argument passes.
        if (menu != Menus.Dialog || argument is not DialogUIData dialog) return;
        // Dialogs shown after the tutorial is completed are ordinary ones and are not reported.
        if (m_MetagameTutorialCache.HasTutorialCompleted()) return;
        SendEvent("ftue-step-dialogue", new Dictionary<string, string> { ["ftue-step-dialog-name"] = dialog.Name });
    }
}
