using Engine;

namespace Game.DataAssets.Gadgets;

/// <summary>The aim indicator an indicator's prefab makes in a raid (the slime tongue's sphere is one).</summary>
public interface IGadgetUseIndicator
{
    SceneObject SceneObject { get; }
}
