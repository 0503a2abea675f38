# Sourced by the smoke scripts: start_display starts an Xvfb on the first free number of
# PICTUREPUZZLE_TEST_DISPLAYS ("FIRST-LAST", the range the window tests keep to; 140-239 when
# unset), exports DISPLAY and leaves the server's process id in $xvfb. A number is free when no
# live process holds its lock file; of two servers started on one number at once, the one the
# lock file names won. Returns 2 on a malformed range, 1 when no number could be had.
start_display() {
  local range=${PICTUREPUZZLE_TEST_DISPLAYS:-140-239} first last n owner
  if ! [[ "$range" =~ ^([0-9]+)-([0-9]+)$ ]] || [ "${BASH_REMATCH[1]}" -lt 1 ] || [ "${BASH_REMATCH[1]}" -gt "${BASH_REMATCH[2]}" ]; then
    echo "PICTUREPUZZLE_TEST_DISPLAYS must be two display numbers, FIRST-LAST (such as 300-399), not \"$range\"" >&2
    return 2
  fi
  first=${BASH_REMATCH[1]} last=${BASH_REMATCH[2]}
  lock_owner() { tr -d ' \n' < "/tmp/.X$1-lock" 2>/dev/null; }
  for n in $(seq "$first" "$last"); do
    if [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ]; then
      owner=$(lock_owner "$n")
      if [ -z "$owner" ] || [ -d "/proc/$owner" ]; then continue; fi
      rm -f "/tmp/.X$n-lock" "/tmp/.X11-unix/X$n" 2>/dev/null || continue
    fi
    Xvfb ":$n" -screen 0 "${1:-1600x900x24}" -nolisten tcp >/dev/null 2>&1 &
    xvfb=$!
    for _ in $(seq 100); do
      [ -e "/tmp/.X11-unix/X$n" ] && [ "$(lock_owner "$n")" = "$xvfb" ] && break
      kill -0 "$xvfb" 2>/dev/null || break
      sleep 0.1
    done
    if kill -0 "$xvfb" 2>/dev/null && [ -e "/tmp/.X11-unix/X$n" ] && [ "$(lock_owner "$n")" = "$xvfb" ]; then
      export DISPLAY=":$n"
      return 0
    fi
    kill "$xvfb" 2>/dev/null
    xvfb=""
  done
  echo "could not start Xvfb on any display from :$first to :$last" >&2
  return 1
}
