#!/usr/bin/env python3
"""Writes the celebration and information screens (progress, upgrade, unlockable, blueprint completed) and registers them (run from the repository root)."""
import json, os, sys
sys.path.insert(0, os.path.dirname(__file__))
from menu_kit import *

CH = lambda n: ref(f"UI/Channels/{n}.json")
MCH = lambda n: ref(f"UI/Merge/Channels/{n}.json")
META = lambda n: ref(f"Data/Metagame/{n}.json")
CUR = lambda n: ref(f"Data/Metagame/Currencies/{n}.json")
MATERIAL = ref("UI/Merge/Templates/MaterialItem.json", "MaterialItemViewModel")
LEVELS = ref("Gadgets/GadgetLevelUpgrades.json")
GOLD, CREAM, INK = "#FFD66B", "#F6EEDB", "#4A3A2C"
row = lambda spacing: {"$type": "HorizontalLayoutGroup", "Spacing": spacing, "ChildAlignment": "MiddleCenter", "ChildControlWidth": False,
                       "ChildControlHeight": False, "ChildForceExpandWidth": False, "ChildForceExpandHeight": False}
C = lambda w=0, h=0, x=0, y=0: rect((0.5, 0.5), (0.5, 0.5), (x, y), (w, h))


def circles(oid, y=40, base=250):
    kids = [obj(f"Circle{i + 1}", C(base + 70 * i, base + 70 * i), [image("hud_ring.png", "#FFE9A8" if i == 0 else "#FFE9A870" if i == 1 else "#FFE9A838", raycast=False)], oid=f"{oid}{i + 1}")
            for i in range(3)]
    return obj("Circles", C(0, 0, 0, y), [{"$type": "CanvasGroup"}, {"$type": "ProgressCirclesAnimationViewModel",
               "m_Circle1RectTransform": ref(f"#{oid}1", "RectTransform"), "m_Circle2RectTransform": ref(f"#{oid}2", "RectTransform"),
               "m_Circle3RectTransform": ref(f"#{oid}3", "RectTransform"), "m_CanvasGroup": ref(f"#{oid}", "CanvasGroup")}], kids, oid=oid)


def particles(oid, y=40, colour="#FFE08A", count=48):
    return obj("Sparkles", C(0, 0, 0, y), [
        {"$type": "ParticleSystem", "m_Duration": 0.6, "m_Looping": False, "m_PlayOnAwake": False, "m_StartLifetime": {"Min": 0.7, "Max": 1.4},
         "m_StartSpeed": {"Min": 120, "Max": 320}, "m_StartSize": {"Min": 10, "Max": 26}, "m_StartColor": colour, "m_EmissionRate": 20,
         "m_Bursts": [{"m_Time": 0, "m_Count": count}], "m_MaxParticles": 120, "m_Shape": "Sphere", "m_ShapeRadius": 40, "m_SimulationSpace": "Local",
         "m_UseUnscaledTime": False},
        {"$type": "UIParticleRenderer", "Sprite": ref("UI/Merge/Sprites/particle.png"), "EndSizeMultiplier": 0.2}], oid=oid)


def menu(name, vm, fields, menu_type, children, content_group=True, overlay="#000000E0"):
    base = {"$type": vm, "CanvasGroup": ref("#root", "CanvasGroup"), "Canvas": ref("#root", "Canvas"), "m_MenuType": menu_type,
            "m_DestroyOnClose": True, "m_AllowClose": False, "CloseMenuEvent": CH("CloseMenu"), "ShowMenuTypeEvent": CH("ShowMenuType"),
            "ShowMenuTypeParamEvent": CH("ShowMenuTypeParam")}
    if content_group: base["m_ContentCanvasGroup"] = ref("#content", "CanvasGroup")
    base.update(fields)
    kids = [obj("Overlay", rect(*FULL), [image(None, overlay)])]
    kids.append(obj("Content", rect(*FULL), [{"$type": "CanvasGroup"}], children, oid="content") if content_group else children)
    flat = []
    for k in kids: flat.extend(k if isinstance(k, list) else [k])
    return {"$type": "Template", "root": obj(name, rect(*FULL), [{"$type": "Canvas"}, {"$type": "CanvasGroup"}, base], flat, oid="root")}


