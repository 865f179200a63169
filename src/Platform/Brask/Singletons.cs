using System.Collections;
using Engine;

namespace Brask
{
    /// <summary>
    /// A component of which one instance is held per type: found in the loaded scenes on first use, forgotten when destroyed.
    /// </summary>
    public abstract class Singleton<T> : Component where T : Singleton<T>
    {
        private static T? _instance;

        static Singleton() => EngineRuntime.ResetHandlers += () => _instance = null;

        public static T? Instance
        {
            get
            {
                if (_instance != null && !_instance.IsDestroyed) return _instance;
                _instance = FindFirstOfType<T>();
                return _instance;
            }
            protected set => _instance = value;
        }

        /// <summary>True while an instance is held and alive; never searches.</summary>
        public static bool IsValid => _instance != null && !_instance.IsDestroyed;

        /// <summary>Forgets the held instance without destroying it.</summary>
        public static void Clear() => _instance = null;

        /// <summary>Destroys the held instance's scene object at once.</summary>
        public static void Reset()
        {
            if (_instance == null) return;
            var held = _instance;
            _instance = null;
            if (!held.IsDestroyed) EngineRuntime.DestroyImmediate(held.SceneObject);
        }

        internal static T? Held => _instance;

        protected override void OnDestroy()
        {
            if (ReferenceEquals(_instance, this)) _instance = null;
        }
    }

    /// <summary>A singleton that creates its own scene object on first use (never once the application quits).</summary>
    public abstract class AutoCreateSingleton<T> : Singleton<T> where T : AutoCreateSingleton<T>
    {
        private static bool _quitting;

        static AutoCreateSingleton() => EngineRuntime.ResetHandlers += () => _quitting = false;

        public static new T? Instance
        {
            get
            {
                var found = Singleton<T>.Instance;
                if (found != null) return found;
                Create();
                return Singleton<T>.Instance;
            }
        }

        public static void Create()
        {
            if (_quitting || Singleton<T>.Instance != null) return;
            var host = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
            var created = (T)host.AddComponent(typeof(T));
            if (!IsValid) Singleton<T>.Instance = created;
        }

        protected override void OnApplicationQuit() => _quitting = true;
    }

    /// <summary>A singleton copied from the built-in template named by the type's full name on first use.</summary>
    public abstract class AutoLoadSingleton<T> : Singleton<T> where T : AutoLoadSingleton<T>
    {
        private static bool _quitting;

        static AutoLoadSingleton() => EngineRuntime.ResetHandlers += () => _quitting = false;

        public static new T? Instance
        {
            get
            {
                var found = Singleton<T>.Instance;
                if (found != null) return found;
                Create();
                return Singleton<T>.Instance;
            }
        }

        private static string ResourceName => typeof(T).FullName ?? "empty";

        public static void Create()
        {
            if (_quitting || Singleton<T>.Instance != null) return;
            SceneObject? template;
            try { template = Resources.Load<SceneObject>(ResourceName); }
            catch (ContentException) { return; }
            if (template == null || template.GetComponent<T>() == null) return;
            var copy = Instantiate(template);
            copy.Name = ResourceName;
            Singleton<T>.Instance = copy.GetComponent<T>();
        }

        /// <summary>Loads the template over several frames; a missing or unsuitable resource stops with an error.</summary>
        public static IEnumerator CreateAsync()
        {
            var handle = Resources.LoadAsync<SceneObject>(ResourceName);
            yield return handle;
            var template = handle.Result ?? throw new InvalidOperationException($"No built-in template named {ResourceName}.");
            if (template.GetComponent<T>() == null) throw new InvalidOperationException($"The template {ResourceName} has no {typeof(T).Name}.");
            var copy = Instantiate(template);
            copy.Name = ResourceName;
            Singleton<T>.Instance = copy.GetComponent<T>();
        }

        protected override void OnApplicationQuit() => _quitting = true;
    }

    internal static class ManagerRules
    {
        public const string DuplicatedManager = "Duplicated manager";

        /// <summary>The creation step shared by the managers: refuse a second one, else survive scene changes.</summary>
        public static bool Register(Component component, bool alreadyHeld)
        {
            if (alreadyHeld)
            {
                Log.Error($"{DuplicatedManager}: {component.SceneObject.Name}");
                return false;
            }
            SceneObject.DontDestroyOnLoad(component.SceneObject);
            return true;
        }
    }

    /// <summary>A scene-placed singleton that survives scene changes; a second one is refused.</summary>
    public abstract class Manager<T> : Singleton<T> where T : Manager<T>
    {
        protected override void Awake()
        {
            if (ManagerRules.Register(this, IsValid && !ReferenceEquals(Held, this))) Instance ??= (T)this;
        }
    }

    /// <summary>An auto-created singleton that survives scene changes.</summary>
    public abstract class AutoCreateManager<T> : AutoCreateSingleton<T> where T : AutoCreateManager<T>
    {
        /// <summary>False when this is a refused duplicate.</summary>
        protected bool IsRegistered { get; private set; }

        protected override void Awake()
        {
            IsRegistered = ManagerRules.Register(this, IsValid && !ReferenceEquals(Held, this));
            if (IsRegistered && !IsValid) Singleton<T>.Instance = (T)this;
        }
    }

    /// <summary>An auto-loaded singleton that survives scene changes.</summary>
    public abstract class AutoLoadManager<T> : AutoLoadSingleton<T> where T : AutoLoadManager<T>
    {
        protected override void Awake()
        {
            if (ManagerRules.Register(this, IsValid && !ReferenceEquals(Held, this)) && !IsValid) Singleton<T>.Instance = (T)this;
        }
    }
}

namespace Brask.Modules
{
    /// <summary>Base of the module settings assets, loaded from the built-in resources by type name.</summary>
    public abstract class ModuleData : DataAsset
    {
        public string m_moduleDataRootPath = "";

#pragma warning disable IDE1006
        public virtual object? configObject => null;
#pragma warning restore IDE1006

        /// <summary>The resource named after the type, with "_Android" or "_iOS" tried first on those platforms.</summary>
        public static T? Load<T>() where T : ModuleData
        {
            var name = typeof(T).Name;
            var suffix = Application.Platform switch
            {
                RuntimePlatform.Android => "_Android",
                RuntimePlatform.IPhonePlayer => "_iOS",
                _ => null,
            };
            if (suffix != null && Resources.Load<T>(name + suffix) is { } specific) return specific;
            return Resources.Load<T>(name);
        }
    }
}
