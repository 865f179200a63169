using Corvane.Localization.Internal;
using Engine;

namespace Corvane.Localization;

/// <summary>The localisation library's entry points: metadata, language selection, remote download and events.</summary>
public static class Localization
{
    private static Action? s_StringsLoaded;
    private static Action? s_LanguageChanged;

    static Localization() => EngineRuntime.ResetHandlers += () =>
    {
        TokenFormatter = new DefaultTokenFormatter();
        s_StringsLoaded = null;
        s_LanguageChanged = null;
    };

    public static ITokenFormatter TokenFormatter { get; set; } = new DefaultTokenFormatter();

    /// <summary>Raised after language strings have loaded and after a fresh download has been merged.</summary>
    public static event Action StringsLoaded
    {
        add => Update(ref s_StringsLoaded, value, true);
        remove => Update(ref s_StringsLoaded, value, false);
    }

    /// <summary>Raised after a change of the preferred language has completed.</summary>
    public static event Action LanguageChanged
    {
        add => Update(ref s_LanguageChanged, value, true);
        remove => Update(ref s_LanguageChanged, value, false);
    }

    public static string GetSelectedLanguageId() => SelectedLanguageCache.GetSelectedLanguageId();

    public static LanguageInfo? GetSelectedLanguageInfo() => SelectedLanguageCache.GetSelectedLanguageInfo();

    public static LanguageEnum GetSelectedLanguageEnum() => SelectedLanguageCache.GetSelectedLanguageEnum();

    public static LanguageInfo? GetDefaultLanguageInfo() => SelectedLanguageCache.GetDefaultLanguageInfo();

    /// <summary>The languages of this build, in the metadata's order (empty before it is loaded).</summary>
    public static List<LanguageInfo> GetSupportedLanguages() => DataHolder.MetaDataLanguageInfos;

    public static Task LoadMetaDataAsync(Action? onComplete) => DataLoader.LoadMetaDataAsync(onComplete);

    /// <summary>Selects a language (the stored or default one when none is given) and loads its strings.</summary>
    public static async Task SetPreferredLanguageAsync(string? languageId, Action? onComplete)
    {
        // The stored or default language is only known once the metadata is.
        if (languageId == null) await DataLoader.LoadMetaDataAsync(null);
        await DataLoader.SetPreferredLanguageAsync(languageId ?? GetSelectedLanguageId(), onComplete);
    }

    public static Task DownloadFromRemoteAssetsAsync(RemoteAssetsClient client,
        Action<RemoteAssetsClient.LocalizationStatus, RemoteAssetsClient.DownloadInfo?> onComplete, int requestTimeout)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        return DataLoader.DownloadFromRemoteAssetsAsync(client, onComplete, requestTimeout);
    }

    internal static void RaiseStringsLoaded() => Volatile.Read(ref s_StringsLoaded)?.Invoke();

    internal static void RaiseLanguageChanged() => Volatile.Read(ref s_LanguageChanged)?.Invoke();

    // Listener lists are swapped whole, so a raise never sees a half-changed list.
    private static void Update(ref Action? field, Action value, bool add)
    {
        Action? seen, next;
        do
        {
            seen = Volatile.Read(ref field);
            next = add ? seen + value : seen - value;
        }
        while (Interlocked.CompareExchange(ref field, next, seen) != seen);
    }
}
