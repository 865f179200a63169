/*
 * Carries a localized text the last step to the screen: Format shapes it for one kind of text
 * component and tags it with that kind, and ApplyLocalization checks the tag before writing the
 * text to the component. The overloads that take a key or arguments chain Localize, Format and
 * ApplyLocalization in one call. A target that fails the checks is logged and keeps the text it
 * had. LocalizedText drives the same path from a scene object: when it is enabled, when one of its
 * properties is set, and when Localization raises its events.
 */
using Corvane.Localization.Internal;
using Engine;
using Engine.UI;
using UIText = Engine.UI.Text;

namespace Corvane.Localization;

public static partial class Localizer
{
    private const string NullComponent = Prefix + "The supplied component is null.";
    private const string OtherComponent = Prefix + "The text was formatted for another type of component.";
    private const string NoRtlWrap = Prefix + "The Text component does not support RTL word-wrap, the text will not be correctly word-wrapped.";

    /// <summary>
    /// Read anew on each use, so switching the setting affects the next Format or ApplyLocalization
    /// call but not texts already shown.
    /// </summary>
    private static bool Support => LocalizationData.LanguageSpecificSupportEnabled;

    /// <summary>
    /// The global switch is tested first; while it is off, no language is looked up and texts pass
    /// through Format unchanged.
    /// </summary>
    private static bool Needs(LanguageEnum language) => Support && LocalizationSupport.NeedsSupport(language);

    // ---- preparing a text for a component ----

    public static FormattedLocalizedString Format(RichTextLabel? component, LocalizedString str)
    {
        // The rich label is the one kind whose real text direction is passed on here;
        // ApplyLocalization sets the matching flag on the label, so the two steps belong together.
        // The component itself is not read, so null is accepted.
        var text = Needs(str.Language) ? LocalizationSupport.ApplyLanguageSupport(str.Text, str.Language, LocalizationSupport.IsRightToLeft(str.Language)) : str.Text;
        return new FormattedLocalizedString(text, str.Language, EFormattedFor.RichLabel);
    }

    /// <summary>
    /// A null component still gets its text prepared; it only skips the word-wrap check, which
    /// needs the component's overflow mode.
    /// </summary>
    public static FormattedLocalizedString Format(UIText? component, LocalizedString str)
    {
        var text = str.Text;
        if (Needs(str.Language))
        {
            if (LocalizationSupport.IsRightToLeft(str.Language) && component != null && component.HorizontalOverflow == HorizontalWrapMode.Wrap)
                Log.Error(NoRtlWrap + " SceneObject: " + component.SceneObject.Name);
            // The last argument stays false even for a right-to-left language, unlike for the rich
            // label, because no direction flag is set on this component when the text is applied.
            text = LocalizationSupport.ApplyLanguageSupport(text, str.Language, false);
        }
        return new FormattedLocalizedString(text, str.Language, EFormattedFor.Text);
    }

    public static FormattedLocalizedString Format(TextMesh? component, LocalizedString str)
    {
        var text = Needs(str.Language) ? LocalizationSupport.ApplyLanguageSupport(str.Text, str.Language, false) : str.Text;
        return new FormattedLocalizedString(text, str.Language, EFormattedFor.MeshLabel);
    }

    /// <summary>
    /// Picks the kind by looking for components in a fixed order: rich label, then Text, then
    /// TextMesh. On an object that has both a rich label and a Text, the result is tagged RichLabel
    /// and only the label will later be written.
    /// </summary>
    public static FormattedLocalizedString Format(SceneObject? obj, LocalizedString str)
    {
        if (obj == null || obj.IsDestroyed)
        {
            Log.Error(Prefix + "Cannot Format for a null reference SceneObject, there is no way to know for which component.");
            // The None tag matches no component, so passing this result to ApplyLocalization logs
            // an error and shows nothing.
            return new FormattedLocalizedString(str.Text, str.Language, EFormattedFor.None);
        }
        if (obj.GetComponent<RichTextLabel>() is { } label) return Format(label, str);
        if (obj.GetComponent<UIText>() is { } text) return Format(text, str);
        if (obj.GetComponent<TextMesh>() is { } mesh) return Format(mesh, str);
        Log.Error(Prefix + "The supplied SceneObject does not have a RichLabel, Text or MeshLabel component.");
        return new FormattedLocalizedString(str.Text, str.Language, EFormattedFor.None);
    }

