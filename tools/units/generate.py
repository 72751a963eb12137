#!/usr/bin/env python3
"""Writes the unit definitions and everything they point at from the tables below.

Outputs (all committed): content/Units, content/Weapons, content/Costs, content/Hats, content/Coats,
content/Regiments, content/Upgrades, content/Art/Units/Prefabs and content/Localization/en/units.json, each file
listed in outputs.txt; other files in those folders are not the generator's and stay as they are.
The same tables always give byte-identical files; --check writes nothing and fails when a file would change.
Standard library only.
"""
import json
import os
import sys

sys.dont_write_bytecode = True  # no cache folder beside the shared module
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "common"))
import outputs  # noqa: E402

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
CONTENT = os.path.join(ROOT, "content")
# The files this generator owns; the cosmetic hats and coats beside its own are made by hand.
OWNED_LIST = os.path.join(os.path.dirname(os.path.abspath(__file__)), "outputs.txt")

# Cost types of the game's price lines.
MONEY, FOOD, WOOD, LEATHER, IRON, COAL, DIAMOND, LEVEL = range(8)
PRODUCTS = {"food": FOOD, "wood": WOOD, "leather": LEATHER, "iron": IRON, "coal": COAL, "diamond": DIAMOND}

MELEE, RANGED = 0, 1
INFANTRY, MOUNTED, CANNON = 0, 1, 2
COMMON, RARE, EPIC, LEGENDARY = 0, 1, 2, 3
# No price asks for a country level above this one, so every level stays within a campaign's reach.
MAX_LEVEL_ASKED = 10
# Unit stat categories.
CAT = {"Musketeer": 1, "Grenadier": 2, "Hussar": 3, "Cuirassier": 4, "Dragoon": 5, "Militia": 6, "Villager": 7, "Other": 8, "Pikeman": 9}

HATS = ["Bicorne", "Shako", "Pickelhaube", "Kepi", "TopHat", "Bearskin", "Fez", "Turban", "StrawHat", "Tricorne", "Crown", "PirateHat"]
# Regimental and tribal headgear drawn with the unit art.
HEADGEAR = ["Busby", "Czapka", "CrestedHelmet", "Kabuto", "WarBonnet", "FeatherBand", "Headband", "Papakha", "PlumedHat", "Pillbox",
            "FeatherBonnet"]
# A crown stays on: a fallen king keeps it.
UNDROPPABLE_HATS = {"Crown"}
COATS = ["LineInfantry", "Hussar", "Greatcoat"]

# Weapons: type (0 melee, 1 musket, 2 bow, 3 throwing axe), fire sound, projectile, speed, spin, where the grip
# sits on the soldier (ball units from its centre, y up) and where the shot leaves, from the grip. The sprites are
# drawn as held, pivot at the grip, so no weapon needs a rotation of its own.
WEAPONS = {
    "Musket":      (1, "musket_1", "Ball",       38, 0,   (0.55, -0.45), (1.65, 0.04)),
    "Rifle":       (1, "musket_2", "Ball",       44, 0,   (0.55, -0.45), (1.50, 0.04)),
    "Carbine":     (1, "musket_3", "Ball",       36, 0,   (0.55, -0.40), (1.18, 0.04)),
    "Matchlock":   (1, "musket_4", "Ball",       34, 0,   (0.55, -0.45), (1.60, 0.04)),
    "Sabre":       (0, "sword_1",  None,         0,  0,   (0.85, -0.35), (0, 0)),
    "Sword":       (0, "sword_2",  None,         0,  0,   (0.85, -0.35), (0, 0)),
    "Katana":      (0, "sword_2",  None,         0,  0,   (0.85, -0.35), (0, 0)),
    "Lance":       (0, "sword_1",  None,         0,  0,   (0.70, -0.40), (0, 0)),
    "Spear":       (0, "sword_1",  None,         0,  0,   (0.85, -0.35), (0, 0)),
    "WarClub":     (0, "axe_1",    None,         0,  0,   (0.85, -0.35), (0, 0)),
    "Bow":         (2, "bow_1",    "Arrow",      30, 0,   (0.80, -0.10), (0.10, 0)),
    "ThrowingAxe": (3, "axe_1",    "Axe",        22, 720, (0.85, -0.35), (0.20, 0.60)),
    "FieldGun":    (1, "cannon_1", "Cannonball", 30, 0,   (1.55, -0.60), (1.50, 0.34)),
    "Howitzer":    (1, "cannon_2", "Shell",      24, 240, (1.45, -0.60), (0.95, 0.72)),
    "SiegeGun":    (1, "cannon_2", "Cannonball", 34, 0,   (1.60, -0.55), (2.05, 0.30)),
    "SwivelGun":   (1, "cannon_1", "Ball",       40, 0,   (1.40, -0.60), (1.20, 0.52)),
    "RocketFrame": (1, "cannon_1", "Rocket",     26, 0,   (1.40, -0.60), (0.85, 1.05)),
}

# Soldier templates by what carries the ball: shown in battles and previews.
PREFABS = ["Infantry", "Horse", "Camel", "Elephant", "Artillery"]

