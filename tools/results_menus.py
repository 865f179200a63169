#!/usr/bin/env python3
"""Writes the templates of the raid results menu, the loadout, the gadget collection and the top bar.

    python3 tools/results_menus.py

The layouts live here as code so that a change of spacing or colour is one edit; the JSON files under content/UI are
its output and are committed with it.
"""
import json, os

ROOT = os.path.join(os.path.dirname(__file__), "..", "content")
DARK = "#3A2A1A"
MID = "#6B5744"
LIGHT = "#E8DCC4"


def rect(amin=(0.5, 0.5), amax=None, pivot=(0.5, 0.5), pos=(0, 0), size=(0, 0)):
    amax = amax or amin
    return {"$type": "RectTransform", "m_AnchorMin": list(amin), "m_AnchorMax": list(amax), "m_Pivot": list(pivot),
            "m_AnchoredPosition": list(pos), "m_SizeDelta": list(size)}


FILL = dict(amin=(0, 0), amax=(1, 1))


def node(name, r, comps=(), children=(), id=None, active=True):
    n = {"name": name}
    if id:
        n["$id"] = id
    if not active:
        n["active"] = False
    n["components"] = [r] + list(comps)
    if children:
        n["children"] = list(children)
    return n


def ref(path, comp=None):
    r = {"$ref": path}
    if comp:
        r["$component"] = comp
    return r


def image(sprite=None, color="#FFFFFF", sliced=False, raycast=False, filled=None):
    i = {"$type": "Image", "Color": color}
    if sprite:
        i["Sprite"] = ref("UI/Sprites/" + sprite)
    i["Type"] = "Filled" if filled else ("Sliced" if sliced else "Simple")
    i["RaycastTarget"] = raycast
    if filled:
        i["FillMethod"] = filled
        i["FillOrigin"] = 0
    return i


def text(size, color=DARK, bold=False, align="MiddleCenter", value=""):
    return {"$type": "Text", "m_Text": value, "FontSize": size, "Alignment": align, "Color": color, "Bold": bold,
            "HorizontalOverflow": "Overflow", "VerticalOverflow": "Overflow", "RaycastTarget": False}


def label(name, key, r, size, color=DARK, bold=False, align="MiddleCenter", id=None, active=True):
    return node(name, r, [text(size, color, bold, align), {"$type": "LocalizedText", "_key": key}], id=id, active=active)


def button(name, id, r, sprite, key=None, size=28, icon=None):
    children = []
    if icon:
        children.append(node("Icon", rect(size=(40, 40)), [image(icon)]))
    if key:
        children.append(label("Label", key, rect(**FILL), size, "#FFFFFF", True))
    return node(name, r, [image(sprite, sliced=True, raycast=True), {"$type": "Button", "Transition": "None"}], children, id=id)


def grid(cell, spacing, columns, align="UpperCenter"):
    return {"$type": "GridLayoutGroup", "CellSize": list(cell), "Spacing": list(spacing), "Constraint": "FixedColumnCount",
            "ConstraintCount": columns, "ChildAlignment": align}


def hrow(spacing, align="MiddleCenter"):
    return {"$type": "HorizontalLayoutGroup", "Spacing": spacing, "ChildAlignment": align, "ChildControlWidth": False,
            "ChildControlHeight": False, "ChildForceExpandWidth": False, "ChildForceExpandHeight": False}


def bar(name, id, r, fill_id, color, children=()):
    return node(name, r, [image("hud_bar.png", "#00000055", sliced=True),
                          {"$type": "ProgressBar", "m_ForegroundBar": ref("#" + fill_id, "Image"), "m_MinValue": 0,
                           "m_MaxValue": 1, "m_WholeNumbers": True, "m_LerpValue": False, "m_Value": 0}],
                [node("Fill", rect(**FILL), [image("hud_bar.png", color, filled="Horizontal")], id=fill_id)] + list(children), id=id)


