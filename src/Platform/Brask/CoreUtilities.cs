/*
 * Offers small shared services: routines that return a value, a cached player id, application
 * quit, build information and a replaceable object factory. Coroutine wraps an enumerator in its
 * own driver, run by the owner component, and ends by storing a value or an exception and raising
 * Finished. PlayerInfo keeps text in Preferences behind a cache, and PlayerProfile passes its
 * change event on. BuildInfo, created on first use, parses its text resource through
 * BuildInfoData, then reads the build number stored by the last run before replacing it with the
 * current one.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Brask
{
    /// <summary>A routine spanning frames that ends with a value of type T (the first T it yields), an error or a cancel.</summary>
    public class Coroutine<T>
    {
        /// <summary>
        /// Kept apart from _value because the default of T can be a real result, such as 0 for an
        /// int.
        /// </summary>
        private bool _hasValue;
        private T? _value;
        private Exception? _exception;
        private Component? _owner;
        private readonly IEnumerator _wrapped;
        private Action? _finished;
        private bool _done;

        public Coroutine(Component owner, IEnumerator routine)
        {
            _owner = owner ?? throw new ArgumentNullException(nameof(owner));
            _wrapped = routine ?? throw new ArgumentNullException(nameof(routine));
            // The owner runs Drive instead of the given enumerator, so that the result and any
            // exception of each step can be intercepted.
            InternalCoroutine = owner.StartRoutine(Drive());
        }

        /// <summary>
        /// Handlers run when the routine ends, be it by value, error, cancel or plain completion,
        /// and are then dropped. One added after the end is not called, so look at the state first.
        /// </summary>
        public event Action Finished
        {
            add => _finished += value;
            remove => _finished -= value;
        }

        public Routine InternalCoroutine { get; }

        public bool HasValue => _hasValue;

        /// <summary>
        /// Judged by the exception's type, so a wrapped routine that itself throws
        /// OperationCanceledException also counts as cancelled.
        /// </summary>
        public bool IsCancelled => _exception is OperationCanceledException;

        /// <summary>
        /// A stored exception, cancel included, is thrown before the value is looked at.
        /// InvalidOperationException means the routine is still running or ended without yielding a
        /// T.
        /// </summary>
        public T Value
        {
            get
            {
                if (_exception != null) throw _exception;
                if (_hasValue) return _value!;
                throw new InvalidOperationException("The routine has not produced a value.");
            }
        }

        /// <summary>
        /// Does nothing once the routine has ended. Drive is stopped first so that it cannot
        /// resume, and the exception is stored before Finish so that handlers already see
        /// IsCancelled as true.
        /// </summary>
        public void Cancel()
        {
            if (_exception != null || _done) return;
            _owner?.StopRoutine(InternalCoroutine);
            _exception = new OperationCanceledException();
            Finish();
        }

        public static explicit operator Routine(Coroutine<T> coroutine) => coroutine.InternalCoroutine;

        public static explicit operator T(Coroutine<T> coroutine) => coroutine.Value;

        /// <summary>
        /// Steps the wrapped routine and hands on whatever is not a T. With T as int and yields of
        /// null, null, 7, both nulls go to the engine as waits, while 7 becomes the value and is
        /// not passed on.
        /// </summary>
        private IEnumerator Drive()
        {
            while (true)
            {
                object? current;
                // C# forbids yield return inside a try that has a catch, so just the step is
                // guarded and the yield follows outside. The exception is kept for Value instead
                // of reaching the engine.
                try
                {
                    if (!_wrapped.MoveNext()) break;
                    current = _wrapped.Current;
                }
                catch (Exception e)
                {
                    _exception = e;
                    break;
                }
                // A type pattern does not match null, so a yielded null can only be a wait, even
                // when T is a reference type.
                if (current is T value)
                {
                    _value = value;
                    _hasValue = true;
                    break;
                }
                yield return current;
            }
            Finish();
        }

        /// <summary>
        /// Common end of Drive and Cancel. Disposing the wrapped iterator runs its pending finally
        /// blocks when it was left before its end.
        /// </summary>
        private void Finish()
        {
            if (_done) return;
            // Set before the handlers run, so a handler that calls Cancel returns at once instead
            // of finishing a second time.
            _done = true;
            (_wrapped as IDisposable)?.Dispose();
            _finished?.Invoke();
            _owner = null;
            _finished = null;
        }
    }

    public static class CoroutineExtensions
    {
        public static Coroutine<T> StartCoroutine<T>(this Component owner, IEnumerator routine) => new(owner, routine);
    }

    /// <summary>The legacy stored player id.</summary>
    public static class PlayerProfile
    {
        public const string PlayerIdKey = "Brask.Core.PlayerProfile.PlayerId";

#pragma warning disable IDE1006
        public static readonly PlayerInfo playerId = new(PlayerIdKey);
#pragma warning restore IDE1006

        /// <summary>
        /// The lambda looks up PlayerIdChanged each time it fires, so subscribers added later are
        /// reached as well.
        /// </summary>
        static PlayerProfile() => playerId.Changed += () => PlayerIdChanged?.Invoke();

        public static event Action? PlayerIdChanged;

        public static string PlayerId
        {
            get => playerId.Info;
            set => playerId.Info = value;
        }

        /// <summary>One text kept under a preference key, cached after the first read.</summary>
        public class PlayerInfo
        {
            private string currentInfo = "";

            public PlayerInfo(string key) => Key = key;

            public string Key { get; }

            public event Action? Changed;

            public string Info
            {
                get
                {
                    if (string.IsNullOrEmpty(currentInfo)) currentInfo = Preferences.GetString(Key, "");
                    return currentInfo;
                }
                set
                {
                    // Null, empty or unchanged text is dropped without a save or an event.
                    // Otherwise the preference is saved before Changed fires, so handlers read the
                    // new text.
                    if (string.IsNullOrEmpty(value) || value == currentInfo) return;
                    currentInfo = value;
                    Preferences.SetString(Key, value);
                    Preferences.Save();
                    Changed?.Invoke();
                }
            }

            /// <summary>
            /// Only the exact text "True" reads as true. False is stored as a word because the Info
            /// setter ignores empty text.
            /// </summary>
            public bool InfoAsBool
            {
                get => Info == "True";
                set => Info = value ? "True" : "False";
            }

            internal void Forget() => currentInfo = "";
        }
    }

    /// <summary>Secure storage of the device; nothing is kept there on this platform.</summary>
    public static class Keychain
    {
        public static void Clear() { }
    }
}

namespace Brask.AppQuitter
{
    public interface IAppQuitter
    {
        void Quit();
    }

    /// <summary>Asks the engine to end the application.</summary>
    public sealed class EngineAppQuitter : IAppQuitter
    {
        public void Quit() => Application.Quit();
    }

    public sealed class Quitter
    {
        private IAppQuitter? quitter;

        public void Quit() => (quitter ??= new EngineAppQuitter()).Quit();
    }

    public static class QuitUtil
    {
        private static Quitter? quitter;

        public static void Quit() => (quitter ??= new Quitter()).Quit();
    }
}

namespace Brask.Core
{
    /// <summary>The build's information, read from the built-in text resource "BuildInfo".</summary>
    public class BuildInfoData
    {
        public const string Header = "[BuildInfo]";

        public BuildInfoData() { }

        /// <summary>
        /// Null text fails the header check like any wrong first line. Lines without a colon and
        /// unknown keys are skipped, and a repeated key keeps its last value.
        /// </summary>
        public BuildInfoData(string text)
        {
            using var reader = new StringReader(text ?? "");
            if (reader.ReadLine()?.TrimEnd('\r') != Header) throw new FormatException("Not a BuildInfo");
            while (reader.ReadLine() is { } line)
            {
                if (line.Length == 0) continue;
                // Splitting at the first colon keeps later ones in the value: "BuildDate: 10:30"
                // gives the key "BuildDate" and the value "10:30".
                var colon = line.IndexOf(':', StringComparison.Ordinal);
                if (colon < 0) continue;
                var key = line[..colon];
                var value = line[(colon + 1)..].Trim();
                switch (key)
                {
                    case nameof(AppVersion): AppVersion = value; break;
                    case nameof(BuildNumber): BuildNumber = value; break;
                    case nameof(BuildDate): BuildDate = value; break;
                    // bool.Parse ignores case but throws FormatException on other text, which
                    // BuildInfo.Awake handles just like a bad header.
                    case nameof(IsRetail): IsRetail = bool.Parse(value); break;
                    case nameof(IsEngineDevelopment): IsEngineDevelopment = bool.Parse(value); break;
                    case nameof(CompanyName): CompanyName = value; break;
                    case nameof(ProductName): ProductName = value; break;
                    case nameof(iPhoneBundleIdentifier): iPhoneBundleIdentifier = value; break;
                }
            }
        }

        public string AppVersion { get; set; } = "";
        public string BuildNumber { get; set; } = "";
        public string BuildDate { get; set; } = "";
        public bool IsRetail { get; set; }
        public bool IsEngineDevelopment { get; set; }
        public string CompanyName { get; set; } = "";
        public string ProductName { get; set; } = "";
#pragma warning disable IDE1006
        public string iPhoneBundleIdentifier { get; set; } = "";
#pragma warning restore IDE1006

        /// <summary>
        /// Writes the form the constructor reads, under the same nameof keys, so a new property
        /// needs a line here and a case there.
        /// </summary>
        public override string ToString()
        {
            var text = new StringBuilder();
            text.Append(Header).Append('\n');
            void Line(string key, string value) => text.Append(key).Append(": ").Append(value).Append('\n');
            Line(nameof(AppVersion), AppVersion);
            Line(nameof(BuildNumber), BuildNumber);
            Line(nameof(BuildDate), BuildDate);
            Line(nameof(IsRetail), IsRetail ? "True" : "False");
            Line(nameof(IsEngineDevelopment), IsEngineDevelopment ? "True" : "False");
            Line(nameof(CompanyName), CompanyName);
            Line(nameof(ProductName), ProductName);
            Line(nameof(iPhoneBundleIdentifier), iPhoneBundleIdentifier);
            return text.ToString();
        }
    }

    /// <summary>The build information and whether the build number changed since the last run.</summary>
    public class BuildInfo : AutoCreateManager<BuildInfo>
    {
        public const string ResourceName = "BuildInfo";
        public const string LastRunBuildNumberKey = "LastRunBuildNumber";

        private static string s_LastRunBuildNumber = "";
        private BuildInfoData? data;

        static BuildInfo() => EngineRuntime.ResetHandlers += () => s_LastRunBuildNumber = "";

        public static BuildInfoData? Data => Instance?.data;

        public static string BuildNumber => Data?.BuildNumber ?? "";

        public static string AppVersion => Data?.AppVersion ?? "";

        public static string LastRunBuildNumber
        {
            get
            {
                // Touching Instance creates the manager when needed, and its Awake fills the field
                // returned below.
                _ = Instance;
                return s_LastRunBuildNumber;
            }
        }

        /// <summary>
        /// With "41" stored and a build of "42" this is true for the whole run; Awake has stored
        /// "42" by then, so the next run gives false. Without readable build data it is false.
        /// </summary>
        public static bool HasBuildNumberChanged => Data is { } d && d.BuildNumber != LastRunBuildNumber;

        protected override void Awake()
        {
            base.Awake();
            // A refused duplicate must stop here: it would read back the number the first instance
            // has just stored and lose the previous one.
            if (!IsRegistered) return;
            var text = Resources.LoadText(ResourceName);
            if (text == null) return;
            try
            {
                data = new BuildInfoData(text);
            }
            catch (FormatException e)
            {
                // Data stays null and the stored build number is left untouched, so a later
                // readable build still compares against it.
                Log.Error(e.Message);
                return;
            }
            Log.Info(data.ToString());
            // Must come before SetString below, which overwrites the same key.
            s_LastRunBuildNumber = Preferences.GetString(LastRunBuildNumberKey, "");
            Log.Info("Last run build number: " + s_LastRunBuildNumber);
            Preferences.SetString(LastRunBuildNumberKey, data.BuildNumber);
            Preferences.Save();
        }
    }

    public interface IEngineObjectManager
    {
        EngineObject Instantiate(EngineObject source);

        EngineObject Instantiate(EngineObject source, Vector3 position, Quaternion rotation);

        void Destroy(EngineObject obj, float delay);

        void DestroyImmediate(EngineObject obj, bool allowDestroyingAssets);
    }

    /// <summary>Forwards each call to the engine.</summary>
    public readonly struct DefaultEngineObjectManager : IEngineObjectManager
    {
        public EngineObject Instantiate(EngineObject source) => EngineObject.Instantiate(source);

        public EngineObject Instantiate(EngineObject source, Vector3 position, Quaternion rotation) => EngineObject.Instantiate(source, position, rotation);

        public void Destroy(EngineObject obj, float delay) => EngineObject.Destroy(obj, delay);

        public void DestroyImmediate(EngineObject obj, bool allowDestroyingAssets) => EngineRuntime.DestroyImmediate(obj);
    }

    /// <summary>The exchangeable object factory.</summary>
    public static class EngineObjectManager
    {
        public static IEngineObjectManager Default { get; set; } = new DefaultEngineObjectManager();
    }
}