    // ---- showing a prepared text ----

    public static void ApplyLocalization(RichTextLabel? component, FormattedLocalizedString str)
    {
        if (!CheckTarget(component, str, EFormattedFor.RichLabel)) return;
        // Assigned for both directions, not just switched on: a label that showed a right-to-left
        // language goes back to false when the next text is left-to-right. While support is off,
        // the label keeps the flag it has.
        if (Support) component!.IsRightToLeftText = LocalizationSupport.IsRightToLeft(str.Language);
        component!.Text = str.Text;
    }

    public static void ApplyLocalization(UIText? component, FormattedLocalizedString str)
    {
        if (!CheckTarget(component, str, EFormattedFor.Text)) return;
        if (Support && LocalizationSupport.IsRightToLeft(str.Language) && component!.HorizontalOverflow == HorizontalWrapMode.Wrap)
            Log.Error(NoRtlWrap);
        component!.Text = str.Text;
    }

    public static void ApplyLocalization(TextMesh? component, FormattedLocalizedString str)
    {
        if (!CheckTarget(component, str, EFormattedFor.MeshLabel)) return;
        component!.Text = str.Text;
    }

    /// <summary>
    /// Goes by the tag in the text instead of searching the object again, so the text reaches the
    /// kind of component it was shaped for. If that component is absent, CheckTarget in the chosen
    /// overload receives null and logs it.
    /// </summary>
    public static void ApplyLocalization(SceneObject? obj, FormattedLocalizedString str)
    {
        if (obj == null || obj.IsDestroyed)
        {
            Log.Error(Prefix + "Cannot apply to a null reference SceneObject.");
            return;
        }
        switch (str.FormattedFor)
        {
            case EFormattedFor.RichLabel: ApplyLocalization(obj.GetComponent<RichTextLabel>(), str); break;
            case EFormattedFor.Text: ApplyLocalization(obj.GetComponent<UIText>(), str); break;
            case EFormattedFor.MeshLabel: ApplyLocalization(obj.GetComponent<TextMesh>(), str); break;
            default: Log.Error(Prefix + "The Localizer does not know how to Apply the text."); break;
        }
    }

    /// <summary>
    /// Guards the typed overloads: true means the component exists, is not destroyed and is of the
    /// kind the text was shaped for, which is what lets callers use component! afterwards. For
    /// example, a text tagged Text handed to a TextMesh is refused, since each kind gets its own
    /// shaping.
    /// </summary>
    private static bool CheckTarget(Component? component, FormattedLocalizedString str, EFormattedFor kind)
    {
        if (component == null || component.IsDestroyed)
        {
            Log.Error(NullComponent);
            return false;
        }
        if (str.FormattedFor != kind)
        {
            Log.Error(OtherComponent);
            return false;
        }
        return true;
    }

    // ---- localize, prepare and show in one call ----

    public static void ApplyLocalization(RichTextLabel? c, LocalizationArguments a) => ApplyLocalization(c, Localize(a));
    public static void ApplyLocalization(RichTextLabel? c, string key) => ApplyLocalization(c, Localize(key));
    public static void ApplyLocalization(RichTextLabel? c, string key, object[]? tokens) => ApplyLocalization(c, Localize(key, tokens));
    /// <summary>
    /// The overloads above end here. Format and ApplyLocalization must get the same component, or
    /// the tag and the wrap check would concern another target.
    /// </summary>
    public static void ApplyLocalization(RichTextLabel? c, LocalizedString s) => ApplyLocalization(c, Format(c, s));

