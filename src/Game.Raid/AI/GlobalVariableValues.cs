using Engine;

namespace Game.AI;

/// <summary>Designer defaults of the global variables: none, and nothing applies them.</summary>
public sealed class GlobalVariableValues : DataAsset
{
    public void Apply(GlobalVariables variables) { }
}
