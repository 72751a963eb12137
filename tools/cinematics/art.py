"""The pictures of the world-event cinematics, drawn from shapes. Backgrounds are 800 x 250 pixels, the proportions of
the world-event box's picture frame; props are sized to their use in the scenes."""
import math

from raster import Canvas, mix, rgba

BG = (800, 250)


def fade():
    return Canvas(8, 8, (255, 255, 255, 255))


def marker():
    c = Canvas(32, 32)
    c.circle(16, 16, 15, rgba("#e0403a"))
    c.circle(16, 16, 10, (0, 0, 0, 0))
    return c


def _stars(c, seed, count, y_max, colour):
    for i in range(count):
        x = (seed * 97 + i * 233) % c.w
        y = (seed * 31 + i * 151) % int(y_max)
        c.circle(x + 0.5, y + 0.5, 0.9 + (i % 3) * 0.35, colour)


# ---- Ems dispatch: the study at Ems ---------------------------------------------------------------------------
def ems_study():
    c = Canvas(*BG)
    c.vgradient(0, 0, 800, 170, [(0, rgba("#3b4a3a")), (1, rgba("#2c3a2d"))])
    for x in range(0, 800, 28):
        c.rect(x, 0, x + 10, 170, rgba("#44563f"))
    # The window: an evening sky over the spa town's hills.
    c.rect(250, 28, 380, 160, rgba("#5a3b22"))
    c.vgradient(258, 36, 372, 152, [(0, rgba("#27355e")), (0.7, rgba("#d9825b")), (1, rgba("#f0b46a"))])
    c.polygon([(258, 152), (258, 128), (290, 118), (322, 130), (350, 114), (372, 124), (372, 152)], rgba("#3f3046"))
    c.circle(340, 62, 9, rgba("#f6e7c1"))
    c.rect(258, 152, 372, 160, rgba("#5a3b22"))
    c.rect(312, 36, 318, 152, rgba("#5a3b22"))
    c.rect(258, 92, 372, 97, rgba("#5a3b22"))
    c.rect(244, 158, 386, 166, rgba("#7a5634"))
    # Curtains.
    c.polygon([(226, 20), (262, 20), (250, 170), (220, 170)], rgba("#7d1f24"))
    c.polygon([(368, 20), (404, 20), (410, 170), (380, 170)], rgba("#7d1f24"))
    c.rect(216, 14, 414, 22, rgba("#b8913f"))
    # A portrait in a gilt frame.
    c.rect(560, 30, 660, 140, rgba("#b8913f"))
    c.rect(568, 38, 652, 132, rgba("#2d2a33"))
    c.circle(610, 74, 18, rgba("#d9b48c"))
    c.polygon([(580, 132), (640, 132), (630, 100), (590, 100)], rgba("#1e2a44"))
    c.rect(598, 48, 622, 58, rgba("#23252b"))
    # Wainscot and floor.
    c.rect(0, 170, 800, 250, rgba("#4a2f1c"))
    for x in range(0, 800, 80):
        c.rect(x + 8, 178, x + 72, 244, rgba("#563722"))
    # The desk where the telegram lies.
    c.rect(300, 196, 800, 206, rgba("#6b4425"))
    c.rect(300, 206, 800, 250, rgba("#3a2414"))
    c.rect(320, 214, 480, 244, rgba("#47301c"))
    c.rect(620, 214, 780, 244, rgba("#47301c"))
    c.circle(400, 229, 3, rgba("#c8a24a"))
    c.circle(700, 229, 3, rgba("#c8a24a"))
    # An oil lamp on the desk.
    c.rect(712, 150, 730, 196, rgba("#b8913f"))
    c.ellipse(721, 140, 18, 20, rgba("#f3d27a", 230))
    c.ellipse(721, 140, 30, 32, rgba("#f3d27a", 40))
    return c


def ems_letter():
    c = Canvas(200, 140)
    c.polygon([(6, 10), (194, 4), (196, 134), (4, 136)], rgba("#f1e6cc"))
    c.polygon([(6, 10), (194, 4), (100, 70)], rgba("#e4d4b0"))
    for i, y in enumerate(range(84, 128, 9)):
        c.rect(22, y, 178 - (i % 2) * 40, y + 3, rgba("#8d7a5a"))
    c.circle(100, 70, 15, rgba("#a1221e"))
    c.circle(100, 70, 9, rgba("#c23a2e"))
    return c