# name: (type, range, weapon, hat, coat, prefab, amount, atk, pen, def, hp, aspd, rng,
#        recruit money, recruit products, salary, turns, unlock money, unlock products, unlock level,
#        rarity, category, tiers)
# Attack is damage per hit; defence is the per cent a hit loses; penetration 10 cancels defence; attack
# speed 100 strikes once a second (0 every two); range is in world units.
UNITS = {
    # European line: the militia grows into line, light and guard infantry, and into three kinds of horse.
    "Militia":        (INFANTRY, RANGED, "Musket",      "TopHat",        None,           "Infantry",  10, 14,  1,  5,  90,   20,  10,  25,  {},                                     1.0,  1, 20,  {},                                     0, COMMON,    "Militia",    (1, 2)),
    "LineInfantry":   (INFANTRY, RANGED, "Musket",      "Shako",         "LineInfantry", "Infantry",  10, 18,  2,  10, 110,  30,  11,  45,  {"iron": 2},                            2.0,  1, 80,  {"iron": 4},                            1, COMMON,    "Musketeer",  (1, 2, 3)),
    "Jaeger":         (INFANTRY, RANGED, "Rifle",       "Kepi",          "Greatcoat",    "Infantry",  10, 22,  3,  8,  100,  35,  14,  60,  {"iron": 3, "leather": 2},              3.0,  2, 150, {"iron": 6, "wood": 4},                 2, RARE,      "Musketeer",  (2, 3)),
    "Rifleman":       (INFANTRY, RANGED, "Rifle",       "Shako",         "Greatcoat",    "Infantry",  10, 30,  4,  10, 110,  35,  16,  85,  {"iron": 5, "wood": 3},                 4.0,  2, 300, {"iron": 10, "coal": 4},                4, EPIC,      "Musketeer",  (3, 4)),
    "Grenadier":      (INFANTRY, RANGED, "Musket",      "Bearskin",      "LineInfantry", "Infantry",  10, 24,  3,  16, 140,  30,  10,  75,  {"iron": 4, "food": 3},                 3.5,  2, 220, {"iron": 8, "food": 6},                 3, RARE,      "Grenadier",  (2, 3, 4)),
    "Guard":          (INFANTRY, RANGED, "Musket",      "Pickelhaube",   "Greatcoat",    "Infantry",  12, 30,  4,  22, 170,  35,  11,  130, {"iron": 8, "diamond": 1},              6.0,  3, 500, {"iron": 14, "diamond": 2},             6, LEGENDARY, "Grenadier",  (4, 5)),
    "Hussar":         (MOUNTED,  MELEE,  "Sabre",       "Busby",         "Hussar",       "Horse",     6,  26,  2,  10, 150,  120, 1.6, 70,  {"leather": 4, "food": 5},              3.0,  2, 120, {"leather": 6, "food": 8},              1, COMMON,    "Hussar",     (1, 2, 3)),
    "Dragoon":        (MOUNTED,  RANGED, "Carbine",     "Bicorne",       "Greatcoat",    "Horse",     8,  28,  3,  14, 170,  70,  9,   95,  {"leather": 5, "iron": 3},              4.0,  2, 240, {"leather": 8, "iron": 6},              3, RARE,      "Dragoon",    (2, 3, 4)),
    "Lancer":         (MOUNTED,  MELEE,  "Lance",       "Czapka",        "LineInfantry", "Horse",     7,  34,  5,  12, 160,  110, 2.2, 100, {"leather": 5, "wood": 4},              4.0,  2, 260, {"leather": 8, "wood": 8},              4, RARE,      "Hussar",     (3, 4)),
    "Cuirassier":     (MOUNTED,  MELEE,  "Sword",       "CrestedHelmet", "LineInfantry", "Horse",     7,  36,  4,  26, 220,  100, 1.6, 150, {"iron": 8, "leather": 6},              6.0,  3, 450, {"iron": 14, "leather": 10},            6, LEGENDARY, "Cuirassier", (4, 5)),
    # Ottoman: levies, the new-order line, the old corps, and the horse of the steppe and the desert.
    "Azap":           (INFANTRY, RANGED, "Musket",      "Turban",        None,           "Infantry",  10, 13,  1,  5,  90,   25,  9,   24,  {},                                     1.0,  1, 20,  {},                                     0, COMMON,    "Militia",    (1, 2)),
    "Nizam":          (INFANTRY, RANGED, "Musket",      "Fez",           "LineInfantry", "Infantry",  10, 18,  2,  10, 110,  30,  11,  45,  {"iron": 2},                            2.0,  1, 80,  {"iron": 4},                            1, COMMON,    "Musketeer",  (1, 2, 3)),
    "Janissary":      (INFANTRY, RANGED, "Musket",      "Turban",        "Greatcoat",    "Infantry",  10, 25,  3,  14, 140,  35,  10,  80,  {"iron": 4, "food": 3},                 3.5,  2, 230, {"iron": 8, "food": 6},                 3, EPIC,      "Grenadier",  (2, 3, 4)),
    "Sipahi":         (MOUNTED,  MELEE,  "Lance",       "Turban",        "Hussar",       "Horse",     6,  25,  3,  10, 150,  110, 2.2, 70,  {"leather": 4, "food": 5},              3.0,  2, 120, {"leather": 6, "food": 8},              1, COMMON,    "Hussar",     (1, 2, 3)),
    "CamelRider":     (MOUNTED,  RANGED, "Carbine",     "Turban",        None,           "Camel",     8,  22,  2,  10, 180,  60,  10,  90,  {"food": 6, "leather": 4},              4.0,  2, 230, {"food": 10, "leather": 6},             3, RARE,      "Dragoon",    (2, 3, 4)),
    "Mamluk":         (MOUNTED,  MELEE,  "Sabre",       "Turban",        "Hussar",       "Horse",     7,  38,  4,  20, 210,  100, 1.6, 150, {"iron": 6, "leather": 6},              6.0,  3, 430, {"iron": 12, "leather": 10},            5, LEGENDARY, "Cuirassier", (4, 5)),
    # Asian: peasant levies and matchlocks, drilled sepoys, sword masters, horse archers and elephants.
    "Levy":           (INFANTRY, MELEE,  "Spear",       "StrawHat",      None,           "Infantry",  10, 12,  2,  4,  80,   40,  2.0, 20,  {},                                     1.0,  1, 15,  {},                                     0, COMMON,    "Pikeman",    (1, 2)),
    "Matchlockman":   (INFANTRY, RANGED, "Matchlock",   "StrawHat",      None,           "Infantry",  10, 16,  2,  6,  100,  30,  10,  40,  {"iron": 2},                            1.5,  1, 70,  {"iron": 4},                            1, COMMON,    "Musketeer",  (1, 2, 3)),
    "Sepoy":          (INFANTRY, RANGED, "Musket",      "Turban",        "LineInfantry", "Infantry",  10, 20,  3,  10, 115,  30,  11,  55,  {"iron": 3},                            2.5,  1, 160, {"iron": 6, "food": 4},                 2, RARE,      "Musketeer",  (2, 3)),
    "Samurai":        (INFANTRY, MELEE,  "Katana",      "Kabuto",        None,           "Infantry",  8,  34,  5,  14, 150,  110, 1.6, 110, {"iron": 6},                            5.0,  2, 380, {"iron": 12, "diamond": 1},             5, EPIC,      "Other",      (3, 4, 5)),
    "HorseArcher":    (MOUNTED,  RANGED, "Bow",         "StrawHat",      None,           "Horse",     7,  20,  2,  8,  140,  80,  12,  75,  {"leather": 4, "wood": 4},              3.0,  2, 130, {"leather": 6, "wood": 6},              1, COMMON,    "Dragoon",    (1, 2, 3)),
    "WarElephant":    (MOUNTED,  MELEE,  "Spear",       "Turban",        None,           "Elephant",  3,  150, 8,  30, 1100, 40,  2.5, 220, {"food": 20, "diamond": 2},             10.0, 3, 600, {"food": 30, "diamond": 3},             7, LEGENDARY, "Other",      (4, 5)),
    # African: spear levies, drilled askaris, the royal women's regiments of Dahomey, camels and desert horse.
    "Spearman":       (INFANTRY, MELEE,  "Spear",       "Headband",      None,           "Infantry",  10, 12,  2,  4,  85,   40,  2.0, 18,  {},                                     1.0,  1, 15,  {},                                     0, COMMON,    "Pikeman",    (1, 2)),
    "Askari":         (INFANTRY, RANGED, "Musket",      "Fez",           "Greatcoat",    "Infantry",  10, 19,  2,  9,  110,  30,  11,  48,  {"iron": 2},                            2.0,  1, 90,  {"iron": 4},                            1, COMMON,    "Musketeer",  (1, 2, 3)),
    "Agojie":         (INFANTRY, RANGED, "Musket",      "Headband",      "Hussar",       "Infantry",  9,  27,  4,  12, 130,  60,  10,  90,  {"iron": 4, "food": 3},                 4.0,  2, 300, {"iron": 8, "food": 8},                 4, EPIC,      "Other",      (3, 4)),
    # Americas: militia and regulars, frontier riflemen, zouaves and the riders of the pampas.
    "Zouave":         (INFANTRY, RANGED, "Rifle",       "Kepi",          "Hussar",       "Infantry",  10, 26,  3,  14, 130,  50,  12,  95,  {"iron": 5, "leather": 2},              4.0,  2, 340, {"iron": 10, "leather": 4},             5, EPIC,      "Musketeer",  (3, 4, 5)),
    "Gaucho":         (MOUNTED,  MELEE,  "Lance",       "StrawHat",      None,           "Horse",     6,  24,  3,  8,  140,  110, 2.2, 65,  {"leather": 4, "food": 4},              2.5,  2, 110, {"leather": 6, "food": 6},              1, COMMON,    "Hussar",     (1, 2, 3)),
    # Tribal: spears, bows, war clubs, thrown axes and riders.
    "Archer":         (INFANTRY, RANGED, "Bow",         "FeatherBand",   None,           "Infantry",  10, 13,  1,  4,  80,   50,  12,  32,  {"wood": 2},                            1.5,  1, 60,  {"wood": 4},                            1, COMMON,    "Villager",   (1, 2, 3)),
    "Warrior":        (INFANTRY, MELEE,  "WarClub",     "FeatherBand",   None,           "Infantry",  10, 22,  3,  8,  120,  50,  1.6, 55,  {"food": 3},                            2.0,  1, 90,  {"food": 6},                            1, COMMON,    "Villager",   (1, 2, 3)),
    "AxeThrower":     (INFANTRY, RANGED, "ThrowingAxe", "FeatherBand",   None,           "Infantry",  9,  22,  4,  6,  100,  60,  6,   55,  {"iron": 2, "wood": 3},                 2.5,  2, 180, {"iron": 4, "wood": 6},                 3, RARE,      "Villager",   (2, 3, 4)),
    "WarRider":       (MOUNTED,  MELEE,  "Spear",       "WarBonnet",     None,           "Horse",     7,  26,  3,  8,  150,  120, 2.2, 70,  {"leather": 4, "food": 4},              3.0,  2, 200, {"leather": 6, "food": 8},              3, RARE,      "Hussar",     (2, 3, 4)),
    # Guns: the shared park, and the lighter pieces of the tribes.
    "FieldCannon":    (CANNON,   RANGED, "FieldGun",    "Bicorne",       None,           "Artillery", 3,  220, 8,  5,  200,  10,  24,  120, {"iron": 10, "coal": 4},                5.0,  2, 150, {"iron": 10, "coal": 6},                2, COMMON,    "Other",      ()),
    "HorseArtillery": (CANNON,   RANGED, "FieldGun",    "Shako",         "Hussar",       "Artillery", 3,  210, 7,  6,  220,  40,  22,  160, {"iron": 10, "leather": 6, "coal": 4},  6.0,  2, 320, {"iron": 12, "leather": 8},             4, RARE,      "Other",      ()),
    "Howitzer":       (CANNON,   RANGED, "Howitzer",    "Shako",         "Greatcoat",    "Artillery", 3,  300, 9,  6,  220,  0,   28,  200, {"iron": 14, "coal": 8},                7.0,  3, 420, {"iron": 16, "coal": 10},               5, EPIC,      "Other",      ()),
    "SiegeGun":       (CANNON,   RANGED, "SiegeGun",    "Pickelhaube",   "Greatcoat",    "Artillery", 3,  300, 10, 8,  260,  10,  32,  280, {"iron": 20, "coal": 10, "diamond": 1}, 9.0,  3, 650, {"iron": 24, "coal": 14, "diamond": 2}, 7, LEGENDARY, "Other",      ()),
    "SwivelGun":      (CANNON,   RANGED, "SwivelGun",   None,            None,           "Artillery", 3,  120, 5,  4,  150,  40,  16,  70,  {"iron": 5, "coal": 2},                 3.0,  1, 90,  {"iron": 6, "coal": 2},                 2, COMMON,    "Other",      ()),
    "RocketBattery":  (CANNON,   RANGED, "RocketFrame", "Turban",        None,           "Artillery", 3,  160, 4,  4,  160,  60,  26,  110, {"iron": 6, "coal": 6, "wood": 4},      4.5,  2, 260, {"iron": 8, "coal": 8},                 4, RARE,      "Other",      ()),
    # Rebels and the armed men found in conquered land.
    "Bandit":         (INFANTRY, MELEE,  "Sabre",       "Tricorne",      None,           "Infantry",  8,  16,  2,  4,  90,   70,  1.6, 30,  {},                                     1.0,  1, 0,   {},                                     0, COMMON,    "Villager",   (1, 2, 3)),
    # The steppe host: many light riders with the lance, quicker to strike than the heavy horse.
    "Cossack":        (MOUNTED,  MELEE,  "Lance",       "Papakha",       "Greatcoat",    "Horse",     8,  30,  5,  12, 175,  125, 2.2, 140, {"leather": 6, "food": 6},              6.0,  3, 420, {"leather": 10, "food": 12},            5, LEGENDARY, "Hussar",     (4, 5)),
    # The starter units a new player picks from: three musketeers and three villagers, granted, never recruited,
    # crafted or found in chests.
    "PrussianMusketeer": (INFANTRY, RANGED, "Musket",  "Pickelhaube",   "LineInfantry", "Infantry",  10, 16,  2,  8,  100,  25,  10,  30,  {},                                     1.5,  1, 0,   {},                                     1, COMMON,    "Musketeer",  (1, 2, 3)),
    "RussianMusketeer":  (INFANTRY, RANGED, "Musket",  "Shako",         "Greatcoat",    "Infantry",  10, 15,  2,  9,  105,  25,  10,  30,  {},                                     1.5,  1, 0,   {},                                     1, COMMON,    "Musketeer",  (1, 2, 3)),
    "BritishMusketeer":  (INFANTRY, RANGED, "Musket",  "Bearskin",      "Hussar",       "Infantry",  10, 17,  2,  7,  95,   25,  11,  30,  {},                                     1.5,  1, 0,   {},                                     1, COMMON,    "Musketeer",  (1, 2, 3)),
    "Villager":          (INFANTRY, MELEE,  "WarClub", "Tricorne",      None,           "Infantry",  10, 14,  2,  5,  95,   45,  1.6, 20,  {},                                     1.0,  1, 0,   {},                                     1, COMMON,    "Villager",   (1, 2, 3)),
    "VillagerEastern":   (INFANTRY, MELEE,  "Spear",   "Papakha",       None,           "Infantry",  10, 13,  2,  6,  100,  40,  2.0, 20,  {},                                     1.0,  1, 0,   {},                                     1, COMMON,    "Villager",   (1, 2, 3)),
    "VillagerAsian":     (INFANTRY, MELEE,  "Spear",   "StrawHat",      None,           "Infantry",  10, 15,  2,  4,  90,   45,  2.0, 20,  {},                                     1.0,  1, 0,   {},                                     1, COMMON,    "Villager",   (1, 2, 3)),
    # The elite corps the Expedition's great milestones offer: granted there only, never recruited, crafted, sold or
    # found in chests, and as strong as the best epic and legendary units.
    "Bersagliere":       (INFANTRY, RANGED, "Rifle",   "PlumedHat",     "Greatcoat",    "Infantry",  10, 27,  4,  11, 120,  55,  15,  100, {"iron": 5, "food": 3},                 4.5,  2, 360, {"iron": 10, "food": 6},                5, EPIC,      "Musketeer",  (3, 4, 5)),
    "GuardChasseur":     (MOUNTED,  RANGED, "Carbine", "Busby",         "Hussar",       "Horse",     8,  30,  4,  14, 180,  75,  10,  120, {"leather": 6, "iron": 4},              5.0,  3, 380, {"leather": 10, "iron": 8},             5, EPIC,      "Dragoon",    (4, 5)),
    "Gurkha":            (INFANTRY, MELEE,  "Sword",   "Pillbox",       "Greatcoat",    "Infantry",  9,  34,  5,  12, 140,  80,  1.6, 105, {"iron": 5, "food": 4},                 4.5,  2, 360, {"iron": 10, "food": 8},                5, EPIC,      "Other",      (3, 4, 5)),
    "Grenzer":           (INFANTRY, RANGED, "Rifle",   "Shako",         "Hussar",       "Infantry",  10, 28,  4,  12, 125,  45,  17,  100, {"iron": 5, "wood": 4},                 4.5,  2, 350, {"iron": 10, "wood": 6},                5, EPIC,      "Musketeer",  (3, 4, 5)),
    "Highlander":        (INFANTRY, RANGED, "Musket",  "FeatherBonnet", "LineInfantry", "Infantry",  12, 30,  4,  20, 160,  40,  11,  135, {"iron": 8, "food": 4},                 6.0,  3, 480, {"iron": 14, "food": 8},                6, LEGENDARY, "Grenadier",  (4, 5)),
    "GuardLancer":       (MOUNTED,  MELEE,  "Lance",   "Czapka",        "Hussar",       "Horse",     8,  36,  6,  16, 190,  115, 2.2, 150, {"leather": 8, "iron": 4},              6.0,  3, 460, {"leather": 12, "iron": 8},             6, LEGENDARY, "Hussar",     (5,)),
    "HorseGuard":        (MOUNTED,  MELEE,  "Sword",   "CrestedHelmet", "Greatcoat",    "Horse",     8,  40,  6,  28, 230,  100, 1.6, 165, {"iron": 9, "leather": 7},              6.5,  3, 520, {"iron": 16, "leather": 12},            7, LEGENDARY, "Cuirassier", (5,)),
}

