#!/usr/bin/env python3
"""Writes the merge menu's templates: the menu (board, details panel, launcher, storage and wish-list buttons,
messages; the balances are shown by the main menu's top bar), the board's cell and item, the launcher's queue entry,
the message bubble and the material view of the details panel. Layout is in the main menu's reference resolution (1280 x 720).
    python3 tools/merge_menu.py
"""
import os, sys

sys.path.insert(0, os.path.dirname(__file__))
from merge_content import write as write_json  # noqa: E402


def with_click_sounds(o):
    """Every button of a template clicks (a close button with the cancel sound)."""
    comps = o.get("components", [])
    if any(c.get("$type") == "Button" for c in comps) and not any(c.get("$type") == "ButtonSfx" for c in comps):
        comps.append({"$type": "ButtonSfx", "m_BtnType": "Cancel" if o.get("name") == "Back" else "Default"})
    for child in o.get("children", []):
        with_click_sounds(child)


def write(path, data):
    if "root" in data:
        with_click_sounds(data["root"])
    write_json(path, data)

UI = "UI/Merge"
CREAM, INK, BROWN = "#F6EEDB", "#3A2A1A", "#6B5744"


def ref(path, component=None):
    r = {"$ref": path}
    if component:
        r["$component"] = component
    return r


def sprite(name):
    return ref(f"{UI}/Sprites/{name}.png")


def ui_sprite(name):
    return ref(f"UI/Sprites/{name}.png")


def ch(name):
    return ref(f"{UI}/Channels/{name}.json")


def rect(anchor_min=(0.5, 0.5), anchor_max=None, pivot=(0.5, 0.5), pos=(0, 0), size=(100, 100)):
    return {"$type": "RectTransform", "m_AnchorMin": list(anchor_min), "m_AnchorMax": list(anchor_max or anchor_min), "m_Pivot": list(pivot),
            "m_AnchoredPosition": list(pos), "m_SizeDelta": list(size)}


def fill_rect(inset=0):
    return rect((0, 0), (1, 1), size=(-2 * inset, -2 * inset))


def obj(name, components, children=(), oid=None, active=True):
    o = {"name": name, "components": list(components)}
    if oid:
        o["$id"] = oid
    if children:
        o["children"] = list(children)
    if not active:
        o["active"] = False
    return o


def image(spr, color="#FFFFFF", raycast=False, sliced=False, cid=None):
    c = {"$type": "Image", "Color": color, "Sprite": spr, "Type": "Sliced" if sliced else "Simple", "RaycastTarget": raycast}
    if spr is None:
        del c["Sprite"]
    if cid:
        c["$id"] = cid
    return c


def text(size=26, color=INK, bold=False, align="MiddleCenter", key=None, wrap=False, cid=None):
    t = {"$type": "RichTextLabel" if wrap else "Text", "m_Text": "", "FontSize": size, "Alignment": align, "Color": color, "Bold": bold, "RaycastTarget": False}
    if wrap:
        t["EnableWordWrapping"] = True
    else:
        t["HorizontalOverflow"] = "Overflow"
        t["VerticalOverflow"] = "Overflow"
    if cid:
        t["$id"] = cid
    out = [t]
    if key:
        out.append({"$type": "LocalizedText", "_key": key})
    return out


def button(on_click=None, cid=None):
    b = {"$type": "Button", "Transition": "None"}
    if on_click:
        b["m_OnClick"] = on_click
    if cid:
        b["$id"] = cid
    return b


def label(name, size, key=None, color="#FFFFFF", oid=None, **kw):
    return obj(name, [fill_rect(6), *text(size, color, True, key=key, **kw)], oid=oid)


CURRENCIES = "Data/Metagame/Currencies"


def cell_template():
    write(f"{UI}/Templates/Cell.json", {"$type": "Template", "root": obj("Cell", [
        rect(size=(68, 68)), image(sprite("cell"), raycast=True), {"$type": "MergeGridContainer"}])})


