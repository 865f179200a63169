/*
 * Looks up a zone's name and map picture, then grows, holds and shrinks the picture through the
 * shared celebration sequence.
 */
using Engine;
using Engine.UI;
using Game.Metagame.Map;
using Game.Shell;
using Game.UI.Data.Map;
using Game.UIFramework;

namespace Game.UI.Data.Screens;

/// <summary>The map picture and name of a newly opened zone.</summary>
public class ProgressZoneItemViewModel : CelebrationItemView
{
    [Required] public ZoneUIDataCollection? m_ZonesUIDataCollection;
    [Required] public TextBase? m_ZoneNameText;
    [Required] public Image? m_Image;
    [Required] public Image? m_Sprite;

    public void Reset(ZonesData? zone)
    {
        SetScale(m_Image, 0f);
        // An unknown zone leaves the old name and sprite, but the scale is already 0 for the
        // animation.
        if (m_ZonesUIDataCollection is null || !m_ZonesUIDataCollection.TryGetZoneUIData(zone, out var data)) return;
        UIText.ShowKey(m_ZoneNameText, data!.LocalizationID);
        // m_Sprite takes the map picture when present, though the scaling still acts on m_Image.
        var picture = m_Sprite ?? m_Image;
        if (picture is not null && data.m_MapSprite is not null) picture.Sprite = data.m_MapSprite;
    }

    public void ShowAnimation(Action? callback) => ShowHoldHide(m_Image, callback, true);
}
