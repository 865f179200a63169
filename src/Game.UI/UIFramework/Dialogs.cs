/*
 * Fills a dialog line and runs the menus around it: the tutorial dialog, the quit question, the
 * connection error and the tutorial skip question. The menus share one course: SetUp may run at
 * every show but hooks the buttons once, guarded by m_Listening; a button starts the close;
 * HideEnd then carries out the outcome. Anything HideEnd depends on, such as m_QuitGame or
 * m_Reset, therefore has to be set before the close begins.
 */
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Foundation.Scenes;
using Game.Foundation.Utilities;
using Game.Metagame;
using Game.Metagame.Caches;
using Game.Metagame.Requestors;
using Game.Tutorial;

namespace Game.UIFramework;

/// <summary>Shows one line of a dialog: its text, the speaker's portrait and name, and the small image of its kind.</summary>
public class DialogViewModel : Component
{
    [Optional] public RectTransform? m_Transform;
    [Optional] public Image? m_CharacterImage;
    [Optional] public TextBase? m_CharacterNameText;
    [Required] public TextBase m_DialogText = null!;
    [Optional] public Image? m_DialogImage;
    [Optional] public SceneObject? m_DialogImageContainer;
    public Sprite? m_AttentionSprite;
    public Sprite? m_CompleteSprite;
    public Sprite? m_FailSprite;

    /// <summary>
    /// The character may be null, for a line whose speaker has no data: the portrait then loses its
    /// sprite and the name becomes empty.
    /// </summary>
    public void SetDialog(DialogUIData.DialogData line, DialogUICharacterData.DialogCharacterData? character)
    {
        UIText.Show(m_DialogText, LocalizationWrapper.LocalizeOrKeep(line.Text));
        if (m_CharacterImage is not null) m_CharacterImage.Sprite = character?.Sprite;
        UIText.Show(m_CharacterNameText, character?.Name ?? "");
        m_DialogImageContainer?.SetActive(true);
        switch (line.DialogType)
        {
            // Only a plain line hides the container; the four other cases keep it on and differ
            // just in where the sprite comes from, the last one taking it from the line itself.
            case DialogType.Dialog: m_DialogImageContainer?.SetActive(false); break;
            case DialogType.Instruction: SetImage(m_AttentionSprite); break;
            case DialogType.Completed: SetImage(m_CompleteSprite); break;
            case DialogType.Fail: SetImage(m_FailSprite); break;
            case DialogType.Image: SetImage(line.Sprite); break;
        }
    }

    private void SetImage(Sprite? sprite)
    {
        if (m_DialogImage is not null) m_DialogImage.Sprite = sprite;
    }
}

/// <summary>The tutorial dialog: one line per press of the skip button, then it closes and reports the dialog done.</summary>
public class DialogMenuViewModel : PopupMenuViewModel
{
    [Required] public DialogViewModel m_DialogViewModel = null!;
    [Required] public Button m_SkipButton = null!;
    /// <summary>
    /// Null when Init got something other than a DialogUIData; nothing is then drawn and the first
    /// press closes the menu.
    /// </summary>
    [RunTime] public DialogUIData? m_TempData;
    [Optional] public VoidEvent? m_DialogCompletedEvent;
    /// <summary>
    /// Zero-based index of the line on screen; it equals the number of presses since the menu was
    /// shown.
    /// </summary>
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
        // Reset at each show, so a menu instance that is used again starts from its first line.
        // Init has to have stored the data by now, because UpdateDialog reads it at once.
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
        // Raised once the menu has hidden, without looking at m_Count, so a close before the last
        // line reports the dialog done as well.
        m_DialogCompletedEvent?.RaiseEvent();
    }
}

/// <summary>The quit question: shows the build, goes back, or saves and quits.</summary>
public class QuitMenuViewModel : BackOrQuitMenuViewModel
{
    [Optional] public MetagameCloudSaveRequestor? m_MetagameCloudSaveRequestor;

    /// <summary>Runs when the quit is confirmed (the application quits; tests watch it).</summary>
    public static event Action? Quitting;

    public override void HideEnd()
    {
        base.HideEnd();
        // m_QuitGame is true only when the close came from the quit button. The task is not
        // awaited, so QuitAsync has to deal with a failed save itself.
        if (m_QuitGame) _ = QuitAsync();
    }

