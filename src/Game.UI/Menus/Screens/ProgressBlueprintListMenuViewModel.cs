using Engine;
using Engine.UI;
using Game.Foundation.Events;

namespace Game.UI.Data.Screens;

/// <summary>
/// Walks a list of blueprints one at a time on one celebrated icon. The discover screen names what was found (a gadget's
/// fragment, a character's token); the unlock screen shows each blueprint's own picture.
/// </summary>
public abstract class ProgressBlueprintListMenuViewModel : CelebrationMenuViewModel
{
    [Required] public ProgressUnlockItemViewModel m_Item = null!;
    [Required] public TextBase? m_UnlockName;
    [Required] public VoidEvent? m_BlueprintListUpdatedMenuEvent;
    [Required] public VoidEvent? m_BlueprintShowNextEvent;
    [RunTime] public List<BlueprintUIData> m_Blueprints = new();
    [RunTime] public int m_BlueprintCount;

    public override void Init(object? data)
    {
        if (data is not IEnumerable<BlueprintUIData> list) return;
        m_Blueprints = new List<BlueprintUIData>(list);
        m_BlueprintCount = 0;
    }

    private BlueprintUIData? Next => m_BlueprintCount < m_Blueprints.Count ? m_Blueprints[m_BlueprintCount] : null;

    public override void ShowStart()
    {
        base.ShowStart();
        m_Item.Reset();
        if (Next is { } next) FillDetails(next);
    }

    public override void ShowEnd()
    {
        base.ShowEnd();
        ShowNext();
    }

    private void ShowNext()
    {
        if (Next is not { } next)
        {
            Finish();
            return;
        }
        FillDetails(next);
        m_Item.ShowAnimation(() =>
        {
            m_BlueprintCount++;
            ShowNext();
        }, m_BlueprintCount);
        m_BlueprintShowNextEvent?.RaiseEvent();
    }

    protected abstract void FillDetails(BlueprintUIData blueprint);

    protected abstract void Finish();
}
