using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame.Caches;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>
/// The raid's popup of a blueprint just found: the raid pauses while it is up; its close button (or the end of the
/// tutorial dialog) closes it.
/// </summary>
public class UnlockableGameFoundMenuViewModel : PopupMenuViewModel
{
    [Required] public DialogUIData? m_DialogUIData;
    [Required] public MetagameTutorialCache? m_TutorialCache;
    [Required] public UnlockableGameFoundPanelViewModel m_UnlockableGameFoundPanel = null!;
    [Required] public Button? m_CloseButton;
    [Required] public VoidEvent? m_DialogCompletedEvent;
    [Required] public MenuTypeEvent? m_MenuClosedEvent;

    private readonly DialogStep m_Dialog = new();
    private bool m_Paused;

    protected override void Start() => m_CloseButton?.OnClick.AddListener(CloseMenu);

    public override void Init(object? data)
    {
        if (data is BlueprintUIData blueprint) m_UnlockableGameFoundPanel.UpdateBlueprint(blueprint);
    }

    public override void ShowStart()
    {
        base.ShowStart();
        if (CanvasGroup is not null) CanvasGroup.Alpha = 0f;
        Time.TimeScale = 0f;
        m_Paused = true;
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        if (UnlockableMenuViewModel.TutorialDone(m_TutorialCache) || m_DialogUIData is null || m_DialogCompletedEvent is null) return;
        m_Dialog.Show(m_DialogCompletedEvent, ShowMenuTypeParamEvent, m_DialogUIData, () => CloseMenuEvent.RaiseEvent());
    }

    private void Resume()
    {
        if (!m_Paused) return;
        m_Paused = false;
        Time.TimeScale = 1f;
    }

    public override void HideEnd()
    {
        Resume();
        m_MenuClosedEvent?.RaiseEvent(Menus.UnlockableFound);
        base.HideEnd();
    }

    // a popup taken down with its scene (the raid ends, an error clears the menus) gives the time back too
    protected override void OnDestroy()
    {
        m_Dialog.Stop();
        Resume();
    }
}