def template(path, root):
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    old = json.load(open(full)) if os.path.exists(full) else {}
    doc = {"guid": old["guid"]} if "guid" in old else {}
    doc.update({"$type": "Template", "root": root})
    with open(full, "w") as f:
        json.dump(doc, f, indent=2)
        f.write("\n")


def menu_root(name, vm, children, canvas=True):
    comps = [rect(**FILL)]
    if canvas:
        comps += [{"$type": "Canvas"}, {"$type": "CanvasGroup"}]
    comps.append(vm)
    return node(name, comps[0], comps[1:], children, id="root")


def menu_base(vm_type, channels, menu_type="Popup", **fields):
    vm = {"$type": vm_type, "CanvasGroup": ref("#root"), "Canvas": ref("#root"), "m_MenuType": menu_type,
          "m_DestroyOnClose": True, "CloseMenuEvent": ref(f"UI/Channels/{channels}CloseMenu.json"),
          "ShowMenuTypeEvent": ref(f"UI/Channels/{channels}ShowMenuType.json"),
          "ShowMenuTypeParamEvent": ref(f"UI/Channels/{channels}ShowMenuTypeParam.json"), "m_AllowClose": True}
    vm.update(fields)
    return vm


def overlay():
    return node("Overlay", rect(**FILL), [image(color="#000000B0", raycast=True)])


# ---- the raid results ----

def results_item():
    root = node("ResultsItem", rect(size=(76, 76)), [
        image("panel.png", "#FFFFFFE0", sliced=True),
        {"$type": "MatchResultsPanelItem", "m_Image": ref("#icon", "Image"), "m_Quantity": ref("#qty", "Text")}],
        [node("Icon", rect(size=(58, 58)), [image()], id="icon"),
         node("Quantity", rect((1, 0), pivot=(1, 0), pos=(-4, 2), size=(60, 24)), [text(20, DARK, True, "LowerRight")], id="qty")],
        id="root")
    template("UI/Results/ResultsItem.json", root)


def results_panel(name, id, title_key, y):
    return node(name, rect((0.5, 1), pivot=(0.5, 1), pos=(0, y), size=(700, 190)), [
        {"$type": "MatchResultsPanelViewModel",
         "m_MaterialUIDataCollection": ref("UI/Merge/Data/MaterialCollection.json"),
         "m_ResourcesCollection": ref("UI/Merge/Data/ResourceUIDataCollection.json"),
         "m_CurrencyUIData": ref("UI/Merge/Data/CurrencyUIData.json"),
         "m_ItemContainerContentRoot": ref(f"#{id}Items", "RectTransform"),
         "m_MatchResultsPanelItem": ref("UI/Results/ResultsItem.json", "MatchResultsPanelItem"),
         "m_RaidResourcesCollection": ref("UI/Data/RaidResources.json")}],
        [label("Title", title_key, rect((0.5, 1), pivot=(0.5, 1), size=(700, 30)), 24, LIGHT, True),
         node("Items", rect((0, 0), (1, 1), pos=(0, -18), size=(0, -40)), [grid((76, 76), (10, 10), 8)], id=f"{id}Items")],
        id=id)


