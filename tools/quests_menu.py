#!/usr/bin/env python3
"""Writes the quests menu: the menu and its templates (tab, direct list, point list with its reward boxes, quest row),
the quests button of the main screen (bottom left, over both tabs), the menu's row in the main menus table and the
quests feature in the feature table. Layout is in the main menu's reference resolution (1280 x 720).
    python3 tools/quests_menu.py
"""
import json, os, sys

sys.path.insert(0, os.path.dirname(__file__))
from merge_menu import write, ref, ui_sprite, rect, fill_rect, obj, image, text, button, INK  # noqa: E402

ROOT = os.path.join(os.path.dirname(os.path.dirname(os.path.abspath(__file__))), "content")
Q = "UI/Quests"
CACHE = ref("Data/Metagame/QuestsCache.json")
REQUESTOR = ref("Data/Metagame/QuestRequestor.json")

# the point list's track: the bar rises from TRACK_BOTTOM by TRACK_HEIGHT; boxes sit either side of it
TRACK_BOTTOM, TRACK_HEIGHT, TRACK_SIDE = 40, 420, 62


def inset(left, bottom, right, top):
    """A rectangle filling its parent less the given margins."""
    return rect((0, 0), (1, 1), pos=((left - right) / 2, (bottom - top) / 2), size=(-(left + right), -(bottom + top)))


def tab():
    write(f"{Q}/Tab.json", {"$type": "Template", "root": obj("QuestTab", [
        rect(size=(200, 56)), image(ui_sprite("tab_selected"), sliced=True, raycast=True), button(),
        {"$type": "CommonButtonWithTextViewModel", "m_Button": ref("#root", "Button"), "m_Text": ref("#label", "Text")}], [
        obj("Label", [fill_rect(4), *text(24, INK, True)], oid="label")], oid="root")})


def quest_item():
    bar = obj("Bar", [rect((0, 0), (1, 0), pivot=(0, 0), pos=(20, 12), size=(-390, 18)), image(ui_sprite("hud_bar"), "#2A2018", sliced=True),
                      {"$type": "ProgressBarUI", "m_Mask": ref("#fill", "Image"), "Maximum": 1}], [
        obj("Fill", [fill_rect(3), {**image(ui_sprite("hud_bar"), "#7CC94A"), "Type": "Filled", "FillMethod": "Horizontal", "FillOrigin": 0, "m_FillAmount": 0}],
            oid="fill")], oid="bar")
    claim = obj("Button", [rect((1, 0.5), pivot=(1, 0.5), pos=(-14, 0), size=(150, 56)), image(ui_sprite("button_grey"), sliced=True, raycast=True), button(),
                           {"$type": "CommonButtonAnimation"}], [
        obj("Label", [fill_rect(4), *text(22, "#FFFFFF", True)], oid="buttonText")], oid="button")
    write(f"{Q}/QuestItem.json", {"$type": "Template", "root": obj("QuestItem", [
        rect((0, 1), (1, 1), pivot=(0.5, 1), size=(0, 84)), image(ui_sprite("panel_dark"), sliced=True),
        {"$type": "QuestItemViewModel", "m_Button": ref("#button", "Button"), "m_ButtonText": ref("#buttonText", "Text"),
         "m_Reward": ref("#progress", "Text"), "m_Description": ref("#description", "RichTextLabel"), "m_ProgressBar": ref("#bar", "ProgressBarUI"),
         "m_ClaimLocalizationId": "claim", "m_GotoLocalizationId": "quest_go", "m_ClaimSprite": ui_sprite("button_green"), "m_GotoSprite": ui_sprite("button_grey"),
         "m_MetagameQuestRequestor": REQUESTOR}], [
        obj("Description", [rect((0, 1), (1, 1), pivot=(0, 1), pos=(20, -8), size=(-370, 42)), *text(21, "#FFFFFF", True, align="MiddleLeft", wrap=True)],
            oid="description"),
        bar,
        obj("Progress", [rect((1, 0.5), pivot=(1, 0.5), pos=(-176, 0), size=(170, 64)), *text(18, "#E8DCC4", False, align="MiddleRight")], oid="progress"),
        claim], oid="root")})


