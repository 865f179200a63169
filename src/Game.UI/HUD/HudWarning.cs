using Engine;
using Engine.UI;
using Game.Shell;
using Game.UIFramework.HUD;

namespace Game.HUD;

/// <summary>Holds the background image of a warning panel.</summary>
public class HudWarning : Component
{
    [Optional] public Image? background;
}
