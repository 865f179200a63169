#!/usr/bin/env python3
"""Draws the menus' sprites (panels, buttons, the tab bar, icons, portraits, gadget icons) into content/UI/Sprites.

Every picture is made here from simple shapes, so the game ships no outside art. Run it again after changing a shape:
    python3 tools/ui_sprites.py        (all of them)
    python3 tools/ui_sprites.py hud    (the raid HUD's alone)
Sliced sprites get a ".sprite" file beside them with their border.
"""
import json, math, os, struct, zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "content", "UI", "Sprites")
SS = 3  # supersampling per axis


def png(path, w, h, pixels):
    raw = b"".join(b"\x00" + bytes(pixels[y * w * 4:(y + 1) * w * 4]) for y in range(h))
    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def hexc(s, a=255):
    s = s.lstrip("#")
    return (int(s[0:2], 16), int(s[2:4], 16), int(s[4:6], 16), a)


def render(w, h, shade, ss=SS):
    """shade(x, y) -> (r, g, b, a) or None for a point in pixel units (y down); averaged over ss*ss samples."""
    px = bytearray(w * h * 4)
    for y in range(h):
        for x in range(w):
            r = g = b = a = 0.0
            for sy in range(ss):
                for sx in range(ss):
                    c = shade(x + (sx + 0.5) / ss, y + (sy + 0.5) / ss)
                    if c is None:
                        continue
                    ca = c[3] / 255.0
                    r += c[0] * ca; g += c[1] * ca; b += c[2] * ca; a += ca
            n = ss * ss
            if a > 0:
                px[(y * w + x) * 4:(y * w + x) * 4 + 4] = bytes((int(r / a), int(g / a), int(b / a), int(255 * a / n)))
    return px


def rrect(x, y, x0, y0, x1, y1, r):
    """Signed distance to a rounded rectangle (negative inside)."""
    cx, cy = (x0 + x1) / 2, (y0 + y1) / 2
    hx, hy = (x1 - x0) / 2 - r, (y1 - y0) / 2 - r
    qx, qy = abs(x - cx) - hx, abs(y - cy) - hy
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r


def circle(x, y, cx, cy, r):
    return math.hypot(x - cx, y - cy) - r


def seg(x, y, ax, ay, bx, by, r):
    px, py, vx, vy = x - ax, y - ay, bx - ax, by - ay
    t = max(0, min(1, (px * vx + py * vy) / (vx * vx + vy * vy)))
    return math.hypot(px - vx * t, py - vy * t) - r


def tri(x, y, a, b, c):
    def side(p, q):
        return (x - q[0]) * (p[1] - q[1]) - (p[0] - q[0]) * (y - q[1])
    d1, d2, d3 = side(a, b), side(b, c), side(c, a)
    neg = d1 < 0 or d2 < 0 or d3 < 0
    pos = d1 > 0 or d2 > 0 or d3 > 0
    return -1 if not (neg and pos) else 1


def save(name, w, h, shade, border=None):
    png(os.path.join(OUT, name + ".png"), w, h, render(w, h, shade))
    side = os.path.join(OUT, name + ".sprite")
    if border:
        with open(side, "w") as f:
            json.dump({"border": border}, f)
            f.write("\n")
    elif os.path.exists(side):
        os.remove(side)


def panel(fill, edge, size=96, r=26, edge_w=4, shadow=True):
    def shade(x, y):
        d = rrect(x, y, 3, 2, size - 3, size - 5, r)
        if d <= 0:
            if d > -edge_w:
                return edge
            # a soft light at the top
            k = 1.0 + 0.06 * max(0, 1 - y / (size * 0.5))
            return tuple(min(255, int(c * k)) for c in fill[:3]) + (fill[3],)
        if shadow and rrect(x, y, 3, 5, size - 3, size - 1, r) <= 0:
            return (0, 0, 0, 70)
        return None
    return shade


def button(fill, size=96, r=26):
    dark = tuple(int(c * 0.68) for c in fill[:3]) + (255,)
    light = tuple(min(255, int(c * 1.18)) for c in fill[:3]) + (255,)
    def shade(x, y):
        if rrect(x, y, 2, 8, size - 2, size - 2, r) <= 0 and rrect(x, y, 2, 2, size - 2, size - 8, r) > 0:
            return dark
        d = rrect(x, y, 2, 2, size - 2, size - 8, r)
        if d <= 0:
            return light if y < 14 and d < -3 else fill
        return None
    return shade


