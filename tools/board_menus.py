#!/usr/bin/env python3
"""Writes the order and market content: the order lists, the market sections and spawn tables, the order and offer
widgets, and the order and market menus. Layout is in the main menu's reference resolution (1280 x 720).
    python3 tools/board_menus.py
"""
import os, sys

sys.path.insert(0, os.path.dirname(__file__))
from merge_menu import write, ref, sprite, ui_sprite, rect, fill_rect, obj, image, text, button, UI, CURRENCIES, INK, BROWN  # noqa: E402

DATA = f"{UI}/Data"
MATERIALS = "Data/Metagame/Materials"
TECHS = ("Tesla", "Air", "Slime")


def mat(name):
    """A material by its file name, e.g. TeslaPart1 or Supplies/CandyAirSmall."""
    if "/" in name:
        return ref(f"{MATERIALS}/{name}.json")
    for tech in TECHS:
        if name.startswith(tech):
            return ref(f"{MATERIALS}/{tech}/{name}.json")
    raise ValueError(name)


def parts(levels, techs=TECHS):
    return [mat(f"{t}Part{lv}") for lv in levels for t in techs]


def supplies(kinds, size, techs=TECHS):
    return [mat(f"Supplies/{k}{t}{size}") for k in kinds for t in techs]


def order_list(name, tier1, tier2, tier3, prizes):
    write(f"{DATA}/Orders/{name}.json", {"$type": "OrdersUIData", "m_Tier1Items": tier1, "m_Tier2Items": tier2, "m_Tier3Items": tier3,
                                          "m_PrizeItems": prizes, "m_Tier1ItemCount": 3, "m_Tier2ItemCount": 3, "m_Tier3ItemCount": 3})
    return ref(f"{DATA}/Orders/{name}.json")


def orders_data():
    daily = [
        order_list("Daily0", parts([1], ("Tesla", "Air")), parts([2], ("Tesla", "Air")) + supplies(["Scrap"], "Small", ("Tesla", "Air")),
                   parts([3], ("Tesla", "Air")), [mat("TeslaBackpack1"), mat("AirBackpack1"), mat("TeslaBooster1")]),
        order_list("Daily1", parts([1, 2]), parts([2, 3]) + supplies(["Scrap", "Candy"], "Small"), parts([3, 4]),
                   [mat("TeslaBackpack1"), mat("AirBackpack1"), mat("SlimeBackpack1"), mat("SlimeBooster1")]),
    ]
    weekly = [
        order_list("Weekly0", parts([3], ("Tesla", "Air")), parts([4], ("Tesla", "Air")) + supplies(["Scrap"], "Medium", ("Tesla", "Air")),
                   parts([5], ("Tesla", "Air")), [mat("TeslaGenerator2"), mat("AirGenerator2"), mat("TeslaBackpack2")]),
        order_list("Weekly1", parts([3, 4]), parts([4, 5]) + supplies(["Scrap", "Dna"], "Medium"), parts([5, 6]),
                   [mat("TeslaGenerator2"), mat("AirGenerator2"), mat("SlimeGenerator2"), mat("SlimeBackpack2")]),
    ]
    write(f"{DATA}/Orders/OrdersUIDataCollection.json", {"$type": "OrdersUIDataCollection", "m_DailyOrderLists": daily, "m_WeeklyOrderLists": weekly})


def spawn_table(name, materials):
    p = round(1.0 / len(materials), 4)
    chances = [{"Material": m, "Probability": p} for m in materials]
    chances[-1]["Probability"] = round(1.0 - p * (len(materials) - 1), 4)
    write(f"{DATA}/Market/{name}.json", {"$type": "MarketSpawnUIData", "m_SpawnChances": chances, "m_TotalProbability": "1.000"})
    return ref(f"{DATA}/Market/{name}.json")


def spawn_collection(name, tables):
    write(f"{DATA}/Market/{name}.json", {"$type": "MarketSpawnUIDataCollection", "m_Items": tables})
    return ref(f"{DATA}/Market/{name}.json")


