#!/usr/bin/env python3
"""Captures the game's screens through the automation bridge under Xvfb at each size into one folder, writes a
contact sheet (index.html) beside them, and reports interactable buttons that overlap. Exits 1 when any overlap, or
when a screen could not be reached, 0 otherwise. Usage: tools/screens/screens.py [--out DIR] [--sizes 1600x900,1280x720] [--langs en,fr,th]"""
import argparse, html, json, os, shutil, subprocess, sys, tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))

# Each screen: its name and the commands that bring it up from where the previous one left the game.
RESET = [("game_agent_open_screen", {"screen": "main_menu"}), ("wait_until_idle", {"settle_frames": 30, "max_frames": 1800})]
NEW_CAMPAIGN = RESET + [("game_agent_start_new_campaign", {"campaign_name": "World"}), ("wait_until_idle", {"settle_frames": 60})]


def click(name, frames=30):
    """A press on a button by name, then the frames its screen takes to come in."""
    return [("ui_click", {"name": name}), ("wait_until_idle", {"settle_frames": frames})]


def tap(owner):
    return [("tap_territory", {"owner": owner}), ("step_frames", {"frames": 30})]


# Closes the boxes and tutorials left over the screen, answering none.
CLEAR = [("hide_popups", {}), ("step_frames", {"frames": 10})]


def popup(kind):
    return CLEAR + [("show_popup", {"kind": kind}), ("step_frames", {"frames": 30})]


def tutorial(kind):
    return [("hide_popups", {}), ("step_frames", {"frames": 20}), ("show_tutorial", {"kind": kind}), ("wait_until_idle", {"settle_frames": 40})]


HQ = NEW_CAMPAIGN + click("HeadquartersButton", 60)
GOVERNMENT_TABS = ["TabManage", "TabObjectives", "TabReport", "TabLogs", "TabRanks", "TabRelations", "TabTreaties", "TabCountries", "TabBattles"]
# Every box kind of the popup layer (show_popup), over the map.
POPUP_KINDS = ["image", "raw_image", "request", "help_request", "puppet_request", "war_declaration", "ally_result", "coalition_result",
               "peace_treaty", "puppet_treaty", "annex_result", "message_to_player", "country_entered", "country_gone", "country_gone_rebellion",
               "rebellion", "level_up", "level_upgrade", "world_event", "turn_report", "turn_report_empty", "turn_notifications", "army",
               "unit_queued", "trade_accepted", "annex", "unresolved_battles", "unresolved_battles_defend", "game_won", "game_lost", "banner",
               "banner_error"]
# The tutorials a player meets: the paged ones of the screens, and the one-time dialogs.
TUTORIALS = ["Hq", "ArmyTab", "BattleCreation", "TradeCreation", "PuppetManagement", "Relations", "dialog_CampaignWelcome", "dialog_AttackMode",
             "dialog_DiplomacyMode", "dialog_ResourceMode", "dialog_Happiness", "dialog_DifficultySelection", "dialog_RanksPanel"]


def slug(name):
    return "".join("-" + c.lower() if c.isupper() and i else c.lower() for i, c in enumerate(name)).replace("_", "-").replace("--", "-")


