using Engine;

namespace Game.UI.Data;

/// <summary>Where each resource's delivery flies to.</summary>
public class ResourcesDeliveryData : DataAsset
{
    [RunTime] public Dictionary<ResourceUIData, SceneObject?> Delivery = new();
}
