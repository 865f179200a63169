#!/usr/bin/env python3
"""Writes the delivery menu: its template (launcher preview, the four phases, the currency strip laid over the top
bar's counters, the skip button), the item cards it shows, its channels and its row in the main menus' table.

    python3 tools/delivery_menu.py
"""
import json, os, sys

sys.path.insert(0, os.path.dirname(__file__))
from results_menus import ROOT, DARK, node, rect, text, label, bar, template, ref, FILL  # noqa: E402

CREAM = "#F6EEDB"
D = "UI/Menus/Delivery"
CUR = "Data/Metagame/Currencies"


def img(path=None, color="#FFFFFF", sliced=False, raycast=False, cid=None):
    i = {"$type": "Image", "Color": color, "Type": "Sliced" if sliced else "Simple", "RaycastTarget": raycast}
    if path:
        i["Sprite"] = ref(path)
    if cid:
        i["$id"] = cid
    return i


def ui(name):
    return f"UI/Sprites/{name}.png"


def merge_sprite(name):
    return f"UI/Merge/Sprites/{name}.png"


def asset(path, data):
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    old = json.load(open(full)) if os.path.exists(full) else {}
    doc = {"guid": old["guid"]} if "guid" in old else {}
    doc.update(data)
    with open(full, "w") as f:
        json.dump(doc, f, indent=2)
        f.write("\n")


CHANNELS = {"SkipResource": "VoidEvent", "DeliveryCompleted": "VoidEvent", "SetVisibilityForDelivery": "BoolEvent",
            "ProgressPlayerLevelUp": "IntEvent", "DeliveryResourceAnimation": "DeliveryResourceAnimationEvent"}


def ch(name):
    return ref(f"UI/Channels/{name}.json")


def channels():
    for name, kind in CHANNELS.items():
        asset(f"UI/Channels/{name}.json", {"$type": kind})


def sparkle(color):
    """The burst an item gives once it has scaled in, drawn inside the canvas."""
    return node("Sparkle", rect(pos=(0, 30), size=(0, 0)), [
        {"$type": "ParticleSystem", "m_Duration": 0.3, "m_Looping": False, "m_PlayOnAwake": False,
         "m_StartLifetime": {"Min": 0.45, "Max": 0.9}, "m_StartSpeed": {"Min": 90, "Max": 210}, "m_StartSize": {"Min": 8, "Max": 18},
         "m_StartColor": color, "m_EmissionRate": 0, "m_Bursts": [{"m_Time": 0, "m_Count": 30}], "m_MaxParticles": 40,
         "m_Shape": "Sphere", "m_ShapeRadius": 24, "m_SimulationSpace": "Local"},
        {"$type": "UIParticleRenderer", "Sprite": ref(merge_sprite("particle")), "EndSizeMultiplier": 0.25}], id="sparkle")


def card(name, kind, extra, with_qty, color="#FFE08A", size=(170, 210)):
    """An item card: its panel (background, title, quantity) shrinks away when the item leaves; the picture above it
    is the part that flies; the sparkle bursts once the card has scaled in."""
    comp = {"$type": kind, "m_Image": ref("#pic", "Image"), "m_Title": ref("#title", "Text"), "m_TitlePanel": ref("#titlePanel"),
            "m_ParticleSystem": ref("#sparkle", "ParticleSystem"), "m_SkipResourceEvent": ch("SkipResource"), **extra}
    panel_kids = [node("Band", rect((0, 0), (1, 0), pivot=(0.5, 0), pos=(0, 10), size=(-20, 54)), [img(ui("panel_dark"), sliced=True)],
                       [node("Title", rect(**FILL), [text(20, "#FFFFFF", True)], id="title")])]
    if with_qty:
        comp["m_Qty"] = ref("#qty", "Text")
        panel_kids.append(node("Quantity", rect((1, 1), pivot=(1, 1), pos=(-12, -104), size=(70, 34)), [text(28, DARK, True, "MiddleRight")], id="qty"))
    kids = [node("Panel", rect(**FILL), [img(ui("panel"), sliced=True)], panel_kids, id="titlePanel"),
            sparkle(color),
            node("Picture", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -18), size=(112, 112)), [img()], id="pic")]
    return node(name, rect(size=size), [comp], kids, id="root")


