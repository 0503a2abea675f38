#!/usr/bin/env bash
# The Windows installer, run under Wine as a Windows player would run it: built from this clone by
# the release command, run silently (/S) in a fresh Wine prefix on a virtual display of its own,
# then the installed game started by the Wine window tests (tests/Window.Tests/WineWindowTests.cs):
# its first scene drawn, its data and log in the Wine user's %APPDATA%\PicturePuzzle, exit 0, then
# a consent answered, the menu reached and a picture finished with real input. Last the
# uninstaller, silently: the program, its Start-menu entry, its desktop shortcut and its entry in
# Apps & features must be gone, and the child's data folder left exactly as it was.
#
# The installer holds the many-file layout of the build, which this Wine (Debian's 8.0) starts;
# it cannot start the runtime out of the single-file bundle (see the README's note on platforms),
# so the release is made with --no-single-file and builds the program once for both.
# Needs wine (with wine64), Xvfb and xdotool; .ci/run installs them. The display is the first free
# one in PICTUREPUZZLE_TEST_DISPLAYS ("FIRST-LAST", as for the window tests; 140-239 when unset).
# Exits non-zero on any failure. --no-build uses the solution as it is already built (.ci/run
# builds it once for every check).
set -uo pipefail
cd "$(dirname "$0")/.."

no_build=()
case "${1:-}" in
  --no-build) no_build=(--no-build) ;;
  "") ;;
  *) echo "wine-smoke: unknown option $1 (only --no-build)"; exit 2 ;;
esac

for tool in wine wineboot wineserver winepath Xvfb xdotool; do
  command -v "$tool" >/dev/null || { echo "wine-smoke: $tool is not installed"; exit 1; }
done

