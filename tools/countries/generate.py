#!/usr/bin/env python3
"""Writes content/Countries/<Key>.json from countries.txt, content/CustomCountries/<Key>.json from custom.txt, and
the English country table with the reveal hints of hints.txt. The files it owns are listed in outputs.txt.

Run from anywhere inside the repository: python3 tools/countries/generate.py [--check]
The same inputs always give byte-identical files; --check writes nothing and fails when a file would change.
"""
import hashlib
import json
import os
import re
import sys

sys.dont_write_bytecode = True  # no cache folder beside the shared module
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "common"))
import outputs  # noqa: E402

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.abspath(os.path.join(HERE, "..", ".."))
CONTENT = os.path.join(ROOT, "content")
OWNED_LIST = os.path.join(HERE, "outputs.txt")
TABLE = "countries"
# Strings of the table that name no country: land nobody holds.
OTHER_TEXTS = {"wasteland": "Wasteland"}

# Ids the game itself names: France and Austria, and the five starter countries a new player picks three of
# (in the first-time flow's order). Every other id comes from the name, so it never changes.
FIXED_IDS = {
    "France": 41637945, "Austria": 54219961,
    "Great Britain": 14553764, "French Kingdom": 61162351, "Qing Dynasty": 42995582, "Dutch Republic": 78895478, "Spain": 91267496,
}
HQ = {"Western": 0, "Asian": 1, "Desert": 2, "Snowy": 3, "Natives": 4}
GROUPS = {"European", "Ottoman", "Asian", "African", "Americas", "Tribal"}
HATS = {"Bicorne", "Shako", "Pickelhaube", "Kepi", "TopHat", "Bearskin", "Fez", "Turban", "StrawHat", "Tricorne", "Crown", "PirateHat",
        "Busby", "Czapka", "CrestedHelmet", "Kabuto", "WarBonnet", "FeatherBand", "Headband"}
# What part of the flag shows on the ball: the same framings the art tool bakes.
FRAMING = {"centre": ((0.8, 1.0), (0.1, 0.0)), "square": ((0.6667, 1.0), (0.1667, 0.0)), "hoist": ((0.8, 1.0), (0.0, 0.0))}
# Names as players read them, where they differ from the internal name.
DISPLAY = {"Wurttemberg": "Württemberg", "Hannover": "Hanover", "Segou": "Ségou", "Baoule": "Baoulé", "Araucania": "Araucanía"}


def key_of(name):
    return "".join(w[:1].upper() + w[1:] for w in re.split(r"[^A-Za-z0-9]+", name) if w)


def text_key(name):
    return "_".join(w.lower() for w in re.split(r"[^A-Za-z0-9]+", name) if w)


def stable_id(name):
    return 10_000_000 + int.from_bytes(hashlib.sha256(name.encode()).digest()[:8], "big") % 90_000_000


def lines_of(file):
    with open(os.path.join(HERE, file), encoding="utf-8") as f:
        for n, line in enumerate(f, 1):
            line = line.strip()
            if line and not line.startswith("#"):
                yield f"{file}:{n}", [c.strip() for c in line.split("|")]


def read_countries(file, folder):
    rows = []
    for where, cells in lines_of(file):
        name, group, hq, hat, colour, formables = (cells + ["", ""])[:6]
        if group not in GROUPS: sys.exit(f"{where}: unknown group '{group}'")
        if hq not in HQ: sys.exit(f"{where}: unknown headquarters '{hq}'")
        if hat not in HATS: sys.exit(f"{where}: unknown hat '{hat}'")
        rows.append(dict(name=name, group=group, hq=hq, hat=hat, colour=colour, folder=folder,
                         formables=[x.strip() for x in formables.split(",") if x.strip()], where=where))
    return rows


def read_hints():
    """name -> the reveal hint written for it."""
    hints = {}
    for where, cells in lines_of("hints.txt"):
        if len(cells) != 2 or not cells[0] or not cells[1]: sys.exit(f"{where}: want 'name | hint'")
        if cells[0] in hints: sys.exit(f"{where}: '{cells[0]}' has a hint already")
        hints[cells[0]] = cells[1]
    return hints


def rgba(hex_colour):
    h = hex_colour.lstrip("#")
    return {"r": int(h[0:2], 16), "g": int(h[2:4], 16), "b": int(h[4:6], 16), "a": 255}


def alike_neighbours(world, colours, least=50):
    """Countries whose land touches (by land or by a sea link) need colours a player tells apart on the map."""
    owner = {t["id"]: t["owner"] for t in world["territories"]}
    pairs = set()
    for t in world["territories"]:
        for n in t["neighbors"] + t.get("seaLinks", []):
            if owner[n] != t["owner"]: pairs.add(tuple(sorted((t["owner"], owner[n]))))
    out = []
    for a, b in sorted(pairs):
        if a in colours and b in colours:
            d = sum((colours[a][c] - colours[b][c]) ** 2 for c in "rgb") ** 0.5
            if d < least: out.append(f"'{a}' and '{b}' are neighbours with colours too alike ({d:.0f} apart)")
    return out