SCREENS = [
    ("title", [("game_agent_boot_main_menu", {}), ("wait_until_idle", {"settle_frames": 30})]),
    ("achievements", RESET + [("ui_click", {"name": "btn-nav-quests"}), ("wait_until_idle", {"settle_frames": 30})]),
    ("settings", RESET + [("ui_click", {"name": "btn-settings"}), ("step_frames", {"frames": 30})]),
    ("collection", RESET + [("ui_click", {"name": "btn-collections"}), ("step_frames", {"frames": 60})]),
    ("shop-featured", RESET + [("ui_click", {"name": "btn-shop"}), ("step_frames", {"frames": 30})]),
    ("shop-units", [("shop", {"action": "open", "tab": "units"}), ("step_frames", {"frames": 20})]),
    ("shop-hats", [("shop", {"action": "open", "tab": "cosmetics", "subtab": "hats"}), ("step_frames", {"frames": 20})]),
    ("shop-coats", [("shop", {"action": "open", "tab": "cosmetics", "subtab": "coats"}), ("step_frames", {"frames": 20})]),
    ("shop-icons", [("shop", {"action": "open", "tab": "cosmetics", "subtab": "icons"}), ("step_frames", {"frames": 40})]),
    ("shop-countries", [("shop", {"action": "open", "tab": "countries"}), ("step_frames", {"frames": 20})]),
    ("ranks", RESET + [("game_agent_open_screen", {"screen": "ranks"}), ("wait_until_idle", {"settle_frames": 30})]),
    ("chest-promo", RESET + [("chests", {"action": "promo"}), ("step_frames", {"frames": 40})]),
    # The promotion stays over every scene until closed.
    ("chest-shop", CLEAR + RESET + [("chests", {"action": "shop"}), ("step_frames", {"frames": 30})]),
    # The inventory from the hub's button, its free crate claimed, then each of its other tabs.
    ("inventory-chests", CLEAR + RESET + click("btn-inventory") + click("btn-free-chest", 60)),
    ("inventory-hats", click("btn-tab-hats")),
    ("inventory-coats", click("btn-tab-coats")),
    ("inventory-icons", click("btn-tab-icons", 60)),
    ("inventory-icon-detail", click("icon-slot-icon_unknown")),
    # The player's profile card from the hub's account area, then its icon picker.
    # Offline nobody is signed in, so the hub's account area is hidden: the bridge opens the card as the area does.
    ("profile", CLEAR + RESET + [("profile", {"action": "show"}), ("step_frames", {"frames": 30})]),
    ("profile-icon-picker", click("icon-wrapper")),
    # The army from the hub's bottom bar: its tree with the root's picker and the extend choice, then its units.
    ("army-tree", CLEAR + RESET + [("army", {"action": "reset"}), ("ui_click", {"name": "btn-army"}), ("step_frames", {"frames": 30})]),
    ("army-picker", click("tree-slot-0")),
    ("army-extend-choice", click("btn-picker-close", 10) + click("extend-btn-0")),
    ("army-units", click("btn-extend-cancel", 10) + click("btn-tab-units")),
    ("load-game", RESET + [("game_agent_open_screen", {"screen": "load_game"}), ("wait_until_idle", {"settle_frames": 30})]),
    ("setup-game-mode", RESET + [("game_agent_open_screen", {"screen": "campaigns"}), ("wait_until_idle", {"settle_frames": 30})]),
    ("setup-country", [("ui_click", {"name": "Play"}), ("wait_until_idle", {"settle_frames": 60})]),
    ("setup-difficulty", [("ui_click", {"name": "Play"}), ("wait_until_idle", {"settle_frames": 30})]),
    ("campaign-hud", NEW_CAMPAIGN),
    ("campaign-attack", [("ui_click", {"name": "ModeAttack"}), ("step_frames", {"frames": 30})]),
    ("campaign-diplomacy", [("ui_click", {"name": "ModeDiplomacy"}), ("step_frames", {"frames": 30})]),
    ("campaign-resources", [("ui_click", {"name": "ModeResources"}), ("step_frames", {"frames": 30})]),
    ("territory-resources", tap("own")),
    ("campaign-government", [("ui_click", {"name": "GovernmentButton"}), ("step_frames", {"frames": 30})]),
    *[(f"government-{slug(tab[3:])}", click(tab)) for tab in GOVERNMENT_TABS],
    ("minimap-big", NEW_CAMPAIGN + click("MinimapBigButton")),
    # The territory panels: the player's own, another country's and its full page, then an attack on each kind of neighbour.
    ("territory-own", click("MinimapBigClose") + tap("own")),
    ("territory-foreign", tap("foreign")),
    ("territory-more-info", click("MoreInfoButton")),
    # The diplomacy panel on that country, each of its pages, and a coalition.
    ("diplomacy", click("MoreInfoClose") + click("DiplomacyButton")),
    ("diplomacy-alliances", click("Tab1")),
    ("diplomacy-relations", click("Tab2")),
    ("diplomacy-puppets", click("Tab3")),
    ("diplomacy-coalition", click("Tab1") + click("CreateCoalitionButton")),
    # The attack panel on a wasteland neighbour, the one kind a country at peace may take.
    ("territory-attack", NEW_CAMPAIGN + click("ModeAttack") + tap("unowned")),
    ("campaign-menu", NEW_CAMPAIGN + click("MenuButton")),
    ("menu-save", click("SaveButton")),
    ("menu-map-styles", NEW_CAMPAIGN + click("MenuButton") + click("MapStyleButton")),
    ("menu-settings", NEW_CAMPAIGN + click("MenuButton") + click("SettingsButton")),
    ("menu-achievements", NEW_CAMPAIGN + click("MenuButton") + click("AchievementsButton")),
    ("menu-achievements-quests", click("QuestGroup0")),
    # The headquarters and every building that opens a screen, with each of its pages and dialogs.
    ("headquarters", HQ),
    ("hq-barracks", click("BuildingBarracks", 60)),
    ("hq-barracks-army", click("TabArmy") + click("Card Militia")),
    ("hq-barracks-training", click("TabQueue")),
    ("hq-barracks-unlock", click("TabUnlock")),
    ("hq-barracks-unlock-dialog", click("Card LineInfantry")),
    ("hq-barracks-upgrade", HQ + click("BuildingBarracks", 60) + click("UpgradeButton")),
    ("hq-artillery-depot", HQ + click("BuildingArtilleryDepot", 60)),
    ("hq-artillery-depot-army", click("TabArmy")),
    ("hq-artillery-depot-training", click("TabQueue")),
    ("hq-artillery-depot-unlock", click("TabUnlock")),
    ("hq-academy", HQ + click("BuildingAcademy", 60)),
    ("hq-academy-info", click("Info0")),
    ("hq-academy-rewards", CLEAR + click("TabLevelRewards")),
    ("hq-trade-post", HQ + click("BuildingTradepost", 60)),
    ("hq-trade-post-offers", click("TabOffers")),
    # The set-up screen of an attack the player has planned on a neighbour, from its marker, and its transfer of units.
    ("battle-creation", NEW_CAMPAIGN + [("attack_neighbour", {"planned": True}), ("step_frames", {"frames": 90})] + click("ModeAttack")
     + click("ConstructButton")),
    ("battle-creation-transfer", click("AddUnitsButton")),
    # The battle join screen of an attack of the player's, and its transfer of units.
    ("battle-join", NEW_CAMPAIGN + [("attack_neighbour", {}), ("step_frames", {"frames": 90})] + click("ModeAttack") + click("JoinBattleButton")),
    ("battle-join-transfer", click("AddUnitsButton")),
    # The campaign's general boxes over the map; the bridge keeps each open though answers are automatic.
    ("popup-message", NEW_CAMPAIGN + popup("message")),
    ("popup-error", popup("error")),
    ("popup-confirm", popup("confirm")),
    *[(f"popup-{kind.replace('_', '-')}", popup(kind)) for kind in POPUP_KINDS],
    *[(f"tutorial-{slug(kind)}", tutorial(kind)) for kind in TUTORIALS],
    ("tutorial-skip", tutorial("Hq") + click("TutorialSkip")),
    # A battle of the player's against a neighbour: set-up in the battle scene, the fight, then the result's two pages.
    # A fresh campaign: the boxes above were answered automatically, and their alliances and puppets can leave no
    # neighbour to fight.
    ("battle-setup", NEW_CAMPAIGN + [("hide_popups", {}), ("attack_neighbour", {"enter": True}), ("wait_until_idle", {"settle_frames": 60})]),
    ("battle", [("game_agent_deploy_all_combat_units", {}), ("game_agent_start_combat", {}),
                ("game_agent_set_combat_command", {"move_command": "forward", "attack_command": "fire"}), ("step_frames", {"frames": 240})]),
    ("battle-result", [("until_battle_ends", {}), ("until_button", {"name": "CombatResultPanel/GainsLostPanel/OkButton"}), ("step_frames", {"frames": 30})]),
    ("battle-casualties", [("ui_click", {"name": "CombatResultPanel/GainsLostPanel/OkButton"}),
                           ("until_button", {"name": "CombatResultPanel/CasualtiesPanel/OkButton"}), ("step_frames", {"frames": 30})]),
    # The chest dialogs over the hub: the drop rates, the card-by-card reveal (its first card, then its last) and the bought confirmation.
    ("chest-drop-rates", RESET + [("chests", {"action": "drop_rates", "type": "DiamondChest"}), ("wait_until_idle", {"settle_frames": 40})]),
    ("chest-reveal", CLEAR + [("chests", {"action": "show_reveal", "type": "GoldenChest"}), ("step_frames", {"frames": 60})]),
    ("chest-reveal-last", [step for _ in range(4) for step in [("ui_click", {"name": "modal-primary-button"}), ("step_frames", {"frames": 60})]]),
    ("chest-purchased", CLEAR + [("chests", {"action": "show_purchased", "type": "DiamondChest"}), ("wait_until_idle", {"settle_frames": 40})]),
]