started=$(date +%s)
tmp=$(mktemp -d)
xvfb=""
cleanup() {
  WINEPREFIX="$tmp/prefix" wineserver -k >/dev/null 2>&1 || true
  [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null
  rm -rf "$tmp"
}
trap cleanup EXIT

if ! dotnet run "${no_build[@]}" --project build -- release --rid win-x64 --no-single-file --out "$tmp/dist" >"$tmp/release.log" 2>&1; then
  cat "$tmp/release.log"
  echo "wine-smoke: the Windows download could not be built"
  exit 1
fi
grep -E 'MB \(' "$tmp/release.log"
setup=$(ls "$tmp"/dist/PicturePuzzle-*-setup.exe 2>/dev/null | head -n1)
if [ -z "$setup" ]; then echo "wine-smoke: the release made no setup.exe"; exit 1; fi
if unzip -l "$tmp"/dist/PicturePuzzle-*-win-x64.zip | grep -qi '\.pdb$'; then
  echo "wine-smoke: the Windows zip carries debug symbols (.pdb)"
  exit 1
fi
built=$(date +%s)

# A display of its own, the first free one in the range the window tests keep to.
. build/xvfb-display.sh
start_display; rc=$?
[ "$rc" -eq 0 ] || { echo "wine-smoke: no display"; exit "$rc"; }
echo "wine-smoke: display $DISPLAY"

export WINEPREFIX="$tmp/prefix" WINEDEBUG=-all WINEARCH=win64
# A fresh prefix; without Wine's Mono and Gecko (whose installers would ask on screen), which
# a self-contained .NET program does not use.
# The prefix's Desktop and Documents would link to the home folder's own; an empty home of its
# own keeps them inside the prefix.
mkdir -p "$tmp/home"
if ! HOME="$tmp/home" WINEDLLOVERRIDES="mscoree,mshtml=" wineboot -i >"$tmp/wineboot.log" 2>&1; then
  cat "$tmp/wineboot.log"
  echo "wine-smoke: wineboot could not make a Wine prefix"
  exit 1
fi
# Wine's menu builder would copy each Start-menu entry into the real user's desktop menus.
export WINEDLLOVERRIDES="winemenubuilder.exe=d"
winvar() { wine cmd /c "echo %$1%" 2>/dev/null | tr -d '\r' | tail -n1; }
appdata=$(winepath -u "$(winvar APPDATA)" 2>/dev/null)
localappdata=$(winepath -u "$(winvar LOCALAPPDATA)" 2>/dev/null)
desktop=$(winepath -u "$(winvar USERPROFILE)\\Desktop" 2>/dev/null)
if [ -z "$appdata" ] || [ ! -d "$appdata" ] || [ -z "$localappdata" ]; then
  echo "wine-smoke: the prefix has no %APPDATA% or %LOCALAPPDATA% folder"
  exit 1
fi
program="$localappdata/Programs/PicturePuzzle"
menu="$appdata/Microsoft/Windows/Start Menu/Programs/PicturePuzzle.lnk"
uninstall_key='HKCU\Software\Microsoft\Windows\CurrentVersion\Uninstall\com.qorv.picturepuzzle'
prepared=$(date +%s)

fail() { echo "wine-smoke: $*"; status=1; }
status=0
# The installer as Apps & features' "silent" starts it; wineserver -w waits for every process it started.
wine "$setup" /S >"$tmp/setup.log" 2>&1
setup_rc=$?
wineserver -w
[ "$setup_rc" -eq 0 ] || fail "the installer exited with $setup_rc: $(cat "$tmp/setup.log")"
exe="$program/PicturePuzzle.exe"
[ -f "$exe" ] || fail "no $exe after the installer"
[ -f "$program/uninstall.exe" ] || fail "no uninstall.exe in $program"
[ -f "$menu" ] || fail "no Start-menu entry ($menu)"
[ -f "$desktop/PicturePuzzle.lnk" ] || fail "no desktop shortcut ($desktop/PicturePuzzle.lnk)"
find "$program" -iname '*.pdb' | grep -q . && fail "the installed program carries debug symbols (.pdb)"
if ! wine reg query "$uninstall_key" /v UninstallString 2>/dev/null | tr -d '\r' | grep -q 'uninstall.exe'; then
  fail "no UninstallString in $uninstall_key (Apps & features would not list the game)"
fi
echo "wine-smoke: installed in $program ($(du -sm "$program" | cut -f1) MB)"
installed=$(date +%s)

if [ "$status" -eq 0 ]; then
  PICTUREPUZZLE_WINE_EXE="$exe" PICTUREPUZZLE_WINE_APPDATA="$appdata" \
    dotnet test tests/Window.Tests "${no_build[@]}" --filter "FullyQualifiedName~WineWindowTests" 2>&1 | tee "$tmp/test.log"
  [ "${PIPESTATUS[0]}" -eq 0 ] || status=1
  # A skipped Wine test means it did not run: that is a failure here.
  if grep -Eq 'Skipped: +[1-9]' "$tmp/test.log" || ! grep -Eq 'Total: +[1-9]' "$tmp/test.log"; then
    fail "the Wine tests did not run"
  fi
fi
tested=$(date +%s)

# The uninstaller as Apps & features starts it, silently: the data folder the game just filled stays.
data="$appdata/PicturePuzzle"
[ -d "$data" ] || fail "the game left no data folder at $data"
snapshot() { (cd "$data" 2>/dev/null && find . -type f -print0 | sort -z | xargs -0 -r md5sum); }
before=$(snapshot)
wine "$program/uninstall.exe" /S >"$tmp/uninstall.log" 2>&1
uninstall_rc=$?
wineserver -w
[ "$uninstall_rc" -eq 0 ] || fail "the uninstaller exited with $uninstall_rc: $(cat "$tmp/uninstall.log")"
[ -e "$program" ] && fail "the uninstaller left $program: $(find "$program" | head -n5 | tr '\n' ' ')"
[ -e "$menu" ] && fail "the uninstaller left the Start-menu entry"
[ -e "$desktop/PicturePuzzle.lnk" ] && fail "the uninstaller left the desktop shortcut"
wine reg query "$uninstall_key" >/dev/null 2>&1 && fail "the uninstaller left $uninstall_key"
[ -d "$data" ] || fail "the uninstaller removed the child's data folder $data"
[ "$before" = "$(snapshot)" ] || fail "the uninstaller changed the child's data folder $data"
[ "$status" -eq 0 ] && echo "wine-smoke: installed, played and uninstalled; the data folder ($(echo "$before" | grep -c .) files) is as it was"

now=$(date +%s)
echo "Windows installer under Wine checked in $(( now - started )) s (build $(( built - started )) s, prefix $(( prepared - built )) s, install $(( installed - prepared )) s, tests $(( tested - installed )) s, uninstall $(( now - tested )) s)"
exit "$status"
