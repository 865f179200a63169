/*
 * Carries the game from the boot scene to the menu and into levels, with a loading screen
 * meanwhile. BootStartup loads the persistent-managers scene and raises the main-menu request;
 * SceneLoader answers it and later requests through LoadNewSceneAsync, which checks the target,
 * unloads what is no longer needed, then loads. It reports its bit on the asset-load channel,
 * where AssetLoadManager merges it with other loaders' bits and announces the scene ready when
 * none is left. m_IsLoading admits one load at a time, and m_ScenesToUnload collects scenes until
 * the next unload. SceneLoaderManager and CustomLevelMap stand apart from this path.
 */
using Engine;
using Game.Foundation.Events;
using Game.Telemetry;
using Quenvel.RoomLinker;

namespace Game.Foundation.Scenes;

/// <summary>
/// Serves scene requests: levels and the main menu load additively behind the loading-screen mask.
/// A request that arrives while a load runs is dropped. Lives in the persistent-managers scene.
/// </summary>
public class SceneLoader : Component
{
    public const string BootMoment = "[Moment] GameSceneManagement_BootStartup";

    [Required] public GameScene m_GameplayManagersScene = null!;
    [Required] public LoadEvent m_LoadLevel = null!;
    [Required] public LoadEvent m_LoadMainMenu = null!;
    [Optional] public LoadEvent? m_EditorColdBootLoad;
    [Required] public BoolEvent? m_ReloadCurrentSceneEvent;
    [Required] public VoidEvent? m_OnSceneUnloadingBegun;
    [Required] public AssetLoadEvent? m_AssetLoadEvent;
    [Required] public GameSceneEvent? m_SceneLoadFailedEvent;

    [RunTime] public GameScene? m_NewSceneToLoad;
    [RunTime] public GameScene? m_CurrentlyLoadedScene;
    [RunTime] public GameScene? m_GameplayManager;
    [RunTime] public bool m_IsLoading;
    [RunTime] public List<AssetReferenceScene> m_ScenesToUnload = new();

    public GameScene? CurrentlyLoadedScene => m_CurrentlyLoadedScene;

    public bool IsLoading => m_IsLoading;

    protected override void OnEnable()
    {
        m_LoadLevel.OnLoadingRequested += LoadLevel;
        m_LoadMainMenu.OnLoadingRequested += LoadMainMenu;
        m_ReloadCurrentSceneEvent?.Listen(this, ReloadActiveScene);
    }

    protected override void OnDisable()
    {
        m_LoadLevel.OnLoadingRequested -= LoadLevel;
        m_LoadMainMenu.OnLoadingRequested -= LoadMainMenu;
    }

    /// <summary>
    /// Asks the scene reference as well as the field, so a managers scene that is no longer loaded
    /// counts as missing even while the field is still set.
    /// </summary>
    private bool GameplayManagersLoaded => m_GameplayManager is not null && m_GameplayManager.SceneReference.IsSceneLoaded;

    public void LoadLevel(GameScene levelToLoad, bool showLoadingScreen) => _ = LoadLevelAsync(levelToLoad);

    public void LoadMainMenu(GameScene menuToLoad, bool showLoadingScreen) => _ = LoadMainMenuAsync(menuToLoad);

    public void ReloadActiveScene(bool showLoadingScreen)
    {
        if (m_IsLoading || m_CurrentlyLoadedScene is null) return;
        // The menu takes the ordinary load, where it is both current and next: it is unloaded and
        // loaded again, while its additional scenes, shared with itself, stay. A level takes
        // ReloadLevelAsync, which drops its additional scenes and the gameplay managers too.
        if (m_CurrentlyLoadedScene.SceneType == GameSceneType.MainMenu)
        {
            LoadMainMenu(m_CurrentlyLoadedScene, showLoadingScreen);
            return;
        }
        _ = ReloadLevelAsync();
    }