# Screens that no menu opens yet, each reached by starting the game on its sample scene (--scene).
# Each: its name, the scene, and the commands that bring the state up once the scene is in.
SCENE_SCREENS = [(f"account-{slug(name)}", f"Scenes/AccountSamples/{name}", []) for name in
                 ["Hub", "SignIn", "SignUp", "Forgot", "DisplayName", "Editor", "EditorCooldown", "GuestWarning",
                  "CanvasMain", "CanvasSignIn", "CanvasSignUp", "CanvasDisplayName"]] + [
    # An empty form's error line, and the loading veil of a request that no backend answers.
    ("account-sign-in-error", "Scenes/AccountSamples/SignIn", click("btn-signin-submit", 10)),
    ("account-sign-up-error", "Scenes/AccountSamples/SignUp", click("btn-signup-submit", 10)),
    ("account-hub-loading", "Scenes/AccountSamples/Hub", click("btn-hub-guest", 10)),
    ("account-editor-error", "Scenes/AccountSamples/Editor", click("dne-submit", 10)),
    # The older main menu's cards and the achievements screen, once the scene has settled.
    ("legacy-online-cards", "Scenes/LegacyMenuSamples/Online", [("wait_until_idle", {"settle_frames": 60})]),
    ("legacy-challenge-info", "Scenes/LegacyMenuSamples/ChallengeInfo", [("wait_until_idle", {"settle_frames": 60})]),
    ("legacy-achievements", "Scenes/LegacyMenuSamples/Achievements", [("wait_until_idle", {"settle_frames": 60})]),
    # The collection with ranked countries, and with a country still to be won selected.
    ("collection-ranked", "Scenes/StartMenuSamples/Collection", [("wait_until_idle", {"settle_frames": 60})]),
    ("collection-locked", "Scenes/StartMenuSamples/CollectionLocked", [("wait_until_idle", {"settle_frames": 60})]),
    # The unit upgrade dialog, infantry and mounted: it opens again once automatic answers are off, and its unit attacks.
    ("unit-upgrade", "Scenes/PreviewSamples/UnitUpgrade", [("auto_answer", {"on": False}), ("step_frames", {"frames": 150})]),
    ("unit-upgrade-mounted", "Scenes/PreviewSamples/UnitUpgradeMounted", [("auto_answer", {"on": False}), ("step_frames", {"frames": 150})]),
    # The weekly challenge panel with a sample challenge and board: the player on the podium or below it, a won week, a claimed one.
] + [(f"weekly-challenge-{name.lower()}", f"Scenes/WeeklyChallengeSamples/{name}", [("wait_until_idle", {"settle_frames": 60})])
     for name in ("Top", "Outside", "Claimable", "Claimed")] + [
    # The home base's build panel (a new base's free headquarters, a construction, the tax center's income, the camp
    # before the headquarters) and the military camp view's forge, codex and upgrade pages.
    (f"base-panel-{name.lower()}", f"Scenes/BasePanelSamples/{name}", [("wait_until_idle", {"settle_frames": 60})])
    for name in ("Hq", "Construction", "Tax", "Locked", "Forge", "Upgrade")
] + [("base-panel-codex", "Scenes/BasePanelSamples/Forge", [("wait_until_idle", {"settle_frames": 60}), ("military_camp", {"action": "tab", "tab": "codex"})])]