def item_templates():
    template(f"{D}/LauncherItem.json", card("DeliveryLauncherItem", "DeliveryLauncherItemViewModel", {}, False))
    template(f"{D}/ResourceItem.json", card("DeliveryResourceItem", "DeliveryResourceItemViewModel", {}, True, "#9FE0FF"))
    template(f"{D}/CurrencyItem.json", card("DeliveryCurrencyItem", "DeliveryCurrencyItemViewModel", {}, True, "#FFD36B"))


def row(name, oid, y=0):
    return node(name, rect(pos=(0, y), size=(1100, 230)),
                [{"$type": "HorizontalLayoutGroup", "Spacing": 26, "ChildAlignment": "MiddleCenter", "ChildControlWidth": False,
                  "ChildControlHeight": False, "ChildForceExpandWidth": False, "ChildForceExpandHeight": False}], id=oid)


def launcher_preview():
    """A copy of the board's launcher, laid exactly over it: the items fly into its active slot."""
    comp = {"$type": "DeliveryLauncherAnimationViewModel", "m_MergeLauncherItem": ref("#previewActive", "MergeLauncherItem"),
            "m_GridItemContainerContentRoot": ref("#previewQueue"), "m_MergeLauncherItemPrefab": ref("UI/Merge/Templates/LauncherItem.json", "MergeLauncherItem"),
            "m_MergeGameCache": ref("Data/Metagame/MergeGameCache.json"), "m_MaterialList": ref("UI/Merge/Data/MaterialCollection.json")}
    return node("LauncherPreview", rect((1, 1), pivot=(1, 1), pos=(-24, -392), size=(540, 110)), [img(ui("panel_dark"), sliced=True), comp], [
        node("Button", rect((0, 0.5), pivot=(0, 0.5), pos=(12, 0), size=(96, 96)), [img(ui("button_blue"), sliced=True)], [
            node("Glyph", rect(amin=(0, 0), amax=(1, 1), size=(-28, -28)), [img(merge_sprite("launcher"))])]),
        node("Slots", rect((0, 0.5), pivot=(0, 0.5), pos=(40, 0), size=(0, 0)), [], [
            node("Active", rect(pos=(65, -10), size=(90, 90)), [img(cid="activeImg"),
                 {"$type": "MergeLauncherItem", "m_Image": ref("#previewActive", "Image"), "m_RectTransform": ref("#previewActive", "RectTransform"),
                  "DeliveryPosition": ref("#previewActive")}], id="previewActive", active=False),
            node("Queue", rect(size=(0, 0)), [], id="previewQueue"),
            node("DeliveryPoint", rect(pos=(65, -10), size=(90, 90)), [], id="launcherPoint")])], id="preview", active=False)


def counter(name, oid, x, currency, icon):
    return node(name, rect((0, 0.5), pivot=(0, 0.5), pos=(x, 0), size=(150, 48)), [
        img(ui("panel_dark"), sliced=True),
        {"$type": "DeliveryCurrencyAnimationViewModel", "Currency": ref(f"{CUR}/{currency}.json"), "LabelText": ref(f"#{oid}Text", "Text")}], [
        node("Icon", rect((0, 0.5), pivot=(0, 0.5), pos=(4, 0), size=(40, 40)), [img(ui(icon))], id=f"{oid}Icon"),
        node("Amount", rect((0, 0), (1, 1), pivot=(0, 0.5), pos=(26, 0), size=(-56, 0)), [text(24, "#FFFFFF", True)], id=f"{oid}Text")], id=oid)