def reward_box():
    write(f"{Q}/RewardBox.json", {"$type": "Template", "root": obj("RewardBox", [
        rect((0.5, 0), pivot=(0.5, 0.5), size=(92, 92)),
        {"$type": "Button", "TargetGraphic": ref("#box", "Image")}, {"$type": "CommonButtonAnimation"},
        {"$type": "QuestListRewardViewModel", "m_Button": ref("#root", "Button"), "m_Reward": ref("#box", "Image"), "m_ClaimedMark": ref("#claimed"),
         "m_MetagameQuestRequestor": REQUESTOR}], [
        obj("Box", [fill_rect(), image(ui_sprite("quest_box_small"), raycast=True)], oid="box"),
        obj("Claimed", [rect((1, 0), pivot=(1, 0), pos=(4, -4), size=(40, 40)), image(ui_sprite("icon_check"))], oid="claimed", active=False)], oid="root")})


def quest_scroll(oid, left):
    """A vertical scroll of quest rows filling the list from the left offset."""
    content = obj("Content", [rect((0, 1), (1, 1), pivot=(0.5, 1), size=(-12, 0)),
                              {"$type": "VerticalLayoutGroup", "Spacing": 8, "ChildAlignment": "UpperCenter", "ChildControlWidth": True,
                               "ChildControlHeight": False, "ChildForceExpandWidth": True, "ChildForceExpandHeight": False},
                              {"$type": "ContentSizeFitter", "VerticalFit": "PreferredSize"}], oid=f"{oid}Content")
    view = inset(left, 0, 0, 0)
    return obj("Quests", [view, image(None, "#00000000", raycast=True), {"$type": "RectMask2D"},
                          {"$type": "ScrollRect", "Content": ref(f"#{oid}Content", "RectTransform"), "Horizontal": False, "Vertical": True,
                           "MovementType": "Clamped"}], [content], oid=oid)


def list_common():
    return {"m_QuestContentRoot": ref("#rowsContent"), "m_QuestItemPrefab": ref(f"{Q}/QuestItem.json", "QuestItemViewModel"),
            "m_MetagameQuestRequestor": REQUESTOR, "m_MetagameQuestsCache": CACHE}


def direct_list():
    write(f"{Q}/DirectList.json", {"$type": "Template", "root": obj("DirectQuestList", [
        fill_rect(), {"$type": "QuestListViewModel", **list_common()}], [quest_scroll("rows", 0)], oid="root", active=False)})


def points_list():
    track = obj("Track", [rect((0, 0), (0, 1), pivot=(0, 0.5), pos=(0, 0), size=(300, 0)), image(ui_sprite("panel_dark"), sliced=True)], [
        obj("Title", [rect((0, 1), (1, 1), pivot=(0.5, 1), pos=(0, -10), size=(-20, 30)), *text(22, "#FFFFFF", True, key="quest_points")]),
        obj("Bar", [rect((0.5, 0), pivot=(0.5, 0), pos=(0, TRACK_BOTTOM), size=(26, TRACK_HEIGHT)), image(ui_sprite("hud_bar"), "#2A2018", sliced=True),
                    {"$type": "ProgressBarUI", "m_Mask": ref("#pointsFill", "Image"), "Maximum": 1}], [
            obj("Fill", [fill_rect(4), {**image(ui_sprite("hud_bar"), "#F4C542"), "Type": "Filled", "FillMethod": "Vertical", "FillOrigin": 0, "m_FillAmount": 0}],
                oid="pointsFill")], oid="pointsBar"),
        obj("Boxes", [fill_rect()], oid="boxes")])
    write(f"{Q}/PointsList.json", {"$type": "Template", "root": obj("PointsQuestList", [
        fill_rect(),
        {"$type": "ProgressivePingPongPositioner", "m_Width": TRACK_SIDE, "m_MinimumHeight": TRACK_BOTTOM, "m_TotalHeight": TRACK_HEIGHT,
         "m_IsFirstElementOnNegativeSide": False},
        {"$type": "PointsQuestListViewModel", **list_common(), "m_ProgressBar": ref("#pointsBar", "ProgressBarUI"), "m_RewardContentRoot": ref("#boxes"),
         "m_RewardItemPrefab": ref(f"{Q}/RewardBox.json", "QuestListRewardViewModel"), "m_PingPongPositioner": ref("#root", "ProgressivePingPongPositioner")}],
        [track, quest_scroll("rows", 320)], oid="root", active=False)})