# The game starts in the system's language on its first launch: each walk's fresh data folder gets it from LANG.
LOCALES = {"en": "en_US", "fr": "fr_FR", "de": "de_DE", "el": "el_GR", "id": "id_ID", "it": "it_IT", "ja": "ja_JP", "ko": "ko_KR",
           "pl": "pl_PL", "pt": "pt_PT", "ru": "ru_RU", "es": "es_ES", "th": "th_TH", "tr": "tr_TR", "vi": "vi_VN"}

FIGHT_FRAMES = 18000  # five minutes of game time: a battle of two small armies ends well within it


class Bridge:
    def __init__(self, size, data_dir, log, scene=None, lang="en"):
        env = dict(os.environ, LANG=LOCALES[lang] + ".UTF-8", LC_ALL=LOCALES[lang] + ".UTF-8")
        cmd = ["xvfb-run", "-a", "-s", f"-screen 0 {size}x24", "dotnet", "run", "--no-build", "--project", os.path.join(ROOT, "src", "App"),
               "--", "--agent", "--auto-answer", "--offline", "--size", size, "--data-dir", data_dir] + (["--scene", scene] if scene else [])
        self.proc = subprocess.Popen(cmd, stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=log, text=True, cwd=ROOT, env=env)
        self.next_id = 0

    def send(self, command, args=None):
        self.next_id += 1
        self.proc.stdin.write(json.dumps({"id": self.next_id, "command": command, "args": args or {}}) + "\n")
        self.proc.stdin.flush()
        line = self.proc.stdout.readline()
        if not line:
            raise RuntimeError(f"the game closed during {command}")
        return json.loads(line)

    def run(self, command, args):
        """One step of a screen: a bridge command, or one of the two waits below, which reply as the bridge does."""
        if command == "until_battle_ends":
            for _ in range(0, FIGHT_FRAMES, 300):
                combat = self.send("game_agent_status").get("result", {}).get("combat")
                if combat is None:
                    return {"ok": False, "error": "no battle is on"}
                if combat.get("state") == "End":
                    return {"ok": True}
                self.send("step_frames", {"frames": 300})
            return {"ok": False, "error": f"the battle did not end within {FIGHT_FRAMES} frames"}
        if command == "until_button":
            for _ in range(0, 1200, 30):
                buttons = self.send("ui_buttons").get("result", {}).get("buttons", [])
                if any(b.endswith(args["name"]) for b in buttons):
                    return {"ok": True}
                self.send("step_frames", {"frames": 30})
            return {"ok": False, "error": f"{args['name']} did not show"}
        return self.send(command, args)

    def close(self):
        try:
            self.send("quit")
        except (RuntimeError, BrokenPipeError, ValueError):
            pass
        try:
            self.proc.wait(timeout=30)
        except subprocess.TimeoutExpired:
            self.proc.kill()


