#!/usr/bin/env python3
"""Writes the character collection popup and its line template, the ticket purchase popup, the menu scene's character
models with their cameras, the characters' tokens and the menu-table rows (run from the repository root).

    python3 tools/character_menus.py
"""
import json, os, re, sys

sys.path.insert(0, os.path.dirname(__file__))
from results_menus import ROOT, DARK, MID, LIGHT, FILL, rect, node, ref, image, text, label, button, grid, template, menu_root, menu_base, overlay  # noqa: E402

CURRENCY = ref("UI/Merge/Data/CurrencyUIData.json")
MODEL_LAYER = "MenuCharacter"
CHARACTERS = [("Scout", "#3C8DDE", "#FFD23C"), ("Acrobat", "#C0409A", "#7FE0FF"), ("Tamer", "#4E9A52", "#F0E6C8")]
# where the map's character panel stands on the 1280 x 720 reference screen: the model camera draws there
PANEL = (40, 180, 260, 380)


def write_json(path, doc):
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w") as f:
        json.dump(doc, f, indent=2, ensure_ascii=False)
        f.write("\n")


def load(path):
    return json.load(open(os.path.join(ROOT, path)))


# ---- the character collection

def character_item():
    vm = {"$type": "CharacterItemViewModel", "m_MetagameResourcesRequestor": ref("Data/Metagame/ResourcesRequestor.json"),
          "m_MetagameBlueprintsRequestor": ref("Data/Metagame/BlueprintsRequestor.json"), "m_ResourcesUIDataCollection": ref("UI/Data/RaidResources.json"),
          "m_CharacterImage": ref("#img", "Image"), "m_TitleText": ref("#title", "Text"), "m_LevelText": ref("#level", "Text"),
          "m_TokenImage": ref("#token", "Image"), "m_TokenCountText": ref("#tokenCount", "Text"), "m_InfoButton": ref("#info", "Button"),
          "m_ProgressInfoEvent": ref("UI/Channels/ProgressInfo.json")}
    root = node("CharacterItem", rect(size=(250, 300)), [image("panel_dark.png", "#FFFFFF30", sliced=True), vm], [
        node("Image", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -14), size=(140, 140)), [image()], id="img"),
        node("Title", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -160), size=(240, 32)), [text(26, DARK, True)], id="title"),
        node("Level", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -194), size=(240, 26)), [text(20, MID)], id="level"),
        node("Token", rect((0, 0), pivot=(0, 0), pos=(14, 14), size=(40, 40)), [image("icon_battery.png")], id="token"),
        node("TokenCount", rect((0, 0), pivot=(0, 0), pos=(60, 14), size=(60, 40)), [text(22, DARK, True, "MiddleLeft")], id="tokenCount"),
        button("Info", "info", rect((1, 0), pivot=(1, 0), pos=(-12, 12), size=(90, 44)), "button_blue.png", "loadout_info", 20)],
        id="root")
    template("UI/Menus/Characters/CharacterItem.json", root)


def characters_menu():
    vm = menu_base("CharacterMenuViewModel", "", m_BackButton=ref("#back", "Button"), m_CharacterPanel=ref("#content", "CharacterPanelViewModel"),
                   m_Transform=ref("#panel", "RectTransform"))
    panel = node("Panel", rect(size=(960, 560)), [image("panel.png", sliced=True, raycast=True)], [
        label("Title", "characters_title", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -18), size=(800, 50)), 40, DARK, True),
        node("Content", rect((0, 0), (1, 1), pos=(0, -6), size=(-40, -190)), [
            grid((250, 300), (24, 24), 3),
            {"$type": "CharacterPanelViewModel", "m_CharacterUIDataCollection": ref("UI/Data/CharacterUIDataCollection.json"),
             "m_BlueprintsCache": ref("Data/Metagame/BlueprintsCache.json"), "m_ContentRoot": ref("#content", "RectTransform"),
             "m_CharacterPrefab": ref("UI/Menus/Characters/CharacterItem.json", "CharacterItemViewModel")}], id="content"),
        button("Back", "back", rect((0.5, 0), pivot=(0.5, 0), pos=(0, 22), size=(220, 60)), "button_green.png", "back", 26)],
        id="panel")
    template("UI/Menus/Characters.json", menu_root("CharactersMenu", vm, [overlay(), panel]))