def item_template(monster=False):
    marks = []
    def mark(name, spr, pos, size=26, oid=None):
        return obj(name, [rect(pos=pos, size=(size, size)), image(sprite(spr))], oid=oid, active=False)
    root = obj("Item", [
        rect(size=(68, 68)),
        {"$type": "Canvas", "OverrideSorting": True, "SortingOrder": 20, "$id": "canvas"},
        {"$type": "CanvasGroup", "$id": "group"},
        image(None, "#FFFFFF00", raycast=True),
        {"$type": "MaterialGenerator", "$id": "generator", "m_SpawnMergeGridItem": ch("SpawnMergeGridItem"),
         "m_AvailableCurrencyStores": [ref(f"{CURRENCIES}/Stabilizer.json"), ref(f"{CURRENCIES}/SoftCurrency.json"), ref(f"{CURRENCIES}/HardCurrency.json")]},
        {"$type": "MergeGridMonsterItem" if monster else "MergeGridItem",
         "m_Image": ref("#base"), "m_OverlayImage": ref("#overlay"), "ItemImage": ref("#picture"), "m_Canvas": ref("#root"),
         "m_CanvasGroup": ref("#root"), "m_ParticleSystemContainer": ref("#effects"), "m_Useable": ref("#useable"), "DeliveryPosition": ref("#root"),
         "StyleUIData": ref("UI/Data/StyleUIData.json"), "m_MergeGridItemUIData": ref(f"{UI}/Data/GridItemUIData.json"), "MaterialGenerator": ref("#root"),
         "m_Empty": ref("#empty"), "m_CanSpawn": ref("#canSpawn"), "m_Hint": ref("#hint"), "m_Timer": ref("#timer"), "m_CreateBubbleEvent": ch("CreateBubble"),
         **({"m_MetagameMergeGameRequestor": ref("Data/Metagame/MergeGameRequestor.json"), "m_ResourcesUpdated": ch("ResourcesUpdated")} if monster else {})},
        {"$type": "MergeGridItemSfx"}],
        [obj("Base", [fill_rect(), image(sprite("cell"))], oid="base"),
         obj("Picture", [fill_rect(4), image(None, raycast=False), {"$type": "CommonSpriteAnimation", "Image": ref("#picture")}], oid="picture"),
         obj("Overlay", [fill_rect(), image(sprite("hidden"))], oid="overlay"),
         obj("Hint", [fill_rect(-2), image(sprite("hint"))], oid="hint", active=False),
         mark("Timer", "timer", (24, 24), oid="timer"), mark("CanSpawn", "can_spawn", (-24, 24), oid="canSpawn"),
         mark("Empty", "empty", (-24, 24), oid="empty"),
         obj("Useable", [rect(pos=(-24, -24), size=(22, 22)), image(sprite("useable")),
                         {"$type": "MaterialUseableViewModel", "m_UseableImage": ref("#useable"), "m_Useable": sprite("useable"),
                          "m_UseableComplete": sprite("useable_complete"), "m_Default": sprite("useable")}], oid="useable"),
         obj("Effects", [rect(size=(0, 0))], oid="effects")], oid="root")
    # the picture object holds both the image and its animation: the image reference picks the Image component
    root["children"][1]["components"][2]["Image"] = ref("#picture", "Image")
    root["components"][5]["ItemImage"] = ref("#picture", "CommonSpriteAnimation")
    root["components"][5]["m_Image"] = ref("#base", "Image")
    root["components"][5]["m_OverlayImage"] = ref("#overlay", "Image")
    root["components"][5]["m_Useable"] = ref("#useable", "MaterialUseableViewModel")
    root["components"][5]["m_Canvas"] = ref("#root", "Canvas")
    root["components"][5]["m_CanvasGroup"] = ref("#root", "CanvasGroup")
    root["components"][5]["MaterialGenerator"] = ref("#root", "MaterialGenerator")
    root["children"][7]["components"][2]["m_UseableImage"] = ref("#useable", "Image")
    for c in root["components"]:
        c.pop("$id", None)
    write(f"{UI}/Templates/{'MonsterItem' if monster else 'Item'}.json", {"$type": "Template", "root": root})


def small_templates():
    write(f"{UI}/Templates/LauncherItem.json", {"$type": "Template", "root": obj("LauncherItem", [
        rect(pos=(0, 0), size=(74, 74)), image(None, cid="img"),
        {"$type": "MergeLauncherItem", "m_Image": ref("#root", "Image"), "m_RectTransform": ref("#root", "RectTransform"), "DeliveryPosition": ref("#root")}],
        oid="root")})
    write(f"{UI}/Templates/Message.json", {"$type": "Template", "root": obj("Message", [
        rect(size=(520, 72)), image(ui_sprite("panel"), sliced=True),
        {"$type": "MergeMessageViewModel", "m_MessageText": ref("#text", "RichTextLabel"), "m_MessageImage": ref("#icon", "Image")}], [
        obj("Icon", [rect((0, 0.5), pivot=(0, 0.5), pos=(14, 0), size=(52, 52)), image(None)], oid="icon"),
        obj("Text", [rect((0, 0), (1, 1), pos=(30, 0), size=(-90, -12)), *text(24, INK, True, wrap=True)], oid="text")])})
    write(f"{UI}/Templates/MaterialItem.json", {"$type": "Template", "root": obj("MaterialItem", [
        rect(size=(56, 56)), image(sprite("cell"), raycast=True), button(),
        {"$type": "MaterialItemViewModel", "m_Button": ref("#root", "Button"), "m_ItemImage": ref("#pic", "Image"), "Useable": ref("#use", "MaterialUseableViewModel"),
         "m_MaterialInfoEvent": ref("UI/Channels/MaterialInfo.json")}], [
        obj("Picture", [fill_rect(4), image(None)], oid="pic"),
        obj("Useable", [rect(pos=(-18, -18), size=(18, 18)), image(sprite("useable")),
                        {"$type": "MaterialUseableViewModel", "m_UseableImage": ref("#use", "Image"), "m_Useable": sprite("useable"),
                         "m_UseableComplete": sprite("useable_complete"), "m_Default": sprite("useable")}], oid="use")], oid="root")})


