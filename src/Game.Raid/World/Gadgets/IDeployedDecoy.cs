using Engine;
using Game.DataAssets.Gadgets;

namespace Game.World.Gadgets;

/// <summary>The decoy the player sets down: set up from its gadget, deployed where it stands, and destroyed when the next one comes.</summary>
public interface IDeployedDecoy
{
    SceneObject SceneObject { get; }

    void Configure(DistractionAutomatonGadget gadget);

    void Deploy();

    void Destroy();
}
