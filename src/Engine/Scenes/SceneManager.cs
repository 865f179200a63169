using System.Text.Json;

namespace Engine;

/// <summary>
/// Loads and unloads content scenes additively, over frames. A load never completes inside the call:
/// the file is read on the next frame, its objects are built on the one after, and the scene is added,
/// its components created and enabled, and the handle completed on the third (starts follow as usual).
/// Unloads run on the frame after the call. <see cref="SceneLoaded"/> and <see cref="SceneUnloading"/>
/// let engine systems (physics, navigation) take and drop a scene's geometry.
/// </summary>
public static class SceneManager
{
    static SceneManager() => EngineRuntime.ResetHandlers += OnReset;

    /// <summary>Raised after a loaded scene's objects are created and enabled, before its handle completes.
    /// Handlers are cleared by <see cref="EngineRuntime.Reset"/>: subscribe per world (e.g. where your system is created).</summary>
    public static event Action<Scene>? SceneLoaded;

    /// <summary>Raised just before a scene's objects are destroyed by an unload (also cleared by Reset).</summary>
    public static event Action<Scene>? SceneUnloading;

    /// <summary>Raised after a scene has been unloaded (also cleared by Reset).</summary>
    public static event Action<Scene>? SceneUnloaded;

    private static void OnReset()
    {
        SceneLoaded = null;
        SceneUnloading = null;
        SceneUnloaded = null;
    }

    private static SceneSystem System => EngineRuntime.GetSystem<SceneSystem>();

    /// <summary>
    /// Starts loading a scene file (content path such as "Scenes/Boot.json", its GUID, or a bare scene name such as "Boot"). Additive by default;
    /// with additive false every other loaded scene is unloaded when the new one activates.
    /// With activateOnLoad false the load stops before activation until <see cref="SceneHandle.Activate"/>.
    /// Priority is accepted for callers that pass one; loads run in request order.
    /// </summary>
    public static SceneHandle LoadSceneAsync(string contentPathOrGuid, bool additive = true, bool activateOnLoad = true, int priority = 100)
    {
        var h = new SceneHandle { Key = contentPathOrGuid, Priority = priority, ActivateOnLoad = activateOnLoad };
        System.Add(new SceneSystem.LoadOp(h, contentPathOrGuid, additive));
        return h;
    }

    /// <summary>Unloads the scene of a load handle (waiting for the load to finish first).</summary>
    public static AsyncOperationHandle UnloadSceneAsync(SceneHandle handle)
    {
        var h = new AsyncOperationHandle { Key = handle.Key };
        System.Add(new SceneSystem.UnloadOp(h, handle, null));
        return h;
    }

    /// <summary>Unloads a loaded scene.</summary>
    public static AsyncOperationHandle UnloadSceneAsync(Scene scene)
    {
        var h = new AsyncOperationHandle { Key = scene.Path.Length > 0 ? scene.Path : scene.Name };
        System.Add(new SceneSystem.UnloadOp(h, System.HandleOf(scene), scene));
        return h;
    }

    /// <summary>Unloads the scene the component belongs to.</summary>
    public static AsyncOperationHandle UnloadOwnSceneAsync(Component component) => UnloadSceneAsync(component.SceneObject.Scene);

    public static Scene ActiveScene => EngineRuntime.ActiveScene;

    public static void SetActiveScene(Scene scene) => EngineRuntime.SetActiveScene(scene);

    /// <summary>The loaded scenes in load order.</summary>
    public static IReadOnlyList<Scene> LoadedScenes => EngineRuntime.LoadedScenes;

    /// <summary>The names of the loaded scenes in load order.</summary>
    public static IReadOnlyList<string> LoadedSceneNames => EngineRuntime.LoadedScenes.Select(s => s.Name).ToArray();

    public static int SceneCount => EngineRuntime.LoadedScenes.Count;

    public static Scene GetSceneAt(int index) => EngineRuntime.LoadedScenes[index];