def title(key, y=250):
    return label("Title", C(1000, 70, 0, y), 54, key, GOLD, True)


def picture(oid, size=200, y=40, sprite="icon_recipe.png"):
    return obj("Picture", C(size, size, 0, y), [image(sprite, raycast=False)], oid=oid)


def name_label(oid, y=-140):
    return label("Name", C(900, 56, 0, y), 40, None, CREAM, True, oid=oid)


def unlock_item(extra=()):
    return obj("Item", C(0, 0), [{"$type": "ProgressUnlockItemViewModel", "m_Icon": ref("#icon", "Image"), "m_ParticleSystem": ref("#fx", "ParticleSystem"),
                                  "m_Circles": ref("#circles", "ProgressCirclesAnimationViewModel")}],
               [circles("circles"), particles("fx"), picture("icon")] + list(extra), oid="item")


def level_view(y=-190):
    return obj("Level", C(500, 50, 0, y), [{"$type": "UpgradeLevelViewModel", "m_Level": ref("#levelText", "Text"), "m_Arrow": ref("#arrow")}],
               [label("LevelText", C(400, 50), 34, None, GOLD, True, oid="levelText"),
                obj("Arrow", C(0, 0), [], oid="arrow")], oid="level")


def showcase(y=30):
    return obj("Showcase", C(0, 0, 0, y), [{"$type": "CanvasGroup"}, {"$type": "UpgradeCharacterItemViewModel", "m_ParticleSystem": ref("#fx", "ParticleSystem"),
               "m_Character": ref("#stage"), "m_Circles": ref("#circles", "ProgressCirclesAnimationViewModel"), "m_CanvasGroup": ref("#showcase", "CanvasGroup"),
               "m_ShowPlayerModelEvent": CH("ShowPlayerModel"), "m_Portrait": ref("#portrait", "Image")}],
               [circles("circles", 10), particles("fx", 10),
                obj("Stage", C(280, 300, 0, 0), [], [obj("Floor", C(260, 40, 0, -130), [image("hud_disc.png", "#00000060", raycast=False)]),
                                                    obj("Portrait", C(200, 200, 0, 10), [image("icon_recipe.png", raycast=False)], oid="portrait")], oid="stage")],
               oid="showcase")


# Menu types: every screen stands over the workshop and the delivery menu (popups) without closing them, and under
# the dialog (popup level 3) that some of them open and wait for; each one closes before the next one opens.
menus = {}

# ---- progress: unlock, discover, character unlock, zone, level up

menus["ProgressUnlock"] = menu("ProgressUnlock", "ProgressUnlockMenuViewModel", {
    "m_BlueprintsCache": META("BlueprintsCache"), "m_Item": ref("#item", "ProgressUnlockItemViewModel"), "m_UnlockName": ref("#name", "Text"),
    "m_BlueprintListUpdatedMenuEvent": CH("BlueprintListUpdated"), "m_ResourcesUpdatedEvent": MCH("ResourcesUpdated"), "m_BlueprintShowNextEvent": CH("BlueprintShowNext")},
    "PopupLevel2", [title("screen_unlocked"), unlock_item(), name_label("name")])

menus["ProgressDiscover"] = menu("ProgressDiscover", "ProgressDiscoverMenuViewModel", {
    "m_ResourcesCollection": ref("UI/Data/RaidResources.json"), "m_Item": ref("#item", "ProgressUnlockItemViewModel"), "m_UnlockName": ref("#name", "Text"),
    "m_PageTitle": ref("#pageTitle", "Text"), "m_BlueprintListUpdatedMenuEvent": CH("BlueprintListUpdated"), "m_BlueprintShowNextEvent": CH("BlueprintShowNext"),
    "m_MenuClosedEvent": CH("MenuClosed")},
    "PopupLevel2", [label("Title", C(1000, 70, 0, 250), 54, "screen_discovered", GOLD, True, oid="pageTitle"), unlock_item(), name_label("name")])

