/*
 * Ties campaigns and zones of the game data to their name key and map picture, and declares the
 * events that carry map and character choices between views. A view that holds only the game data
 * asks a collection for the matching entry and must check the returned bool, as the entry is null
 * when nothing matches.
 */
using Engine;
using Engine.UI;
using Game.Foundation.Events;
using Game.Metagame.Map;
using Game.Shell;
using Game.UI.Data.Grids;
using Game.UI.Data.Map;
using Game.UIFramework;

namespace Game.UI.Data;

/// <summary>The map's look of a campaign.</summary>
public class CampaignUIData : DataAsset
{
    public string m_LocalizationID = "";
    public Sprite? m_MapSprite;
    [Required] public CampaignsData? m_CampaignData;
    public bool m_Locked;

    public string LocalizationID => m_LocalizationID;
}

/// <summary>The map's look of a zone.</summary>
public class ZoneUIData : DataAsset
{
    public string m_LocalizationID = "";
    public Sprite? m_MapSprite;
    [Required] public ZonesData m_ZonesData = null!;
    [Required] public CampaignsData? m_ParentCampaign;

    public string LocalizationID => m_LocalizationID;
}

public class CampaignUIDataCollection : DataAsset
{
    public List<CampaignUIData> m_Campaigns = new();

    public bool TryGetCampaignUIData(CampaignsData? campaign, out CampaignUIData? data)
    {
        // Matches by instance, not by id, so a copy of the campaign finds nothing. A null campaign
        // gives false, null entries are skipped, and the first of two matches wins.
        data = m_Campaigns.FirstOrDefault(c => c is not null && campaign is not null && ReferenceEquals(c.m_CampaignData, campaign));
        return data is not null;
    }
}

public class ZoneUIDataCollection : DataAsset
{
    public List<ZoneUIData> m_Zones = new();

    public bool TryGetZoneUIData(ZonesData? zone, out ZoneUIData? data)
    {
        data = m_Zones.FirstOrDefault(z => z is not null && zone is not null && ReferenceEquals(z.m_ZonesData, zone));
        return data is not null;
    }
}

public sealed class MapStageEvent : GenericEvent<MapStage> { }

public sealed class ZoneEvent : GenericEvent<ZoneUIData> { }

public sealed class LevelEvent : GenericEvent<LevelUIData> { }

/// <summary>
/// Null is a valid payload: CharacterModelManager answers it by hiding all its models.
/// </summary>
public sealed class CharacterEvent : GenericEvent<CharacterUIData?> { }

/// <summary>The first view of the map tab.</summary>
public enum MapStage
{
    Campaign = 0,
    Zone = 1,
    Level = 2,
    Location = 3,
}
