#!/usr/bin/env python3
"""Cuts the script fonts down to the characters the string tables use.

The text font (DejaVu Sans, content/Fonts) draws Latin, Greek, Cyrillic and Vietnamese and stays whole, since players
type names into it. Chinese, Japanese, Korean and Thai (regular, and Thai bold) come from Debian's Noto packages and are far too large
to ship whole, so each is cut to the characters of the languages it serves (plus printable ASCII) and, for the CJK
faces, turned from cubic (CFF) into quadratic (glyf) outlines, which is what the game's font reader draws.
content/Fonts/fonts.json lists the cut faces and their languages; the game reads it to pick the face for a script.

    apt-get install fonts-noto-cjk fonts-noto-core python3-fonttools
    /usr/bin/python3 tools/fonts/build.py            # rewrite the cut faces and the list
    /usr/bin/python3 tools/fonts/build.py --check    # the committed faces cover every character the tables use

Run it again whenever a table in zh, ja, ko or th changes. --tables and --out read and write other folders (a
scratch copy of the tables, say) and leave the repository alone.
"""
import argparse
import glob
import io
import json
import os
import sys

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
sys.path.insert(0, os.path.join(ROOT, "tools", "common"))

try:
    from fontTools import subset
    from fontTools.pens.cu2quPen import Cu2QuPen
    from fontTools.pens.ttGlyphPen import TTGlyphPen
    from fontTools.ttLib import TTCollection, TTFont, newTable
except ImportError:
    print("fontTools is missing: apt-get install python3-fonttools and run with /usr/bin/python3", file=sys.stderr)
    sys.exit(2)

import outputs

TEXT_FONT = "DejaVuSans.ttf"
CJK = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
THAI = "/usr/share/fonts/truetype/noto/NotoSansThai-Regular.ttf"
THAI_BOLD = "/usr/share/fonts/truetype/noto/NotoSansThai-Bold.ttf"

# Order matters only among faces that share characters (the Han ideographs): the active language's face is tried
# first, then these in order. A face with a "bold" file draws its script's bold text (buttons, headings) in that
# weight, cut to the same characters; the others draw bold text regular.
FACES = [
    {"file": "NotoSansSC-Subset.ttf", "source": CJK, "family": "Noto Sans CJK SC", "languages": ["zh"]},
    {"file": "NotoSansJP-Subset.ttf", "source": CJK, "family": "Noto Sans CJK JP", "languages": ["ja"]},
    {"file": "NotoSansKR-Subset.ttf", "source": CJK, "family": "Noto Sans CJK KR", "languages": ["ko"]},
    {"file": "NotoSansThai-Subset.ttf", "source": THAI, "family": "Noto Sans Thai", "languages": ["th"],
     "bold": "NotoSansThai-Bold-Subset.ttf", "bold_source": THAI_BOLD},
]

ASCII = set(range(0x20, 0x7F))
# Each face can write its language's own name (the language index's native names), whatever its tables hold.
NATIVE_NAMES = {"zh": "中文", "ja": "日本語", "ko": "한국어", "th": "ไทย"}
# Quadratic curves within this many font units of the cubic ones.
MAX_ERROR = 1.0


def table_codepoints(folder, language):
    found = set()
    # The settings list names every language in its own script; another script's name is its own face's to draw.
    others = {name for code, name in NATIVE_NAMES.items() if code != language}
    for path in sorted(glob.glob(os.path.join(folder, language, "*.json"))):
        with open(path, encoding="utf-8") as f:
            for text in json.load(f).values():
                if isinstance(text, str) and text not in others:
                    found.update(ord(c) for c in text if ord(c) >= 0x20 and not 0x7F <= ord(c) < 0xA0)
    return found


def cmap_of(font):
    return set(font.getBestCmap() or {})


def open_source(face, source):
    if source.endswith(".ttc"):
        for font in TTCollection(source, recalcTimestamp=False).fonts:
            if font["name"].getDebugName(1) == face["family"]:
                return font
        raise SystemExit(f"{source} has no face named {face['family']}")
    return TTFont(source, recalcTimestamp=False)


def to_quadratic(font):
    """Replaces the CFF outlines by glyf ones, as fontTools' own otf2ttf recipe does."""
    order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyf = newTable("glyf")
    glyf.glyphOrder = order
    glyf.glyphs = {}
    for name in order:
        pen = TTGlyphPen(glyph_set)
        glyph_set[name].draw(Cu2QuPen(pen, MAX_ERROR, reverse_direction=True))
        glyf.glyphs[name] = pen.glyph()
    font["glyf"] = glyf
    font["loca"] = newTable("loca")
    maxp = newTable("maxp")
    maxp.tableVersion = 0x00010000
    for field in ("maxZones", "maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
                  "maxStackElements", "maxSizeOfInstructions", "maxComponentElements"):
        setattr(maxp, field, 0)
    maxp.maxZones = 1
    font["maxp"] = maxp
    post = font["post"]
    post.formatType = 2.0
    post.extraNames = []
    post.mapping = {}
    post.glyphOrder = order
    for tag in ("CFF ", "VORG"):
        if tag in font:
            del font[tag]
    font.sfntVersion = "\x00\x01\x00\x00"
    font["head"].glyphDataFormat = 0
    return font