def level_menu():
    write(f"{UI}/Templates/MaterialLevelItem.json", {"$type": "Template", "root": obj("MaterialLevelItem", [
        rect(size=(96, 132)),
        {"$type": "MaterialLevelItemViewModel", "m_NewImage": ref("#pic", "Image"), "m_ArrowImage": ref("#arrow"), "m_Background": ref("#highlight"),
         "m_LevelText": ref("#level", "Text"), "m_MetagameMergeGameRequestor": ref("Data/Metagame/MergeGameRequestor.json"),
         "m_ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json")}], [
        obj("Highlight", [rect((0.5, 1), pivot=(0.5, 1), pos=(0, 0), size=(96, 96)), image(sprite("selected"))], oid="highlight", active=False),
        obj("Back", [rect((0.5, 1), pivot=(0.5, 1), pos=(0, -6), size=(84, 84)), image(sprite("cell"))], [
            obj("Picture", [fill_rect(6), image(sprite("hidden"))], oid="pic")]),
        obj("Arrow", [rect((1, 1), pivot=(0.5, 0.5), pos=(8, -48), size=(20, 20)), image(ui_sprite("icon_attention"), "#6B5744")], oid="arrow"),
        obj("Level", [rect((0, 0), (1, 0), pivot=(0.5, 0), pos=(0, 4), size=(0, 30)), *text(22, BROWN, True)], oid="level")])})
    panel = obj("Panel", [rect(size=(900, 460)), image(ui_sprite("panel"), sliced=True, raycast=True),
                          {"$type": "MaterialLevelPanelViewModel", "m_ContentRoot": ref("#chain"), "m_MaterialPrefab": ref(f"{UI}/Templates/MaterialLevelItem.json"),
                           "m_MaterialCollection": ref(f"{UI}/Data/MaterialCollection.json"), "m_MergeGameCache": ref("Data/Metagame/MergeGameCache.json"),
                           "m_TitleText": ref("#title", "Text"), "m_LevelText": ref("#level", "Text"), "m_MaterialImage": ref("#picture", "Image"),
                           "m_Stockpile": ref("#stockpile"), "m_StockpileContentRoot": ref("#stockpileRoot"), "m_StockPilePrefab": ref(f"{UI}/Templates/MaterialItem.json")}], [
        obj("PictureBack", [rect((0, 1), pivot=(0, 1), pos=(28, -28), size=(120, 120)), image(sprite("cell"))], [
            obj("Picture", [fill_rect(8), image(None)], oid="picture")]),
        obj("Title", [rect((0, 1), (1, 1), pivot=(0, 1), pos=(168, -36), size=(-260, 44)), *text(34, INK, True, align="MiddleLeft")], oid="title"),
        obj("Level", [rect((0, 1), (1, 1), pivot=(0, 1), pos=(168, -84), size=(-260, 34)), *text(26, BROWN, False, align="MiddleLeft")], oid="level"),
        obj("Chain", [rect((0, 0), (1, 0), pivot=(0.5, 0), pos=(0, 110), size=(-56, 140)),
                      {"$type": "HorizontalLayoutGroup", "Spacing": 14, "ChildAlignment": "MiddleCenter", "ChildControlWidth": False, "ChildControlHeight": False,
                       "ChildForceExpandWidth": False, "ChildForceExpandHeight": False}], oid="chain"),
        obj("Stockpile", [rect((0, 0), (1, 0), pivot=(0.5, 0), pos=(0, 30), size=(-56, 64))], [
            obj("Content", [fill_rect(), {"$type": "HorizontalLayoutGroup", "Spacing": 8, "ChildAlignment": "MiddleCenter", "ChildControlWidth": False,
                                           "ChildControlHeight": False, "ChildForceExpandWidth": False, "ChildForceExpandHeight": False}], oid="stockpileRoot")],
            oid="stockpile", active=False),
        obj("Back", [rect((1, 1), pivot=(1, 1), pos=(-20, -20), size=(64, 64)), image(ui_sprite("button_red"), sliced=True), button(),
                     {"$type": "CommonButtonAnimation"}], [obj("Glyph", [fill_rect(12), image(ui_sprite("icon_cross"))])], oid="back")], oid="panel")
    root = obj("MaterialLevel", [rect((0, 0), (1, 1), size=(0, 0)), {"$type": "Canvas"}, {"$type": "CanvasGroup"},
                                 {"$type": "MaterialLevelMenuViewModel", "CanvasGroup": ref("#root", "CanvasGroup"), "Canvas": ref("#root", "Canvas"),
                                  "m_MenuType": "PopupLevel2", "CloseMenuEvent": ref("UI/Channels/CloseMenu.json"),
                                  "ShowMenuTypeEvent": ref("UI/Channels/ShowMenuType.json"), "ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"),
                                  "m_BackButton": ref("#back", "Button"), "m_MaterialLevelPanel": ref("#panel", "MaterialLevelPanelViewModel"),
                                  "m_Transform": ref("#panel", "RectTransform")}],
               [obj("Dim", [fill_rect(), image(None, "#000000A0", raycast=True)]), panel], oid="root")
    write("UI/Menus/MaterialLevel.json", {"$type": "Template", "root": root})