menus["ProgressUnlockCharacter"] = menu("ProgressUnlockCharacter", "ProgressUnlockCharacterMenuViewModel", {
    "m_CharacterItem": ref("#showcase", "UpgradeCharacterItemViewModel"), "m_UnlockName": ref("#name", "Text"), "m_BlueprintListUpdatedMenuEvent": CH("BlueprintListUpdated")},
    "PopupLevel2", [title("screen_character_unlocked"), showcase(), name_label("name", -170)])

menus["ProgressUnlockZone"] = menu("ProgressUnlockZone", "ProgressZoneMenuViewModel", {
    "m_Item": ref("#item", "ProgressZoneItemViewModel"), "m_MenuClosedEvent": CH("MenuClosed")},
    "PopupLevel2", [title("screen_new_zone"),
              obj("Item", C(0, 0), [{"$type": "ProgressZoneItemViewModel", "m_ZonesUIDataCollection": ref("UI/Data/ZoneUIDataCollection.json"),
                                     "m_ZoneNameText": ref("#name", "Text"), "m_Image": ref("#icon", "Image"), "m_Sprite": ref("#icon", "Image"),
                                     "m_ParticleSystem": ref("#fx", "ParticleSystem"), "m_Circles": ref("#circles", "ProgressCirclesAnimationViewModel")}],
                  [circles("circles"), particles("fx"), picture("icon", 300, 40, "icon_map.png")], oid="item"),
              name_label("name", -170)])

menus["LevelUp"] = menu("LevelUp", "ProgressLevelUpMenuViewModel", {
    "m_PlayerLevelUIData": ref("UI/Merge/Data/PlayerLevelUIData.json"), "m_PlayerLevel": CUR("Experience"), "m_Stablizer": CUR("Stabilizer"), "m_Tickets": CUR("Tickets"),
    "m_MetagamePlayerRequestor": META("PlayerRequestor"), "m_Item": ref("#item", "ProgressLevelUpItemViewModel"), "m_Feature": ref("#feature", "ProgressNewFeatureItemViewModel"),
    "m_DialogCompletedEvent": CH("DialogCompleted"), "m_MenuClosedEvent": CH("MenuClosed"), "m_ProgressLevelUpEvent": ref("Data/Telemetry/Channels/ProgressLevelUp.json"),
    "m_ProgressCheckFeatureStateEvent": MCH("ProgressCheckFeatureState")},
    "PopupLevel2", [title("screen_level_up"),
              obj("Item", C(0, 0), [{"$type": "ProgressLevelUpItemViewModel", "m_LevelText": ref("#levelText", "Text"), "m_Image": ref("#badge", "Image"),
                                     "m_ParticleSystem": ref("#fx", "ParticleSystem"), "m_Circles": ref("#circles", "ProgressCirclesAnimationViewModel")}],
                  [circles("circles"), particles("fx"),
                   obj("Badge", C(220, 220, 0, 40), [image("hud_disc.png", "#E0A43A", raycast=False)],
                       [label("LevelText", rect(*FULL, (0, 4)), 110, None, "#FFFFFF", True, oid="levelText")], oid="badge")], oid="item"),
              label("Refill", C(900, 40, 0, -140), 28, "screen_level_up_refill", CREAM),
              obj("Feature", C(0, 0, 0, -10), [{"$type": "ProgressNewFeatureItemViewModel", "m_Image": ref("#featureImage", "Image"),
                                             "m_ParticleSystem": ref("#featureFx", "ParticleSystem"), "m_Circles": ref("#circles", "ProgressCirclesAnimationViewModel")}],
                  [particles("featureFx", 40, "#A8E0FF"), obj("FeatureImage", C(160, 160, 0, 40), [image("icon_attention.png", raycast=False)], oid="featureImage"),
                   label("FeatureLabel", C(900, 40, 0, -190), 30, "screen_new_feature", GOLD, True)], oid="feature", active=False)])

# ---- upgrades

