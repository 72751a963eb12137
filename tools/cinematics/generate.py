#!/usr/bin/env python3
"""Draws the world-event cinematics' pictures into content/Art/Cinematics and writes their event scenes into
content/Scenes/WorldEvents, so each scene's layout and its art come from one place.

Each scene stands far from everything else (x = -50000 and beyond, one thousand units apart), on the render layer
"Water" that its own camera films into the world-event box; the camera is framed on the picture, whose proportions
are those of the box's picture frame. Run from the repository root: python3 tools/cinematics/generate.py [--check]
--check writes nothing and fails when a file would change. Standard library only.
"""
import json
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)
sys.path.insert(0, os.path.join(HERE, "..", "common"))
import art  # noqa: E402
import outputs  # noqa: E402

ROOT = os.path.abspath(os.path.join(HERE, "..", ".."))
OWNED_LIST = os.path.join(HERE, "outputs.txt")
WATER = 4
ASPECT = 900 / 280  # the world-event box's picture frame
PPU = 100.0


def art_path(name):
    return "Art/Cinematics/" + name


def vec(x, y, z=0.0):
    return {"x": round(x, 4), "y": round(y, 4), "z": round(z, 4)}


def colour(r, g, b, a=1.0):
    return {"r": r, "g": g, "b": b, "a": a}


def obj(name, pos=(0, 0), scale=None, components=None, children=None, template=None, active=True):
    o = {}
    if template:
        o["template"] = template
    o["name"] = name
    if not active:
        o["active"] = False
    o["layer"] = WATER
    o["position"] = vec(*pos)
    if scale is not None:
        o["scale"] = vec(scale[0], scale[1], 1) if isinstance(scale, tuple) else vec(scale, scale, 1)
    if components:
        o["components"] = components
    if children:
        o["children"] = children
    return o


def sprite(picture, order=0, tint=None, referenced=False):
    fields = {"sprite": picture if picture.startswith("Art/Flags/") else art_path(picture), "sortingOrder": order}
    if tint:
        fields["color"] = tint
    listed = [{"type": "SpriteRenderer"}] if referenced else []
    return listed + [{"type": "SpriteView", "fields": fields}]


def backdrop(name, picture, view_width, centre=(0, 0), order=-100, tint=None, referenced=False):
    return obj(name, centre, view_width / (art.BG[0] / PPU), sprite(picture, order, tint, referenced))


def camera(centre, half_height, background):
    return obj("TVCamera", (centre[0], centre[1], -10), components=[
        {"type": "Camera"},
        {"type": "EventSceneCamera", "fields": {"orthographicSize": half_height, "backgroundColor": background}},
        {"type": "TVCamera"},
    ])


def scene(root_name, index, half_height, centre, background, stage):
    width = half_height * 2 * ASPECT
    root = obj(root_name, (-50000 - 1000 * index, 0), components=[
        {"type": "WorldEventTV", "fields": {"tvCamera": root_name + "/TVCamera#TVCamera"}},
    ], children=[camera(centre, half_height, background), stage])
    return {"objects": [root]}, width


def anchor(name, pos, scale=None, marker=True):
    return obj(name, pos, scale, children=[obj("Marker", components=sprite("Marker", 50))] if marker else None)


def soldier(name, pos, scale, country, unit=None, template="Art/Units/Prefabs/Infantry", eye=0, face_left=False):
    fields = {"country": "Countries/" + country, "eye": eye, "faceLeft": face_left}
    if unit:
        fields["unit"] = "Units/" + unit
    return obj(name, pos, scale, template=template, components=[{"type": "CastMember", "fields": fields}])


def fade_object(view_width):
    return obj("Fade", (0, 0), view_width * 2 / (8 / PPU), sprite("Fade", 200000, colour(0, 0, 0, 1), referenced=True))


