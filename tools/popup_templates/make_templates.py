#!/usr/bin/env python3
"""Writes the box templates of the diplomacy, campaign event, turn report and army popups.

Run from anywhere inside the repository: python3 tools/popup_templates/make_templates.py [--check]
The outputs (content/UI/Popups/<Kind>.template, listed in outputs.txt) are committed; edit this file and run it
again to change them. The other templates in that folder are made by hand and stay as they are. --check writes
nothing and fails when a file would change.
"""
import json
import os
import sys

sys.dont_write_bytecode = True  # no cache folder beside the shared module
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "common"))
import outputs  # noqa: E402

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.abspath(os.path.join(HERE, "..", ".."))
OUT = os.path.join(ROOT, "content", "UI", "Popups")
OWNED_LIST = os.path.join(HERE, "outputs.txt")
# What this run makes: path -> text.
FILES = {}

# The game's palette (UIKit.Palette): dark wooden panels, parchment text, brass accents.
PANEL = (0.09, 0.08, 0.07, 0.97)
HEADER = (0.17, 0.14, 0.11, 1)
SLOT = (0.13, 0.11, 0.09, 1)
GREEN = (0.24, 0.5, 0.22, 1)
GREY = (0.27, 0.22, 0.16, 1)
RED = (0.72, 0.2, 0.14, 1)
WHITE = (1, 1, 1, 1)
TEXT = (0.99, 0.95, 0.76, 1)
GOLD = (0.95, 0.75, 0.2, 1)
MUTED = (0.78, 0.72, 0.58, 1)
ROW = (0.22, 0.18, 0.14, 1)


def col(c):
    return {"r": c[0], "g": c[1], "b": c[2], "a": c[3]}


def rect(w, h, x=0, y=0):
    return {"type": "RectTransform", "fields": {"sizeDelta": {"x": w, "y": h}, "anchoredPosition": {"x": x, "y": y}}}


def text_comp(value="", size=28, bold=False, align=4, color=TEXT):
    return {"type": "Text", "fields": {"text": value, "fontSize": size, "bold": bold, "alignment": align,
                                       "color": col(color), "raycastTarget": False}}


def label(name, w, h, x, y, key=None, size=28, bold=False, align=4, color=TEXT, value=""):
    comps = [rect(w, h, x, y), text_comp(value, size, bold, align, color)]
    if key:
        comps.append({"type": "LocalizedLabel", "fields": {"key": key}})
    return {"name": name, "components": comps}


def shrink_to_fit(obj, smallest):
    """A one-line label that shrinks a long text rather than breaking it."""
    fields = obj["components"][1]["fields"]
    fields.update({"wrap": False, "autoSize": True, "autoSizeMin": smallest, "autoSizeMax": fields["fontSize"]})
    return obj


def image(name, w, h, x, y, color, raycast=False):
    return {"name": name, "components": [rect(w, h, x, y), {"type": "Image", "fields": {"color": col(color), "raycastTarget": raycast}}]}


def raw_image(name, w, h, x, y):
    # The frame shows where the live preview goes, also while the preview scenes give none.
    return {"name": name + "Frame", "components": [rect(w, h, x, y), {"type": "Image", "fields": {"color": col(SLOT), "raycastTarget": False}}],
            "children": [{"name": name, "components": [rect(w, h), {"type": "RawImage", "fields": {"raycastTarget": False}}]}]}


def button(name, w, h, x, y, color, key, size=30):
    return {"name": name, "components": [rect(w, h, x, y), {"type": "Image", "fields": {"color": col(color)}}, {"type": "Button"}],
            "children": [label("Label", w, h, 0, 0, key=key, size=size, bold=True)]}


