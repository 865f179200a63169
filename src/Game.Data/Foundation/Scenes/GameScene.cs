using System.Collections;
using Engine;
using Game.Foundation.Events;

namespace Game.Foundation.Scenes;

public enum GameSceneType
{
    GameplayLevel = 0,
    MainMenu = 1,
    PersistentManagers = 2,
    GameplayManagers = 3,
    WorkInProgress = 4,
}

/// <summary>A reference to one scene of the content, owning one load handle.</summary>
public class AssetReferenceScene : SceneReference
{
    public AssetReferenceScene() { }

    public AssetReferenceScene(string pathOrGuid) : base(pathOrGuid) { }

    /// <summary>True from the start of a load through this reference until the scene is unloaded through it.</summary>
    public new bool IsSceneLoaded => OperationHandle is SceneHandle { IsValid: true };

    /// <summary>Unloads the scene when the handle is valid and waits for the unload; ends at once otherwise.</summary>
    public IEnumerator EditorSafeUnloadScene()
    {
        if (!IsSceneLoaded) yield break;
        var op = UnloadScene();
        while (!op.IsDone) yield return null;
    }

    /// <summary>The same as <see cref="EditorSafeUnloadScene"/>, awaitable.</summary>
    public async Task UnloadIfLoadedAsync()
    {
        if (OperationHandle is SceneHandle { Status: AsyncStatus.Failed }) { ReleaseAsset(); return; }
        if (!IsSceneLoaded) return;
        await UnloadScene();
    }
}

/// <summary>One loadable scene with the scenes loaded together with it.</summary>
public class GameScene : DataAsset
{
    public GameSceneType m_SceneType;
    [Optional] public AssetReferenceScene m_Scene = new();
    public List<GameScene> m_AdditionalScenes = new();
    public bool m_IsFTUE;

    public AssetReferenceScene SceneReference => m_Scene;

    public List<GameScene> AdditionalSceneReferences => m_AdditionalScenes;

    public GameSceneType SceneType => m_SceneType;

    public bool IsFTUE => m_IsFTUE;
}

public sealed class ScenePair
{
    public string Name = "";
    [Optional] public GameScene? Scene;
}

/// <summary>Scenes by name (the room-transition doors look their destinations up here).</summary>
public class GameSceneList : DataAsset
{
    public List<ScenePair> m_GameSceneDictionary = new();

    public GameScene? GetSceneFromName(string name)
    {
        foreach (var p in m_GameSceneDictionary)
            if (string.Equals(p.Name, name, StringComparison.Ordinal)) return p.Scene;
        return null;
    }
}

/// <summary>The loading-screen mask's loaders.</summary>
[Flags]
public enum Loaders
{
    None = 0,
    Scene = 1,
    Characters = 2,
    Monsters = 4,
}

/// <summary>A loader starting (true) or ending (false).</summary>
public sealed class AssetLoadEvent : GenericEvent<Loaders, bool> { }

/// <summary>The scene-load request channel: (scene to load, show loading screen).</summary>
public class LoadEvent : DataAsset
{
    private Action<GameScene, bool>? m_OnLoadingRequested;

    public event Action<GameScene, bool>? OnLoadingRequested
    {
        add => m_OnLoadingRequested += value;
        remove => m_OnLoadingRequested -= value;
    }

    public bool HasListeners => m_OnLoadingRequested is not null;

    public void RaiseEvent(GameScene levelToLoad, bool showLoadingScreen) => m_OnLoadingRequested?.Invoke(levelToLoad, showLoadingScreen);
}

/// <summary>A room transition request: (scene, entry-point GUID).</summary>
public sealed class RoomTransitionEvent : GenericEvent<GameScene, string> { }

/// <summary>The build's fixed identity.</summary>
public static class GameVersion
{
    public const string AppVersion = "1.0.3";
    public const int BuildVersion = 7490;
    public const string GitHash = "8b65fa4c";
    public const string BranchName = "lmt2-warmup";
    public const string PipelineID = "1871361";
    public const string PipelineDatetimeUTC = "2023-02-24T06:26:37Z";

    /// <summary>The build line of the options and quit menus: "Version: " with the version and " Build: " with the build number.</summary>
    public static string BuildLine(string appVersion, int buildNumber) =>
        "Version: " + appVersion + " Build: " + buildNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string BuildLine() => BuildLine(AppVersion, BuildVersion);
}

/// <summary>Only editor cold starts use it; nothing in the game.</summary>
public class EditorColdStartup : Component { }
