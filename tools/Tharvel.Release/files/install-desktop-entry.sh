#!/bin/sh
# Adds Tharvel to this user's application menu, with its icon and its software-centre listing,
# pointing at this folder; run it again after moving the folder. --remove takes them away again.
# The game's data folder (saves, settings, replays) is not touched either way.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac
id=org.tharvel.Tharvel
entry="$data/applications/$id.desktop"
listing="$data/metainfo/$id.metainfo.xml"
# The entry's name before it carried the listing's id.
old_entry="$data/applications/tharvel.desktop"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$old_entry" "$listing"
  for icon in "$here"/icons/hicolor/*/apps/tharvel.png; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    rm -f "$data/icons/hicolor/$size/apps/tharvel.png"
  done
  echo "Removed $entry"
  exit 0
fi

mkdir -p "$data/applications" "$data/metainfo"
for icon in "$here"/icons/hicolor/*/apps/tharvel.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/tharvel.png"
done
# Exec quotes the path (a folder with spaces works too); inside the quotes a desktop entry wants
# \ " ` $ escaped, and sed wants \ & | escaped in its replacement.
exec_path=$(printf '%s/Tharvel' "$here" | sed 's/[\\"`$]/\\&/g; s/[\\&|]/\\&/g')
sed "s|^Exec=.*|Exec=\"$exec_path\"|" "$here/$id.desktop" > "$entry"
rm -f "$old_entry"
cp "$here/$id.metainfo.xml" "$listing"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" || true
echo "Added $entry"
