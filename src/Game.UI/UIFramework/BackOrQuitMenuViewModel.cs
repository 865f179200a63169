using Engine;
using Engine.UI;
using Game.Foundation.Scenes;

namespace Game.UIFramework;

/// <summary>
/// A popup with a back and a quit button and the build: back (or the back key) closes it, quit closes it meaning to
/// give up; the menus that derive from it act on that when they have closed.
/// </summary>
public abstract class BackOrQuitMenuViewModel : PopupMenuViewModel
{
    [Required] public Button m_BackButton = null!;
    [Required] public Button m_QuitButton = null!;
    [Required] public TextBase? m_BuildInfo;
    [RunTime] public bool m_QuitGame;

    private bool m_Listening;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        if (!m_Listening)
        {
            m_Listening = true;
            m_BackButton.OnClick.AddListener(CloseMenu);
            m_QuitButton.OnClick.AddListener(QuitGame);
        }
        UIText.Show(m_BuildInfo, GameVersion.BuildLine());
    }

    public override void CloseMenu()
    {
        m_QuitGame = false;
        base.CloseMenu();
    }

    public void QuitGame()
    {
        m_QuitGame = true;
        CloseMenuEvent.RaiseEvent();
    }
}