def market_data():
    free = spawn_collection("FreeSpawns", [spawn_table("Free0", supplies(["Candy", "Scrap"], "Small", ("Tesla", "Air"))),
                                           spawn_table("Free1", supplies(["Candy", "Scrap", "Dna"], "Small"))])
    deal = spawn_collection("DealSpawns", [spawn_table("Deal0", parts([1, 2, 3], ("Tesla", "Air"))),
                                           spawn_table("Deal1", parts([2, 3, 4])),
                                           spawn_table("Deal2", parts([3, 4, 5]))])
    flash = spawn_collection("FlashSpawns", [spawn_table("Flash0", supplies(["Candy", "Scrap", "Dna"], "Small", ("Tesla", "Air")) + parts([2], ("Tesla", "Air"))),
                                             spawn_table("Flash1", supplies(["Candy", "Scrap", "Dna"], "Medium") + parts([3]))])
    special_deal = spawn_table("DealSpecial", [mat("TeslaBackpack1"), mat("AirBackpack1"), mat("SlimeBackpack1")])
    special_flash = spawn_table("FlashSpecial", [mat("TeslaGenerator1"), mat("AirGenerator1"), mat("TeslaBooster1"), mat("AirBooster1")])
    weights = [{"Weighting": "DefaultList", "ItemOffset": 0, "Probability": 1.0}]
    common = {"m_MaterialList": ref(f"{DATA}/MaterialCollection.json"), "m_TotalProbability": "1.000", "m_SpawnChances": weights}
    write(f"{DATA}/Market/DealOfTheDay.json", {"$type": "MarketSectionUIData", "m_MarketType": "DealOfTheDay", "m_LocalizationID": "deal_of_the_day",
                                               "m_Duration": 86400, "m_PriceModifier": 1.0, "m_OrderTotalModifier": 1.0, "m_DefautlItemSpawns": deal,
                                               "m_CanRefresh": False, "m_HasFreeItem": True, "m_FreeItemSpawns": free,
                                               "m_HasSpecialItem": True, "m_SpecialItems": special_deal, **common})
    write(f"{DATA}/Market/FlashSale.json", {"$type": "MarketSectionUIData", "m_MarketType": "FlashSale", "m_LocalizationID": "flash_sale",
                                            "m_Duration": 21600, "m_PriceModifier": 0.9, "m_OrderTotalModifier": 0.5, "m_DefautlItemSpawns": flash,
                                            "m_CanRefresh": True,
                                            "m_RefreshCost": {"CurrencyType": ref(f"{CURRENCIES}/HardCurrencyType.json"), "Amount": 5},
                                            "m_HasFreeItem": False, "m_HasSpecialItem": True, "m_SpecialItems": special_flash, **common})


def price_button(oid, x=0, y=0, w=150, h=54, anchor=(0.5, 0), pivot=(0.5, 0)):
    return obj("Price", [rect(anchor, pivot=pivot, pos=(x, y), size=(w, h)), image(ui_sprite("button_green"), sliced=True), button(),
                         {"$type": "CommonButtonAnimation"},
                         {"$type": "CommonCurrencyButtonViewModel", "m_CurrencyUIData": ref(f"{DATA}/CurrencyUIData.json"),
                          "m_ResourcesCollection": ref(f"{DATA}/ResourceUIDataCollection.json"), "m_Button": ref(f"#{oid}", "Button"),
                          "m_ButtonImage": ref(f"#{oid}", "Image"), "m_Image": ref(f"#{oid}Icon", "Image"), "m_SellValue": ref(f"#{oid}Value", "Text"),
                          "m_Label": ref(f"#{oid}Label", "Text"), "m_RedButtonSprite": ui_sprite("button_red"), "m_GreenButtonSprite": ui_sprite("button_green"),
                          "m_GreyButtonSprite": ui_sprite("button_grey")}], [
        obj("Label", [rect((0, 1), (1, 1), pivot=(0.5, 1), pos=(0, -2), size=(0, 24)), *text(20, "#FFFFFF", True)], oid=f"{oid}Label"),
        obj("Icon", [rect((0.5, 0), pivot=(1, 0), pos=(-4, 4), size=(24, 24)), image(None)], oid=f"{oid}Icon"),
        obj("Value", [rect((0.5, 0), pivot=(0, 0), pos=(4, 4), size=(60, 24)), *text(22, "#FFFFFF", True, align="MiddleLeft")], oid=f"{oid}Value")], oid=oid)


def close_button(oid="back", tutorial_pointer=False):
    children = [obj("Glyph", [fill_rect(12), image(ui_sprite("icon_cross"))])]
    if tutorial_pointer:
        # the tutorial points at the way out of the order board
        children.insert(0, {"$template": "UI/Tutorial/Pointer.json", "$id": "backPointer", "name": "BackPointer"})
    return obj("Back", [rect((1, 1), pivot=(1, 1), pos=(-18, -18), size=(60, 60)), image(ui_sprite("button_red"), sliced=True), button(),
                        {"$type": "CommonButtonAnimation"}], children, oid=oid)


def text_button(name, key, oid, pos, size, spr="button_blue", anchor=(0, 1), pivot=(0, 1)):
    return obj(name, [rect(anchor, pivot=pivot, pos=pos, size=size), image(ui_sprite(spr), sliced=True), button(), {"$type": "CommonButtonAnimation"}], [
        obj("Label", [fill_rect(4), *text(22, "#FFFFFF", True, key=key)])], oid=oid)


