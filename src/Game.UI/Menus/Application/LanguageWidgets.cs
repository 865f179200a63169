using Corvane.Localization;
using Engine;
using Engine.UI;

namespace Game.UI.Data.Application;

/// <summary>
/// The list of languages: marks the chosen entry and nothing more. The texts keep the game's language and the choice is
/// kept nowhere, so the list always opens with <see cref="m_LocaleID"/> marked.
/// </summary>
public class LanguagePanelViewModel : Component
{
    public List<LanguageItemViewModel> m_Items = new();
    public string m_LocaleID = "en";

    protected override void Awake()
    {
        foreach (var item in m_Items) AddListener(item);
    }

    protected override void OnEnable() => SelectLanguage(m_LocaleID);

    public void AddListener(LanguageItemViewModel? item)
    {
        if (item is null) return;
        item.ClickFunctionDelegate = SelectLanguage;
    }

    /// <summary>Marks the entry with the id and unmarks every other.</summary>
    public void SelectLanguage(string id)
    {
        foreach (var item in m_Items)
            if (item is not null) item.Selected = string.Equals(item.LocID, id, StringComparison.Ordinal);
    }
}

/// <summary>One language of the list: its name in its own language and script, and a button marked when it is chosen.</summary>
public class LanguageItemViewModel : Component
{
    public delegate void ClickDelegate(string languageId);

    [Required] public Button m_Button = null!;
    [Required] public Image? m_ButtonImage;
    public Sprite? m_SelectedSprite;
    public Sprite? m_UnSelectedSprite;
    [Required] public TextBase? m_Name;
    public string m_LocID = "";
    [RunTime] public bool m_Selected;

    public ClickDelegate? ClickFunctionDelegate;

    private bool m_Wired;

    public string LocID => m_LocID;

    public bool Selected
    {
        get => m_Selected;
        set
        {
            m_Selected = value;
            if (m_ButtonImage is not null) m_ButtonImage.Sprite = value ? m_SelectedSprite : m_UnSelectedSprite;
        }
    }

    protected override void Awake()
    {
        if (m_Wired) return;
        m_Wired = true;
        m_Button.OnClick.AddListener(SelectLanguage);
    }

    protected override void OnEnable() => ShowName();

    public void SelectLanguage() => ClickFunctionDelegate?.Invoke(m_LocID);

    /// <summary>The language's own name, shaped as its own language is whatever the game's language is.</summary>
    public void ShowName()
    {
        if (m_Name is null || m_Name.IsDestroyed) return;
        var info = LanguageInfo.FindLanguageInfo(LanguageInfo.KnownLanguages, m_LocID);
        var name = new Localizer.LocalizedString(info?.DisplayName ?? m_LocID, info?.Language ?? LanguageEnum.Unknown);
        switch (m_Name)
        {
            case RichTextLabel rich: Localizer.ApplyLocalization(rich, Localizer.Format(rich, name)); break;
            case Text plain: Localizer.ApplyLocalization(plain, Localizer.Format(plain, name)); break;
            default: m_Name.Text = name.Text; break;
        }
    }
}
