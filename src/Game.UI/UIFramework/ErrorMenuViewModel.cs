using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Foundation.Scenes;
using Game.Metagame;

namespace Game.UIFramework;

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
    [Required] public TextBase? m_TitleText;
    [Required] public TextBase? m_DescriptionText;
    [Required] public TextBase? m_ErrorCodeText;
    [Required] public TextBase? m_ButtonLabelText;
    [Required] public GameScene m_MainMenuScene = null!;
    [RunTime] public ConnectionErrorType m_ConnectionErrorType = ConnectionErrorType.GenericError;
    [RunTime] public bool m_ErrorDuringGame;
    /// <summary>What the player can do about a generic error, shown in place of its description (none: the description alone).</summary>
    [RunTime] public ConnectionErrorCause? m_Cause;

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
        if (data is ErrorData error)
        {
            m_ConnectionErrorType = error.ConnectionError;
            UIText.Show(m_ErrorCodeText, error.ErrorCode);
            m_ErrorDuringGame = error.ErrorDuringGame;
            m_Cause = error.Cause;
        }
        UpdateDetails();
    }

    private void UpdateDetails()
    {
        var (title, description, label) = m_ConnectionErrorType switch
        {
            ConnectionErrorType.Maintenance => ("error_title", "maintenence_message", "restart"),
            ConnectionErrorType.UpdateRequired => ("new_version", "update_message", "update"),
            _ => ("error_title", m_ErrorDuringGame ? "disconnected_error_game_message" : "disconnected_error_message", "restart"),
        };
        UIText.Show(m_TitleText, Words(title));
        var cause = m_ConnectionErrorType == ConnectionErrorType.GenericError ? m_Cause : null;
        UIText.Show(m_DescriptionText, cause is null ? Words(description) : Words(cause.Key, cause.Argument, cause.Argument2));
        FitDescription();
        UIText.Show(m_ButtonLabelText, Words(label));
    }

    /// <summary>
    /// The menu's own words for when the language tables could not be loaded (a start that failed before them): the
    /// player reads what happened, never a text key.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> BuiltInTexts = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["error_title"] = "Connection problem",
        ["restart"] = "Restart",
        ["disconnected_error_message"] = "The connection to the server was lost. Restart to connect again.",
        ["disconnected_error_game_message"] = "The connection was lost during the raid. Restart to return to the main menu.",
        [ConnectionErrorCause.DataFolderUnwritableKey] = "The game cannot write to its data folder {0} ({1}). Free some space or make the folder writable, or start the game with RAIDMERGE_DATA_DIR set to another folder, then restart.",
    };

    /// <summary>The key's text in the player's language, else the menu's own words, else the key.</summary>
    private static string Words(string key, string? argument = null, string? argument2 = null)
    {
        var text = argument is null ? TextUtils.GetLocalized(key)
            : argument2 is null ? TextUtils.GetLocalized(key, argument) : TextUtils.GetLocalized(key, argument, argument2);
        if (!string.IsNullOrEmpty(text) && text != key) return text;
        if (!BuiltInTexts.TryGetValue(key, out var own)) return text;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, own, argument ?? "", argument2 ?? "");
    }

    /// <summary>The smallest size the description is drawn at to fit its box (a long data path, say).</summary>
    public const float MinDescriptionFontSize = 12f;

    private float m_DescriptionFontSize;

    /// <summary>The description keeps its designed size when it fits its box, and is drawn smaller until it does.</summary>
    private void FitDescription()
    {
        if (m_DescriptionText is not { } text) return;
        if (m_DescriptionFontSize <= 0f) m_DescriptionFontSize = text.FontSize;
        text.FontSize = m_DescriptionFontSize;
        var room = text.RectTransform.Size.Y;
        if (room <= 0f) return;
        while (text.FontSize > MinDescriptionFontSize && text.PreferredHeight > room) text.FontSize = Math.Max(MinDescriptionFontSize, text.FontSize - 1f);
    }

    public override void ShowStart()
    {
        base.ShowStart();
        if (m_ErrorDuringGame) Time.TimeScale = 0f;
    }

    public void PerformAction()
    {
        if (m_ConnectionErrorType is ConnectionErrorType.GenericError or ConnectionErrorType.Maintenance) CloseMenu();
    }

    public override void HideEnd()
    {
        base.HideEnd();
        Time.TimeScale = 1f;
        if (m_ConnectionErrorType is ConnectionErrorType.GenericError or ConnectionErrorType.Maintenance) LoadNext();
    }

    private void LoadNext()
    {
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

/// <summary>The parameter of the error menu: the kind of error, its code text, and whether it came during a raid.</summary>
public sealed record ErrorData(ConnectionErrorType ConnectionError, string ErrorCode, bool ErrorDuringGame, ConnectionErrorCause? Cause = null);
