using Engine;

namespace Game.Foundation.Scenes;

public sealed class ScenePair
{
    public string Name = "";
    [Required] public GameScene? Scene;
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