class Box:
    """One box: a dimmed full-screen backdrop, a panel with a header and a title, and what the kind adds."""

    def __init__(self, kind, width=900, height=600, title_key=None, desc_y=None, desc_h=110, title_size=38):
        self.kind = kind
        self.width, self.height = width, height
        self.top = height / 2
        self.children = [
            image("Header", width, 90, 0, self.top - 45, HEADER),
            label("Title", width - 60, 80, 0, self.top - 45, key=title_key, size=title_size, bold=True, color=GOLD),
        ]
        self.fields = {"titleText": self.ref("Title", "Text"), "buttons": []}
        if desc_y is not None:
            self.children.append(label("Description", width - 80, desc_h, 0, desc_y, size=28))
            self.fields["descriptionText"] = self.ref("Description", "Text")

    def ref(self, path, component=None):
        full = f"{self.kind}/Panel/{path}"
        return full + (f"#{component}" if component else "")

    def add(self, *objects):
        self.children.extend(objects)
        return self

    def field(self, name, path, component=None):
        self.fields[name] = self.ref(path, component)
        return self

    def typed_button(self, name, button_type, w, h, x, y, color, key):
        self.children.append(button(name, w, h, x, y, color, key))
        self.fields["buttons"].append({"type": button_type, "button": self.ref(name, "Button")})
        return self

    def ok(self, y=None, key="ok"):
        return self.typed_button("Ok", 0, 260, 72, 0, y if y is not None else -self.top + 60, GREEN, key)

    def write(self):
        root = {
            "name": self.kind,
            "components": [
                {"type": "RectTransform", "fields": {"anchorMin": {"x": 0, "y": 0}, "anchorMax": {"x": 1, "y": 1}, "sizeDelta": {"x": 0, "y": 0}}},
                {"type": "Image", "fields": {"color": {"r": 0, "g": 0, "b": 0, "a": 0.45}}},
                {"type": self.kind, "fields": self.fields},
            ],
            "children": [{"name": "Panel", "components": [rect(self.width, self.height), {"type": "Image", "fields": {"color": col(PANEL)}}],
                          "children": self.children}],
        }
        FILES[os.path.join(OUT, self.kind + ".template")] = json.dumps(root, indent=2) + "\n"


def preview_box(kind, title_key, preview=(720, 240), extra=None):
    box = Box(kind, 900, 620, title_key, desc_y=-120)
    box.add(raw_image("Preview", preview[0], preview[1], 0, 80)).field("rawImage", "PreviewFrame/Preview", "RawImage")
    if extra:
        extra(box)
    return box.ok()


def ask_box(kind, title_key, can_close):
    # The request titles are long: a step down the type scale keeps them on one line.
    box = Box(kind, 900, 680, title_key, desc_y=-60, title_size=34)
    box.add(raw_image("Preview", 300, 200, 0, 120)).field("rawImage", "PreviewFrame/Preview", "RawImage")
    box.add(button("Yes", 220, 64, -130, -160, GREY, "yes"), button("No", 220, 64, 130, -160, GREY, "no"))
    box.field("yesButton", "Yes", "Button").field("noButton", "No", "Button")
    box.typed_button("Accept", 0, 300, 72, 0 if not can_close else -160, -270, GREEN, "confirm")
    box.field("acceptButton", "Accept", "Button")
    if can_close:
        box.typed_button("Close", 1, 300, 72, 160, -270, GREY, "close")
    return box


def unit_row(name="Unit", w=132, h=150):
    return {"name": name, "active": False,
            "components": [rect(w, h), {"type": "Image", "fields": {"color": col(ROW)}}, {"type": "Button"},
                           {"type": "UnitVisual", "fields": {"cardNameText": f"__ROW__/Name#Text", "unitIconImage": f"__ROW__/Icon#Image",
                                                             "button": "__ROW__#Button"}}],
            "children": [image("Icon", 96, 96, 0, 18, WHITE), shrink_to_fit(label("Name", w - 8, 36, 0, -54, size=20), 12)]}


def unit_grid(box, name, w, h, x, y, columns, template_field, parent_field):
    row = unit_row()
    path = box.ref(f"{name}/Unit")
    row["components"][3]["fields"] = {k: v.replace("__ROW__", path) for k, v in row["components"][3]["fields"].items()}
    grid = {"name": name, "components": [rect(w, h, x, y),
                                         {"type": "GridLayoutGroup", "fields": {"cellSize": {"x": 132, "y": 150}, "spacing": {"x": 10, "y": 10},
                                                                                "constraint": 1, "constraintCount": columns, "childAlignment": 1}}],
            "children": [row]}
    box.add(grid).field(template_field, f"{name}/Unit").field(parent_field, name, None)
    box.fields[parent_field] = box.ref(name)


def figures(box, rows, x_label, x_value, y0, step, prefix=""):
    for i, (key, field) in enumerate(rows):
        y = y0 - i * step
        box.add(label(f"{prefix}{field}Caption", 260, 40, x_label, y, key=key, size=24, align=3, color=MUTED))
        box.add(label(f"{prefix}{field}", 160, 40, x_value, y, size=26, bold=True, align=5))
        box.field(field, f"{prefix}{field}", "Text")


