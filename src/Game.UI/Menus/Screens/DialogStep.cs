/*
 * Subscribes to the completion event before raising the show event, so a dialog that completes at
 * once is still caught; Stop cancels the wait without running the next step.
 */
using Game.Foundation.Events;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>Opens a dialog and runs the next step once, when the dialog reports it is done.</summary>
public sealed class DialogStep
{
    private readonly Action m_Handler;
    private VoidEvent? m_Channel;
    private Action? m_Next;

    public DialogStep() => m_Handler = OnCompleted;

    public bool Waiting => m_Channel is not null;

    public void Show(VoidEvent completed, MenuTypeParamEvent? show, DialogUIData dialog, Action next)
    {
        Stop();
        m_Channel = completed;
        m_Next = next;
        completed.OnEventRaised += m_Handler;
        show?.RaiseEvent(Menus.Dialog, dialog);
    }

    private void OnCompleted()
    {
        // The step is copied because Stop clears it, and Stop runs first so that the step may call
        // Show again on this object.
        var next = m_Next;
        Stop();
        next?.Invoke();
    }

    public void Stop()
    {
        if (m_Channel is not null) m_Channel.OnEventRaised -= m_Handler;
        m_Channel = null;
        m_Next = null;
    }
}
