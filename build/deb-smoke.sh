#!/usr/bin/env bash
# The Debian package and the software-centre data, checked as a distribution and a parent would:
# the metainfo of the Linux download and of the package through `appstreamcli validate
# --pedantic`, the package through lintian (no error; the overrides it ships say why), then
# installed with apt on this machine, the game started from its desktop entry's Exec with
# --screenshot for a player with a home folder of their own, the picture looked at, the package
# removed again, and the player's data folder checked to be exactly as the game left it.
#
# usage: build/deb-smoke.sh DIST   (DIST: the release command's --out folder, holding the .deb
# and the linux-x64 .tar.gz). Installing needs root or sudo. The display is the first free one
# in PICTUREPUZZLE_TEST_DISPLAYS, as for the window tests. Exits non-zero on any failure.
set -uo pipefail
cd "$(dirname "$0")/.."

dist=${1:-}
[ -d "$dist" ] || { echo "deb-smoke: usage: build/deb-smoke.sh DIST (the folder the release command wrote)"; exit 2; }
deb=$(ls "$dist"/picturepuzzle_*_amd64.deb 2>/dev/null | head -n1)
tarball=$(ls "$dist"/PicturePuzzle-*-linux-x64.tar.gz 2>/dev/null | head -n1)
[ -n "$deb" ] && [ -n "$tarball" ] || { echo "deb-smoke: no .deb or linux-x64 .tar.gz in $dist"; exit 1; }
for tool in appstreamcli lintian desktop-file-validate dpkg-deb apt-get Xvfb identify; do
  command -v "$tool" >/dev/null || { echo "deb-smoke: $tool is not installed"; exit 1; }
done
if [ "$(id -u)" = 0 ]; then SUDO=""; else SUDO="sudo"; fi

started=$(date +%s)
tmp=$(mktemp -d)
xvfb=""
installed=""
cleanup() {
  [ -n "$installed" ] && $SUDO apt-get purge -y -qq picturepuzzle >/dev/null 2>&1
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null
  rm -rf "$tmp"
}
trap cleanup EXIT
status=0
fail() { echo "deb-smoke: $*"; status=1; }
id=com.qorv.picturepuzzle

# The software-centre data as the download and the package carry it (offline: the screenshots'
# addresses are not fetched).
mkdir -p "$tmp/deb" "$tmp/tar"
dpkg-deb -x "$deb" "$tmp/deb"
tar -xzf "$tarball" -C "$tmp/tar"
for m in "$tmp/deb/usr/share/metainfo/$id.metainfo.xml" "$tmp/tar/PicturePuzzle/share/metainfo/$id.metainfo.xml"; do
  [ -f "$m" ] || { fail "no metainfo at ${m#$tmp/}"; continue; }
  appstreamcli validate --pedantic --no-net "$m" || fail "appstreamcli finds fault with ${m#$tmp/}"
done
# The package's tree as a software centre reads it: metainfo, the desktop entry it names, the icons.
appstreamcli validate-tree --pedantic --no-net "$tmp/deb" || fail "appstreamcli finds fault with the package's tree"
desktop-file-validate "$tmp/deb/usr/share/applications/$id.desktop" || fail "the package's desktop entry is not valid"

echo "deb-smoke: lintian $(basename "$deb")"
lintian --pedantic --fail-on error "$deb" 2>&1 | grep -v 'running with root privileges' | tee "$tmp/lintian.log"
[ "${PIPESTATUS[0]}" -eq 0 ] || fail "lintian reports errors"
checked=$(date +%s)

# Installed with apt as a parent would, with what it depends on.
if ! $SUDO env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "$(realpath "$deb")" >"$tmp/apt.log" 2>&1; then
  cat "$tmp/apt.log"
  echo "deb-smoke: apt could not install $(basename "$deb")"
  exit 1
fi
installed=yes
entry="/usr/share/applications/$id.desktop"
[ -f "$entry" ] || fail "no desktop entry at $entry"
for size in 16 24 32 48 64 128 256 512; do
  [ -f "/usr/share/icons/hicolor/${size}x${size}/apps/$id.png" ] || fail "no ${size}px icon"
done
exec_line=$(sed -n 's/^Exec=//p' "$entry" | head -n1)
# The entry's field codes (%U, %f...) stand for files a menu hands over: none here.
read -r -a command <<<"${exec_line//%[a-zA-Z]/}"
echo "deb-smoke: the menu starts: ${command[*]}"

. build/xvfb-display.sh
start_display 1280x720x24 || { echo "deb-smoke: no display"; exit 1; }
home="$tmp/home"
mkdir -p "$home"
data="$home/.local/share/PicturePuzzle"
shot="$tmp/first.png"
env -u XDG_DATA_HOME -u XDG_CONFIG_HOME HOME="$home" timeout 120 "${command[@]}" --screenshot "$shot" --at 3 >"$tmp/game.out" 2>&1
rc=$?
[ "$rc" -eq 0 ] || fail "the game exited with $rc: $(tail -n 20 "$tmp/game.out")"
if [ -f "$shot" ]; then
  read -r w h colours < <(identify -format '%w %h %k\n' "$shot" 2>/dev/null)
  if [ "${w:-0}" -lt 640 ] || [ "${h:-0}" -lt 360 ] || [ "${colours:-0}" -le 20 ]; then
    fail "the first scene is not drawn (${w:-?}x${h:-?}, ${colours:-?} colours)"
  else
    echo "deb-smoke: first scene ${w}x${h}, $colours colours"
  fi
else
  fail "no screenshot: $(tail -n 20 "$tmp/game.out")"
fi
[ -f "$data/game.log" ] || fail "the game kept no game.log in the player's data folder $data"
played=$(date +%s)

# Removed (purged, as thoroughly as apt removes anything): the program goes, the player's data stays.
snapshot() { (cd "$data" 2>/dev/null && find . -type f -print0 | sort -z | xargs -0 -r md5sum); }
before=$(snapshot)
if $SUDO env DEBIAN_FRONTEND=noninteractive apt-get purge -y -qq picturepuzzle >"$tmp/purge.log" 2>&1; then
  installed=""
else
  cat "$tmp/purge.log"; fail "apt could not remove the package"
fi
for gone in /usr/lib/picturepuzzle /usr/games/picturepuzzle "$entry" "/usr/share/metainfo/$id.metainfo.xml" /usr/share/doc/picturepuzzle; do
  [ -e "$gone" ] && fail "removing the package left $gone"
done
[ -d "$data" ] || fail "removing the package took the player's data folder $data"
[ "$before" = "$(snapshot)" ] || fail "removing the package changed the player's data folder $data"

now=$(date +%s)
[ "$status" -eq 0 ] && echo "deb-smoke: installed, started from the menu's command and removed; the data folder ($(echo "$before" | grep -c .) files) is as it was"
echo "Debian package checked in $(( now - started )) s (metainfo and lintian $(( checked - started )) s, install and first scene $(( played - checked )) s, removal $(( now - played )) s)"
exit "$status"