# Units whose id is fixed elsewhere (the diamond chest features the Cossacks by this id); the rest count up from 2001.
FIXED_IDS = {"Cossack": 65683437,
             # The starter pools name these ids (content/Backend/Starters.json).
             "PrussianMusketeer": 13296126, "RussianMusketeer": 41127829, "BritishMusketeer": 55661518,
             "Villager": 54965214, "VillagerEastern": 88768645, "VillagerAsian": 72418903,
             # The Expedition's premium milestones offer these ids (DungeonRewardKind.PremiumNodeUnitIds).
             "Bersagliere": 15282486, "GuardChasseur": 33174272, "Gurkha": 53518459, "Highlander": 16259754,
             "Grenzer": 24697553, "GuardLancer": 91828438, "HorseGuard": 19898286}
STARTERS = {"PrussianMusketeer", "RussianMusketeer", "BritishMusketeer", "Villager", "VillagerEastern", "VillagerAsian"}
PREMIUM = {"Bersagliere", "GuardChasseur", "Gurkha", "Grenzer", "Highlander", "GuardLancer", "HorseGuard"}
# Units that only a grant brings: no chest, shop or camp recipe offers them.
GRANTED = STARTERS | PREMIUM
UNIT_IDS = {**{name: 2001 + i for i, name in enumerate(n for n in UNITS if n not in FIXED_IDS)}, **FIXED_IDS}