def results_menu():
    end_raid = {
        "$type": "MatchResultsEndRaid",
        "m_CampaignData": ref("Data/Map/Campaign.json"),
        "m_Haul": ref("Data/Loot/Haul.json"),
        "m_DeliveryList": ref("UI/Data/DeliveryList.json"),
        "m_MetagameEndOfRaidRequestor": ref("Data/Metagame/EndOfRaidRequestor.json"),
        "m_MetagameMergeGameRequestor": ref("Data/Metagame/MergeGameRequestor.json"),
        "m_MetagameBlueprintsRequestor": ref("Data/Metagame/BlueprintsRequestor.json"),
        "m_MetagamePersistenceRequestor": ref("Data/Metagame/PersistenceRequestor.json"),
        "m_SoftCurrencyType": ref("Data/Metagame/Currencies/SoftCurrencyType.json"),
        "m_PlayerLevel": ref("Data/Metagame/Currencies/ExperienceType.json"),
        "m_CurrencyEvent": ref("Data/Channels/Currency.json"),
        "m_MaterialGainedEvent": ref("UI/Merge/Channels/MaterialGained.json"),
        "m_MaterialUIDataCollection": ref("UI/Merge/Data/MaterialCollection.json"),
        "m_GadgetUIDataCollection": ref("UI/Gadgets/GadgetUIDataCollection.json"),
        "m_ResourceUIDataCollection": ref("UI/Merge/Data/ResourceUIDataCollection.json"),
        "m_CharacterUIDataCollection": ref("UI/Data/CharacterUIDataCollection.json"),
        "m_BlueprintUIDataCollection": ref("UI/Data/BlueprintCollection.json"),
        "m_CurrencyUIData": ref("UI/Merge/Data/CurrencyUIData.json"),
    }
    vm = menu_base("MatchResultsMenuViewModel", "Raid",
                   m_MainMenuScene=ref("Data/Scenes/MainMenu.json"),
                   m_ContinueButton=ref("#continue", "Button"),
                   m_Transform=ref("#panel", "RectTransform"),
                   m_ResultsText=ref("#title", "Text"),
                   m_CongratsText=ref("#congrats"),
                   m_MatchResultsPanelGained=ref("#gained", "MatchResultsPanelViewModel"),
                   m_MatchResultsPanelLost=ref("#lost", "MatchResultsPanelViewModel"),
                   m_MatchResultsMossProgress=ref("#moss", "MatchResultsMossProgress"),
                   m_PleaseWait=ref("#wait"),
                   m_Haul=ref("Data/Loot/Haul.json"),
                   m_StyleUIData=ref("UI/Data/StyleUIData.json"),
                   m_EndRaid=ref("#root", "MatchResultsEndRaid"),
                   m_MetagameTutorialCache=ref("Data/Metagame/TutorialCache.json"),
                   m_MetagamePlayerRequestor=ref("Data/Metagame/PlayerRequestor.json"),
                   m_TicketCurrency=ref("Data/Metagame/Currencies/Tickets.json"),
                   m_LoadMainMenuEvent=ref("Data/Channels/LoadMainMenu.json"),
                   m_TriggerRaidSessionTelemetry=ref("Data/Telemetry/Channels/EndRaidSession.json"))
    vm["m_AllowClose"] = False
    moss = node("Moss", rect((0.5, 0), pivot=(0.5, 0), pos=(0, 120), size=(460, 44)), [
        {"$type": "MatchResultsMossProgress", "m_FullProgressBar": ref("#mossBar", "ProgressBar"), "m_CompletedImage": ref("#mossDone")}],
        [node("Icon", rect((0, 0.5), pivot=(0, 0.5), size=(44, 44)), [image("icon_moss.png")]),
         bar("Bar", "mossBar", rect((0, 0.5), pivot=(0, 0.5), pos=(56, 0), size=(330, 26)), "mossFill", "#7FBF4D",
             [node("Count", rect(**FILL), [text(18, "#FFFFFF", True)], id="mossCount")]),
         node("Done", rect((1, 0.5), pivot=(1, 0.5), size=(40, 40)), [image("icon_check.png")], id="mossDone")],
        id="moss")
    moss["components"][1]["m_FullProgressBar"] = ref("#mossBar", "ProgressBar")
    panel = node("Panel", rect(size=(760, 560)), [image("panel_dark.png", sliced=True, raycast=True)], [
        node("Title", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -22), size=(700, 52)), [text(44, DARK, True)], id="title"),
        label("Congrats", "results_congrats", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -76), size=(700, 30)), 22, LIGHT, id="congrats"),
        results_panel("Gained", "gained", "results_gained", -112),
        results_panel("Lost", "lost", "results_lost", -112),
        moss,
        node("Wait", rect((0.5, 0), pivot=(0.5, 0), pos=(0, 40), size=(300, 56)), [], [
            node("Spinner", rect((0, 0.5), pivot=(0, 0.5), size=(48, 48)), [image("spinner.png")]),
            label("Label", "results_saving", rect((0, 0.5), pivot=(0, 0.5), pos=(60, 0), size=(240, 48)), 24, LIGHT, align="MiddleLeft")],
            id="wait"),
        button("Continue", "continue", rect((0.5, 0), pivot=(0.5, 0), pos=(0, 34), size=(260, 70)), "button_green.png", "results_continue", 30),
    ], id="panel")
    # the moss count text reads the bar's value
    bar_comp = panel["children"][4]["children"][1]["components"][2]
    bar_comp["m_ProgressText"] = ref("#mossCount", "Text")
    bar_comp["m_ShowTotal"] = True
    root = menu_root("ResultsMenu", vm, [overlay(), panel])
    root["components"].append(end_raid)
    template("UI/Menus/Results.json", root)