def currency_strip():
    """The counters the currencies fly to, laid over the top bar's own (this menu draws above the bar)."""
    energy = node("Energy", rect((0, 0.5), pivot=(0, 0.5), pos=(16, 0), size=(230, 48)), [
        {"$type": "DeliveryEnergyAnimationViewModel", "Currency": ref(f"{CUR}/Stabilizer.json"), "m_ProgressBar": ref("#dEnergyBar", "ProgressBar"),
         "LabelText": ref("#dEnergyText", "Text")}],
        [bar("Bar", "dEnergyBar", rect((0, 0.5), pivot=(0, 0.5), pos=(24, 0), size=(200, 30)), "dEnergyFill", "#F4D03F",
             [node("Text", rect(**FILL), [text(18, DARK, True)], id="dEnergyText")]),
         node("Icon", rect((0, 0.5), pivot=(0, 0.5), size=(48, 48)), [img(ui("icon_battery"))], id="dEnergyIcon")], id="dEnergy")
    level = node("Level", rect((0, 0.5), pivot=(0, 0.5), pos=(262, 0), size=(210, 48)), [
        {"$type": "DeliveryPlayerLevelAnimationViewModel", "Currency": ref(f"{CUR}/Experience.json"), "LabelText": ref("#dLevelText", "Text"),
         "m_ProgressBar": ref("#dLevelBar", "ProgressBar"), "m_PlayerLevelUIData": ref("Data/Metagame/PlayerLevels.json"),
         "m_ProgressPlayerLevelUpEvent": ch("ProgressPlayerLevelUp")}],
        [bar("Bar", "dLevelBar", rect((0, 0.5), pivot=(0, 0.5), pos=(24, 0), size=(180, 30)), "dLevelFill", "#6FB3E0"),
         node("Disc", rect((0, 0.5), pivot=(0, 0.5), size=(50, 50)), [img(ui("hud_disc"), "#2C5A8A")],
              [node("Text", rect(**FILL), [text(24, "#FFFFFF", True)], id="dLevelText")], id="dLevelDisc")], id="dLevel")
    return node("Currencies", rect((0, 1), (1, 1), pivot=(0.5, 1), size=(0, 72)), [img(ui("panel_dark"), "#FFFFFFF0", sliced=True)], [
        energy, level, counter("Soft", "dSoft", 648, "SoftCurrency", "icon_coins"), counter("Hard", "dHard", 806, "HardCurrency", "icon_gem")],
        id="currencies", active=False)


