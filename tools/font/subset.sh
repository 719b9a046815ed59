#!/usr/bin/env bash
# Builds content/fonts/game.ttf: a subset of DotGothic16 (SIL OFL 1.1, Debian package
# fonts-dotgothic16) holding the characters the game's texts use, Latin and Japanese.
# Installs the font and fontTools from Debian when they are missing. Rerunning gives the same file.
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
out="$repo/content/fonts"
source_font=/usr/share/fonts/truetype/dotgothic16/DotGothic16-Regular.ttf
python=/usr/bin/python3   # Debian's interpreter, the one python3-fonttools installs into

missing=()
[[ -f "$source_font" ]] || missing+=(fonts-dotgothic16)
"$python" -c 'import fontTools.subset' 2>/dev/null || missing+=(python3-fonttools)
if ((${#missing[@]})); then
    sudo_cmd=(); [[ $(id -u) -eq 0 ]] || sudo_cmd=(sudo)
    "${sudo_cmd[@]}" apt-get install -y --no-install-recommends "${missing[@]}"
fi

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# Unicode blocks taken whole, then every character of JIS X 0208 (symbols, kana, Greek,
# Cyrillic, box drawing and the kanji of levels 1 and 2), listed from Python's EUC-JP table.
"$python" - "$work/chars.txt" <<'PY'
import sys
ranges = [
    (0x0020, 0x007E),  # ASCII
    (0x00A0, 0x00FF),  # Latin-1 supplement
    (0x2000, 0x206F),  # General Punctuation
    (0x3000, 0x303F),  # CJK symbols and punctuation
    (0x3040, 0x309F),  # Hiragana
    (0x30A0, 0x30FF),  # Katakana
    (0xFF00, 0xFFEF),  # half-width and full-width forms
]
chars = {chr(c) for lo, hi in ranges for c in range(lo, hi + 1)}
for row in range(1, 85):          # JIS X 0208 rows 1-84 (16-47 level 1, 48-84 level 2)
    for cell in range(1, 95):
        try:
            chars.add(bytes([0xA0 + row, 0xA0 + cell]).decode("euc_jp"))
        except UnicodeDecodeError:
            pass                  # unassigned cell
with open(sys.argv[1], "w", encoding="utf-8") as f:
    f.write("".join(sorted(chars)))
PY

"$python" -m fontTools.subset "$source_font" \
    --text-file="$work/chars.txt" \
    --output-file="$work/game.ttf" \
    --layout-features='*' \
    --name-IDs='*' --name-languages='*' \
    --notdef-outline \
    --no-hinting --desubroutinize \
    --drop-tables+=DSIG

mkdir -p "$out"
cp "$work/game.ttf" "$out/game.ttf"
# The licence text, from the package's copyright file (the OFL paragraph, unindented).
awk '/^License: OFL-1.1/{on=1; next} on && /^Files:/{exit} on' /usr/share/doc/fonts-dotgothic16/copyright \
    | sed -e 's/^ //' -e 's/^\.$//' > "$work/ofl.txt"
{
    echo "DotGothic16"
    echo "Copyright 2020 The DotGothic16 Project Authors (https://github.com/fontworks-fonts/DotGothic16/)"
    echo
    echo "This Font Software is licensed under the SIL Open Font License, Version 1.1."
    echo
    cat "$work/ofl.txt"
} > "$out/LICENSE-DotGothic16.txt"

echo "wrote $out/game.ttf ($(stat -c %s "$out/game.ttf") bytes, $("$python" -c 'import sys; print(len(open(sys.argv[1], encoding="utf-8").read()))' "$work/chars.txt") characters asked)"