def icon(draw, size=128):
    return lambda x, y: draw(x / size, y / size)


WHITE = (255, 255, 255, 255)
INK = hexc("#3A2A1A")


def map_icon(u, v):
    # a folded map with a red route mark
    pts = [(0.12, 0.22), (0.37, 0.14), (0.63, 0.22), (0.88, 0.14), (0.88, 0.78), (0.63, 0.86), (0.37, 0.78), (0.12, 0.86)]
    col = None
    for i, (a, b, c, d) in enumerate([(pts[0], pts[1], pts[6], pts[7]), (pts[1], pts[2], pts[5], pts[6]), (pts[2], pts[3], pts[4], pts[5])]):
        if tri(u, v, a, b, c) < 0 or tri(u, v, a, c, d) < 0:
            col = [hexc("#E9D9B0"), hexc("#D8C38F"), hexc("#E9D9B0")][i]
    if col and (seg(u, v, 0.25, 0.62, 0.45, 0.42, 0.025) < 0 or seg(u, v, 0.45, 0.42, 0.7, 0.5, 0.025) < 0):
        return hexc("#C0392B")
    if col and circle(u, v, 0.7, 0.5, 0.06) < 0:
        return hexc("#C0392B")
    return col


def merge_icon(u, v):
    if circle(u, v, 0.5, 0.52, 0.2) < 0:
        return hexc("#F5B041")
    for cx, cy in ((0.22, 0.26), (0.78, 0.26), (0.5, 0.84)):
        if circle(u, v, cx, cy, 0.11) < 0:
            return hexc("#7DCEA0")
    if abs(circle(u, v, 0.5, 0.52, 0.31)) < 0.025:
        return WHITE
    return None


def warning_icon(u, v):
    if tri(u, v, (0.5, 0.1), (0.92, 0.88), (0.08, 0.88)) < 0:
        if seg(u, v, 0.5, 0.36, 0.5, 0.62, 0.05) < 0 or circle(u, v, 0.5, 0.75, 0.055) < 0:
            return INK
        return hexc("#F4C542")
    return None


def badge(fill, *marks):
    """A round badge in a colour with white marks on it."""
    def draw(u, v):
        if circle(u, v, 0.5, 0.5, 0.44) >= 0:
            return None
        return WHITE if any(m(u, v) < 0 for m in marks) else hexc(fill)
    return draw


check_icon = badge("#4CAF50", lambda u, v: seg(u, v, 0.28, 0.52, 0.44, 0.68, 0.07), lambda u, v: seg(u, v, 0.44, 0.68, 0.74, 0.34, 0.07))
cross_icon = badge("#D9534F", lambda u, v: seg(u, v, 0.32, 0.32, 0.68, 0.68, 0.07), lambda u, v: seg(u, v, 0.68, 0.32, 0.32, 0.68, 0.07))
attention_icon = badge("#F39C12", lambda u, v: seg(u, v, 0.5, 0.24, 0.5, 0.58, 0.07), lambda u, v: circle(u, v, 0.5, 0.74, 0.075))


def quit_icon(u, v):
    ring = abs(circle(u, v, 0.5, 0.54, 0.3)) < 0.065 and not (v < 0.4 and abs(u - 0.5) < 0.16)
    if ring or seg(u, v, 0.5, 0.14, 0.5, 0.5, 0.065) < 0:
        return WHITE
    return None


def spinner(u, v):
    d = math.hypot(u - 0.5, v - 0.5)
    if 0.3 < d < 0.44:
        ang = (math.atan2(v - 0.5, u - 0.5) + math.pi) / (2 * math.pi)
        return (255, 255, 255, int(40 + 215 * ang))
    return None


