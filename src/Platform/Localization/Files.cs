/*
 * Reads the localisation JSON files and turns them into checked objects. FileProvider builds the
 * path and an interpreter for the kind of file, FileUtils makes the request and hands contents and
 * error to that interpreter, and the interpreter parses through JsonApi before passing an object
 * or null to the caller's callback. Downloaded tables also go through DottedVersion, which
 * compares them with the built version. Null covers a missing, unreadable or refused file alike; a
 * missing one is not logged.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace Corvane.Localization.Internal
{
    /// <summary>The built-in metadata: the languages of this build and the version of its tables.</summary>
    public class MetaData
    {
#pragma warning disable IDE1006
        /// <summary>
        /// The property names are the JSON keys, as no naming policy or attribute maps them.
        /// Matching is case-sensitive, so after a rename the value would read as missing.
        /// </summary>
        public List<string>? build_time_languages { get; set; }
        public string? brask_i18n_version { get; set; }
        public bool using_keep_file { get; set; }
#pragma warning restore IDE1006
    }

    /// <summary>One language table: key to text.</summary>
    public class LanguageData : Dictionary<string, string>
    {
        /// <summary>
        /// The version sits among the texts under this key. DeserializeLanguage demands it, the
        /// check of downloaded tables compares it, and LanguagesContainer.AddLanguage removes it.
        /// </summary>
        public const string VersionKey = "brask_i18n_version";

        public LanguageData() { }

        public LanguageData(IDictionary<string, string> values) : base(values) { }

#pragma warning disable IDE1006
        /// <summary>
        /// Null once the entry is gone, as in a table that the container has merged.
        /// </summary>
        public string? brask_i18n_version => TryGetValue(VersionKey, out var v) ? v : null;
#pragma warning restore IDE1006
    }

    /// <summary>
    /// A dotted version of two to four non-negative whole parts. A part that one version lacks counts lower than any
    /// present part, so 1.2 is lower than 1.2.0.
    /// </summary>
    public readonly struct DottedVersion : IComparable<DottedVersion>
    {
        /// <summary>
        /// Filled by Parse with two to four values of zero or more. A default struct has null here,
        /// so compare parsed values only.
        /// </summary>
        private readonly int[] parts;

        private DottedVersion(int[] parts) => this.parts = parts;

        public static DottedVersion Parse(string? text)
        {
            if (string.IsNullOrWhiteSpace(text)) throw new FormatException("Version string portion was empty.");
            var pieces = text.Split('.');
            // Split keeps empty pieces: "1..2" counts as three and fails below on the empty one,
            // while "1" and "1.2.3.4.5" fail here.
            if (pieces.Length is < 2 or > 4) throw new FormatException($"'{text}' is not a version of two to four parts.");
            var parts = new int[pieces.Length];
            for (var i = 0; i < pieces.Length; i++)
            {
                // NumberStyles.None admits digits alone, so "1.-2" and "1. 2" are refused, as is a
                // part above 2147483647. Failures in this method are FormatExceptions, the one
                // type that TryCompare catches.
                if (!int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i]))
                    throw new FormatException($"'{text}' is not a dotted version: part '{pieces[i]}' is not a non-negative whole number.");
            }
            return new DottedVersion(parts);
        }

        /// <summary>Compares two version texts; false with the reason when either is not a version.</summary>
        public static bool TryCompare(string? left, string? right, out int comparison, out string error)
        {
            comparison = 0;
            error = "";
            try
            {
                // The left text is parsed first, so its error is the one reported when both are
                // bad. On failure comparison stays 0, which also means equal, so callers must test
                // the return value.
                comparison = Parse(left).CompareTo(Parse(right));
                return true;
            }
            catch (FormatException e)
            {
                error = e.Message;
                return false;
            }
        }

        public int CompareTo(DottedVersion other)
        {
            var n = Math.Max(parts.Length, other.parts.Length);
            for (var i = 0; i < n; i++)
            {
                // A missing part becomes -1, below any parsed part. For 1.2 against 1.2.0 the
                // third round compares -1 with 0, and 1.2 is lower.
                var a = i < parts.Length ? parts[i] : -1;
                var b = i < other.parts.Length ? other.parts[i] : -1;
                // The first difference decides, by number and not by text: 1.10 is higher than 1.9
                // because 10 is above 9.
                if (a != b) return a.CompareTo(b);
            }
            return 0;
        }

        public override string ToString() => string.Join('.', parts);
    }

    public static class JsonApi
    {
        public static readonly JsonSerializerOptions JsonSerializerSettings = new()
        {
            WriteIndented = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            NumberHandling = JsonNumberHandling.Strict,
        };

        public static LanguageData? DeserializeLanguage(string json)
        {
            // Null comes back for the JSON literal null; malformed JSON, or a number where a text
            // belongs, throws JsonException instead.
            var map = Parse<Dictionary<string, string>>(json);
            if (map == null)
            {
                LogError("Failed to parse JSON into Language");
                return null;
            }
            // A table without a version is refused whole, built or downloaded, since the version
            // is what a downloaded table is judged by.
            if (!map.TryGetValue(LanguageData.VersionKey, out var version) || string.IsNullOrEmpty(version))
            {
                LogError("Language JSON is incomplete (missing brask_i18n_version)");
                return null;
            }
            // a null member would reach the formatter as a missing text and fail every lookup of its key
            foreach (var (key, text) in map)
            {
                if (text != null) continue;
                LogError(string.Format(CultureInfo.InvariantCulture, "Language JSON has a value that is not a text (key {0})", key));
                return null;
            }
            return new LanguageData(map);
        }

        public static MetaData? DeserializeMetaData(string json)
        {
            var data = Parse<MetaData>(json);
            if (data == null)
            {
                LogError("Failed to parse JSON into MetaData");
                return null;
            }
            // An object missing either field is refused, so ReadLocalizationMetadataAsync leaves
            // the values in DataHolder alone instead of storing half of them.
            if (data.build_time_languages == null || data.build_time_languages.Count == 0)
            {
                LogError("MetaData JSON is incomplete (missing build_time_languages)");
                return null;
            }
            if (string.IsNullOrEmpty(data.brask_i18n_version))
            {
                LogError("MetaData JSON is incomplete (missing brask_i18n_version)");
                return null;
            }
            return data;
        }

        /// <summary>
        /// No field is checked here, unlike the other two readers: absent members stay null or
        /// zero.
        /// </summary>
        public static LocalizationInfo? DeserializeLocalizationInfo(string json) => Parse<LocalizationInfo>(json);

        public static string SerializeLocalizationInfo(LocalizationInfo info) => JsonSerializer.Serialize(info, JsonSerializerSettings);

        public static void LogError(string msg) => Log.Error(string.Format(CultureInfo.InvariantCulture, "[Corvane.Localization.Internal.JsonApi] {0}", msg));

        // The parser's message is logged here and the error still reaches the caller.
        private static T? Parse<T>(string json) where T : class
        {
            try
            {
                return JsonSerializer.Deserialize<T>(json, JsonSerializerSettings);
            }
            catch (JsonException e)
            {
                LogError(e.Message);
                // FileProvider's interpreter catches this and logs it with the path, so a
                // malformed file leaves two log lines there.
                throw;
            }
        }
    }

    public static class FileUtils
    {
        /// <summary>Reads a file as text; the task completes after the callback (contents, error) ran. A missing file gives (null, null).</summary>
        public static async Task ReadWithTask(string path, Action<string?, string?>? onComplete)
        {
            // Disposed after the callback returns, so the callback has to take what it needs from
            // the text it is given, not from the request.
            using var request = StartRequest(path);
            await request.SendWebRequest();
            Deliver(request, onComplete);
        }

        /// <summary>The same read with a completion callback; returns the running request.</summary>
        public static WebRequest ReadWithAsyncOperation(string path, Action<string?, string?>? onComplete)
        {
            var request = StartRequest(path);
            // The request outlives this method, so the handler disposes it, even when the callback
            // throws. The returned request must not be used after completion.
            request.SendWebRequest().Completed += _ =>
            {
                try { Deliver(request, onComplete); }
                finally { request.Dispose(); }
            };
            return request;
        }

        public static WebRequest StartRequest(string path) => WebRequest.Get(AppendFileProtocol(path));

        public static string AppendFileProtocol(string path) =>
            path.StartsWith("file://", StringComparison.Ordinal) || path.StartsWith("jar:", StringComparison.Ordinal) ? path : "file://" + path;

        private static void Deliver(WebRequest request, Action<string?, string?>? onComplete)
        {
            if (onComplete == null) return;
            // Tested before the result, so that a missing file is told apart from a failure and
            // gives no error text. Otherwise a failed request without a message hands over the
            // name of its result, which keeps the error non-null.
            if (request.ResponseCode == 404) onComplete(null, null);
            else onComplete(request.DownloadHandler?.Text, request.Result == WebRequestResult.Success ? null : request.Error ?? request.Result.ToString());
        }
    }

    /// <summary>Where the localisation files live and how each kind is read.</summary>
    public static class FileProvider
    {
        public const string BuiltFolder = "Localization";
        public const string DownloadedFolder = "RemoteLocalization";
        public const string MetaDataFileName = "localization_metadata.json";

        /// <summary>
        /// Null means no override. The content path is then looked up at each read of BuiltRoot and
        /// is not stored.
        /// </summary>
        private static string? s_BuiltRoot;

        static FileProvider() => EngineRuntime.ResetHandlers += () => s_BuiltRoot = null;

        /// <summary>The read-only folder that holds the "Localization" folder (the game's content unless set).</summary>
        public static string BuiltRoot
        {
            get => s_BuiltRoot ?? Application.ContentPath;
            set => s_BuiltRoot = value;
        }

        public static string BuiltMetaDataPath => Path.Combine(BuiltRoot, BuiltFolder, MetaDataFileName);

        /// <summary>
        /// For the id fr this is fr.json in the Localization folder under BuiltRoot; the id goes
        /// into the name unchanged.
        /// </summary>
        public static string BuiltLanguagePath(string langId) => Path.Combine(BuiltRoot, BuiltFolder, string.Format(CultureInfo.InvariantCulture, "{0}.json", langId));

        public static string DownloadedLanguagesPath => Path.Combine(Application.PersistentDataPath, DownloadedFolder);

        public static string DownloadedLanguagePath(string langId) => Path.Combine(DownloadedLanguagesPath, string.Format(CultureInfo.InvariantCulture, "{0}.json", langId));

        /// <summary>
        /// Sits beside the table it describes: fr_meta.json next to fr.json.
        /// </summary>
        public static string DownloadedLanguageMetaDataPath(string langId) => Path.Combine(DownloadedLanguagesPath, string.Format(CultureInfo.InvariantCulture, "{0}_meta.json", langId));

        public static Task ReadBuiltMetaDataAsync(Action<MetaData?> onComplete) =>
            FileUtils.ReadWithTask(BuiltMetaDataPath, CreateInterpreter(BuiltMetaDataPath, onComplete));

        public static Task ReadBuiltLanguageAsync(string langId, Action<LanguageData?> onComplete)
        {
            var path = BuiltLanguagePath(langId);
            // The null version switches the comparison off: a built table is the baseline and is
            // taken as it is.
            return FileUtils.ReadWithTask(path, CreateInterpreter(path, onComplete, "Failed to read built language at {0}: {1}", null));
        }

        public static Task ReadDownloadedLanguageAsync(string langId, string builtVersion, Action<LanguageData?> onComplete)
        {
            var path = DownloadedLanguagePath(langId);
            // A non-null version, even an empty one, switches the comparison on.
            return FileUtils.ReadWithTask(path, CreateInterpreter(path, onComplete, "Failed to read downloaded language at {0}: {1}", builtVersion));
        }

        public static Task ReadDownloadedLanguageMetaDataAsync(string langId, Action<LocalizationInfo?> onComplete)
        {
            var path = DownloadedLanguageMetaDataPath(langId);
            return FileUtils.ReadWithTask(path, CreateInterpreter(path, onComplete));
        }

        public static Action<string?, string?> CreateInterpreter(string path, Action<MetaData?> onComplete) =>
            Interpret(path, onComplete, "Failed to read built MetaData at {0}: {1}", JsonApi.DeserializeMetaData);

        public static Action<string?, string?> CreateInterpreter(string path, Action<LocalizationInfo?> onComplete) =>
            Interpret(path, onComplete, "Failed to read downloaded language MetaData at {0}: {1}", JsonApi.DeserializeLocalizationInfo);

        /// <summary>
        /// A language reader. With a built version (a downloaded table) the table is refused when it is not newer than
        /// the built tables; when the two versions cannot be compared it is still used.
        /// </summary>
        public static Action<string?, string?> CreateInterpreter(string path, Action<LanguageData?> onComplete, string message, string? builtVersion) =>
            Interpret(path, onComplete, message, json =>
            {
                var table = JsonApi.DeserializeLanguage(json);
                if (table == null || builtVersion == null) return table;
                var own = table.brask_i18n_version;
                // The built version is on the left, so a negative result means that the downloaded
                // table is newer.
                if (DottedVersion.TryCompare(builtVersion, own, out var comparison, out var error))
                {
                    // Built 1.2.0 against downloaded 1.2.1 gives a negative value and the table is
                    // used; equal versions give 0 and fall through to the refusal. The null then
                    // makes LoadBuiltAndDownloadedLanguageAsync keep the built texts.
                    if (comparison < 0) return table;
                    DLog(string.Format(CultureInfo.InvariantCulture, "Downloaded language was not newer than built version (dowloaded = {0}, built = {1})", own, builtVersion));
                    return null;
                }
                // Logged with the message for a failed read, although the table is still returned.
                DLogError(string.Format(CultureInfo.InvariantCulture, message, path, error));
                return table;
            });

        private static Action<string?, string?> Interpret<T>(string path, Action<T?> onComplete, string message, Func<string, T?> parse) where T : class =>
            (contents, error) =>
            {
                T? result = null;
                // The error is tested first, so text that arrives along with an error is not
                // parsed. With both null the file is missing, and neither branch runs.
                if (error != null)
                {
                    DLogError(string.Format(CultureInfo.InvariantCulture, message, path, error));
                }
                else if (contents != null)
                {
                    // The listed exception types become a log line and a null result. Another type
                    // passes through to the reader, and onComplete is then not called.
                    try { result = parse(contents); }
                    catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
                    {
                        DLogError(string.Format(CultureInfo.InvariantCulture, message, path, e.Message));
                    }
                }
                // Outside the try, so an exception thrown by the callback is not reported as a
                // parse failure.
                onComplete(result);
            };

        internal static void DLog(string msg) => Log.Info("[Corvane.Localization.Internal.FileProvider] " + msg);

        internal static void DLogError(string msg) => Log.Error("[Corvane.Localization.Internal.FileProvider] " + msg);
    }
}

namespace Corvane.Localization
{
    /// <summary>The service's record of a downloadable language table; kept beside the downloaded file.</summary>
    public class LocalizationInfo
    {
#pragma warning disable IDE1006
        /// <summary>
        /// These names are the JSON keys for reading and writing alike, so a rename would stop
        /// records already on disk from being read in full.
        /// </summary>
        public string? url { get; set; }
        public string? language { get; set; }
        /// <summary>
        /// A whole number, unlike the dotted version inside a table; DottedVersion does not take
        /// part in it.
        /// </summary>
        public long version { get; set; }
        public long assetSize { get; set; }
        public Dictionary<string, string>? metadata { get; set; }
#pragma warning restore IDE1006
    }
}