def cut(face, source, wanted):
    font = open_source(face, source)
    options = subset.Options()
    options.layout_features = []
    options.hinting = False
    options.desubroutinize = True
    options.notdef_outline = True
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.drop_tables += ["GSUB", "GPOS", "GDEF", "BASE", "JSTF", "DSIG", "vhea", "vmtx", "VORG"]
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=sorted(wanted))
    subsetter.subset(font)
    if "CFF " in font:
        to_quadratic(font)
    font.recalcTimestamp = False
    out = io.BytesIO()
    font.save(out)
    return out.getvalue()


def plan(tables):
    """Every face's characters: those its languages' tables use that the text font lacks, and printable ASCII."""
    text_font = cmap_of(TTFont(os.path.join(ROOT, "content", "Fonts", TEXT_FONT)))
    languages = sorted(os.path.basename(d) for d in glob.glob(os.path.join(tables, "*")) if os.path.isdir(d))
    needed = {language: table_codepoints(tables, language) - text_font for language in languages}
    faces = []
    for face in FACES:
        wanted = set(ASCII)
        for language in face["languages"]:
            wanted |= needed.get(language, set()) | {ord(c) for c in NATIVE_NAMES.get(language, "")}
        faces.append((face, wanted))
    return text_font, needed, faces


def cut_files(face):
    """The face's files, each with the source it is cut from: the regular, then the bold where there is one."""
    files = [(face["file"], face["source"])]
    if "bold" in face:
        files.append((face["bold"], face["bold_source"]))
    return files


def manifest(faces):
    def entry(face):
        listed = {"file": face["file"], "family": face["family"], "languages": face["languages"]}
        if "bold" in face:
            listed["bold"] = face["bold"]
        return listed
    listed = {"fallbacks": [entry(face) for face, _ in faces]}
    return json.dumps(listed, ensure_ascii=False, indent=2) + "\n"


def check(out_folder, text_font, needed, faces):
    problems = []
    served = {}
    for face, wanted in faces:
        for file, _ in cut_files(face):
            path = os.path.join(out_folder, file)
            if not os.path.exists(path):
                problems.append(f"{file}: missing; run tools/fonts/build.py")
                continue
            have = cmap_of(TTFont(path))
            if file == face["file"]:
                for language in face["languages"]:
                    served[language] = served.get(language, set()) | have
            lacking = sorted(set().union(*(needed.get(language, set()) for language in face["languages"])) - have)
            if lacking:
                sample = "".join(chr(c) for c in lacking[:20])
                problems.append(f"{file}: lacks {len(lacking)} characters its tables use ({sample}…); run tools/fonts/build.py")
    for language, codepoints in sorted(needed.items()):
        lacking = sorted(codepoints - served.get(language, set()))
        if lacking:
            sample = "".join(chr(c) for c in lacking[:20])
            problems.append(f"{language}: no font draws {len(lacking)} of its characters ({sample}…)")
    listed = os.path.join(out_folder, "fonts.json")
    if not os.path.exists(listed) or open(listed, encoding="utf-8").read() != manifest(faces):
        problems.append("fonts.json: differs from what tools/fonts/build.py writes now; run it to update")
    for problem in problems:
        print(problem, file=sys.stderr)
    if not problems:
        print("all up to date")
    return 1 if problems else 0


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--check", action="store_true", help="write nothing; fail when a committed face lacks a character")
    parser.add_argument("--tables", default=os.path.join(ROOT, "content", "Localization"), help="the folder of locale folders")
    parser.add_argument("--out", default=os.path.join(ROOT, "content", "Fonts"), help="where the cut faces go")
    args = parser.parse_args()

    text_font, needed, faces = plan(args.tables)
    if args.check:
        return check(args.out, text_font, needed, faces)

    files = {os.path.join(args.out, file): cut(face, source, wanted) for face, wanted in faces for file, source in cut_files(face)}
    files[os.path.join(args.out, "fonts.json")] = manifest(faces)
    if os.path.abspath(args.out) != os.path.join(ROOT, "content", "Fonts"):
        for path, data in files.items():
            os.makedirs(os.path.dirname(path), exist_ok=True)
            with open(path, "wb") as f:
                f.write(data if isinstance(data, bytes) else data.encode("utf-8"))
        print(f"{len(files)} files written to {args.out}")
        return 0
    return outputs.sync(ROOT, "tools/fonts/build.py", os.path.join(ROOT, "tools", "fonts", "outputs.txt"), files, check=False)


if __name__ == "__main__":
    sys.exit(main())