NAMES = {
    "Militia": "Militia", "LineInfantry": "Line Infantry", "Jaeger": "Jäger", "Rifleman": "Riflemen", "Grenadier": "Grenadiers",
    "Guard": "Guard Infantry", "Hussar": "Hussars", "Dragoon": "Dragoons", "Lancer": "Lancers", "Cuirassier": "Cuirassiers",
    "Azap": "Azaps", "Nizam": "Nizam Infantry", "Janissary": "Janissaries", "Sipahi": "Sipahis", "CamelRider": "Camel Riders",
    "Mamluk": "Mamluks", "Levy": "Peasant Levy", "Matchlockman": "Matchlockmen", "Sepoy": "Sepoys", "Samurai": "Samurai",
    "HorseArcher": "Horse Archers", "WarElephant": "War Elephants", "Spearman": "Spearmen", "Askari": "Askaris",
    "Agojie": "Agojie", "Zouave": "Zouaves", "Gaucho": "Gauchos", "Archer": "Archers", "Warrior": "Warriors",
    "AxeThrower": "Axe Throwers", "WarRider": "War Riders", "FieldCannon": "Field Cannon", "HorseArtillery": "Horse Artillery",
    "Howitzer": "Howitzer", "SiegeGun": "Siege Gun", "SwivelGun": "Swivel Gun", "RocketBattery": "Rocket Battery", "Bandit": "Bandits",
    "Cossack": "Cossacks",
    "PrussianMusketeer": "Prussian Musketeers", "RussianMusketeer": "Russian Musketeers", "BritishMusketeer": "British Musketeers",
    "Villager": "Villagers", "VillagerEastern": "Eastern Villagers", "VillagerAsian": "Asian Villagers",
    "Bersagliere": "Bersaglieri", "GuardChasseur": "Guard Chasseurs", "Gurkha": "Gurkhas", "Grenzer": "Grenzer",
    "Highlander": "Highlanders", "GuardLancer": "Guard Lancers", "HorseGuard": "Horse Guards",
}