def dispatch_scroll():
    c = Canvas(520, 170)
    c.rounded_rect(30, 14, 490, 156, 12, rgba("#d8c49a"))
    c.rounded_rect(38, 22, 482, 148, 8, rgba("#efe2c0"))
    for x in (20, 500):
        c.rounded_rect(x - 16, 6, x + 16, 164, 14, rgba("#a8875a"))
        c.rounded_rect(x - 10, 12, x + 10, 158, 10, rgba("#c9a874"))
    c.rect(60, 30, 460, 33, rgba("#c4ad80"))
    c.rect(60, 137, 460, 140, rgba("#c4ad80"))
    return c


# ---- Meiji restoration ----------------------------------------------------------------------------------------
def meiji_backdrop():
    c = Canvas(*BG)
    c.vgradient(0, 0, 800, 190, [(0, rgba("#8fc3e8")), (0.75, rgba("#f6d7b8")), (1, rgba("#f4c9a0"))])
    c.circle(640, 60, 26, rgba("#fbe9c8"))
    # The mountain with its snow.
    c.polygon([(250, 180), (400, 40), (550, 180)], rgba("#6b7fa8"))
    c.polygon([(364, 74), (400, 40), (436, 74), (420, 70), (408, 80), (392, 70), (380, 80)], rgba("#f4f6fb"))
    c.hills(160, 1, [(8, 2), (5, 3)], 1.1, rgba("#7aa35f"))
    c.hills(182, 1, [(5, 3), (3, 7)], 0.3, rgba("#5d8a45"))
    # Cherry trees in blossom.
    for x in (80, 160, 690, 760):
        c.rect(x - 3, 150, x + 3, 190, rgba("#5b3b2a"))
        for dx, dy, r in ((0, -8, 18), (-14, 0, 13), (14, 0, 13)):
            c.circle(x + dx, 146 + dy, r, rgba("#f2b6c8"))
    # The street.
    c.rect(0, 196, 800, 250, rgba("#d9c39a"))
    c.rect(0, 196, 800, 200, rgba("#c3a87b"))
    for x in range(10, 800, 60):
        c.rect(x, 214, x + 30, 217, rgba("#c9b088"))
    return c


def pagoda():
    c = Canvas(220, 300)
    c.rect(96, 4, 124, 30, rgba("#b8913f"))
    for i, (w, top) in enumerate(((70, 30), (90, 86), (110, 142), (128, 198))):
        c.rect(110 - w * 0.55, top + 16, 110 + w * 0.55, top + 56, rgba("#9c3b2a"))
        c.rect(110 - w * 0.4, top + 26, 110 + w * 0.4, top + 50, rgba("#c9b07c"))
        for x in range(-2, 3):
            c.rect(110 + x * w * 0.18 - 4, top + 30, 110 + x * w * 0.18 + 4, top + 48, rgba("#5a2a1e"))
        c.polygon([(110 - w, top + 20), (110 + w, top + 20), (110 + w * 0.65, top), (110 - w * 0.65, top)], rgba("#2f3440"))
        c.polygon([(110 - w - 8, top + 24), (110 - w, top + 14), (110 - w + 10, top + 22)], rgba("#2f3440"))
        c.polygon([(110 + w + 8, top + 24), (110 + w, top + 14), (110 + w - 10, top + 22)], rgba("#2f3440"))
    c.rect(24, 254, 196, 300, rgba("#7d7263"))
    return c


def machiya():
    c = Canvas(260, 200)
    c.rect(20, 70, 240, 200, rgba("#8a5a36"))
    for x in range(30, 232, 12):
        c.rect(x, 96, x + 5, 196, rgba("#6d4528"))
    c.rect(90, 130, 170, 200, rgba("#3a2a20"))
    c.polygon([(0, 78), (260, 78), (226, 28), (34, 28)], rgba("#3a3f4a"))
    for x in range(38, 226, 14):
        c.rect(x, 30, x + 4, 76, rgba("#2d313a"))
    c.rect(100, 140, 160, 150, rgba("#d8d0b8"))
    return c


