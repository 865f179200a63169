using Engine;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>Shows a designer dialog unless the tutorial is done, then goes on.</summary>
public abstract class UnlockableMenuViewModel : CelebrationMenuViewModel
{
    [Required] public DialogUIData? m_DialogUIData;
    [Required] public MetagameTutorialCache? m_TutorialCache;
    [Required] public VoidEvent? m_DialogCompletedEvent;

    private readonly DialogStep m_Dialog = new();

    /// <summary>While the tutorial runs the dialog comes first; once it is done (or without one) the next step at once.</summary>
    protected void DialogThen(Action next)
    {
        if (TutorialDone(m_TutorialCache) || m_DialogUIData is null || m_DialogCompletedEvent is null) next();
        else m_Dialog.Show(m_DialogCompletedEvent, ShowMenuTypeParamEvent, m_DialogUIData, next);
    }

    public static bool TutorialDone(MetagameTutorialCache? tutorial) => tutorial is null || tutorial.FTUEState == TutorialState.Completed;

    protected override void OnDestroy() => m_Dialog.Stop();
}
