using Engine;

namespace App;

/// <summary>Loads the first scene: the boot scene from content when it can, otherwise the sandbox.</summary>
public static class Boot
{
    public static Scene LoadFirstScene()
    {
        // the content loader is not part of the build yet: the sandbox shows the loop
        var scene = Sandbox.Build();
        Log.Info($"{Application.ProductName} {Application.Version}: no boot scene in content, showing the sandbox");
        return scene;
    }
}
