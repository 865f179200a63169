#!/usr/bin/env python3
"""Writes the campaign map's menu template, its entry templates and the zones' map data (run from the repository root)."""
import os, sys
sys.path.insert(0, os.path.dirname(__file__))
from menu_kit import *

STYLE = ref("UI/Data/StyleUIData.json")
MAPREQ = ref("Data/Metagame/MapRequestor.json")

# ---- entry templates

def entry_common(oid_prefix):
    return {
        "m_MetagameMapRequestor": MAPREQ, "m_StyleUIData": STYLE, "m_ActiveColor": "BrownDark", "m_LockedColor": "BrownLight",
        "m_Button": ref("#root", "Button"), "m_TitleText": ref("#title", "Text"), "m_Locked": ref("#locked"), "m_Unlocked": ref("#unlocked"),
        "m_ButtonImage": ref("#root", "Image"), "m_RedButtonSprite": ref("UI/Sprites/panel_dark.png"), "m_GreenButtonSprite": ref("UI/Sprites/panel.png"),
        "m_LockedText": ref("#lockedText"), "m_CompletedImage": ref("#completed"),
    }

def entry_children(picture):
    return [
        picture,
        label("Title", rect((0, 1), (1, 1), (0, -30), (0, 50)), 30, None, "#4A3A2C", True, oid="title"),
        obj("Locked", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (96, 96)), [image("icon_cross.png", raycast=False)], oid="locked"),
        obj("Unlocked", rect((1, 1), (1, 1), (-28, -28), (40, 40)), [image("icon_map.png", raycast=False)], oid="unlocked"),
        label("LockedText", rect((0, 0), (1, 0), (0, 40), (0, 40)), 24, "map_locked", "#6B5744", oid="lockedText"),
        obj("Completed", rect((1, 0), (1, 0), (-30, 30), (44, 44)), [image("icon_check.png", raycast=False)], oid="completed"),
    ]

zone_entry = {"$type": "Template", "root": obj("ZoneEntry", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (360, 420)),
    [image("panel.png", sliced=True), {"$type": "Button", "Transition": "None"}, {"$type": "CommonButtonAnimation"},
     dict({"$type": "ZoneViewModel", "m_ZonesUIDataCollection": ref("UI/Data/ZoneUIDataCollection.json"),
           "m_LevelsUIDataCollection": ref("UI/Data/LevelsUIDataCollection.json"), "m_ZoneImageHolder": ref("#images"),
           "m_ZoneImagePrefab": ref("UI/Menus/Map/ZoneImage.json", "Image"),
           "m_SelectZoneEvent": ref("UI/Channels/SelectZone.json"), "m_ZoneUnlockedEvent": ref("UI/Channels/ZoneUnlocked.json")}, **entry_common("z"))],
    entry_children(obj("Images", rect((0, 0), (1, 1), (0, -10), (-40, -140)),
        [{"$type": "HorizontalLayoutGroup", "Spacing": 8, "ChildAlignment": "MiddleCenter", "ChildControlWidth": False,
          "ChildControlHeight": False, "ChildForceExpandWidth": False, "ChildForceExpandHeight": False}], oid="images")), oid="root")}
write("UI/Menus/Map/ZoneEntry.json", zone_entry)
write("UI/Menus/Map/ZoneImage.json", {"$type": "Template", "root": obj("ZoneImage", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (72, 72)),
    [image("icon_map.png", raycast=False)], oid="root")})

level_entry = {"$type": "Template", "root": obj("LevelEntry", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (260, 380)),
    [image("panel.png", sliced=True), {"$type": "Button", "Transition": "None"}, {"$type": "CommonButtonAnimation"},
     dict({"$type": "LevelViewModel", "m_LevelsUIDataCollection": ref("UI/Data/LevelsUIDataCollection.json"), "m_Image": ref("#picture", "Image"),
           "m_SelectLevelEvent": ref("UI/Channels/SelectLevel.json"), "m_LevelUnlockedEvent": ref("UI/Channels/LevelUnlocked.json")}, **entry_common("l"))],
    entry_children(obj("Picture", rect((0.5, 0.5), (0.5, 0.5), (0, -10), (150, 150)), [image("icon_map.png", raycast=False)], oid="picture")), oid="root")}
