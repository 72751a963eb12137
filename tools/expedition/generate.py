#!/usr/bin/env python3
"""Writes the Expedition node catalogue: a manifest and segment files under content/Dungeon.

Enemy lines grow with the node: more lines, larger counts, higher levels, stronger unit kinds later on.
Every fifth node is a milestone; every tenth offers a unit choice, the others between pay a chest.
Run from the repository root: python3 tools/expedition/generate.py [--check]
--check writes nothing and fails when a file would change.
"""
import json, os, sys

TOTAL, SEG = 150, 50
OUT = "content/Dungeon"

# Unit ids of shipped units, from light to strong.
TIERS = [
    [2001, 2017, 2023, 2029],              # militia, levy, spearman, warrior
    [2002, 2018, 2011, 2028, 2038],        # line infantry, matchlockman, azap, archer, bandit
    [2003, 2004, 2013, 2012, 2007, 2015],  # jaeger, rifleman, janissary, nizam, hussar, camel rider
    [2005, 2006, 2009, 2008, 2032, 2021],  # grenadier, guard, lancer, dragoon, field cannon, horse archer
    [2010, 2016, 2022, 2033, 2034, 2020],  # cuirassier, mamluk, war elephant, horse artillery, howitzer, samurai
]
# Country ids of shipped countries, one group per stretch of the ladder.
COUNTRIES = [52172488, 39334482, 99898772, 20314270, 80029413]
# The blueprints a node pays, the game's own rule: from node 11 a ten-node cycle, before it the starter unit's
# (which the catalogue cannot know; "ranged" is what a player without a starter is paid).
BLUEPRINT_CYCLE = ["melee"] * 5 + ["cavalry"] * 3 + ["archer", "ranged"]


def blueprint_type(n):
    return "ranged" if n <= 10 else BLUEPRINT_CYCLE[(n - 1) % 10]


def node(n):
    tier = min(len(TIERS) - 1, (n - 1) // 30)
    units = TIERS[tier]
    lines = 1 + min(4, (n - 1) // 12)
    level = 1 + (n - 1) // 6
    enemy_country = COUNTRIES[((n - 1) // 10) % len(COUNTRIES)]
    enemies = []
    for i in range(lines):
        enemies.append({
            "unitId": units[(n + i) % len(units)],
            "level": level,
            # The first nodes are a lone starter unit's to win: one group to beat, then two.
            "count": (1 if n <= 3 else 2) + (n - 1) // 25 + (i % 2),
            "countryId": 0,
        })
    coins = 40 + 6 * n
    bp = 2 + n // 10
    milestone = n % 5 == 0
    rewards = {
        "coins": {"min": coins, "max": coins + 20},
        "blueprintType": blueprint_type(n),
        "blueprintAmount": {"min": bp, "max": bp + 2},
        "rewardKind": "",
        "starterDuplicateCount": 0,
        "premiumUnitChoiceIds": [],
    }
    chest = 0
    if milestone and n % 10 == 0:
        rewards["rewardKind"] = "coins_bp_unit_choice"
    elif milestone:
        rewards["rewardKind"] = "coins_bp_chest"
        chest = 2 if n % 25 == 0 else 1
    return {
        "nodeId": n,
        "enemies": enemies,
        "enemyCountries": [enemy_country],
        "allyCountries": [],
        "rewards": rewards,
        "isMilestone": milestone,
        "milestoneChestType": chest,
    }


def dump(value):
    return json.dumps(value, indent=1) + "\n"


def files():
    out = {}
    segments = []
    for s, start in enumerate(range(1, TOTAL + 1, SEG)):
        end = min(TOTAL, start + SEG - 1)
        address = f"Dungeon/Segments/Segment_{s + 1:02d}"
        catalog = {"version": 1, "chapterId": 1 + (start - 1) // 100, "segmentId": s, "startNodeId": start,
                   "endNodeId": end, "nodes": [node(n) for n in range(start, end + 1)]}
        out[f"content/{address}.json"] = dump(catalog)
        segments.append({"chapterId": catalog["chapterId"], "segmentIndex": s, "startNodeId": start, "endNodeId": end,
                         "address": address, "assetPath": f"content/{address}.json"})
    manifest = {"version": 1, "totalNodes": TOTAL, "chapterNodeCount": 100, "segmentNodeCount": SEG, "segments": segments}
    out[f"{OUT}/DungeonCatalogManifest.json"] = dump(manifest)
    return out


def main():
    root = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
    check = "--check" in sys.argv
    stale = []
    for path, text in files().items():
        full = os.path.join(root, path)
        current = open(full).read() if os.path.exists(full) else None
        if current == text:
            continue
        stale.append(path)
        if not check:
            os.makedirs(os.path.dirname(full), exist_ok=True)
            with open(full, "w") as f:
                f.write(text)
    if check and stale:
        sys.exit("out of date: " + ", ".join(stale))
    print(f"{TOTAL} nodes" + (", all up to date" if check else ""))


if __name__ == "__main__":
    main()