def portrait(skin, hair, mood):
    def draw(u, v):
        if circle(u, v, 0.5, 0.5, 0.48) > 0:
            return None
        # eyes, brows and mouth by mood
        for ex in (0.38, 0.62):
            if circle(u, v, ex, 0.5, 0.045) < 0:
                return INK
            if mood == "angry" and seg(u, v, ex - 0.07, 0.4 + (0.03 if ex < 0.5 else -0.03), ex + 0.07, 0.4 - (0.03 if ex < 0.5 else -0.03), 0.018) < 0:
                return INK
        if mood == "happy" and abs(circle(u, v, 0.5, 0.6, 0.13)) < 0.022 and v > 0.62:
            return INK
        if mood == "sad" and abs(circle(u, v, 0.5, 0.78, 0.12)) < 0.022 and v < 0.74:
            return INK
        if mood in ("neutral", "angry") and seg(u, v, 0.42, 0.7, 0.58, 0.7, 0.02) < 0:
            return INK
        head = circle(u, v, 0.5, 0.56, 0.3)
        if head < 0 and not (v < 0.4 and circle(u, v, 0.5, 0.38, 0.3) < 0 and v < 0.34):
            return skin
        if circle(u, v, 0.5, 0.42, 0.34) < 0 and v < 0.5:
            return hair
        if head < 0:
            return skin
        return hexc("#2E4057") if v > 0.78 else hexc("#A9CCE3")
    return draw


GADGETS = {
    "gadget_arc_thrower": lambda u, v: hexc("#F4D03F") if tri(u, v, (0.55, 0.08), (0.3, 0.55), (0.5, 0.55)) < 0 or tri(u, v, (0.5, 0.45), (0.7, 0.45), (0.42, 0.92)) < 0 else None,
    "gadget_tesla_boots": lambda u, v: hexc("#5DADE2") if rrect(u, v, 0.3, 0.15, 0.55, 0.75, 0.06) < 0 or rrect(u, v, 0.3, 0.62, 0.82, 0.85, 0.08) < 0 else None,
    "gadget_decoy": lambda u, v: hexc("#EB984E") if circle(u, v, 0.5, 0.3, 0.15) < 0 or rrect(u, v, 0.3, 0.45, 0.7, 0.9, 0.12) < 0 else None,
    "gadget_time_dilation": lambda u, v: hexc("#AF7AC5") if tri(u, v, (0.25, 0.12), (0.75, 0.12), (0.5, 0.5)) < 0 or tri(u, v, (0.5, 0.5), (0.75, 0.88), (0.25, 0.88)) < 0 or seg(u, v, 0.22, 0.1, 0.78, 0.1, 0.03) < 0 or seg(u, v, 0.22, 0.9, 0.78, 0.9, 0.03) < 0 else None,
    "gadget_vacuum": lambda u, v: hexc("#48C9B0") if rrect(u, v, 0.15, 0.35, 0.6, 0.7, 0.1) < 0 or tri(u, v, (0.58, 0.4), (0.9, 0.22), (0.9, 0.83)) < 0 and not tri(u, v, (0.62, 0.5), (0.86, 0.35), (0.86, 0.7)) < 0 else None,
    "gadget_slime_tongue": lambda u, v: hexc("#58D68D") if seg(u, v, 0.15, 0.75, 0.45, 0.45, 0.06) < 0 or seg(u, v, 0.45, 0.45, 0.75, 0.55, 0.06) < 0 or circle(u, v, 0.8, 0.45, 0.12) < 0 else None,
    "gadget_air_blast": lambda u, v: WHITE if any(abs(circle(u, v, 0.1, 0.5, r)) < 0.035 and u > 0.25 and abs(v - 0.5) < r * 0.7 for r in (0.3, 0.5, 0.7)) else None,
    "gadget_goop_shot": lambda u, v: hexc("#A3E4D7") if circle(u, v, 0.5, 0.6, 0.26) < 0 or tri(u, v, (0.5, 0.08), (0.27, 0.5), (0.73, 0.5)) < 0 else None,
}


# ---- the raid HUD ----

def stick_base(u, v):
    d = circle(u, v, 0.5, 0.5, 0.47)
    if d > 0:
        return None
    if d > -0.035:
        return (255, 255, 255, 200)
    # four direction notches
    for a in range(4):
        ang = a * math.pi / 2
        cx, cy = 0.5 + 0.36 * math.cos(ang), 0.5 + 0.36 * math.sin(ang)
        if circle(u, v, cx, cy, 0.03) < 0:
            return (255, 255, 255, 150)
    return (20, 28, 40, 110)


def stick_knob(u, v):
    d = circle(u, v, 0.5, 0.5, 0.46)
    if d > 0:
        return None
    if d > -0.05:
        return hexc("#C8D6E5")
    return (255, 255, 255, 235) if v < 0.45 else hexc("#EEF3F8")


