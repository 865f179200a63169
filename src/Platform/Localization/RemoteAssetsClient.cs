/*
 * Fetches a newer string table for the selected language from a remote service and merges it into
 * the live tables. DataLoader.DownloadFromRemoteAssetsAsync starts the exchange, and
 * RemoteAssetsClient asks for a record, compares versions, downloads the table to a temporary
 * file, checks it and moves it into place. CheckRemoteVersion takes part as a callback that can
 * stop the exchange before the download. Results travel through callbacks as a status plus an
 * optional value, and a null value means that nothing was obtained. Hosts and time-outs come from
 * RemoteLocalizationSettings.Current.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Corvane.Localization.Internal;
using Engine;

namespace Corvane.Localization
{
    /// <summary>Where the remote localisation service and its file host are; the game sets its own at start, tests theirs.</summary>
    public sealed class RemoteLocalizationSettings
    {
        /// <summary>
        /// Hosts and time-outs are read from here at each use, so replacing the instance also
        /// affects existing clients. A client's base address is fixed in its constructor and does
        /// not follow.
        /// </summary>
        public static RemoteLocalizationSettings Current { get; set; } = new();

        /// <summary>The service's production base address (no trailing slash).</summary>
        public string ProductionUrl { get; set; } = "https://remote-assets.corvane.invalid";

        /// <summary>The service's staging base address (no trailing slash).</summary>
        public string StagingUrl { get; set; } = "https://remote-assets-staging.corvane.invalid";

        /// <summary>Hosts a record's download address may name (https only; plain http is accepted for loopback alone).</summary>
        public string[] DownloadHosts { get; set; } = ["localization-files.corvane.invalid"];

        /// <summary>Time-out of the record request when the caller gives none (0), in seconds.</summary>
        public int DefaultRecordTimeout { get; set; } = 15;

        /// <summary>Time-out of the table download, in seconds.</summary>
        public int DownloadTimeout { get; set; } = 60;
    }

    /// <summary>Asks the remote localisation service for the current table of a language and downloads it when newer.</summary>
    public class RemoteAssetsClient
    {
        public const string Platform = "android";

        /// <summary>
        /// Two or three letters, then any number of hyphenated parts of one to eight letters or
        /// digits. "pt-BR" and "zh-Hans-CN" match, while "en_US" and "../en" do not. The id becomes
        /// part of file paths, which is why its form matters.
        /// </summary>
        private static readonly Regex SafeLanguageId = new("^[A-Za-z]{2,3}(-[A-Za-z0-9]{1,8})*$", RegexOptions.CultureInvariant);

        private readonly string _apiUrl;
        private readonly string _projectName;
        private readonly long _buildNumber;

        public RemoteAssetsClient(string apiUrl, string projectName, long buildNumber)
        {
            // Trailing slashes are removed because GetLocalizationUrl adds its own before the
            // path.
            _apiUrl = (apiUrl ?? "").TrimEnd('/');
            _projectName = projectName ?? "";
            _buildNumber = buildNumber;
        }

        public static string ProductionUrl => RemoteLocalizationSettings.Current.ProductionUrl;

        public static string StagingUrl => RemoteLocalizationSettings.Current.StagingUrl;

        /// <summary>
        /// Inside the client, SameLanguageDownloaded also serves as the starting value that means
        /// no failure so far. Code that tests for it relies on this double role.
        /// </summary>
        public enum LocalizationStatus
        {
            SameLanguageDownloaded = 0,
            DifferentLanguageDownloaded = 1,
            Latest = 2,
            UserCancel = 3,
            NotFound = 4,
            ServerError = 5,
            NetworkError = 6,
            DownloadS3Error = 7,
        }

        public class DownloadInfo
        {
#pragma warning disable IDE1006
            public string path = "";
            public string language = "";
#pragma warning restore IDE1006
        }

        /// <summary>
        /// The language and project name are escaped so that characters such as "&amp;" cannot
        /// split the query. Language "pt-BR", build 42 and project "My Game" give
        /// "language=pt-BR&amp;platform=android&amp;buildNumber=42&amp;projectName=My%20Game".
        /// </summary>
        public string GetLocalizationUrl(string language) =>
            string.Format(CultureInfo.InvariantCulture, "{0}/api/url/localization?language={1}", _apiUrl, Uri.EscapeDataString(language ?? ""))
            + string.Format(CultureInfo.InvariantCulture, "&platform={0}&buildNumber={1}&projectName={2}",
                Platform, _buildNumber.ToString(CultureInfo.InvariantCulture), Uri.EscapeDataString(_projectName));

        /// <summary>
        /// True only for connection and protocol errors: a 404 gives NotFound, and another protocol
        /// error such as 500 gives ServerError. Other results, including unsuccessful ones, return
        /// false, so GetLanguageFromServer also compares the result with Success.
        /// </summary>
        public static bool IsErrorStatus(WebRequest request, out LocalizationStatus status)
        {
            status = LocalizationStatus.SameLanguageDownloaded;
            switch (request.Result)
            {
                case WebRequestResult.ConnectionError:
                    status = LocalizationStatus.NetworkError;
                    return true;
                case WebRequestResult.ProtocolError:
                    status = request.ResponseCode == 404 ? LocalizationStatus.NotFound : LocalizationStatus.ServerError;
                    return true;
                default:
                    return false;
            }
        }

        /// <summary>One exchange: the service's record, the version gates, the download and the record kept beside it.</summary>
        public async Task DownloadLocalizationFile(string langId, string downloadDirectory, Action<LocalizationStatus, DownloadInfo?> onComplete,
            Func<LocalizationInfo, bool>? onInfo, int requestTimeout)
        {
            LocalizationInfo? remote = null;
            var fetched = LocalizationStatus.SameLanguageDownloaded;
            // The callback runs before the awaited task completes, so both captured variables are
            // set when the next line reads them.
            await GetLocalizationInfoFromServer(langId, (r, s) => { remote = r; fetched = s; }, requestTimeout);
            if (remote == null)
            {
                onComplete(fetched, null);
                return;
            }
            LocalizationInfo? local = null;
            await FileProvider.ReadDownloadedLanguageMetaDataAsync(langId, r => local = r);
            if (local != null)
            {
                // This gate compares the record's own version number with that of the record kept
                // from an earlier download. With local version 7, a remote 7 or 6 ends as Latest
                // and 8 goes on. With no local record the gate is skipped.
                if (remote.version == local.version)
                {
                    DLog("Local version is the same as the remote, skipping download");
                    onComplete(LocalizationStatus.Latest, null);
                    return;
                }
                if (remote.version < local.version)
                {
                    DLog("Local version is larger than the remote, skipping download");
                    onComplete(LocalizationStatus.Latest, null);
                    return;
                }
            }
            // The caller has the last word before the download. A refusal is reported as
            // UserCancel whatever its reason, including a version that CheckRemoteVersion turns
            // down.
            if (onInfo != null && !onInfo(remote))
            {
                onComplete(LocalizationStatus.UserCancel, null);
                return;
            }
            DownloadInfo? info = null;
            // The detailed status is dropped here, so a refused language id, a refused address and
            // a failed transfer all reach the caller as DownloadS3Error. The log holds the
            // details.
            await GetLanguageFromServer(remote, (i, _) => info = i, langId);
            if (info == null) onComplete(LocalizationStatus.DownloadS3Error, null);
            else onComplete(remote.language == langId ? LocalizationStatus.SameLanguageDownloaded : LocalizationStatus.DifferentLanguageDownloaded, info);
        }

        /// <summary>
        /// Calls onComplete after the request is disposed, with either a record or null and the
        /// status that explains it. Unreadable JSON becomes ServerError; exceptions of other types
        /// pass through to the caller.
        /// </summary>
        public async Task GetLocalizationInfoFromServer(string language, Action<LocalizationInfo?, LocalizationStatus> onComplete, int requestTimeout)
        {
            var status = LocalizationStatus.SameLanguageDownloaded;
            LocalizationInfo? record = null;
            using (var request = WebRequest.Get(GetLocalizationUrl(language)))
            {
                // Zero or a negative value selects the configured default.
                request.Timeout = requestTimeout > 0 ? requestTimeout : RemoteLocalizationSettings.Current.DefaultRecordTimeout;
                await request.SendWebRequest();
                if (!IsErrorStatus(request, out var failed))
                {
                    try
                    {
                        record = JsonApi.DeserializeLocalizationInfo(request.DownloadHandler?.Text ?? "");
                        if (record == null)
                        {
                            DLogError("Failed to deserialize Localization Info json from server");
                            status = LocalizationStatus.ServerError;
                        }
                    }
                    catch (Exception e) when (e is JsonException or NotSupportedException)
                    {
                        DLogError(string.Format(CultureInfo.InvariantCulture, "Failed to deserialize Localization Info: {0}", e.Message));
                        status = LocalizationStatus.ServerError;
                    }
                }
                else
                {
                    status = failed;
                    // A 404 is passed on as NotFound without an error in the log.
                    if (failed != LocalizationStatus.NotFound)
                        DLogError(string.Format(CultureInfo.InvariantCulture, "Failed to get Localization Info from server ({0}): {1}", request.ResponseCode, request.Error));
                }
            }
            onComplete(record, status);
        }

        /// <summary>
        /// With no requested id, only languages listed in DataHolder.MetaDataLanguageInfos are
        /// accepted, so that list must be filled before this is called.
        /// </summary>
        public Task GetLanguageFromServer(LocalizationInfo record, Action<DownloadInfo?, LocalizationStatus> onComplete) =>
            GetLanguageFromServer(record, onComplete, null);

        /// <summary>
        /// Downloads the record's table into a temporary file and puts it in place only when it arrived whole and is a
        /// language table; only then is the record kept beside it.
        /// </summary>
        private async Task GetLanguageFromServer(LocalizationInfo record, Action<DownloadInfo?, LocalizationStatus> onComplete, string? requestedId)
        {
            var language = record.language ?? "";
            // The id comes from the service's record and is about to become a file name, so it is
            // checked before any path is built from it.
            if (!IsSupportedLanguageId(language, requestedId))
            {
                DLogError(string.Format(CultureInfo.InvariantCulture, "Refusing a download for the unsupported language id '{0}'", language));
                onComplete(null, LocalizationStatus.ServerError);
                return;
            }
            // The address also comes from the record, so it is checked before the request is
            // created.
            if (!IsAllowedDownloadUrl(record.url, out var why))
            {
                DLogError(string.Format(CultureInfo.InvariantCulture, "Refusing to download from {0}: {1}", record.url, why));
                onComplete(null, LocalizationStatus.ServerError);
                return;
            }
            var target = FileProvider.DownloadedLanguagePath(language);
            Directory.CreateDirectory(FileProvider.DownloadedLanguagesPath);
            // The temporary file lies beside the target, so the final move stays within one
            // directory and the previous table remains in place until then.
            var temporary = target + ".download";
            var status = LocalizationStatus.SameLanguageDownloaded;
            string? problem = null;
            // The request is disposed at the end of this block, before the file is read, moved or
            // deleted below.
            using (var request = new WebRequest(record.url!, "GET", new DownloadHandlerFile(temporary)))
            {
                request.Timeout = RemoteLocalizationSettings.Current.DownloadTimeout;
                await request.SendWebRequest();
                if (IsErrorStatus(request, out var failed))
                {
                    status = failed;
                    if (failed != LocalizationStatus.NotFound)
                        DLog(string.Format(CultureInfo.InvariantCulture, "Failed to download from S3: {0}", request.Error));
                }
                else if (request.Result != WebRequestResult.Success)
                {
                    // Catches results that are neither a success nor one of the errors
                    // IsErrorStatus knows. Status keeps its starting value, so the problem text
                    // alone marks the failure.
                    problem = request.Error ?? request.Result.ToString();
                }
            }
            try
            {
                // The content is examined only if the transfer itself went well.
                if (status == LocalizationStatus.SameLanguageDownloaded && problem == null) problem = CheckTable(temporary);
                if (status != LocalizationStatus.SameLanguageDownloaded || problem != null)
                {
                    if (problem != null) DLogError(string.Format(CultureInfo.InvariantCulture, "Failed to process the download from {0}: {1}", record.url, problem));
                    // A transfer error keeps its own status, such as NotFound for a 404. A failure
                    // known only by its problem text, such as a file that is no language table,
                    // becomes DownloadS3Error.
                    onComplete(null, status == LocalizationStatus.SameLanguageDownloaded ? LocalizationStatus.DownloadS3Error : status);
                    return;
                }
                // The table goes first and the record second. If writing the record fails, the old
                // record stays, and the next exchange does not take the new version for one
                // already held.
                File.Move(temporary, target, overwrite: true);
                AtomicFile.WriteAllText(FileProvider.DownloadedLanguageMetaDataPath(language), JsonApi.SerializeLocalizationInfo(record));
            }
            finally
            {
                // Clears up after a failed check or an exception in this block. After a successful
                // move the file is no longer there and nothing is deleted.
                if (File.Exists(temporary)) File.Delete(temporary);
            }
            onComplete(new DownloadInfo { path = target, language = language }, LocalizationStatus.SameLanguageDownloaded);
        }

        /// <summary>Null when the downloaded file is a usable language table, else why not.</summary>
        private static string? CheckTable(string path)
        {
            if (!File.Exists(path)) return "nothing was written";
            try
            {
                // The parsed table serves only as a test and is discarded;
                // DownloadFromRemoteAssetsAsync reads the file again from its final place.
                return JsonApi.DeserializeLanguage(File.ReadAllText(path)) == null ? "the file is not a language table" : null;
            }
            catch (Exception e) when (e is JsonException or IOException or NotSupportedException)
            {
                return e.Message;
            }
        }

        /// <summary>A language id of this build (or the one asked for), in a form that is safe as a file name.</summary>
        internal static bool IsSupportedLanguageId(string language, string? requestedId)
        {
            // The form is checked before anything else, so a requested id has to pass it too.
            if (!SafeLanguageId.IsMatch(language)) return false;
            // Accepts the id that was asked for even if the metadata does not list it. Comparison
            // is by exact case, so "pt-br" does not match "pt-BR".
            if (requestedId != null && string.Equals(language, requestedId, StringComparison.Ordinal)) return true;
            return DataHolder.MetaDataLanguageInfos.Any(l => string.Equals(l.Id, language, StringComparison.Ordinal));
        }

        /// <summary>https on one of the configured download hosts; plain http only to loopback.</summary>
        internal static bool IsAllowedDownloadUrl(string? url, out string why)
        {
            why = "";
            // Null, empty and relative addresses fail here, before the scheme and host are looked
            // at.
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            {
                why = "not an absolute address";
                return false;
            }
            if (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)) return true;
            if (uri.Scheme != Uri.UriSchemeHttps)
            {
                why = "only https is allowed";
                return false;
            }
            // The host must equal a configured entry, ignoring case; a subdomain of an entry does
            // not match. Loopback passes over https without being listed.
            if (!RemoteLocalizationSettings.Current.DownloadHosts.Any(h => string.Equals(h, uri.IdnHost, StringComparison.OrdinalIgnoreCase)) && !IsLoopback(uri))
            {
                why = "the host is not a configured download host";
                return false;
            }
            return true;
        }

        /// <summary>
        /// Uri.Host keeps the square brackets around an IPv6 literal, so they are trimmed to leave
        /// the bare address for parsing.
        /// </summary>
        internal static bool IsLoopback(Uri uri) =>
            uri.IsLoopback || (System.Net.IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && System.Net.IPAddress.IsLoopback(address));

        public static void DLog(string msg) => Log.Info("[RemoteAssetsClient] " + msg);

        public static void DLogError(string msg) => Log.Error("[RemoteAssetsClient] " + msg);

        public static void DLogWarn(string msg) => Log.Warning("[RemoteAssetsClient] " + msg);
    }
}

namespace Corvane.Localization.Internal
{
    public static partial class DataLoader
    {
        /// <summary>Fetches a newer table of the selected language and merges it into the live tables.</summary>
        public static async Task DownloadFromRemoteAssetsAsync(RemoteAssetsClient client,
            Action<RemoteAssetsClient.LocalizationStatus, RemoteAssetsClient.DownloadInfo?> onComplete, int requestTimeout)
        {
            DLog("Requesting download for " + SelectedLanguageCache.GetSelectedLanguageId());
            // Comes before the exchange because IsSupportedLanguageId and CheckRemoteVersion read
            // the metadata values in DataHolder.
            await LoadMetaDataAsync(null);
            var status = RemoteAssetsClient.LocalizationStatus.ServerError;
            RemoteAssetsClient.DownloadInfo? info = null;
            // The callback only stores the outcome; merging waits until the client has finished
            // and the files are in place.
            await client.DownloadLocalizationFile(SelectedLanguageCache.GetSelectedLanguageId(), FileProvider.DownloadedLanguagesPath,
                (s, i) => { status = s; info = i; }, CheckRemoteVersion, requestTimeout);
            DLog("Download finished: " + status);
            // Only a table for the requested language is merged. A table for a different language
            // stays on disk and is just reported.
            if (status == RemoteAssetsClient.LocalizationStatus.SameLanguageDownloaded && info != null)
            {
                // The selection is read again because it can change during the awaits above. In
                // that case the live tables are left alone, though the downloaded file remains on
                // disk.
                if (SelectedLanguageCache.GetSelectedLanguageId() != info.language)
                {
                    DLogWarn("The language was changed before it was finished being downloaded!");
                    return;
                }
                LanguageData? table = null;
                await FileProvider.ReadDownloadedLanguageAsync(info.language, DataHolder.MetaDataVersion, t => table = t);
                if (table != null)
                {
                    // The table must be in the container before the event is raised, because
                    // LocalizedText components localize again as soon as they receive it. A null
                    // table changes nothing and raises no event.
                    DataHolder.LanguagesContainer.AddLanguage(info.language, table);
                    Localization.RaiseStringsLoaded();
                }
            }
            onComplete(status, info);
        }

        /// <summary>
        /// Decides through the client's onInfo callback whether the download goes ahead. It
        /// compares the dotted version in the record's metadata with DataHolder.MetaDataVersion, a
        /// different value from the version number that DownloadLocalizationFile has already
        /// compared.
        /// </summary>
        internal static bool CheckRemoteVersion(LocalizationInfo record)
        {
            if (record.metadata == null || !record.metadata.TryGetValue(LanguageData.VersionKey, out var remote))
            {
                DLogError("File metadata does not contain the brask_i18n_version key, it means it was updated without the i18n command line tool, ignoring download");
                return false;
            }
            var local = DataHolder.MetaDataVersion;
            // With no local version there is nothing to compare, so any record that carries the
            // version key is accepted, and its value is not parsed here.
            if (local.Length == 0)
            {
                DLogWarn("Local language version was not found, this implies that the language is not available locally or it is incomplete (.localization.keep), will download it from the server.");
                return true;
            }
            // The remote version is the first operand, so a positive result means it is newer:
            // remote "1.3.0" against local "1.2.0" reaches the final return and is downloaded. If
            // the comparison cannot be made, the download is refused and the local strings stay in
            // use.
            if (!DottedVersion.TryCompare(remote, local, out var comparison, out var error))
            {
                DLogError(string.Format(CultureInfo.InvariantCulture, "Failed to create version objects from strings {0} and {1}, ignoring remote download: {2}", local, remote, error));
                return false;
            }
            if (comparison == 0)
            {
                DLog(string.Format(CultureInfo.InvariantCulture, "Remote version is the same as local one, ignoring download (version: {0})", local));
                return false;
            }
            if (comparison < 0)
            {
                DLog(string.Format(CultureInfo.InvariantCulture, "Remote version is the SMALLER than local one, ignoring download (local: {0}, remote: {1})", local, remote));
                return false;
            }
            return true;
        }
    }
}
