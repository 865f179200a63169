namespace Game.Foundation.Utilities;

/// <summary>One call to a localised text.</summary>
public static class LocalizationWrapper
{
    public static string Localize(string key, params object[] tokens) => Corvane.Localization.Localizer.Localize(key, tokens).Text;

    /// <summary>The key's text when the tables hold it, else the value as it stands (written-out text).</summary>
    public static string LocalizeOrKeep(string keyOrText) =>
        Corvane.Localization.Localizer.HasText(keyOrText) ? Localize(keyOrText) : keyOrText;
}
