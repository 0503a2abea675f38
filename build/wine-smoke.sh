#!/usr/bin/env bash
# The Windows download, started under Wine as a Windows player would start it: built from this
# clone by the release command, unpacked in a temporary folder and run on its own virtual display
# in a fresh Wine prefix by the Wine window tests (tests/Window.Tests/WineWindowTests.cs): its
# first scene drawn, its data and log in the Wine user's %APPDATA%\PicturePuzzle, exit 0, then a
# consent answered, the menu reached and a picture finished with real input.
#
# It runs the many-file layout of the same build (--no-single-file): this Wine (Debian's 8.0)
# cannot start the runtime out of the single-file bundle; see the README's note on platforms.
# Needs wine (with wine64), Xvfb and xdotool; .ci/run installs them. Exits non-zero on any failure.
# --no-build uses the solution as it is already built (.ci/run builds it once for every check).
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

if ! dotnet run "${no_build[@]}" --project build -- release --rid win-x64 --no-single-file --out "$tmp/dist" >"$tmp/release.log" 2>&1 \
   || ! unzip -q "$tmp"/dist/PicturePuzzle-*-win-x64.zip -d "$tmp/unpacked"; then
  cat "$tmp/release.log"
  echo "wine-smoke: the Windows download could not be built or unpacked"
  exit 1
fi
exe="$tmp/unpacked/PicturePuzzle/PicturePuzzle.exe"
built=$(date +%s)

# A display of its own, the number chosen by the server.
Xvfb -displayfd 3 -screen 0 1600x900x24 -nolisten tcp 3>"$tmp/display" >/dev/null 2>&1 &
xvfb=$!
for _ in $(seq 100); do [ -s "$tmp/display" ] && break; sleep 0.1; done
[ -s "$tmp/display" ] || { echo "wine-smoke: Xvfb did not start"; exit 1; }
export DISPLAY=":$(head -n1 "$tmp/display")"

export WINEPREFIX="$tmp/prefix" WINEDEBUG=-all WINEARCH=win64
# A fresh prefix; without Wine's Mono and Gecko (whose installers would ask on screen), which
# a self-contained .NET program does not use.
if ! WINEDLLOVERRIDES="mscoree,mshtml=" wineboot -i >"$tmp/wineboot.log" 2>&1; then
  cat "$tmp/wineboot.log"
  echo "wine-smoke: wineboot could not make a Wine prefix"
  exit 1
fi
appdata_win=$(wine cmd /c 'echo %APPDATA%' 2>/dev/null | tr -d '\r' | tail -n1)
appdata=$(winepath -u "$appdata_win" 2>/dev/null)
if [ -z "$appdata" ] || [ ! -d "$appdata" ]; then
  echo "wine-smoke: the prefix has no %APPDATA% folder ($appdata_win)"
  exit 1
fi
prepared=$(date +%s)

PICTUREPUZZLE_WINE_EXE="$exe" PICTUREPUZZLE_WINE_APPDATA="$appdata" \
  dotnet test tests/Window.Tests "${no_build[@]}" --filter "FullyQualifiedName~WineWindowTests" 2>&1 | tee "$tmp/test.log"
status=${PIPESTATUS[0]}
# A skipped Wine test means it did not run: that is a failure here.
if grep -Eq 'Skipped: +[1-9]' "$tmp/test.log" || ! grep -Eq 'Total: +[1-9]' "$tmp/test.log"; then
  echo "wine-smoke: the Wine tests did not run"
  status=1
fi
now=$(date +%s)
echo "Windows download under Wine checked in $(( now - started )) s (build $(( built - started )) s, prefix $(( prepared - built )) s, tests $(( now - prepared )) s)"
exit "$status"
