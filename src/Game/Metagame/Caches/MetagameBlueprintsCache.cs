using Engine;

namespace Game.Metagame;

public enum BlueprintState
{
    Purchasable = 0,
    Craftable = 1,
    Completed = 2,
}

public sealed class SaveDataBlueprintItem
{
    public string ID = "";
    public BlueprintState State;
    public int Level;
}

/// <summary>The player's blueprints and their states.</summary>
public class MetagameBlueprintsCache : DataAsset
{
    [RunTime] public List<SaveDataBlueprintItem> m_Blueprints = new();

    public event Action<MetagameBlueprintsCache>? CacheChanged;

    public bool TryGetBlueprint(string id, out SaveDataBlueprintItem? blueprint)
    {
        blueprint = m_Blueprints.Find(b => string.Equals(b.ID, id, StringComparison.OrdinalIgnoreCase));
        return blueprint is not null;
    }

    /// <summary>The player's level of the blueprint; 0 when the player has no such blueprint.</summary>
    public int GetLevelForBlueprint(string id) => TryGetBlueprint(id, out var blueprint) ? blueprint!.Level : 0;

    /// <summary>Gets or adds the blueprint, sets its state and notifies (cache only).</summary>
    public void SetBlueprintState(string id, BlueprintState state)
    {
        if (!TryGetBlueprint(id, out var item))
        {
            item = new SaveDataBlueprintItem { ID = id };
            m_Blueprints.Add(item);
        }
        item!.State = state;
        CacheChanged?.Invoke(this);
    }

    protected override void OnDisable() => m_Blueprints.Clear();
}

/// <summary>Changes blueprint states (the server update goes with the metagame layer's request queue).</summary>
public class MetagameBlueprintsRequestor : DataAsset
{
    public MetagameBlueprintsCache? m_BlueprintsCache;

    public MetagameBlueprintsCache? BlueprintsCache => m_BlueprintsCache;

    public virtual void SetBlueprintState(string id, BlueprintState state) => m_BlueprintsCache?.SetBlueprintState(id, state);
}
