#!/usr/bin/env python3
"""Writes the workshop popup (gear cards and the shop), its card and tile templates, the purchase confirmation and the shop's products (run from the repository root)."""
import os, sys
sys.path.insert(0, os.path.dirname(__file__))
from menu_kit import *

CURRENCY = ref("UI/Merge/Data/CurrencyUIData.json")
row = lambda spacing, align="MiddleCenter": {"$type": "HorizontalLayoutGroup", "Spacing": spacing, "ChildAlignment": align, "ChildControlWidth": False,
                                             "ChildControlHeight": False, "ChildForceExpandWidth": False, "ChildForceExpandHeight": False}

write("UI/Menus/Workshop/RequiredItem.json", {"$type": "Template", "root": obj("RequiredItem", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (44, 44)),
    [image("panel_dark.png", sliced=True, raycast=False)], oid="root")})
write("UI/Menus/Workshop/RequiredResource.json", {"$type": "Template", "root": obj("RequiredResource", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (90, 44)),
    text(22, "#4A3A2C", True), [obj("Icon", rect((0, 0.5), (0, 0.5), (-14, 0), (30, 30)), [image("icon_attention.png", raycast=False)])], oid="root")})
write("UI/Menus/Workshop/Prerequisite.json", {"$type": "Template", "root": obj("Prerequisite", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (200, 26)),
    text(18, "#B0412E", True), oid="root")})

card = {"$type": "Template", "root": obj("GearCard", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (230, 310)),
    [image("panel.png", sliced=True), {"$type": "MergeGearCardViewModel",
      "m_MetagameMergeGameCache": ref("Data/Metagame/MergeGameCache.json"), "m_MetagameResourcesRequestor": ref("Data/Metagame/ResourcesRequestor.json"),
      "m_MetagameBlueprintsRequestor": ref("Data/Metagame/BlueprintsRequestor.json"), "m_CurrencyUIData": CURRENCY,
      "m_BlueprintImage": ref("#picture", "Image"), "m_Level": ref("#level"), "m_PleaseWait": ref("#wait"), "m_LevelText": ref("#level", "Text"),
      "m_PinnedImage": ref("#pinned"), "m_BlueprintName": ref("#name", "Text"), "m_Background": ref("#root", "Image"), "m_MergeCost": ref("#mergeCost", "Text"),
      "m_BackgroundDefault": ref("UI/Sprites/panel.png"), "m_BackgroundGreen": ref("UI/Sprites/panel.png"), "m_BackgroundRed": ref("UI/Sprites/panel.png"),
      "m_ActivateButton": ref("#activate", "CommonCurrencyButtonViewModel"), "m_ResourcesCollection": ref("UI/Data/RaidResources.json"),
      "m_RequiredMaterialsContentRoot": ref("#requirements"), "m_MaterialPrefab": ref("UI/Menus/Workshop/RequiredItem.json", "Image"),
      "m_ResroucePrefab": ref("UI/Menus/Workshop/RequiredResource.json", "Text"),
      "m_PrerequisitesContentRoot": ref("#prerequisites"), "m_PrerequisitesPrefab": ref("UI/Menus/Workshop/Prerequisite.json", "Text"),
      "m_TutorialCache": ref("Data/Metagame/TutorialCache.json"), "m_PlayerLevelUIData": ref("UI/Merge/Data/PlayerLevelUIData.json"),
      "m_PlayerLevel": ref("Data/Metagame/Currencies/Experience.json"), "m_DeliveryListUIData": ref("UI/Data/DeliveryList.json"),
      "m_ResourcesUpdatedEvent": ref("UI/Merge/Channels/ResourcesUpdated.json"), "m_ProgressInfoRequestEvent": ref("UI/Channels/ProgressInfo.json"),
      "m_BlueprintListUpdatedMenuEvent": ref("UI/Channels/BlueprintListUpdated.json"), "m_CurrencyEvent": ref("Data/Channels/Currency.json"),
      "m_ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"), "m_BlockInteractionEvent": ref("UI/Channels/BlockInteraction.json"),
      "m_BlueprintCompletedPricing": ref("UI/Channels/BlueprintCompleted.json"), "m_InfoButton": ref("#info", "Button")}],
    [label("Name", rect((0, 1), (1, 1), (0, -26), (0, 40)), 24, None, "#4A3A2C", True, oid="name"),
     label("Level", rect((0, 1), (1, 1), (0, -54), (0, 28)), 20, None, "#6B5744", oid="level"),
     obj("Pinned", rect((1, 1), (1, 1), (-22, -22), (30, 30)), [image("icon_attention.png", raycast=False)], oid="pinned"),
     obj("Info", rect((0, 1), (0, 1), (24, -24), (34, 34)), [image("icon_attention.png"), {"$type": "ButtonSfx", "m_BtnType": "Default"},
         {"$type": "Button", "Transition": "None"}, {"$type": "CommonButtonAnimation"}], oid="info", active=False),
     obj("Picture", rect((0.5, 1), (0.5, 1), (0, -120), (96, 96)), [image("icon_map.png", raycast=False)], oid="picture"),
     obj("Requirements", rect((0, 0), (1, 0), (0, 118), (-20, 48)), [row(6)], oid="requirements"),
     obj("Prerequisites", rect((0, 0), (1, 0), (0, 88), (-20, 26)), [{"$type": "VerticalLayoutGroup", "Spacing": 2, "ChildAlignment": "MiddleCenter",
         "ChildControlWidth": False, "ChildControlHeight": False, "ChildForceExpandWidth": False, "ChildForceExpandHeight": False}], oid="prerequisites"),
     label("MergeCost", rect((0, 0), (1, 0), (0, 44), (0, 40)), 24, None, "#6B5744", True, oid="mergeCost"),
     obj("Activate", rect((0.5, 0), (0.5, 0), (0, 14), (190, 64), (0.5, 0)), [image("button_green.png", sliced=True),
         {"$type": "Button", "Transition": "None"}, {"$type": "CommonButtonAnimation"},
         {"$type": "CommonCurrencyButtonViewModel", "m_CurrencyUIData": CURRENCY, "m_Button": ref("#activate", "Button"), "m_ButtonImage": ref("#activate", "Image"),
          "m_Image": ref("#activateIcon", "Image"), "m_SellValue": ref("#activateValue", "Text"), "m_Label": ref("#activateLabel", "Text"),
          "m_RedButtonSprite": ref("UI/Sprites/button_red.png"), "m_GreenButtonSprite": ref("UI/Sprites/button_green.png"), "m_GreyButtonSprite": ref("UI/Sprites/button_grey.png")}],
        [label("Label", rect((0, 0.5), (1, 1), (0, -2), (0, 0)), 22, None, "#FFFFFF", True, oid="activateLabel"),
         obj("Icon", rect((0.5, 0), (0.5, 0.5), (-26, 2), (26, 0)), [image("icon_coins.png", raycast=False)], oid="activateIcon"),
         label("Value", rect((0.5, 0), (0.5, 0.5), (14, 2), (60, 0)), 22, None, "#FFFFFF", True, oid="activateValue")], oid="activate", active=False),
     obj("Wait", rect((0.5, 0), (0.5, 0), (0, 46), (48, 48)), [image("spinner.png", raycast=False), {"$type": "PleaseWaitViewModel"}], oid="wait", active=False)],
    oid="root")}