menus["UpgradeGadget"] = menu("UpgradeGadget", "UpgradeGadgetMenuViewModel", {
    "m_MetagameBlueprintsCache": META("BlueprintsCache"), "m_Item": ref("#item", "UpgradeItemViewModel"), "m_Stat1": ref("#stat", "UpgradeStatViewModel"),
    "m_Level": ref("#level", "UpgradeLevelViewModel"), "m_UpgradeName": ref("#name", "Text"), "m_BlueprintListUpdatedMenuEvent": CH("BlueprintListUpdated"),
    "m_UpgradeCompletedEvent": CH("UpgradeCompleted")},
    "PopupLevel2", [title("screen_upgraded"),
                    obj("Item", C(0, 0), [{"$type": "UpgradeItemViewModel", "m_Icon": ref("#icon", "Image"), "m_ParticleSystem": ref("#fx", "ParticleSystem"),
                                           "m_Circles": ref("#circles", "ProgressCirclesAnimationViewModel")}],
                        [circles("circles"), particles("fx"), picture("icon")], oid="item"),
                    name_label("name", -130), level_view(-180),
                    obj("Stat", C(600, 44, 0, -240), [{"$type": "UpgradeStatViewModel", "m_StatName": ref("#statName", "Text"), "m_CurrentValue": ref("#statValue", "Text"),
                                                         "m_UpgradeAmount": ref("#statUp", "Text"), "m_GadgetLevelUpgrades": LEVELS}],
                        [label("StatName", C(240, 44, -180, 0), 28, None, CREAM, align="MiddleRight", oid="statName"),
                         label("StatValue", C(160, 44, 20, 0), 30, None, "#FFFFFF", True, oid="statValue"),
                         label("StatUp", C(160, 44, 180, 0), 30, None, "#7EE08A", True, oid="statUp")], oid="stat")])

menus["UpgradeCharacter"] = menu("UpgradeCharacter", "UpgradeCharacterMenuViewModel", {
    "m_MetagameBlueprintsCache": META("BlueprintsCache"), "m_CharacterItem": ref("#showcase", "UpgradeCharacterItemViewModel"), "m_Level": ref("#level", "UpgradeLevelViewModel"),
    "m_UpgradeName": ref("#name", "Text"), "m_BlueprintListUpdatedMenuEvent": CH("BlueprintListUpdated"), "m_UpgradeCompletedEvent": CH("UpgradeCompleted")},
    "PopupLevel2", [title("screen_upgraded"), showcase(), name_label("name", -160), level_view(-215)])

menus["UpgradeMonster"] = menu("UpgradeMonster", "UpgradeMonsterMenuViewModel", {
    "m_MetagameBlueprintsCache": META("BlueprintsCache"), "m_MetagameMergeGameRequestor": META("MergeGameRequestor"), "m_Item": ref("#item", "UpgradeItemViewModel"),
    "m_TPH": ref("#tph", "UpgradeTPHViewModel"), "m_Level": ref("#level", "UpgradeLevelViewModel"), "m_UpgradeName": ref("#name", "Text"),
    "m_ResourcesUpdated": MCH("ResourcesUpdated")},
    "PopupLevel2", [title("screen_upgraded"),
                    obj("Item", C(0, 0), [{"$type": "UpgradeItemViewModel", "m_Icon": ref("#icon", "Image"), "m_ParticleSystem": ref("#fx", "ParticleSystem"),
                                           "m_Circles": ref("#circles", "ProgressCirclesAnimationViewModel")}],
                        [circles("circles", 60), particles("fx", 60), picture("icon", 180, 60)], oid="item"),
                    name_label("name", -90), level_view(-140),
                    obj("TPH", C(700, 110, 0, -235), [{"$type": "UpgradeTPHViewModel", "m_CurrentValue": ref("#tphValue", "Text"), "m_UpgradeAmount": ref("#tphUp", "Text"),
                                                        "m_MaterialsContentRoot": ref("#tphItems"), "m_MaterialPrefab": MATERIAL}],
                        [label("Capacity", C(260, 40, -140, 30), 26, "screen_capacity", CREAM, align="MiddleRight"),
                         label("Value", C(100, 40, 20, 30), 30, None, "#FFFFFF", True, oid="tphValue"),
                         label("Up", C(100, 40, 120, 30), 30, None, "#7EE08A", True, oid="tphUp"),
                         obj("Items", C(640, 60, 0, -25), [row(8)], oid="tphItems")], oid="tph", active=False)])