    private async Task QuitAsync()
    {
        // The quit waits for the save but does not depend on it: a failure is logged and the code
        // goes on. Without the catch, the exception would end up in the discarded task and the
        // application would stay open.
        try
        {
            if (m_MetagameCloudSaveRequestor is not null) await m_MetagameCloudSaveRequestor.SaveAsync();
        }
        catch (Exception e)
        {
            Log.Warning($"The save before quitting failed: {e.Message}");
        }
        // Raised before the application is told to quit, so that subscribers still get their turn.
        Quitting?.Invoke();
        Application.Quit();
    }
}

/// <summary>
/// The connection error: explains it, and its button restarts the connection and reloads (the main menu after an error
/// during a raid, the current scene otherwise). A required update cannot be left through the button.
/// </summary>
public class ErrorMenuViewModel : BaseMenuViewModel
{
    [Required] public RestartGameEvent m_RestartGameEvent = null!;
    [Required] public BoolEvent m_ReloadCurrentSceneEvent = null!;
    [Required] public LoadEvent m_LoadMainMenuEvent = null!;
    [Required] public Button m_ActionButton = null!;
    [Optional] public TextBase? m_TitleText;
    [Optional] public TextBase? m_DescriptionText;
    [Optional] public TextBase? m_ErrorCodeText;
    [Optional] public TextBase? m_ButtonLabelText;
    [Required] public GameScene m_MainMenuScene = null!;
    [RunTime] public ConnectionErrorType m_ConnectionErrorType = ConnectionErrorType.GenericError;
    [RunTime] public bool m_ErrorDuringGame;

    private bool m_Listening;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        if (m_Listening) return;
        m_Listening = true;
        m_ActionButton.OnClick.AddListener(PerformAction);
    }

    public override void Init(object? data)
    {
        // Other data leaves the type, code and raid flag as they were, GenericError and false on a
        // new menu; the texts are refreshed either way.
        if (data is ErrorData error)
        {
            m_ConnectionErrorType = error.ConnectionError;
            UIText.Show(m_ErrorCodeText, error.ErrorCode);
            m_ErrorDuringGame = error.ErrorDuringGame;
        }
        UpdateDetails();
    }

    private void UpdateDetails()
    {
        // The raid flag changes only the description of the default arm: a generic error in a raid
        // gives disconnected_error_game_message, while maintenance reads the same in and out of a
        // raid.
        var (title, description, label) = m_ConnectionErrorType switch
        {
            ConnectionErrorType.Maintenance => ("error_title", "maintenence_message", "restart"),
            ConnectionErrorType.UpdateRequired => ("new_version", "update_message", "update"),
            _ => ("error_title", m_ErrorDuringGame ? "disconnected_error_game_message" : "disconnected_error_message", "restart"),
        };
        UIText.Show(m_TitleText, TextUtils.GetLocalized(title));
        UIText.Show(m_DescriptionText, TextUtils.GetLocalized(description));
        UIText.Show(m_ButtonLabelText, TextUtils.GetLocalized(label));
    }

    public override void ShowStart()
    {
        base.ShowStart();
        // Stops game time behind the menu for an error in a raid; HideEnd sets it running again.
        if (m_ErrorDuringGame) Time.TimeScale = 0f;
    }

    public void PerformAction()
    {
        // HideEnd tests the same two types. Keep both tests in step, or the button could close the
        // menu without anything being reloaded.
        if (m_ConnectionErrorType is ConnectionErrorType.GenericError or ConnectionErrorType.Maintenance) CloseMenu();
    }

    public override void HideEnd()
    {
        base.HideEnd();
        // Set to 1 whether or not ShowStart stopped the time, and before LoadNext, so the next
        // scene does not start frozen.
        Time.TimeScale = 1f;
        if (m_ConnectionErrorType is ConnectionErrorType.GenericError or ConnectionErrorType.Maintenance) LoadNext();
    }

    private void LoadNext()
    {
        // The restart is raised ahead of either load event, so its listeners are called before the
        // scene change is requested.
        m_RestartGameEvent.RaiseEvent();
        if (m_ErrorDuringGame)
        {
            m_LoadMainMenuEvent.RaiseEvent(m_MainMenuScene, true);
        }
        else m_ReloadCurrentSceneEvent.RaiseEvent(true);
    }

    public override void PlayOpenAnimation()
    {
        if (CanvasGroup is not null) CanvasGroup.Alpha = 1f;
        AnimateMenuOpen(AnimationOpenComplete);
    }

    public override void PlayCloseAnimation() => AnimateMenuClosed(AnimationClosedComplete);
}