def board_buttons():
    """The order button with its badge and the market button, bottom right beside the tab bar (the main menu's top
    bar holds the balances and its own buttons along the top)."""
    from board_menus import order_button, market_button
    buttons = [order_button(), market_button()]
    for b, x in zip(buttons, (-172, -24)):
        b["components"][0] = rect((1, 0), pivot=(1, 0), pos=(x, 32), size=(140, 56))
    return buttons


def menu():
    grid = {"$type": "MergeGridViewModel", "$id": "grid",
            "m_MetagameBlueprintsCache": ref("Data/Metagame/BlueprintsCache.json"), "m_MetagameResourcesCache": ref("Data/Metagame/ResourcesCache.json"),
            "m_TutorialCache": ref("Data/Metagame/TutorialCache.json"), "m_MetagameResourcesRequestor": ref("Data/Metagame/ResourcesRequestor.json"),
            "m_MetagameMergeGameRequestor": ref("Data/Metagame/MergeGameRequestor.json"), "m_MetagameStorageBoardRequestor": ref("Data/Metagame/StorageBoardRequestor.json"),
            "m_MaterialList": ref(f"{UI}/Data/MaterialCollection.json"), "m_CurrencyUIData": ref(f"{UI}/Data/CurrencyUIData.json"),
            "m_ResourcesCollection": ref(f"{UI}/Data/ResourceUIDataCollection.json"), "m_StablizerCurrency": ref(f"{CURRENCIES}/Stabilizer.json"),
            "m_WishListSpawnCost": ref(f"{UI}/Data/SpawnCosts/WishList.json"),
            "m_TutorialDNAResource": ref("Data/Metagame/Resources/DnaTesla.json"), "m_TutorialCandyResource": ref("Data/Metagame/Resources/CandyTesla.json"),
            "m_TutorialPointer": ref("#pointer", "TutorialPointerAnimation"),
            "m_Selected": ref("#selected", "RectTransform"), "m_Storage": ref("#storage", "StorageViewModel"), "m_WishList": ref("#wishlist", "WishListViewModel"),
            "m_StablilizerSprite": sprite("stabilizer_small"), "m_GridRoot": ref("#cells"),
            "m_GridItemContainerPrefab": ref(f"{UI}/Templates/Cell.json"), "m_MergeGridItemPrefab": ref(f"{UI}/Templates/Item.json"),
            "m_MergeGridMonsterItemPrefab": ref(f"{UI}/Templates/MonsterItem.json"),
            "m_SpawnMergeGridItemEvent": ch("SpawnMergeGridItem"), "m_SellMaterialEvent": ch("SellMaterial"), "m_MergeGridItemInfoEvent": ch("MergeGridItemInfo"),
            "m_MergeShowFullEvent": ch("MergeShowFull"), "m_UpdateWarmUpTimersEventChannel": ch("UpdateWarmUpTimers"),
            "m_SkipWarmUpTimerEvent": ch("SkipWarmUpTimer"), "m_CancelWarmUpTimerEvent": ch("CancelWarmUpTimer"), "m_MergeOpenItemEvent": ch("MergeOpenItem"),
            "m_CreateBubbleEvent": ch("CreateBubble"), "m_ClearSelectedItemEvent": ch("ClearSelectedItem"),
            "m_TutorialStepCompletedEvent": ch("TutorialStepCompleted"), "m_TutorialReCheckPointerEvent": ch("TutorialReCheckPointer"),
            "m_MergeboardUpdatedEvent": ch("MergeboardUpdated"), "m_MaterialSelected": ch("MaterialSelected"), "m_MaterialInfoEvent": ref("UI/Channels/MaterialInfo.json"),
            "m_ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"), "m_QuestMergeEvent": ch("QuestMerge"), "m_MaterialGainedEvent": ch("MaterialGained"),
            "m_CurrencyDeliveredEventChannel": ch("CurrencyDelivered"), "m_DeliveryResourceEventChannel": ch("DeliveryResource"),
            "m_CurrencyEvent": ref("Data/Channels/Currency.json"), "m_ResourcesUpdated": ch("ResourcesUpdated"),
            "m_BlueprintListUpdatedMenuEvent": ch("BlueprintListUpdated"), "m_MergeMonsterCreatedItemEvent": ch("MonsterCreatedItem"),
            "m_MergeSpawnAnimationCompletedEvent": ch("SpawnAnimationCompleted"), "m_OutOfCandyEvent": ch("OutOfCandy"),
            "m_PlayerInfoMessageEvent": ch("PlayerInfoMessage")}
    board = obj("Board", [rect((0, 1), pivot=(0, 1), pos=(24, -70), size=(672, 528)), image(ui_sprite("panel_dark"), sliced=True), grid], [
        obj("Cells", [rect((0, 1), pivot=(0, 1), pos=(14, -14), size=(644, 500)),
                      {"$type": "GridLayoutGroup", "CellSize": [68, 68], "Spacing": [4, 4], "Constraint": "FixedColumnCount", "ConstraintCount": 9}], oid="cells"),
        obj("Selected", [rect((0, 1), pivot=(0.5, 0.5), pos=(50, -50), size=(76, 76)), image(sprite("selected"))], oid="selected", active=False),
        obj("Pointer", [rect((0, 1), pos=(50, -50), size=(64, 64)),
                        {"$type": "TutorialPointerAnimation", "m_Pointer": ref("#pointerHand")}], [
            obj("Hand", [rect(pos=(0, -40), size=(56, 56)), image(sprite("pointer"))], oid="pointerHand")], oid="pointer", active=False)], oid="board")
    # the details panel
    sell = obj("Sell", [rect((1, 0), pivot=(1, 0), pos=(-16, 16), size=(170, 64)), image(ui_sprite("button_green"), sliced=True, cid="sellImg"), button(cid="sellBtn"),
                        {"$type": "CommonButtonAnimation"},
                        {"$type": "CommonCurrencyButtonViewModel", "m_CurrencyUIData": ref(f"{UI}/Data/CurrencyUIData.json"),
                         "m_ResourcesCollection": ref(f"{UI}/Data/ResourceUIDataCollection.json"), "m_Button": ref("#sell", "Button"),
                         "m_ButtonImage": ref("#sell", "Image"), "m_Image": ref("#sellIcon", "Image"), "m_SellValue": ref("#sellValue", "Text"),
                         "m_Label": ref("#sellLabel", "Text"), "m_RedButtonSprite": ui_sprite("button_red"), "m_GreenButtonSprite": ui_sprite("button_green"),
                         "m_GreyButtonSprite": ui_sprite("button_grey")}], [
        obj("Label", [rect((0, 1), (1, 1), pivot=(0.5, 1), pos=(0, -4), size=(0, 28)), *text(22, "#FFFFFF", True)], oid="sellLabel"),
        obj("Icon", [rect((0.5, 0), pivot=(1, 0), pos=(-4, 6), size=(28, 28)), image(None)], oid="sellIcon"),
        obj("Value", [rect((0.5, 0), pivot=(0, 0), pos=(4, 6), size=(60, 28)), *text(24, "#FFFFFF", True, align="MiddleLeft")], oid="sellValue")], oid="sell")
    def action(name, key, x, spr, oid):
        return obj(name, [rect((1, 0), pivot=(1, 0), pos=(x, 16), size=(150, 64)), image(ui_sprite(spr), sliced=True), button(), {"$type": "CommonButtonAnimation"}], [
            obj("Label", [fill_rect(4), *text(24, "#FFFFFF", True, key=key)], oid=f"{oid}Label")], oid=oid)
    details = obj("Details", [rect((1, 1), pivot=(1, 1), pos=(-24, -108), size=(540, 272)), image(ui_sprite("panel"), sliced=True),
                              {"$type": "MergeDetailsPanelViewModel",
                               "m_MergeGameCache": ref("Data/Metagame/MergeGameCache.json"), "m_MetagameBlueprintsCache": ref("Data/Metagame/BlueprintsCache.json"),
                               "m_ResourcesCache": ref("Data/Metagame/ResourcesCache.json"), "m_WarmUpUIData": ref(f"{UI}/Data/WarmUp.json"),
                               "m_CurrencyUIData": ref(f"{UI}/Data/CurrencyUIData.json"), "m_PlayerLevelUIData": ref(f"{UI}/Data/PlayerLevelUIData.json"),
                               "m_PlayerLevel": ref(f"{CURRENCIES}/Experience.json"), "m_TutorialCache": ref("Data/Metagame/TutorialCache.json"),
                               "m_ResourcesCollection": ref(f"{UI}/Data/ResourceUIDataCollection.json"),
                               "m_Info": ref("#info"), "m_TitleText": ref("#title", "Text"), "m_LevelText": ref("#level", "Text"),
                               "m_HelpText": ref("#help", "RichTextLabel"), "m_UndiscoveredText": ref("#undiscovered", "RichTextLabel"),
                               "m_MaterialImage": ref("#picture", "Image"), "m_InfoButton": ref("#infoBtn", "Button"),
                               "m_ActivateButton": ref("#activate", "Button"), "m_ActivateButtonLabel": ref("#activateLabel", "Text"),
                               "m_RemoveButton": ref("#remove", "Button"), "m_SellButton": ref("#sell", "CommonCurrencyButtonViewModel"),
                               "m_Stockpile": ref("#stockpile"), "m_StockpileContentRoot": ref("#stockpileRoot"), "m_MaterialPrefab": ref(f"{UI}/Templates/MaterialItem.json"),
                               "m_MaterialSelected": ch("MaterialSelected"), "m_ProgressInfoEvent": ref("UI/Channels/ProgressInfo.json"),
                               "m_ResourcesUpdatedEvent": ch("ResourcesUpdated"), "m_SellMaterialEvent": ch("SellMaterial"),
                               "m_MergeGridItemInfoEvent": ch("MergeGridItemInfo"), "m_SkipWarmUpTimerEvent": ch("SkipWarmUpTimer"),
                               "m_CancelWarmUpTimerEvent": ch("CancelWarmUpTimer"), "m_MergeOpenItemEvent": ch("MergeOpenItem"),
                               "m_PointerEvent": ref("UI/Channels/TutorialPointer.json"), "m_CurrencyEvent": ref("Data/Channels/Currency.json"),
                               "m_ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"), "m_PlayerInfoMessageEvent": ch("PlayerInfoMessage")}], [
        obj("Info", [fill_rect()], [
            obj("PictureBack", [rect((0, 1), pivot=(0, 1), pos=(18, -18), size=(120, 120)), image(sprite("cell"))], [
                obj("Picture", [fill_rect(8), image(None, cid="pic")], oid="picture")]),
            obj("Title", [rect((0, 1), (1, 1), pivot=(0, 1), pos=(152, -22), size=(-170, 40)), *text(30, INK, True, align="MiddleLeft")], oid="title"),
            obj("Level", [rect((0, 1), (1, 1), pivot=(0, 1), pos=(152, -64), size=(-170, 32)), *text(24, BROWN, False, align="MiddleLeft")], oid="level"),
            obj("Stockpile", [rect((0, 1), (1, 1), pivot=(0, 1), pos=(152, -100), size=(-170, 60))], [
                obj("Content", [fill_rect(), {"$type": "HorizontalLayoutGroup", "Spacing": 6, "ChildControlWidth": False, "ChildControlHeight": False,
                                               "ChildForceExpandWidth": False, "ChildForceExpandHeight": False}], oid="stockpileRoot")], oid="stockpile", active=False)],
            oid="info"),
        obj("Help", [rect((0, 1), (1, 1), pivot=(0, 1), pos=(18, -150), size=(-36, 60)), *text(22, BROWN, wrap=True, align="UpperLeft")], oid="help"),
        obj("Undiscovered", [rect((0, 0.5), (1, 1), pivot=(0.5, 0.5), pos=(0, 0), size=(-40, -40)), *text(26, BROWN, True, wrap=True)], oid="undiscovered"),
        obj("InfoButton", [rect((1, 1), pivot=(1, 1), pos=(-14, -14), size=(44, 44)), image(ui_sprite("button_blue"), sliced=True), button()], [
            obj("Glyph", [fill_rect(8), image(ui_sprite("icon_attention"))])], oid="infoBtn", active=False),
        sell, action("Activate", "open", -196, "button_blue", "activate"), action("Remove", "remove", -356, "button_red", "remove")], oid="details")
    for c in details["children"]:
        if c.get("$id") in ("activate", "remove", "sell"):
            c["active"] = False
    launcher = obj("Launcher", [rect((1, 1), pivot=(1, 1), pos=(-24, -392), size=(540, 110)), image(ui_sprite("panel_dark"), sliced=True),
                                {"$type": "MaterialGenerator", "m_SpawnTable": ref(f"{UI}/Data/SpawnTables/Launcher.json"),
                                 "m_AvailableCurrencyStores": [ref(f"{CURRENCIES}/Stabilizer.json")], "m_SpawnMergeGridItem": ch("SpawnMergeGridItem")},
                                {"$type": "MergeLauncherViewModel", "m_LauncherButton": ref("#launchBtn", "Button"), "m_MergeLauncherItem": ref("#active", "MergeLauncherItem"),
                                 "m_GridItemContainerContentRoot": ref("#queue"), "m_MergeLauncherItemPrefab": ref(f"{UI}/Templates/LauncherItem.json"),
                                 "m_MaterialGenerator": ref("#launcher", "MaterialGenerator"), "m_MetagameMergeGameRequestor": ref("Data/Metagame/MergeGameRequestor.json"),
                                 "m_MaterialUIDataCollection": ref(f"{UI}/Data/MaterialCollection.json"), "m_SpawnCost": ref(f"{UI}/Data/SpawnCosts/Launch.json"),
                                 "m_LaunchItemEvent": ch("LaunchItem"), "m_MergeShowFullEvent": ch("MergeShowFull")}], [
        obj("Button", [rect((0, 0.5), pivot=(0, 0.5), pos=(12, 0), size=(96, 96)), image(ui_sprite("button_blue"), sliced=True), button(),
                       {"$type": "CommonButtonAnimation"}], [obj("Glyph", [fill_rect(14), image(sprite("launcher"))])], oid="launchBtn"),
        obj("Slots", [rect((0, 0.5), pivot=(0, 0.5), pos=(40, 0), size=(0, 0))], [
            obj("Active", [rect(pos=(65, -10), size=(90, 90)), image(None),
                           {"$type": "MergeLauncherItem", "m_Image": ref("#active", "Image"), "m_RectTransform": ref("#active", "RectTransform"),
                            "DeliveryPosition": ref("#active")}], oid="active", active=False),
            obj("Queue", [rect(size=(0, 0))], oid="queue")])], oid="launcher")
    storage = obj("Storage", [rect((1, 1), pivot=(1, 1), pos=(-298, -514), size=(266, 86)), image(ui_sprite("panel"), sliced=True, raycast=True), button(),
                              {"$type": "CanvasGroup"},
                              {"$type": "FeatureUnlockedChecker", "m_ProgressCheckFeatureStateEvent": ref("UI/Merge/Channels/ProgressCheckFeatureState.json"), "m_PlayerLevelUIData": ref(f"{UI}/Data/PlayerLevelUIData.json"),
                               "m_PlayerXP": ref(f"{CURRENCIES}/Experience.json"), "m_ActiveButton": ref("#storage", "Button"), "m_Feature": "Storage"},
                              {"$type": "StorageViewModel", "m_Button": ref("#storage", "Button"), "m_StorageCount": ref("#badge"),
                               "m_StorageCountText": ref("#badgeText", "Text"), "m_StorageImage": ref("#storageIcon", "Image"),
                               "m_StorageTitleText": ref("#storageTitle", "Text"), "m_FeatureUnlockedChecker": ref("#storage", "FeatureUnlockedChecker"),
                               "m_ContentsCanvsGroup": ref("#storage", "CanvasGroup"), "m_ShowMenuTypeEvent": ref("UI/Channels/ShowMenuType.json"),
                               "m_ProgressCheckFeatureStateEvent": ch("ProgressCheckFeatureState")}], [
        obj("Icon", [rect((0, 0.5), pivot=(0, 0.5), pos=(12, 0), size=(68, 68)), image(sprite("storage"))], oid="storageIcon"),
        obj("Title", [rect((0, 0), (1, 1), pos=(40, 0), size=(-96, 0)), *text(26, INK, True, key="storage")], oid="storageTitle"),
        obj("Badge", [rect((1, 1), pos=(-10, -10), size=(36, 36)), image(sprite("empty"), "#FFFFFF")], [
            obj("Text", [fill_rect(), *text(20, "#FFFFFF", True)], oid="badgeText")], oid="badge", active=False)], oid="storage")
    storage["components"][5]["m_StorageImage"] = ref("#storageIcon", "Image")
    wishlist = obj("WishList", [rect((1, 1), pivot=(1, 1), pos=(-24, -514), size=(266, 86)), image(ui_sprite("panel"), sliced=True, raycast=True), button(),
                                {"$type": "WishListViewModel", "m_Button": ref("#wishlist", "Button"), "m_ShowMenuTypeEvent": ref("UI/Channels/ShowMenuType.json")}], [
        obj("Icon", [rect((0, 0.5), pivot=(0, 0.5), pos=(12, 0), size=(64, 64)), image(sprite("wishlist"))]),
        obj("Title", [rect((0, 0), (1, 1), pos=(40, 0), size=(-96, 0)), *text(26, INK, True, key="wishlist")])], oid="wishlist")
    top = obj("TopBar", [rect((0, 1), (1, 1), pivot=(0.5, 1), pos=(0, 0), size=(0, 64))], [
        obj("Talk", [rect((0, 1), pivot=(0, 1), pos=(510, -12), size=(130, 50)), image(ui_sprite("button_blue"), sliced=True),
                     button([{"m_Target": ref("#root", "OpenMenuWithParameter"), "m_Method": "Open"}]), {"$type": "CommonButtonAnimation"}], [
            obj("Label", [fill_rect(4), *text(24, "#FFFFFF", True, key="talk")])]),
        obj("Messages", [rect((0.5, 1), pivot=(0.5, 1), pos=(0, -80), size=(520, 72)),
                         {"$type": "PlayerInfoMessageManager", "m_PlayerInfoMessageEvent": ch("PlayerInfoMessage"),
                          "m_MessagePrefab": ref(f"{UI}/Templates/Message.json"), "m_MenuActiveEvent": ref("UI/Channels/MenuActive.json")},
                         {"$type": "PlayerInfoUIManager", "m_PlayerCache": ref("Data/Metagame/PlayerCache.json")},
                         {"$type": "MergeWarmUpCounter", "m_UpdateWarmUpTimersEventChannel": ch("UpdateWarmUpTimers"),
                          "m_PlayerInfoUIManager": ref("#messages", "PlayerInfoUIManager")}], oid="messages")])
    root = obj("Merge", [
        rect((0, 0), (1, 1), size=(0, 0)), {"$type": "Canvas"}, {"$type": "CanvasGroup"},
        {"$type": "MergeMenuViewModel", "CanvasGroup": ref("#root", "CanvasGroup"), "Canvas": ref("#root", "Canvas"), "m_MenuType": "ReplaceAll",
         "m_DestroyOnClose": False, "CloseMenuEvent": ref("UI/Channels/CloseMenu.json"), "ShowMenuTypeEvent": ref("UI/Channels/ShowMenuType.json"),
         "ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"), "m_AllowClose": False,
         "m_MergeGrid": ref("#board", "MergeGridViewModel"), "m_DeliveryList": ref("UI/Data/DeliveryList.json"), "m_Transform": ref("#root", "RectTransform"),
         "m_MenuActiveEvent": ref("UI/Channels/MenuActive.json"), "m_MenusUIData": ref("UI/Data/MainMenusUIData.json")},
        {"$type": "OpenMenuWithParameter", "m_ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"), "m_Menu": "Dialog",
         "m_Parameter": ref("UI/Dialogs/Welcome.json")},
        {"$type": "MergeMenuSfx", "m_SellMaterialEvent": ch("SellMaterial"), "m_SpawnMergeGridItemEvent": ch("SpawnMergeGridItem"),
         "m_QuestMergeEvent": ch("QuestMerge"), "m_ShowMenuEvent": ref("UI/Channels/ShowMenu.json"), "m_CloseMenuEvent": ref("UI/Channels/CloseMenu.json"),
         "m_BlueprintCompletedPricing": ref("UI/Channels/BlueprintCompleted.json"), "m_ResourcesUpdated": ch("ResourcesUpdated"),
         "m_ProgressLevelUpEvent": ref("Data/Telemetry/Channels/ProgressLevelUp.json"), "m_MaterialGainedEvent": ch("MaterialGained")}],
        [top, board, details, launcher, storage, wishlist, *board_buttons()], oid="root")
    board["components"][2].pop("$id", None)
    write("UI/Menus/Merge.json", {"$type": "Template", "root": root})


def main():
    cell_template()
    item_template()
    item_template(monster=True)
    small_templates()
    level_menu()
    menu()


if __name__ == "__main__":
    main()
