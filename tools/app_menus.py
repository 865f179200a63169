#!/usr/bin/env python3
"""Writes the application menus (options, language, credits, terms, app rating), registers them in the main menu's
menu table and adds the version texts and the download bar to the loading menu. Layout is in the main menu's reference resolution (1280 x 720). Run from the repository root:
    python3 tools/app_menus.py
"""
import json, os, sys

sys.path.insert(0, os.path.dirname(__file__))
from menu_kit import C, FULL, rect, obj, ref, image, text, label, button, write  # noqa: E402

INK, BROWN, SOFT = "#3A2A1A", "#6B5744", "#8C7A66"
VOLUMES = [("Music", "options_music"), ("Sounds", "options_sounds")]


def body(name, r, key, size=26, color=BROWN, align="UpperCenter"):
    """A wrapped text block (shaped and laid out right to left in Arabic)."""
    return obj(name, r, [{"$type": "RichTextLabel", "m_Text": "", "FontSize": size, "Alignment": align, "Color": color, "Bold": False,
                          "RaycastTarget": False, "EnableWordWrapping": True}, {"$type": "LocalizedText", "_key": key}])


def cancel_sound(b):
    next(c for c in b["components"] if c["$type"] == "ButtonSfx")["m_BtnType"] = "Cancel"


def opener(menu):
    """A button's click that opens a menu by id."""
    return {"$type": "OpenMenuWithParameter", "m_ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"), "m_Menu": menu}


def open_button(name, r, sprite, oid, key, menu):
    b = button(name, r, sprite, oid, label_key=key, size=26)
    for c in b["components"]:
        if c["$type"] == "Button":
            c["m_OnClick"] = [{"m_Target": ref("#" + oid, "OpenMenuWithParameter"), "m_Method": "Open"}]
    b["components"].append(opener(menu))
    return b


def menu(name, view, menu_type, panel_size, children, extra=None):
    vm = {"$type": view, "CanvasGroup": ref("#root", "CanvasGroup"), "Canvas": ref("#root", "Canvas"), "m_MenuType": menu_type,
          "m_DestroyOnClose": True, "m_AllowClose": True, "m_SortingLayer": 10, "CloseMenuEvent": ref("UI/Channels/CloseMenu.json"),
          "ShowMenuTypeEvent": ref("UI/Channels/ShowMenuType.json"), "ShowMenuTypeParamEvent": ref("UI/Channels/ShowMenuTypeParam.json"),
          "m_BackButton": ref("#back", "Button"), "m_CancelPanel": ref("#overlay", "Button")}
    vm.update(extra or {})
    overlay = obj("Overlay", rect(*FULL), [image(None, "#000000B4"), {"$type": "ButtonSfx", "m_BtnType": "Default"},
                                           {"$type": "Button", "Transition": "None"}], oid="overlay")
    panel = obj("Panel", rect((0.5, 0.5), (0.5, 0.5), (0, 0), panel_size), [image("panel.png", sliced=True)], children, oid="panel")
    write(f"UI/Menus/{name}.json", {"$type": "Template", "root": obj(name, rect(*FULL), [{"$type": "Canvas"}, {"$type": "CanvasGroup"}, vm],
                                                                       [overlay, panel], oid="root")})


def back(pos=(0, 34), anchor=(0.5, 0), key="back"):
    b = button("Back", rect(anchor, anchor, pos, (240, 76), (0.5, 0)), "button_grey.png", "back", label_key=key, size=28)
    cancel_sound(b)
    return b


def title(key, y=-56):
    return label("Title", rect((0.5, 1), (0.5, 1), (0, y), (640, 56)), 40, key, INK, True)