def order_item():
    write(f"{UI}/Templates/OrderItem.json", {"$type": "Template", "root": obj("OrderItem", [
        rect(size=(150, 150)), {"$type": "CanvasGroup"},
        {"$type": "OrderPanelItem", "m_Tick": ref("#tick"), "m_Image": ref("#pic", "Image"), "m_Frame": ref("#root", "Image"),
         "m_FrameComplete": sprite("useable_complete"), "m_FrameAvaialable": sprite("selected"), "m_FrameLocked": sprite("cell"),
         "m_CanvasGroup": ref("#root", "CanvasGroup"), "m_RewardButton": ref("#reward", "CommonCurrencyButtonViewModel")},
        image(sprite("cell"), cid="frame")], [
        obj("Picture", [rect((0.5, 1), pivot=(0.5, 1), pos=(0, -10), size=(80, 80)), image(None)], oid="pic"),
        obj("Tick", [rect(pos=(0, 10), size=(80, 80)), image(ui_sprite("icon_check"))], oid="tick", active=False),
        price_button("reward", y=6, w=130, h=50)], oid="root")})


def order_menu():
    tab = lambda name, kind, x: obj(name, [rect((0, 1), pivot=(0, 1), pos=(x, -20), size=(180, 56)), image(ui_sprite("tab_normal"), sliced=True), button(),
                                          {"$type": "OrderTabButtonViewModel", "m_Button": ref(f"#{name}", "Button"), "m_OrderType": kind,
                                           "m_ButtonImage": ref(f"#{name}", "Image"), "m_ButtonRectTransform": ref(f"#{name}", "RectTransform"),
                                           "m_SelectedSprite": ui_sprite("tab_normal"), "m_NormalSprite": ui_sprite("tab_selected")}], [
        obj("Label", [fill_rect(4), *text(24, INK, True, key=f"orders_{kind.lower()}")])], oid=name)
    data = {"m_OrdersCache": ref("Data/Metagame/OrdersCache.json"), "m_OrdersRequestor": ref("Data/Metagame/OrdersRequestor.json"),
            "m_MaterialList": ref(f"{DATA}/MaterialCollection.json")}
    panel = obj("Panel", [rect(size=(1080, 640)), image(ui_sprite("panel"), sliced=True, raycast=True)], [
        obj("Tabs", [fill_rect(), {"$type": "OrderTabButtonsViewModel", "m_Buttons": [ref("#daily", "OrderTabButtonViewModel"), ref("#weekly", "OrderTabButtonViewModel")]}],
            [tab("daily", "Daily", 24), tab("weekly", "Weekly", 212)], oid="tabs"),
        obj("Time", [rect((0, 1), pivot=(0, 1), pos=(420, -26), size=(300, 44)), {"$type": "CommonTimeViewModel", "m_TimeText": ref("#timeText", "Text")}], [
            obj("Icon", [rect((0, 0.5), pivot=(0, 0.5), pos=(0, 0), size=(36, 36)), image(ui_sprite("icon_timer"), BROWN)]),
            obj("Text", [rect((0, 0), (1, 1), pos=(24, 0), size=(-48, 0)), *text(26, BROWN, True, align="MiddleLeft")], oid="timeText")], oid="time"),
        obj("Orders", [rect((0, 1), pivot=(0, 1), pos=(28, -96), size=(490, 490)),
                       {"$type": "GridLayoutGroup", "CellSize": [150, 150], "Spacing": [14, 14], "Constraint": "FixedColumnCount", "ConstraintCount": 3},
                       {"$type": "OrderPanelViewModel", "m_ItemContainerContentRoot": ref("#orders"), "m_OrderPanelItem": ref(f"{UI}/Templates/OrderItem.json"),
                        "m_CurrencyDeliveredEventChannel": ref(f"{UI}/Channels/CurrencyDelivered.json"), "m_CurrencyEvent": ref("Data/Channels/Currency.json"),
                        "m_OrderCompletedEvent": ref("UI/Channels/OrderCompleted.json"), "m_MergeGameCache": ref("Data/Metagame/MergeGameCache.json"), "m_CurrencyUIData": ref(f"{DATA}/CurrencyUIData.json"), **data}], oid="orders"),
        obj("Prize", [rect((1, 1), pivot=(1, 1), pos=(-28, -96), size=(500, 490)), image(ui_sprite("panel_dark"), sliced=True),
                      {"$type": "OrderDetailsViewModel", "m_PrizeImage": ref("#prizePic", "Image"), "m_Quantity": ref("#quantity", "Text"),
                       "m_ClaimButton": ref("#claim", "Button"), "m_TickSprite": ui_sprite("icon_check"), "m_CompletedProgress": ref("#progress", "ProgressBar"), **data}], [
            obj("Title", [rect((0, 1), (1, 1), pivot=(0.5, 1), pos=(0, -18), size=(-40, 40)), *text(30, "#FFFFFF", True, key="order_prize")]),
            obj("PrizeBack", [rect((0.5, 1), pivot=(0.5, 1), pos=(0, -74), size=(180, 180)), image(sprite("cell"))], [
                obj("Picture", [fill_rect(14), image(None)], oid="prizePic")]),
            obj("Quantity", [rect((0, 1), (1, 1), pivot=(0.5, 1), pos=(0, -272), size=(-40, 36)), *text(26, "#FFFFFF", True)], oid="quantity"),
            obj("Progress", [rect((0.5, 1), pivot=(0.5, 1), pos=(0, -320), size=(380, 28)), image(ui_sprite("hud_bar"), "#2A2018", sliced=True),
                             {"$type": "ProgressBar", "m_ForegroundBar": ref("#progressFill", "Image"), "m_MinValue": 0, "m_MaxValue": 9, "m_WholeNumbers": True,
                              "m_LerpValue": False, "m_Value": 0}], [
                obj("Fill", [fill_rect(3), {**image(ui_sprite("hud_bar"), "#7CC94A"), "Type": "Filled", "FillMethod": "Horizontal", "FillOrigin": 0}], oid="progressFill")], oid="progress"),
            text_button("Claim", "claim", "claim", (0, 24), (220, 64), "button_green", anchor=(0.5, 0), pivot=(0.5, 0))], oid="prize"),
        text_button("Reset", "reset", "reset", (-96, -24), (160, 52), "button_blue", anchor=(1, 1), pivot=(1, 1)),
        close_button(tutorial_pointer=True)], oid="panel")
    panel["children"][3]["children"][4]["active"] = False
    root = obj("Order", [rect((0, 0), (1, 1), size=(0, 0)), {"$type": "Canvas"}, {"$type": "CanvasGroup"},
                         {"$type": "OrderMenuViewModel", "CanvasGroup": ref("#root", "CanvasGroup"), "Canvas": ref("#root", "Canvas"), "m_MenuType": "PopupLevel2",
                          "CloseMenuEvent": ref("UI/Channels/CloseMenu.json"), "ShowMenuTypeEvent": ref("UI/Channels/ShowMenuType.json"),
                          "ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"), "m_BackButton": ref("#back", "Button"),
                          "m_Transform": ref("#panel", "RectTransform"), "m_OrderTabButtons": ref("#tabs", "OrderTabButtonsViewModel"),
                          "m_OrderDetails": ref("#prize", "OrderDetailsViewModel"), "m_OrderPanel": ref("#orders", "OrderPanelViewModel"),
                          "m_OrderRemainingTime": ref("#time", "CommonTimeViewModel"), "m_ResetButton": ref("#reset", "Button"),
                          "m_OrdersCache": ref("Data/Metagame/OrdersCache.json"), "m_OrdersRequestor": ref("Data/Metagame/OrdersRequestor.json"),
                          "m_OrdersUIDataCollection": ref(f"{DATA}/Orders/OrdersUIDataCollection.json"), "m_MergeGameCache": ref("Data/Metagame/MergeGameCache.json"),
                          "m_PointerEvent": ref("UI/Channels/TutorialPointer.json"), "m_BackButtonTutorialPointer": ref("#backPointer", "TutorialActiveChecker"),
                          "m_MenuActiveEvent": ref("UI/Channels/MenuActive.json"), "m_ResourcesUpdatedEvent": ref(f"{UI}/Channels/ResourcesUpdated.json")}],
               [obj("Dim", [fill_rect(), image(None, "#000000A0", raycast=True)]), panel], oid="root")
    write("UI/Menus/Order.json", {"$type": "Template", "root": root})