# ---- information popups


def info_popup(name, vm, panel_field, panel_type, panel_fields, next_kind):
    stat = lambda oid: obj("Stat", C(420, 36, 0, -120), [{"$type": "ProgressStatViewModel", "m_StatName": ref(f"#{oid}Name", "Text"),
                             "m_CurrentValue": ref(f"#{oid}Value", "Text"), "m_UpgradeAmount": ref(f"#{oid}Up", "Text")}],
                           [label("Name", C(200, 36, -110, 0), 22, None, INK, align="MiddleRight", oid=f"{oid}Name"),
                            label("Value", C(100, 36, 40, 0), 24, None, INK, True, oid=f"{oid}Value"),
                            label("Up", C(100, 36, 140, 0), 24, None, "#2F7A3A", True, oid=f"{oid}Up")], oid=oid)
    if next_kind == "monster":
        nxt = obj("Next", C(360, 300, 190, -10), [{"$type": "ProgressMonsterUnlockPanelViewModel", "m_Level": ref("#nextLevel", "Text"), "m_ProgressTPH": ref("#tph", "ProgressTPHViewModel")}],
                  [label("NextLevel", C(340, 40, 0, 110), 28, None, INK, True, oid="nextLevel"),
                   obj("TPH", C(340, 180, 0, -20), [{"$type": "ProgressTPHViewModel", "m_CurrentValue": ref("#tphValue", "Text"), "m_UpgradeAmount": ref("#tphUp", "Text"),
                                                      "m_MaterialsContentRoot": ref("#tphItems"), "m_MaterialPrefab": MATERIAL}],
                       [label("Value", C(300, 36, 0, 50), 24, None, INK, True, oid="tphValue"), label("Up", C(300, 36, 0, 14), 24, None, "#2F7A3A", True, oid="tphUp"),
                        obj("Items", C(320, 60, 0, -40), [row(6)], oid="tphItems")], oid="tph")], oid="next")
    else:
        t = "ProgressGadgetUnlockPanelViewModel" if next_kind == "gadget" else "ProgressCharacterUnlockPanelViewModel"
        nf = {"$type": t, "m_GadgetLevelUpgrades": LEVELS, "m_Level": ref("#nextLevel", "Text"), "m_Image": ref("#nextImage", "Image")}
        kids = [label("NextLevel", C(340, 40, 0, 110), 28, None, INK, True, oid="nextLevel"),
                obj("NextImage", C(150, 150, 0, 10), [image("icon_recipe.png", raycast=False)], oid="nextImage")]
        if next_kind == "gadget":
            nf["m_Stat"] = ref("#nextStat", "ProgressStatViewModel")
            kids.append(stat("nextStat"))
        nxt = obj("Next", C(360, 300, 190, -10), [nf], kids, oid="next")
    left = [label("Level", C(340, 40, -190, 100), 28, None, INK, True, oid="level"),
            obj("Picture", C(170, 170, -190, 0), [image("icon_recipe.png", raycast=False)], oid="picture")]
    fields = {"m_MetagameBlueprintsCache": META("BlueprintsCache"), "m_TitleText": ref("#title", "Text"), "m_LevelText": ref("#level", "Text"),
              "m_DescriptionText": ref("#description", "Text"), "m_Image": ref("#picture", "Image")}
    fields.update(panel_fields)
    if next_kind != "monster":
        fields["m_NextArrow"] = ref("#arrow")
        if next_kind == "gadget": fields["m_Stat"] = ref("#stat", "ProgressStatViewModel")
        arrow = label("Arrow", C(60, 60, 0, 10), 56, None, "#6B5744", True, oid="arrow")
        arrow["components"][1]["m_Text"] = ">"
        left.append(arrow)
    stat_view = [obj("StatHolder", C(0, 0, -190, 0), [], [stat("stat")])] if next_kind == "gadget" else []
    panel = obj("Panel", C(860, 520, 0, 0), [image("panel.png", sliced=True), dict({"$type": panel_type}, **fields)],
                [label("Title", C(700, 56, 0, 210), 40, None, INK, True, oid="title")] + left + stat_view + [nxt,
                 label("Description", C(780, 60, 0, -200), 22, None, "#6B5744", oid="description"),
                 button("Back", C(140, 56, 340, 210), "button_blue.png", "back", label_key="back", size=24)], oid="panel")
    return menu(name, vm, {"m_BackButton": ref("#back", "Button"), "m_Transform": ref("#panel", "RectTransform"), panel_field: ref("#panel", panel_type),
                           "m_AllowClose": True}, "PopupLevel2", [panel], content_group=False, overlay="#000000B0")