    public static void ApplyLocalization(UIText? c, LocalizationArguments a) => ApplyLocalization(c, Localize(a));
    public static void ApplyLocalization(UIText? c, string key) => ApplyLocalization(c, Localize(key));
    public static void ApplyLocalization(UIText? c, string key, object[]? tokens) => ApplyLocalization(c, Localize(key, tokens));
    public static void ApplyLocalization(UIText? c, LocalizedString s) => ApplyLocalization(c, Format(c, s));

    public static void ApplyLocalization(TextMesh? c, LocalizationArguments a) => ApplyLocalization(c, Localize(a));
    public static void ApplyLocalization(TextMesh? c, string key) => ApplyLocalization(c, Localize(key));
    public static void ApplyLocalization(TextMesh? c, string key, object[]? tokens) => ApplyLocalization(c, Localize(key, tokens));
    public static void ApplyLocalization(TextMesh? c, LocalizedString s) => ApplyLocalization(c, Format(c, s));

    public static void ApplyLocalization(SceneObject? o, LocalizationArguments a) => ApplyLocalization(o, Localize(a));
    public static void ApplyLocalization(SceneObject? o, string key) => ApplyLocalization(o, Localize(key));
    public static void ApplyLocalization(SceneObject? o, string key, object[]? tokens) => ApplyLocalization(o, Localize(key, tokens));
    public static void ApplyLocalization(SceneObject? o, LocalizedString s) => ApplyLocalization(o, Format(o, s));
}

/// <summary>Shows a key's text on its own object's text component, and refreshes it when strings load or the language changes.</summary>
public class LocalizedText : Component
{
    [Stored] private string _key = "";
    [Stored] private TextProcessingMode _textProcessingMode = TextProcessingMode.None;
    [Stored] private List<string> _tokens = new();
    /// <summary>
    /// Null means the array has not been built from _tokens yet, or was cleared by setting Tokens
    /// to null.
    /// </summary>
    private object[]? _runtimeTokens;

    public string Key
    {
        get => _key ?? "";
        // Refreshes at once, whether or not the component is enabled. Setting key, mode and tokens
        // one after another therefore localizes three times.
        set
        {
            _key = value;
            UpdateTextContent();
        }
    }

    public TextProcessingMode TextProcessingMode
    {
        get => _textProcessingMode;
        set
        {
            _textProcessingMode = value;
            UpdateTextContent();
        }
    }

    /// <summary>The tokens: the designer's list until code sets its own.</summary>
    public object[] Tokens
    {
        // The stored list is converted on first read and the array is kept, so later edits to
        // _tokens do not show while it is held. Changing an element of the returned array redraws
        // nothing; assign Tokens or call UpdateTextContent.
        get => _runtimeTokens ??= (_tokens ?? new List<string>()).Cast<object>().ToArray();
        set
        {
            _runtimeTokens = value;
            UpdateTextContent();
        }
    }

    public void UpdateTextContent()
    {
        // Casing runs after the tokens are filled in, so it covers them too: "save {0}" with the
        // token "game" becomes "save game" and, in AllUpperCase, "SAVE GAME". It must come before
        // Format, which may reshape the characters. A missing text goes through casing as well.
        var text = Localizer.Localize(Key, Tokens).ToProcessingMode(TextProcessingMode);
        Localizer.ApplyLocalization(SceneObject, Localizer.Format(SceneObject, text));
    }

    protected override void OnEnable()
    {
        Localization.StringsLoaded += UpdateTextContent;
        Localization.LanguageChanged += UpdateTextContent;
        // Catches up with any strings loaded or language change that happened while the component
        // was disabled and not subscribed.
        UpdateTextContent();
    }

    /// <summary>
    /// Mirrors OnEnable handler for handler. Without it the events would go on calling a disabled
    /// component, and enabling it again would subscribe it twice.
    /// </summary>
    protected override void OnDisable()
    {
        Localization.StringsLoaded -= UpdateTextContent;
        Localization.LanguageChanged -= UpdateTextContent;
    }
}