# ---- the loadout and the gadget collection ----

def arrow(name, id, x, glyph):
    return node(name, rect((0.5, 0.5), pos=(x, 0), size=(56, 56)), [image("button_grey.png", sliced=True, raycast=True),
                {"$type": "Button", "Transition": "None"}], [node("Glyph", rect(**FILL), [text(34, "#FFFFFF", True, value=glyph)])], id=id)


def gadget_slot(name, id, x, gadget_type, title_key):
    g = lambda k: f"#{id}{k}"
    vm = {"$type": "LoadoutGadgetViewModel", "m_GadgetType": gadget_type,
          "m_MetagameMergeGameCache": ref("Data/Metagame/MergeGameCache.json"),
          "m_MetagameResourcesRequestor": ref("Data/Metagame/ResourcesRequestor.json"),
          "m_MetagameBlueprintsRequestor": ref("Data/Metagame/BlueprintsRequestor.json"),
          "m_GadgetUIDataCollection": ref("UI/Gadgets/GadgetUIDataCollection.json"),
          "m_GadgetCollection": ref("Gadgets/GadgetCollection.json"),
          "BlueprintImage": ref(g("Image"), "Image"), "Level": ref(g("Level")), "m_LevelText": ref(g("LevelText"), "Text"),
          "m_UndiscoveredSprite": ref("UI/Sprites/icon_padlock.png"), "m_GadgetName": ref(g("Name"), "Text"),
          "m_UndiscoveredText": ref(g("Undiscovered")), "m_InfoButton": ref(g("Info"), "Button"),
          "m_NextButton": ref(g("Next"), "Button"), "m_PrevButton": ref(g("Prev"), "Button"),
          "m_ProgressInfoRequestEvent": ref("UI/Channels/ProgressInfo.json")}
    return node(name, rect((0.5, 0.5), pos=(x, 10), size=(250, 330)), [image("panel_dark.png", "#FFFFFF30", sliced=True), vm], [
        label("Title", title_key, rect((0.5, 1), pivot=(0.5, 1), pos=(0, -10), size=(240, 30)), 22, MID, True),
        node("Image", rect((0.5, 0.5), pos=(0, 30), size=(130, 130)), [image()], id=f"{id}Image"),
        node("Level", rect((0.5, 0.5), pos=(56, 84), size=(74, 34)), [image("button_blue.png", sliced=True)],
             [node("Text", rect(**FILL), [text(20, "#FFFFFF", True)], id=f"{id}LevelText")], id=f"{id}Level"),
        node("Name", rect((0.5, 0), pivot=(0.5, 0), pos=(0, 74), size=(240, 32)), [text(26, DARK, True)], id=f"{id}Name"),
        label("Undiscovered", "undiscovered", rect((0.5, 0), pivot=(0.5, 0), pos=(0, 74), size=(240, 32)), 24, MID, id=f"{id}Undiscovered"),
        arrow("Prev", f"{id}Prev", -90, "<"), arrow("Next", f"{id}Next", 90, ">"),
        button("Info", f"{id}Info", rect((0.5, 0), pivot=(0.5, 0), pos=(0, 14), size=(120, 48)), "button_blue.png", "loadout_info", 22),
    ], id=id)


