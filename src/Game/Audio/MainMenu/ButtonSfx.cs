/*
 * Posts a UI sound as soon as a button is pressed down, not on release, choosing the event from
 * the button's kind through EventFor.
 */
using Engine;
using Engine.UI;

namespace Game.Audio.MainMenu;

public enum SfxBtnTypes
{
    Default = 0,
    Select = 1,
    Toggle = 2,
    Cancel = 3,
    None = 4,
    Custom = 5,
}

/// <summary>The click of a UI button, by its kind.</summary>
public class ButtonSfx : Component, IPointerDownHandler
{
    public SfxBtnTypes m_BtnType;
    public EventRef? m_CustomEvent;

    public void OnPointerDown(PointerEventData eventData) => AudioManager.PostEvent(EventFor(m_BtnType, m_CustomEvent));

    /// <summary>
    /// Custom without an event gives 0, as do None and any undefined value; OnPointerDown passes
    /// that 0 on to PostEvent.
    /// </summary>
    public static uint EventFor(SfxBtnTypes type, EventRef? custom) => type switch
    {
        SfxBtnTypes.Default => AudioIds.EVENTS.PLAY_SFX_UI_NORMAL_CLICK,
        SfxBtnTypes.Select => AudioIds.EVENTS.PLAY_SFX_UI_SELECT,
        SfxBtnTypes.Toggle => AudioIds.EVENTS.PLAY_SFX_UI_TOGGLE,
        SfxBtnTypes.Cancel => AudioIds.EVENTS.PLAY_SFX_UI_EXIT,
        SfxBtnTypes.Custom => custom?.Value ?? 0,
        _ => 0,
    };
}