def volume_row(name, key, y):
    low = name.lower()
    track = obj("Slider", rect((0.5, 0.5), (0.5, 0.5), (40, 0), (300, 22)),
                [image("panel_dark.png", sliced=True),
                 {"$type": "Slider", "Transition": "None", "m_Value": 1, "MinValue": 0, "MaxValue": 1,
                  "FillRect": ref(f"#{low}Fill"), "HandleRect": ref(f"#{low}Handle")}],
                [obj("FillArea", rect(*FULL), [], [
                    obj("Fill", rect(*FULL), [image("button_green.png", sliced=True, raycast=False)], oid=f"{low}Fill"),
                    obj("Handle", rect((1, 0.5), (1, 0.5), (0, 0), (38, 38)), [image("hud_disc.png", raycast=False)], oid=f"{low}Handle")])],
                oid=f"{low}Slider")
    value = obj("Value", rect((0.5, 0.5), (0.5, 0.5), (262, 0), (90, 40)), text(28, INK, True, "MiddleRight"), oid=f"{low}Value")
    return obj(name, rect((0.5, 1), (0.5, 1), (0, y), (640, 60)),
               [{"$type": "VolumeControlViewModel", "m_Slider": ref(f"#{low}Slider", "Slider"), "m_Value": ref(f"#{low}Value", "Text")},
                {"$type": "RightToLeftMirror"}],
               [label("Label", rect((0.5, 0.5), (0.5, 0.5), (-215, 0), (210, 40)), 28, key, INK, True, align="MiddleLeft"), track, value])


def options():
    cols, rows = (-165, 165), (-330, -415, -500)
    buttons = [
        button("Language", rect((0.5, 1), (0.5, 1), (cols[0], rows[0]), (300, 70)), "button_blue.png", "language", label_key="options_language", size=26),
        button("Credits", rect((0.5, 1), (0.5, 1), (cols[1], rows[0]), (300, 70)), "button_blue.png", "credits", label_key="options_credits", size=26),
        open_button("Terms", rect((0.5, 1), (0.5, 1), (cols[0], rows[1]), (300, 70)), "button_blue.png", "terms", "options_terms", "Terms"),
        open_button("Privacy", rect((0.5, 1), (0.5, 1), (cols[1], rows[1]), (300, 70)), "button_blue.png", "privacy", "options_privacy", "Terms"),
        open_button("Rate", rect((0.5, 1), (0.5, 1), (0, rows[2]), (300, 70)), "button_green.png", "rate", "options_rate", "AppRating"),
    ]
    close = button("Back", rect((1, 1), (1, 1), (-46, -46), (64, 64)), "button_red.png", "back",
                   children=[obj("Glyph", rect(*FULL, (0, 2), (-22, -22)), [image("icon_cross.png", raycast=False)])])
    cancel_sound(close)
    children = [title("options_title"), close] + [volume_row(n, k, -140 - 72 * i) for i, (n, k) in enumerate(VOLUMES)] + buttons + [
        label("Build", rect((0.5, 0), (0.5, 0), (0, 30), (640, 28)), 18, None, SOFT, oid="build")]
    menu("Options", "OptionsMenuViewModel", "Popup", (760, 620), children,
         {"m_LanguageButton": ref("#language", "Button"), "m_CreditsButton": ref("#credits", "Button"), "m_TermsButton": ref("#terms", "Button"),
          "m_PrivacyButton": ref("#privacy", "Button"), "m_BuildInfo": ref("#build", "Text")})


def language():
    entries = []
    for i, loc in enumerate(["en", "fr", "ar"]):
        oid = f"lang_{loc}"
        entries.append(obj(f"Language_{loc}", rect((0.5, 1), (0.5, 1), (0, -150 - 92 * i), (400, 78)),
                           [image("button_grey.png", sliced=True), {"$type": "ButtonSfx", "m_BtnType": "Default"}, {"$type": "Button", "Transition": "None"},
                            {"$type": "CommonButtonAnimation"},
                            {"$type": "LanguageItemViewModel", "m_Button": ref("#" + oid, "Button"), "m_ButtonImage": ref("#" + oid, "Image"),
                             "m_SelectedSprite": ref("UI/Sprites/button_green.png"), "m_UnSelectedSprite": ref("UI/Sprites/button_grey.png"),
                             "m_Name": ref(f"#{oid}_name", "Text"), "m_LocID": loc}],
                           [label("Name", rect(*FULL, (0, 4)), 32, None, "#FFFFFF", True, oid=f"{oid}_name")], oid=oid))
    panel = obj("Languages", rect(*FULL), [{"$type": "LanguagePanelViewModel", "m_Items": [ref(f"#lang_{l}", "LanguageItemViewModel") for l in ["en", "fr", "ar"]]}],
                entries)
    menu("Language", "LanguageMenuViewModel", "PopupLevel2", (560, 560), [title("language_title"), panel, back()])