# ---- the scenes ------------------------------------------------------------------------------------------------
def ems_dispatch():
    root = "EmsDispatchEvent"
    half = 12.0
    width = half * 2 * ASPECT
    path = root + "/Cinematic/"
    stage = obj("Cinematic", components=[{"type": "EmsDispatchEventCinematicController", "fields": {
        "prussiaLocation": path + "PrussiaLocation",
        "editedTextLabel": path + "DispatchText#RichTextLabel",
        "emsLetterRenderer": path + "Letter#SpriteRenderer",
        "actorScale": vec(6.4, 6.4, 6.4),
        # The texts rise only a little so they stay on the scroll, in inks dark enough to read on it.
        "textMoveUpDistance": 2.4,
        "editedTextColor": colour(0.72, 0.16, 0.14),
        "dispatchTextColor": colour(0.14, 0.32, 0.6),
    }}], children=[
        backdrop("Study", "EmsDispatch/Study", width),
        obj("Scroll", (13, 4.2), 4.9, sprite("EmsDispatch/Scroll", 5)),
        obj("DispatchText", (13, 4.2), components=[{"type": "RichTextLabel", "fields": {"fontSize": 1.3, "sortingOrder": 30}}]),
        obj("Letter", (5, -6.6), 3.6, sprite("EmsDispatch/Letter", 10, referenced=True)),
        anchor("PrussiaLocation", (-23, -5.2)),
    ])
    return scene(root, 0, half, (0, 0), colour(0.1, 0.12, 0.1), stage)[0]


def meiji_restoration():
    root = "MeijiRestorationEvent"
    half = 5.0
    width = half * 2 * ASPECT
    path = root + "/Cinematic/"
    soldiers = [soldier(f"Soldier{i + 1}", (-5.4 + i * 2.7, -3.0), 1.5, "TokugawaShogunate", "Samurai") for i in range(4)]
    citizens = []
    # Each citizen strolls to two points of the street and back while the town changes around it.
    strolls = (((-9.4, -3.5), (-11.0, -4.1)), ((3.0, -3.7), (4.4, -4.2)), ((9.6, -3.8), (11.0, -3.3)))
    points = []
    for i, (x, y) in enumerate(((-12.6, -3.7), (5.6, -3.9), (12.2, -3.6))):
        names = [f"Citizen{i + 1}Point{k + 1}" for k in range(len(strolls[i]))]
        points += [obj(name, at) for name, at in zip(names, strolls[i])]
        wandering = {"type": "CitizensWandering", "fields": {
            "paths": [path + "CitizenPoints/" + name for name in names], "speed": 1.2, "waitTime": 1.5}}
        citizens.append(obj(f"Citizen{i + 1}", (x, y), components=[wandering],
                            children=[soldier("Flagling", (0, 0), 1.15, "TokugawaShogunate", eye=3, face_left=i == 2)]))
    citizens.append(obj("CitizenPoints", children=points))
    stage = obj("Cinematic", components=[{"type": "MeijiRestorationEventCinematicController", "fields": {
        "citizensWandering": [path + f"Citizen{i + 1}#CitizensWandering" for i in range(3)],
        "units": [path + f"Soldier{i + 1}#Unit" for i in range(4)],
        "oldBuildings": [path + "Pagoda", path + "Machiya"],
        "newBuildings": [path + "BrickHall", path + "ClockTower"],
        "newUnitDatas": ["Units/LineInfantry", "Units/LineInfantry", "Units/Rifleman", "Units/Rifleman"],
        "tokugawaData": "Countries/TokugawaShogunate",
        "japaneseEmpireData": "Countries/JapaneseEmpire",
        "background": path + "Backdrop#SpriteRenderer",
        "eventCountdownTimer": 2.5,
    }}], children=[
        backdrop("Backdrop", "MeijiRestoration/Backdrop", width, tint=colour(0.58, 0.56, 0.62), referenced=True),
        obj("Pagoda", (-9.4, 0.0), 1.45, sprite("MeijiRestoration/Pagoda", -50)),
        obj("Machiya", (9.6, -0.9), 1.45, sprite("MeijiRestoration/Machiya", -50)),
        obj("BrickHall", (-9.4, -0.6), 1.5, sprite("MeijiRestoration/BrickHall", -50)),
        obj("ClockTower", (9.6, 0.0), 1.45, sprite("MeijiRestoration/ClockTower", -50)),
    ] + soldiers + citizens)
    return scene(root, 1, half, (0, 0), colour(0.5, 0.6, 0.7), stage)[0]


