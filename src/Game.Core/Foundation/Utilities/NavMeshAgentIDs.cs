namespace Game.Foundation.Utilities;

/// <summary>Navigation agent type ids of the navigation settings, as a field a designer picks from.</summary>
public static class NavMeshAgentIDs
{
    public enum AgentType
    {
        Humanoid = Engine.NavMeshAgentTypes.Humanoid,
        Bird = Engine.NavMeshAgentTypes.Bird,
    }
}