def loadout_menu():
    vm = menu_base("LoadoutMenuViewModel", "", m_BackButton=ref("#back", "Button"), m_Transform=ref("#panel", "RectTransform"),
                   m_LoadoutGadgetSelect=ref("#gadgets", "LoadoutGadgetSelectViewModel"),
                   m_LoadoutCharSelect=ref("#character", "LoadoutCharSelectViewModel"),
                   m_MetagamePlayerRequestor=ref("Data/Metagame/PlayerRequestor.json"))
    vm["m_SortingLayer"] = 10
    character = node("Character", rect((0.5, 0.5), pos=(-290, 10), size=(250, 330)), [
        image("panel_dark.png", "#FFFFFF30", sliced=True),
        {"$type": "LoadoutCharSelectViewModel", "m_NameText": ref("#charName", "Text"), "m_CharacterImage": ref("#charImage", "Image"),
         "m_PrevButton": ref("#charPrev", "Button"), "m_NextButton": ref("#charNext", "Button"), "m_Selected": ref("#charSelected"),
         "m_UnlockLevel": ref("#charLocked"), "m_CharacterDataCollection": ref("UI/Data/CharacterUIDataCollection.json"),
         "m_PlayerCache": ref("Data/Metagame/PlayerCache.json"), "m_BlueprintsCache": ref("Data/Metagame/BlueprintsCache.json"),
         "m_ShowPlayerModelEvent": ref("UI/Channels/ShowPlayerModel.json")}], [
        label("Title", "loadout_character", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -10), size=(240, 30)), 22, MID, True),
        node("Image", rect((0.5, 0.5), pos=(0, 30), size=(140, 140)), [image()], id="charImage"),
        node("Name", rect((0.5, 0), pivot=(0.5, 0), pos=(0, 74), size=(240, 32)), [text(26, DARK, True)], id="charName"),
        node("Selected", rect((0.5, 0), pivot=(0.5, 0), pos=(0, 20), size=(44, 44)), [image("icon_check.png")], id="charSelected"),
        label("Locked", "loadout_locked", rect((0.5, 0), pivot=(0.5, 0), pos=(0, 26), size=(240, 30)), 20, MID, id="charLocked"),
        arrow("Prev", "charPrev", -90, "<"), arrow("Next", "charNext", 90, ">")], id="character")
    gadgets = node("Gadgets", rect(**FILL), [
        {"$type": "LoadoutGadgetSelectViewModel", "m_Gadget1": ref("#slot1", "LoadoutGadgetViewModel"),
         "m_Gadget2": ref("#slot2", "LoadoutGadgetViewModel"), "m_MetagamePlayerCache": ref("Data/Metagame/PlayerCache.json")}],
        [gadget_slot("Slot1", "slot1", 0, "Aimable", "loadout_gadget_1"), gadget_slot("Slot2", "slot2", 290, "Aimable", "loadout_gadget_2")],
        id="gadgets")
    collection = button("Collection", "collection", rect((0, 0), pivot=(0, 0), pos=(30, 26), size=(220, 60)), "button_blue.png", "loadout_gadgets", 24)
    collection["components"].append({"$type": "GadgetsViewModel", "m_Button": ref("#collection", "Button"),
                                     "m_ShowMenuTypeEvent": ref("UI/Channels/ShowMenuType.json")})
    characters = button("Characters", "characters", rect((0, 0), pivot=(0, 0), pos=(270, 26), size=(220, 60)), "button_blue.png", "characters_title", 24)
    characters["components"].append({"$type": "CharacterViewModel", "m_Button": ref("#characters", "Button"),
                                     "m_ShowMenuTypeEvent": ref("UI/Channels/ShowMenuType.json")})
    panel = node("Panel", rect(size=(900, 560)), [image("panel.png", sliced=True, raycast=True)], [
        label("Title", "loadout_title", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -18), size=(800, 50)), 40, DARK, True),
        character, gadgets, collection, characters,
        button("Back", "back", rect((1, 0), pivot=(1, 0), pos=(-30, 26), size=(220, 60)), "button_green.png", "loadout_done", 26)],
        id="panel")
    template("UI/Menus/Loadout.json", menu_root("LoadoutMenu", vm, [overlay(), panel]))