# ---- the ticket purchase

def tickets_menu():
    vm = menu_base("PurchaseTicketsMenuViewModel", "", m_BackButton=ref("#back", "Button"), m_Transform=ref("#panel", "RectTransform"),
                   m_CurrencyButton=ref("#buy", "CommonCurrencyButtonViewModel"),
                   m_TicketsCost={"CurrencyType": ref("Data/Metagame/Currencies/HardCurrencyType.json"), "Amount": 10},
                   m_CurrencyUIData=CURRENCY, m_TicketCurrency=ref("Data/Metagame/Currencies/Tickets.json"),
                   m_MetagamePlayerRequestor=ref("Data/Metagame/PlayerRequestor.json"), m_CurrencyEvent=ref("Data/Channels/Currency.json"))
    buy = node("Buy", rect((0.5, 0), pivot=(0.5, 0), pos=(0, 30), size=(240, 76)), [
        image("button_green.png", sliced=True, raycast=True), {"$type": "Button", "Transition": "None"}, {"$type": "CommonButtonAnimation"},
        {"$type": "CommonCurrencyButtonViewModel", "m_CurrencyUIData": CURRENCY, "m_Button": ref("#buy", "Button"), "m_ButtonImage": ref("#buy", "Image"),
         "m_Image": ref("#buyIcon", "Image"), "m_SellValue": ref("#buyValue", "Text"), "m_Label": ref("#buyLabel", "Text"),
         "m_RedButtonSprite": ref("UI/Sprites/button_red.png"), "m_GreenButtonSprite": ref("UI/Sprites/button_green.png"),
         "m_GreyButtonSprite": ref("UI/Sprites/button_grey.png")}], [
        node("Label", rect((0, 0.5), (1, 1), pos=(0, -2)), [text(24, "#FFFFFF", True)], id="buyLabel"),
        node("Icon", rect((0.5, 0), (0.5, 0.5), pos=(-28, 2), size=(28, 0)), [image("icon_gem.png")], id="buyIcon"),
        node("Value", rect((0.5, 0), (0.5, 0.5), pos=(14, 2), size=(60, 0)), [text(24, "#FFFFFF", True)], id="buyValue")], id="buy")
    panel = node("Panel", rect(size=(560, 400)), [image("panel.png", sliced=True, raycast=True)], [
        label("Title", "tickets_title", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -20), size=(500, 50)), 38, DARK, True),
        node("Ticket", rect((0.5, 0.5), pos=(0, 40), size=(110, 110)), [{"$type": "Image", "Color": "#FFFFFF", "Sprite": ref("UI/Merge/Sprites/token_locksmith.png"), "Type": "Simple", "RaycastTarget": False}]),
        label("Description", "tickets_refill", rect((0.5, 0.5), pos=(0, -50), size=(480, 40)), 24, MID),
        buy,
        button("Back", "back", rect((1, 1), pivot=(1, 1), pos=(-14, -14), size=(56, 56)), "button_red.png", None, 26, icon="icon_cross.png")],
        id="panel")
    template("UI/Menus/PurchaseTickets.json", menu_root("PurchaseTicketsMenu", vm, [overlay(), panel]))


def menu_table():
    table = load("UI/Data/MainMenusUIData.json")
    rows = [r for r in table["m_Menus"] if r["MenuType"] not in ("Characters", "PurchaseTickets")]
    rows += [{"MenuType": "Characters", "Menu": ref("UI/Menus/Characters.json")}, {"MenuType": "PurchaseTickets", "Menu": ref("UI/Menus/PurchaseTickets.json")}]
    table["m_Menus"] = rows
    write_json("UI/Data/MainMenusUIData.json", table)


# ---- the characters' tokens: the batteries their crafting takes

def tokens():
    write_json("UI/Data/Resources/Battery.json", {"$type": "ResourceUIData", "m_ID": "battery", "m_Resource": ref("Data/Metagame/Resources/Battery.json"),
                                                  "m_Icon": ref("UI/Sprites/icon_battery.png"), "m_LocalizationID": "resource_battery"})
    raid = load("UI/Data/RaidResources.json")
    if not any(r["$ref"] == "UI/Data/Resources/Battery.json" for r in raid["m_Resources"]):
        raid["m_Resources"].append(ref("UI/Data/Resources/Battery.json"))
    write_json("UI/Data/RaidResources.json", raid)
    for name, _, _ in CHARACTERS:
        data = load(f"UI/Characters/{name}.json")
        data["m_Token"] = ref("Data/Metagame/Resources/Battery.json")
        write_json(f"UI/Characters/{name}.json", data)