    /// <summary>The first loaded scene with the name, or null.</summary>
    public static Scene? GetSceneByName(string name) => EngineRuntime.LoadedScenes.FirstOrDefault(s => s.Name == name);

    /// <summary>Loads or unloads still under way.</summary>
    public static int PendingOperations => EngineRuntime.TryGetSystem<SceneSystem>(out var s) ? s!.Count : 0;

    internal static void RaiseLoaded(Scene s)
    {
        try { SceneLoaded?.Invoke(s); }
        catch (Exception e) { Log.Exception(e, $"SceneLoaded handler for '{s.Name}'"); }
    }

    internal static void RaiseUnloading(Scene s)
    {
        try { SceneUnloading?.Invoke(s); }
        catch (Exception e) { Log.Exception(e, $"SceneUnloading handler for '{s.Name}'"); }
    }

    internal static void RaiseUnloaded(Scene s)
    {
        try { SceneUnloaded?.Invoke(s); }
        catch (Exception e) { Log.Exception(e, $"SceneUnloaded handler for '{s.Name}'"); }
    }
}

/// <summary>The per-world queue of scene loads and unloads, stepped at the start of each frame.</summary>
internal sealed class SceneSystem
{
    private readonly List<Op> m_Ops = new();
    private readonly Dictionary<Scene, SceneHandle> m_Handles = new();

    public SceneSystem() => EngineRuntime.AddHook(FramePhase.FrameStart, Step, -50);

    public int Count => m_Ops.Count;

    public void Add(Op op) => m_Ops.Add(op);

    public SceneHandle? HandleOf(Scene scene) => m_Handles.TryGetValue(scene, out var h) ? h : null;

    private void Step()
    {
        if (m_Ops.Count == 0) return;
        foreach (var op in m_Ops.ToArray())
        {
            bool done;
            try { done = op.Advance(this); }
            catch (Exception e)
            {
                op.Abort(e);
                done = true;
            }
            if (done) m_Ops.Remove(op);
        }
    }

    internal abstract class Op
    {
        /// <summary>One stage; true when finished.</summary>
        public abstract bool Advance(SceneSystem system);

        public abstract void Abort(Exception e);
    }

    internal sealed class LoadOp : Op
    {
        private readonly SceneHandle m_Handle;
        private readonly string m_Key;
        private readonly bool m_Additive;
        private int m_Stage;
        private ContentEntry? m_Entry;
        private JsonDocument? m_Doc;
        private byte[]? m_Bytes;
        private ObjectBuilder? m_Builder;
        private AssetLoadTransaction? m_Tx;
        private Scene? m_Scene;

        public LoadOp(SceneHandle handle, string key, bool additive)
        {
            m_Handle = handle;
            m_Key = key;
            m_Additive = additive;
        }

        public override bool Advance(SceneSystem system)
        {
            switch (m_Stage)
            {
                case 0:
                    Read();
                    m_Stage = 1;
                    m_Handle.Progress = 0.3f;
                    return false;
                case 1:
                    Build();
                    m_Stage = 2;
                    m_Handle.Progress = 0.9f;
                    return false;
                default:
                    if (!m_Handle.ActivateOnLoad) return false;
                    Activate(system);
                    return true;
            }
        }

        private void Read()
        {
            m_Entry = AssetDatabase.Catalogue.Resolve(m_Key) ?? FindByName(m_Key) ?? throw new ContentException(m_Key, "", "no scene file has this path, GUID or name");
            if (AssetDatabase.Catalogue.DuplicateOf(m_Entry.Guid) is { } dup && ContentCatalogue.LooksLikeGuid(m_Key))
                throw new ContentException(m_Entry.Path, "guid", $"GUID '{m_Key}' is claimed by two files: {dup}");
            m_Doc = SceneFile.Parse(m_Entry, out m_Bytes);
        }