def gadget_item():
    vm = {"$type": "GadgetItemViewModel", "m_MetagameResourcesRequestor": ref("Data/Metagame/ResourcesRequestor.json"),
          "m_MetagameBlueprintsRequestor": ref("Data/Metagame/BlueprintsRequestor.json"),
          "m_ResourcesCollection": ref("UI/Data/RaidResources.json"),
          "m_GadgetImage": ref("#img", "Image"), "m_TitleText": ref("#title", "Text"), "m_LevelText": ref("#level", "Text"),
          "m_InfoButton": ref("#info", "Button"), "m_FragmentImage": ref("#frag", "Image"), "m_FragmentCountText": ref("#fragCount", "Text"),
          "m_ProgressInfoEvent": ref("UI/Channels/ProgressInfo.json")}
    root = node("GadgetItem", rect(size=(180, 230)), [image("panel_dark.png", "#FFFFFF30", sliced=True), vm], [
        node("Image", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -12), size=(100, 100)), [image()], id="img"),
        node("Title", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -116), size=(170, 28)), [text(20, DARK, True)], id="title"),
        node("Level", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -144), size=(170, 24)), [text(18, MID)], id="level"),
        node("Fragment", rect((0, 0), pivot=(0, 0), pos=(12, 12), size=(36, 36)), [image("icon_gear.png")], id="frag"),
        node("FragmentCount", rect((0, 0), pivot=(0, 0), pos=(52, 12), size=(40, 36)), [text(20, DARK, True, "MiddleLeft")], id="fragCount"),
        button("Info", "info", rect((1, 0), pivot=(1, 0), pos=(-10, 10), size=(70, 40)), "button_blue.png", "loadout_info", 18)],
        id="root")
    template("UI/Loadout/GadgetItem.json", root)


def gadgets_menu():
    vm = menu_base("GadgetMenuViewModel", "", m_BackButton=ref("#back", "Button"), m_GadgetPanel=ref("#content", "GadgetPanelViewModel"),
                   m_Transform=ref("#panel", "RectTransform"))
    panel = node("Panel", rect(size=(960, 600)), [image("panel.png", sliced=True, raycast=True)], [
        label("Title", "gadgets_title", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -18), size=(800, 50)), 40, DARK, True),
        node("Content", rect((0, 0), (1, 1), pos=(0, -10), size=(-40, -180)), [
            grid((180, 230), (14, 14), 4),
            {"$type": "GadgetPanelViewModel", "m_GadgetUIDataCollection": ref("UI/Gadgets/GadgetUIDataCollection.json"),
             "m_BlueprintsCache": ref("Data/Metagame/BlueprintsCache.json"), "m_ContentRoot": ref("#content", "RectTransform"),
             "m_GadgetPrefab": ref("UI/Loadout/GadgetItem.json", "GadgetItemViewModel")}], id="content"),
        button("Back", "back", rect((0.5, 0), pivot=(0.5, 0), pos=(0, 22), size=(220, 60)), "button_green.png", "back", 26)],
        id="panel")
    template("UI/Menus/Gadgets.json", menu_root("GadgetsMenu", vm, [overlay(), panel]))


def map_tab_entry():
    path = os.path.join(ROOT, "UI", "Menus", "MapTab.json")
    doc = json.load(open(path))
    card = next(c for c in doc["root"]["children"] if c["name"] == "Card")
    card["children"] = [c for c in card["children"] if c["name"] != "Loadout"]
    entry = button("Loadout", "loadoutEntry", rect((1, 0), pivot=(1, 0), pos=(-24, 32), size=(200, 84)), "button_blue.png", "loadout_title", 28)
    entry["components"].append({"$type": "LoadoutEntryViewModel", "m_Button": ref("#loadoutEntry", "Button"),
                                "m_ShowMenuTypeEvent": ref("UI/Channels/ShowMenuType.json")})
    card["children"].append(entry)
    with open(path, "w") as f:
        json.dump(doc, f, indent=2)
        f.write("\n")