write("UI/Menus/Workshop/GearCard.json", card)

tile = {"$type": "Template", "root": obj("ShopTile", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (84, 128)),
    [image("panel.png", sliced=True), {"$type": "Button", "Transition": "None"}, {"$type": "CommonButtonAnimation"},
     {"$type": "PurchasePanelItem", "m_ItemImage": ref("#icon", "Image"), "m_ItemCountText": ref("#count", "Text"), "m_PurchaseButton": ref("#root", "Button"),
      "m_PurchasePriceText": ref("#price", "Text"), "m_CurrencyCodeText": ref("#code", "Text"), "m_CurrencyUIData": CURRENCY}],
    [obj("Icon", rect((0.5, 1), (0.5, 1), (0, -30), (40, 40)), [image("icon_coins.png", raycast=False)], oid="icon"),
     label("Count", rect((0, 1), (1, 1), (0, -64), (0, 24)), 18, None, "#4A3A2C", True, oid="count"),
     label("Price", rect((0, 0), (1, 0), (0, 36), (0, 24)), 18, None, "#2F7A3A", True, oid="price"),
     label("Code", rect((0, 0), (1, 0), (0, 14), (0, 20)), 14, None, "#6B5744", oid="code")], oid="root")}
write("UI/Menus/Workshop/ShopTile.json", tile)

products = []
for kind, currency, amounts in [("Hard", "HardCurrencyType", [30, 55, 120, 250, 650, 1400]), ("Soft", "SoftCurrencyType", [300, 550, 1200, 2500, 6500, 14000])]:
    for price, amount in zip(["2_99", "4_99", "9_99", "19_99", "49_99", "99_99"], amounts):
        products.append({"ItemToPurchase": {"CurrencyType": ref(f"Data/Metagame/Currencies/{currency}.json"), "Amount": amount}, "Cost": f"Id_{price}_{kind}"})
write("UI/Data/Shop/Purchases.json", {"$type": "PurchasesUIData", "m_Products": products})