def napoleonic_wars():
    root = "NapoleonicWarsEvent"
    half = 5.0
    width = half * 2 * ASPECT
    path = root + "/Cinematic/"
    army_path = path + "Army/"
    infantry = [soldier(f"Infantry{i + 1}", (-1.75 * i, -0.1 * (i % 2)), 1.4, "France", "LineInfantry") for i in range(4)]
    riders = [soldier(f"Rider{i + 1}", (-8.0 - 2.4 * i, 0.2), 1.3, "France", "Hussar", template="Art/Units/Prefabs/Horse") for i in range(2)]
    cannon = [soldier("Cannon1", (-13.6, 0.0), 1.3, "France", "FieldCannon", template="Art/Units/Prefabs/Artillery")]
    citizens = [soldier(f"Citizen{i + 1}", (x, -3.9), 1.1, "France", eye=3, face_left=True) for i, x in enumerate((9.4, 11.6, 13.8))]
    flags = [obj(f"FlagPole{i + 1}", (x, -0.6), 1.5, sprite("NapoleonicWars/Pole", -20), children=[
        obj("Flag", (0.55, 0.95), 0.36, sprite("Art/Flags/France", -19) + [
            {"type": "FlagWaveAnimationCinematic", "fields": {"wavingSpeed": 2.6 + 0.4 * i, "minRotation": -7, "maxRotation": 5}}])])
        for i, x in enumerate((-6.0, 6.5))]
    stage = obj("Cinematic", components=[{"type": "NapoleonicWarsEventCinematicController", "fields": {
        "armyMoveTransform": path + "Army",
        "unitGraphicsMovementInfantry": [army_path + f"Infantry{i + 1}#UnitGraphics" for i in range(4)],
        "unitGraphicsMovementMounted": [army_path + f"Rider{i + 1}#UnitGraphics" for i in range(2)],
        "unitGraphicsMovementCannon": [army_path + "Cannon1#UnitGraphics"],
        "unitGraphicsHappyJumpingCitizens": [path + f"Citizen{i + 1}#UnitGraphics" for i in range(3)],
        "armyMoveSpeed": 3,
        "armyTargetPoint": path + "ArmyTarget",
    }}], children=[backdrop("Field", "NapoleonicWars/Field", width)] + flags + [
        obj("Army", (-9.0, -2.6), children=infantry + riders + cannon),
        obj("ArmyTarget", (5.0, -2.6)),
    ] + citizens)
    return scene(root, 2, half, (0, 0), colour(0.5, 0.65, 0.8), stage)[0]


def serbian_independence():
    root = "SerbianIndependenceEvent"
    half = 40.6
    centre = (6, -2)
    width = half * 2 * ASPECT
    stage = obj("Cinematic", components=[{"type": "SerbianIndependenceEventCinematicController", "fields": {
        "serbianFrontlineUnitData": "Units/Militia",
        "serbianReinforcementUnitData": "Units/Levy",
        "ottomanFrontlineUnitData": "Units/Nizam",
        "spawnedUnitScale": vec(7, 7, 1),
        "serbiaRevealScaleMultiplier": 0.8,
    }}], children=[
        backdrop("Field", "SerbianIndependence/Field", width, centre),
        obj("AnimChapter2", children=[
            backdrop("Sunrise", "SerbianIndependence/Sunrise", width, centre, order=-90),
            obj("Serbia", (6, 5), 11, sprite("SerbianIndependence/Emblem", 10)),
        ]),
        fade_object(width),
    ])
    return scene(root, 3, half, centre, colour(0.6, 0.7, 0.8), stage)[0]


SEVEN_WEEKS_CAST = [
    ("Prussia", 0, True, ["LineInfantry", "Lancer"]),
    ("Italy", 0, False, ["Rifleman", "Grenadier"]),
    ("Austria", 1, True, ["LineInfantry", "Dragoon"]),
    ("Bavaria", 1, False, ["Jaeger", "Cuirassier"]),
    ("Saxony", 1, False, ["Lancer"]),
    ("Hannover", 1, False, ["LineInfantry", "Grenadier"]),
    ("Wurttemberg", 1, False, ["Jaeger", "Dragoon"]),
]