    internal async Task LoadLevelAsync(GameScene level)
    {
        if (m_IsLoading) return;
        m_NewSceneToLoad = level;
        // Set before the first await, so a second request raised in the same frame already finds
        // it true and is dropped.
        m_IsLoading = true;
        await Guarded(async () =>
        {
            // The managers come in ahead of the level and stay for the levels after it; a move to
            // the menu or a level reload queues them for unloading.
            if (!GameplayManagersLoaded)
            {
                await m_GameplayManagersScene.SceneReference.LoadSceneAsync(true, true, 100);
                m_GameplayManager = m_GameplayManagersScene;
                CrashMonitor.EndMoment(BootMoment);
            }
            await LoadNewSceneAsync(level);
        });
    }

    internal async Task LoadMainMenuAsync(GameScene menu)
    {
        if (m_IsLoading) return;
        m_NewSceneToLoad = menu;
        m_IsLoading = true;
        await Guarded(async () =>
        {
            if (GameplayManagersLoaded)
            {
                // Only queued here: they go together with the old scene inside LoadNewSceneAsync,
                // once the menu has passed its check.
                m_ScenesToUnload.Add(m_GameplayManager!.SceneReference);
                m_GameplayManager = null;
            }
            await LoadNewSceneAsync(menu);
        });
    }

    private async Task ReloadLevelAsync()
    {
        var current = m_CurrentlyLoadedScene!;
        m_ScenesToUnload.Add(current.SceneReference);
        foreach (var extra in current.AdditionalSceneReferences) m_ScenesToUnload.Add(extra.SceneReference);
        if (GameplayManagersLoaded)
        {
            m_ScenesToUnload.Add(m_GameplayManager!.SceneReference);
            m_GameplayManager = null;
        }
        try
        {
            await UnloadScenesAsync();
        }
        catch (Exception e)
        {
            // A failed unload does not stop the reload: it is logged and the level is requested
            // all the same.
            Log.Exception(e, "SceneLoader reload");
        }
        // Cleared so that LoadNewSceneAsync finds no current scene and does not queue again what
        // was just unloaded.
        m_CurrentlyLoadedScene = null;
        await LoadLevelAsync(current);
    }

    /// <summary>
    /// Runs a load; a failure is logged, leaves the loader idle with its mask bit cleared and is announced on the
    /// load-failed channel with the scene that did not load.
    /// </summary>
    private async Task Guarded(Func<Task> load)
    {
        try
        {
            await load();
        }
        catch (Exception e)
        {
            // Read before the reset below. It is already null once the new scene is in, so an
            // error thrown after that, for instance by a listener of the asset-load channel, is
            // logged but not announced as a failed load.
            var failed = m_NewSceneToLoad;
            Log.Error($"Loading '{failed?.Name}' failed: {e.Message}");
            m_NewSceneToLoad = null;
            m_ScenesToUnload.Clear();
            if (m_IsLoading)
            {
                m_IsLoading = false;
                m_AssetLoadEvent?.RaiseEvent(Loaders.Scene, false);
            }
            if (failed is not null) m_SceneLoadFailedEvent?.RaiseEvent(failed);
        }
    }

    /// <summary>
    /// Checks, before anything is unloaded, that the scene and the additional scenes it would load can be read:
    /// a scene that cannot load leaves the current one in place. What the check loads for a scene that can (its data
    /// assets, templates and imported files) stays loaded, so the load that follows does not read it all again.
    /// </summary>
    private static void CheckLoadable(GameScene next)
    {
        var key = next.SceneReference.AssetGUID;
        if (string.IsNullOrEmpty(key)) throw new ContentException(next.Name, "m_Scene", "the scene reference is empty");
        if (ContentValidator.Validate(key, keepLoaded: true) is { } error) throw error;
        foreach (var extra in next.AdditionalSceneReferences)
        {
            // An additional scene that is already loaded is skipped here as it is in the load
            // step, since it will not be read again.
            if (extra.SceneReference.IsSceneLoaded || string.IsNullOrEmpty(extra.SceneReference.AssetGUID)) continue;
            if (ContentValidator.Validate(extra.SceneReference.AssetGUID, keepLoaded: true) is { } extraError) throw extraError;
        }
    }