def brick_hall():
    c = Canvas(260, 220)
    c.rect(16, 60, 244, 220, rgba("#a44a34"))
    for y in range(66, 220, 10):
        off = 0 if (y // 10) % 2 else 10
        for x in range(16 + off, 244, 20):
            c.rect(x, y, x + 1.5, y + 10, rgba("#8d3d2a"))
        c.rect(16, y, 244, y + 1.5, rgba("#8d3d2a"))
    c.polygon([(6, 64), (254, 64), (130, 8)], rgba("#e8e2d4"))
    c.polygon([(26, 58), (234, 58), (130, 18)], rgba("#a44a34"))
    for x in (40, 92, 148, 200):
        c.rect(x, 90, x + 22, 130, rgba("#f1ede2"))
        c.rect(x + 3, 93, x + 19, 127, rgba("#4d6a86"))
        c.rect(x, 150, x + 22, 190, rgba("#f1ede2"))
        c.rect(x + 3, 153, x + 19, 187, rgba("#4d6a86"))
    c.rect(112, 150, 148, 220, rgba("#f1ede2"))
    c.rect(116, 156, 144, 220, rgba("#4a3020"))
    c.rect(10, 200, 250, 220, rgba("#d6d0c2"))
    return c


def clock_tower():
    c = Canvas(200, 300)
    c.rect(60, 60, 140, 300, rgba("#a44a34"))
    for y in range(64, 300, 10):
        c.rect(60, y, 140, y + 1.5, rgba("#8d3d2a"))
    c.polygon([(50, 64), (150, 64), (100, 4)], rgba("#3d5a4f"))
    c.circle(100, 104, 26, rgba("#f1ede2"))
    c.circle(100, 104, 22, rgba("#fbf8ef"))
    c.line(100, 104, 100, 88, 3, rgba("#22252b"))
    c.line(100, 104, 112, 110, 3, rgba("#22252b"))
    for y in (150, 200, 250):
        c.rect(86, y, 114, y + 30, rgba("#f1ede2"))
        c.rect(89, y + 3, 111, y + 27, rgba("#4d6a86"))
    c.rect(40, 286, 160, 300, rgba("#d6d0c2"))
    return c


# ---- Napoleonic wars ------------------------------------------------------------------------------------------
def napoleonic_field():
    c = Canvas(*BG)
    c.vgradient(0, 0, 800, 170, [(0, rgba("#7fb0dc")), (1, rgba("#dfe9ef"))])
    for cx, cy in ((140, 40), (420, 26), (660, 54)):
        for dx, r in ((-26, 16), (0, 22), (26, 16)):
            c.circle(cx + dx, cy, r, rgba("#ffffff", 235))
    c.hills(140, 1, [(10, 2), (6, 3)], 0.7, rgba("#8fae7b"))
    # A village on the far hill: the people the army marches past.
    for x in (560, 600, 640):
        c.rect(x, 122, x + 28, 142, rgba("#e7dcc4"))
        c.polygon([(x - 4, 124), (x + 32, 124), (x + 14, 110)], rgba("#9c4a32"))
    c.rect(680, 96, 694, 142, rgba("#e7dcc4"))
    c.polygon([(676, 98), (698, 98), (687, 78)], rgba("#6b7380"))
    c.hills(160, 1, [(6, 3), (4, 5)], 1.9, rgba("#6f9a52"))
    c.rect(0, 176, 800, 250, rgba("#5e8a44"))
    # The road.
    c.rect(0, 180, 800, 214, rgba("#b79a6c"))
    c.rect(0, 180, 800, 184, rgba("#a1855a"))
    for x in range(0, 800, 46):
        c.ellipse(x + 12, 200, 6, 2, rgba("#a68b5e"))
    for x in range(20, 800, 36):
        c.rect(x, 226, x + 2, 236, rgba("#4f7a38"))
    return c


def pole():
    c = Canvas(16, 300)
    c.rect(5, 10, 11, 300, rgba("#6d4a2b"))
    c.circle(8, 9, 7, rgba("#d4a640"))
    return c


# ---- Serbian independence -------------------------------------------------------------------------------------
def serbia_field():
    c = Canvas(*BG)
    c.vgradient(0, 0, 800, 130, [(0, rgba("#9fc0e0")), (1, rgba("#f2e0c2"))])
    c.hills(96, 1, [(14, 2), (7, 5)], 0.2, rgba("#8a9bb0"))
    c.hills(112, 1, [(10, 3), (6, 4)], 1.3, rgba("#6e8f5c"))
    # A fortified town on the right, the Ottoman garrison's.
    c.rect(640, 70, 760, 118, rgba("#c9bda4"))
    for x in range(640, 760, 16):
        c.rect(x, 62, x + 9, 72, rgba("#c9bda4"))
    c.rect(690, 38, 708, 70, rgba("#d8ccb2"))
    c.polygon([(686, 40), (712, 40), (699, 16)], rgba("#6b7380"))
    for x in (80, 130, 200, 520, 580):
        c.rect(x - 2, 104, x + 2, 126, rgba("#4a3a2a"))
        c.circle(x, 100, 12, rgba("#3f6b3a"))
    # The field the skirmish is fought on.
    c.rect(0, 126, 800, 250, rgba("#6e9448"))
    c.rect(0, 134, 800, 198, rgba("#8bab5a"))
    for i in range(60):
        x = (i * 137) % 800
        y = 136 + (i * 53) % 60
        c.ellipse(x, y, 8, 2, rgba("#7c9c4f"))
    c.rect(0, 198, 800, 202, rgba("#5d8040"))
    return c


def serbia_sunrise():
    c = Canvas(*BG)
    c.vgradient(0, 0, 800, 250, [(0, rgba("#2f4a7a")), (0.55, rgba("#e88d5a")), (1, rgba("#f7d48a"))])
    cx, cy = 400, 170
    for i in range(18):
        a0 = math.pi * (i / 18.0)
        a1 = a0 + math.pi / 36
        c.polygon([(cx, cy), (cx - math.cos(a0) * 900, cy - math.sin(a0) * 900), (cx - math.cos(a1) * 900, cy - math.sin(a1) * 900)],
                  rgba("#fff2c4", 46))
    c.circle(cx, cy, 46, rgba("#fff1c0"))
    c.hills(178, 1, [(12, 2), (6, 4)], 0.8, rgba("#3e5d3a"))
    c.hills(206, 1, [(8, 3), (4, 6)], 2.1, rgba("#2f4a2c"))
    return c


def serbia_emblem():
    c = Canvas(240, 280)
    shield = [(20, 40), (220, 40), (220, 150), (120, 270), (20, 150)]
    c.polygon(shield, rgba("#c8a03c"))
    inner = [(32, 52), (208, 52), (208, 146), (120, 252), (32, 146)]
    c.polygon(inner, rgba("#ffffff"))
    # Red, blue and white in bands, as the flag has them.
    c.polygon([(32, 52), (208, 52), (208, 104), (32, 104)], rgba("#c6363c"))
    c.polygon([(32, 104), (208, 104), (208, 146), (190, 168), (50, 168), (32, 146)], rgba("#0c4076"))
    # The crown above.
    c.polygon([(70, 40), (170, 40), (180, 8), (150, 26), (120, 2), (90, 26), (60, 8)], rgba("#e2b84a"))
    for x in (60, 120, 180):
        c.circle(x, 6, 6, rgba("#e2b84a"))
    c.rect(70, 32, 170, 40, rgba("#b08a2e"))
    return c


# ---- Seven Weeks War ------------------------------------------------------------------------------------------
def seven_weeks_field():
    c = Canvas(*BG)
    c.vgradient(0, 0, 800, 150, [(0, rgba("#8d9fb8")), (1, rgba("#e3d6bf"))])
    for cx, cy in ((110, 50), (330, 30), (560, 44), (720, 30)):
        for dx, r in ((-30, 18), (0, 24), (30, 18)):
            c.circle(cx + dx, cy, r, rgba("#eef0f4", 220))
    c.hills(118, 1, [(12, 2), (5, 5)], 0.9, rgba("#7a8f6a"))
    c.hills(136, 1, [(6, 3), (3, 6)], 2.4, rgba("#688a4c"))
    c.rect(0, 146, 800, 250, rgba("#5f8743"))
    # The two camps' ground, split by a brook.
    c.polygon([(392, 146), (408, 146), (424, 250), (376, 250)], rgba("#5d86a8"))
    c.polygon([(397, 146), (403, 146), (412, 250), (388, 250)], rgba("#7ea4c2"))
    for i in range(70):
        x = (i * 113) % 800
        if 360 < x < 440:
            continue
        c.ellipse(x, 156 + (i * 37) % 90, 7, 2, rgba("#557a3b"))
    return c


# ---- German unification ---------------------------------------------------------------------------------------
# The map's units: 800 x 250 pixels over 38.4 x 12 world units, centred.
def _gpx(x, y):
    return (400 + x * 800 / 38.4, 125 - y * 250 / 12.0)


GERMAN_STATES = {
    "Prussia": ("#3d4a6b", [(-1.2, 5.3), (8.4, 5.4), (8.6, 0.4), (6.2, 0.5), (5.2, -0.3), (2.2, 0.2), (1.6, 1.2), (-1.0, 1.6)]),
    "Hanover": ("#c9a23b", [(-7.6, 4.6), (-1.2, 5.3), (-1.0, 1.6), (-3.4, 0.8), (-7.4, 1.2)]),
    "Westphalia": ("#5a6f93", [(-8.6, 1.2), (-3.4, 0.8), (-3.6, -0.6), (-8.4, -0.8)]),
    "Saxony": ("#4f8a4c", [(1.6, 1.2), (2.2, 0.2), (5.2, -0.3), (6.2, 0.5), (6.4, -2.0), (1.4, -2.0)]),
    "Hesse": ("#b0584a", [(-3.4, 0.8), (1.6, 1.2), (1.4, -2.0), (-3.6, -1.6), (-3.6, -0.6)]),
    "Bavaria": ("#4d8fc9", [(-1.4, -2.0), (6.4, -2.0), (8.2, -3.0), (7.6, -5.4), (0.2, -5.4), (-1.2, -3.6)]),
    "Wurttemberg": ("#c96a3a", [(-5.4, -1.8), (-1.4, -2.0), (-1.2, -3.6), (0.2, -5.4), (-4.6, -5.4)]),
    "Baden": ("#d8c05a", [(-8.4, -0.8), (-3.6, -0.6), (-3.6, -1.6), (-5.4, -1.8), (-4.6, -5.4), (-8.6, -5.4)]),
}


def _german_table(c):
    c.rect(0, 0, 800, 250, rgba("#5a3a22"))
    for y in range(0, 250, 18):
        c.rect(0, y, 800, y + 2, rgba("#4c301c"))
    x0, y0 = _gpx(-9.6, 5.8)
    x1, y1 = _gpx(9.6, -5.8)
    c.rect(x0 - 6, y0 - 6, x1 + 6, y1 + 6, rgba("#3a2414"))
    c.rect(x0, y0, x1, y1, rgba("#eadcb8"))
    # The sea in the north.
    c.polygon([_gpx(-9.6, 5.8), _gpx(9.6, 5.8), _gpx(9.6, 5.4), _gpx(8.4, 5.4), _gpx(-1.2, 5.3), _gpx(-7.6, 4.6), _gpx(-9.6, 4.4)],
              rgba("#9fbcd0"))


def _german_rivers(c):
    for pts in (((-5.4, 5.2), (-4.6, 2.0), (-5.8, -1.0), (-6.6, -5.6)), ((2.8, 5.3), (3.6, 1.0), (4.6, -1.6)), ((-4.0, -4.0), (2.0, -3.2), (8.6, -3.6))):
        for a, b in zip(pts, pts[1:]):
            c.line(*_gpx(*a), *_gpx(*b), 2.2, rgba("#6f97b8"))


def _compass(c):
    cx, cy = 700, 60
    c.circle(cx, cy, 30, rgba("#eadcb8"))
    c.circle(cx, cy, 27, rgba("#d8c49a"))
    c.polygon([(cx, cy - 26), (cx + 6, cy), (cx, cy + 26), (cx - 6, cy)], rgba("#7d1f24"))
    c.polygon([(cx - 26, cy), (cx, cy - 6), (cx + 26, cy), (cx, cy + 6)], rgba("#3a2414"))


def german_map_states():
    c = Canvas(*BG)
    _german_table(c)
    for colour, outline in GERMAN_STATES.values():
        c.polygon([_gpx(x, y) for x, y in outline], rgba(colour))
    for colour, outline in GERMAN_STATES.values():
        pts = [_gpx(x, y) for x, y in outline]
        for a, b in zip(pts, pts[1:] + pts[:1]):
            c.line(*a, *b, 2.0, rgba("#2b2118"))
    _german_rivers(c)
    _compass(c)
    return c


def german_map_unified():
    c = Canvas(*BG)
    _german_table(c)
    empire = rgba("#5b5f66")
    for _, outline in GERMAN_STATES.values():
        c.polygon([_gpx(x, y) for x, y in outline], empire)
    # The old borders still show faintly under the one colour.
    for _, outline in GERMAN_STATES.values():
        pts = [_gpx(x, y) for x, y in outline]
        for a, b in zip(pts, pts[1:] + pts[:1]):
            c.line(*a, *b, 1.2, rgba("#6c7078"))
    rim = [_gpx(-8.6, 1.2), _gpx(-7.6, 4.6), _gpx(-1.2, 5.3), _gpx(8.4, 5.4), _gpx(8.6, 0.4), _gpx(6.2, 0.5), _gpx(6.4, -2.0), _gpx(8.2, -3.0),
           _gpx(7.6, -5.4), _gpx(-8.6, -5.4)]
    for a, b in zip(rim, rim[1:] + rim[:1]):
        c.line(*a, *b, 3.0, rgba("#1d1e22"))
    # The Empire's colours along the bottom edge of the map.
    x0, _ = _gpx(-9.6, 0)
    x1, _ = _gpx(9.6, 0)
    _, y = _gpx(0, -5.8)
    for i, colour in enumerate(("#1d1e22", "#f4f1ea", "#c8313a")):
        c.rect(x0, y - 12 + i * 4, x1, y - 8 + i * 4, rgba(colour))
    _german_rivers(c)
    _compass(c)
    return c


def parade_ground():
    c = Canvas(*BG)
    c.vgradient(0, 0, 800, 170, [(0, rgba("#86aad2")), (1, rgba("#e8e0cc"))])
    # A triumphal gate behind the reviewing stand.
    c.rect(300, 40, 500, 66, rgba("#d8cfb8"))
    c.rect(292, 62, 508, 70, rgba("#c4b99e"))
    for x in range(306, 500, 34):
        c.rect(x, 70, x + 14, 168, rgba("#e2dac6"))
    c.polygon([(360, 40), (440, 40), (430, 24), (370, 24)], rgba("#c4b99e"))
    c.rect(392, 8, 408, 26, rgba("#5f7a6a"))
    # Lime trees down the avenue.
    for x in list(range(20, 280, 44)) + list(range(540, 800, 44)):
        c.rect(x - 3, 130, x + 3, 170, rgba("#5b3b2a"))
        c.ellipse(x, 118, 20, 26, rgba("#5c8a46"))
    # Banners in the Empire's colours.
    for x in (250, 550):
        c.rect(x - 2, 60, x + 2, 170, rgba("#6d4a2b"))
        for i, colour in enumerate(("#1d1e22", "#f4f1ea", "#c8313a")):
            c.rect(x + 2, 64 + i * 14, x + 40, 78 + i * 14, rgba(colour))
    c.rect(0, 168, 800, 250, rgba("#bfb49a"))
    c.rect(0, 168, 800, 174, rgba("#a89c80"))
    for x in range(0, 800, 40):
        c.rect(x, 174, x + 1.5, 250, rgba("#b0a58a"))
    c.rect(0, 226, 800, 250, rgba("#a89c80"))
    return c


PICTURES = {
    "Fade": fade,
    "Marker": marker,
    "EmsDispatch/Study": ems_study,
    "EmsDispatch/Letter": ems_letter,
    "EmsDispatch/Scroll": dispatch_scroll,
    "MeijiRestoration/Backdrop": meiji_backdrop,
    "MeijiRestoration/Pagoda": pagoda,
    "MeijiRestoration/Machiya": machiya,
    "MeijiRestoration/BrickHall": brick_hall,
    "MeijiRestoration/ClockTower": clock_tower,
    "NapoleonicWars/Field": napoleonic_field,
    "NapoleonicWars/Pole": pole,
    "SerbianIndependence/Field": serbia_field,
    "SerbianIndependence/Sunrise": serbia_sunrise,
    "SerbianIndependence/Emblem": serbia_emblem,
    "SevenWeeksWar/Field": seven_weeks_field,
    "GermanUnification/MapStates": german_map_states,
    "GermanUnification/MapUnified": german_map_unified,
    "GermanUnification/ParadeGround": parade_ground,
}