write("UI/Menus/Map/LevelEntry.json", level_entry)

room = {"$type": "Template", "root": obj("Room", rect((0, 0), (1, 1)), [image("panel.png", sliced=True, raycast=False),
    {"$type": "LocationRoomViewModel", "m_TeleporterPrefab": None, "m_MossPrefab": ref("UI/HUD/MapMoss.json", "LocationMossViewModel"),
     "m_RoomName": ref("#name", "Text"), "m_RoomItemsContainer": ref("#items")}],
    [label("Name", rect((0, 1), (1, 1), (0, -26), (0, 40)), 28, None, "#4A3A2C", True, oid="name"),
     obj("Items", rect((0, 0), (1, 1), (0, -10), (-20, -70)), [{"$type": "HorizontalLayoutGroup", "Spacing": 10, "ChildAlignment": "MiddleCenter",
         "ChildControlWidth": False, "ChildControlHeight": False, "ChildForceExpandWidth": False, "ChildForceExpandHeight": False}], oid="items")], oid="root")}
write("UI/Menus/Map/Room.json", room)

# ---- the menu

def stage(name, oid, vm, children, active=True):
    return obj(name, rect((0, 0), (1, 1), (0, 0), (0, 0)), [{"$type": "CanvasGroup"}, dict({"$type": vm, "m_CanvasGroup": ref("#" + oid, "CanvasGroup")}, **children[0])],
               children[1], oid=oid, active=active)

row = lambda spacing: {"$type": "HorizontalLayoutGroup", "Spacing": spacing, "ChildAlignment": "MiddleCenter", "ChildControlWidth": False,
                       "ChildControlHeight": False, "ChildForceExpandWidth": False, "ChildForceExpandHeight": False}

zone_stage = stage("ZoneMap", "zoneMap", "ZoneMapViewModel", ({"m_ContentRoot": ref("#zoneContent"), "m_ZonePrefab": ref("UI/Menus/Map/ZoneEntry.json", "ZoneViewModel")},
    [label("Heading", rect((0.5, 1), (0.5, 1), (0, -166), (900, 60)), 40, "map_zones_title", bold=True),
     obj("Zones", rect((0, 0), (1, 1), (0, -36), (0, -332)), [row(40)], oid="zoneContent")]))
level_stage = stage("LevelMap", "levelMap", "LevelMapViewModel", ({"m_ZoneUIDataCollection": ref("UI/Data/ZoneUIDataCollection.json"), "m_ZoneTitle": ref("#zoneTitle", "Text"),
    "m_LevelPrefab": ref("UI/Menus/Map/LevelEntry.json", "LevelViewModel"), "m_LevelContentRoot": ref("#levelContent")},
    [label("ZoneTitle", rect((0.5, 1), (0.5, 1), (0, -166), (900, 60)), 40, None, bold=True, oid="zoneTitle"),
     obj("Levels", rect((0, 0), (1, 1), (0, -36), (0, -332)), [row(36)], oid="levelContent")]))
location_stage = stage("LocationMap", "locationMap", "LocationMapViewModel", ({"m_Location": ref("#rooms", "LocationRoomsViewModel")},
    [obj("Rooms", rect((0.5, 0.5), (0.5, 0.5), (-40, -36), (620, 380)), [image("panel_dark.png", sliced=True, raycast=False),
        {"$type": "LocationRoomsViewModel", "m_RoomPrefab": ref("UI/Menus/Map/Room.json", "LocationRoomViewModel"),
         "m_RoomConnectorPrefab": ref("UI/HUD/MapConnector.json", "LocationRoomConnectorViewModel")}], oid="rooms")]))

