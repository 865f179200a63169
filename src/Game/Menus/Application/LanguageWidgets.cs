using Corvane.Localization;
using Engine;
using Engine.UI;

namespace Game.UI.Data;

/// <summary>
/// The list of languages: marks the chosen entry and switches the game to it. The selected language is the
/// localisation's own (it keeps the choice in its preference), so every localised text on screen follows the switch.
/// </summary>
public class LanguagePanelViewModel : Component
{
    public List<LanguageItemViewModel> m_Items = new();
    /// <summary>The entry marked while the localisation has no language selected.</summary>
    public string m_LocaleID = "en";

    /// <summary>The switch in progress, if any (tests wait for it).</summary>
    public Task? Switching { get; private set; }

    protected override void Awake()
    {
        foreach (var item in m_Items) AddListener(item);
    }

    protected override void OnEnable()
    {
        var selected = SelectedLanguageId();
        if (!string.IsNullOrEmpty(selected)) m_LocaleID = selected;
        Mark(m_LocaleID);
    }

    public void AddListener(LanguageItemViewModel? item)
    {
        if (item is null) return;
        item.ClickFunctionDelegate = SelectLanguage;
    }

    /// <summary>Marks the entry with the id and, when it is not the game's language yet, switches the game to it.</summary>
    public void SelectLanguage(string id)
    {
        Mark(id);
        m_LocaleID = id;
        if (string.Equals(id, SelectedLanguageId(), StringComparison.Ordinal)) return;
        if (Localization.GetSupportedLanguages().All(l => !string.Equals(l.Id, id, StringComparison.Ordinal)))
        {
            Log.Warning($"The language '{id}' is not one of this build's; the texts keep their language.");
            return;
        }
        Switching = Switch(id);
    }

    private static async Task Switch(string id)
    {
        try
        {
            await Localization.SetPreferredLanguageAsync(id, null);
        }
        catch (Exception e)
        {
            Log.Error($"Switching the language to '{id}' failed: {e.Message}");
        }
    }

    private void Mark(string id)
    {
        foreach (var item in m_Items)
            if (item is not null) item.Selected = string.Equals(item.LocID, id, StringComparison.Ordinal);
    }

    private static string SelectedLanguageId()
    {
        if (Localization.GetSupportedLanguages().Count == 0) return "";
        try { return Localization.GetSelectedLanguageId(); }
        catch (Exception) { return ""; }
    }
}

/// <summary>One language of the list: its name in its own language and script, and a button marked when it is chosen.</summary>
public class LanguageItemViewModel : Component
{
    public delegate void ClickDelegate(string languageId);

    [Required] public Button? m_Button;
    public Image? m_ButtonImage;
    public Sprite? m_SelectedSprite;
    public Sprite? m_UnSelectedSprite;
    public TextBase? m_Name;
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
        m_Button?.OnClick.AddListener(SelectLanguage);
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