def tag(size, lang):
    """A walk's label in file names and problems: the size, and the language unless it is English."""
    return size if lang == "en" else f"{size}-{lang}"


def shoot(bridge, name, size, out, problems, shots):
    path = os.path.join(out, f"{name}-{size}.png")
    bridge.send("screenshot", {"path": path})
    overlaps = bridge.send("ui_overlaps").get("result", {}).get("overlaps", [])
    for o in overlaps:
        problems.append(f"{size} {name}: '{o['first']}' overlaps '{o['second']}' by {o['width']:.0f}x{o['height']:.0f} px")
    shots.append((name, size, os.path.basename(path), len(overlaps)))


def capture_scenes(size, lang, out, problems, shots):
    for name, scene, steps in SCENE_SCREENS:
        # A start that finds no display (two Xvfb servers racing for one number) gets one more try.
        for attempt in range(2):
            if capture_scene(name, scene, steps, size, lang, out, problems, shots, last=attempt == 1):
                break


def capture_scene(name, scene, steps, size, lang, out, problems, shots, last):
    """False when the game closed before answering; that is a problem only on the last try."""
    data_dir = tempfile.mkdtemp(prefix="flaglings-screens-")
    with open(os.path.join(out, f"game-{tag(size, lang)}-{name}.log"), "w") as log:
        bridge = Bridge(size, data_dir, log, scene, lang)
        try:
            bridge.send("step_frames", {"frames": 60})
            for command, args in steps:
                reply = bridge.run(command, args)
                if not reply.get("ok"):
                    problems.append(f"{tag(size, lang)} {name}: not reached ({command} {json.dumps(args)}: {json.dumps(reply.get('error'))[:300]})")
                    return True
            shoot(bridge, name, tag(size, lang), out, problems, shots)
            return True
        except RuntimeError as e:
            if last:
                problems.append(f"{tag(size, lang)} {name}: {e}")
            return False
        finally:
            bridge.close()
            shutil.rmtree(data_dir, ignore_errors=True)


