#!/usr/bin/env bash
# Rebuilds content/fonts/ from Debian's Noto packages: one single-face TrueType subset per
# caption font slot (eng, kor, jap, chi), plus the licence. Run it again after the caption
# table gains characters; tests/Fonts fails until then.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/content/fonts"

# Debian's fontTools lives in the system interpreter; a pyenv or venv python3 earlier on PATH
# would not see it.
py=/usr/bin/python3
[ -x "$py" ] || py="$(command -v python3)"

latin=/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf
cjk=/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc

need=()
"$py" -c 'import fontTools.subset, fontTools.pens.cu2quPen' 2>/dev/null || need+=(python3-fonttools)
[ -f "$cjk" ] || need+=(fonts-noto-cjk)
if [ ! -f "$latin" ]; then
  # Bookworm splits Noto into -core; older releases only have the fonts-noto bundle.
  if apt-cache show fonts-noto-core >/dev/null 2>&1; then need+=(fonts-noto-core); else need+=(fonts-noto); fi
fi
if [ ${#need[@]} -gt 0 ]; then
  echo "installing: ${need[*]}"
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
for f in "$latin" "$cjk"; do
  [ -f "$f" ] || { echo "missing $f" >&2; exit 1; }
done

mkdir -p "$out"
"$py" "$root/tools/subset_fonts.py" --csv "$root/content/Resources/ScriptCSV.csv" \
  --latin "$latin" --cjk "$cjk" --out "$out"

# OFL text from Debian's copyright file, with the copyright lines the fonts themselves carry.
"$py" - "$latin" "$cjk" /usr/share/doc/fonts-noto-cjk/copyright "$out/OFL.txt" <<'EOF'
import sys
from fontTools.ttLib import TTFont, TTCollection
latin, cjk, copyright_file, dest = sys.argv[1:]
notices = [TTFont(latin)["name"].getDebugName(0), TTCollection(cjk).fonts[0]["name"].getDebugName(0)]
text, inside = [], False
for line in open(copyright_file, encoding="utf-8"):
    if line.startswith("License: SIL"):
        inside = True
        continue
    if inside:
        if not line.startswith(" "):
            if text:
                break
            inside = False  # the Files: stanza names the licence without its text
            continue
        body = line[1:].rstrip("\n")
        text.append("" if body == "." else body)
if not any("SIL OPEN FONT LICENSE Version 1.1" in l for l in text):
    sys.exit(f"{copyright_file}: no OFL 1.1 text found")
with open(dest, "w", encoding="utf-8") as f:
    f.write("eng.ttf is a subset of Noto Sans Bold: " + notices[0] + "\n")
    f.write("kor.ttf, jap.ttf and chi.ttf are subsets of Noto Sans CJK Bold: " + notices[1].rstrip(".")
            + ", with Reserved Font Name 'Source'.\n")
    f.write("Noto is a trademark of Google LLC.\n\n")
    f.write("This Font Software is licensed under the SIL Open Font License, Version 1.1.\n")
    f.write("This license is copied below.\n\n")
    f.write("\n".join(text).strip("\n") + "\n")
EOF

# Every output must be one face with a Unicode cmap; raylib quietly falls back otherwise.
"$py" - "$out"/*.ttf <<'EOF'
import sys
from fontTools.ttLib import TTFont
for path in sys.argv[1:]:
    with open(path, "rb") as f:
        tag = f.read(4)
    if tag != b"\x00\x01\x00\x00":
        sys.exit(f"{path}: not a single TrueType face (starts with {tag!r})")
    font = TTFont(path)
    if font.getBestCmap() is None or "glyf" not in font:
        sys.exit(f"{path}: no Unicode cmap or no glyf outlines")
    print(f"ok {path}: {font['name'].getDebugName(4)}, {len(font.getGlyphOrder())} glyphs")
EOF
ls -l "$out"
