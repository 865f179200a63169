namespace Game.AI.Core;

/// <summary>Base of condition nodes: they answer Success or Failure within the tick.</summary>
public abstract class AiNodeConditional : AiNode
{
}
