"""Turns the downloaded font packages into the TTF faces the game loads.

Usage: build_fonts.py RAMBLA_PACKAGE_DIR DSEG_PACKAGE_DIR OUTPUT_DIR [INTER_PACKAGE_DIR]

* Rambla Bold and Rambla Bold Italic come as WOFF; they are unpacked to plain TTF.
* DSEG7 Classic Bold becomes Digital-7MonoA.ttf. It has no comma, but the counters show
  group separators, so a comma glyph is built from the period: the period's round dot plus
  a short tail below the baseline. Like the period it has zero advance, so it sits in the
  gap between two digits and a dimmed shadow "88,888" lines up with the lit digits.
  The digits are drawn at 62% of the em (DSEG7 fills the whole em), so a counter label sized
  for the panel's 55-unit windows fits "888,888,888" in 210 units at size 45, and the line box
  (ascent + descent = em) is centred on the digits.
  Because the face is modified, it is renamed (the original name is reserved by its licence).
* Inter Regular and SemiBold come as WOFF too: the plain face of the game-services stand-in's
  screens, which look like the platform's and not like the machine.

Every face keeps its source's modification time, so a rebuild gives the same bytes.
"""

import shutil
import sys
from pathlib import Path

from fontTools.pens.transformPen import TransformPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTFont

SEGMENT_FAMILY = "Glimmora Segments"
SEGMENT_SCALE = 0.62


def check_face(path: Path) -> None:
    """The engine reads advances from hhea/hmtx and maps characters through cmap 3/1 format 4."""
    font = TTFont(str(path))
    for table in ("cmap", "hhea", "hmtx", "glyf", "loca", "head", "maxp"):
        if table not in font:
            raise SystemExit(f"{path.name}: table {table} missing")
    if font.flavor is not None:
        raise SystemExit(f"{path.name}: still {font.flavor}")
    if not any(t.format == 4 and t.platformID == 3 and t.platEncID == 1 for t in font["cmap"].tables):
        raise SystemExit(f"{path.name}: no Windows Unicode BMP cmap (format 4)")
    cmap = font.getBestCmap()
    for ch in "0123456789":
        if ord(ch) not in cmap:
            raise SystemExit(f"{path.name}: digit {ch} not mapped")


def unwrap_woff(source: Path, target: Path) -> None:
    font = TTFont(str(source), recalcTimestamp=False)
    font.flavor = None
    font.save(str(target))
    check_face(target)


def signed_area(points):
    area = 0
    for i, (x0, y0) in enumerate(points):
        x1, y1 = points[(i + 1) % len(points)]
        area += x0 * y1 - x1 * y0
    return area / 2


def add_comma(font: TTFont) -> None:
    cmap = font.getBestCmap()
    if ord(",") in cmap:
        return
    period = cmap[ord(".")]
    glyf = font["glyf"]
    hmtx = font["hmtx"]

    pen = TTGlyphPen(None)
    glyf[period].draw(pen, glyf)
    # The tail hangs from the right half of the dot and curls down to the left.
    # TrueType outer contours run clockwise (negative signed area with y up).
    tail = [(62, 70), (58, 10), (36, -52), (2, -104), (-38, -128), (-54, -110), (-22, -70), (4, -20), (8, 40)]
    if signed_area(tail) > 0:
        tail.reverse()
    pen.moveTo(tail[0])
    for point in tail[1:]:
        pen.lineTo(point)
    pen.closePath()
    comma = pen.glyph()
    comma.recalcBounds(glyf)

    order = font.getGlyphOrder() + ["comma"]
    font.setGlyphOrder(order)
    glyf.glyphOrder = order
    glyf["comma"] = comma
    hmtx["comma"] = (hmtx[period][0], comma.xMin)
    for table in font["cmap"].tables:
        if table.isUnicode() or (table.platformID == 1 and table.platEncID == 0):
            table.cmap[ord(",")] = "comma"
    font["maxp"].numGlyphs = len(order)