def close_button():
    return obj("Back", [rect((1, 1), pivot=(1, 1), pos=(-18, -18), size=(60, 60)), image(ui_sprite("button_red"), sliced=True), button(),
                        {"$type": "CommonButtonAnimation"}], [obj("Glyph", [fill_rect(12), image(ui_sprite("icon_cross"))])], oid="back")


def menu():
    tabs = obj("Tabs", [rect((0, 1), pivot=(0, 1), pos=(24, -20), size=(660, 56)),
                        {"$type": "HorizontalLayoutGroup", "Spacing": 12, "ChildAlignment": "MiddleLeft", "ChildControlWidth": False, "ChildControlHeight": False,
                         "ChildForceExpandWidth": False, "ChildForceExpandHeight": False}], oid="tabs")
    lists = inset(24, 22, 24, 96)
    panel = obj("Panel", [rect(size=(1120, 640)), image(ui_sprite("panel"), sliced=True, raycast=True),
                          {"$type": "QuestPanelViewModel", "m_QuestSystem": ref("Data/Metagame/QuestSystem.json"), "m_MetagameQuestRequestor": REQUESTOR,
                           "m_MetagameQuestsCache": CACHE,
                           "m_QuestListItemPrefabsPerType": [ref(f"{Q}/DirectList.json", "QuestListViewModel"), ref(f"{Q}/PointsList.json", "QuestListViewModel")],
                           "m_QuestListContentRoot": ref("#lists"), "m_TabPrefab": ref(f"{Q}/Tab.json", "CommonButtonWithTextViewModel"), "m_TabParent": ref("#tabs"),
                           "m_MenuTypeEvent": ref("UI/Channels/ShowMenuType.json"),
                           "m_SelectedTabSprite": ui_sprite("tab_normal"), "m_NormalTabSprite": ui_sprite("tab_selected")}], [
        tabs,
        obj("Title", [rect((1, 1), pivot=(1, 1), pos=(-100, -24), size=(300, 48)), *text(34, INK, True, align="MiddleRight", key="quests")]),
        obj("Lists", [lists], oid="lists"),
        close_button()], oid="panel")
    root = obj("Quests", [rect((0, 0), (1, 1), size=(0, 0)), {"$type": "Canvas"}, {"$type": "CanvasGroup"},
                          {"$type": "QuestsMenuViewModel", "CanvasGroup": ref("#root", "CanvasGroup"), "Canvas": ref("#root", "Canvas"), "m_MenuType": "PopupLevel2",
                           "CloseMenuEvent": ref("UI/Channels/CloseMenu.json"), "ShowMenuTypeEvent": ref("UI/Channels/ShowMenuType.json"),
                           "ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"), "m_BackButton": ref("#back", "Button"),
                           "m_Transform": ref("#panel", "RectTransform"), "m_QuestsPanel": ref("#panel", "QuestPanelViewModel")}],
               [obj("Dim", [fill_rect(), image(None, "#000000A0", raycast=True)]), panel], oid="root")
    write("UI/Menus/Quests.json", {"$type": "Template", "root": root})


