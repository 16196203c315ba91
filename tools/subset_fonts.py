#!/usr/bin/env python3
"""Cuts the per-language caption fonts out of Debian's Noto fonts.

Each output is one face (never a collection), TrueType outlines, subset to what the captions
need plus a margin of common characters. Raylib rasterises through stb_truetype, which reads
neither collections (it quietly falls back to its built-in font) nor layout tables, so those
are dropped too.

Usage: subset_fonts.py --csv ScriptCSV.csv --latin NotoSans-Bold.ttf --cjk NotoSansCJK-Bold.ttc --out DIR
"""

import argparse
import os
import sys

from fontTools import subset
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTCollection, TTFont, newTable


def span(first, last):
    return set(range(first, last + 1))


BASIC_LATIN = span(0x20, 0x7E)
LATIN_1 = span(0xA0, 0xFF)
GENERAL_PUNCTUATION = span(0x2000, 0x206F)
CJK_PUNCTUATION = span(0x3000, 0x303F)
FULLWIDTH_FORMS = span(0xFF01, 0xFF5E) | span(0xFF61, 0xFF65)
KANA = span(0x3041, 0x309F) | span(0x30A0, 0x30FF)
HANGUL_JAMO_COMPAT = span(0x3131, 0x318E)
HANGUL_SYLLABLES = span(0xAC00, 0xD7A3)

# A full Hangul set lets any future Korean caption work without a rebuild; it is only kept
# when the file stays small.
HANGUL_BUDGET = 3 * 1024 * 1024


def split_cells(line):
    """Splits on commas outside double quotes and drops the quotes, as the game's reader does."""
    cells, cell, quoted = [], [], False
    for ch in line:
        if ch == '"':
            quoted = not quoted
        elif ch == "," and not quoted:
            cells.append("".join(cell))
            cell = []
        else:
            cell.append(ch)
    cells.append("".join(cell))
    return cells


def read_columns(path):
    with open(path, encoding="utf-8-sig") as f:
        lines = [l for l in f.read().splitlines() if l]
    header = split_cells(lines[0])
    columns = {name: set() for name in header}
    for line in lines[1:]:
        cells = split_cells(line)
        if not cells or not cells[0]:
            continue
        for name, cell in zip(header, cells):
            columns[name].update(ord(c) for c in cell if ord(c) >= 0x20)
    return columns


def pick_face(ttc_path, family):
    collection = TTCollection(ttc_path)
    for face in collection.fonts:
        if face["name"].getDebugName(1) == family:
            return face
    names = [f["name"].getDebugName(1) for f in collection.fonts]
    sys.exit(f"{ttc_path}: no face named '{family}' (has {names})")


def subset_face(font, wanted):
    opts = subset.Options()
    opts.layout_features = []
    opts.drop_tables += ["GSUB", "GPOS", "GDEF", "BASE", "JSTF", "VORG", "vhea", "vmtx", "DSIG", "gasp"]
    opts.hinting = False
    opts.glyph_names = False
    opts.notdef_outline = True
    opts.name_IDs = [0, 1, 2, 3, 4, 5, 6, 7, 13, 14]
    opts.name_languages = [0x409]
    sub = subset.Subsetter(opts)
    sub.populate(unicodes=wanted)
    sub.subset(font)
    # Variation sequences are of no use to a renderer without shaping.
    font["cmap"].tables = [t for t in font["cmap"].tables if t.format in (4, 12)]


def cff_to_truetype(font, max_err=1.0):
    """Replaces cubic CFF outlines with quadratic glyf ones, so the file is a plain .ttf."""
    order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyphs = {}
    for name in order:
        pen = TTGlyphPen(glyph_set)
        # CFF winds outer contours anticlockwise, TrueType clockwise.
        glyph_set[name].draw(Cu2QuPen(pen, max_err, reverse_direction=True))
        glyphs[name] = pen.glyph()

    glyf = newTable("glyf")
    glyf.glyphOrder = order
    glyf.glyphs = glyphs
    font["glyf"] = glyf
    font["loca"] = newTable("loca")
    del font["CFF "]

    glyf.compile(font)  # fills in the bounding boxes
    hmtx = font["hmtx"]
    for name, g in glyphs.items():
        hmtx[name] = (hmtx[name][0], getattr(g, "xMin", 0))

    maxp = newTable("maxp")
    maxp.tableVersion = 0x00010000
    maxp.numGlyphs = len(order)
    maxp.maxZones = 1
    for field in ("maxTwilightPoints", "maxStorage", "maxFunctionDefs", "maxInstructionDefs",
                  "maxStackElements", "maxSizeOfInstructions", "maxComponentElements",
                  "maxComponentDepth", "maxPoints", "maxContours",
                  "maxCompositePoints", "maxCompositeContours"):
        setattr(maxp, field, 0)
    font["maxp"] = maxp  # the rest is recounted from glyf on save

    post = font["post"]
    post.formatType = 3.0
    font["head"].glyphDataFormat = 0
    font.sfntVersion = "\x00\x01\x00\x00"


