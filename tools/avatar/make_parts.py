#!/usr/bin/env python3
"""Draws the avatar parts and writes their catalogue.

Every part is drawn on the same 512 x 512 frame so any combination of layers lines up: the head
is one ellipse centred at (256, 232), the eyes sit at y 240, the nose at 272 and the mouth at 306,
the shoulders start at y 372. Run from the repository root:

    python3 tools/avatar/make_parts.py

It rewrites content/art/avatar/ and content/avatar/parts.json; commit both.
"""

import json
import math
import os
import random
import shutil

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
ART = os.path.join(ROOT, "content", "art", "avatar")
CATALOGUE = os.path.join(ROOT, "content", "avatar", "parts.json")

# Face geometry shared by every part.
HX, HY, HRX, HRY = 256, 232, 106, 120
EYE_L, EYE_R, EYE_Y = 212, 300, 240
NOSE_Y = 272
MOUTH_Y = 306
INK = "#2B1E6B"
LINE = "#3B2417"

# Square crops for the part lists' icons, per slot (x, y, size).
ICON_CROPS = {
    "Eyes": (146, 170, 220),
    "Mouth": (176, 226, 160),
    "Nose": (186, 202, 140),
    "Glasses": (126, 130, 260),
    "Makeup": (116, 140, 280),
    "Hair": (36, 20, 440),
    "Hat": (36, 10, 440),
}

SKINS = {
    "porcelain": ("#F9D9C3", "#E9BFA3"),
    "light": ("#F1C29A", "#DCA67C"),
    "sand": ("#E0A878", "#C88D5E"),
    "caramel": ("#D9A06E", "#C98B5E"),
    "tan": ("#C18050", "#A86A3E"),
    "bronze": ("#A96E46", "#8F5A36"),
    "brown": ("#8A5533", "#724428"),
    "deep": ("#6B3F26", "#57321D"),
    "ebony": ("#4E2C1B", "#3E2214"),
}


def svg(body, defs="", view="0 0 512 512"):
    size = view.split()
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{size[2]}" height="{size[3]}" viewBox="{view}">\n'
            + (f"  <defs>\n{defs}  </defs>\n" if defs else "")
            + body + "</svg>\n")


def stroke(d, color=LINE, width=10, extra=""):
    return f'  <path d="{d}" fill="none" stroke="{color}" stroke-width="{width}" stroke-linecap="round" stroke-linejoin="round"{extra}/>\n'


def fill(d, color, extra=""):
    return f'  <path d="{d}" fill="{color}"{extra}/>\n'


def ellipse(cx, cy, rx, ry, color, extra=""):
    return f'  <ellipse cx="{cx}" cy="{cy}" rx="{rx}" ry="{ry}" fill="{color}"{extra}/>\n'


def circle(cx, cy, r, color, extra=""):
    return f'  <circle cx="{cx}" cy="{cy}" r="{r}" fill="{color}"{extra}/>\n'


def grad(gid, top, bottom, vertical=True):
    x2, y2 = ("0", "1") if vertical else ("1", "0")
    return (f'    <linearGradient id="{gid}" x1="0" y1="0" x2="{x2}" y2="{y2}">\n'
            f'      <stop offset="0" stop-color="{top}"/>\n      <stop offset="1" stop-color="{bottom}"/>\n'
            f'    </linearGradient>\n')


def radial(gid, inner, outer, cx="0.5", cy="0.45", r="0.7"):
    return (f'    <radialGradient id="{gid}" cx="{cx}" cy="{cy}" r="{r}">\n'
            f'      <stop offset="0" stop-color="{inner}"/>\n      <stop offset="1" stop-color="{outer}"/>\n'
            f'    </radialGradient>\n')


# ---------------------------------------------------------------- backgrounds

def bg_sky():
    extra = ellipse(420, 110, 70, 70, "#FFFFFF", ' opacity="0.18"') + ellipse(110, 420, 90, 60, "#FFFFFF", ' opacity="0.12"')
    return bg_rect(grad("g", "#8BE0FF", "#5A48B0"), "url(#g)", extra)


def bg_rect(defs, fill_ref, extra):
    return svg(f'  <rect width="512" height="512" fill="{fill_ref}"/>\n' + extra, defs)


def bg_spotlight():
    extra = fill("M176 0 L336 0 L470 512 L42 512 Z", "#FFFFFF", ' opacity="0.10"')
    extra += ellipse(256, 470, 220, 50, "#FFFFFF", ' opacity="0.10"')
    return bg_rect(radial("g", "#7A4FD0", "#2B1E6B", cy="0.3"), "url(#g)", extra)


def bg_dunes():
    extra = circle(380, 150, 60, "#FFE27A")
    extra += fill("M0 360 C 120 300, 220 330, 300 360 C 380 390, 440 350, 512 330 L512 512 L0 512 Z", "#F2A65A")
    extra += fill("M0 420 C 140 380, 260 430, 360 410 C 430 396, 480 410, 512 420 L512 512 L0 512 Z", "#D9803F")
    return bg_rect(grad("g", "#FF9A8B", "#FFD36E"), "url(#g)", extra)


def bg_city():
    rnd = random.Random(3)
    extra = "".join(circle(rnd.randint(10, 500), rnd.randint(10, 240), rnd.choice([2, 3, 4]), "#FFFFFF", ' opacity="0.8"') for _ in range(26))
    extra += circle(410, 90, 36, "#FFF3C4")
    x = 0
    while x < 512:
        w = rnd.randint(40, 70)
        h = rnd.randint(120, 260)
        extra += f'  <rect x="{x}" y="{512 - h}" width="{w - 4}" height="{h}" rx="6" fill="#1E154D"/>\n'
        for wy in range(512 - h + 18, 500, 28):
            for wx in range(x + 10, x + w - 14, 16):
                if rnd.random() < 0.45:
                    extra += f'  <rect x="{wx}" y="{wy}" width="8" height="12" rx="2" fill="#FFC93C" opacity="0.85"/>\n'
        x += w
    return bg_rect(grad("g", "#1B1446", "#4B2A8F"), "url(#g)", extra)


def bg_sea():
    extra = circle(110, 120, 50, "#FFF6C9", ' opacity="0.9"')
    for i, y in enumerate([330, 380, 430, 480]):
        shade = ["#3FC1E0", "#26A6CF", "#1B87B8", "#146A99"][i]
        extra += fill(f"M0 {y} Q 64 {y - 24} 128 {y} T 256 {y} T 384 {y} T 512 {y} L512 512 L0 512 Z", shade)
    return bg_rect(grad("g", "#A9ECFF", "#6FD0F0"), "url(#g)", extra)


def bg_confetti():
    rnd = random.Random(7)
    colors = ["#FFC93C", "#FF6B5B", "#1FB5A8", "#FFFFFF", "#8BE0FF"]
    extra = ""
    for _ in range(40):
        x, y, a = rnd.randint(0, 512), rnd.randint(0, 512), rnd.randint(0, 180)
        extra += f'  <rect x="{x}" y="{y}" width="18" height="8" rx="3" fill="{rnd.choice(colors)}" transform="rotate({a} {x + 9} {y + 4})"/>\n'
    return bg_rect(radial("g", "#FF8FA3", "#C2185B"), "url(#g)", extra)


def bg_stripes():
    extra = "".join(fill(f"M{x} 0 L{x + 60} 0 L{x - 140} 512 L{x - 200} 512 Z", "#FFFFFF", ' opacity="0.22"') for x in range(0, 800, 120))
    return bg_rect(grad("g", "#FFD36E", "#FF9A3C"), "url(#g)", extra)