def main_menus_table():
    path = os.path.join(ROOT, "UI", "Data", "MainMenusUIData.json")
    table = json.load(open(path))
    rows = [r for r in table["m_Menus"] if r["MenuType"] not in ("Loadout", "Gadgets")]
    rows += [{"MenuType": "Loadout", "Menu": ref("UI/Menus/Loadout.json")}, {"MenuType": "Gadgets", "Menu": ref("UI/Menus/Gadgets.json")}]
    table["m_Menus"] = rows
    with open(path, "w") as f:
        json.dump(table, f, indent=2)
        f.write("\n")


# ---- the top bar ----

def delivery_item():
    root = node("DeliveryItem", rect(size=(48, 48)), [{"$type": "CommonDeliveryItemViewModel", "m_Image": ref("#img", "Image")}],
                [node("Image", rect(**FILL), [image()], id="img")], id="root")
    template("UI/TopBar/DeliveryItem.json", root)


def slot(name, id, x, icon, currency):
    return node(name, rect((0, 0.5), pivot=(0, 0.5), pos=(x, 0), size=(150, 48)), [
        image("panel_dark.png", sliced=True),
        {"$type": "PlayerInfoCurrencyViewModel", "m_Currency": ref(f"Data/Metagame/Currencies/{currency}.json"), "m_Amount": ref(f"#{id}Amount", "Text")}],
        [node("Icon", rect((0, 0.5), pivot=(0, 0.5), pos=(4, 0), size=(40, 40)), [image(icon)]),
         node("Amount", rect((0, 0), (1, 1), pivot=(0, 0.5), pos=(26, 0), size=(-56, 0)), [text(24, "#FFFFFF", True, "MiddleCenter")], id=f"{id}Amount")],
        id=id)


