using System.Numerics;
using Engine;
using Engine.UI;

namespace App;

/// <summary>
/// Loads the first scene: the boot scene from content when there is one, otherwise the sandbox. A boot scene that
/// exists but does not load is a failed start: it is logged, kept in <see cref="Failure"/> and shown on screen.
/// </summary>
public static class Boot
{
    /// <summary>The content path of the game's boot scene.</summary>
    public const string BootScenePath = "Scenes/Boot.json";

    public const string FailureTitle = "The game could not start";

    /// <summary>Why the boot scene did not load; null while it loads or once it has.</summary>
    public static string? Failure { get; private set; }

    public static void LoadFirstScene()
    {
        Failure = null;
        if (!AssetDatabase.Exists(BootScenePath))
        {
            Log.Info($"{Application.ProductName} {Application.Version}: no {BootScenePath} in {Application.ContentPath}, showing the sandbox");
            Sandbox.Build();
            return;
        }
        Log.Info($"{Application.ProductName} {Application.Version}: loading {BootScenePath}");
        var handle = SceneManager.LoadSceneAsync(BootScenePath);
        handle.Completed += h =>
        {
            if (h.Status == AsyncStatus.Succeeded) return;
            Failure = $"the boot scene {BootScenePath} did not load: {h.Error?.Message ?? h.Status.ToString()}";
            Log.Error(Failure);
            ErrorScreen.Build(FailureTitle, Failure);
        };
    }
}

/// <summary>A plain screen that says what went wrong: a title and the error, wrapped, on a dark background.</summary>
public static class ErrorScreen
{
    public const string SceneName = "Error";

    public static Scene Build(string title, string message)
    {
        var scene = new Scene(SceneName);
        EngineRuntime.AddLoadedScene(scene);
        EngineRuntime.SetActiveScene(scene);

        var cam = new SceneObject("Main Camera", scene) { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.08f, 0.08f, 0.1f, 1f);

        var canvasObj = new SceneObject("Error Canvas", scene);
        var canvas = canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;

        Label(canvas.Transform, "Title", new Vector2(0, 200), new Vector2(1100, 60), title, 36, new Color(1f, 0.45f, 0.35f));
        Label(canvas.Transform, "Message", new Vector2(0, -40), new Vector2(1100, 380), message, 20, new Color(0.92f, 0.92f, 0.92f));
        UISystem.UpdateLayout();
        return scene;
    }

    private static void Label(Transform parent, string name, Vector2 position, Vector2 size, string text, float fontSize, Color color)
    {
        var rect = RectTransform.Create(name, parent);
        rect.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), position, size);
        var label = rect.SceneObject.AddComponent<Text>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = TextAnchor.UpperCenter;
    }
}