def capture(size, lang, out, problems):
    shots = []
    data_dir = tempfile.mkdtemp(prefix="flaglings-screens-")
    with open(os.path.join(out, f"game-{tag(size, lang)}.log"), "w") as log:
        bridge = Bridge(size, data_dir, log, lang=lang)
        try:
            for name, steps in SCREENS:
                failed = None
                for command, args in steps:
                    reply = bridge.run(command, args)
                    if not reply.get("ok") or reply.get("result", {}).get("success") is False:
                        failed = f"{command} {json.dumps(args)}: {json.dumps(reply.get('error') or reply.get('result'))[:300]}"
                        break
                if failed:
                    problems.append(f"{tag(size, lang)} {name}: not reached ({failed})")
                    continue
                shoot(bridge, name, tag(size, lang), out, problems, shots)
        except RuntimeError as e:
            problems.append(f"{tag(size, lang)}: {e}")
        finally:
            bridge.close()
            shutil.rmtree(data_dir, ignore_errors=True)
    capture_scenes(size, lang, out, problems, shots)
    return shots


def contact_sheet(out, shots, problems):
    cells = "\n".join(
        f'<figure><a href="{html.escape(f)}"><img src="{html.escape(f)}" loading="lazy"></a><figcaption>{html.escape(n)} · {s}'
        + (f' · <b>{c} overlap(s)</b>' if c else "") + "</figcaption></figure>" for n, s, f, c in shots)
    notes = "".join(f"<li>{html.escape(p)}</li>" for p in problems) or "<li>none</li>"
    with open(os.path.join(out, "index.html"), "w") as f:
        f.write(f"""<!doctype html><meta charset="utf-8"><title>Screens</title>
<style>body{{background:#1a1410;color:#fcf2c2;font:14px sans-serif}}main{{display:grid;grid-template-columns:repeat(auto-fill,minmax(400px,1fr));gap:12px}}
img{{width:100%;border:1px solid #8a6a32}}figure{{margin:0}}b{{color:#f2664d}}</style>
<h1>Screens</h1><h2>Problems</h2><ul>{notes}</ul><main>{cells}</main>""")


def main():
    parser = argparse.ArgumentParser(description=__doc__)
    parser.add_argument("--out", default=os.path.join(ROOT, "tools", "screens", "out"))
    parser.add_argument("--sizes", default="1600x900,1280x720")
    parser.add_argument("--langs", default="en", help="the languages to walk in, by code: " + ",".join(LOCALES))
    parser.add_argument("--scenes-only", action="store_true", help="only the screens reached by --scene")
    opts = parser.parse_args()
    langs = [lang.strip() for lang in opts.langs.split(",")]
    if unknown := [lang for lang in langs if lang not in LOCALES]:
        parser.error(f"unknown language {', '.join(unknown)}: one of {', '.join(LOCALES)}")
    os.makedirs(opts.out, exist_ok=True)
    build = subprocess.run(["dotnet", "build", os.path.join(ROOT, "src", "App"), "-c", "Debug", "-v", "q"], cwd=ROOT)
    if build.returncode != 0:
        return 2
    problems, shots = [], []
    for size in opts.sizes.split(","):
        for lang in langs:
            if opts.scenes_only:
                capture_scenes(size.strip(), lang, opts.out, problems, shots)
            else:
                shots += capture(size.strip(), lang, opts.out, problems)
    contact_sheet(opts.out, shots, problems)
    for p in problems:
        print(p)
    print(f"{len(shots)} screens in {opts.out} (contact sheet: index.html)")
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main())
