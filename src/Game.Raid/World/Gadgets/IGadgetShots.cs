using System.Numerics;
using Game.DataAssets.Gadgets;

namespace Game.World.Gadgets;

/// <summary>A goop shot the player fires: set up from its gadget, then shot along the aim or straight ahead.</summary>
public interface IGoopShot
{
    IGoopShot Setup(SlowGadget gadget);

    void Shoot(Vector3 direction, float chargeRatio);

    void QuickUseShoot();
}

/// <summary>The slime tongue the player shoots out: set up from its gadget, then shot.</summary>
public interface ITongueShot
{
    ITongueShot Setup(TongueGadget gadget);

    void ShootTongue();
}