def seven_weeks_war():
    root = "SevenWeeksWarEvent"
    half = 28.6
    centre = (0, -4)
    width = half * 2 * ASPECT
    prussian = [anchor(name, (-28 - 6 * i, -27), 14 if leader else 10) for i, (name, side, leader, _) in
                enumerate(c for c in SEVEN_WEEKS_CAST if c[1] == 0)]
    austrian = [anchor(name, (28 + 6 * i, -27), 14 if leader else 10) for i, (name, side, leader, _) in
                enumerate(c for c in SEVEN_WEEKS_CAST if c[1] == 1)]
    stage = obj("Cinematic", components=[{"type": "SevenWeeksWarEventCinematicController", "fields": {
        "castOverride": [{"countryName": n, "side": s, "isLeader": l, "unitNames": u} for n, s, l, u in SEVEN_WEEKS_CAST],
        # Laid out for this picture: the flags lower and larger, the columns spread wider, the leaders behind them.
        "prussianIconsStartLocalPosition": vec(-44, 16),
        "austrianIconsStartLocalPosition": vec(44, 16),
        "iconScale": vec(3.9, 3.9, 1),
        "iconSpacing": 11,
        "prussianLeaderLocalPosition": vec(-50, -16),
        "austrianLeaderLocalPosition": vec(50, -16),
        "prussianUnitSpawnX": -100,
        "austrianUnitSpawnX": 100,
        "prussianUnitHoldX": -9,
        "austrianUnitHoldX": 9,
        "unitTopLocalY": -7,
        "unitRowSpacingY": 4.4,
        "unitColumnSpacingX": 13,
        "infantryUnitScale": vec(2.3, 2.3, 1),
        "mountedUnitScale": vec(2.1, 2.1, 1),
        "unitInGroupSpacingX": 1.1,
        "unitInGroupSpacingY": 1.0,
    }}], children=[
        backdrop("Field", "SevenWeeksWar/Field", width, centre),
        obj("PrussianAlliance", children=prussian),
        obj("AustrianAlliance", children=austrian),
    ])
    return scene(root, 4, half, centre, colour(0.55, 0.62, 0.72), stage)[0]


def german_unification():
    root = "GermanUnificationEvent"
    half = 6.0
    width = half * 2 * ASPECT
    locations = [
        obj("PrussiaLoc", (4.6, 3.0), 0.95), obj("BavariaLoc", (3.4, -3.8), 0.85), obj("SaxonyLoc", (3.8, -0.9), 0.8),
        obj("WurttembergLoc", (-2.6, -3.7), 0.8), obj("HanoverLoc", (-4.4, 2.9), 0.8), obj("BerlinLoc", (5.6, 2.0), 1.5),
    ]
    stage = obj("Cinematic", components=[{"type": "GermanUnificationEventCinematicController", "fields": {
        "paradeOrderOverride": ["LineInfantry", "Grenadier", "LineInfantry", "Grenadier", "Dragoon", "Hussar", "Cuirassier", "Lancer"],
        "paradeUnitSpacingX": 0.7,
        "paradeUnitSpacingY": 0.5,
        "paradeMoveSpeed": 5,
    }}], children=[
        backdrop("ParadeGround", "GermanUnification/ParadeGround", width, order=-120),
        obj("Maps", children=[
            backdrop("Map_0", "GermanUnification/MapStates", width, order=-100, referenced=True),
            backdrop("Map_1", "GermanUnification/MapUnified", width, order=-99, referenced=True),
        ]),
        obj("Locations", children=locations),
        obj("ParadeSpawn", (-21.5, -3.6), 0.9),
        obj("ParadeCleanup", (21.5, -3.6)),
        obj("ParadePresenter", (0, 0.6), 1.5),
        fade_object(width),
    ])
    return scene(root, 5, half, (0, 0), colour(0.35, 0.25, 0.15), stage)[0]


SCENES = {
    "EmsDispatch": ems_dispatch,
    "MeijiRestoration": meiji_restoration,
    "NapoleonicWars": napoleonic_wars,
    "SerbianIndependence": serbian_independence,
    "SevenWeeksWar": seven_weeks_war,
    "GermanUnification": german_unification,
}


def main():
    check = "--check" in sys.argv[1:]
    files = {}
    for name, draw in art.PICTURES.items():
        files[os.path.join(ROOT, "content", "Art", "Cinematics", name + ".png")] = draw().png()
    for name, build in SCENES.items():
        files[os.path.join(ROOT, "content", "Scenes", "WorldEvents", name + ".scene")] = json.dumps(build(), indent=1) + "\n"
    code = outputs.sync(ROOT, "tools/cinematics/generate.py", OWNED_LIST, files, check)
    if code == 0:
        print(f"{len(art.PICTURES)} pictures, {len(SCENES)} scenes" + (", all up to date" if check else ""))
    sys.exit(code)


if __name__ == "__main__":
    main()
