#!/usr/bin/env bash
# Installs the package of the old layout (the program in /opt/tharvel) made from this one, upgrades
# it to this package, starts the game from it (headless, its ranking store, and in a window when
# xvfb-run is here), upgrades it again, removes and purges it, checking each step: that every file
# an older package had is gone when a newer one no longer holds it, that nothing is left after the
# purge, and that the player's data folder is left alone by all of them.
# Usage (as root): tools/Tharvel.Release/test-deb.sh DIR/tharvel_X_amd64.deb
# It refuses to run where a tharvel package is installed already, so a real install is never touched.
set -euo pipefail
[ $# -eq 1 ] && [ -f "$1" ] || { echo "usage: $0 PACKAGE.deb" >&2; exit 2; }
deb=$(realpath "$1")
[ "$(id -u)" = 0 ] || { echo "test-deb: run as root: dpkg installs for the whole system" >&2; exit 2; }
if dpkg-query -W -f='${Status}' tharvel 2>/dev/null | grep -q "ok installed"; then
  echo "test-deb: a tharvel package is installed here already; leaving it alone" >&2
  exit 2
fi

version=$(dpkg-deb --field "$deb" Version)
work=$(mktemp -d)
ours=0
cleanup() {
  if [ "$ours" = 1 ] && dpkg-query -W tharvel >/dev/null 2>&1; then dpkg --purge tharvel >/dev/null 2>&1 || true; fi
  rm -rf "$work"
}
trap cleanup EXIT
fail() { echo "test-deb: FAILED: $*" >&2; exit 1; }
step() { echo "test-deb: $*"; }

# A player of our own, whose data folder is the default one under their home.
player="$work/player"
data="$player/.local/share/Tharvel"
mkdir -p "$data"
echo "a file of the player's" > "$data/keep-me.txt"
as_player() { env -i HOME="$player" PATH=/usr/bin:/bin ALSOFT_DRIVERS=null "$@"; }
# Whatever is in a data folder, with sizes and times: what no package step may change.
snapshot() { if [ -d "$1" ]; then (cd "$1" && find . -printf '%p %s %T@\n' | sort); else echo "(none)"; fi; }
# This machine's own user's data folder is not the test's to touch either.
real_data="${XDG_DATA_HOME:-$HOME/.local/share}/Tharvel"
real_before=$(snapshot "$real_data")

install() {
  if ! dpkg -i "$1" >"$work/dpkg.log" 2>&1; then
    # Missing libraries: let apt bring them, as it would for a player.
    DEBIAN_FRONTEND=noninteractive apt-get install -f -y -qq >>"$work/dpkg.log" 2>&1 || { cat "$work/dpkg.log"; fail "$2 does not install"; }
  fi
}
# The package's files and links (not its folders), as dpkg lists them.
owned() { dpkg -L tharvel | while read -r path; do [ -d "$path" ] && [ ! -L "$path" ] || echo "$path"; done | sort; }

step "making the package of the old layout (/opt/tharvel) from $(basename "$deb")"
old="$work/old/root"
mkdir -p "$work/old"
dpkg-deb --raw-extract "$deb" "$old"
mkdir -p "$old/opt"
mv "$old/usr/lib/tharvel" "$old/opt/tharvel"
rm -r "$old/usr/games" "$old/usr/share/metainfo" "$old/usr/share/man" "$old/usr/share/lintian" "$old/usr/share/doc/tharvel/changelog.gz" "$old/DEBIAN/md5sums"
rmdir "$old/usr/lib" 2>/dev/null || true
ln -sf ../../opt/tharvel/Tharvel "$old/usr/bin/tharvel"
mv "$old/usr/share/applications/org.tharvel.Tharvel.desktop" "$old/usr/share/applications/tharvel.desktop"
sed -i "s/^Version: .*/Version: $version~old/" "$old/DEBIAN/control"
dpkg-deb --root-owner-group --build "$old" "$work/old/tharvel.deb" >/dev/null

step "installing the old layout ($version~old)"
ours=1
install "$work/old/tharvel.deb" "the old package"
[ -x /opt/tharvel/Tharvel ] || fail "the old package put no /opt/tharvel/Tharvel"
as_player tharvel --version >/dev/null || fail "the old package's game does not start"
owned >"$work/old.list"

step "upgrading it to $(basename "$deb") ($version)"
install "$deb" "the package"
[ "$(dpkg-query -W -f='${Version}' tharvel)" = "$version" ] || fail "the upgrade did not take"
owned >"$work/new.list"
# Whatever the old package held that this one does not is gone, /opt/tharvel with it.
comm -23 "$work/old.list" "$work/new.list" | while read -r path; do
  [ ! -e "$path" ] && [ ! -L "$path" ] || fail "the upgrade left $path behind"
done
[ ! -e /opt/tharvel ] || fail "the upgrade left /opt/tharvel behind: $(find /opt/tharvel | head -5)"
[ ! -e /usr/share/applications/tharvel.desktop ] || fail "the upgrade left the old menu entry behind"
[ -x /usr/lib/tharvel/Tharvel ] || fail "no /usr/lib/tharvel/Tharvel"
[ -x /usr/games/tharvel ] || fail "no /usr/games/tharvel"
[ "$(readlink /usr/bin/tharvel)" = ../games/tharvel ] || fail "/usr/bin/tharvel is not the link ../games/tharvel"
[ -f /usr/share/applications/org.tharvel.Tharvel.desktop ] || fail "no menu entry"
[ -f /usr/share/metainfo/org.tharvel.Tharvel.metainfo.xml ] || fail "no AppStream listing"
[ -f /usr/share/man/man6/tharvel.6.gz ] || fail "no manual page"
[ -f /usr/share/icons/hicolor/256x256/apps/tharvel.png ] || fail "no icon"
if command -v desktop-file-validate >/dev/null 2>&1; then desktop-file-validate /usr/share/applications/org.tharvel.Tharvel.desktop || fail "the menu entry is not valid"; fi

step "starting it from the path"
said=$(as_player tharvel --version) || fail "tharvel --version failed"
case "$said" in "Tharvel $version (build $version+"*) ;; *) fail "tharvel --version said '$said'" ;; esac
[ "$(env -i HOME="$player" PATH=/usr/games /usr/games/tharvel --version)" = "$said" ] || fail "/usr/games/tharvel does not start the same game"
as_player tharvel --headless --frames 600 --events "$work/events.jsonl" >"$work/run.log" 2>&1 || { cat "$work/run.log"; fail "the installed game failed headless"; }
if grep -q '"level":"error"' "$work/events.jsonl"; then grep '"level":"error"' "$work/events.jsonl"; fail "the installed game logged errors"; fi
[ -f "$data/tharvel.log" ] || fail "the installed game kept no log in the player's data folder"
# The stripped SQLite library: the endless game-over screen opens the local ranking store.
as_player tharvel --headless --scene GameOver_Endless --autoplay --frames 600 --data-dir "$work/ranking" >"$work/run.log" 2>&1 || { cat "$work/run.log"; fail "the installed game failed on the ranking screen"; }
[ -f "$work/ranking/ranking.db" ] || fail "the installed game opened no ranking store (libe_sqlite3.so)"
# The stripped SDL and OpenAL libraries: the window, with sound on OpenAL's null device.
if command -v xvfb-run >/dev/null 2>&1; then
  env -i HOME="$player" PATH=/usr/bin:/bin ALSOFT_DRIVERS=null xvfb-run -a -s "-screen 0 1280x720x24" \
    tharvel --frames 120 --lang en --data-dir "$work/window" --screenshot "$work/window.png" >"$work/run.log" 2>&1 || { cat "$work/run.log"; fail "the installed game's window failed"; }
  [ -s "$work/window.png" ] || fail "the installed game's window made no screenshot"
