#!/usr/bin/env python3
"""Draws the merge board's sprites into content/UI/Merge/Sprites: one picture per material level (a silhouette per
chain, a colour per technology, a level badge) and the board's own pieces (cells, overlays, markers, buttons).

Every picture is made here from simple shapes, so the game ships no outside art. Run it again after changing a shape:
    python3 tools/merge_sprites.py
"""
import math, os, sys

sys.path.insert(0, os.path.dirname(__file__))
from ui_sprites import png, hexc, rrect, circle, seg, render as ui_render  # noqa: E402

OUT = os.path.join(os.path.dirname(__file__), "..", "content", "UI", "Merge", "Sprites")
SS = 2
SIZE = 96

TECH = {"tesla": (hexc("#2F6FE4"), hexc("#FFD23F")), "slime": (hexc("#2FA84F"), hexc("#C6F36B")), "air": (hexc("#1EA7C9"), hexc("#F2FBFF"))}
INK = hexc("#1C1B22")
WHITE = (255, 255, 255, 255)

# 3 x 5 digits for the level badge
DIGITS = {"1": ["010", "110", "010", "010", "111"], "2": ["111", "001", "111", "100", "111"], "3": ["111", "001", "111", "001", "111"],
          "4": ["101", "101", "111", "001", "001"], "5": ["111", "100", "111", "001", "111"], "6": ["111", "100", "111", "101", "111"],
          "7": ["111", "001", "010", "010", "010"], "8": ["111", "101", "111", "101", "111"], "9": ["111", "101", "111", "001", "111"],
          "?": ["111", "001", "011", "000", "010"]}


def render(w, h, shade):
    return ui_render(w, h, shade, SS)

def save(name, shade, size=SIZE):
    png(os.path.join(OUT, name + ".png"), size, size, render(size, size, shade))


def shade_of(c, k):
    return tuple(max(0, min(255, int(v * k))) for v in c[:3]) + (c[3],)


def polygon(x, y, cx, cy, r, n, rot=0.0):
    """Signed-ish distance to a regular polygon (negative inside)."""
    a = math.atan2(y - cy, x - cx) - rot
    seg_a = 2 * math.pi / n
    a = (a % seg_a) - seg_a / 2
    d = math.hypot(x - cx, y - cy)
    return d * math.cos(a) - r * math.cos(math.pi / n)


def star(x, y, cx, cy, r, n=5, inner=0.45):
    a = math.atan2(y - cy, x - cx) + math.pi / 2
    seg_a = 2 * math.pi / n
    t = abs((a % seg_a) / seg_a - 0.5) * 2  # 1 at a point, 0 between
    edge = inner * r + (r - inner * r) * t
    return math.hypot(x - cx, y - cy) - edge


