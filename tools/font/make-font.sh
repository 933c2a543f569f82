#!/usr/bin/env bash
# Makes the font that ships with the game, content/Fonts/NotoSansCJKsc-Subset.otf: the Simplified
# Chinese face of Noto Sans CJK (SIL Open Font License, content/Fonts/OFL.txt) cut down to the
# characters the game shows. Run it again after adding a text with a new character (a test names the
# characters the font lacks).
#
# Needs Debian's fonts-noto-cjk and fonttools (apt-get install fonts-noto-cjk python3-fonttools), or
# SOURCE_FONT=path.ttc#face (or a .otf) and pyftsubset on the PATH.
#
# The characters: printable ASCII, every text of the language table, and every character beyond ASCII
# in the game's code and its content files (labels written in code, symbols such as × and →).
set -euo pipefail

cd "$(dirname "$0")/../.."
source="${SOURCE_FONT:-/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc#2}"
path="${source%#*}"
face=0
[[ "$source" == *#* ]] && face="${source##*#}"
out=content/Fonts/NotoSansCJKsc-Subset.otf
chars="$(mktemp)"
trap 'rm -f "$chars"' EXIT

python3 - "$chars" <<'PY'
import glob, json, sys
chars = {chr(c) for c in range(32, 127)}
table = json.load(open("content/Resources/Data/AssetConfig/LanguageConfig.json", encoding="utf-8"))
for entry in table["LanguageConfig_DefaultConfigList"]:
    chars |= set(entry.get("CN") or "") | set(entry.get("EN") or "")
for pattern in ("src/**/*.cs", "content/Resources/**/*.json", "content/Resources/**/*.csv"):
    for name in glob.glob(pattern, recursive=True):
        with open(name, encoding="utf-8") as f:
            chars |= {c for c in f.read() if ord(c) > 126}
chars = sorted(c for c in chars if ord(c) >= 32 and c != "\ufeff")
with open(sys.argv[1], "w", encoding="utf-8") as f:
    f.write("".join(chars))
print(f"{len(chars)} characters")

PY

# fonttools' subsetter: pyftsubset, or the module under whichever Python has it (Debian's python3-fonttools
# goes with /usr/bin/python3, which another python3 on the PATH may hide).
subset=()
if command -v pyftsubset >/dev/null; then subset=(pyftsubset)
else
    for py in python3 /usr/bin/python3; do
        if "$py" -c 'import fontTools.subset' 2>/dev/null; then subset=("$py" -m fontTools.subset); break; fi
    done
fi
((${#subset[@]})) || { echo "fonttools is missing: apt-get install python3-fonttools" >&2; exit 1; }

# Hinting and the tables a game's atlas never reads are dropped; the outlines stay CFF.
"${subset[@]}" "$path" --font-number="$face" --text-file="$chars" --output-file="$out" \
    --layout-features='' --no-hinting --desubroutinize --drop-tables+=GSUB,GPOS,GDEF,BASE,VORG,vhea,vmtx,DSIG \
    --name-IDs='*' --name-languages='*'
echo "$out: $(stat -c %s "$out") bytes"