def bg_dots():
    extra = "".join(circle(x + (32 if (y // 64) % 2 else 0), y, 10, "#FFFFFF", ' opacity="0.25"')
                    for y in range(32, 512, 64) for x in range(0, 544, 64))
    return bg_rect(grad("g", "#7EE8C9", "#1FB5A8"), "url(#g)", extra)


def bg_gold():
    rays = "".join(fill(f"M256 256 L{256 + 420 * math.cos(math.radians(a)):.0f} {256 + 420 * math.sin(math.radians(a)):.0f} "
                        f"L{256 + 420 * math.cos(math.radians(a + 12)):.0f} {256 + 420 * math.sin(math.radians(a + 12)):.0f} Z",
                        "#FFFFFF", ' opacity="0.16"') for a in range(0, 360, 30))
    return bg_rect(radial("g", "#FFE9A0", "#E8A31C"), "url(#g)", rays)


def bg_stadium():
    extra = fill("M0 330 L512 330 L512 512 L0 512 Z", "#3DBE6A")
    extra += "".join(fill(f"M{x} 330 L{x + 64} 330 L{x + 20} 512 L{x - 60} 512 Z", "#34A85C") for x in range(0, 640, 128))
    extra += stroke("M-20 440 Q 256 380 532 440", "#FFFFFF", 6, ' opacity="0.8"')
    for x in (80, 432):
        extra += f'  <rect x="{x - 4}" y="60" width="8" height="200" fill="#CFC6F5"/>\n' + ellipse(x, 60, 40, 16, "#FFF6C9")
    return bg_rect(grad("g", "#2E6FD8", "#8BE0FF"), "url(#g)", extra)


def bg_stars():
    rnd = random.Random(11)
    extra = ""
    for _ in range(14):
        x, y, r = rnd.randint(20, 490), rnd.randint(20, 490), rnd.randint(8, 18)
        pts = " ".join(f"{x + (r if i % 2 == 0 else r * 0.45) * math.cos(math.radians(-90 + 36 * i)):.1f},"
                       f"{y + (r if i % 2 == 0 else r * 0.45) * math.sin(math.radians(-90 + 36 * i)):.1f}" for i in range(10))
        extra += f'  <polygon points="{pts}" fill="#FFE27A" opacity="0.9"/>\n'
    return bg_rect(radial("g", "#5A48B0", "#1E154D"), "url(#g)", extra)


# ---------------------------------------------------------------- bodies

NECK = "M222 300 L290 300 L294 392 L218 392 Z"


def head(skin):
    tone, shade = SKINS[skin]
    s = ellipse(150, 246, 18, 28, shade) + ellipse(362, 246, 18, 28, shade)
    s += fill(NECK, shade)
    s += ellipse(HX, HY, HRX, HRY, tone)
    return s


def torso(color):
    return fill("M60 512 C 66 420, 150 372, 256 372 C 362 372, 446 420, 452 512 Z", color)


def body_tee(skin, shirt, trim):
    return head(skin) + torso(shirt) + fill("M214 374 L256 426 L298 374 Z", SKINS[skin][1]) + stroke("M214 374 L256 426 L298 374", trim, 8)


def body_thobe(skin):
    s = head(skin) + torso("#F7F7FB")
    s += fill("M222 376 C 226 404, 286 404, 290 376 Z", SKINS[skin][1])
    s += stroke("M222 376 C 226 404, 286 404, 290 376", "#D9D6EA", 6)
    s += stroke("M256 404 L256 512", "#D9D6EA", 5) + circle(256, 430, 5, "#BDB6DD") + circle(256, 462, 5, "#BDB6DD")
    return s


def body_bisht(skin):
    s = body_thobe(skin)
    s += fill("M60 512 C 66 420, 150 374, 214 372 L232 512 Z", "#6B4226") + fill("M452 512 C 446 420, 362 374, 298 372 L280 512 Z", "#6B4226")
    s += stroke("M214 372 L232 512", "#FFC93C", 8) + stroke("M298 372 L280 512", "#FFC93C", 8)
    return s


def body_hoodie(skin, color, dark):
    s = head(skin)
    s += fill("M60 512 C 66 420, 150 368, 256 368 C 362 368, 446 420, 452 512 Z", color)
    s += fill("M180 372 C 200 420, 312 420, 332 372 C 300 390, 212 390, 180 372 Z", dark)
    s += stroke("M236 404 L230 462", "#FFFFFF", 6) + stroke("M276 404 L282 462", "#FFFFFF", 6)
    s += fill("M180 470 L332 470 L320 512 L192 512 Z", dark)
    return s


def body_stripes(skin):
    s = head(skin) + torso("#FFFFFF")
    clip = '    <clipPath id="t"><path d="M60 512 C 66 420, 150 372, 256 372 C 362 372, 446 420, 452 512 Z"/></clipPath>\n'
    rows = "".join(f'    <rect x="0" y="{y}" width="512" height="16" fill="#2E6FD8"/>\n' for y in range(384, 512, 34))
    s += f'  <g clip-path="url(#t)">\n{rows}  </g>\n'
    s += fill("M222 376 C 226 404, 286 404, 290 376 Z", SKINS[skin][1])
    return s, clip


def body_abaya(skin):
    s = head(skin) + torso("#22203A")
    s += fill("M222 376 C 226 404, 286 404, 290 376 Z", SKINS[skin][1])
    s += stroke("M190 380 C 210 420, 222 470, 226 512", "#FFC93C", 6) + stroke("M322 380 C 302 420, 290 470, 286 512", "#FFC93C", 6)
    s += circle(256, 440, 7, "#FFC93C")
    return s


def body_suit(skin):
    s = head(skin) + torso("#2B2F4A")
    s += fill("M212 374 L256 420 L300 374 L292 512 L220 512 Z", "#FFFFFF")
    s += fill("M248 400 L264 400 L272 470 L256 490 L240 470 Z", "#FF6B5B")
    s += fill("M212 374 L256 420 L232 440 L198 390 Z", "#3C4166") + fill("M300 374 L256 420 L280 440 L314 390 Z", "#3C4166")
    return s


def body_jersey(skin):
    s = head(skin) + torso("#2DB34A")
    s += fill("M60 512 C 64 450, 96 410, 130 396 L150 512 Z", "#FFFFFF") + fill("M452 512 C 448 450, 416 410, 382 396 L362 512 Z", "#FFFFFF")
    s += fill("M222 374 C 226 400, 286 400, 290 374 Z", SKINS[skin][1]) + stroke("M222 374 C 226 400, 286 400, 290 374", "#FFFFFF", 8)
    s += stroke("M224 432 L240 422 L240 490", "#FFFFFF", 11) + f'  <ellipse cx="278" cy="456" rx="18" ry="32" fill="none" stroke="#FFFFFF" stroke-width="11"/>\n'
    return s


def body_sweater(skin):
    s = head(skin) + torso("#FFC93C")
    s += fill("M210 372 L256 404 L302 372 L300 396 L256 424 L212 396 Z", "#FFFFFF")
    s += stroke("M100 470 L412 470", "#E8A31C", 8) + stroke("M92 490 L420 490", "#E8A31C", 8)
    return s


def body_denim(skin):
    s = head(skin) + torso("#4A78C2")
    s += fill("M206 372 L306 372 L290 512 L222 512 Z", "#FFFFFF")
    s += fill("M222 376 C 226 400, 286 400, 290 376 Z", SKINS[skin][1])
    s += stroke("M206 372 L230 512", "#2F5A9E", 8) + stroke("M306 372 L282 512", "#2F5A9E", 8)
    s += f'  <rect x="130" y="430" width="50" height="36" rx="6" fill="#2F5A9E"/>\n  <rect x="332" y="430" width="50" height="36" rx="6" fill="#2F5A9E"/>\n'
    return s


def body_dress(skin):
    s = head(skin) + torso("#9B5DE5")
    s += fill("M200 374 C 210 430, 302 430, 312 374 Z", SKINS[skin][1])
    s += "".join(circle(256 + 48 * math.cos(math.radians(a)), 380 + 40 * math.sin(math.radians(a)), 6, "#FFFFFF") for a in range(20, 170, 18))
    return s


def body_coat(skin):
    s = head(skin) + torso("#FFFFFF")
    s += fill("M222 376 L256 420 L290 376 L284 512 L228 512 Z", "#7EC8F2")
    s += stroke("M222 376 L256 440 L256 512", "#D9D6EA", 6) + stroke("M290 376 L256 440", "#D9D6EA", 6)
    s += stroke("M180 390 C 170 450, 220 470, 236 440", "#3A3F5C", 7) + circle(238, 440, 9, "#B9C0D8")
    s += f'  <rect x="320" y="430" width="44" height="8" rx="4" fill="#FF6B5B"/>\n'
    return s


def body_polo(skin):
    s = head(skin) + torso("#FF8C42")
    s += fill("M214 372 L256 392 L298 372 L300 394 L268 410 L256 396 L244 410 L212 394 Z", "#FFFFFF")
    s += stroke("M256 396 L256 450", "#D9692A", 5) + circle(256, 420, 4, "#FFFFFF") + circle(256, 440, 4, "#FFFFFF")
    return s


def body_track(skin):
    s = head(skin) + torso("#E63946")
    s += fill("M214 366 L298 366 L300 394 L212 394 Z", "#FFFFFF")
    s += stroke("M256 394 L256 512", "#FFFFFF", 6)
    s += stroke("M110 430 L92 512", "#FFFFFF", 10) + stroke("M402 430 L420 512", "#FFFFFF", 10)
    return s


# ---------------------------------------------------------------- eyes

def brows(y=204, lift=12, color=LINE, tilt=0):
    return (stroke(f"M186 {y + tilt} Q 212 {y - lift} 236 {y - tilt}", color, 10)
            + stroke(f"M276 {y - tilt} Q 300 {y - lift} 326 {y + tilt}", color, 10))


def eyes_round():
    s = ""
    for x in (EYE_L, EYE_R):
        s += ellipse(x, EYE_Y, 14, 17, INK) + circle(x + 5, EYE_Y - 6, 5, "#FFFFFF")
    return s + brows()


def eyes_happy():
    s = stroke(f"M194 {EYE_Y + 4} Q 212 {EYE_Y - 18} 230 {EYE_Y + 4}", INK, 10)
    s += stroke(f"M282 {EYE_Y + 4} Q 300 {EYE_Y - 18} 318 {EYE_Y + 4}", INK, 10)
    return s + brows(198)


def eyes_wink():
    s = ellipse(EYE_L, EYE_Y, 14, 17, INK) + circle(EYE_L + 5, EYE_Y - 6, 5, "#FFFFFF")
    s += stroke(f"M282 {EYE_Y} Q 300 {EYE_Y + 12} 318 {EYE_Y}", INK, 10)
    return s + brows()


def sclera(x, iris, dx=0, dy=0, r=11):
    return (ellipse(x, EYE_Y, 22, 18, "#FFFFFF") + circle(x + dx, EYE_Y + dy, r, iris) + circle(x + dx, EYE_Y + dy, r * 0.55, INK)
            + circle(x + dx + 4, EYE_Y + dy - 4, 3.5, "#FFFFFF") + stroke(f"M{x - 22} {EYE_Y} Q {x} {EYE_Y - 24} {x + 22} {EYE_Y}", INK, 5))


def eyes_big(iris="#6B3F26"):
    return sclera(EYE_L, iris, r=12) + sclera(EYE_R, iris, r=12) + brows(200)


def eyes_sleepy():
    s = ""
    for x in (EYE_L, EYE_R):
        s += fill(f"M{x - 14} {EYE_Y + 1} L{x + 14} {EYE_Y + 1} Q {x + 14} {EYE_Y + 16} {x} {EYE_Y + 16} Q {x - 14} {EYE_Y + 16} {x - 14} {EYE_Y + 1} Z", INK)
        s += stroke(f"M{x - 18} {EYE_Y + 1} L{x + 18} {EYE_Y + 1}", INK, 8)
    return s + brows(214, 4)


def eyes_lashes():
    s = ""
    for x, side in ((EYE_L, -1), (EYE_R, 1)):
        s += ellipse(x, EYE_Y, 13, 16, INK) + circle(x + 4, EYE_Y - 6, 4.5, "#FFFFFF")
        s += stroke(f"M{x - 16} {EYE_Y - 10} Q {x} {EYE_Y - 26} {x + 16} {EYE_Y - 10}", INK, 6)
        ox = x + side * 16
        s += stroke(f"M{ox} {EYE_Y - 10} L{ox + side * 10} {EYE_Y - 18}", INK, 5)
        s += stroke(f"M{ox - side * 6} {EYE_Y - 16} L{ox + side * 2} {EYE_Y - 26}", INK, 5)
    return s + brows(198, 10, "#4A2C1E")


def eyes_surprised():
    s = ""
    for x in (EYE_L, EYE_R):
        s += ellipse(x, EYE_Y, 19, 21, "#FFFFFF") + stroke(f"M{x - 19} {EYE_Y} a19 21 0 1 0 38 0 a19 21 0 1 0 -38 0", INK, 5) + circle(x, EYE_Y + 2, 7, INK)
    return s + brows(192, 14)


def eyes_side():
    return sclera(EYE_L, "#3D7A4A", dx=8, r=10) + sclera(EYE_R, "#3D7A4A", dx=8, r=10) + brows(202, 8)


def eyes_determined():
    s = ""
    for x in (EYE_L, EYE_R):
        s += ellipse(x, EYE_Y + 2, 13, 15, INK) + circle(x + 4, EYE_Y - 4, 4.5, "#FFFFFF")
    s += stroke("M184 196 L238 214", LINE, 11) + stroke("M328 196 L274 214", LINE, 11)
    return s


def eyes_hearts():
    s = ""
    for x in (EYE_L, EYE_R):
        s += fill(f"M{x} {EYE_Y + 16} C {x - 30} {EYE_Y - 4}, {x - 14} {EYE_Y - 26}, {x} {EYE_Y - 10} C {x + 14} {EYE_Y - 26}, {x + 30} {EYE_Y - 4}, {x} {EYE_Y + 16} Z", "#FF4D6D")
        s += circle(x - 8, EYE_Y - 8, 4, "#FFFFFF", ' opacity="0.8"')
    return s + brows(196)


def star_points(x, y, r, inner=0.45, n=5):
    return " ".join(f"{x + (r if i % 2 == 0 else r * inner) * math.cos(math.radians(-90 + 180 / n * i)):.1f},"
                    f"{y + (r if i % 2 == 0 else r * inner) * math.sin(math.radians(-90 + 180 / n * i)):.1f}" for i in range(2 * n))


def eyes_stars():
    s = ""
    for x in (EYE_L, EYE_R):
        s += f'  <polygon points="{star_points(x, EYE_Y, 22)}" fill="#FFC93C" stroke="{INK}" stroke-width="4" stroke-linejoin="round"/>\n'
    return s + brows(196)


def eyes_calm():
    s = ""
    for x in (EYE_L, EYE_R):
        s += stroke(f"M{x - 18} {EYE_Y - 2} Q {x} {EYE_Y + 14} {x + 18} {EYE_Y - 2}", INK, 8)
        s += stroke(f"M{x - 12} {EYE_Y + 8} L{x - 16} {EYE_Y + 16}", INK, 4) + stroke(f"M{x + 12} {EYE_Y + 8} L{x + 16} {EYE_Y + 16}", INK, 4)
    return s + brows(204, 6)


# ---------------------------------------------------------------- mouths

def mouth_smile():
    return stroke(f"M220 {MOUTH_Y - 14} Q 256 {MOUTH_Y + 24} 292 {MOUTH_Y - 14}", "#7A1F3D", 10)


def mouth_grin():
    y = MOUTH_Y - 16
    return fill(f"M214 {y} Q 256 {y + 60} 298 {y} Z", "#7A1F3D") + fill(f"M220 {y + 1} L292 {y + 1} Q 288 {y + 14} 282 {y + 16} L230 {y + 16} Q 224 {y + 14} 220 {y + 1} Z", "#FFFFFF")


def mouth_laugh():
    y = MOUTH_Y - 18
    return (fill(f"M212 {y} Q 256 {y + 74} 300 {y} Z", "#7A1F3D") + fill(f"M232 {y + 34} Q 256 {y + 22} 280 {y + 34} Q 256 {y + 52} 232 {y + 34} Z", "#FF8FA3")
            + fill(f"M218 {y + 1} L294 {y + 1} L288 {y + 10} L224 {y + 10} Z", "#FFFFFF"))


def mouth_tongue():
    return stroke(f"M222 {MOUTH_Y - 10} Q 256 {MOUTH_Y + 14} 290 {MOUTH_Y - 10}", "#7A1F3D", 9) + fill(
        f"M246 {MOUTH_Y + 1} L270 {MOUTH_Y + 1} L270 {MOUTH_Y + 16} Q 258 {MOUTH_Y + 30} 246 {MOUTH_Y + 16} Z", "#FF6B8B") + stroke(f"M258 {MOUTH_Y + 4} L258 {MOUTH_Y + 16}", "#D94D6D", 3)


def mouth_smirk():
    return stroke(f"M226 {MOUTH_Y} Q 262 {MOUTH_Y + 10} 292 {MOUTH_Y - 14}", "#7A1F3D", 10)


def mouth_o():
    return ellipse(256, MOUTH_Y, 14, 18, "#7A1F3D") + ellipse(256, MOUTH_Y + 8, 8, 6, "#FF8FA3")


def mouth_flat():
    return stroke(f"M230 {MOUTH_Y} Q 256 {MOUTH_Y + 4} 282 {MOUTH_Y}", "#7A1F3D", 9)


def mouth_cat():
    return stroke(f"M222 {MOUTH_Y - 6} Q 238 {MOUTH_Y + 12} 256 {MOUTH_Y - 2} Q 274 {MOUTH_Y + 12} 290 {MOUTH_Y - 6}", "#7A1F3D", 8)


def mouth_gap():
    y = MOUTH_Y - 14
    return (fill(f"M216 {y} Q 256 {y + 52} 296 {y} Z", "#7A1F3D") + f'  <rect x="238" y="{y}" width="15" height="15" rx="3" fill="#FFFFFF"/>\n'
            + f'  <rect x="259" y="{y}" width="15" height="15" rx="3" fill="#FFFFFF"/>\n')


def mouth_lips():
    y = MOUTH_Y - 8
    return (fill(f"M222 {y} Q 240 {y - 12} 256 {y - 4} Q 272 {y - 12} 290 {y} Q 256 {y + 34} 222 {y} Z", "#E63956")
            + stroke(f"M224 {y + 1} Q 256 {y + 12} 288 {y + 1}", "#A3213A", 4))


def mouth_teeth():
    y = MOUTH_Y - 12
    return (f'  <rect x="216" y="{y}" width="80" height="30" rx="15" fill="#7A1F3D"/>\n'
            + f'  <rect x="222" y="{y + 5}" width="68" height="20" rx="10" fill="#FFFFFF"/>\n'
            + stroke(f"M222 {y + 15} L290 {y + 15}", "#D9D6EA", 3) + "".join(stroke(f"M{x} {y + 5} L{x} {y + 25}", "#D9D6EA", 3) for x in (239, 256, 273)))


def mouth_whistle():
    return ellipse(262, MOUTH_Y, 12, 11, "#7A1F3D") + stroke(f"M250 {MOUTH_Y} a12 11 0 1 0 24 0 a12 11 0 1 0 -24 0", "#E07A8B", 6)


# ---------------------------------------------------------------- noses

NOSE_INK = "#5A2814"


def nose_curve():
    return stroke(f"M256 {NOSE_Y - 26} Q 246 {NOSE_Y - 2} 258 {NOSE_Y + 2}", NOSE_INK, 8, ' opacity="0.45"')


def nose_button():
    return ellipse(256, NOSE_Y - 4, 16, 12, NOSE_INK, ' opacity="0.2"') + circle(262, NOSE_Y - 8, 4, "#FFFFFF", ' opacity="0.35"')


def nose_triangle():
    return fill(f"M256 {NOSE_Y - 30} L270 {NOSE_Y + 2} Q 256 {NOSE_Y + 8} 242 {NOSE_Y + 2} Z", NOSE_INK, ' opacity="0.18"')


def nose_dots():
    return circle(248, NOSE_Y - 2, 4.5, NOSE_INK, ' opacity="0.5"') + circle(264, NOSE_Y - 2, 4.5, NOSE_INK, ' opacity="0.5"')


def nose_long():
    return stroke(f"M252 {NOSE_Y - 40} L246 {NOSE_Y - 2} Q 256 {NOSE_Y + 6} 268 {NOSE_Y - 2}", NOSE_INK, 7, ' opacity="0.45"')


def nose_wide():
    return stroke(f"M238 {NOSE_Y - 6} Q 232 {NOSE_Y + 6} 244 {NOSE_Y + 6} Q 256 {NOSE_Y + 12} 268 {NOSE_Y + 6} Q 280 {NOSE_Y + 6} 274 {NOSE_Y - 6}", NOSE_INK, 7, ' opacity="0.45"')


def nose_pointy():
    return stroke(f"M258 {NOSE_Y - 30} L272 {NOSE_Y} L254 {NOSE_Y + 2}", NOSE_INK, 7, ' opacity="0.45"')


def nose_blush():
    return ellipse(256, NOSE_Y - 4, 18, 12, "#FF6B5B", ' opacity="0.35"') + nose_curve()


# ---------------------------------------------------------------- make-up and beards

def makeup_blush():
    return ellipse(186, 282, 20, 11, "#FF6B5B", ' opacity="0.4"') + ellipse(326, 282, 20, 11, "#FF6B5B", ' opacity="0.4"')


def makeup_freckles():
    spots = [(176, 270), (190, 280), (200, 268), (184, 288), (312, 268), (322, 280), (336, 270), (328, 288)]
    return "".join(circle(x, y, 3.5, "#8A4A2A", ' opacity="0.55"') for x, y in spots)


def beard(color):
    return fill("M150 250 C 150 330, 196 370, 256 370 C 316 370, 362 330, 362 250 C 350 300, 320 322, 300 324 "
                "C 290 300, 222 300, 212 324 C 192 322, 162 300, 150 250 Z", color) + fill(
        "M220 292 C 236 282, 276 282, 292 292 C 280 298, 232 298, 220 292 Z", color)


def makeup_goatee(color="#3B2417"):
    return fill("M232 326 C 236 352, 276 352, 280 326 C 270 334, 242 334, 232 326 Z", color) + fill(
        "M222 294 C 238 284, 274 284, 290 294 C 280 300, 232 300, 222 294 Z", color)


def makeup_mustache(color="#3B2417"):
    return fill("M256 288 C 240 278, 214 282, 204 300 C 222 294, 238 298, 256 296 C 274 298, 290 294, 308 300 C 298 282, 272 278, 256 288 Z", color)


def makeup_stubble():
    rnd = random.Random(5)
    s = ""
    for _ in range(70):
        a = rnd.uniform(0.15, 0.85) * math.pi
        r = rnd.uniform(0.72, 0.97)
        x, y = HX + HRX * r * math.cos(a), HY + 20 + HRY * 0.95 * r * math.sin(a)
        if y > 300:
            s += circle(round(x, 1), round(y, 1), 2, "#3B2417", ' opacity="0.35"')
    return s


def makeup_paint():
    s = ""
    for cx in (182, 330):
        s += f'  <rect x="{cx - 18}" y="266" width="36" height="8" rx="4" fill="#FFC93C"/>\n  <rect x="{cx - 18}" y="280" width="36" height="8" rx="4" fill="#9B5DE5"/>\n'
    return s


def makeup_glam():
    s = ""
    for x in (EYE_L, EYE_R):
        s += ellipse(x, EYE_Y - 12, 24, 10, "#B565D9", ' opacity="0.55"')
    return s + makeup_blush()


def makeup_star():
    return f'  <polygon points="{star_points(330, 282, 16)}" fill="#FFC93C"/>\n' + circle(180, 284, 5, "#FFC93C") + circle(194, 272, 3.5, "#FFC93C")


# ---------------------------------------------------------------- glasses

def frames(color, lens="#FFFFFF", lens_opacity=0.25, shape="round", width=7):
    s = ""
    for x in (EYE_L, EYE_R):
        if shape == "round":
            s += circle(x, EYE_Y, 30, lens, f' opacity="{lens_opacity}"') + f'  <circle cx="{x}" cy="{EYE_Y}" r="30" fill="none" stroke="{color}" stroke-width="{width}"/>\n'
        else:
            s += f'  <rect x="{x - 34}" y="{EYE_Y - 24}" width="68" height="48" rx="12" fill="{lens}" opacity="{lens_opacity}"/>\n'
            s += f'  <rect x="{x - 34}" y="{EYE_Y - 24}" width="68" height="48" rx="12" fill="none" stroke="{color}" stroke-width="{width}"/>\n'
    off = 30 if shape == "round" else 34
    s += stroke(f"M{EYE_L + off} {EYE_Y - 4} Q 256 {EYE_Y - 16} {EYE_R - off} {EYE_Y - 4}", color, width)
    s += stroke(f"M{EYE_L - off} {EYE_Y - 6} L152 {EYE_Y - 14}", color, width) + stroke(f"M{EYE_R + off} {EYE_Y - 6} L360 {EYE_Y - 14}", color, width)
    return s


def glasses_sun():
    s = ""
    for x in (EYE_L, EYE_R):
        s += fill(f"M{x - 38} {EYE_Y - 18} L{x + 38} {EYE_Y - 18} Q {x + 36} {EYE_Y + 28} {x} {EYE_Y + 28} Q {x - 36} {EYE_Y + 28} {x - 38} {EYE_Y - 18} Z", "#1E154D")
        s += fill(f"M{x - 26} {EYE_Y - 10} L{x - 8} {EYE_Y - 10} L{x - 22} {EYE_Y + 8} Z", "#FFFFFF", ' opacity="0.35"')
    s += stroke(f"M{EYE_L + 38} {EYE_Y - 14} L{EYE_R - 38} {EYE_Y - 14}", "#1E154D", 8)
    s += stroke(f"M{EYE_L - 38} {EYE_Y - 14} L150 {EYE_Y - 18}", "#1E154D", 7) + stroke(f"M{EYE_R + 38} {EYE_Y - 14} L362 {EYE_Y - 18}", "#1E154D", 7)
    return s


def glasses_heart():
    s = ""
    for x in (EYE_L, EYE_R):
        d = f"M{x} {EYE_Y + 28} C {x - 50} {EYE_Y}, {x - 28} {EYE_Y - 40}, {x} {EYE_Y - 16} C {x + 28} {EYE_Y - 40}, {x + 50} {EYE_Y}, {x} {EYE_Y + 28} Z"
        s += fill(d, "#FF4D6D", ' opacity="0.55"') + stroke(d, "#E0245E", 7)
    s += stroke(f"M{EYE_L + 30} {EYE_Y - 8} Q 256 {EYE_Y - 20} {EYE_R - 30} {EYE_Y - 8}", "#E0245E", 7)
    return s


def glasses_star():
    s = ""
    for x in (EYE_L, EYE_R):
        s += f'  <polygon points="{star_points(x, EYE_Y + 2, 40, 0.55)}" fill="#FFC93C" opacity="0.45" stroke="#E8A31C" stroke-width="7" stroke-linejoin="round"/>\n'
    s += stroke(f"M{EYE_L + 26} {EYE_Y - 8} L{EYE_R - 26} {EYE_Y - 8}", "#E8A31C", 7)
    return s


def glasses_half():
    s = ""
    for x in (EYE_L, EYE_R):
        s += fill(f"M{x - 30} {EYE_Y + 2} L{x + 30} {EYE_Y + 2} Q {x + 28} {EYE_Y + 30} {x} {EYE_Y + 30} Q {x - 28} {EYE_Y + 30} {x - 30} {EYE_Y + 2} Z", "#FFFFFF", ' opacity="0.3"')
        s += stroke(f"M{x - 30} {EYE_Y + 2} L{x + 30} {EYE_Y + 2} Q {x + 28} {EYE_Y + 30} {x} {EYE_Y + 30} Q {x - 28} {EYE_Y + 30} {x - 30} {EYE_Y + 2} Z", "#C88E12", 6)
    s += stroke(f"M{EYE_L + 30} {EYE_Y + 4} Q 256 {EYE_Y - 8} {EYE_R - 30} {EYE_Y + 4}", "#C88E12", 6)
    s += stroke(f"M{EYE_L - 30} {EYE_Y + 2} L152 {EYE_Y - 10}", "#C88E12", 6) + stroke(f"M{EYE_R + 30} {EYE_Y + 2} L360 {EYE_Y - 10}", "#C88E12", 6)
    return s


def glasses_goggles():
    s = f'  <rect x="150" y="{EYE_Y - 22}" width="212" height="16" rx="8" fill="#1FB5A8"/>\n'
    for x in (EYE_L, EYE_R):
        s += ellipse(x, EYE_Y, 36, 30, "#8BE0FF", ' opacity="0.55"') + f'  <ellipse cx="{x}" cy="{EYE_Y}" rx="36" ry="30" fill="none" stroke="#148279" stroke-width="9"/>\n'
        s += stroke(f"M{x - 22} {EYE_Y - 10} Q {x - 12} {EYE_Y - 20} {x} {EYE_Y - 18}", "#FFFFFF", 5, ' opacity="0.7"')
    return s


def glasses_3d():
    s = f'  <rect x="{EYE_L - 36}" y="{EYE_Y - 24}" width="72" height="46" rx="6" fill="#FF4D6D" opacity="0.6"/>\n'
    s += f'  <rect x="{EYE_R - 36}" y="{EYE_Y - 24}" width="72" height="46" rx="6" fill="#3FC1E0" opacity="0.6"/>\n'
    s += f'  <path d="M{EYE_L - 44} {EYE_Y - 32} L{EYE_R + 44} {EYE_Y - 32} L{EYE_R + 44} {EYE_Y + 30} L{EYE_L - 44} {EYE_Y + 30} Z M{EYE_L - 36} {EYE_Y - 24} L{EYE_L + 36} {EYE_Y - 24} L{EYE_L + 36} {EYE_Y + 22} L{EYE_L - 36} {EYE_Y + 22} Z M{EYE_R - 36} {EYE_Y - 24} L{EYE_R + 36} {EYE_Y - 24} L{EYE_R + 36} {EYE_Y + 22} L{EYE_R - 36} {EYE_Y + 22} Z" fill="#FFFFFF" fill-rule="evenodd"/>\n'
    return s


# ---------------------------------------------------------------- foreground pieces

def fg_medal():
    return (fill("M214 372 L240 452 L256 446 L236 372 Z", "#FF6B5B") + fill("M298 372 L272 452 L256 446 L276 372 Z", "#2E6FD8")
            + circle(256, 462, 28, "#FFC93C") + circle(256, 462, 19, "#E8A31C") + f'  <polygon points="{star_points(256, 462, 13)}" fill="#FFE27A"/>\n')


def fg_mic():
    return (f'  <rect x="300" y="420" width="22" height="92" rx="10" fill="#3A3F5C" transform="rotate(-18 311 466)"/>\n'
            + circle(326, 410, 30, "#B9C0D8") + "".join(stroke(f"M{306 + i * 10} 392 L{306 + i * 10} 428", "#8A91AE", 3) for i in range(5))
            + f'  <circle cx="326" cy="410" r="30" fill="none" stroke="#6B728F" stroke-width="5"/>\n')


def fg_trophy():
    return (fill("M300 400 L380 400 L374 450 C 370 474, 310 474, 306 450 Z", "#FFC93C")
            + stroke("M302 412 C 276 412, 282 446, 308 446", "#E8A31C", 8) + stroke("M378 412 C 404 412, 398 446, 372 446", "#E8A31C", 8)
            + f'  <rect x="330" y="468" width="20" height="20" fill="#E8A31C"/>\n  <rect x="312" y="486" width="56" height="26" rx="6" fill="#8A5533"/>\n'
            + f'  <polygon points="{star_points(340, 428, 12)}" fill="#FFF3C4"/>\n')


def fg_headphones():
    return (stroke("M164 420 C 170 368, 342 368, 348 420", "#3A3F5C", 14) + ellipse(164, 432, 30, 36, "#FF6B5B") + ellipse(348, 432, 30, 36, "#FF6B5B")
            + ellipse(164, 432, 16, 22, "#C8453A") + ellipse(348, 432, 16, 22, "#C8453A"))


def fg_bowtie():
    return (fill("M256 396 L206 372 L206 424 Z", "#FF6B5B") + fill("M256 396 L306 372 L306 424 Z", "#FF6B5B")
            + stroke("M256 396 L206 372 L206 424 Z", "#C8453A", 5) + stroke("M256 396 L306 372 L306 424 Z", "#C8453A", 5) + circle(256, 398, 12, "#FFC93C"))


def fg_scarf():
    return (fill("M178 372 C 200 406, 312 406, 334 372 C 346 386, 346 408, 330 420 C 300 440, 212 440, 182 420 C 166 408, 166 386, 178 372 Z", "#E63946")
            + fill("M286 420 L322 420 L330 500 L296 504 Z", "#E63946") + "".join(stroke(f"M{x} 424 L{x + 4} 500", "#FFFFFF", 5, ' opacity="0.7"') for x in (302, 316))
            + stroke("M190 410 C 230 424, 282 424, 322 410", "#FFFFFF", 5, ' opacity="0.7"'))


def fg_pearls():
    return "".join(circle(round(256 + 62 * math.cos(math.radians(a)), 1), round(382 + 42 * math.sin(math.radians(a)), 1), 8, "#FFF8F0")
                   + circle(round(256 + 62 * math.cos(math.radians(a)) - 2, 1), round(382 + 42 * math.sin(math.radians(a)) - 2, 1), 2.5, "#FFFFFF")
                   for a in range(10, 175, 14))


def fg_balloon():
    return (stroke("M420 300 C 400 360, 440 420, 410 512", "#FFFFFF", 3) + ellipse(424, 240, 48, 58, "#FF4D6D")
            + fill("M414 296 L434 296 L424 308 Z", "#D9304F") + ellipse(408, 220, 12, 18, "#FFFFFF", ' opacity="0.4"'))


def fg_falcon():
    # A falcon perched on the shoulder, as at a Gulf falconry show.
    return (fill("M368 420 C 350 380, 360 330, 396 318 C 420 310, 440 326, 444 346 C 448 380, 430 410, 404 430 Z", "#8A5533")
            + fill("M372 424 C 370 396, 380 372, 404 366 C 418 388, 414 414, 392 434 Z", "#A96E46")
            + circle(420, 334, 22, "#6B3F26") + fill("M436 332 L456 340 L438 348 Z", "#FFC93C") + circle(426, 330, 5, "#FFFFFF") + circle(427, 330, 2.5, INK)
            + fill("M380 430 L420 430 L416 444 L384 444 Z", "#FFC93C"))


# ---------------------------------------------------------------- hair

def hair_short(c):
    return fill("M144 230 C 130 130, 200 90, 262 94 C 340 98, 384 150, 368 236 C 352 180, 310 160, 258 160 C 200 160, 160 184, 144 230 Z", c)


def hair_shaved(c):
    return fill("M152 210 C 150 140, 200 108, 256 108 C 312 108, 362 140, 360 210 C 340 160, 300 146, 256 146 C 212 146, 172 160, 152 210 Z", c, ' opacity="0.5"')


def hair_afro(c):
    rnd = random.Random(2)
    s = ""
    for i in range(22):
        a = math.radians(180 + i * (180 / 21))
        x, y = HX + 130 * math.cos(a), 190 + 110 * math.sin(a)
        s += circle(round(x, 1), round(y, 1), rnd.randint(34, 44), c)
    s += ellipse(256, 150, 130, 80, c)
    s += fill("M136 250 C 126 210, 130 180, 150 170 L362 170 C 382 180, 386 210, 376 250 C 362 200, 320 176, 256 176 C 192 176, 150 200, 136 250 Z", c)
    return s


def hair_long(c, shine=True):
    s = fill("M140 240 C 120 110, 210 82, 262 86 C 330 90, 396 130, 374 240 L390 420 C 370 432, 350 430, 340 420 L352 250 "
             "C 344 190, 300 158, 256 158 C 212 158, 168 190, 160 250 L172 420 C 162 430, 142 432, 122 420 Z", c)
    if shine:
        s += stroke("M190 120 Q 230 100 268 104", "#FFFFFF", 8, ' opacity="0.25"')
    return s


def hair_ponytail(c):
    s = fill("M352 150 C 420 150, 446 230, 430 330 C 424 360, 404 372, 396 360 C 410 300, 400 220, 352 200 Z", c)
    s += hair_short(c) + circle(362, 168, 14, "#FF6B5B")
    return s


def hair_buns(c):
    return circle(166, 120, 44, c) + circle(346, 120, 44, c) + hair_short(c)


def hair_spiky(c):
    return fill("M146 232 C 138 190, 140 160, 150 144 L140 110 L182 124 L190 76 L226 110 L250 62 L274 108 L312 70 L318 120 L362 104 "
                "L356 146 C 372 170, 374 200, 366 232 C 350 186, 310 164, 256 164 C 202 164, 162 186, 146 232 Z", c)


def hair_sidepart(c):
    return fill("M144 236 C 128 140, 196 92, 262 94 C 344 98, 388 150, 370 236 C 360 196, 340 176, 320 168 "
                "C 270 180, 200 176, 178 150 C 164 176, 150 200, 144 236 Z", c) + stroke("M184 146 Q 240 116 300 120", "#FFFFFF", 6, ' opacity="0.25"')


def hair_curly_long(c):
    rnd = random.Random(4)
    s = ""
    for side in (-1, 1):
        for y in range(200, 440, 34):
            s += circle(HX + side * (128 + rnd.randint(-6, 6)), y, rnd.randint(26, 32), c)
    for i in range(14):
        a = math.radians(180 + i * (180 / 13))
        s += circle(round(HX + 116 * math.cos(a), 1), round(200 + 100 * math.sin(a), 1), rnd.randint(30, 36), c)
    s += fill("M150 210 C 160 150, 210 130, 256 132 C 302 130, 352 150, 362 210 C 330 170, 300 162, 256 166 C 212 162, 182 170, 150 210 Z", c)
    return s


def hair_bob(c):
    return fill("M130 330 C 110 180, 170 92, 256 92 C 342 92, 402 180, 382 330 C 370 340, 352 340, 346 330 L350 220 "
                "C 330 200, 300 190, 256 196 C 210 190, 180 200, 162 220 L166 330 C 160 340, 142 340, 130 330 Z", c)


def hair_braids(c):
    s = hair_short(c)
    for x in (148, 364):
        for i, y in enumerate(range(250, 460, 36)):
            s += ellipse(x, y, 20 - i * 0.8, 22, c) + stroke(f"M{x - 14} {y + 6} Q {x} {y + 16} {x + 14} {y + 6}", "#000000", 3, ' opacity="0.2"')
        s += circle(x, 470, 10, "#FFC93C")
    return s


def hair_mohawk(c):
    return (hair_shaved(c) + fill("M226 176 C 214 120, 222 70, 256 40 C 290 70, 298 120, 286 176 Z", c)
            + stroke("M256 52 L256 170", "#FFFFFF", 5, ' opacity="0.2"'))


def hair_flattop(c):
    return fill("M146 236 C 140 190, 144 150, 152 104 L360 104 C 368 150, 372 190, 366 236 C 352 190, 310 170, 256 170 C 202 170, 160 190, 146 236 Z", c)


def hair_wavy(c):
    s = fill("M140 240 C 118 110, 210 82, 262 86 C 330 90, 398 130, 374 240 C 394 280, 378 320, 396 360 C 404 400, 370 420, 350 400 "
             "C 368 360, 338 320, 352 250 C 344 190, 300 158, 256 158 C 212 158, 168 190, 160 250 C 174 320, 144 360, 162 400 "
             "C 142 420, 108 400, 116 360 C 134 320, 118 280, 140 240 Z", c)
    return s


def hair_bun_top(c):
    return circle(256, 92, 40, c) + hair_short(c) + stroke("M226 112 Q 256 124 286 112", "#000000", 4, ' opacity="0.2"')


def hair_curly_short(c):
    rnd = random.Random(9)
    s = ""
    for i in range(16):
        a = math.radians(190 + i * (160 / 15))
        s += circle(round(HX + 104 * math.cos(a), 1), round(200 + 88 * math.sin(a), 1), rnd.randint(24, 30), c)
    s += ellipse(256, 140, 96, 46, c)
    return s


# ---------------------------------------------------------------- hats

FACE_HOLE = "M256 132 C 320 132, 350 190, 350 250 C 350 320, 310 362, 256 362 C 202 362, 162 320, 162 250 C 162 190, 192 132, 256 132 Z"


def hijab(color, shade):
    outer = "M256 84 C 360 84, 408 170, 404 270 C 402 330, 398 380, 440 430 C 400 480, 330 500, 256 500 C 182 500, 112 480, 72 430 C 114 380, 110 330, 108 270 C 104 170, 152 84, 256 84 Z"
    s = f'  <path d="{outer} {FACE_HOLE}" fill="{color}" fill-rule="evenodd"/>\n'
    s += stroke("M168 300 C 180 360, 220 380, 256 380 C 292 380, 332 360, 344 300", shade, 8, ' opacity="0.6"')
    s += stroke("M150 130 C 190 100, 230 96, 262 96", "#FFFFFF", 8, ' opacity="0.25"')
    return s


def hijab_pin():
    return circle(344, 330, 12, "#FFC93C") + circle(344, 330, 6, "#FFF3C4")


def ghutra(cloth, pattern=None):
    outer = "M256 88 C 350 88, 392 140, 396 230 C 400 300, 420 360, 452 420 L380 440 C 370 400, 366 340, 352 300 L352 250 C 350 190, 320 150, 256 150 C 192 150, 162 190, 160 250 L160 300 C 146 340, 142 400, 132 440 L60 420 C 92 360, 112 300, 116 230 C 120 140, 162 88, 256 88 Z"
    defs = ""
    s = f'  <path d="{outer}" fill="{cloth}"/>\n'
    if pattern:
        defs = f'    <clipPath id="gh"><path d="{outer}"/></clipPath>\n'
        dots = "".join(f'    <rect x="{x}" y="{y}" width="12" height="12" fill="{pattern}" transform="rotate(45 {x + 6} {y + 6})"/>\n'
                       for y in range(80, 450, 28) for x in range(50 + (14 if (y // 28) % 2 else 0), 470, 28))
        s += f'  <g clip-path="url(#gh)">\n{dots}  </g>\n'
    s += stroke("M170 170 C 200 140, 312 140, 342 170", "#000000", 6, ' opacity="0.12"')
    return s, defs


def agal():
    # Only the front of the two cords shows; the back runs behind the head.
    return (stroke("M150 132 C 176 158, 336 158, 362 132", "#1E1A24", 14)
            + stroke("M154 114 C 180 138, 332 138, 358 114", "#1E1A24", 12)
            + stroke("M160 118 C 186 140, 326 140, 352 118", "#FFFFFF", 2, ' opacity="0.25"'))


def hat_cap(color, dark):
    return (fill("M146 176 C 146 96, 196 64, 256 64 C 316 64, 366 96, 366 176 Z", color) + fill("M146 176 C 200 160, 330 160, 420 190 C 400 204, 340 200, 300 192 C 250 184, 190 186, 146 190 Z", dark)
            + circle(256, 66, 10, dark) + stroke("M256 70 L256 170", dark, 4, ' opacity="0.5"'))


def hat_beanie(color, band):
    return (fill("M144 196 C 140 100, 196 60, 256 60 C 316 60, 372 100, 368 196 Z", color)
            + f'  <rect x="136" y="166" width="240" height="44" rx="20" fill="{band}"/>\n'
            + "".join(stroke(f"M{x} 172 L{x} 204", "#000000", 4, ' opacity="0.12"') for x in range(152, 372, 18)))


def pompom():
    return circle(256, 58, 26, "#FFFFFF") + circle(248, 50, 8, "#FFFFFF", ' opacity="0.6"')


def hat_crown():
    return (fill("M160 170 L166 80 L210 124 L256 64 L302 124 L346 80 L352 170 Z", "#FFC93C") + f'  <rect x="156" y="160" width="200" height="24" rx="8" fill="#E8A31C"/>\n'
            + ellipse(256, 130, 14, 18, "#D6234A") + circle(196, 150, 8, "#1FB5A8") + circle(316, 150, 8, "#1FB5A8")
            + circle(166, 80, 9, "#FFF3C4") + circle(256, 64, 9, "#FFF3C4") + circle(346, 80, 9, "#FFF3C4"))


def sparkle():
    return (f'  <polygon points="{star_points(384, 70, 18, 0.3, 4)}" fill="#FFFFFF"/>\n' + f'  <polygon points="{star_points(140, 120, 12, 0.3, 4)}" fill="#FFFFFF"/>\n')


def hat_party():
    return (fill("M200 150 L256 20 L312 150 Z", "#9B5DE5") + stroke("M226 84 L288 108", "#FFC93C", 10) + stroke("M210 128 L306 146", "#FFC93C", 10)
            + circle(256, 20, 16, "#FF6B5B") + stroke("M196 150 Q 256 164 316 150", "#FFFFFF", 8))


def hat_grad():
    return (fill("M176 150 C 176 120, 336 120, 336 150 L336 180 C 300 168, 212 168, 176 180 Z", "#1E1A24")
            + fill("M256 70 L420 118 L256 166 L92 118 Z", "#2B2F4A") + stroke("M256 118 L380 134 L384 196", "#FFC93C", 6) + circle(384, 200, 10, "#FFC93C"))


def hat_chef():
    return (circle(196, 90, 46, "#FFFFFF") + circle(256, 70, 52, "#FFFFFF") + circle(316, 90, 46, "#FFFFFF")
            + f'  <rect x="172" y="100" width="168" height="74" rx="12" fill="#FFFFFF"/>\n' + stroke("M176 150 L336 150", "#D9D6EA", 5))


def hat_flowers():
    s = ""
    colors = ["#FF6B8B", "#FFC93C", "#9B5DE5", "#FF8C42", "#1FB5A8"]
    for i in range(9):
        a = math.radians(200 + i * 17.5)
        x, y = 256 + 120 * math.cos(a), 214 + 112 * math.sin(a)
        c = colors[i % len(colors)]
        for p in range(5):
            pa = math.radians(p * 72)
            s += circle(round(x + 10 * math.cos(pa), 1), round(y + 10 * math.sin(pa), 1), 9, c)
        s += circle(round(x, 1), round(y, 1), 6, "#FFF3C4")
    return stroke("M146 200 C 160 120, 352 120, 366 200", "#3DBE6A", 8) + s


def hat_taqiyah():
    s = fill("M160 168 C 160 100, 210 86, 256 86 C 302 86, 352 100, 352 168 Z", "#FFFFFF")
    s += "".join(circle(x, y, 3.5, "#CFC6F5") for y in (110, 132, 154) for x in range(180 + (10 if y == 132 else 0), 340, 20))
    return s


def hat_bandana():
    return (fill("M150 190 C 140 120, 200 92, 256 92 C 312 92, 372 120, 362 190 C 320 176, 192 176, 150 190 Z", "#2E6FD8")
            + fill("M356 170 L410 150 L400 190 L420 220 L360 196 Z", "#2E6FD8")
            + "".join(circle(x, y, 5, "#FFFFFF") for x, y in ((190, 140), (230, 116), (280, 116), (320, 140), (256, 150), (210, 166), (300, 166))))


def hat_headband():
    return (f'  <path d="M150 186 C 190 150, 322 150, 362 186 L362 210 C 322 176, 190 176, 150 210 Z" fill="#FF6B5B"/>\n'
            + stroke("M156 192 C 196 162, 316 162, 356 192", "#FFFFFF", 5, ' opacity="0.8"'))


def hair_flower():
    return "".join(circle(round(340 + 14 * math.cos(math.radians(p * 72)), 1), round(150 + 14 * math.sin(math.radians(p * 72)), 1), 12, "#FF8FA3") for p in range(5)) + circle(340, 150, 8, "#FFC93C")


def hair_bow():
    return (fill("M170 150 L136 126 L138 176 Z", "#FF4D6D") + fill("M170 150 L204 126 L202 176 Z", "#FF4D6D") + circle(170, 150, 10, "#D9304F"))


# ---------------------------------------------------------------- the catalogue

PARTS = []  # (slot, id, set, tier, currency, condition, level, sprite-maker, child-maker)


def add(slot, pid, make, set_id=1, tier=1, currency="Free", condition="LVL", level=0, child=None):
    PARTS.append(dict(slot=slot, id=pid, make=make, set=set_id, tier=tier, currency=currency, condition=condition, level=level, child=child))


def build():
    # The default avatar: bg 1, body 52, makeup 3, eyes 54, glasses 5, mouth 56, nose 7, fg 8, hair 9, hat 10.
    # Set 0 holds the starting parts, which the profile does not count as collected.
    add("BG", 1, bg_sky, set_id=0)
    add("BG", 101, bg_spotlight)
    add("BG", 102, bg_dots)
    add("BG", 103, bg_sea, tier=1, currency="Tickets")
    add("BG", 104, bg_dunes, tier=1, currency="Tickets", level=3)
    add("BG", 105, bg_stripes, tier=1, currency="Coins")
    add("BG", 106, bg_confetti, tier=2, currency="Tickets", level=5)
    add("BG", 107, bg_city, tier=2, currency="Coins", level=8)
    add("BG", 108, bg_stadium, tier=3, currency="Tickets", level=10)
    add("BG", 109, bg_stars, tier=2, currency="Crown", level=12)
    add("BG", 110, bg_gold, tier=3, currency="Crown", level=20)

    bodies = [
        (52, lambda: body_tee("caramel", "#1FB5A8", "#FFFFFF"), 0, 1, "Free", 0),
        (201, lambda: body_thobe("tan"), 1, 1, "Free", 0),
        (202, lambda: body_tee("porcelain", "#FF6B5B", "#FFFFFF"), 1, 1, "Free", 0),
        (203, lambda: body_tee("ebony", "#FFC93C", "#FFFFFF"), 1, 1, "Free", 0),
        (204, lambda: body_abaya("sand"), 1, 1, "Free", 0),
        (205, lambda: body_hoodie("brown", "#FF6B5B", "#C8453A"), 1, 1, "Tickets", 0),
        (206, lambda: body_stripes("light"), 1, 1, "Tickets", 2),
        (207, lambda: body_sweater("porcelain"), 1, 1, "Coins", 3),
        (208, lambda: body_denim("deep"), 1, 2, "Tickets", 4),
        (209, lambda: body_dress("bronze"), 1, 2, "Tickets", 5),
        (210, lambda: body_jersey("brown"), 2, 2, "Coins", 6),
        (211, lambda: body_suit("deep"), 2, 3, "Coins", 8),
        (212, lambda: body_coat("light"), 2, 2, "Tickets", 9),
        (213, lambda: body_polo("ebony"), 2, 1, "Coins", 4),
        (214, lambda: body_track("sand"), 2, 2, "Tickets", 7),
        (215, lambda: body_bisht("bronze"), 3, 3, "Crown", 15),
        (216, lambda: body_hoodie("porcelain", "#5A48B0", "#3B2D80"), 2, 2, "Coins", 10),
        (217, lambda: body_thobe("deep"), 1, 1, "Free", 0),
    ]
    for pid, make, set_id, tier, currency, level in bodies:
        add("Body", pid, make, set_id=set_id, tier=tier, currency=currency, level=level)

    add("Makeup", 3, None, set_id=0)
    add("Makeup", 301, makeup_blush)
    add("Makeup", 302, makeup_freckles)
    add("Makeup", 303, makeup_mustache, tier=1, currency="Tickets")
    add("Makeup", 304, lambda: beard("#3B2417"), tier=1, currency="Tickets", level=2)
    add("Makeup", 305, makeup_goatee, tier=1, currency="Coins", level=3)
    add("Makeup", 306, makeup_stubble, tier=1, currency="Tickets")
    add("Makeup", 307, makeup_glam, tier=2, currency="Tickets", level=5)
    add("Makeup", 308, makeup_paint, tier=2, currency="Coins", level=6, condition="None")
    add("Makeup", 309, makeup_star, tier=1, currency="Crown", level=10)
    add("Makeup", 310, lambda: beard("#1E1A24"), tier=2, currency="Coins", level=7)

    eyes = [
        (54, eyes_round, 0, 1, "Free", 0), (401, eyes_happy, 1, 1, "Free", 0), (402, eyes_wink, 1, 1, "Free", 0),
        (403, eyes_big, 1, 1, "Tickets", 0), (404, eyes_sleepy, 1, 1, "Tickets", 2), (405, eyes_lashes, 1, 1, "Coins", 2),
        (406, eyes_surprised, 1, 1, "Tickets", 3), (407, eyes_side, 1, 2, "Tickets", 4), (408, eyes_determined, 1, 1, "Coins", 5),
        (409, eyes_calm, 1, 2, "Tickets", 6), (410, eyes_hearts, 2, 2, "Coins", 8), (411, eyes_stars, 2, 2, "Crown", 12),
        (412, lambda: eyes_big("#2E6FD8"), 1, 2, "Coins", 9),
    ]
    for pid, make, set_id, tier, currency, level in eyes:
        add("Eyes", pid, make, set_id=set_id, tier=tier, currency=currency, level=level)

    add("Glasses", 5, None, set_id=0)
    add("Glasses", 501, lambda: frames("#3A3F5C"))
    add("Glasses", 502, lambda: frames("#1E1A24", shape="square", width=9), tier=1, currency="Tickets")
    add("Glasses", 503, glasses_sun, tier=1, currency="Coins", level=3)
    add("Glasses", 504, glasses_half, tier=1, currency="Tickets", level=4)
    add("Glasses", 505, lambda: frames("#C88E12", width=6), tier=2, currency="Tickets", level=5)
    add("Glasses", 506, glasses_heart, tier=2, currency="Coins", level=6)
    add("Glasses", 507, glasses_goggles, tier=2, currency="Tickets", level=8)
    add("Glasses", 508, glasses_3d, tier=1, currency="Coins", level=9, condition="None")
    add("Glasses", 509, glasses_star, tier=2, currency="Crown", level=14)

    mouths = [
        (56, mouth_smile, 0, 1, "Free", 0), (601, mouth_grin, 1, 1, "Free", 0), (602, mouth_flat, 1, 1, "Free", 0),
        (603, mouth_laugh, 1, 1, "Tickets", 0), (604, mouth_o, 1, 1, "Tickets", 2), (605, mouth_smirk, 1, 1, "Coins", 2),
        (606, mouth_tongue, 1, 1, "Tickets", 3), (607, mouth_cat, 1, 2, "Coins", 4), (608, mouth_gap, 1, 1, "Tickets", 5),
        (609, mouth_lips, 1, 2, "Tickets", 6), (610, mouth_teeth, 2, 2, "Coins", 8), (611, mouth_whistle, 2, 1, "Crown", 11),
    ]
    for pid, make, set_id, tier, currency, level in mouths:
        add("Mouth", pid, make, set_id=set_id, tier=tier, currency=currency, level=level)

    add("Nose", 7, nose_curve, set_id=0)
    add("Nose", 701, nose_button)
    add("Nose", 702, nose_dots)
    add("Nose", 703, nose_triangle, tier=1, currency="Tickets")
    add("Nose", 704, nose_long, tier=1, currency="Tickets", level=3)
    add("Nose", 705, nose_wide, tier=1, currency="Coins", level=4)
    add("Nose", 706, nose_pointy, tier=1, currency="Tickets", level=6)
    add("Nose", 707, nose_blush, tier=1, currency="Coins", level=7)

    add("FG", 8, None, set_id=0)
    add("FG", 801, fg_bowtie)
    add("FG", 802, fg_scarf, tier=1, currency="Tickets")
    add("FG", 803, fg_headphones, tier=1, currency="Coins", level=3)
    add("FG", 804, fg_pearls, tier=2, currency="Tickets", level=4)
    add("FG", 805, fg_mic, tier=2, currency="Coins", level=6)
    add("FG", 806, fg_balloon, tier=1, currency="Tickets", level=5, condition="None")
    add("FG", 807, fg_medal, tier=3, currency="Tickets", level=10)
    add("FG", 808, fg_trophy, tier=2, currency="Crown", level=15)
    add("FG", 809, fg_falcon, tier=4, currency="Crown", level=20)

    hair = [
        (9, lambda: hair_short("#3B2417"), 0, 1, "Free", 0, None),
        (901, lambda: hair_long("#1E1A24"), 1, 1, "Free", 0, None),
        (902, lambda: hair_curly_short("#1E1A24"), 1, 1, "Free", 0, None),
        (903, lambda: hair_shaved("#3B2417"), 1, 1, "Free", 0, None),
        (904, lambda: hair_ponytail("#6B3F26"), 1, 1, "Tickets", 0, None),
        (905, lambda: hair_afro("#1E1A24"), 1, 1, "Tickets", 2, None),
        (906, lambda: hair_bob("#1E1A24"), 1, 1, "Coins", 2, hair_bow),
        (907, lambda: hair_spiky("#6B3F26"), 1, 1, "Tickets", 3, None),
        (908, lambda: hair_sidepart("#D9A441"), 1, 2, "Tickets", 4, None),
        (909, lambda: hair_curly_long("#8A3B1E"), 1, 2, "Coins", 5, hair_flower),
        (910, lambda: hair_braids("#3B2417"), 1, 2, "Tickets", 5, None),
        (911, lambda: hair_buns("#1E1A24"), 1, 1, "Coins", 4, None),
        (912, lambda: hair_wavy("#B5562B"), 2, 2, "Tickets", 6, None),
        (913, lambda: hair_flattop("#1E1A24"), 2, 1, "Coins", 6, None),
        (914, lambda: hair_bun_top("#3B2417"), 2, 2, "Coins", 7, None),
        (915, lambda: hair_mohawk("#FF4D6D"), 2, 2, "Crown", 12, None),
        (916, lambda: hair_long("#E8C170"), 2, 3, "Tickets", 9, hair_flower),
        (917, lambda: hair_sidepart("#1E1A24"), 1, 1, "Free", 0, None),
    ]
    for pid, make, set_id, tier, currency, level, child in hair:
        add("Hair", pid, make, set_id=set_id, tier=tier, currency=currency, level=level, child=child)

    def ghutra_make(cloth, pattern):
        return lambda: ghutra(cloth, pattern)

    add("Hat", 10, None, set_id=0)
    add("Hat", 1001, lambda: hijab("#1FB5A8", "#148279"), child=hijab_pin)
    add("Hat", 1002, ghutra_make("#FFFFFF", None), child=agal)
    add("Hat", 1003, lambda: hijab("#FF8FA3", "#D9607A"), tier=1, currency="Tickets", child=hijab_pin)
    add("Hat", 1004, ghutra_make("#FFFFFF", "#D6234A"), tier=1, currency="Tickets", level=2, child=agal)
    add("Hat", 1005, lambda: hat_cap("#FF6B5B", "#C8453A"), tier=1, currency="Tickets")
    add("Hat", 1006, lambda: hat_beanie("#1FB5A8", "#148279"), tier=1, currency="Coins", level=3, child=pompom)
    add("Hat", 1007, hat_taqiyah)
    add("Hat", 1008, lambda: hijab("#3B2D80", "#241A5C"), tier=2, currency="Tickets", level=4, child=hijab_pin)
    add("Hat", 1009, hat_party, tier=1, currency="Tickets", level=5, condition="None")
    add("Hat", 1010, hat_grad, tier=2, currency="Coins", level=8)
    add("Hat", 1011, hat_chef, tier=2, currency="Tickets", level=7)
    add("Hat", 1012, hat_flowers, tier=2, currency="Coins", level=9)
    add("Hat", 1013, hat_bandana, tier=1, currency="Coins", level=4)
    add("Hat", 1014, hat_headband, tier=1, currency="Tickets", level=2)
    add("Hat", 1015, hat_crown, tier=3, currency="Crown", level=18, child=sparkle)
    add("Hat", 1016, lambda: hijab("#FFC93C", "#C88E12"), tier=1, currency="Coins", level=3, child=hijab_pin)


def as_svg(result, view="0 0 512 512"):
    if isinstance(result, tuple):
        body, defs = result
        return svg(body, defs, view)
    if result.startswith("<svg"):
        return result if view == "0 0 512 512" else result.replace('viewBox="0 0 512 512"', f'viewBox="{view}"', 1).replace(
            'width="512" height="512"', 'width="%s" height="%s"' % tuple(view.split()[2:]), 1)
    return svg(result, "", view)


UI_ICONS = {
    # The part lists' lock marker and the icon of a part that draws nothing.
    "lock": svg(f'  <rect x="116" y="236" width="280" height="220" rx="44" fill="#FFC93C"/>\n'
                + stroke("M170 236 L170 180 C 170 92, 342 92, 342 180 L342 236", "#FFC93C", 44)
                + circle(256, 326, 30, "#8A5A00") + f'  <rect x="244" y="330" width="24" height="64" rx="12" fill="#8A5A00"/>\n'),
    "none": svg(f'  <circle cx="256" cy="256" r="150" fill="none" stroke="#CFC6F5" stroke-width="40"/>\n'
                + stroke("M150 362 L362 150", "#CFC6F5", 40)),
    "random": svg(f'  <rect x="96" y="96" width="320" height="320" rx="72" fill="#FFFFFF"/>\n'
                  + "".join(circle(x, y, 30, "#2B1E6B") for x, y in ((176, 176), (336, 176), (256, 256), (176, 336), (336, 336)))),
}


def main():
    build()
    if os.path.isdir(ART):
        shutil.rmtree(ART)
    os.makedirs(ART)
    os.makedirs(os.path.dirname(CATALOGUE), exist_ok=True)
    os.makedirs(os.path.join(ART, "ui"))
    for name, text in UI_ICONS.items():
        with open(os.path.join(ART, "ui", name + ".svg"), "w", encoding="utf-8") as f:
            f.write(text)
    records = []
    order = {s: i for i, s in enumerate(["BG", "Body", "Makeup", "Eyes", "Glasses", "Mouth", "Nose", "FG", "Hair", "Hat"])}
    index_in_set = {}
    for p in sorted(PARTS, key=lambda p: (order[p["slot"]], p["id"])):
        slot = p["slot"].lower()
        folder = os.path.join(ART, slot)
        os.makedirs(folder, exist_ok=True)
        sprite = display = child = None
        if p["make"] is not None:
            result = p["make"]()
            sprite = f"art/avatar/{slot}/{p['id']}.svg"
            with open(os.path.join(ROOT, "content", sprite), "w", encoding="utf-8") as f:
                f.write(as_svg(result))
            if p["slot"] in ICON_CROPS:
                x, y, size = ICON_CROPS[p["slot"]]
                display = f"art/avatar/{slot}/{p['id']}_icon.svg"
                with open(os.path.join(ROOT, "content", display), "w", encoding="utf-8") as f:
                    f.write(as_svg(result, f"{x} {y} {size} {size}"))
        if p["child"] is not None:
            child = f"art/avatar/{slot}/{p['id']}_piece.svg"
            with open(os.path.join(ROOT, "content", child), "w", encoding="utf-8") as f:
                f.write(as_svg(p["child"]()))
        key = p["set"]
        index_in_set[key] = index_in_set.get(key, 0) + 1
        records.append({
            "setID": p["set"], "partID": p["id"], "partIndex": index_in_set[key],
            "sprite": sprite, "displaySprite": display, "type": p["slot"], "layer": order[p["slot"]],
            "tier": p["tier"], "currency": p["currency"], "condition": p["condition"], "lvlCondition": p["level"],
            "childSprite": child,
        })
    with open(CATALOGUE, "w", encoding="utf-8") as f:
        json.dump({"parts": records}, f, indent=1)
        f.write("\n")
    print(f"{len(records)} parts written")


if __name__ == "__main__":
    main()
