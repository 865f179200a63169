namespace Game.AI.Core;

/// <summary>Base of action nodes.</summary>
public abstract class AiNodeAction : AiNode
{
}