def top_bar():
    cur = lambda n: ref(f"Data/Metagame/Currencies/{n}.json")
    vm = {"$type": "PlayerInfoViewModel",
          "m_CurrencyDeliveredEventChannel": ref("UI/Merge/Channels/CurrencyDelivered.json"),
          "m_DeliveryResourceEventChannel": ref("UI/Merge/Channels/DeliveryResource.json"),
          "m_ProgressCheckFeatureStateEvent": ref("UI/Merge/Channels/ProgressCheckFeatureState.json"),
          "m_SetVisbilityForDeliveryEvent": ref("UI/Channels/SetVisibilityForDelivery.json"),
          "m_MenuTypeEvent": ref("UI/Channels/ShowMenuType.json"),
          "m_MenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"),
          "m_CurrencyDelivery": [{"Currency": cur("SoftCurrency"), "Gameobject": ref("#barSoft")},
                                 {"Currency": cur("HardCurrency"), "Gameobject": ref("#barHard")},
                                 {"Currency": cur("Stabilizer"), "Gameobject": ref("#barEnergy")},
                                 {"Currency": cur("Experience"), "Gameobject": ref("#barLevel")}],
          "m_ScrapDelivery": ref("#barScrap"),
          "m_CommonDeliveryItemPrefab": ref("UI/TopBar/DeliveryItem.json", "CommonDeliveryItemViewModel"),
          "m_MarketButton": ref("#barMarket", "Button"),
          "m_MarketFeatureUnlockedChecker": ref("#barMarket", "FeatureUnlockedChecker"),
          "m_OptionsButton": ref("#barOptions", "Button"),
          "m_CurrencyCanvas": ref("#barCurrencies", "Canvas"),
          "m_MenuManager": ref("#manager", "MenuManager")}
    energy = node("Energy", rect((0, 0.5), pivot=(0, 0.5), pos=(16, 0), size=(230, 48)), [
        {"$type": "PlayerInfoEnergyViewModel", "m_Currency": cur("Stabilizer"), "m_ProgressBar": ref("#energyBar", "ProgressBar"),
         "m_TimeForFull": ref("#energyTime", "Text")}],
        [bar("Bar", "energyBar", rect((0, 0.5), pivot=(0, 0.5), pos=(24, 0), size=(200, 30)), "energyFill", "#F4D03F",
             [node("Time", rect(**FILL), [text(18, "#3A2A1A", True)], id="energyTime")]),
         node("Icon", rect((0, 0.5), pivot=(0, 0.5), size=(48, 48)), [image("icon_battery.png")], id="barEnergy")])
    level = node("Level", rect((0, 0.5), pivot=(0, 0.5), pos=(262, 0), size=(210, 48)), [
        {"$type": "PlayerInfoLevelViewModel", "m_ProgressBar": ref("#levelBar", "ProgressBar"), "m_PlayerLevel": ref("#levelText", "Text"),
         "m_PlayerLevelUIData": ref("Data/Metagame/PlayerLevels.json"), "m_Currency": cur("Experience")}],
        [bar("Bar", "levelBar", rect((0, 0.5), pivot=(0, 0.5), pos=(24, 0), size=(180, 30)), "levelFill", "#6FB3E0"),
         node("Disc", rect((0, 0.5), pivot=(0, 0.5), size=(50, 50)), [image("hud_disc.png", "#2C5A8A")],
              [node("Text", rect(**FILL), [text(24, "#FFFFFF", True)], id="levelText")], id="barLevel")])
    currencies = node("Currencies", rect((0, 0), (1, 1)), [{"$type": "Canvas", "OverrideSorting": True, "SortingOrder": 55}], [
        slot("Soft", "barSoft", 648, "icon_coins.png", "SoftCurrency"),
        slot("Hard", "barHard", 806, "icon_gem.png", "HardCurrency"),
        node("Scrap", rect((0, 0.5), pivot=(0, 0.5), pos=(962, 0), size=(48, 48)), [image("icon_gear.png")], id="barScrap")],
        id="barCurrencies")
    market = button("Market", "barMarket", rect((1, 0.5), pivot=(1, 0.5), pos=(-196, 0), size=(64, 56)), "button_blue.png", icon="icon_coins.png")
    market["components"].append({"$type": "FeatureUnlockedChecker", "m_ProgressCheckFeatureStateEvent": ref("UI/Merge/Channels/ProgressCheckFeatureState.json"), "m_PlayerLevelUIData": ref("UI/Merge/Data/PlayerLevelUIData.json"),
                                 "m_PlayerXP": cur("Experience"), "m_ActiveButton": ref("#barMarket", "Button"), "m_Feature": "Market"})
    options = button("Options", "barOptions", rect((1, 0.5), pivot=(1, 0.5), pos=(-116, 0), size=(64, 56)), "button_grey.png", icon="icon_pause.png")
    return node("TopBar", rect((0, 1), (1, 1), pivot=(0.5, 1), pos=(0, 0), size=(0, 72)),
                [image("panel_dark.png", "#FFFFFFD0", sliced=True), vm],
                [energy, level, currencies, market, options], id="topBar")


def main_menu():
    path = os.path.join(ROOT, "Scenes", "MainMenu.json")
    scene = json.load(open(path))
    ui = next(o for o in scene["objects"] if o["name"] == "MainUI")
    kids = [c for c in ui["children"] if c["name"] != "TopBar"]
    at = next(i for i, c in enumerate(kids) if c["name"] == "QuitButton")
    kids.insert(at, top_bar())
    ui["children"] = kids
    vm = next(o for o in scene["objects"] if o["name"] == "MainViewModel")
    main = next(c for c in vm["components"] if c["$type"] == "MainViewModel")
    main["m_PlayerInfo"] = ref("#topBar", "PlayerInfoViewModel")
    with open(path, "w") as f:
        json.dump(scene, f, indent=2)
        f.write("\n")


if __name__ == "__main__":
    results_item()
    results_menu()
    delivery_item()
    main_menu()
    loadout_menu()
    gadget_item()
    gadgets_menu()
    main_menus_table()
    map_tab_entry()
