using Engine;
using Engine.UI;
using Game.Foundation.Scenes;
using Game.Shell;
using Game.UIFramework;

namespace Game.UI.Data.Application;

/// <summary>
/// The small application screens: a back button that asks for the menu's close, and a plain fade in and out on
/// unscaled time.
/// </summary>
public abstract class ApplicationMenuViewModel : BaseMenuViewModel
{
    [Required] public Button m_BackButton = null!;

    // a menu kept after its close is set up again at every show: its buttons are wired once
    private bool m_Wired;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        if (m_Wired) return;
        m_Wired = true;
        m_BackButton.OnClick.AddListener(CloseMenu);
        WireButtons();
    }

    /// <summary>Wires the menu's own buttons, once per instance.</summary>
    protected virtual void WireButtons() { }

    public override void PlayOpenAnimation()
    {
        if (CanvasGroup is not null) CanvasGroup.Alpha = 1f;
        AnimateMenuOpen(AnimationOpenComplete);
    }

    public override void PlayCloseAnimation() => AnimateMenuClosed(AnimationClosedComplete);
}

/// <summary>
/// The options, opened from the top bar: the build line, the language and credits menus, the terms, and the sound
/// settings that sit on its template. The terms and privacy buttons act through what the template wires to them.
/// </summary>
public class OptionsMenuViewModel : ApplicationMenuViewModel
{
    [Required] public Button? m_LanguageButton;
    [Required] public Button? m_CreditsButton;
    [Required] public Button? m_TermsButton;
    [Required] public Button? m_PrivacyButton;
    [Required] public TextBase? m_BuildInfo;

    public override void SetUp(int sortingLayer)
    {
        base.SetUp(sortingLayer);
        UIText.Show(m_BuildInfo, GameVersion.BuildLine());
    }

    protected override void WireButtons()
    {
        m_LanguageButton?.OnClick.AddListener(ChooseLanguage);
        m_CreditsButton?.OnClick.AddListener(ShowCredits);
    }

    public void ChooseLanguage() => ShowMenuTypeEvent?.RaiseEvent(Menus.Language);

    public void ShowCredits() => ShowMenuTypeEvent?.RaiseEvent(Menus.Credits);
}

/// <summary>The language list, opened from the options.</summary>
public class LanguageMenuViewModel : ApplicationMenuViewModel { }

/// <summary>The credits, opened from the options.</summary>
public class CreditsMenuViewModel : ApplicationMenuViewModel { }

/// <summary>The terms of service and the privacy notice.</summary>
public class TermsMenuViewModel : ApplicationMenuViewModel { }

/// <summary>The request to rate the game.</summary>
public class AppRatingMenuViewModel : ApplicationMenuViewModel { }
