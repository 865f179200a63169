using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame;
using Game.Metagame.Caches;

namespace Game.UIFramework;

/// <summary>
/// The loading menu the main-menu gate shows until the connection is complete: it shows where the connection stands,
/// asks once per showing for a restart when the connection is lost, and closes itself when the status reaches Completed.
/// </summary>
public class CommonLoadingMenuViewModel : BaseMenuViewModel
{
    [Required] public MetagameClientStatus m_MetagameClientStatus = null!;
    [Required] public MetagameCharacterCache? m_CharacterCache;
    [Required] public VoidEvent m_GateCompletedEvent = null!;
    [Required] public VoidEvent? m_ResetAlphaEvent;
    [Required] public RestartGameEvent m_RestartGameEvent = null!;
    [Required] public TextBase? m_Message;

    [RunTime] public ConnectionStatus m_LastConnectionStatus;
    [RunTime] public bool m_HasTriggeredRestart;

    // a Completed status seen before the menu took input: the close waits for the input
    private bool m_CloseWhenInteractive;

    protected override void OnEnable()
    {
        m_HasTriggeredRestart = false;
        HandleStatus(m_MetagameClientStatus);
        m_MetagameClientStatus.Listen(this, HandleStatus);
    }

    private void HandleStatus(MetagameClientStatus status)
    {
        m_LastConnectionStatus = status.Status;
        switch (status.Status)
        {
            case ConnectionStatus.Disconnected:
                UIText.ShowKey(m_Message, "disconnected_message");
                if (!m_HasTriggeredRestart)
                {
                    m_HasTriggeredRestart = true;
                    m_RestartGameEvent.RaiseEvent();
                }
                break;
            case ConnectionStatus.Connecting:
                UIText.ShowKey(m_Message, "attempt_to_login_message");
                break;
            case ConnectionStatus.LoadingProfile:
                UIText.ShowKey(m_Message, "loading_save_message");
                break;
            case ConnectionStatus.Completed:
                if (m_CharacterCache is not null && !m_CharacterCache.AreAnyCharactersUnlocked())
                {
                    Log.Info("common reset alpha");
                    m_ResetAlphaEvent?.RaiseEvent();
                }
                if (CanvasGroup is { Interactable: true }) CloseMenu();
                else
                {
                    m_CloseWhenInteractive = true;
                    // a log-in done while the menu is still fading in: the fade stops where it is and the menu
                    // closes from there, rather than finishing a fade-in only to fade straight out again
                    if (m_Opening) EndAnimationNow();
                }
                break;
        }
    }

    /// <summary>The open has completed: a status reached during the open is handled again once the menu takes input.</summary>
    public override void ShowEnd()
    {
        m_Opening = false;
        base.ShowEnd();
        if (m_MetagameClientStatus.Status == ConnectionStatus.Completed) m_CloseWhenInteractive = true;
    }

    public override void SetInteration(bool allowed)
    {
        base.SetInteration(allowed);
        if (!allowed || !m_CloseWhenInteractive) return;
        m_CloseWhenInteractive = false;
        if (m_MetagameClientStatus.Status == ConnectionStatus.Completed && IsActiveAndEnabled) CloseMenu();
    }

    public override void HideStart()
    {
        m_Opening = false;
        base.HideStart();
        m_CloseWhenInteractive = false;
    }

    public override void HideEnd()
    {
        base.HideEnd();
        if (m_LastConnectionStatus != ConnectionStatus.Disconnected) m_GateCompletedEvent.RaiseEvent();
    }

    // between the start of the open and its end
    private bool m_Opening;

    public override void PlayOpenAnimation()
    {
        m_Opening = true;
        AnimateMenuOpen(AnimationOpenComplete);
        // the status may have reached Completed as the menu was enabled, before its fade began
        if (m_Opening && m_MetagameClientStatus.Status == ConnectionStatus.Completed) EndAnimationNow();
    }

    /// <summary>The close fades out from wherever the open got to, at the open's pace.</summary>
    public override void PlayCloseAnimation() => AnimateMenuClosedFromCurrentAlpha(AnimationClosedComplete);
}
