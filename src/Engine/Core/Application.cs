using System.Runtime.InteropServices;

namespace Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
    IPhonePlayer,
    Editor,
}

/// <summary>Facts about the running application: folders, platform, focus, quit.</summary>
public static class Application
{
    private static string? s_PersistentDataPath;
    private static string? s_StreamingAssetsPath;
    private static string? s_ContentPath;

    /// <summary>Folder name of the game's data under the user's data directory.</summary>
    public const string DataFolderName = "RaidMerge";

    /// <summary>The user's data folder for this game (overridable: tests use temporary folders). Created on first read.</summary>
    public static string PersistentDataPath
    {
        get
        {
            var p = s_PersistentDataPath ??= Environment.GetEnvironmentVariable("RAIDMERGE_DATA_DIR")
                ?? System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), DataFolderName);
            Directory.CreateDirectory(p);
            return p;
        }
        set
        {
            s_PersistentDataPath = value;
            PersistentDataPathChanges++;
        }
    }

    /// <summary>Counts the settings of <see cref="PersistentDataPath"/>: what caches a path under it knows when to look again.</summary>
    internal static int PersistentDataPathChanges { get; private set; }

    /// <summary>The root of the designer content (the repository's content/ folder unless set).</summary>
    public static string ContentPath
    {
        get => s_ContentPath ??= FindContentFolder();
        set => s_ContentPath = value;
    }

    /// <summary>Read-only files shipped with the game (content/StreamingAssets unless set).</summary>
    public static string StreamingAssetsPath
    {
        get => s_StreamingAssetsPath ??= System.IO.Path.Combine(ContentPath, "StreamingAssets");
        set => s_StreamingAssetsPath = value;
    }

    public static RuntimePlatform Platform { get; set; } =
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? RuntimePlatform.WindowsPlayer
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    public static bool IsEditor => Platform == RuntimePlatform.Editor;

    public static bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>The application's version text (the game sets it at start).</summary>
    public static string Version { get; set; } = "0.0.0";

    private static string? s_Identifier;
    private static string? s_ProductName;

    /// <summary>The application identifier (bundle id): the project settings' unless set.</summary>
    public static string Identifier
    {
        get => s_Identifier ?? (ProjectSettings.Current.m_Identifier is { Length: > 0 } id ? id : "com.example.app");
        set => s_Identifier = value;
    }

    /// <summary>The product's name, shown in the window's title: the project settings' unless set.</summary>
    public static string ProductName
    {
        get => s_ProductName ?? (ProjectSettings.Current.m_ProductName is { Length: > 0 } name ? name : "Untitled");
        set => s_ProductName = value;
    }

    public static bool IsFocused { get; private set; } = true;

    public static bool IsPlaying => true;

    public static int TargetFrameRate { get; set; } = -1;

    public static event Action<bool>? FocusChanged;

    public static event Action<bool>? PauseChanged;

    public static event Action? Quitting;

    /// <summary>Asks the game to quit at the end of the frame (from any thread).</summary>
    public static void Quit() => EngineRuntime.RequestQuit();

    internal static void SetFocused(bool focused)
    {
        if (IsFocused == focused) return;
        IsFocused = focused;
        FocusChanged?.Invoke(focused);
    }

    internal static void RaisePause(bool paused) => PauseChanged?.Invoke(paused);

    internal static void RaiseQuitting() => Quitting?.Invoke();

    private static string FindContentFolder()
    {
        var env = Environment.GetEnvironmentVariable("RAIDMERGE_CONTENT_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                var c = System.IO.Path.Combine(d.FullName, "content");
                if (Directory.Exists(c) && File.Exists(System.IO.Path.Combine(d.FullName, "Game.slnx"))) return c;
                if (Directory.Exists(c) && File.Exists(System.IO.Path.Combine(c, "content.json"))) return c;
            }
        }
        return System.IO.Path.Combine(AppContext.BaseDirectory, "content");
    }
}

/// <summary>The screen (window) the game draws to.</summary>
public static class Screen
{
    public static int Width { get; set; } = 1280;

    public static int Height { get; set; } = 720;

    public static float Dpi { get; set; } = 96f;

    /// <summary>Name of the graphics device ("Headless" without a window).</summary>
    public static string GraphicsDeviceName { get; set; } = "Headless";
}