menus["ProgressGadget"] = info_popup("ProgressGadget", "ProgressGadgetMenuViewModel", "m_ProgressGadgetPanelView", "ProgressGadgetPanelViewModel",
                                     {"m_GadgetLevelUpgrades": LEVELS, "m_NextLevelGadget": ref("#next", "ProgressGadgetUnlockPanelViewModel")}, "gadget")
menus["ProgressCharacter"] = info_popup("ProgressCharacter", "ProgressCharacterMenuViewModel", "m_ProgressCharacterPanelView", "ProgressCharacterPanelViewModel",
                                        {"m_GadgetLevelUpgrades": LEVELS, "m_NextLevelCharacter": ref("#next", "ProgressCharacterUnlockPanelViewModel")}, "character")
menus["ProgressMonster"] = info_popup("ProgressMonster", "ProgressMonsterMenuViewModel", "m_ProgressMonsterPanelView", "ProgressMonsterPanelViewModel",
                                      {"m_NextLevelMonster": ref("#next", "ProgressMonsterUnlockPanelViewModel")}, "monster")

# ---- blueprint completed and unlockables

menus["BlueprintCompleted"] = menu("BlueprintCompleted", "BlueprintCompletedMenuViewModel", {
    "m_MetagameBlueprintCache": META("BlueprintsCache"), "m_PersistenceRequestor": META("PersistenceRequestor"),
    "m_BlueprintCompletedPanel": ref("#panel", "BlueprintCompletedPanelViewModel")},
    "PopupLevel2", [title("screen_blueprint_completed"),
                    obj("Panel", C(0, 0), [{"$type": "BlueprintCompletedPanelViewModel", "m_MetagameBlueprintsCache": META("BlueprintsCache"),
                                            "m_MetagameMergeGameCache": META("MergeGameCache"), "m_MaterialPrefab": MATERIAL, "m_RequiredMaterialsContentRoot": ref("#items"),
                                            "BlueprintImage": ref("#icon", "Image"), "m_Circles": ref("#circles", "ProgressCirclesAnimationViewModel")}],
                        [circles("circles", 60), picture("icon", 160, 60), obj("Items", C(600, 70, 0, -150), [row(12)], oid="items")], oid="panel")])

menus["UnlockableFound"] = menu("UnlockableFound", "UnlockableFoundMenuViewModel", {
    "m_TutorialCache": META("TutorialCache"), "m_UnlockableFoundPanel": ref("#panel", "UnlockableFoundPanelViewModel"),
    "m_DialogCompletedEvent": CH("DialogCompleted"), "m_MenuClosedEvent": CH("MenuClosed")},
    "PopupLevel2", [title("screen_unlockable_found", 248),
              obj("Panel", C(400, 300, 0, -50), [image("panel.png", sliced=True), {"$type": "UnlockableFoundPanelViewModel", "m_MetagameBlueprintsCache": META("BlueprintsCache"),
                                                 "m_MetagameMergeGameCache": META("MergeGameCache"), "m_MaterialPrefab": MATERIAL, "m_RequiredMaterialsContentRoot": ref("#items"),
                                                 "BlueprintImage": ref("#icon", "Image")}],
                  [picture("icon", 110, 60), label("Needs", C(380, 30, 0, -20), 20, "screen_board_items_needed", INK),
                   obj("Items", C(360, 60, 0, -90), [row(6)], oid="items")], oid="panel")])