# Unit trees: id, then (unit, previous unit) in node order; the first node is the root.
TREES = {
    "European": (1001, [("Militia", None), ("LineInfantry", "Militia"), ("Hussar", "Militia"), ("Grenadier", "LineInfantry"),
                        ("Jaeger", "LineInfantry"), ("Guard", "Grenadier"), ("Rifleman", "Jaeger"), ("Dragoon", "Hussar"),
                        ("Lancer", "Hussar"), ("Cuirassier", "Dragoon"), ("Cossack", "Lancer")]),
    "Ottoman": (1002, [("Azap", None), ("Nizam", "Azap"), ("Sipahi", "Azap"), ("Janissary", "Nizam"), ("CamelRider", "Sipahi"),
                       ("Mamluk", "Sipahi")]),
    "Asian": (1003, [("Levy", None), ("Matchlockman", "Levy"), ("HorseArcher", "Levy"), ("Sepoy", "Matchlockman"),
                     ("Samurai", "Matchlockman"), ("WarElephant", "HorseArcher")]),
    "African": (1004, [("Spearman", None), ("Askari", "Spearman"), ("CamelRider", "Spearman"), ("Agojie", "Askari"),
                       ("Mamluk", "CamelRider")]),
    "Americas": (1005, [("Militia", None), ("LineInfantry", "Militia"), ("Gaucho", "Militia"), ("Rifleman", "LineInfantry"),
                        ("Dragoon", "Gaucho"), ("Zouave", "Rifleman")]),
    "Tribal": (1006, [("Spearman", None), ("Archer", "Spearman"), ("Warrior", "Spearman"), ("AxeThrower", "Archer"),
                      ("WarRider", "Warrior")]),
    "Cannons": (1007, [("FieldCannon", None), ("HorseArtillery", "FieldCannon"), ("Howitzer", "FieldCannon"), ("SiegeGun", "Howitzer")]),
    "TribalCannons": (1008, [("SwivelGun", None), ("RocketBattery", "SwivelGun"), ("FieldCannon", "SwivelGun")]),
}