def main():

    # Diplomacy.
    preview_box("AllyResultPopupBox", "alliance_title").write()
    preview_box("AnnexPuppetResultPopupBox", "annex_title").write()
    preview_box("MessageToPlayerPopupBox", "message_title", (320, 230)).write()
    preview_box("SignTreatyPopupBox", "treaty_title").write()
    ask_box("AskPlayerPopupBox", "request_title", can_close=False).write()
    ask_box("PuppetAskPlayerPopupBox", "puppet_request_title", can_close=False).write()
    # Its yes and no do not answer, so a close button keeps the player from being stuck.
    ask_box("AskPlayerForHelpPopupBox", "help_request_title", can_close=True).write()

    coalition = Box("CoalitionResultPopupBox", 900, 620, "coalition_title", desc_y=-120)
    coalition.add(raw_image("Allies", 400, 240, -215, 80), raw_image("Targets", 400, 240, 215, 80))
    coalition.field("rawImageAllies", "AlliesFrame/Allies", "RawImage").field("rawImageTargets", "TargetsFrame/Targets", "RawImage")
    coalition.ok().write()

    trade = Box("TradeAcceptedPopupBox", 900, 640, "trade_title", desc_y=-150, desc_h=70)
    trade.add(raw_image("Preview", 720, 200, 0, 120)).field("rawImage", "PreviewFrame/Preview", "RawImage")
    trade.add(label("EarnedCaption", 300, 36, -180, -10, key="earned", size=22, color=MUTED),
              image("EarnedIcon", 56, 56, -230, -60, WHITE), label("Earned", 200, 56, -110, -60, size=34, bold=True, align=3, color=(0.45, 0.9, 0.5, 1)),
              label("LostCaption", 300, 36, 180, -10, key="given", size=22, color=MUTED),
              image("LostIcon", 56, 56, 130, -60, WHITE), label("Lost", 200, 56, 250, -60, size=34, bold=True, align=3, color=(1, 0.5, 0.45, 1)))
    trade.field("earnedResourceIcon", "EarnedIcon", "Image").field("earnedResourceTextMesh", "Earned", "Text")
    trade.field("lostResourceIcon", "LostIcon", "Image").field("lostResourceTextMesh", "Lost", "Text")
    trade.ok().write()

    war = Box("WarDeclarationPopupBox", 900, 620, "war_title", desc_y=-120)
    war.add(raw_image("Source", 340, 240, -220, 80), raw_image("Target", 340, 240, 220, 80),
            label("Versus", 80, 60, 0, 80, key="versus", size=40, bold=True, color=(1, 0.45, 0.4, 1)))
    war.field("sourceRawImage", "SourceFrame/Source", "RawImage").field("targetRawImage", "TargetFrame/Target", "RawImage")
    war.typed_button("Ok", 0, 260, 72, -150, -250, GREEN, "ok")
    war.typed_button("Declare", 3, 260, 72, 150, -250, RED, "declare_war")
    # "Declare war" is long in many languages: a second line would run off the button, so it shrinks instead.
    war.children[-1]["children"][0]["components"][1]["fields"]["wrap"] = False
    war.field("declareWarButton", "Declare", "Button")
    war.write()

    annex = Box("AnnexPuppetPopupBox", 900, 620, "annex_title", desc_y=170, desc_h=80)
    progress = {"name": "Progress", "components": [rect(820, 300, 0, 0)],
                "children": [label("ProgressText", 800, 200, 0, 0, size=30)]}
    gains = {"name": "Gains", "active": False, "components": [rect(820, 300, 0, -10)], "children": []}
    annex.add(progress, gains)
    annex.field("panel1", "Progress").field("panel2", "Gains").field("annexProgressText", "Progress/ProgressText", "Text")
    for i, (key, field) in enumerate([("money", "goldText"), ("units", "unitText"), ("food", "foodText"), ("wood", "woodText"),
                                      ("leather", "leatherText"), ("iron", "ironText"), ("coal", "coalText"), ("diamond", "diamondText")]):
        x = -300 + (i % 4) * 200
        y = 70 - (i // 4) * 130
        gains["children"].append(label(f"{field}Caption", 180, 36, x, y + 30, key=key, size=22, color=MUTED))
        gains["children"].append(label(field, 180, 50, x, y - 15, size=34, bold=True))
        annex.field(field, f"Gains/{field}", "Text")
    annex.ok().write()

    # Campaign events.
    preview_box("CountryEnteredPopupBox", "country_entered_title").write()
    preview_box("CountryGonePopupBox", "country_gone_title").write()
    preview_box("CountryGoneRebellionPopupBox", "country_gone_title").write()

    rebellion = Box("RebellionPopupBox", 900, 620, "rebellion_title", desc_y=-100, desc_h=90)
    rebellion.add(raw_image("Preview", 720, 220, 0, 90), label("LimitCaption", 300, 40, -160, -180, key="rebellions", size=24, align=5, color=MUTED),
                  label("Limit", 120, 40, 60, -180, size=28, bold=True, align=3, color=(1, 0.5, 0.45, 1)))
    rebellion.field("rawImage", "PreviewFrame/Preview", "RawImage").field("rebelLimitText", "Limit", "Text")
    rebellion.ok().write()

    happy = Box("HappyJumpCountryPopup", 900, 620, "level_up_title", desc_y=-120)
    happy.add(raw_image("Preview", 720, 240, 0, 80)).field("rawImage", "PreviewFrame/Preview", "RawImage")
    happy.add(button("Academy", 260, 72, 150, -250, GREY, "academy")).field("academyButton", "Academy", "Button")
    happy.typed_button("Ok", 0, 260, 72, -150, -250, GREEN, "ok")
    happy.write()

    world = Box("WorldEventPopupBox", 1000, 700, "world_event_title", desc_y=-150, desc_h=150)
    world.add(raw_image("Picture", 900, 280, 0, 70)).field("rawImage", "PictureFrame/Picture", "RawImage")
    world.ok()
    world.field("okButton", "Ok", "Button").field("okButtonTextMesh", "Ok/Label", "Text")
    world.write()

    won_lost = Box("GameWonLostPopupBox", 800, 420, None, desc_y=10, desc_h=160)
    won_lost.ok().write()

    level = Box("LevelUpgradePopupBox", 800, 460, "upgrade_title", desc_y=60, desc_h=120)
    level.add(label("UpgradeTitle", 720, 44, 0, -40, size=30, bold=True, color=GOLD),
              label("UpgradeDescription", 720, 60, 0, -95, size=24, color=MUTED))
    level.field("upgradeTitleTextMesh", "UpgradeTitle", "Text").field("upgradeDescriptionTextMesh", "UpgradeDescription", "Text")
    level.ok().write()

    # Turn report and army.
    report = Box("TurnReportPopupBox", 1100, 860, "turn_report_title")
    report.add(label("TurnCaption", 120, 40, 360, 385, key="turn", size=24, align=5, color=MUTED),
               label("Turn", 60, 40, 470, 385, size=28, bold=True, align=3))
    report.field("turnTextMesh", "Turn", "Text")
    report.add(label("EconomyCaption", 480, 40, -270, 310, key="economy", size=26, bold=True, color=GOLD))
    figures(report, [("power", "powerTextMesh"), ("happiness", "happinessTextMesh"), ("tax_income", "taxIncomeTextMesh"),
                     ("military_expenses", "militaryExpensesTextMesh"), ("money_net", "moneyNetTextMesh"),
                     ("food_income", "foodIncomeTextMesh"), ("food_consumption", "foodConsumptionTextMesh"), ("food_net", "foodNetTextMesh")],
            -370, -120, 262, 44)
    report.add(label("ProductsCaption", 480, 40, 270, 310, key="products", size=26, bold=True, color=GOLD),
               label("IncomeCaption", 120, 36, 270, 265, key="income", size=22, color=MUTED),
               label("NetCaption", 120, 36, 420, 265, key="net", size=22, color=MUTED))
    for i, product in enumerate(["wood", "leather", "iron", "coal"]):
        y = 220 - i * 50
        report.add(label(f"{product}Caption", 200, 40, 110, y, key=product, size=24, align=3, color=MUTED),
                   label(f"{product}Income", 130, 40, 270, y, size=26, bold=True, align=4),
                   label(f"{product}Net", 130, 40, 420, y, size=26, bold=True, align=4))
        report.field(f"{product}IncomeTextMesh", f"{product}Income", "Text").field(f"{product}NetTextMesh", f"{product}Net", "Text")
    report.add(label("UnitsCaption", 1000, 40, 0, -120, key="units_recruited", size=26, bold=True, color=GOLD))
    unit_grid(report, "Units", 1000, 160, 0, -225, 7, "unitTemplate", "unitSpawnParent")
    # Shown in place of the grid when no unit finished training, so the report has no empty band.
    report.add(label("NoUnits", 1000, 60, 0, -225, key="no_units_recruited", size=24, color=MUTED)).field("noUnitsLabel", "NoUnits")
    report.ok().write()

    notices = Box("TurnNotificationsPopupBox", 960, 760, "notices_title")
    row = {"name": "Row", "active": False, "components": [rect(880, 60), {"type": "Image", "fields": {"color": col(ROW), "raycastTarget": False}}],
           "children": [label("Text", 780, 56, 40, 0, size=22, align=3), image("Icon", 48, 48, -405, 0, WHITE)]}
    notices.add({"name": "Rows", "components": [rect(880, 540, 0, 10),
                                                {"type": "VerticalLayoutGroup", "fields": {"spacing": 8, "childForceExpandHeight": False, "childControlHeight": False}}],
                 "children": [row]})
    notices.field("boxTemplate", "Rows/Row").field("boxSpawnParent", "Rows")
    # Each row's icon tells what kind of news it is.
    for field, icon in (("ally", "Ally"), ("enemy", "Enemy"), ("peace", "WhiteFlag"), ("puppet", "Puppet"), ("attack", "Attack")):
        notices.fields[f"{field}Sprite"] = f"Art/Icons/{icon}"
    notices.ok().write()

    army = Box("ArmyUnitsPopupBox", 1100, 820, "army_title", desc_y=290, desc_h=80)
    army.add(image("Country", 64, 64, -490, 365, WHITE), label("CountCaption", 160, 40, 390, 365, key="units", size=24, align=5, color=MUTED),
             label("Count", 60, 40, 510, 365, size=28, bold=True, align=3))
    army.field("countryImage", "Country", "Image").field("unitCountTextMesh", "Count", "Text")
    unit_grid(army, "Units", 1040, 480, 0, -10, 7, "unitsSpawnTemplate", "unitsSpawnParent")
    army.ok().write()

    queued = Box("UnitQueueAddInfoPopupBox", 760, 520, "unit_queued_title", desc_y=-70, desc_h=80)
    queued.add(image("Unit", 170, 170, -120, 85, WHITE),
               # The count alone under its caption: there is no turn icon to put beside it.
               {"name": "Turns", "components": [rect(220, 60, 130, 85),
                                                {"type": "StatObjectUI", "fields": {"statTextMesh": queued.ref("Turns/Value", "Text")}}],
                "children": [label("Value", 220, 56, 0, 0, size=34, bold=True)]},
               label("TurnsCaption", 220, 36, 130, 140, key="turns_to_recruit", size=22, color=MUTED))
    queued.field("unitImage", "Unit", "Image").field("turnTextUI", "Turns", "StatObjectUI")
    queued.ok().write()

    # An attack still open holds the turn, so its box offers the way to the battle, not an "End turn" that cannot
    # end it; a defence may be left to itself, so that box offers all three.
    box = Box("UnresolvedBattlesPopupBox", 820, 440, "unresolved_title", desc_y=20, desc_h=170)
    box.typed_button("GoToBattle", 3, 260, 72, -150, -160, GREEN, "go_to_battle")
    box.typed_button("Back", 1, 260, 72, 150, -160, GREY, "back")
    box.write()
    box = Box("UnresolvedBattlesDefendPopupBox", 820, 440, "unresolved_defend_title", desc_y=20, desc_h=170)
    box.typed_button("EndTurn", 0, 240, 72, -260, -160, RED, "end_turn")
    box.typed_button("GoToBattle", 3, 240, 72, 0, -160, GREEN, "go_to_battle")
    box.typed_button("Back", 1, 240, 72, 260, -160, GREY, "back")
    box.write()

    check = "--check" in sys.argv
    code = outputs.sync(ROOT, "tools/popup_templates/make_templates.py", OWNED_LIST, FILES, check)
    if code == 0:
        print(f"{len(FILES)} popup templates" + (", all up to date" if check else ""))
    return code


if __name__ == "__main__":
    sys.exit(main())