# the ticket gauge of the grind level: a raid needs a ticket; without one the ticket popup opens (or a message, before the market opens)
tickets = obj("Tickets", rect((0, 1), (1, 1), (0, -90), (-30, 130)), [{"$type": "GrindTicketsViewModel",
    "m_MetagamePlayerRequestor": ref("Data/Metagame/PlayerRequestor.json"), "m_Currency": ref("Data/Metagame/Currencies/Tickets.json"),
    "m_PlayerLevel": ref("Data/Metagame/Currencies/Experience.json"), "m_PlayerLevelUIData": ref("UI/Merge/Data/PlayerLevelUIData.json"),
    "m_ProgressBar": ref("#ticketBar", "ProgressBar"), "m_TimeForFull": ref("#ticketTime", "Text"),
    "m_ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"), "m_PlayerInfoMessageEvent": ref("UI/Merge/Channels/PlayerInfoMessage.json")}],
    [label("Title", rect((0, 1), (1, 1), (0, -20), (0, 40)), 26, "currency_tickets", "#4A3A2C", True),
     obj("Icon", rect((0, 0.5), (0, 0.5), (26, -4), (44, 44)), [{"$type": "Image", "Color": "#FFFFFF", "Sprite": ref("UI/Merge/Sprites/token_locksmith.png"), "Type": "Simple", "RaycastTarget": False}]),
     obj("Bar", rect((0, 0.5), (1, 0.5), (26, -4), (-76, 26)), [image("hud_bar.png", "#00000055", sliced=True, raycast=False),
         {"$type": "ProgressBar", "m_ForegroundBar": ref("#ticketFill", "Image"), "m_ProgressText": ref("#ticketCount", "Text"), "m_ShowTotal": True,
          "m_MinValue": 0, "m_MaxValue": 5, "m_WholeNumbers": True, "m_LerpValue": False, "m_Value": 0}],
        [obj("Fill", rect((0, 0), (1, 1)), [{"$type": "Image", "Color": "#E0A040", "Sprite": ref("UI/Sprites/hud_bar.png"), "Type": "Filled",
              "FillMethod": "Horizontal", "FillOrigin": 0, "RaycastTarget": False}], oid="ticketFill"),
         label("Count", rect((0, 0), (1, 1)), 18, None, "#FFFFFF", True, oid="ticketCount")], oid="ticketBar"),
     label("Time", rect((0, 0), (1, 0), (0, 14), (0, 30)), 20, None, "#6B5744", oid="ticketTime")], oid="tickets", active=False)
raid_button = button("RaidButton", rect((0.5, 0), (0.5, 0), (0, 30), (220, 84), (0.5, 0)), "button_green.png", "raidButton", label_id="raidLabel")
# the tutorial's pointer at the raid button, under its label
raid_button["children"].insert(0, {"$template": "UI/Tutorial/Pointer.json", "name": "RaidPointer", "overrides": {"TutorialPointerChecker": {"m_PointerType": "RaidButton"}}})
resources = obj("Resources", rect((1, 0.5), (1, 0.5), (-160, -36), (260, 380)), [image("panel.png", sliced=True),
    {"$type": "LocationResourcesPanelViewModel", "m_Haul": ref("Data/Loot/Haul.json"), "m_RaidButton": ref("#raidButton", "Button"),
     "m_Tickets": ref("#tickets", "GrindTicketsViewModel"), "m_Moss": ref("#moss"), "m_RaidButtonText": ref("#raidLabel", "Text")}],
    [label("Moss", rect((0, 1), (1, 1), (0, -50), (0, 50)), 26, "map_moss_label", "#4A3A2C", True, oid="moss"), tickets,
     raid_button], oid="resources")
# the panel is see-through: the character's model stands in it, drawn by the menu scene's model camera under the menus
details = obj("Details", rect((0, 0.5), (0, 0.5), (170, -36), (260, 380)), [image("panel_dark.png", "#FFFFFF18", sliced=True),
    {"$type": "LocationDetailsPanelViewModel", "m_MetagamePlayerRequestor": ref("Data/Metagame/PlayerRequestor.json"),
     "m_CharacterDataCollection": ref("UI/Data/CharacterUIDataCollection.json"), "m_CharacterName": ref("#characterName", "Text"),
     "m_ShowPlayerModelEvent": ref("UI/Channels/ShowPlayerModel.json"), "m_ShowMenuTypeEvent": ref("UI/Channels/ShowMenuType.json")},
    {"$type": "CharacterModelViewport"}],  # the model camera draws inside this panel on every screen shape
    [label("Heading", rect((0, 1), (1, 1), (0, -30), (0, 44)), 26, "map_character_label", "#D9C9A8", True),
     label("CharacterName", rect((0, 0), (1, 0), (0, 30), (0, 44)), 30, None, "#F6EEDB", True, oid="characterName")], oid="details")