menu = {"$type": "Template", "root": obj("Workshop", rect(*FULL), [{"$type": "Canvas"}, {"$type": "CanvasGroup"},
    {"$type": "BlueprintsMenuViewModel", "CanvasGroup": ref("#root", "CanvasGroup"), "Canvas": ref("#root", "Canvas"), "m_MenuType": "Popup",
     "m_DestroyOnClose": False, "CloseMenuEvent": ref("UI/Channels/CloseMenu.json"), "ShowMenuTypeEvent": ref("UI/Channels/ShowMenuType.json"),
     "ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"), "m_BackButton": ref("#back", "Button"), "m_Transform": ref("#panel")}],
    [obj("Overlay", rect(*FULL), [image(None, "#000000B0")]),
     obj("Panel", rect((0.5, 0.5), (0.5, 0.5), (0, 20), (1160, 640)), [image("panel_dark.png", sliced=True)],
        [label("Title", rect((0.5, 1), (0.5, 1), (0, -40), (900, 50)), 40, "workshop_title", bold=True),
         obj("Cards", rect((0, 1), (1, 1), (0, -250), (-40, 320)), [row(20),
             {"$type": "MergeBlueprintPanelViewModel", "m_BlueprintUIData": ref("UI/Data/BlueprintUIDataCollection.json"),
              "m_MetagameBlueprintsCache": ref("Data/Metagame/BlueprintsCache.json"), "m_MetagameResourcesCache": ref("Data/Metagame/ResourcesCache.json"),
              "m_MetagameMergeGameCache": ref("Data/Metagame/MergeGameCache.json"), "m_MetagameTutorialCache": ref("Data/Metagame/TutorialCache.json"),
              "m_ContentRoot": ref("#cards"), "m_BlueprintCardPrefab": ref("UI/Menus/Workshop/GearCard.json", "MergeGearCardViewModel"),
              "m_BlueprintListUpdatedMenuEvent": ref("UI/Channels/BlueprintListUpdated.json")}], oid="cards"),
         label("ShopTitle", rect((0.5, 0), (0.5, 0), (0, 196), (900, 40)), 30, "shop_title", bold=True),
         obj("Shop", rect((0, 0), (1, 0), (0, 100), (-40, 140)), [row(6), {"$type": "PurchasePanelViewModel", "m_ItemContainerContentRoot": ref("#shop"),
             "m_MarketPanelItem": ref("UI/Menus/Workshop/ShopTile.json", "PurchasePanelItem"), "m_PurchasesData": ref("UI/Data/Shop/Purchases.json"),
             "m_ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json")}], oid="shop"),
         button("Back", rect((1, 1), (1, 1), (-90, -40), (150, 60)), "button_blue.png", "back", label_key="back", size=26)], oid="panel")], oid="root")}
write("UI/Menus/Workshop.json", menu)

auth = {"$type": "Template", "root": obj("PurchaseAuth", rect(*FULL), [{"$type": "Canvas"}, {"$type": "CanvasGroup"},
    {"$type": "PurchaseAuthMenuViewModel", "CanvasGroup": ref("#root", "CanvasGroup"), "Canvas": ref("#root", "Canvas"), "m_MenuType": "PopupLevel2",
     "m_DestroyOnClose": True, "m_AllowClose": True, "m_SortingLayer": 10, "CloseMenuEvent": ref("UI/Channels/CloseMenu.json"),
     "m_CurrencyDeliveredEventChannel": ref("UI/Merge/Channels/CurrencyDelivered.json"), "m_MetagamePlayerRequestor": ref("Data/Metagame/PlayerRequestor.json")}],
    [obj("Overlay", rect(*FULL), [image(None, "#000000C0")]),
     obj("Panel", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (520, 220)), [image("panel.png", sliced=True)],
        [label("Message", rect((0, 1), (1, 1), (0, -60), (-40, 60)), 30, "purchase_in_progress", "#4A3A2C", True),
         obj("Spinner", rect((0.5, 0), (0.5, 0), (0, 70), (64, 64)), [image("spinner.png", raycast=False), {"$type": "PleaseWaitViewModel"}])])], oid="root")}
write("UI/Menus/PurchaseAuth.json", auth)
write("UI/Channels/BlueprintListUpdated.json", {"$type": "VoidEvent"})
write("UI/Merge/Channels/CurrencyDelivered.json", {"$type": "DeliveryCurrencyEvent"})

blueprints = [f"UI/Gadgets/{g}.json" for g in ["ArcThrower", "GoopShot", "Decoy", "AirBlast", "SlimeTongue", "TeslaBoots", "TimeDilation", "Vacuum"]] + \
             [f"UI/Characters/{c}.json" for c in ["Scout", "Acrobat", "Tamer"]]
write("UI/Data/BlueprintUIDataCollection.json", {"$type": "BlueprintUIDataCollection", "m_Blueprints": [ref(b) for b in blueprints]})