def offer_item():
    write(f"{UI}/Templates/MarketItem.json", {"$type": "Template", "root": obj("MarketItem", [
        rect(size=(170, 210)), image(ui_sprite("panel_dark"), sliced=True),
        {"$type": "MarketPanelItem", "m_Image": ref("#pic", "Image"), "m_Quantity": ref("#qty", "Text"), "CostButton": ref("#cost", "CommonCurrencyButtonViewModel"),
         "FreeButton": ref("#free", "Button"), "InfoButton": ref("#info", "Button"), "m_AllUsedSprite": ui_sprite("icon_check"),
         "m_MaterialList": ref(f"{DATA}/MaterialCollection.json")}], [
        obj("Back", [rect((0.5, 1), pivot=(0.5, 1), pos=(0, -12), size=(110, 110)), image(sprite("cell"))], [
            obj("Picture", [fill_rect(8), image(None)], oid="pic")]),
        obj("Quantity", [rect((0.5, 1), pivot=(0.5, 1), pos=(0, -124), size=(150, 28)), *text(22, "#FFFFFF", True)], oid="qty"),
        obj("Info", [rect((1, 1), pivot=(1, 1), pos=(-6, -6), size=(36, 36)), image(ui_sprite("button_blue"), sliced=True), button()], [
            obj("Glyph", [fill_rect(6), image(ui_sprite("icon_attention"))])], oid="info"),
        price_button("cost", y=8, w=150, h=52),
        text_button("Free", "free", "free", (0, 8), (150, 52), "button_green", anchor=(0.5, 0), pivot=(0.5, 0))], oid="root")})