def disc(u, v):
    return WHITE if circle(u, v, 0.5, 0.5, 0.48) < 0 else None


def ring(u, v):
    return WHITE if abs(circle(u, v, 0.5, 0.5, 0.42)) < 0.07 else None


def hand_icon(u, v):
    # an open hand: palm and four fingers and a thumb
    if rrect(u, v, 0.3, 0.45, 0.72, 0.86, 0.12) < 0:
        return WHITE
    for i, x in enumerate((0.34, 0.45, 0.56, 0.67)):
        top = (0.2, 0.14, 0.16, 0.24)[i]
        if seg(u, v, x, top, x, 0.55, 0.05) < 0:
            return WHITE
    if seg(u, v, 0.22, 0.46, 0.34, 0.66, 0.05) < 0:
        return WHITE
    return None


def pause_icon(u, v):
    return WHITE if rrect(u, v, 0.26, 0.2, 0.43, 0.8, 0.05) < 0 or rrect(u, v, 0.57, 0.2, 0.74, 0.8, 0.05) < 0 else None


def bag_icon(u, v):
    if abs(circle(u, v, 0.5, 0.32, 0.14)) < 0.035 and v < 0.34:
        return hexc("#8E5A2B")
    if rrect(u, v, 0.2, 0.3, 0.8, 0.88, 0.14) < 0:
        if rrect(u, v, 0.4, 0.48, 0.6, 0.6, 0.03) < 0:
            return hexc("#F4D03F")
        return hexc("#C68642")
    return None


def battery_icon(u, v):
    if rrect(u, v, 0.4, 0.08, 0.6, 0.2, 0.03) < 0:
        return WHITE
    d = rrect(u, v, 0.26, 0.16, 0.74, 0.92, 0.08)
    if d < 0:
        if tri(u, v, (0.56, 0.26), (0.38, 0.58), (0.52, 0.58)) < 0 or tri(u, v, (0.48, 0.5), (0.64, 0.5), (0.44, 0.84)) < 0:
            return hexc("#1E2A3A")
        return WHITE
    return None


def serum_icon(u, v):
    if rrect(u, v, 0.4, 0.08, 0.6, 0.28, 0.03) < 0:
        return WHITE
    if circle(u, v, 0.5, 0.62, 0.3) < 0 or rrect(u, v, 0.42, 0.2, 0.58, 0.45, 0.02) < 0:
        return hexc("#1E2A3A") if circle(u, v, 0.42, 0.56, 0.06) < 0 else WHITE
    return None


def stunned_icon(u, v):
    # three small stars in a halo
    if abs(circle(u, v, 0.5, 0.6, 0.32)) < 0.03 and v < 0.75:
        return hexc("#F4D03F", 200)
    for cx, cy in ((0.22, 0.46), (0.5, 0.3), (0.78, 0.46)):
        a = math.atan2(v - cy, u - cx)
        r = math.hypot(u - cx, v - cy)
        edge = 0.05 + 0.06 * (0.5 + 0.5 * math.cos(5 * (a + math.pi / 2)))
        if r < edge:
            return hexc("#F4D03F")
    return None


def alert_segment(u, v):
    return WHITE if rrect(u, v, 0.08, 0.08, 0.92, 0.92, 0.25) < 0 else None


def key_icon(u, v):
    if abs(circle(u, v, 0.3, 0.5, 0.14)) < 0.05:
        return hexc("#F4D03F")
    if seg(u, v, 0.42, 0.5, 0.86, 0.5, 0.045) < 0 or seg(u, v, 0.74, 0.5, 0.74, 0.64, 0.04) < 0 or seg(u, v, 0.84, 0.5, 0.84, 0.6, 0.04) < 0:
        return hexc("#F4D03F")
    return None


def padlock_icon(u, v):
    if abs(circle(u, v, 0.5, 0.4, 0.17)) < 0.045 and v < 0.45:
        return hexc("#BDC3C7")
    if rrect(u, v, 0.24, 0.42, 0.76, 0.86, 0.08) < 0:
        return INK if circle(u, v, 0.5, 0.6, 0.05) < 0 or seg(u, v, 0.5, 0.6, 0.5, 0.74, 0.025) < 0 else hexc("#F39C12")
    return None


