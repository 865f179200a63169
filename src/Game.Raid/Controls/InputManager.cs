using System.Numerics;
using Engine;

namespace Game.Controls;

/// <summary>
/// Owns the game's one <see cref="InputActions"/>, keeps the "Player" map enabled while the asset is, and carries the
/// movement stick value for the input state machine.
/// </summary>
public class InputManager : DataAsset
{
    public InputActions? Actions { get; set; }

    public Vector2 Axis { get; set; }

    public InputActions.PlayerActions PlayerActions => Actions!.Player;

    public InputActions.GameplayCheatsActions GameplayCheatsActions => Actions!.GameplayCheats;

    public InputActions.GlobalCheatsActions GlobalCheatsActions => Actions!.GlobalCheats;

    public float Horizontal => Axis.X;

    public float Vertical => Axis.Y;

    public float Magnitude => Axis.Length();

    protected override void OnEnable()
    {
        Actions ??= new InputActions();
        Actions.Player.Enable();
    }

    protected override void OnDisable() => Actions?.Player.Disable();
}
