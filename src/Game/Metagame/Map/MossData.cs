using Engine;

namespace Game.Metagame;

/// <summary>One mysterious object of a level: its id and the scene it lies in.</summary>
public class MossData : DataAsset
{
    public string m_ID = "";
    public string m_SceneName = "";

    public string ID => m_ID;

    public string SceneName { get => m_SceneName; set => m_SceneName = value; }
}