def market_panel(name, section, oid, x, refresh):
    children = [
        obj("Title", [rect((0, 1), pivot=(0, 1), pos=(24, -16), size=(260, 44)), *text(28, INK, True, align="MiddleLeft", key=section["key"])]),
        obj("Time", [rect((1, 1), pivot=(1, 1), pos=(-16, -20), size=(140, 40)), {"$type": "CommonTimeViewModel", "m_TimeText": ref(f"#{oid}TimeText", "Text")}], [
            obj("Icon", [rect((0, 0.5), pivot=(0, 0.5), pos=(0, 0), size=(32, 32)), image(ui_sprite("icon_timer"), BROWN)]),
            obj("Text", [rect((0, 0), (1, 1), pos=(20, 0), size=(-40, 0)), *text(24, BROWN, True, align="MiddleLeft")], oid=f"{oid}TimeText")], oid=f"{oid}Time"),
        obj("Offers", [rect((0, 1), pivot=(0, 1), pos=(22, -70), size=(section["w"] - 44, 440)),
                       {"$type": "GridLayoutGroup", "CellSize": [170, 210], "Spacing": [12, 12], "Constraint": "FixedColumnCount", "ConstraintCount": section["cols"]}],
            oid=f"{oid}Offers")]
    if refresh:
        children.append(price_button(f"{oid}Refresh", x=0, y=14, w=180, h=54))
    panel = {"$type": "MarketPanelViewModel", "m_Time": ref(f"#{oid}Time", "CommonTimeViewModel"), "m_ItemContainerContentRoot": ref(f"#{oid}Offers"),
             "m_MarketPanelItem": ref(f"{UI}/Templates/MarketItem.json"), "m_MarketSectionData": ref(f"{DATA}/Market/{name}.json"),
             "m_MarketCache": ref("Data/Metagame/MarketCache.json"), "m_PlayerCache": ref("Data/Metagame/PlayerCache.json"),
             "m_MarketRequestor": ref("Data/Metagame/MarketRequestor.json"), "m_CurrencyUIData": ref(f"{DATA}/CurrencyUIData.json"),
             "m_ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"), "m_CurrencyEvent": ref("Data/Channels/Currency.json"),
             "m_MaterialList": ref(f"{DATA}/MaterialCollection.json")}
    if refresh:
        panel["m_RefreshButton"] = ref(f"#{oid}Refresh", "CommonCurrencyButtonViewModel")
    return obj(name, [rect((0, 1), pivot=(0, 1), pos=(x, -84), size=(section["w"], 610)), image(ui_sprite("panel"), sliced=True, raycast=True), panel], children, oid=oid)


def market_menu():
    deal = market_panel("DealOfTheDay", {"key": "deal_of_the_day", "w": 420, "cols": 2}, "deal", 24, False)
    flash = market_panel("FlashSale", {"key": "flash_sale", "w": 788, "cols": 4}, "flash", 468, True)
    header = obj("Header", [rect((0, 1), (1, 1), pivot=(0.5, 1), pos=(0, 0), size=(0, 76)), image(ui_sprite("panel_dark"), sliced=True)], [
        # the left half of the header: the top bar's currencies stay drawn over its right half
        obj("Title", [rect((0, 0), (0.5, 1), pos=(90, 0), size=(-180, 0)), *text(36, "#FFFFFF", True, key="market")]),
        text_button("Reset", "reset", "reset", (24, -12), (140, 52), "button_blue"),
        close_button()])
    root = obj("Market", [rect((0, 0), (1, 1), size=(0, 0)), {"$type": "Canvas"}, {"$type": "CanvasGroup"},
                          {"$type": "MarketMenuViewModel", "CanvasGroup": ref("#root", "CanvasGroup"), "Canvas": ref("#root", "Canvas"), "m_MenuType": "PopupLevel2",
                           "CloseMenuEvent": ref("UI/Channels/CloseMenu.json"), "ShowMenuTypeEvent": ref("UI/Channels/ShowMenuType.json"),
                           "ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"), "m_BackButton": ref("#back", "Button"),
                           "m_DailyDealMarketPanel": ref("#deal", "MarketPanelViewModel"), "m_SaleMarketPanel": ref("#flash", "MarketPanelViewModel"),
                           "m_ResetButton": ref("#reset", "Button")}],
               [obj("Dim", [fill_rect(), image(None, "#1E1610F0", raycast=True)]), header, deal, flash], oid="root")
    write("UI/Menus/Market.json", {"$type": "Template", "root": root})


def main():
    orders_data()
    market_data()
    order_item()
    order_menu()
    offer_item()
    market_menu()