    private async Task LoadNewSceneAsync(GameScene next)
    {
        CheckLoadable(next);
        m_AssetLoadEvent?.RaiseEvent(Loaders.Scene, true);
        var current = m_CurrentlyLoadedScene;
        if (current is not null)
        {
            m_ScenesToUnload.Add(current.SceneReference);
            foreach (var extra in current.AdditionalSceneReferences)
            {
                // Compared by asset id. With A and B beside the current scene and B and C beside
                // the next, A is queued for unloading, B stays loaded and only C is loaded.
                var shared = next.AdditionalSceneReferences.Any(n => n.SceneReference.AssetGUID == extra.SceneReference.AssetGUID);
                if (!shared) m_ScenesToUnload.Add(extra.SceneReference);
            }
        }
        // Awaited before any load starts, because the next scene can be the very one being
        // unloaded, as when the menu is reloaded.
        await UnloadScenesAsync();

        // This load and those of the additional scenes are started first and awaited afterwards,
        // so they overlap; the scene becomes active only when all of them are in.
        var own = next.SceneReference.LoadSceneAsync(true, true, 100);
        var extras = new List<SceneHandle>();
        foreach (var extra in next.AdditionalSceneReferences)
        {
            if (extra.SceneReference.IsSceneLoaded) continue;
            extras.Add(extra.SceneReference.LoadSceneAsync(true, true, 100));
        }
        foreach (var h in extras) await h;
        var scene = await own;

        if (current is null) CrashMonitor.SignalAppStartupEnded();
        // The fields are settled before the bit is cleared: that raise can empty the mask, and
        // scene-ready listeners must then see the new scene and an idle loader.
        m_CurrentlyLoadedScene = next;
        m_NewSceneToLoad = null;
        SceneManager.SetActiveScene(scene);
        m_IsLoading = false;
        m_AssetLoadEvent?.RaiseEvent(Loaders.Scene, false);
    }

    private async Task UnloadScenesAsync()
    {
        m_OnSceneUnloadingBegun?.RaiseEvent();
        // ToList starts every unload now, before the first await; a lazy Select would start each
        // one only after the previous had finished.
        var unloads = m_ScenesToUnload.Select(r => r.UnloadIfLoadedAsync()).ToList();
        try
        {
            foreach (var u in unloads) await u;
        }
        finally
        {
            // Emptied on failure too, so the next load does not inherit these entries.
            m_ScenesToUnload.Clear();
        }
    }
}

/// <summary>
/// The loading-screen mask: one bit per loader. The loading screen shows while any bit is set; when the
/// mask returns to 0 it hides and the scene-ready channel is raised.
/// </summary>
public class AssetLoadManager : Component
{
    [Required] public VoidEvent m_OnSceneReady = null!;
    [Required] public BoolEvent? m_ToggleLoadingScreen;
    [Required] public AssetLoadEvent? m_AssetLoadEvent;

    [RunTime] public Loaders m_Loaders;

    public Loaders Mask => m_Loaders;

    protected override void OnEnable()
    {
        m_AssetLoadEvent?.Listen(this, OnAssetLoad);
    }

    private void OnAssetLoad(Loaders bit, bool on)
    {
        // If Scene and Monsters are both set, clearing Scene leaves Monsters and the screen stays
        // up; clearing Monsters then gives None, and the scene is announced as ready.
        if (on) m_Loaders |= bit;
        else m_Loaders &= ~bit;

        if (m_Loaders != Loaders.None)
        {
            m_ToggleLoadingScreen?.RaiseEvent(true);
            return;
        }
        m_ToggleLoadingScreen?.RaiseEvent(false);
        m_OnSceneReady.RaiseEvent();
        CrashMonitor.Breadcrumb("[Event] GameSceneManagement_StartGameplay: Scene Loading Completed. Active Scenes are now: " + ActiveSceneList() + ".");
    }

    private static string ActiveSceneList()
    {
        try
        {
            // Each name brings its own separator, so the last two characters are cut: "A, B, "
            // becomes "A, B". With no scenes the text is empty and is returned as it is.
            var text = string.Concat(SceneManager.LoadedSceneNames.Select(n => n + ", "));
            return text.Length > 2 ? text[..^2] : text;
        }
        catch (Exception)
        {
            return "Failed to get active scenes";
        }
    }
}

