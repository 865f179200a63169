using Engine;
using Engine.UI;

namespace Game.UIFramework.HUD;

/// <summary>Holds the background image of a warning panel.</summary>
public class HudWarning : Component
{
    [Optional] public Image? background;
}