def order_button():
    return obj("Orders", [rect((1, 1), pivot=(1, 1), pos=(-184, -12), size=(150, 50)), image(ui_sprite("button_blue"), sliced=True, raycast=True), button(),
                          {"$type": "CanvasGroup"}, {"$type": "CommonButtonAnimation"},
                          {"$type": "FeatureUnlockedChecker", "m_ProgressCheckFeatureStateEvent": ref("UI/Merge/Channels/ProgressCheckFeatureState.json"), "m_PlayerLevelUIData": ref(f"{DATA}/PlayerLevelUIData.json"),
                           "m_PlayerXP": ref(f"{CURRENCIES}/Experience.json"), "m_ActiveButton": ref("#ordersBtn", "Button"), "m_Feature": "Orders"},
                          {"$type": "OrderViewModel", "m_Button": ref("#ordersBtn", "Button"), "m_OrderCount": ref("#ordersBadge"),
                           "m_OrderCountText": ref("#ordersBadgeText", "Text"), "m_ContentsCanvsGroup": ref("#ordersBtn", "CanvasGroup"),
                           "m_FeatureUnlockedChecker": ref("#ordersBtn", "FeatureUnlockedChecker"), "m_OrderTitleText": ref("#ordersTitle", "Text"),
                           "m_OrdersCache": ref("Data/Metagame/OrdersCache.json"), "m_MergeGameCache": ref("Data/Metagame/MergeGameCache.json"),
                           "m_MaterialList": ref(f"{DATA}/MaterialCollection.json"), "m_ShowMenuTypeEvent": ref("UI/Channels/ShowMenuType.json"),
                           "m_ProgressCheckFeatureStateEvent": ref(f"{UI}/Channels/ProgressCheckFeatureState.json")}], [
        obj("Title", [fill_rect(4), *text(24, "#FFFFFF", True, key="orders")], oid="ordersTitle"),
        obj("Badge", [rect((1, 1), pos=(-4, -4), size=(30, 30)), image(sprite("empty"))], [
            obj("Text", [fill_rect(), *text(18, "#FFFFFF", True)], oid="ordersBadgeText")], oid="ordersBadge", active=False)], oid="ordersBtn")


def market_button():
    return obj("Market", [rect((1, 1), pivot=(1, 1), pos=(-24, -12), size=(150, 50)), image(ui_sprite("button_green"), sliced=True, raycast=True),
                          button([{"m_Target": ref("#marketBtn", "OpenMenuWithParameter"), "m_Method": "Open"}]), {"$type": "CommonButtonAnimation"},
                          {"$type": "OpenMenuWithParameter", "m_ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"), "m_Menu": "Market"}], [
        obj("Title", [fill_rect(4), *text(24, "#FFFFFF", True, key="market")])], oid="marketBtn")