menus["UnlockableCompleted"] = menu("UnlockableCompleted", "UnlockableCompletedMenuViewModel", {
    "m_TutorialCache": META("TutorialCache"), "m_UnlockableFoundPanel": ref("#panel", "UnlockableCompletedPanelViewModel"),
    "m_MenuActiveEvent": CH("MenuActive"), "m_DialogCompletedEvent": CH("DialogCompleted")},
    "PopupLevel2", [title("screen_lock_opened"),
              obj("Panel", C(0, 0, 0, 20), [{"$type": "UnlockableCompletedPanelViewModel", "m_MetagameBlueprintsCache": META("BlueprintsCache"),
                                            "m_MetagameMergeGameCache": META("MergeGameCache"), "BlueprintImage": ref("#icon", "Image"),
                                            "m_ParticleSystem": ref("#fx", "ParticleSystem"), "m_Circles": ref("#circles", "ProgressCirclesAnimationViewModel")}],
                  [circles("circles", 0), particles("fx", 0), picture("icon", 170, 0, "icon_padlock.png")], oid="panel")])

raid = {"$type": "Template", "root": obj("UnlockableGameFound", rect(*FULL), [{"$type": "Canvas"}, {"$type": "CanvasGroup"},
    {"$type": "UnlockableGameFoundMenuViewModel", "CanvasGroup": ref("#root", "CanvasGroup"), "Canvas": ref("#root", "Canvas"), "m_MenuType": "Popup",
     "m_DestroyOnClose": True, "CloseMenuEvent": CH("RaidCloseMenu"), "ShowMenuTypeEvent": CH("RaidShowMenuType"), "ShowMenuTypeParamEvent": CH("RaidShowMenuTypeParam"),
     "m_TutorialCache": META("TutorialCache"), "m_UnlockableGameFoundPanel": ref("#panel", "UnlockableGameFoundPanelViewModel"), "m_Transform": ref("#panel", "RectTransform"),
     "m_CloseButton": ref("#close", "Button"), "m_DialogCompletedEvent": CH("DialogCompleted"), "m_MenuClosedEvent": CH("MenuClosed")}],
    [obj("Overlay", rect(*FULL), [image(None, "#000000A0")]),
     obj("Panel", C(520, 400), [image("panel.png", sliced=True), {"$type": "UnlockableGameFoundPanelViewModel", "m_MetagameBlueprintsCache": META("BlueprintsCache"),
                                                                  "BlueprintImage": ref("#icon", "Image")}],
         [label("Title", C(480, 56, 0, 150), 38, "screen_unlockable_found", INK, True), picture("icon", 170, 20),
          label("Hint", C(480, 36, 0, -100), 22, "screen_unlockable_found_hint", "#6B5744"),
          button("Close", C(200, 60, 0, -160), "button_green.png", "close", label_key="screen_continue", size=26)], oid="panel")], oid="root")}

for name, data in menus.items(): write(f"UI/Menus/Screens/{name}.json", data)
write("UI/Menus/Screens/RaidUnlockableFound.json", raid)
for channel, kind in [("BlueprintShowNext", "VoidEvent"), ("UpgradeCompleted", "VoidEvent"), ("ShowPlayerModel", "CharacterEvent")]:
    write(f"UI/Channels/{channel}.json", {"$type": kind})


def register(path, entries):
    with open("content/" + path, encoding="utf-8") as f: data = json.load(f)
    known = {m["MenuType"] for m in data["m_Menus"]}
    for menu_type, file in entries:
        if menu_type not in known: data["m_Menus"].append({"MenuType": menu_type, "Menu": ref(file)})
    write(path, data)


register("UI/Data/MainMenusUIData.json", [(n, f"UI/Menus/Screens/{n}.json") for n in menus])
register("UI/Data/RaidMenusUIData.json", [("UnlockableFound", "UI/Menus/Screens/RaidUnlockableFound.json")])