CHESTS = {COMMON: (True, False, False), RARE: (True, True, False), EPIC: (False, True, True), LEGENDARY: (False, False, True)}


def r(v, step=1.0):
    """Rounds to a step and gives an int when whole, so files read cleanly."""
    v = round(v / step) * step
    v = round(v, 2)
    return int(v) if float(v).is_integer() else v


def vec(x=0.0, y=0.0, z=0.0):
    return {"x": r(x, 0.01), "y": r(y, 0.01), "z": r(z, 0.01)}


def costs(money, products, level=0):
    lines = []
    if money:
        lines.append({"costType": MONEY, "amount": int(money)})
    for name in ("food", "wood", "leather", "iron", "coal", "diamond"):
        if products.get(name):
            lines.append({"costType": PRODUCTS[name], "amount": int(products[name])})
    if level:
        lines.append({"costType": LEVEL, "amount": int(level)})
    return lines


def upgrade_levels(unit):
    """Four levels: dearer each step, each adding to what the unit is good at."""
    (kind, rng_type, _w, _h, _c, prefab, amount, atk, pen, dfn, hp, aspd, rng,
     money, products, _s, _t, _um, _up, level, *_rest) = unit
    main = max(products, key=lambda k: (products[k], k)) if products else ("iron" if rng_type == RANGED else "food")
    if main == "diamond":
        main = "iron"
    levels = []
    for k in range(1, 5):
        price = costs(r(money * (0.8 + 0.7 * k), 5), {main: 2 * k + 2, **({"diamond": 1} if k == 4 and money >= 150 else {})}, min(level + k, MAX_LEVEL_ASKED))
        if kind == CANNON:
            traits = [[(0, atk * 0.15)], [(6, 2), (3, hp * 0.12)], [(4, 10), (2, 1)], [(0, atk * 0.10), (1, 2)]][k - 1]
        elif rng_type == RANGED:
            traits = [[(0, atk * 0.15)], [(3, hp * 0.15), (1, 2)], [(6, 1.5), (2, 1)], [(7, 1), (0, atk * 0.10)]][k - 1]
        else:
            traits = [[(0, atk * 0.15)], [(3, hp * 0.15), (1, 2)], [(4, 15), (2, 1)], [(7, 1), (0, atk * 0.10)]][k - 1]
        if amount <= 3:
            # One more body is half again the unit for the big beasts: grow its hide instead.
            traits = [(3, hp * 0.10) if t == 7 else (t, v) for t, v in traits]
        levels.append({"costs": price, "traits": [{"trait": t, "value": r(v, 0.5)} for t, v in traits]})
    return levels


