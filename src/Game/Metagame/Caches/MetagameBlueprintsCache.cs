using System.Collections.ObjectModel;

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
    public int Level;
    public BlueprintState State;
    public bool Pinned;
}

/// <summary>The player's blueprints with their levels, states and pins; ids ignoring case.</summary>
public class MetagameBlueprintsCache : MetagameCache<MetagameBlueprintsCache>
{
    [Engine.RunTime] public List<SaveDataBlueprintItem> m_Blueprints = new();

    public override MetagameBlueprintsCache Self => this;

    public ReadOnlyCollection<SaveDataBlueprintItem> Blueprints => m_Blueprints.AsReadOnly();

    public event Action<string>? BlueprintDiscovered;

    public bool TryGetBlueprint(string id, out SaveDataBlueprintItem? blueprint)
    {
        blueprint = m_Blueprints.Find(b => string.Equals(b.ID, id, StringComparison.OrdinalIgnoreCase));
        return blueprint is not null;
    }

    /// <summary>The player's level of the blueprint; 0 when the player has no such blueprint.</summary>
    public int GetLevelForBlueprint(string id) => TryGetBlueprint(id, out var blueprint) ? blueprint!.Level : 0;

    public SaveDataBlueprintItem GetOrAddBlueprint(string id)
    {
        if (TryGetBlueprint(id, out var item)) return item!;
        item = new SaveDataBlueprintItem { ID = id };
        m_Blueprints.Add(item);
        BlueprintDiscovered?.Invoke(id);
        return item;
    }

    /// <summary>Gets or adds the blueprint, sets its state and notifies (cache only).</summary>
    public void SetBlueprintState(string id, BlueprintState state)
    {
        GetOrAddBlueprint(id).State = state;
        NotifyObservers();
    }

    /// <summary>The login fill, as one change; the list is left as it is when the payload has no blueprints message.</summary>
    public void PopulateFromData(Protos.PlayerBlueprintsResponse? response)
    {
        if (response is null) return;
        StartTransaction();
        m_Blueprints.Clear();
        foreach (var b in response.BlueprintItems)
            m_Blueprints.Add(new SaveDataBlueprintItem { ID = b.BlueprintID, Level = b.Level, State = (BlueprintState)b.State, Pinned = b.Pinned });
        CommitAndNotify();
    }

    protected override void OnDisable() => m_Blueprints.Clear();
}

/// <summary>Changes blueprint states (the server update goes with the metagame layer's request queue).</summary>
public class MetagameBlueprintsRequestor : MetagameRequestor
{
    [Engine.Required] public MetagameBlueprintsCache? m_BlueprintsCache;

    public MetagameBlueprintsCache? BlueprintsCache => m_BlueprintsCache;

    public virtual void SetBlueprintState(string id, BlueprintState state) => m_BlueprintsCache?.SetBlueprintState(id, state);
}