def recipe_icon(u, v):
    if rrect(u, v, 0.22, 0.12, 0.78, 0.88, 0.06) < 0:
        if any(seg(u, v, 0.32, y, 0.68, y, 0.025) < 0 for y in (0.32, 0.46, 0.6)):
            return hexc("#3C5A7A")
        return hexc("#F6EEDB")
    return None


def moss_icon(u, v):
    for cx, cy, r in ((0.35, 0.6, 0.2), (0.62, 0.52, 0.24), (0.5, 0.36, 0.18)):
        if circle(u, v, cx, cy, r) < 0:
            return hexc("#58D68D")
    return None


def teleporter_icon(u, v):
    if abs(circle(u, v, 0.5, 0.5, 0.32)) < 0.06 or abs(circle(u, v, 0.5, 0.5, 0.16)) < 0.05:
        return hexc("#AF7AC5")
    return None


def marker_icon(u, v):
    if circle(u, v, 0.5, 0.38, 0.26) < 0 or tri(u, v, (0.27, 0.48), (0.73, 0.48), (0.5, 0.92)) < 0:
        return WHITE if circle(u, v, 0.5, 0.38, 0.11) < 0 else hexc("#E74C3C")
    return None


def round_button(fill):
    dark = tuple(int(c * 0.66) for c in fill[:3]) + (255,)
    light = tuple(min(255, int(c * 1.2)) for c in fill[:3]) + (255,)
    def draw(u, v):
        d = circle(u, v, 0.5, 0.5, 0.47)
        if d > 0:
            return None
        if d > -0.05:
            return dark
        return light if v < 0.3 and circle(u, v, 0.5, 0.55, 0.44) > 0 else fill
    return draw


def gem_icon(u, v):
    if tri(u, v, (0.2, 0.38), (0.8, 0.38), (0.5, 0.88)) < 0:
        return hexc("#C0392B") if u < 0.5 else hexc("#E74C3C")
    if tri(u, v, (0.32, 0.16), (0.68, 0.16), (0.8, 0.38)) < 0 or tri(u, v, (0.32, 0.16), (0.8, 0.38), (0.2, 0.38)) < 0:
        return hexc("#F1948A")
    return None


def gear_icon(u, v):
    a = math.atan2(v - 0.5, u - 0.5)
    r = math.hypot(u - 0.5, v - 0.5)
    edge = 0.3 + (0.08 if math.cos(8 * a) > 0.2 else 0)
    if r < edge and r > 0.11:
        return hexc("#D4AC0D") if v < 0.5 else hexc("#B7950B")
    return None


def coins_icon(u, v):
    for cy in (0.68, 0.55, 0.42):
        if rrect(u, v, 0.22, cy - 0.07, 0.78, cy + 0.07, 0.07) < 0:
            return hexc("#F4D03F") if cy != 0.42 else hexc("#F7DC6F")
    if circle(u, v, 0.5, 0.27, 0.14) < 0:
        return hexc("#F5B041")
    return None


def vial_icon(u, v):
    if rrect(u, v, 0.4, 0.1, 0.6, 0.22, 0.02) < 0:
        return hexc("#8E5A2B")
    if rrect(u, v, 0.36, 0.2, 0.64, 0.86, 0.12) < 0:
        return hexc("#58D68D") if v > 0.5 else hexc("#D6EAF8", 200)
    return None


def intel_icon(u, v):
    if rrect(u, v, 0.18, 0.2, 0.82, 0.82, 0.05) < 0:
        if any(seg(u, v, 0.3, y, 0.7, y, 0.025) < 0 for y in (0.4, 0.52, 0.64)):
            return hexc("#5D6D7E")
        return hexc("#F5CBA7") if rrect(u, v, 0.18, 0.2, 0.5, 0.3, 0.04) > 0 else hexc("#E59866")
    return None