        /// <summary>A bare scene name ("MainMenu") finds the one scene file of that name.</summary>
        private static ContentEntry? FindByName(string key)
        {
            if (key.Contains('/') || key.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return null;
            var scenes = AssetDatabase.Catalogue.FindByName(key).Where(e => AssetDatabase.MayHoldType(e, typeof(SceneAsset), out _)).ToList();
            if (scenes.Count > 1)
                throw new ContentException(key, "", $"scene name '{key}' is ambiguous: {string.Join(", ", scenes.Select(s => s.Path))}");
            return scenes.Count == 1 ? scenes[0] : null;
        }

        private void Build()
        {
            m_Tx = new AssetLoadTransaction();
            m_Scene = SceneFile.Build(m_Entry!, m_Doc!.RootElement, m_Tx, out m_Builder);
            m_Tx.Commit();
            m_Tx = null;
            m_Doc.Dispose();
            m_Doc = null;
            m_Bytes = null;
            m_Handle.Scene = m_Scene;
        }

        private void Activate(SceneSystem system)
        {
            var scene = m_Scene!;
            if (!m_Additive)
            {
                foreach (var other in EngineRuntime.LoadedScenes.ToArray())
                    system.UnloadNow(other);
            }
            var untitled = EngineRuntime.ActiveScene;
            EngineRuntime.AddLoadedScene(scene);
            // the empty scene the engine starts with gives way to the first content scene
            if (untitled.Path.Length == 0 && untitled.RootCount == 0 && untitled.Name == "Untitled")
            {
                EngineRuntime.SetActiveScene(scene);
                EngineRuntime.RemoveLoadedScene(untitled);
            }
            system.m_Handles[scene] = m_Handle;
            Component.ActivateInOrder(m_Builder!.Components);
            SceneManager.RaiseLoaded(scene);
            m_Handle.Succeed(scene);
        }

        public override void Abort(Exception e)
        {
            if (e is ContentException ce && m_Entry is not null && m_Bytes is not null) e = JsonLines.Locate(ce, m_Entry.Path, m_Bytes);
            m_Bytes = null;
            m_Doc?.Dispose();
            m_Doc = null;
            m_Builder?.TearDown();
            m_Tx?.Rollback();
            if (m_Scene is not null && m_Scene.IsLoaded) EngineRuntime.RemoveLoadedScene(m_Scene);
            Log.Error($"loading scene '{m_Key}' failed: {e.Message}");
            m_Handle.Fail(e);
        }
    }

    internal sealed class UnloadOp : Op
    {
        private readonly AsyncOperationHandle m_Handle;
        private readonly SceneHandle? m_Load;
        private readonly Scene? m_Scene;

        public UnloadOp(AsyncOperationHandle handle, SceneHandle? load, Scene? scene)
        {
            m_Handle = handle;
            m_Load = load;
            m_Scene = scene;
        }

        public override bool Advance(SceneSystem system)
        {
            if (m_Load is not null && !m_Load.IsDone) return false; // wait for the load to finish first
            var scene = m_Scene ?? m_Load?.Result;
            if (m_Load is { Status: AsyncStatus.Failed }) throw new InvalidOperationException($"scene '{m_Load.Key}' did not load, so it cannot be unloaded");
            if (scene is null || !scene.IsLoaded || !EngineRuntime.LoadedScenes.Contains(scene))
                throw new InvalidOperationException($"scene '{m_Handle.Key}' is not loaded");
            system.UnloadNow(scene);
            m_Handle.Succeed(true);
            return true;
        }

        public override void Abort(Exception e)
        {
            Log.Error($"unloading scene '{m_Handle.Key}' failed: {e.Message}");
            m_Handle.Fail(e);
        }
    }

    internal void UnloadNow(Scene scene)
    {
        SceneManager.RaiseUnloading(scene);
        EngineRuntime.RemoveLoadedScene(scene);
        if (m_Handles.Remove(scene, out var h)) h.MarkUnloaded();
        SceneManager.RaiseUnloaded(scene);
    }
}