def scale_glyphs(font: TTFont, factor: float) -> None:
    """Redraws every outline at `factor` of its size (composites are flattened, hints dropped)
    and sets vertical metrics whose line box is one em, centred on the digit height."""
    glyf = font["glyf"]
    hmtx = font["hmtx"]
    order = font.getGlyphOrder()
    scaled = {}
    for name in order:
        pen = TTGlyphPen(None)
        glyf[name].draw(TransformPen(pen, (factor, 0, 0, factor, 0, 0)), glyf)
        scaled[name] = pen.glyph()
    for name in order:
        glyph = scaled[name]
        glyph.recalcBounds(glyf)
        glyf[name] = glyph
        advance, _ = hmtx[name]
        hmtx[name] = (round(advance * factor), getattr(glyph, "xMin", 0))
    for table in ("cvt ", "fpgm", "prep", "hdmx", "LTSH", "VDMX"):
        if table in font:
            del font[table]
    em = font["head"].unitsPerEm
    digit_top = glyf["eight"].yMax
    ascent = round((em + digit_top) / 2)
    descent = ascent - em
    hhea = font["hhea"]
    hhea.ascent, hhea.descent, hhea.lineGap = ascent, descent, 0
    os2 = font["OS/2"]
    os2.sTypoAscender, os2.sTypoDescender, os2.sTypoLineGap = ascent, descent, 0
    os2.usWinAscent, os2.usWinDescent = ascent, -descent
    os2.sCapHeight = digit_top
    os2.fsSelection |= 1 << 7  # USE_TYPO_METRICS


def rename(font: TTFont, family: str, style: str) -> None:
    full = f"{family} {style}"
    postscript = f"{family.replace(' ', '')}-{style}"
    names = {1: family, 2: style, 3: f"{postscript};glimmora", 4: full, 6: postscript}
    name_table = font["name"]
    for record in list(name_table.names):
        if record.nameID in (16, 17, 18, 21, 22):
            name_table.removeNames(nameID=record.nameID)
    for name_id, value in names.items():
        name_table.setName(value, name_id, 3, 1, 0x409)
        name_table.setName(value, name_id, 1, 0, 0)


def build_segments(source: Path, target: Path) -> None:
    font = TTFont(str(source), recalcTimestamp=False)
    add_comma(font)
    scale_glyphs(font, SEGMENT_SCALE)
    rename(font, SEGMENT_FAMILY, "Bold")
    font.save(str(target))
    check_face(target)
    cmap = TTFont(str(target)).getBestCmap()
    advances = TTFont(str(target))["hmtx"]
    if advances[cmap[ord(",")]][0] != advances[cmap[ord(".")]][0]:
        raise SystemExit("comma and period advances differ")


def main() -> None:
    rambla, dseg, out, roboto, inter = (Path(a) for a in sys.argv[1:6])
    out.mkdir(parents=True, exist_ok=True)
    files = rambla / "files"
    unwrap_woff(files / "rambla-latin-700-normal.woff", out / "Rambla-Bold.ttf")
    unwrap_woff(files / "rambla-latin-700-italic.woff", out / "Rambla-BoldItalic.ttf")
    shutil.copyfile(rambla / "LICENSE", out / "Rambla-OFL.txt")
    build_segments(dseg / "fonts" / "DSEG7-Classic" / "DSEG7Classic-Bold.ttf", out / "Digital-7MonoA.ttf")
    shutil.copyfile(dseg / "DSEG-LICENSE.txt", out / "Digital-7MonoA-OFL.txt")
    # The system's face, for the stand-ins' own screens (the permission prompt, the settings screen).
    unwrap_woff(roboto / "files" / "roboto-latin-400-normal.woff", out / "Roboto-Regular.ttf")
    unwrap_woff(roboto / "files" / "roboto-latin-500-normal.woff", out / "Roboto-Medium.ttf")
    shutil.copyfile(roboto / "LICENSE", out / "Roboto-LICENSE.txt")
    # The game-services platform's face, for its own screens.
    unwrap_woff(inter / "files" / "inter-latin-400-normal.woff", out / "Inter-Regular.ttf")
    unwrap_woff(inter / "files" / "inter-latin-600-normal.woff", out / "Inter-SemiBold.ttf")
    shutil.copyfile(inter / "LICENSE", out / "Inter-OFL.txt")
    for face in sorted(out.glob("*.ttf")):
        print(f"  {face.name}: {face.stat().st_size} bytes")


if __name__ == "__main__":
    main()
