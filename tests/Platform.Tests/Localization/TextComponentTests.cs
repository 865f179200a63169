/*
 * Checks how localized strings reach the engine's text components, through direct calls to
 * Localizer.ApplyLocalization and through a LocalizedText component on a scene object. The
 * constructor writes an English and an Arabic table before each test, because xUnit builds a new
 * instance of the class per test. A test then picks a language with Select, applies a key, and
 * reads back the component's text or the messages in Errors.
 */
using Corvane.Localization;
using Corvane.Localization.Internal;
using Engine;
using Engine.UI;
using UIText = Engine.UI.Text;

namespace Platform.Tests.Localization;

public class TextComponentTests : LocalizationFixture
{
    private const string Salam = "\u0633\u0644\u0627\u0645";
    private const string Shaped = "\uFEB3\uFEFC\uFEE1";

    public TextComponentTests()
    {
        WriteMetadata("1.0", "en", "ar");
        WriteBuilt("en.json", Table("1.0", ("greeting", "Hello {0}"), ("title", "the great escape")));
        // The Arabic table has no "title" entry and no {0} in its greeting, so only "greeting" can
        // be checked in both languages, and its tokens leave no trace in Arabic.
        WriteBuilt("ar.json", Table("1.0", ("greeting", Salam)));
        Select();
    }

    private static T Widget<T>(string name = "Label") where T : Component, new() => new SceneObject(name).AddComponent<T>();

    [Fact]
    public void Arabic_on_the_rich_label_is_shaped_in_reading_order_and_flagged_right_to_left()
    {
        Select("ar");
        var label = Widget<RichTextLabel>();
        Localizer.ApplyLocalization(label, "greeting");
        Assert.Equal(Shaped, label.Text);
        Assert.True(label.IsRightToLeftText);

        // The plain Text component expects the same shaped characters in reverse order. Wrap is
        // switched on first because that is what triggers the logged error; the text is still set.
        var text = Widget<UIText>();
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        Localizer.ApplyLocalization(text, "greeting");
        Assert.Equal(new string(Shaped.Reverse().ToArray()), text.Text);
        Assert.Contains(Errors, e => e.StartsWith("[Corvane.Localization.Localizer] The Text component does not support RTL word-wrap"));
    }

    [Fact]
    public void With_language_support_off_arabic_reaches_the_components_unchanged()
    {
        LocalizationData.Data = DataAsset.Create<LocalizationData>("LocalizationData");
        LocalizationData.Data.languageSpecificSupportEnabled = false;
        Select("ar");
        var label = Widget<RichTextLabel>();
        Localizer.ApplyLocalization(label, "greeting");
        Assert.Equal(Salam, label.Text);
        Assert.False(label.IsRightToLeftText);
    }

    [Fact]
    public void A_scene_object_is_formatted_for_its_first_text_component_kind()
    {
        var both = new SceneObject("Both");
        var text = both.AddComponent<UIText>();
        var label = both.AddComponent<RichTextLabel>();
        // The Text was added first, yet the label receives the string, so the choice goes by
        // component kind and not by the order of adding.
        Localizer.ApplyLocalization(both, "greeting", ["you"]);
        Assert.Equal("Hello you", label.Text);
        Assert.Equal("", text.Text);

        var mesh = Widget<TextMesh>("Mesh");
        Localizer.ApplyLocalization(mesh.SceneObject, "greeting", ["mesh"]);
        Assert.Equal("Hello mesh", mesh.Text);
    }

    [Fact]
    public void Mismatched_or_missing_targets_are_logged_and_left_alone()
    {
        var bare = new SceneObject("Bare");
        // One call logs two messages: the search for a component finds none, and the apply step
        // then has nothing it can handle.
        Localizer.ApplyLocalization(bare, "greeting");
        Assert.Contains("[Corvane.Localization.Localizer] The supplied SceneObject does not have a RichLabel, Text or MeshLabel component.", Errors);
        Assert.Contains("[Corvane.Localization.Localizer] The Localizer does not know how to Apply the text.", Errors);

        var label = Widget<RichTextLabel>();
        label.Text = "before";
        // The cast null selects the Format overload for Text, so the result is marked for Text and
        // the rich label must refuse it, keeping "before".
        Localizer.ApplyLocalization(label, Localizer.Format((UIText?)null, Localizer.Localize("greeting")));
        Assert.Equal("before", label.Text);
        Assert.Contains("[Corvane.Localization.Localizer] The text was formatted for another type of component.", Errors);
        Localizer.ApplyLocalization((RichTextLabel?)null, "greeting");
        Assert.Contains("[Corvane.Localization.Localizer] The supplied component is null.", Errors);
        Localizer.ApplyLocalization((SceneObject?)null, "greeting");
        Assert.Contains("[Corvane.Localization.Localizer] Cannot Format for a null reference SceneObject, there is no way to know for which component.", Errors);
        Assert.Contains("[Corvane.Localization.Localizer] Cannot apply to a null reference SceneObject.", Errors);
    }

    [Fact]
    public void A_localized_text_follows_the_language_while_enabled_only()
    {
        var obj = new SceneObject("Title");
        var label = obj.AddComponent<RichTextLabel>();
        var localized = obj.AddComponent<LocalizedText>();
        localized.TextProcessingMode = TextProcessingMode.TitleCase;
        localized.Key = "title";
        Assert.Equal("The Great Escape", label.Text);

        // Tokens are set before Key, and the text is only checked once Key has changed: "Hello
        // {0}" with "friend" becomes "Hello friend", then title case gives "Hello Friend".
        localized.Tokens = ["friend"];
        localized.Key = "greeting";
        Assert.Equal("Hello Friend", label.Text);

        Select("ar");
        Assert.Equal(Shaped, label.Text);

        // While disabled, the component ignores the switch to English and keeps the Arabic text.
        // Enabling it again refreshes the label at once, with no frame step.
        localized.Enabled = false;
        Select("en");
        Assert.Equal(Shaped, label.Text);
        localized.Enabled = true;
        Assert.Equal("Hello Friend", label.Text);
    }
}
