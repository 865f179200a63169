using Engine;

namespace Game.Foundation.Events;

/// <summary>A data asset that other data refers to by a GUID text.</summary>
public abstract class DataAssetWithGUID : DataAsset
{
    public string m_Id = "";

    /// <summary>Kept for the editor tooling; the game never reads it.</summary>
    public string m_EditorGUID = "";

    public string Id
    {
        get => m_Id;
        set => m_Id = value;
    }

    /// <summary>Gives the asset a fresh GUID (lower-case 8-4-4-4-12 hex) when it has none.</summary>
    public void ValidateGUID()
    {
        if (string.IsNullOrEmpty(m_Id)) m_Id = Guid.NewGuid().ToString("D");
    }

    public void ValidateEditorDuplicate() { }
}

/// <summary>The identity of one blueprint, by which the metagame, the haul and blueprint locks refer to it.</summary>
public class BlueprintData : DataAsset
{
    public string m_ID = "";

    public string ID => m_ID;
}

/// <summary>A collection of blueprints (the quest manager holds the gadget and the monster collections).</summary>
public class BlueprintDataCollection : DataAsset
{
    /// <summary>The blueprints of the collection.</summary>
    public virtual IEnumerable<BlueprintData> DataCollection => Array.Empty<BlueprintData>();
}
