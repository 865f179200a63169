#!/usr/bin/env python3
"""Small builders of menu templates for the generators of the map and workshop menus."""
import json, os

C = 'content/'

def rect(amin, amax, pos=(0, 0), size=(0, 0), pivot=(0.5, 0.5)):
    return {"$type": "RectTransform", "m_AnchorMin": list(amin), "m_AnchorMax": list(amax), "m_Pivot": list(pivot),
            "m_AnchoredPosition": list(pos), "m_SizeDelta": list(size)}

FULL = ((0, 0), (1, 1))

def obj(name, r, comps=(), children=(), oid=None, active=True):
    o = {"name": name}
    if oid: o["$id"] = oid
    if not active: o["active"] = False
    o["components"] = [r] + list(comps)
    if children: o["children"] = list(children)
    return o

def ref(path, comp=None):
    r = {"$ref": path}
    if comp: r["$component"] = comp
    return r

def image(sprite=None, color="#FFFFFF", sliced=False, raycast=True):
    i = {"$type": "Image", "Color": color, "Type": "Sliced" if sliced else "Simple"}
    if sprite: i["Sprite"] = ref("UI/Sprites/" + sprite)
    if not raycast: i["RaycastTarget"] = False
    return i

def text(size, color="#F6EEDB", bold=False, align="MiddleCenter", key=None):
    t = [{"$type": "Text", "m_Text": "", "FontSize": size, "Alignment": align, "Color": color, "Bold": bold,
          "HorizontalOverflow": "Overflow", "VerticalOverflow": "Overflow", "RaycastTarget": False}]
    if key: t.append({"$type": "LocalizedText", "_key": key})
    return t

def label(name, r, size, key=None, color="#F6EEDB", bold=False, oid=None, align="MiddleCenter"):
    return obj(name, r, text(size, color, bold, align, key), oid=oid)

def button(name, r, sprite, oid, label_key=None, label_id=None, size=30, children=()):
    kids = []
    if label_key is not None or label_id:
        kids.append(label("Label", rect(*FULL, (0, 4)), size, label_key, "#FFFFFF", True, oid=label_id))
    return obj(name, r, [image(sprite, sliced=True), {"$type": "ButtonSfx", "m_BtnType": "Default"}, {"$type": "Button", "Transition": "None"}, {"$type": "CommonButtonAnimation"}],
               kids + list(children), oid=oid)

def write(path, data):
    with open(C + path, 'w', encoding='utf-8') as f:
        json.dump(data, f, indent=2, ensure_ascii=False)
        f.write('\n')

