/*
 * Gives the localisation tests a chosen device, a private built folder and helpers to write tables
 * and drive async work. The constructor points the static Region.Source and FileProvider.BuiltRoot
 * at test values, and Dispose takes them back so that they do not reach the next test. A test
 * writes its files first and then calls Run or Select, which step frames until the task has
 * completed.
 */
using Brask;
using Corvane.Localization;
using Corvane.Localization.Internal;
using Corvane.Platform.DeviceInfo;
using Engine;
using Platform.Tests.Core;
using Platform.Tests.Platform;

namespace Platform.Tests.Localization;

/// <summary>A device that reports a chosen language and region.</summary>
public sealed class FakeDevice(string? language, string? region) : PlatformDeviceInfoDesktopBinding
{
    public override void Refresh()
    {
        base.Refresh();
        // Set after the base refresh, so the chosen region and language are the last values
        // written.
        Region = new RegionInfo(region, language, "+00:00");
    }
}

/// <summary>
/// A clean localisation library per test: built files in a temporary folder, the device's language and region chosen,
/// the engine's frame loop stepped while async work runs.
/// </summary>
public abstract class LocalizationFixture : EngineFixture
{
    protected readonly TempFolder Built = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the source that was in
    /// place before Device replaces it.
    /// </summary>
    private readonly Func<IPlatformDeviceInfoBinding> savedSource = Region.Source;

    protected LocalizationFixture()
    {
        FileProvider.BuiltRoot = Built.Path;
        Directory.CreateDirectory(Path.Combine(Built.Path, "Localization"));
        Device("en", "US");
        Host.Step();
    }

    protected static void Device(string? language, string? region) => Region.Source = () => new FakeDevice(language, region);

    protected void WriteBuilt(string name, string json) => File.WriteAllText(Path.Combine(Built.Path, "Localization", name), json);

    protected void WriteMetadata(string version, params string[] ids) =>
        WriteBuilt("localization_metadata.json",
            $"{{\"build_time_languages\": [{string.Join(",", ids.Select(i => $"\"{i}\""))}], \"brask_i18n_version\": \"{version}\", \"using_keep_file\": false}}");

    /// <summary>
    /// The version goes in as one more entry beside the texts. Keys must be distinct and must not
    /// include the version key, because ToDictionary throws on duplicates.
    /// </summary>
    protected static string Table(string version, params (string Key, string Text)[] entries) =>
        System.Text.Json.JsonSerializer.Serialize(entries.ToDictionary(e => e.Key, e => e.Text).Append(new("brask_i18n_version", version)).ToDictionary());

    protected void WriteDownloaded(string id, string json)
    {
        Directory.CreateDirectory(FileProvider.DownloadedLanguagesPath);
        File.WriteAllText(FileProvider.DownloadedLanguagePath(id), json);
    }

    /// <summary>Runs async library work to its end, stepping frames meanwhile.</summary>
    protected void Run(Func<Task> work, double seconds = 10)
    {
        var task = work();
        Assert.True(StepUntil(() => task.IsCompleted, seconds), "the work did not finish");
        // The task is complete here, so this does not block; it rethrows the exception of failed
        // work, which would otherwise pass unnoticed.
        task.GetAwaiter().GetResult();
    }

    protected void Select(string? id = null) => Run(() => Corvane.Localization.Localization.SetPreferredLanguageAsync(id, null));

    protected static string Text(string key, params object[] tokens) => Localizer.Localize(key, tokens).Text;

    protected string[] Errors => LoggedAt(LogType.Error).ToArray();

    public override void Dispose()
    {
        Region.Source = savedSource;
        FileProvider.BuiltRoot = null!;
        base.Dispose();
        Built.Dispose();
    }
}
