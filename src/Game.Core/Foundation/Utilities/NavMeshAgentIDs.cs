namespace Game.Foundation.Utilities;

/// <summary>Navigation agent type ids of the navigation settings.</summary>
public static class NavMeshAgentIDs
{
    public enum AgentType
    {
        Humanoid = 0,
        Bird = -1372625422,
    }
}