def digit_hit(x, y, text, x0, y0, cell):
    for i, ch in enumerate(text):
        rows = DIGITS.get(ch)
        if not rows:
            continue
        gx, gy = int((x - x0 - i * 4 * cell) // cell), int((y - y0) // cell)
        if 0 <= gx < 3 and 0 <= gy < 5 and rows[gy][gx] == "1":
            return True
    return False


def with_badge(body, level):
    """A body shade with the level badge at the bottom right."""
    text = str(level)
    def shade(x, y):
        bx, by, br = 76, 76, 15
        d = circle(x, y, bx, by, br)
        if d <= 0:
            if d > -2.5:
                return WHITE
            cell = 3.6
            if digit_hit(x, y, text, bx - 1.5 * cell * len(text) - (len(text) - 1) * cell * 0.5, by - 2.5 * cell, cell):
                return WHITE
            return INK
        return body(x, y)
    return shade if level else body


def filled(dist, fill, edge=INK, edge_w=3.0, light=True):
    """Shade for a distance function: an outlined, softly lit body."""
    def shade(x, y):
        d = dist(x, y)
        if d > 0:
            return None
        if d > -edge_w:
            return edge
        k = 1.0 + (0.18 if light and y < 42 and d < -edge_w - 3 else 0.0)
        return shade_of(fill, k)
    return shade


def layered(*shades):
    """The first shade (front) that paints a point wins."""
    def shade(x, y):
        for s in shades:
            c = s(x, y)
            if c is not None:
                return c
        return None
    return shade


def grow(level, top=8):
    return 0.62 + 0.33 * min(level, top) / top


# ---- the chains ----

def part(tech, level):
    fill, accent = TECH[tech]
    r = 34 * grow(level)
    sides = level + 2
    body = filled(lambda x, y: polygon(x, y, 46, 46, r, sides, math.pi / 2 if sides % 2 else math.pi / sides), fill)
    core = filled(lambda x, y: circle(x, y, 46, 46, r * 0.38), accent, edge_w=2)
    return with_badge(layered(core, body), level)


def generator(tech, level):
    fill, accent = TECH[tech]
    s = grow(level * 2, 6)
    h = 30 * s
    body = filled(lambda x, y: rrect(x, y, 46 - 22 * s, 46 - h, 46 + 22 * s, 46 + h, 8), fill)
    cap = filled(lambda x, y: rrect(x, y, 46 - 26 * s, 46 - h - 6, 46 + 26 * s, 46 - h + 6, 4), shade_of(fill, 0.7))
    if tech == "tesla":
        mark = filled(lambda x, y: min(seg(x, y, 52, 30, 40, 48, 4), seg(x, y, 40, 48, 54, 48, 4), seg(x, y, 54, 48, 42, 64, 4)), accent, edge_w=0)
    elif tech == "slime":
        mark = filled(lambda x, y: min(circle(x, y, 46, 54, 10), polygon(x, y, 46, 42, 8, 3, -math.pi / 2)), accent, edge_w=0)
    else:
        mark = filled(lambda x, y: min(seg(x, y, 46, 46, 46 + 14 * math.cos(k), 46 + 14 * math.sin(k), 4) for k in (0, 2.09, 4.19)), accent, edge_w=0)
    return with_badge(layered(mark, cap, body), level)


def backpack(tech, level):
    fill, accent = TECH[tech]
    s = grow(level * 2, 6)
    body = filled(lambda x, y: rrect(x, y, 46 - 28 * s, 46 - 22 * s, 46 + 28 * s, 46 + 30 * s, 12), hexc("#8A5A2B"))
    flap = filled(lambda x, y: rrect(x, y, 46 - 28 * s, 46 - 26 * s, 46 + 28 * s, 46 - 2 * s, 10), shade_of(hexc("#8A5A2B"), 0.8))
    buckle = filled(lambda x, y: rrect(x, y, 40, 46 - 8 * s, 52, 46 + 4 * s, 3), accent, edge_w=2)
    strap = filled(lambda x, y: rrect(x, y, 34, 46 - 34 * s, 58, 46 - 22 * s, 6) if rrect(x, y, 39, 46 - 30 * s, 53, 46 - 22 * s, 3) > 0 else 1, fill, edge_w=2)
    return with_badge(layered(buckle, flap, body, strap), level)


def booster(tech, level, active=False):
    fill, accent = TECH[tech]
    r = 36 * grow(level * 3, 6)
    glow = (lambda x, y: (255, 255, 200, 110) if active and circle(x, y, 46, 46, r + 8) <= 0 else None)
    body = filled(lambda x, y: star(x, y, 46, 48, r), accent if active else fill)
    core = filled(lambda x, y: circle(x, y, 46, 48, r * 0.28), WHITE if active else accent, edge_w=2)
    return with_badge(layered(core, body, glow), level)


def coin(level, hard=False):
    r = 22 + 6 * level
    if hard:
        fill = hexc("#E0489A")
        body = filled(lambda x, y: polygon(x, y, 46, 46, r, 4, 0), fill)
        shine = filled(lambda x, y: polygon(x, y, 46, 46, r * 0.45, 4, 0), hexc("#FFB8DD"), edge_w=0)
    else:
        fill = hexc("#F2B82E")
        body = filled(lambda x, y: circle(x, y, 46, 46, r), fill)
        shine = filled(lambda x, y: circle(x, y, 46, 46, r * 0.62) if circle(x, y, 46, 46, r * 0.5) > 0 else 1, hexc("#B07A10"), edge_w=0)
    return with_badge(layered(shine, body), level)


def dna(tech, level):
    fill, accent = TECH[tech]
    amp = 10 + 3 * level
    def strands(x, y):
        if not 14 <= y <= 78:
            return 1
        t = (y - 14) / 64 * 2 * math.pi * 1.25
        a, b = 46 + amp * math.sin(t), 46 - amp * math.sin(t)
        return min(abs(x - a), abs(x - b)) - 5
    def rungs(x, y):
        for k in range(5):
            yy = 20 + k * 13
            t = (yy - 14) / 64 * 2 * math.pi * 1.25
            a, b = 46 + amp * math.sin(t), 46 - amp * math.sin(t)
            if abs(y - yy) < 2.5 and min(a, b) <= x <= max(a, b):
                return -1
        return 1
    return with_badge(layered(filled(strands, fill, edge_w=2), filled(rungs, accent, edge_w=0)), level)


def scrap(tech, level):
    fill, _ = TECH[tech]
    grey = tuple((a + b) // 2 for a, b in zip(hexc("#8C8C8C")[:3], fill[:3])) + (255,)
    r = 24 + 6 * level
    def jag(x, y):
        a = math.atan2(y - 46, x - 46)
        edge = r * (0.82 + 0.18 * math.sin(a * 7 + level) * math.cos(a * 3))
        return math.hypot(x - 46, y - 46) - edge
    bolt = filled(lambda x, y: circle(x, y, 46, 46, 6), hexc("#5A5A5A"), edge_w=2)
    return with_badge(layered(bolt, filled(jag, grey)), level)


def candy(tech, level):
    fill, accent = TECH[tech]
    r = 14 + 4 * level
    ball = filled(lambda x, y: circle(x, y, 46, 46, r), fill)
    stripe = filled(lambda x, y: (abs((x - y) % 14 - 7) - 2.5) if circle(x, y, 46, 46, r - 3) <= 0 else 1, accent, edge_w=0)
    wraps = filled(lambda x, y: min(polygon(x, y, 46 - r - 8, 46, 11, 3, math.pi), polygon(x, y, 46 + r + 8, 46, 11, 3, 0)), accent)
    return with_badge(layered(stripe, ball, wraps), level)


def stabilizer(level):
    fill = hexc("#8E5CF2")
    r = 16 + 4 * level
    bulb = filled(lambda x, y: min(circle(x, y, 46, 56, r), rrect(x, y, 38, 18, 54, 50, 4)), fill)
    liquid = filled(lambda x, y: circle(x, y, 46, 56, r - 5) if y > 52 else 1, hexc("#D8C2FF"), edge_w=0)
    return with_badge(layered(liquid, bulb), level)


def single(kind):
    if kind == "experience":
        return filled(lambda x, y: star(x, y, 46, 48, 36, 5, 0.5), hexc("#9BE15D"))
    if kind == "intel":
        page = filled(lambda x, y: rrect(x, y, 24, 14, 68, 80, 6), hexc("#F3EFE3"))
        lines = filled(lambda x, y: -1 if 32 <= x <= 60 and any(abs(y - yy) < 2 for yy in (30, 40, 50, 60)) else 1, hexc("#6B6B6B"), edge_w=0)
        return layered(lines, page)
    if kind.startswith("fragment"):
        colour = {"arc_thrower": "#FFD23F", "slime_tongue": "#2FA84F", "tesla_boots": "#2F6FE4", "time_dilation": "#B07CFF", "automaton": "#C9803A"}[kind[9:]]
        return filled(lambda x, y: min(rrect(x, y, 22, 30, 66, 74, 8), circle(x, y, 44, 26, 10), circle(x, y, 70, 52, 10)), hexc(colour))
    colour = {"locksmith": "#C9803A", "acrobat": "#E05A47", "xray_technician": "#47B8E0"}[kind[6:]]
    ring = filled(lambda x, y: circle(x, y, 46, 46, 34), hexc("#C08A3E"))
    face = filled(lambda x, y: circle(x, y, 46, 46, 22), hexc(colour), edge_w=2)
    return layered(face, ring)


# ---- the board's pieces ----

def monster(tech, level):
    """The board's monster: a speckled egg before it hatches, then a one-eyed creature that grows with its level."""
    fill, accent = TECH[tech]
    if level == 0:
        shell = filled(lambda x, y: math.hypot((x - 46) / 26, (y - 50) / 34) * 26 - 26, shade_of(accent, 0.95))
        spots = filled(lambda x, y: min(circle(x, y, 36, 40, 5), circle(x, y, 56, 56, 6), circle(x, y, 44, 68, 4)), fill, edge_w=1)
        return layered(spots, shell)
    r = 30 * grow(level, 3)
    body = filled(lambda x, y: math.hypot((x - 46) / r, (y - 52) / (r * 0.9)) * r - r, fill)
    eye = filled(lambda x, y: circle(x, y, 46, 44, r * 0.36), WHITE, edge_w=2)
    pupil = filled(lambda x, y: circle(x, y, 48, 45, r * 0.15), INK, edge_w=0.1, light=False)
    horns = filled(lambda x, y: min(circle(x, y, 46 - r * 0.7, 52 - r * 0.85, 5), circle(x, y, 46 + r * 0.7, 52 - r * 0.85, 5)), accent, edge_w=2)
    return with_badge(layered(pupil, eye, body, horns), level)


def board_pieces():
    save("cell", lambda x, y: hexc("#EADFC8") if rrect(x, y, 3, 3, 93, 93, 16) <= 0 else None)
    save("selected", lambda x, y: hexc("#FFC928") if rrect(x, y, 2, 2, 94, 94, 18) <= 0 and rrect(x, y, 8, 8, 88, 88, 13) > 0 else None)
    save("hint", lambda x, y: (255, 240, 140, 200) if rrect(x, y, 4, 4, 92, 92, 16) <= 0 and rrect(x, y, 9, 9, 87, 87, 12) > 0 else None)
    def chains(x, y):
        if rrect(x, y, 4, 4, 92, 92, 14) > 0:
            return None
        if min(seg(x, y, 12, 12, 84, 84, 4), seg(x, y, 84, 12, 12, 84, 4)) <= 0:
            return hexc("#5A5F66", 230)
        return (40, 44, 52, 120)
    save("blocked", chains)
    def fog(x, y):
        if rrect(x, y, 3, 3, 93, 93, 15) > 0:
            return None
        if digit_hit(x, y, "?", 34, 26, 9):
            return hexc("#9AA6B8")
        return hexc("#3A4252")
    save("hidden", fog)
    def bubble(x, y):
        d = circle(x, y, 48, 48, 44)
        if d > 0:
            return None
        if circle(x, y, 32, 30, 9) <= 0:
            return (255, 255, 255, 220)
        return (170, 225, 255, 110) if d < -4 else (120, 200, 255, 220)
    save("bubble", bubble)
    save("timer", lambda x, y: (hexc("#1C1B22") if min(seg(x, y, 48, 48, 48, 28, 4), seg(x, y, 48, 48, 62, 56, 4)) <= 0 else WHITE)
         if circle(x, y, 48, 48, 34) <= 0 else hexc("#1C1B22") if circle(x, y, 48, 48, 40) <= 0 else None)
    save("can_spawn", lambda x, y: WHITE if min(seg(x, y, 48, 28, 48, 68, 6), seg(x, y, 28, 48, 68, 48, 6)) <= 0 and circle(x, y, 48, 48, 40) <= 0
         else hexc("#3BB54A") if circle(x, y, 48, 48, 40) <= 0 else None)
    save("empty", lambda x, y: WHITE if seg(x, y, 30, 30, 66, 66, 6) <= 0 and circle(x, y, 48, 48, 40) <= 0
         else hexc("#D9534F") if circle(x, y, 48, 48, 40) <= 0 else None)
    save("useable", lambda x, y: WHITE if min(seg(x, y, 28, 50, 42, 64, 6), seg(x, y, 42, 64, 68, 34, 6)) <= 0 and circle(x, y, 48, 48, 40) <= 0
         else hexc("#3B82F6") if circle(x, y, 48, 48, 40) <= 0 else None)
    save("useable_complete", lambda x, y: WHITE if min(seg(x, y, 28, 50, 42, 64, 6), seg(x, y, 42, 64, 68, 34, 6)) <= 0 and circle(x, y, 48, 48, 40) <= 0
         else hexc("#F2B82E") if circle(x, y, 48, 48, 40) <= 0 else None)
    save("particle", lambda x, y: (255, 255, 255, int(255 * max(0.0, 1 - math.hypot(x - 48, y - 48) / 46) ** 1.5)) if circle(x, y, 48, 48, 46) <= 0 else None)
    save("pointer", lambda x, y: WHITE if polygon(x, y, 48, 40, 22, 3, math.pi / 2) <= -4 or rrect(x, y, 40, 50, 56, 86, 4) <= -3
         else INK if polygon(x, y, 48, 40, 22, 3, math.pi / 2) <= 0 or rrect(x, y, 40, 50, 56, 86, 4) <= 0 else None)
    box = filled(lambda x, y: rrect(x, y, 18, 34, 78, 80, 6), hexc("#B8864B"))
    lid = filled(lambda x, y: rrect(x, y, 12, 22, 84, 38, 5), hexc("#8A5A2B"))
    save("storage", layered(lid, box))
    def heart(x, y):
        u, v = (x - 48) / 36, (52 - y) / 36
        return (u * u + v * v - 1) ** 3 - u * u * v ** 3
    save("wishlist", filled(heart, hexc("#E0487A"), edge_w=0))
    save("launcher", layered(filled(lambda x, y: polygon(x, y, 48, 38, 20, 3, -math.pi / 2), hexc("#FFD23F")),
                             filled(lambda x, y: rrect(x, y, 20, 56, 76, 84, 10), hexc("#4C5566"))))


def main():
    os.makedirs(OUT, exist_ok=True)
    only = set(sys.argv[1:])
    def want(name):
        return not only or name in only
    board_pieces() if want("board") else None
    for tech in TECH:
        for level in range(1, 9):
            if want(f"{tech}_part_{level}"):
                save(f"{tech}_part_{level}", part(tech, level))
        for level in range(1, 4):
            for kind, draw in (("generator", generator), ("backpack", backpack)):
                if want(f"{tech}_{kind}_{level}"):
                    save(f"{tech}_{kind}_{level}", draw(tech, level))
            for kind, draw in (("dna", dna), ("scrap", scrap), ("candy", candy)):
                size = ("small", "medium", "large")[level - 1]
                if want(f"{kind}_{tech}_{size}"):
                    save(f"{kind}_{tech}_{size}", draw(tech, level))
        for level in (1, 2):
            if want(f"{tech}_booster_{level}"):
                save(f"{tech}_booster_{level}", booster(tech, level))
                save(f"{tech}_booster_{level}_active", booster(tech, level, True))
    for level in range(0, 4):
        if want(f"monster_seer_{level}"):
            save(f"monster_seer_{level}", monster("tesla", level))
    for level, size in enumerate(("small", "medium", "large"), 1):
        save(f"soft_coins_{size}", coin(level))
        save(f"hard_gems_{size}", coin(level, True))
        save(f"stabilizer_{size}", stabilizer(level))
    for kind in ("experience", "intel", "fragment_arc_thrower", "fragment_slime_tongue", "fragment_tesla_boots", "fragment_time_dilation",
                 "fragment_automaton", "token_locksmith", "token_acrobat", "token_xray_technician"):
        save(kind, single(kind))


if __name__ == "__main__":
    main()