titles = obj("Titles", rect((0.5, 1), (0.5, 1), (0, -168), (900, 64)), [{"$type": "MapTitlePanel", "m_ZoneText": ref("#zoneText", "Text"),
    "m_TitleText": ref("#levelText", "Text"), "m_ZonesUIDataCollection": ref("UI/Data/ZoneUIDataCollection.json")}],
    [label("Zone", rect((0, 1), (1, 1), (0, -12), (0, 28)), 24, None, "#D9C9A8", oid="zoneText"),
     label("Level", rect((0, 0), (1, 0), (0, 16), (0, 36)), 34, None, bold=True, oid="levelText")], oid="titles")
workshop = button("Workshop", rect((1, 1), (1, 1), (-250, -106), (190, 60)), "button_green.png", "workshopButton", label_key="workshop", size=28)
workshop["components"].append({"$type": "OpenMenuWithParameter", "m_ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"), "m_Menu": "Workshop"})
next(c for c in workshop["components"] if c["$type"] == "Button")["m_OnClick"] = [{"m_Target": ref("#workshopButton", "OpenMenuWithParameter"), "m_Method": "Open"}]
loadout = button("Loadout", rect((1, 0), (1, 0), (-124, 74), (200, 84)), "button_blue.png", "loadoutEntry", label_key="loadout_title", size=28)
loadout["components"].append({"$type": "LoadoutEntryViewModel", "m_Button": ref("#loadoutEntry", "Button"), "m_ShowMenuTypeEvent": ref("UI/Channels/ShowMenuType.json")})
# the grind entry of the zone and level stages, locked while the tutorial holds it back
grind = button("Grind", rect((1, 0), (1, 0), (-124, 176), (200, 84)), "button_green.png", "grindButton")
grind["components"].append({"$type": "MapGrindPanelViewModel", "m_GrindData": ref("UI/Data/Levels/Grind.json"), "m_StartButton": ref("#grindButton", "Button"),
    "m_LockedImage": ref("#grindLocked"), "m_Content": ref("#grindContent"), "m_SelectLevelEvent": ref("UI/Channels/SelectLevel.json")})
grind["children"] = [label("Label", rect((0, 0), (1, 1), (0, 4)), 28, "map_grind", "#FFFFFF", True, oid="grindContent"),
                     obj("Locked", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (48, 48)), [image("icon_padlock.png", raycast=False)], oid="grindLocked")]
back = button("Back", rect((0, 1), (0, 1), (110, -106), (160, 60)), "button_blue.png", "backButton", label_key="back", size=28)
card = obj("StartRaidCard", rect(*FULL), [{"$type": "CanvasGroup"}, image("panel_dark.png", "#1C1A22", raycast=True),
    {"$type": "MapStartRaidViewModel", "m_ZoneUIDataCollection": ref("UI/Data/ZoneUIDataCollection.json"), "m_CanvasGroup": ref("#card", "CanvasGroup"),
     "m_ZoneTitle": ref("#cardZone", "Text"), "m_LocationTitle": ref("#cardLevel", "Text"), "m_LocationImage": ref("#cardImage", "Image")}],
    [obj("Picture", rect((0.5, 0.5), (0.5, 0.5), (0, 40), (260, 260)), [image("icon_map.png", raycast=False)], oid="cardImage"),
     label("Zone", rect((0.5, 0.5), (0.5, 0.5), (0, -140), (900, 40)), 30, None, "#D9C9A8", oid="cardZone"),
     label("Level", rect((0.5, 0.5), (0.5, 0.5), (0, -200), (900, 70)), 60, None, bold=True, oid="cardLevel")], oid="card", active=False)