def graph(kind, fields, chain):
    """chain: list of (id, fields, previous id); positions lay the tree out left to right, branches stacked."""
    children = {}
    for node_id, _f, prev in chain:
        if prev is not None:
            children.setdefault(prev, []).append(node_id)
    depth, lane, next_lane = {}, {}, [0]

    def place(node_id, d):
        depth[node_id] = d
        kids = children.get(node_id, [])
        if not kids:
            lane[node_id] = next_lane[0]
            next_lane[0] += 1
            return
        for kid in kids:
            place(kid, d + 1)
        lane[node_id] = lane[kids[0]]

    place(chain[0][0], 0)
    nodes = []
    for node_id, node_fields, prev in chain:
        ports = {}
        if prev is not None:
            ports["back"] = [{"node": prev, "port": "next"}]
        if children.get(node_id):
            ports["next"] = [{"node": kid, "port": "back"} for kid in children[node_id]]
        node = {"id": node_id, "type": kind, "position": {"x": depth[node_id] * 240, "y": lane[node_id] * 160},
                "fields": node_fields}
        if ports:
            node["ports"] = ports
        nodes.append(node)
    out = {"type": "RegimentsGraph" if kind == "UnitNode" else "UnitUpgradeGraph"}
    if fields:
        out["fields"] = fields
    out["nodes"] = nodes
    return out


def pretty(value, indent=0):
    """JSON with short objects and lists kept on one line, so a definition reads at a glance."""
    flat = json.dumps(value, ensure_ascii=False, separators=(", ", ": "))
    if indent + len(flat) <= 110 or not isinstance(value, (dict, list)) or not value:
        return flat
    pad = " " * (indent + 2)
    if isinstance(value, dict):
        items = [f"{pad}{json.dumps(k, ensure_ascii=False)}: {pretty(v, indent + 2)}" for k, v in value.items()]
        return "{\n" + ",\n".join(items) + "\n" + " " * indent + "}"
    return "[\n" + ",\n".join(pad + pretty(v, indent + 2) for v in value) + "\n" + " " * indent + "]"


def dump(path, data, files):
    files[os.path.join(CONTENT, path)] = pretty(data) + "\n"