def quests_button():
    """The main screen's quests button, bottom left; dimmed until the quests feature opens, with a badge of claimable quests."""
    return obj("QuestsButton", [rect((0, 0), pivot=(0, 0), pos=(24, 32), size=(200, 84)), image(ui_sprite("button_blue"), sliced=True, raycast=True), button(),
                                {"$type": "ButtonSfx", "m_BtnType": "Default"}, {"$type": "CanvasGroup"}, {"$type": "CommonButtonAnimation"},
                                {"$type": "FeatureUnlockedChecker", "m_ProgressCheckFeatureStateEvent": ref("UI/Merge/Channels/ProgressCheckFeatureState.json"), "m_PlayerLevelUIData": ref("UI/Merge/Data/PlayerLevelUIData.json"),
                                 "m_PlayerXP": ref("Data/Metagame/Currencies/Experience.json"), "m_ActiveButton": ref("#questsBtn", "Button"), "m_Feature": "Quests"},
                                {"$type": "QuestsViewModel", "m_Button": ref("#questsBtn", "Button"), "m_QuestCount": ref("#questsBadge"),
                                 "m_QuestCountText": ref("#questsBadgeText", "Text"), "m_QuestImage": ref("#questsIcon", "Image"),
                                 "m_QuestTitleText": ref("#questsTitle", "Text"), "m_FeatureUnlockedChecker": ref("#questsBtn", "FeatureUnlockedChecker"),
                                 "m_ContentsCanvsGroup": ref("#questsBtn", "CanvasGroup"), "m_MetagameQuestsCache": CACHE,
                                 "m_ShowMenuTypeEvent": ref("UI/Channels/ShowMenuType.json"),
                                 "m_ProgressCheckFeatureStateEvent": ref("UI/Merge/Channels/ProgressCheckFeatureState.json")}], [
        obj("Icon", [rect((0, 0.5), pivot=(0, 0.5), pos=(16, 4), size=(52, 52)), image(ui_sprite("icon_recipe"))], oid="questsIcon"),
        obj("Title", [rect((0, 0), (1, 1), pos=(34, 4), size=(-84, 0)), *text(28, "#FFFFFF", True, key="quests")], oid="questsTitle"),
        obj("Badge", [rect((1, 1), pos=(-8, -8), size=(40, 40)), image(ui_sprite("hud_disc"), "#D9463B")], [
            obj("Text", [fill_rect(), *text(22, "#FFFFFF", True)], oid="questsBadgeText")], oid="questsBadge", active=False)], oid="questsBtn")


def load(path):
    with open(os.path.join(ROOT, path), encoding="utf-8") as f:
        return json.load(f)


def save(path, data):
    with open(os.path.join(ROOT, path), "w", encoding="utf-8") as f:
        json.dump(data, f, indent=2, ensure_ascii=False)
        f.write("\n")


def main_menu():
    """Puts the button into the main screen just before the quit button, as text, leaving the rest of the scene file as it is."""
    path = os.path.join(ROOT, "Scenes", "MainMenu.json")
    with open(path, encoding="utf-8") as f:
        lines = f.read().split("\n")

    def opening(name):
        at = next(i for i, l in enumerate(lines) if l.strip() == f'"name": "{name}",')
        return at - 1

    if any(l.strip() == '"name": "QuestsButton",' for l in lines):
        del lines[opening("QuestsButton"):opening("QuitButton")]
    at = opening("QuitButton")
    indent = lines[at][:len(lines[at]) - len(lines[at].lstrip())]
    block = json.dumps(quests_button(), indent=2, ensure_ascii=False).split("\n")
    block = [indent + l for l in block]
    block[-1] += ","
    lines[at:at] = block
    with open(path, "w", encoding="utf-8") as f:
        f.write("\n".join(lines))
    json.loads("\n".join(lines))


def main_menus_table():
    table = load("UI/Data/MainMenusUIData.json")
    rows = [r for r in table["m_Menus"] if r["MenuType"] != "Quests"]
    rows.append({"MenuType": "Quests", "Menu": ref("UI/Menus/Quests.json")})
    table["m_Menus"] = rows
    save("UI/Data/MainMenusUIData.json", table)


def feature_table():
    data = load("UI/Merge/Data/PlayerLevelUIData.json")
    rows = [r for r in data["m_FeatureUnlock"] if r["Feature"] != "Quests"]
    rows.append({"Feature": "Quests", "LevelToUnlock": 1, "LocalizationID": "quests"})
    data["m_FeatureUnlock"] = rows
    save("UI/Merge/Data/PlayerLevelUIData.json", data)


if __name__ == "__main__":
    tab()
    quest_item()
    reward_box()
    direct_list()
    points_list()
    menu()
    main_menu()
    main_menus_table()
    feature_table()