def menu():
    icon = ref("UI/TopBar/DeliveryItem.json", "CommonDeliveryItemViewModel")
    launcher = node("LauncherPhase", rect(**FILL), [
        {"$type": "DeliveryLauncherViewModel", "m_LauncherItemPrefab": ref(f"{D}/LauncherItem.json", "DeliveryLauncherItemViewModel"),
         "m_LauncherContainer": ref("#launcherItems"), "m_LauncherAnimation": ref("#preview", "DeliveryLauncherAnimationViewModel"),
         "m_MaterialUIDataCollection": ref("UI/Merge/Data/MaterialCollection.json"), "m_LauncherDelivery": ref("#launcherPoint")}],
        [row("Items", "launcherItems")], id="launcherPhase")
    monster_item = card("MonsterItem", "DeliveryMonsterItemViewModel", {}, False, "#B6F28A", size=(260, 290))
    monster_item["$id"] = "monsterItem"
    monster_item["active"] = False
    # the ids inside an inline card must be unique in the menu file
    def rename(o, suffix):
        if "$id" in o and o["$id"] != "monsterItem":
            o["$id"] += suffix
        for c in o.get("components", []):
            for k, v in list(c.items()):
                if isinstance(v, dict) and "$ref" in v and v["$ref"].startswith("#") and v["$ref"] != "#monsterItem":
                    v["$ref"] += suffix
        for c in o.get("children", []):
            rename(c, suffix)
    rename(monster_item, "M")
    monster = node("MonsterPhase", rect(**FILL), [
        {"$type": "DeliveryMonsterViewModel", "m_MonsterItem": ref("#monsterItem", "DeliveryMonsterItemViewModel"),
         "m_LauncherAnimation": ref("#preview", "DeliveryLauncherAnimationViewModel"), "m_MaterialUIDataCollection": ref("UI/Merge/Data/MaterialCollection.json"),
         "m_ResourcesCollection": ref("UI/Merge/Data/ResourceUIDataCollection.json"), "m_LauncherDelivery": ref("#launcherPoint")}],
        [monster_item], id="monsterPhase")
    says = label("Says", "delivery_chigor", rect(amin=(0, 0), amax=(1, 1), pos=(70, 0), size=(-160, -20)), 22, DARK, True)
    # a longer translation wraps inside the bubble instead of running over the portrait (a rich label wraps right to left too)
    at = next(i for i, c in enumerate(says["components"]) if c["$type"] == "Text")
    plain = says["components"][at]
    says["components"][at] = {"$type": "RichTextLabel", "m_Text": "", "FontSize": plain["FontSize"], "Alignment": plain["Alignment"],
                              "Color": plain["Color"], "Bold": plain["Bold"], "RaycastTarget": False}
    chigor = node("Chigor", rect((0, 0), pivot=(0, 0), pos=(30, 110), size=(420, 150)), [img(ui("panel"), sliced=True)], [
        node("Portrait", rect((0, 0.5), pivot=(0, 0.5), pos=(10, 0), size=(130, 130)), [img(ui("portrait_chigor_happy"))]),
        says], id="chigor", active=False)
    resource = node("ResourcePhase", rect(**FILL), [
        {"$type": "DeliveryResourceViewModel", "ResourcesUpdatedEvent": ref("UI/Merge/Channels/ResourcesUpdated.json"),
         "m_ResourceItemPrefab": ref(f"{D}/ResourceItem.json", "DeliveryResourceItemViewModel"), "m_ResourceContainer": ref("#resourceItems"),
         "m_Chigor": ref("#chigor"), "m_ResourcesCollection": ref("UI/Merge/Data/ResourceUIDataCollection.json"),
         "m_MaterialUIDataCollection": ref("UI/Merge/Data/MaterialCollection.json"), "m_MetagameResourcesRequestor": ref("Data/Metagame/ResourcesRequestor.json"),
         "m_MetagameBlueprintsCache": ref("Data/Metagame/BlueprintsCache.json"), "m_BlueprintListUpdatedMenuEvent": ref("UI/Merge/Channels/BlueprintListUpdated.json"),
         "m_DeliveryResourceAnimationEvent": ch("DeliveryResourceAnimation"), "m_DefaultDelivery": ref("#scrapPoint"),
         "m_CommonDeliveryItemPrefab": icon}],
        [row("Items", "resourceItems"), chigor,
         node("ScrapPoint", rect((0, 1), pivot=(0.5, 0.5), pos=(986, -36), size=(48, 48)), [], id="scrapPoint")], id="resourcePhase")
    delivery = [{"Currency": ref(f"{CUR}/Experience.json"), "Gameobject": ref("#dLevelDisc")},
                {"Currency": ref(f"{CUR}/Stabilizer.json"), "Gameobject": ref("#dEnergyIcon")},
                {"Currency": ref(f"{CUR}/SoftCurrency.json"), "Gameobject": ref("#dSoftIcon")},
                {"Currency": ref(f"{CUR}/HardCurrency.json"), "Gameobject": ref("#dHardIcon")}]
    currency = node("CurrencyPhase", rect(**FILL), [
        {"$type": "DeliveryCurrencyViewModel", "m_CurrencyItemPrefab": ref(f"{D}/CurrencyItem.json", "DeliveryCurrencyItemViewModel"),
         "m_CurrencyContainer": ref("#currencyItems"), "m_Currencies": ref("#currencies"),
         "m_DeliveryCurrencyAnimations": [ref("#dLevel", "DeliveryPlayerLevelAnimationViewModel"), ref("#dEnergy", "DeliveryEnergyAnimationViewModel"),
                                          ref("#dSoft", "DeliveryCurrencyAnimationViewModel"), ref("#dHard", "DeliveryCurrencyAnimationViewModel")],
         "m_Delivery": delivery, "m_DefaultDelivery": ref("#dLevelDisc"), "m_CommonDeliveryItemPrefab": icon}],
        [row("Items", "currencyItems"), currency_strip()], id="currencyPhase")
    skip = node("Skip", rect((0.5, 0), pivot=(0.5, 0), pos=(0, 36), size=(240, 70)), [
        img(ui("button_blue"), sliced=True, raycast=True), {"$type": "Button", "Transition": "None"}, {"$type": "CommonButtonAnimation"},
        {"$type": "ButtonSfx", "m_BtnType": "Default"}],
        [label("Label", "skip", rect(**FILL, pos=(0, 4)), 30, "#FFFFFF", True)], id="skip")
    title = label("Title", "delivery_title", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -96), size=(900, 60)), 42, CREAM, True)
    root = node("Delivery", rect(**FILL), [
        {"$type": "Canvas"}, {"$type": "CanvasGroup"},
        {"$type": "DeliveryMenuViewModel", "CanvasGroup": ref("#root", "CanvasGroup"), "Canvas": ref("#root", "Canvas"), "m_MenuType": "Popup",
         "CloseMenuEvent": ref("UI/Channels/CloseMenu.json"), "ShowMenuTypeEvent": ref("UI/Channels/ShowMenuType.json"),
         "ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"), "m_AllowClose": False,
         "m_Resources": ref("#resourcePhase", "DeliveryResourceViewModel"), "m_Monster": ref("#monsterPhase", "DeliveryMonsterViewModel"),
         "m_Launcher": ref("#launcherPhase", "DeliveryLauncherViewModel"), "m_Currencies": ref("#currencyPhase", "DeliveryCurrencyViewModel"),
         "m_SkipButton": ref("#skip", "Button"), "m_DeliveryList": ref("UI/Data/DeliveryList.json"),
         "m_MetagameBlueprintsRequestor": ref("Data/Metagame/BlueprintsRequestor.json"), "m_SkipResourceEvent": ch("SkipResource"),
         "m_DeliveryCompletedEvent": ch("DeliveryCompleted"), "m_SetVisbilityForDeliveryEvent": ch("SetVisibilityForDelivery"),
         "m_ProgressPlayerLevelUpEvent": ch("ProgressPlayerLevelUp"), "m_MenuClosedEvent": ch("MenuClosed"),
         "m_MenusUIData": ref("UI/Data/MainMenusUIData.json")}],
        [node("Dim", rect(**FILL), [img(None, "#0A0F1A88", raycast=True)]), title, launcher_preview(), launcher, monster, resource, currency, skip], id="root")
    template("UI/Menus/Delivery.json", root)