def hud_main():
    os.makedirs(OUT, exist_ok=True)
    for name, draw in (("hud_stick_base", stick_base), ("hud_stick_knob", stick_knob), ("hud_disc", disc), ("hud_ring", ring),
                       ("icon_interact", hand_icon), ("icon_pause", pause_icon), ("icon_bag", bag_icon), ("icon_battery", battery_icon),
                       ("icon_serum", serum_icon), ("icon_stunned", stunned_icon), ("icon_key", key_icon), ("icon_padlock", padlock_icon),
                       ("icon_recipe", recipe_icon), ("icon_moss", moss_icon), ("icon_teleporter", teleporter_icon), ("icon_marker", marker_icon), ("icon_gem", gem_icon), ("icon_gear", gear_icon), ("icon_coins", coins_icon),
                       ("icon_vial", vial_icon), ("icon_intel", intel_icon)):
        save(name, 128, 128, icon(draw))
    save("hud_button_interact", 128, 128, icon(round_button(hexc("#2E9E5B"))))
    save("hud_segment", 32, 32, icon(alert_segment, 32))
    # sliced bars and backings: white, tinted by the palette in use
    save("hud_bar", 48, 24, lambda x, y: WHITE if rrect(x, y, 1, 1, 47, 23, 8) <= 0 else None, [10, 10, 10, 10])
    save("hud_backing", 64, 64, lambda x, y: hexc("#1B2433", 215) if rrect(x, y, 1, 1, 63, 63, 18) <= 0 else None, [22, 22, 22, 22])
    save("hud_backing_frozen", 64, 64, lambda x, y: (hexc("#D6F0FF") if rrect(x, y, 1, 1, 63, 63, 18) > -3 else hexc("#5DADE2", 225))
         if rrect(x, y, 1, 1, 63, 63, 18) <= 0 else None, [22, 22, 22, 22])
    save("hud_room", 48, 48, lambda x, y: (hexc("#C8D6E5") if rrect(x, y, 1, 1, 47, 47, 8) > -3 else hexc("#2E4057", 230))
         if rrect(x, y, 1, 1, 47, 47, 8) <= 0 else None, [12, 12, 12, 12])


def main():
    os.makedirs(OUT, exist_ok=True)
    cream, brown = hexc("#F6EEDB"), hexc("#7A5230")
    save("panel", 96, 96, panel(cream, brown), [34, 34, 34, 34])
    save("panel_dark", 96, 96, panel(hexc("#1E2A3A", 235), hexc("#3C5A7A"), edge_w=3), [34, 34, 34, 34])
    save("button_green", 96, 96, button(hexc("#4CAF50")), [30, 30, 30, 30])
    save("button_red", 96, 96, button(hexc("#D9534F")), [30, 30, 30, 30])
    save("button_grey", 96, 96, button(hexc("#9AA0A6")), [30, 30, 30, 30])
    save("button_blue", 96, 96, button(hexc("#3B82F6")), [30, 30, 30, 30])
    save("tab_bar", 64, 64, lambda x, y: hexc("#1B2433", 240) if rrect(x, y, 0, 0, 64, 90, 24) <= 0 else None, [26, 0, 26, 26])
    save("tab_selected", 96, 96, lambda x, y: hexc("#F6EEDB") if rrect(x, y, 4, 4, 92, 92, 28) <= 0 and rrect(x, y, 8, 8, 88, 88, 24) > 0
         else hexc("#F6EEDB", 60) if rrect(x, y, 4, 4, 92, 92, 28) <= 0 else None, [34, 34, 34, 34])
    save("tab_normal", 96, 96, lambda x, y: WHITE if rrect(x, y, 4, 4, 92, 92, 28) <= 0 else None, [34, 34, 34, 34])
    for name, draw in (("icon_map", map_icon), ("icon_merge", merge_icon), ("icon_warning", warning_icon), ("icon_check", check_icon),
                       ("icon_cross", cross_icon), ("icon_attention", attention_icon), ("icon_quit", quit_icon), ("spinner", spinner)):
        save(name, 128, 128, icon(draw))
    characters = {"natayla": (hexc("#F1C27D"), hexc("#6E2C00")), "chigor": (hexc("#C68642"), hexc("#1C1C1C")), "vospek": (hexc("#A9DFBF"), hexc("#512E5F"))}
    for who, (skin, hair) in characters.items():
        for mood in ("neutral", "happy", "sad", "angry"):
            if mood == "angry" and who != "vospek":
                continue
            save(f"portrait_{who}_{mood}", 128, 128, icon(portrait(skin, hair, mood)))
    for name, draw in GADGETS.items():
        save(name, 128, 128, icon(draw))
    hud_main()


if __name__ == "__main__":
    import sys
    hud_main() if sys.argv[1:] == ["hud"] else main()