def storage_data():
    costs = []
    for i in range(50):
        if i < 20:
            costs.append({"CurrencyType": ref(f"{CURRENCIES}/SoftCurrencyType.json"), "Amount": 50 + 25 * i})
        else:
            costs.append({"CurrencyType": ref(f"{CURRENCIES}/HardCurrencyType.json"), "Amount": 5 + (i - 20) // 5 * 5})
    write(f"{DATA}/StorageUIData.json", {"$type": "StorageUIData", "UnlockCosts": costs})


def storage_cell():
    write(f"{UI}/Templates/StorageCell.json", {"$type": "Template", "root": obj("StorageCell", [
        rect(size=(96, 96)), image(sprite("cell"), raycast=True),
        {"$type": "StorageGridContainer", "ImageContainer": ref("#items"), "m_InfoButton": ref("#info", "Button"),
         "m_StorageCost": ref("#cost", "CommonCurrencyButtonViewModel"), "m_LockImage": ref("#lock"), "m_BackgroundImage": ref("#root", "Image"),
         "m_LockedBackgroundSprite": sprite("blocked"), "m_BackgroundSprite": sprite("cell"),
         "m_MetagameStorageBoardRequestor": ref("Data/Metagame/StorageBoardRequestor.json"), "m_StorageUIData": ref(f"{DATA}/StorageUIData.json"),
         "m_CurrencyUIData": ref(f"{DATA}/CurrencyUIData.json"), "m_StyleUIData": ref("UI/Data/StyleUIData.json"),
         "m_PlayerLevelUIData": ref(f"{DATA}/PlayerLevelUIData.json"), "m_PlayerLevel": ref(f"{CURRENCIES}/Experience.json"),
         "m_MaterialInfoEvent": ref("UI/Channels/MaterialInfo.json"), "m_ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"),
         "m_CurrencyEvent": ref("Data/Channels/Currency.json")}], [
        obj("Items", [fill_rect()], oid="items"),
        obj("Lock", [rect(size=(40, 40)), image(ui_sprite("icon_padlock"), "#FFFFFFB0")], oid="lock", active=False),
        obj("Info", [rect((1, 1), pivot=(1, 1), pos=(-2, -2), size=(28, 28)), image(ui_sprite("button_blue"), sliced=True), button()], [
            obj("Glyph", [fill_rect(4), image(ui_sprite("icon_attention"))])], oid="info", active=False),
        {**price_button("cost", y=4, w=88, h=50), "active": False}], oid="root")})


def storage_menu():
    grid = obj("Grid", [rect((0.5, 1), pivot=(0.5, 1), pos=(0, -84), size=(1050, 520)),
                        {"$type": "GridLayoutGroup", "CellSize": [96, 96], "Spacing": [8, 8], "Constraint": "FixedColumnCount", "ConstraintCount": 10,
                         "ChildAlignment": "UpperCenter"},
                        {"$type": "StorageGridViewModel", "m_MetagameMergeGameRequestor": ref("Data/Metagame/MergeGameRequestor.json"),
                         "m_MetagameStorageBoardRequestor": ref("Data/Metagame/StorageBoardRequestor.json"), "m_MaterialList": ref(f"{DATA}/MaterialCollection.json"),
                         "m_Grid": ref("#grid"), "m_GridItemContainerPrefab": ref(f"{UI}/Templates/StorageCell.json"),
                         "m_MergeGridItemPrefab": ref(f"{UI}/Templates/Item.json"), "m_MergeGridMonsterItemPrefab": ref(f"{UI}/Templates/MonsterItem.json"),
                         "m_MergeboardUpdated": ref(f"{UI}/Channels/MergeboardUpdated.json")}], oid="grid")
    panel = obj("Panel", [rect(size=(1120, 640)), image(ui_sprite("panel"), sliced=True, raycast=True)], [
        obj("Title", [rect((0, 1), (1, 1), pivot=(0.5, 1), pos=(0, -22), size=(-200, 44)), *text(34, INK, True, key="storage")]),
        grid, close_button()], oid="panel")
    root = obj("Storage", [rect((0, 0), (1, 1), size=(0, 0)), {"$type": "Canvas"}, {"$type": "CanvasGroup"},
                           {"$type": "StorageMenuViewModel", "CanvasGroup": ref("#root", "CanvasGroup"), "Canvas": ref("#root", "Canvas"), "m_MenuType": "PopupLevel2",
                            "CloseMenuEvent": ref("UI/Channels/CloseMenu.json"), "ShowMenuTypeEvent": ref("UI/Channels/ShowMenuType.json"),
                            "ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"), "m_CloseButton": ref("#back", "Button"),
                            "m_Transform": ref("#panel", "RectTransform")}],
               [obj("Dim", [fill_rect(), image(None, "#000000A0", raycast=True)]), panel], oid="root")
    write("UI/Menus/Storage.json", {"$type": "Template", "root": root})


def wishlist_templates():
    write(f"{UI}/Templates/WishListSlot.json", {"$type": "Template", "root": obj("WishListSlot", [
        rect(size=(150, 200)), image(ui_sprite("panel_dark"), sliced=True),
        {"$type": "WishListGridContainer", "ImageContainer": ref("#items"), "m_InfoButton": ref("#info", "Button"),
         "SwapButton": ref("#swap", "WishlistReplaceButton"), "m_MaterialInfoEvent": ref("UI/Channels/MaterialInfo.json"),
         "m_ShowMenuParamTypeEvent": ref("UI/Channels/ShowMenuTypeParam.json")}], [
        obj("Back", [rect((0.5, 1), pivot=(0.5, 1), pos=(0, -14), size=(100, 100)), image(sprite("cell"))], [
            obj("Items", [fill_rect()], oid="items")]),
        obj("Info", [rect((1, 1), pivot=(1, 1), pos=(-6, -6), size=(34, 34)), image(ui_sprite("button_blue"), sliced=True), button()], [
            obj("Glyph", [fill_rect(6), image(ui_sprite("icon_attention"))])], oid="info"),
        obj("Swap", [rect((0.5, 0), pivot=(0.5, 0), pos=(0, 12), size=(130, 56)), image(ui_sprite("button_red"), sliced=True), button(),
                     {"$type": "CommonButtonAnimation"},
                     {"$type": "WishlistReplaceButton", "Button": ref("#swap", "Button"), "m_Label": ref("#swapLabel", "Text"), "m_ButtonImage": ref("#swap", "Image"),
                      "m_RedButtonSprite": ui_sprite("button_red"), "m_GreenButtonSprite": ui_sprite("button_green")}], [
            obj("Label", [fill_rect(4), *text(22, "#FFFFFF", True)], oid="swapLabel")], oid="swap")], oid="root")})
    write(f"{UI}/Templates/WishListCandidate.json", {"$type": "Template", "root": obj("WishListCandidate", [
        rect(size=(68, 68)), image(sprite("cell"), raycast=True), button(),
        {"$type": "WishListReplaceGridContainer", "ImageContainer": ref("#items"), "SelectButton": ref("#root", "Button"),
         "m_MaterialInfoEvent": ref("UI/Channels/MaterialInfo.json")}], [obj("Items", [fill_rect()], oid="items")], oid="root")})


