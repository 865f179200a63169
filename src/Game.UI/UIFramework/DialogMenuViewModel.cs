using Engine;
using Engine.UI;
using Game.Foundation.Events;

namespace Game.UIFramework;

/// <summary>The tutorial dialog: one line per press of the skip button, then it closes and reports the dialog done.</summary>
public class DialogMenuViewModel : PopupMenuViewModel
{
    [Required] public DialogViewModel m_DialogViewModel = null!;
    [Required] public Button m_SkipButton = null!;
    [RunTime] public DialogUIData? m_TempData;
    [Required] public VoidEvent? m_DialogCompletedEvent;
    [RunTime] public int m_Count;

    private bool m_Listening;

    public override void Init(object? data) => m_TempData = data as DialogUIData;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        // once per instance: a menu kept after its close is set up again at every show
        if (m_Listening) return;
        m_Listening = true;
        m_SkipButton.OnClick.AddListener(NextDialog);
    }

    public override void ShowStart()
    {
        base.ShowStart();
        m_Count = 0;
        UpdateDialog();
    }

    private void UpdateDialog()
    {
        if (m_TempData is null || m_Count >= m_TempData.GetDialogCount()) return;
        var line = m_TempData.Dialogs[m_Count];
        m_DialogViewModel.SetDialog(line, m_TempData.GetCharacterData(line.Character));
    }

    public void NextDialog()
    {
        m_Count++;
        if (m_TempData is not null && m_Count < m_TempData.GetDialogCount()) UpdateDialog();
        else CloseMenu();
    }

    public override void ShowEnd() => base.ShowEnd();

    public override void HideEnd()
    {
        base.HideEnd();
        m_DialogCompletedEvent?.RaiseEvent();
    }
}
