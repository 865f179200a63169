using Engine;

namespace Game.World.Devices;

/// <summary>A doorway that lights a room's contents while something stands in it and puts them back in the dark when it leaves.</summary>
public class LayerChange : Component
{
    [Required] public SceneObject m_Room = null!;

    protected override void OnTriggerEnter(Collider other) => SetLayer("Default");

    protected override void OnTriggerExit(Collider other) => SetLayer("Dark Room");

    private void SetLayer(string layer)
    {
        var index = Layers.NameToLayer(layer);
        if (index < 0) return;
        foreach (var child in m_Room.Transform.Children) child.SceneObject.Layer = index;
    }
}