menu = {"$type": "Template", "root": obj("Map", rect(*FULL), [{"$type": "Canvas"}, {"$type": "CanvasGroup"},
    {"$type": "MapMenuViewModel", "CanvasGroup": ref("#root", "CanvasGroup"), "Canvas": ref("#root", "Canvas"), "m_MenuType": "ReplaceAll",
     "m_DestroyOnClose": False, "CloseMenuEvent": ref("UI/Channels/CloseMenu.json"), "ShowMenuTypeEvent": ref("UI/Channels/ShowMenuType.json"),
     "ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"), "m_AllowClose": False,
     "m_DetailsPanel": ref("#details", "LocationDetailsPanelViewModel"), "m_ResourcesPanel": ref("#resources", "LocationResourcesPanelViewModel"),
     "m_TitlePanel": ref("#titles", "MapTitlePanel"), "m_StartRaid": ref("#card", "MapStartRaidViewModel"), "m_MapViewModel": ref("#map", "MapViewModel"),
     "m_FadePanel": ref("#fade"), "m_LoadLevelEvent": ref("Data/Channels/LoadLevel.json"), "m_MenuActiveEvent": ref("UI/Channels/MenuActive.json"), "m_TriggerRaidStartSessionTelemetry": ref("Data/Telemetry/Channels/StartRaidSession.json"),
     "m_StartingCampaign": ref("Data/Map/Campaign.json")}],
    [obj("Fade", rect((0, 0), (1, 1), (0, 60), (0, -120)), [image("panel_dark.png", "#2B263070", sliced=True, raycast=False)], oid="fade"),  # see-through: the character model stands under it
     label("Title", rect((0.5, 1), (0.5, 1), (0, -106), (600, 60)), 44, "map_title", bold=True),
     obj("Stages", rect(*FULL), [{"$type": "MapViewModel", "m_ZoneMap": ref("#zoneMap", "ZoneMapViewModel"), "m_LevelMap": ref("#levelMap", "LevelMapViewModel"),
         "m_LocationMap": ref("#locationMap", "LocationMapViewModel"), "m_BackButton": ref("#backButton", "Button"),
         "m_DetailsPanel": ref("#details", "LocationDetailsPanelViewModel"), "m_ResourcesPanel": ref("#resources", "LocationResourcesPanelViewModel"),
         "m_MapTitlePanel": ref("#titles", "MapTitlePanel"), "m_TutorialCache": ref("Data/Metagame/TutorialCache.json"),
         "m_SelectZoneEvent": ref("UI/Channels/SelectZone.json"), "m_SelectLevelEvent": ref("UI/Channels/SelectLevel.json"),
         "m_Haul": ref("Data/Loot/Haul.json"), "m_LevelsUIDataCollection": ref("UI/Data/LevelsUIDataCollection.json"),
         "m_ZoneUIDataCollection": ref("UI/Data/ZoneUIDataCollection.json"), "m_MapGrindPanel": ref("#grindButton", "MapGrindPanelViewModel")}],
        [zone_stage, level_stage, location_stage, details, resources, titles, back, workshop, loadout, grind], oid="map"),
     card], oid="root")}
write("UI/Menus/Map.json", menu)


for ch in ["SelectZone", "ZoneUnlocked"]:
    write(f"UI/Channels/{ch}.json", {"$type": "ZoneEvent"})
for ch in ["SelectLevel", "LevelUnlocked"]:
    write(f"UI/Channels/{ch}.json", {"$type": "LevelEvent"})

zones = [("ManorGrounds", "zone_manor_grounds"), ("Marshes", "zone_marshes")]
for z, key in zones:
    write(f"UI/Data/Zones/{z}.json", {"$type": "ZoneUIData", "m_LocalizationID": key, "m_ZonesData": ref(f"Data/Map/Zones/{z}.json"),
                                      "m_ParentCampaign": ref("Data/Map/Campaign.json")})
# grind raids replay the manor: no zone, a ticket each
write("UI/Data/Levels/Grind.json", {"$type": "LevelUIData", "m_LevelData": ref("Data/Map/Levels/Manor.json"), "m_LocalizationID": "level_grind",
                                     "m_Sprite": ref("UI/Sprites/icon_map.png"), "m_IsGrindMode": True})
write("UI/Data/ZoneUIDataCollection.json", {"$type": "ZoneUIDataCollection", "m_Zones": [ref(f"UI/Data/Zones/{z}.json") for z, _ in zones]})
