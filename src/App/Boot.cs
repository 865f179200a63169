using Engine;

namespace App;

/// <summary>Loads the first scene: the boot scene from content when there is one, otherwise the sandbox.</summary>
public static class Boot
{
    /// <summary>The content path of the game's boot scene.</summary>
    public const string BootScenePath = "Scenes/Boot.json";

    /// <summary>Starts the first scene. A boot scene that fails to load is reported and the sandbox shows instead.</summary>
    public static void LoadFirstScene()
    {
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
            Log.Error($"the boot scene did not load: {h.Error?.Message ?? h.Status.ToString()}; showing the sandbox");
            Sandbox.Build();
        };
    }
}
