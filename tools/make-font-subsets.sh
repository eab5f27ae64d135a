#!/usr/bin/env bash
# Remakes the fonts the game ships in content/fonts/: one subset of Noto Sans CJK Bold per
# regional face the game draws with (JP, SC, TC), each holding every character of the five term
# tables in content/texts/ plus Latin, Latin-1 and general punctuation, and OFL.txt beside them
# (the fonts' copyright notice and licence). Run it again whenever a term table gains a
# character: FontCoverageTests fails until then.
#
#   tools/make-font-subsets.sh
#
# Inputs: NotoSansCJK-Bold.ttc and the licence in /usr/share/doc/fonts-noto-cjk/copyright (Debian
# package fonts-noto-cjk), pyftsubset (Debian package fonttools), content/texts/*.json. Both
# packages are installed with apt-get when missing. The same inputs give the same files.
set -euo pipefail
cd "$(dirname "$0")/.."

collection=/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc
copyright=/usr/share/doc/fonts-noto-cjk/copyright
out=content/fonts
# Debian's fonttools is a module of the system's Python, whatever python3 comes first on PATH.
py=/usr/bin/python3

missing=()
for pkg in fonts-noto-cjk fonttools; do
  dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || missing+=("$pkg")
done
if ((${#missing[@]})); then
  echo "installing: ${missing[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# Every character of every term table, one file for all three faces: a Japanese player's
# leaderboard shows Chinese names of the game's own texts too.
"$py" - "$work/text.txt" content/texts/*.json <<'PY'
import json, sys
chars = set()
for path in sys.argv[2:]:
    with open(path, encoding="utf-8") as f:
        for text in json.load(f).values():
            chars.update(c for c in text if ord(c) >= 0x20)
with open(sys.argv[1], "w", encoding="utf-8") as f:
    f.write("".join(sorted(chars)))
PY

# Basic Latin, Latin-1 Supplement, General Punctuation.
ranges="U+0020-007E,U+00A0-00FF,U+2000-206F"

mkdir -p "$out"
for face in JP SC TC; do
  index="$("$py" - "$collection" "Noto Sans CJK $face" <<'PY'
import sys
from fontTools.ttLib import TTCollection
for i, font in enumerate(TTCollection(sys.argv[1], lazy=True).fonts):
    if font["name"].getDebugName(1) == sys.argv[2]:
        print(i); break
else:
    sys.exit(f"{sys.argv[1]} has no face {sys.argv[2]}")
PY
)"
  file="$out/NotoSansCJK${face,,}-Bold.subset.otf"
  # The game reads cmap, metrics and outlines itself; it shapes nothing and writes only across,
  # so layout and vertical tables and hints would be dead weight. Name records 0-6 and 13-14 keep
  # the copyright, the family (the game picks the regional face by it) and the licence.
  pyftsubset "$collection" --font-number="$index" \
    --text-file="$work/text.txt" --unicodes="$ranges" \
    --layout-features= --drop-tables+=GSUB,GPOS,GDEF,BASE,VORG,vhea,vmtx \
    --no-hinting --name-IDs=0,1,2,3,4,5,6,13,14 --name-languages=0x409 \
    --output-file="$file"
  echo "$file: $(stat -c %s "$file") bytes"
done

# The OFL's condition 2: every copy of the fonts carries their copyright notice and the licence.
{
  "$py" - "$collection" <<'PY'
import sys
from fontTools.ttLib import TTCollection
name = TTCollection(sys.argv[1], lazy=True).fonts[0]["name"]
print("Noto Sans CJK (subsets made by tools/make-font-subsets.sh from Debian's fonts-noto-cjk)")
print()
for n in (0, 7):
    print(name.getDebugName(n))
print()
PY
  # The licence paragraph of the Debian copyright file, its one-space indent and "." lines undone.
  awk '/^License: SIL-1.1$/ { n++; next } n == 2 && /^[^ ]/ { exit } n == 2 { sub(/^ /, ""); if ($0 == ".") $0 = ""; print }' "$copyright"
} > "$out/OFL.txt"
grep -q "SIL OPEN FONT LICENSE Version 1.1" "$out/OFL.txt" || { echo "no OFL text found in $copyright" >&2; exit 1; }
echo "$out/OFL.txt written"