def rename(font, family, postscript):
    """Gives the subset its own name so it is never taken for the complete Noto face."""
    name = font["name"]
    style = name.getDebugName(2) or "Bold"
    version = (name.getDebugName(5) or "").split(";")[0]
    origin = name.getDebugName(4)
    for nid in (1, 3, 4, 5, 6, 16, 17):
        name.removeNames(nameID=nid)
    for nid, text in ((1, family), (3, f"{version};{postscript}-{style}"), (4, f"{family} {style}"),
                      (5, f"{version}; subset of {origin}"), (6, f"{postscript}-{style}")):
        name.setName(text, nid, 3, 1, 0x409)


def build(source, wanted, required, family, postscript, path):
    font = source
    font.recalcTimestamp = False  # keep the source's date so a rebuild gives the same bytes
    subset_face(font, wanted)
    if "CFF " in font:
        cff_to_truetype(font)
    rename(font, family, postscript)
    font.save(path)

    check = TTFont(path)
    cmap = check.getBestCmap()
    missing = sorted(required - set(cmap))
    if missing:
        listed = " ".join(f"U+{c:04X} {chr(c)}" for c in missing)
        sys.exit(f"{path}: the source font lacks {len(missing)} needed characters: {listed}")
    assert check.sfntVersion == "\x00\x01\x00\x00" and "glyf" in check and "CFF " not in check
    return len(cmap), os.path.getsize(path)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--csv", required=True)
    ap.add_argument("--latin", required=True, help="Noto Sans .ttf")
    ap.add_argument("--cjk", required=True, help="Noto Sans CJK .ttc")
    ap.add_argument("--out", required=True)
    args = ap.parse_args()

    cols = read_columns(args.csv)
    for name in ("Eng", "Kor", "Jap", "Chi", "Tai"):
        if name not in cols:
            sys.exit(f"{args.csv}: no '{name}' column")
    eng = cols["Eng"]
    os.makedirs(args.out, exist_ok=True)

    latin_margin = BASIC_LATIN | LATIN_1 | GENERAL_PUNCTUATION
    cjk_margin = latin_margin | CJK_PUNCTUATION | FULLWIDTH_FORMS

    jobs = [
        ("eng.ttf", lambda: TTFont(args.latin), eng | latin_margin, eng | BASIC_LATIN,
         "Hushwick Sans", "HushwickSans"),
        ("kor.ttf", lambda: pick_face(args.cjk, "Noto Sans CJK KR"),
         cols["Kor"] | eng | cjk_margin | HANGUL_JAMO_COMPAT | HANGUL_SYLLABLES,
         cols["Kor"] | eng | BASIC_LATIN, "Hushwick Sans KR", "HushwickSansKR"),
        ("jap.ttf", lambda: pick_face(args.cjk, "Noto Sans CJK JP"),
         cols["Jap"] | eng | cjk_margin | KANA,
         cols["Jap"] | eng | BASIC_LATIN, "Hushwick Sans JP", "HushwickSansJP"),
        ("chi.ttf", lambda: pick_face(args.cjk, "Noto Sans CJK SC"),
         cols["Chi"] | cols["Tai"] | eng | cjk_margin,
         cols["Chi"] | cols["Tai"] | eng | BASIC_LATIN, "Hushwick Sans SC", "HushwickSansSC"),
    ]
    for file, load, wanted, required, family, postscript in jobs:
        path = os.path.join(args.out, file)
        chars, size = build(load(), wanted, required, family, postscript, path)
        if file == "kor.ttf" and size > HANGUL_BUDGET:
            wanted = wanted - HANGUL_SYLLABLES | cols["Kor"]
            chars, size = build(load(), wanted, required, family, postscript, path)
            print(f"{file}: full Hangul set over budget, kept only the syllables in use")
        print(f"{file}: {chars} characters, {size} bytes")


if __name__ == "__main__":
    main()
