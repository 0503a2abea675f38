#!/usr/bin/env bash
# Time from spawn to the first drawn frame: the published archive's binary against the build
# that `dotnet run` makes, side by side. The first frame is the one the game saves with
# --screenshot FILE --at 0 (it draws the frame, then saves it and exits), so every figure also
# holds the saving of one PNG; that part is the same for each build.
#
#   build/measure-startup.sh [--runs N] [--archive PicturePuzzle-...-linux-x64.tar.gz]
#
# Without --archive the linux-x64 archive is made first. Needs DISPLAY or Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."

runs=7
archive=""
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs=$2; shift 2 ;;
    --archive) archive=$(realpath "$2"); shift 2 ;;
    *) echo "usage: $0 [--runs N] [--archive FILE]" >&2; exit 2 ;;
  esac
done

work=$(mktemp -d)
xvfb=""
cleanup() { [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 150 399); do
    [ -e "/tmp/.X11-unix/X$n" ] || [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1600x900x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb=$!
    for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.05; done
    export DISPLAY=":$n"
    break
  done
  [ -n "${DISPLAY:-}" ] || { echo "no free display number for Xvfb between :150 and :399" >&2; exit 1; }
fi

if [ -z "$archive" ]; then
  dotnet run --project build -- release --rid linux-x64 --out "$work/dist" >/dev/null
  archive=$(ls "$work"/dist/PicturePuzzle-*-linux-x64.tar.gz)
fi
mkdir -p "$work/unpacked"
tar -xzf "$archive" -C "$work/unpacked"
published="$work/unpacked/PicturePuzzle/PicturePuzzle"

# What `dotnet run` builds (Debug, framework-dependent, JIT-compiled).
dotnet build src/PicturePuzzle -nologo -v q >/dev/null
dev="src/PicturePuzzle/bin/Debug/net10.0/PicturePuzzle"

# One launch; prints the milliseconds from spawn to the saved first frame.
once() {
  local dir; dir=$(mktemp -d "$work/run.XXXX")
  local t0; t0=$(date +%s%N)
  "$@" --data-dir "$dir" --screenshot "$dir/first.png" --at 0 2>&1 | while IFS= read -r line; do
    case "$line" in *"screenshot saved"*) echo $(( ($(date +%s%N) - t0) / 1000000 )) ;; esac
  done
}

median() { sort -n | awk '{a[NR]=$1} END {if (NR==0) print "-"; else print a[int((NR+1)/2)]}'; }

measure() {
  local name=$1; shift
  once "$@" >/dev/null || true # a first, unmeasured launch warms the disk cache
  local all=()
  for _ in $(seq "$runs"); do all+=("$(once "$@")"); done
  printf '%-34s %6s ms   (runs: %s)\n' "$name" "$(printf '%s\n' "${all[@]}" | median)" "${all[*]}"
}

echo "archive: $(basename "$archive"), $(du -h "$archive" | cut -f1) packed, $(du -sh "$work/unpacked" | cut -f1) unpacked"
echo "median time from spawn to the first drawn frame, $runs runs each, display $DISPLAY:"
measure "published (self-contained, R2R)" "$published"
measure "dotnet run's build, run directly" "$dev"
measure "dotnet run (as a developer types)" dotnet run --project src/PicturePuzzle --no-launch-profile --