def main_menus_table():
    path = os.path.join(ROOT, "UI", "Data", "MainMenusUIData.json")
    table = json.load(open(path))
    rows = [r for r in table["m_Menus"] if r["MenuType"] != "Delivery"]
    rows.append({"MenuType": "Delivery", "Menu": ref("UI/Menus/Delivery.json")})
    table["m_Menus"] = rows
    with open(path, "w") as f:
        json.dump(table, f, indent=2)
        f.write("\n")


def top_bar_wiring():
    """The top bar hides its market and options buttons while a delivery plays (a one-line insert, so the scene's own
    formatting stays as it is)."""
    path = os.path.join(ROOT, "Scenes", "MainMenu.json")
    src = open(path).read()
    if "SetVisibilityForDelivery.json" in src:
        return
    anchor = '"m_ProgressCheckFeatureStateEvent": {\n'
    at = src.index('"$type": "PlayerInfoViewModel"')
    at = src.index(anchor, at)
    indent = src[src.rindex("\n", 0, at) + 1:at]
    line = f'"m_SetVisbilityForDeliveryEvent": {{ "$ref": "UI/Channels/SetVisibilityForDelivery.json" }},\n{indent}'
    with open(path, "w") as f:
        f.write(src[:at] + line + src[at:])


if __name__ == "__main__":
    channels()
    item_templates()
    menu()
    main_menus_table()
    top_bar_wiring()
