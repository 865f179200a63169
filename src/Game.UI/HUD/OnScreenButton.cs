using Engine.Input;
using Engine.UI;
using Game.Shell;
using Game.UIFramework.HUD;

namespace Game.HUD;

/// <summary>An on-screen button of the input-action system: a press writes 1 into its control, a release 0.</summary>
public class OnScreenButton : OnScreenControl, IPointerDownHandler, IPointerUpHandler
{
    public void OnPointerDown(PointerEventData eventData) => SendValueToControl(1f);

    public void OnPointerUp(PointerEventData eventData) => SendValueToControl(0f);
}