/// <summary>The boot scene's start-up: crash monitor, the persistent managers, then the main menu.</summary>
public class BootStartup : Component
{
    [Required] public GameScene m_PersistantManagersScene = null!;
    [Required] public GameScene m_MainMenuScene = null!;
    [Required] public AssetReferenceT<LoadEvent> m_LoadMainMenuEvent = new();

    protected override void Awake()
    {
        MonitoringWrapper.Initialize();
        var text = "[Config] GameSceneManagement_BootStartup: Game initializing...\n"
            + "App Version:   " + GameVersion.AppVersion + "\n"
            + $"Build Version: {GameVersion.BuildVersion}\n"
            + "Git SHA:       " + GameVersion.GitHash + "\n";
        CrashMonitor.Breadcrumb(text);
        // Ended by SceneLoader once it has loaded the gameplay managers, so the moment spans the
        // menu up to the first level request.
        CrashMonitor.StartMoment(SceneLoader.BootMoment, true);
    }

    protected override void Start() => StartRoutine(Boot());

    private System.Collections.IEnumerator Boot()
    {
        var managers = m_PersistantManagersScene.SceneReference.LoadSceneAsync(true, true, 100);
        yield return managers;
        // The routine resumes whether the load succeeded or failed, so the status decides; on
        // failure it ends here and the boot scene stays.
        if (managers.Status != AsyncStatus.Succeeded)
        {
            Log.Error($"The persistent-managers scene did not load: {managers.Error?.Message}");
            yield break;
        }
        var channel = m_LoadMainMenuEvent.LoadAssetAsync();
        yield return channel;
        if (channel.Status != AsyncStatus.Succeeded || channel.Result is null)
        {
            Log.Error($"The main-menu request could not be loaded: {channel.Error?.Message}");
            yield break;
        }
        // Raised only now because SceneLoader lives in the managers scene and subscribes when
        // enabled; an earlier request would find no listener there.
        channel.Result.RaiseEvent(m_MainMenuScene, false);
        // SceneLoader never records the boot scene as current, so the boot scene has to unload
        // itself.
        SceneManager.UnloadOwnSceneAsync(this);
    }
}

/// <summary>A stand-alone by-name scene loading service with progress notifications.</summary>
public class SceneLoaderManager : DataAsset
{
    public event Action? SceneLoadingStarted;

    public event Action<float>? SceneLoadingProgressed;

    public event Action? SceneLoadingCompleted;

    public SceneHandle? CurrentOperation { get; private set; }

    /// <summary>
    /// An iterator: nothing loads until the routine is first stepped. Completion is reported by the
    /// operation's own callback, not by the loop, and CurrentOperation keeps the handle afterwards.
    /// </summary>
    public System.Collections.IEnumerator LoadSceneAsync(string sceneName, bool additive)
    {
        var op = SceneManager.LoadSceneAsync(sceneName, additive);
        CurrentOperation = op;
        op.Completed += _ => SceneLoadingCompleted?.Invoke();
        SceneLoadingStarted?.Invoke();
        var last = 0f;
        while (!op.IsDone)
        {
            // Raised only when the value changes from the last one seen, starting at 0. The loop
            // stops once the operation is done, so listeners should not wait for a final 1.
            if (op.Progress != last)
            {
                last = op.Progress;
                SceneLoadingProgressed?.Invoke(last);
            }
            yield return null;
        }
    }
}

/// <summary>The game's room-link map: every scene registers.</summary>
public class CustomLevelMap : LevelConnectionMap
{
    /// <summary>
    /// True whatever the arguments, a null scene included.
    /// </summary>
    public override bool MustRegisterScene(Scene? scene, string scenePath, string sceneName) => true;

    public bool CheckRegisterScene(Scene? scene, string scenePath, string sceneName) => MustRegisterScene(scene, scenePath, sceneName);
}
