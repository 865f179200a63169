using Engine;
using Engine.UI;
using Game.UIFramework.HUD;
using Game.Shell;
using Game.Navigation;

namespace Game.HUD;

/// <summary>Holds the background image of a warning panel.</summary>
public class HudWarning : Component
{
    [Optional] public Image? background;
}