def text_menu(name, view, title_key, body_key, size=(760, 580), extra_children=()):
    w, h = size
    children = [title(title_key), body("Body", rect((0.5, 1), (0.5, 1), (0, -110 - (h - 260) / 2), (w - 100, h - 260)), body_key)]
    menu(name, view, "PopupLevel2", size, children + list(extra_children) + [back()])


def register():
    path = C + "UI/Data/MainMenusUIData.json"
    data = json.load(open(path, encoding="utf-8"))
    rows = [r for r in data["m_Menus"] if r["MenuType"] not in ("Options", "Language", "Credits", "Terms", "AppRating")]
    rows += [{"MenuType": m, "Menu": ref(f"UI/Menus/{m}.json")} for m in ("Options", "Language", "Credits", "Terms", "AppRating")]
    data["m_Menus"] = rows
    write("UI/Data/MainMenusUIData.json", data)


def loading_menu():
    path = "UI/Menus/Loading.json"
    data = json.load(open(C + path, encoding="utf-8"))
    root = data["root"]
    root["children"] = [c for c in root["children"] if c.get("name") not in ("Version", "Download")]
    small = lambda n, y, oid: label(n, rect((0, 0), (1, 0), (0, y), (0, 22)), 16, None, SOFT, oid=oid, align="MiddleLeft")
    version = obj("Version", rect((0, 0), (0, 0), (24, 20), (420, 150), (0, 0)),
                  [{"$type": "GameVersionViewModel", "m_AppVersionText": ref("#appVersion", "Text"), "m_BuildVersionText": ref("#buildVersion", "Text"),
                    "m_GitHashText": ref("#gitHash", "Text"), "m_BranchName": ref("#branch", "Text"), "m_PipelineID": ref("#pipeline", "Text"),
                    "m_PipelineDatetime": ref("#pipelineDate", "Text")}],
                  [small("AppVersion", 36, "appVersion"), small("BuildVersion", 12, "buildVersion"), small("GitHash", 132, "gitHash"),
                   small("Branch", 108, "branch"), small("Pipeline", 84, "pipeline"), small("PipelineDate", 60, "pipelineDate")])
    bar = obj("Bar", rect((0.5, 0.5), (0.5, 0.5), (0, 0), (480, 22)),
              [image("hud_bar.png", "#00000055", sliced=True, raycast=False),
               {"$type": "ProgressBar", "m_ForegroundBar": ref("#downloadFill", "Image"), "m_MinValue": 0, "m_MaxValue": 1, "m_LerpValue": False, "m_Value": 0}],
              [obj("Fill", rect(*FULL), [{"$type": "Image", "Color": "#7FB8E6", "Sprite": ref("UI/Sprites/hud_bar.png"), "Type": "Filled",
                                           "RaycastTarget": False, "FillMethod": "Horizontal", "FillOrigin": 0}], oid="downloadFill"),
               label("Label", rect((0.5, 1), (0.5, 1), (0, 20), (480, 26)), 18, "loading_download", SOFT)], oid="downloadBar", active=False)
    download = obj("Download", rect((0.5, 0), (0.5, 0), (0, 70), (480, 60)), [{"$type": "LoadingAssetsViewModel", "m_LoadingBar": ref("#downloadBar", "ProgressBar")}], [bar])
    root["children"] += [version, download]
    write(path, data)


options()
language()
text_menu("Credits", "CreditsMenuViewModel", "credits_title", "credits_text", (720, 480))
text_menu("Terms", "TermsMenuViewModel", "terms_title", "terms_text", (860, 460))
text_menu("AppRating", "AppRatingMenuViewModel", "rating_title", "rating_text", (620, 380))
register()
loading_menu()
