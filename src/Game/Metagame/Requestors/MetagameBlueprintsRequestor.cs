namespace Game.Metagame;

/// <summary>Carries out the player's blueprint actions and sends the blueprints.</summary>
public class MetagameBlueprintsRequestor : MetagameRequestor
{
    [Engine.Required] public MetagameBlueprintsCache? m_BlueprintsCache;

    public MetagameBlueprintsCache? BlueprintsCache => m_BlueprintsCache;

    public virtual void SetBlueprintState(string id, BlueprintState state) => m_BlueprintsCache?.SetBlueprintState(id, state);
}