fi
played=$(snapshot "$data")

step "upgrading to a newer package of the same build"
mkdir "$work/newer"
dpkg-deb --raw-extract "$deb" "$work/newer/root"
sed -i "s/^Version: .*/Version: $version+1/" "$work/newer/root/DEBIAN/control"
dpkg-deb --root-owner-group --build "$work/newer/root" "$work/newer/tharvel.deb" >/dev/null
dpkg -i "$work/newer/tharvel.deb" >"$work/dpkg.log" 2>&1 || { cat "$work/dpkg.log"; fail "the upgrade does not install"; }
[ "$(dpkg-query -W -f='${Version}' tharvel)" = "$version+1" ] || fail "the upgrade did not take"
[ "$(snapshot "$data")" = "$played" ] || fail "the upgrade changed the player's data folder"
as_player tharvel --version >/dev/null || fail "the upgraded game does not start"

step "removing it"
dpkg -r tharvel >"$work/dpkg.log" 2>&1 || { cat "$work/dpkg.log"; fail "the package does not remove"; }
[ ! -e /usr/lib/tharvel ] || fail "/usr/lib/tharvel is left behind"
while read -r path; do
  [ ! -e "$path" ] && [ ! -L "$path" ] || fail "removing the package left $path behind"
done <"$work/new.list"
dpkg --purge tharvel >"$work/dpkg.log" 2>&1 || { cat "$work/dpkg.log"; fail "the package does not purge"; }
ours=0
dpkg-query -W tharvel >/dev/null 2>&1 && fail "dpkg still knows the package"
[ "$(snapshot "$data")" = "$played" ] || fail "removing the package changed the player's data folder"
[ "$(cat "$data/keep-me.txt")" = "a file of the player's" ] || fail "the player's own file changed"
[ "$(snapshot "$real_data")" = "$real_before" ] || fail "this machine's own data folder ($real_data) changed"

step "old layout, upgrade, start, upgrade, remove and purge: all passed; nothing left behind; the player's data folder is as the game left it"
