using Engine;
using Engine.UI;
using Game.Metagame.Requestors;
using Game.UIFramework;

namespace Game.Loadout;

/// <summary>
/// Before a raid: the character carousel and the two gadget slots. Its back button saves the choice (into the player
/// cache at once, then to the server) and closes; the system back key closes without saving.
/// </summary>
public class LoadoutMenuViewModel : PopupMenuViewModel
{
    [Required] public Button m_BackButton = null!;
    [Required] public LoadoutGadgetSelectViewModel m_LoadoutGadgetSelect = null!;
    [Required] public LoadoutCharSelectViewModel m_LoadoutCharSelect = null!;
    [Required] public MetagamePlayerRequestor m_MetagamePlayerRequestor = null!;

    private bool m_Bound;

    /// <summary>The last loadout request (tests wait for it).</summary>
    public Task Saving { get; private set; } = Task.CompletedTask;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        if (m_Bound) return;
        m_Bound = true;
        m_BackButton.OnClick.AddListener(SaveAndClose);
    }

    public override void ShowStart()
    {
        m_LoadoutGadgetSelect.LoadSelectedGadgets();
        m_LoadoutCharSelect.LoadSelectedCharacter();
        base.ShowStart();
    }

    public void SaveAndClose()
    {
        var gadget1 = m_LoadoutGadgetSelect.GetSelectedGadget1();
        var gadget2 = m_LoadoutGadgetSelect.GetSelectedGadget2();
        Saving = m_MetagamePlayerRequestor.SavePlayerLoadoutAsync(m_LoadoutCharSelect.SelectedPlayerCharacterID, gadget1, gadget2);
        m_LoadoutCharSelect.LoadSelectedCharacter();
        m_LoadoutGadgetSelect.LoadSelectedGadgets();
        CloseMenu();
    }
}