# ---- the menu scene's models

def model(name, body, visor):
    part = lambda n, prim, pos, scale, color: {"name": n, "layer": MODEL_LAYER, "position": pos, "scale": scale, "components": [
        {"$type": "MeshFilter", "m_Primitive": prim}, {"$type": "MeshRenderer", "m_Materials": [{"m_ColorProperties": {"_Color": color}}]}]}
    return {"name": f"{name} Model", "$id": f"model{name}", "layer": MODEL_LAYER, "active": False, "rotation": [0, 200, 0],
            "components": [{"$type": "CharacterModelTag", "m_CharacterUIData": ref(f"UI/Characters/{name}.json")}],
            "children": [part("Body", "Capsule", [0, 1, 0], [0.8, 1.8, 0.8], body), part("Visor", "Cube", [0, 1.5, 0.35], [0.5, 0.2, 0.2], visor),
                         part("Base", "Cylinder", [0, -0.85, 0], [1.6, 0.05, 1.6], "#2B2630")]}


def stage():
    x, y, w, h = PANEL
    return {
        "name": "Character Stage", "position": [200, 0, 0],
        "components": [{"$type": "CharacterModelManager", "m_CharacterModels": [ref(f"#model{n}", "CharacterModelTag") for n, _, _ in CHARACTERS],
                        "m_ShowPlayerModelEvent": ref("UI/Channels/ShowPlayerModel.json"), "m_Camera": ref("#modelCamera", "Camera")}],
        "children": [
            {"name": "Backdrop Camera", "components": [{"$type": "Camera", "m_Depth": -10, "m_CullingMask": "Nothing", "m_ClearFlags": "SolidColor",
                                                         "m_BackgroundColor": "#0F1724"}]},
            {"name": "Model Camera", "$id": "modelCamera", "position": [0, 1.25, -6.6], "rotation": [3, 0, 0],
             "components": [{"$type": "Camera", "m_Depth": 0, "m_FieldOfView": 38, "m_CullingMask": MODEL_LAYER, "m_ClearFlags": "Depth",
                             "m_Rect": {"X": x / 1280, "Y": y / 720, "Width": w / 1280, "Height": h / 720}}]},
            {"name": "Model Light", "rotation": [40, 30, 0], "components": [{"$type": "Light", "m_Type": "Directional", "m_Intensity": 1.4, "m_Color": "#FFF1DC"}]},
        ] + [model(*c) for c in CHARACTERS]}


def main_menu_scene():
    path = os.path.join(ROOT, "Scenes", "MainMenu.json")
    src = open(path).read()
    anchor = '    {\n      "name": "MainUI",'
    assert anchor in src
    start = src.find('    {\n      "name": "Character Stage",')
    if start >= 0:
        src = src[:start] + src[src.index(anchor):]
    else:
        # the backdrop camera clears the screen behind the menus, so the menu canvas keeps no opaque background of its own
        background = re.compile(r'        \{\n          "name": "Background",\n.*?\n        \},\n(?=        \{\n          "name": "Menus")', re.S)
        src, n = background.subn("", src, count=1)
        assert n == 1, "the menu canvas's background was not found"
    body = json.dumps(stage(), indent=2).replace("\n", "\n    ")
    src = src.replace(anchor, "    " + body + ",\n" + anchor, 1)
    open(path, "w").write(src)


def project_layer():
    path = os.path.join(ROOT, "ProjectSettings.json")
    src = open(path).read()
    if MODEL_LAYER not in src:
        src = src.replace('"9": "Dark Room" }', f'"9": "Dark Room", "10": "{MODEL_LAYER}" }}')
        assert MODEL_LAYER in src
        open(path, "w").write(src)


if __name__ == "__main__":
    write_json("UI/Channels/ShowPlayerModel.json", {"$type": "CharacterEvent"})
    character_item()
    characters_menu()
    tickets_menu()
    menu_table()
    tokens()
    project_layer()
    main_menu_scene()