def build():
    files = {}
    used = {u[2] for u in UNITS.values()}
    for name, (wtype, sound, projectile, speed, spin, grip, muzzle) in WEAPONS.items():
        if name not in used:
            sys.exit(f"weapon {name} is used by no unit")
        data = {"$type": "WeaponData", "sprite": f"Art/Units/Weapons/{name}", "fireSound": f"Audio/Clips/FeedbackSounds/{sound}",
                "weaponType": wtype, "position": vec(*grip), "rotation": vec(), "scale": vec(1, 1, 1),
                "barrelPosition": vec(grip[0] + muzzle[0], grip[1] + muzzle[1]), "barrelRotation": vec(0, 0, 0),
                "projectileSprite": f"Art/Units/Weapons/{projectile}" if projectile else "",
                "projectileScale": vec(1, 1, 1), "projectileSpeed": speed, "projectileRotationSpeed": spin}
        dump(f"Weapons/{name}.json", data, files)

    for hat in HATS + HEADGEAR:
        art = "Art/Hats" if hat in HATS else "Art/Units/Headgear"
        dump(f"Hats/{hat}.json", {"$type": "HatData", "front": f"{art}/{hat}", "back": "", "droppable": hat not in UNDROPPABLE_HATS,
                                  "frontPosition": vec(), "frontRotation": vec(), "frontScale": vec(1, 1, 1),
                                  "backPosition": vec(), "backRotation": vec(), "backScale": vec(1, 1, 1)}, files)
    for coat in COATS:
        dump(f"Coats/{coat}.json", {"$type": "CoatData", "sprite": f"Art/Coats/{coat}", "position": vec(), "rotation": vec(),
                                    "scale": vec(1, 1, 1)}, files)

    strings = {}
    for name, unit in UNITS.items():
        (kind, rng_type, weapon, hat, coat, prefab, amount, atk, pen, dfn, hp, aspd, rng,
         money, products, salary, turns, umoney, uproducts, ulevel, rarity, category, tiers) = unit
        if prefab not in PREFABS:
            sys.exit(f"{name}: no prefab {prefab}")
        key = name.lower()
        strings[key] = NAMES[name]
        wooden, golden, diamond = CHESTS[rarity] if name != "Bandit" and name not in GRANTED else (False, False, False)
        dump(f"Costs/Unlock{name}.json", {"$type": "CostData", "costs": costs(umoney, uproducts, ulevel)}, files)
        chain = [(f"level{k + 1}", {"upgrade": level}, f"level{k}" if k else None) for k, level in enumerate(upgrade_levels(unit))]
        dump(f"Upgrades/{name}.graph.json", graph("UnitUpgradeNode", None, chain), files)
        tier_flags = 0
        for t in tiers:
            tier_flags |= 1 << (t - 1)
        data = {
            "$type": "UnitData",
            "unitName": name,
            "unitNameLocal": {"table": "units", "entry": key},
            "unitId": {"id": UNIT_IDS[name]},
            "rangeType": rng_type,
            "unitType": kind,
            "prefab": f"Art/Units/Prefabs/{prefab}",
            "upgradeGraph": f"Upgrades/{name}",
            "hatData": f"Hats/{hat}" if hat else "",
            "coatData": f"Coats/{coat}" if coat else "",
            "weaponData": f"Weapons/{weapon}",
            "turnsToRecruit": turns,
            "baseUnitAmount": amount,
            "baseAttack": atk,
            "basePenetration": pen,
            "baseDefense": dfn,
            "baseHealth": hp,
            "baseAttackSpeed": aspd,
            "baseRange": rng,
            "unlockCost": f"Costs/Unlock{name}",
            "recruitCost": costs(money, products),
            "salary": salary,
            "iconSquare": f"Art/Units/Icons/{name}",
            "iconRect": f"Art/Units/Cards/{name}",
            "isShopAcquirable": rarity >= RARE and kind != CANNON and name not in GRANTED,
            "isCraftable": kind != CANNON and name != "Bandit" and name not in GRANTED,
            "rarity": rarity,
            "treeTier": tier_flags,
            "statCategory": CAT[category],
            "isChestWoodenCrate": wooden,
            "isChestGoldenChest": golden,
            "isChestDiamondChest": diamond,
        }
        dump(f"Units/{name}.json", data, files)

    for tree, (tree_id, members) in TREES.items():
        for unit, prev in members:
            if unit not in UNITS or (prev is not None and prev not in UNITS):
                sys.exit(f"{tree}: unknown unit {unit} or {prev}")
        chain = [(unit[0].lower() + unit[1:], {"unitData": f"Units/{unit}"}, prev and prev[0].lower() + prev[1:]) for unit, prev in members]
        dump(f"Regiments/{tree}.graph.json", graph("UnitNode", {"uniqueId": {"id": tree_id}}, chain), files)

    for prefab in PREFABS:
        # Soldier templates keep the plain indented layout of the game's other templates.
        files[os.path.join(CONTENT, "Art", "Units", "Prefabs", prefab + ".template")] = \
            json.dumps(template(prefab), indent=2, ensure_ascii=False) + "\n"

    # The unit kinds the barracks card names.
    strings.update({"unit_type_infantry": "Infantry", "unit_type_mounted": "Cavalry", "unit_type_cannon": "Artillery"})
    dump("Localization/en/units.json", strings, files)
    return files


def sprite_child(name, order, position=(0, 0), sprite=None, flip=False):
    fields = {"sortingOrder": order}
    if sprite:
        fields["sprite"] = sprite
    child = {"name": name, "components": [{"type": "SpriteView", "fields": fields}]}
    if position != (0, 0):
        child["position"] = {"x": position[0], "y": position[1]}
    return child


# How far above its ball's centre a soldier's health bar floats, in world units (1.0 unless named).
HEALTH_BAR_HEIGHT = {"Infantry": 1.45}
# The dead mount a rider leaves (the game's Mount.Type: Horse1, Elephant1, Camel1).
MOUNT_TYPES = {"Horse": 0, "Elephant": 3, "Camel": 6}


def template(prefab):
    """
    The soldier: a ball that the game paints with its country's flag and dresses from the unit's data. The ball's
    centre is the origin, so hats, coats and weapons sit where their data puts them; a mount's sprite has its pivot
    there too, and the ground lies below the hooves or wheels.
    """
    ground = {"Horse": -2.75, "Camel": -3.3, "Elephant": -3.55}.get(prefab, -1.12)
    components = [{"type": "Unit"}, {"type": "Animator", "fields": {"controller": "Art/Units/Animations/Flagling"}},
                  {"type": "UnitGraphics"},
                  {"type": "HealthSystem", "fields": {"createHealthBar": True, "updatePos": True, "barScale": 1.6,
                                                      "offset": {"x": 0, "y": HEALTH_BAR_HEIGHT.get(prefab, 1.0)}}}]
    children = [sprite_child("Shadow", 0, (0, ground), "Art/Balls/_shadow")]
    if prefab in MOUNT_TYPES:
        mount = sprite_child("Mount", 1, sprite=f"Art/Units/Mounts/{prefab}")
        mount["components"].append({"type": "Mount", "fields": {"mountType": MOUNT_TYPES[prefab], "yOffset": 0}})
        children.append(mount)
    children += [sprite_child("Body", 3, sprite="Art/Balls/_shade"), sprite_child("Coat", 4), sprite_child("Eyes", 5),
                 sprite_child("Hat", 6), sprite_child("Weapon", 7)]
    return {"name": prefab, "components": components, "children": children}


def main():
    check = "--check" in sys.argv
    code = outputs.sync(ROOT, "tools/units/generate.py", OWNED_LIST, build(), check)
    if code == 0:
        print(f"{len(UNITS)} units, {len(TREES)} trees, {len(WEAPONS)} weapons" + (", all up to date" if check else ""))
    return code


if __name__ == "__main__":
    sys.exit(main())
