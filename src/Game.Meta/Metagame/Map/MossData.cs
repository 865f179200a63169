using Engine;

namespace Game.Metagame.Map;

/// <summary>One moss object of a level: the persistence id its state is stored under, and the scene it lies in.</summary>
public class MossData : DataAsset
{
    public string m_ID = "";
    public string m_SceneName = "";

    public string ID { get => m_ID; set => m_ID = value; }

    public string SceneName { get => m_SceneName; set => m_SceneName = value; }

    public void SetSceneName(string sceneName) => m_SceneName = sceneName;
}
