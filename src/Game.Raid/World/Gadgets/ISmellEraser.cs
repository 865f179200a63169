using System.Numerics;

namespace Game.World.Gadgets;

/// <summary>The scents a gadget's blast wipes out within an arc around the player.</summary>
public interface ISmellEraser
{
    void ClearSmellInArc(Vector3 centre, Vector3 direction, float radius, float minRadius, float arc, float strength);
}
