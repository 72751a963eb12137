#!/usr/bin/env python3
"""Writes the Expedition node catalogue: a manifest and segment files under content/Dungeon.

Enemy lines grow with the node: more lines, larger counts, higher levels, stronger unit kinds later on.
Every fifth node is a milestone; every tenth offers a unit choice, the others between pay a chest.
Run from the repository root: python3 tools/expedition/gen_catalog.py
"""
import json, os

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
BLUEPRINTS = ["melee", "archer", "ranged", "cavalry"]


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
            "count": 2 + (n - 1) // 25 + (i % 2),
            "countryId": 0,
        })
    coins = 40 + 6 * n
    bp = 2 + n // 10
    milestone = n % 5 == 0
    rewards = {
        "coins": {"min": coins, "max": coins + 20},
        "blueprintType": BLUEPRINTS[(n - 1) % len(BLUEPRINTS)],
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


def main():
    os.makedirs(f"{OUT}/Segments", exist_ok=True)
    segments = []
    for s, start in enumerate(range(1, TOTAL + 1, SEG)):
        end = min(TOTAL, start + SEG - 1)
        address = f"Dungeon/Segments/Segment_{s + 1:02d}"
        catalog = {"version": 1, "chapterId": 1 + (start - 1) // 100, "segmentId": s, "startNodeId": start,
                   "endNodeId": end, "nodes": [node(n) for n in range(start, end + 1)]}
        with open(f"content/{address}.json", "w") as f:
            json.dump(catalog, f, indent=1)
            f.write("\n")
        segments.append({"chapterId": catalog["chapterId"], "segmentIndex": s, "startNodeId": start, "endNodeId": end,
                         "address": address, "assetPath": f"content/{address}.json"})
    manifest = {"version": 1, "totalNodes": TOTAL, "chapterNodeCount": 100, "segmentNodeCount": SEG, "segments": segments}
    with open(f"{OUT}/DungeonCatalogManifest.json", "w") as f:
        json.dump(manifest, f, indent=1)
        f.write("\n")


if __name__ == "__main__":
    main()