def main():
    check = "--check" in sys.argv
    rows = read_countries("countries.txt", "Countries")
    custom = read_countries("custom.txt", "CustomCountries")
    hints = read_hints()
    with open(os.path.join(CONTENT, "Maps", "World", "territories.json"), encoding="utf-8") as f:
        world = json.load(f)
    with open(os.path.join(ROOT, "tools", "art", "flags.json"), encoding="utf-8") as f:
        flags = json.load(f)["flags"]
    owners = [o["name"] for o in world["owners"]]

    everyone = rows + custom
    names = [r["name"] for r in everyone]
    problems = [f"'{n}' is listed twice" for n in set(names) if names.count(n) > 1]
    problems += [f"map owner '{o}' has no line in countries.txt" for o in owners if o not in (r["name"] for r in rows)]
    problems += [f"'{n}' has a fixed id but no line" for n in FIXED_IDS if n not in names]
    problems += [f"hints.txt: '{n}' is not a listed country" for n in hints if n not in names]
    by_name = {r["name"]: r for r in everyone}
    ids = {}
    colours = {}
    files = {}
    names_text, formed_hints, hand_hints = {}, {}, {}
    for r in everyone:
        name, key = r["name"], key_of(r["name"])
        if key not in flags: problems.append(f"{r['where']}: no flag '{key}' in tools/art/flags.json")
        if not re.fullmatch(r"#[0-9A-Fa-f]{6}", r["colour"]):
            problems.append(f"{r['where']}: '{name}' needs a colour (#RRGGBB)")
            continue
        colour = colours[name] = rgba(r["colour"])
        for target in r["formables"]:
            if target not in by_name: problems.append(f"{r['where']}: formable '{target}' has no line")
        uid = FIXED_IDS.get(name, stable_id(name))
        if uid in ids: problems.append(f"{r['where']}: id {uid} is also {ids[uid]}'s")
        ids[uid] = name
        if problems: continue

        spec = flags[key]
        framing = spec.get("ball", "centre") if isinstance(spec, dict) else "centre"
        scale, offset = FRAMING[framing]
        formed_by = [o["name"] for o in everyone if name in o["formables"]]
        tk = text_key(name)
        names_text[tk] = DISPLAY.get(name, name)
        definition = {
            "$type": "CountryData",
            "countryName": name,
            "uniqueId": {"id": uid},
            "countryLocalName": {"key": tk, "table": TABLE},
            "countryColor": {c: round(colour[c] / 255, 4) for c in "rgba"},
            "regiments": f"Regiments/{r['group']}",
            "cannonRegiments": "Regiments/TribalCannons" if r["group"] == "Tribal" else "Regiments/Cannons",
            "academyData": "Academy/Standard",
            "formables": [f"Countries/{key_of(t)}" for t in r["formables"]],
            "countryIcon": f"Art/Flags/{key}",
            "countryBody": f"Art/Balls/{key}",
            "defaultHat": f"Hats/{r['hat']}",
            "hqType": HQ[r["hq"]],
        }
        # A locked country tells the player how it comes about: a formed one by whom, the rest by its written hint.
        hint = {"table": "", "entry": ""}
        if formed_by and name in hints:
            problems.append(f"hints.txt: '{name}' is formed by {', '.join(formed_by)} and takes that hint; drop its line")
        elif formed_by:
            formed_hints[tk] = "Formed by " + " or ".join(DISPLAY.get(n, n) for n in formed_by) + "."
        elif name in hints:
            hand_hints[tk] = hints[name]
        if tk in formed_hints or tk in hand_hints:
            hint = {"table": TABLE, "entry": tk + "_hint"}
        definition.update({
            "revealHint": hint,
            "isModded": False,
            "useNewRendering": False,
            "flagTexture": f"Art/Flags/{key}",
            "bulgeStrength": 0.5,
            "flagOffset": {"x": offset[0], "y": offset[1]},
            "flagScale": {"x": scale[0], "y": scale[1]},
        })
        files[os.path.join(CONTENT, r["folder"], key + ".json")] = json.dumps(definition, indent=2, ensure_ascii=False) + "\n"

    problems += alike_neighbours(world, colours)
    if problems:
        sys.exit("\n".join(sorted(problems)))

    # The table's order: each map country's name (a formed one's hint after it), the other strings, the map
    # countries' written hints by key, then each custom country's name and hint.
    texts = {}
    for r in rows:
        tk = text_key(r["name"])
        texts[tk] = names_text[tk]
        if tk in formed_hints: texts[tk + "_hint"] = formed_hints[tk]
    texts.update(OTHER_TEXTS)
    for tk in sorted(text_key(r["name"]) for r in rows):
        if tk in hand_hints: texts[tk + "_hint"] = hand_hints[tk]
    for r in custom:
        tk = text_key(r["name"])
        texts[tk] = names_text[tk]
        for found in (formed_hints, hand_hints):
            if tk in found: texts[tk + "_hint"] = found[tk]
    files[os.path.join(CONTENT, "Localization", "en", TABLE + ".json")] = json.dumps(texts, indent=2, ensure_ascii=False) + "\n"

    code = outputs.sync(ROOT, "tools/countries/generate.py", OWNED_LIST, files, check)
    if code == 0:
        print(f"{len(rows)} countries, {len(custom)} custom countries" + (", all up to date" if check else ""))
    sys.exit(code)


if __name__ == "__main__":
    main()
