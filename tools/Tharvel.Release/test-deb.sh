#!/usr/bin/env bash
# Installs the Debian package on this machine, starts the game from it, upgrades it, removes and
# purges it, checking each step, and that the player's data folder is left alone by all of them.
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

step "installing $(basename "$deb") ($version)"
ours=1
if ! dpkg -i "$deb" >"$work/dpkg.log" 2>&1; then
  # Missing libraries: let apt bring them, as it would for a player.
  DEBIAN_FRONTEND=noninteractive apt-get install -f -y -qq >>"$work/dpkg.log" 2>&1 || { cat "$work/dpkg.log"; fail "the package does not install"; }
fi
[ -x /opt/tharvel/Tharvel ] || fail "no /opt/tharvel/Tharvel"
[ "$(readlink -f /usr/bin/tharvel)" = /opt/tharvel/Tharvel ] || fail "/usr/bin/tharvel does not lead to /opt/tharvel/Tharvel"
[ -f /usr/share/applications/tharvel.desktop ] || fail "no menu entry"
[ -f /usr/share/icons/hicolor/256x256/apps/tharvel.png ] || fail "no icon"
if command -v desktop-file-validate >/dev/null 2>&1; then desktop-file-validate /usr/share/applications/tharvel.desktop || fail "the menu entry is not valid"; fi

step "starting it from the path"
said=$(as_player tharvel --version) || fail "tharvel --version failed"
case "$said" in "Tharvel $version (build $version+"*) ;; *) fail "tharvel --version said '$said'" ;; esac
as_player tharvel --headless --frames 600 --events "$work/events.jsonl" >"$work/run.log" 2>&1 || { cat "$work/run.log"; fail "the installed game failed headless"; }
if grep -q '"level":"error"' "$work/events.jsonl"; then grep '"level":"error"' "$work/events.jsonl"; fail "the installed game logged errors"; fi
[ -f "$data/tharvel.log" ] || fail "the installed game kept no log in the player's data folder"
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
[ ! -e /opt/tharvel ] || fail "/opt/tharvel is left behind"
[ ! -e /usr/bin/tharvel ] && [ ! -L /usr/bin/tharvel ] || fail "/usr/bin/tharvel is left behind"
[ ! -e /usr/share/applications/tharvel.desktop ] || fail "the menu entry is left behind"
dpkg --purge tharvel >"$work/dpkg.log" 2>&1 || { cat "$work/dpkg.log"; fail "the package does not purge"; }
ours=0
dpkg-query -W tharvel >/dev/null 2>&1 && fail "dpkg still knows the package"
[ "$(snapshot "$data")" = "$played" ] || fail "removing the package changed the player's data folder"
[ "$(cat "$data/keep-me.txt")" = "a file of the player's" ] || fail "the player's own file changed"
[ "$(snapshot "$real_data")" = "$real_before" ] || fail "this machine's own data folder ($real_data) changed"

step "install, start, upgrade, remove and purge: all passed; the player's data folder is as the game left it"