/// <summary>The tutorial skip question: play the tutorial, or skip it (the tutorial state becomes Completed).</summary>
public class ResetFTUEMenuViewModel : BaseMenuViewModel
{
    public const string DescriptionText = "Do you want to play through the Tutorial or skip?";
    public const string ResetButtonText = "Skip";

    [Required] public Button m_ResetButton = null!;
    [Required] public Button m_ContinueButton = null!;
    [Optional] public TextBase? m_ResetButtonLabel;
    [Optional] public TextBase? m_DescriptionText;
    [Optional] public MenuTypeEvent? m_MenuClosedEvent;
    [Optional] public VoidEvent? m_TutorialReCheckInteractionEvent;
    [Required] public MetagamePlayerRequestor m_MetagamePlayerRequestor = null!;
    [RunTime] public bool m_Reset;

    private bool m_Listening;

    public MetagameTutorialCache? TutorialCache => m_MetagamePlayerRequestor.TutorialCache;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        if (m_Listening) return;
        m_Listening = true;
        // Both buttons end in CloseMenu; only this one goes through ResetGame, which marks the
        // close as a skip.
        m_ResetButton.OnClick.AddListener(ResetGame);
        m_ContinueButton.OnClick.AddListener(CloseMenu);
    }

    public override void ShowStart()
    {
        if (m_DescriptionText is not null) m_DescriptionText.Text = DescriptionText;
        if (m_ResetButtonLabel is not null) m_ResetButtonLabel.Text = ResetButtonText;
    }

    public void ResetGame()
    {
        // Has to precede CloseMenu, because HideEnd reads the flag to decide whether the tutorial
        // is completed.
        m_Reset = true;
        CloseMenu();
    }

    public override void HideEnd()
    {
        base.HideEnd();
        // Not awaited: the closed event below can be raised while the tutorial state is still
        // being set.
        if (m_Reset) _ = CompleteGameDataAsync();
        m_MenuClosedEvent?.RaiseEvent(Menus.ResetFTUE);
    }

    private async Task CompleteGameDataAsync()
    {
        await m_MetagamePlayerRequestor.TrySetTutorialStateAsync(TutorialState.Completed);
        // Waits for the request to end, so that listeners check again after the state change was
        // attempted; an exception from the request skips it.
        m_TutorialReCheckInteractionEvent?.RaiseEvent();
    }

    public override void PlayOpenAnimation()
    {
        if (CanvasGroup is not null) CanvasGroup.Alpha = 1f;
        AnimateMenuOpen(AnimationOpenComplete);
    }

    public override void PlayCloseAnimation() => AnimateMenuClosed(AnimationClosedComplete);
}

/// <summary>
/// A popup with a back and a quit button and the build: back (or the back key) closes it, quit closes it meaning to
/// give up; the menus that derive from it act on that when they have closed.
/// </summary>
public abstract class BackOrQuitMenuViewModel : PopupMenuViewModel
{
    [Required] public Button m_BackButton = null!;
    [Required] public Button m_QuitButton = null!;
    [Optional] public TextBase? m_BuildInfo;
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
        // Outside the guard, so the build line is written again at every SetUp.
        UIText.Show(m_BuildInfo, GameVersion.BuildLine());
    }

    public override void CloseMenu()
    {
        // Every close through this method counts as going back. Clearing the flag here also drops
        // a quit choice left from an earlier show of the same instance.
        m_QuitGame = false;
        base.CloseMenu();
    }

    public void QuitGame()
    {
        // Raises CloseMenuEvent directly, because CloseMenu would set the flag back to false and
        // HideEnd in a derived menu would then take the quit for a step back.
        m_QuitGame = true;
        CloseMenuEvent.RaiseEvent();
    }
}