def popup(name, view_model, panel_size, children, extra):
    panel = obj("Panel", [rect(size=panel_size), image(ui_sprite("panel"), sliced=True, raycast=True)], [*children, close_button()], oid="panel")
    root = obj(name, [rect((0, 0), (1, 1), size=(0, 0)), {"$type": "Canvas"}, {"$type": "CanvasGroup"},
                      {"$type": view_model, "CanvasGroup": ref("#root", "CanvasGroup"), "Canvas": ref("#root", "Canvas"), "m_MenuType": "PopupLevel2",
                       "CloseMenuEvent": ref("UI/Channels/CloseMenu.json"), "ShowMenuTypeEvent": ref("UI/Channels/ShowMenuType.json"),
                       "ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"), "m_CloseButton": ref("#back", "Button"),
                       "m_Transform": ref("#panel", "RectTransform"), **extra}],
               [obj("Dim", [fill_rect(), image(None, "#000000A0", raycast=True)]), panel], oid="root")
    write(f"UI/Menus/{name}.json", {"$type": "Template", "root": root})


def wishlist_menus():
    common = {"m_MetagameMergeGameRequestor": ref("Data/Metagame/MergeGameRequestor.json"), "m_MetagameWishlistRequestor": ref("Data/Metagame/WishlistRequestor.json"),
              "m_MaterialList": ref(f"{DATA}/MaterialCollection.json"), "m_Replacement": ref("#replacement"), "m_ReplacementImage": ref("#replacementPic", "Image"),
              "m_MergeGridItemPrefab": ref(f"{UI}/Templates/Item.json"), "m_MergeboardUpdated": ref(f"{UI}/Channels/MergeboardUpdated.json")}
    replacement = lambda y: obj("Replacement", [rect((0.5, 1), pivot=(0.5, 1), pos=(0, y), size=(110, 110)), image(sprite("selected"))], [
        obj("Picture", [fill_rect(10), image(None)], oid="replacementPic")], oid="replacement", active=False)
    grid = obj("Slots", [rect((0, 0), (1, 1), pos=(0, -40), size=(-40, -80)),
                         {"$type": "HorizontalLayoutGroup", "Spacing": 16, "ChildAlignment": "UpperCenter", "ChildControlWidth": False, "ChildControlHeight": False,
                          "ChildForceExpandWidth": False, "ChildForceExpandHeight": False, "Padding": {"Left": 0, "Right": 0, "Top": 30, "Bottom": 0}},
                         {"$type": "WishListGridViewModel", "m_Grid": ref("#slots"), "m_GridItemContainerPrefab": ref(f"{UI}/Templates/WishListSlot.json"), **common}],
               oid="slots")
    popup("WishList", "WishListMenuViewModel", (900, 470),
          [obj("Title", [rect((0, 1), (1, 1), pivot=(0.5, 1), pos=(0, -22), size=(-200, 44)), *text(34, INK, True, key="wishlist")]), replacement(-70), grid],
          {"m_WishListGrid": ref("#slots", "WishListGridViewModel")})
    candidates = obj("Candidates", [rect((0.5, 1), pivot=(0.5, 1), pos=(0, -200), size=(1040, 420)),
                                    {"$type": "GridLayoutGroup", "CellSize": [68, 68], "Spacing": [6, 6], "Constraint": "FixedColumnCount", "ConstraintCount": 14,
                                     "ChildAlignment": "UpperCenter"},
                                    {"$type": "WishListReplaceGridViewModel", "m_Grid": ref("#candidates"),
                                     "m_GridItemContainerPrefab": ref(f"{UI}/Templates/WishListCandidate.json"),
                                     "m_CloseMenuEvent": ref(f"{UI}/Channels/WishListReplaced.json"), **common}], oid="candidates")
    write(f"{UI}/Channels/WishListReplaced.json", {"$type": "VoidEvent"})
    rep = replacement(-76)
    rep.pop("active")
    popup("WishListReplace", "WishListReplaceMenuViewModel", (1100, 660),
          [obj("Title", [rect((0, 1), (1, 1), pivot=(0.5, 1), pos=(0, -22), size=(-200, 44)), *text(34, INK, True, key="replace")]), rep, candidates],
          {"m_WishListGrid": ref("#candidates", "WishListReplaceGridViewModel")})


if __name__ == "__main__":
    wishlist_templates()
    wishlist_menus()
    main()
    storage_data()
    storage_cell()
    storage_menu()
