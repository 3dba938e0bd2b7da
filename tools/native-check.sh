#!/usr/bin/env bash
# Builds the native game the way ./play does (out/native, built again only when its inputs changed; clang and
# lld installed first when missing and this is root on Debian) and plays it: the bot clears levels headless
# with no errors, a second run reads the settings the first one wrote, and under a display every scene
# starts in a window without an error line and a windowed run writes a screenshot.
set -euo pipefail
self="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
cd "$(dirname "$self")/.."

# Anything the engine caught and logged counts too (a reflection lookup the native build lost).
clean() {
  if echo "$1" | grep -qE "Exception|is missing native code|unreadable|has no parameterless method"; then
    echo "$1" >&2
    return 1
  fi
}

# A windowed run, again (up to twice more) when it could not reach the display: on a loaded machine with
# several virtual displays that happens now and then, to either build, and is no fault of the game's.
in_window() {
  local attempt out rc
  for attempt in 1 2 3; do
    rc=0
    out="$("$@" 2>&1)" || rc=$?
    if [ $rc = 0 ] || [ $attempt = 3 ] || ! echo "$out" | grep -q "Failed to open display"; then break; fi
    echo "native-check: the display could not be opened; running it again" >&2
  done
  printf '%s\n' "$out"
  return $rc
}

# Under one virtual display for all of them (each xvfb-run of its own can lose the race for a display
# number on a busy machine).
windowed() {
  local game="$1" work="$2" scenes scene out
  scenes="$("$game" --help | sed -n -e 's/.*--scene NAME .*: //p' -e 's/^ *(\(.*\) show the engine.*/\1/p' | tr ',\n' '  ')"
  [ -n "${scenes// /}" ]
  for scene in $scenes; do
    if ! out="$(in_window "$game" --data-dir "$work/scene-$scene" --frames 30 --scene "$scene")"; then
      echo "$out" >&2
      echo "native-check: scene $scene failed" >&2
      return 1
    fi
    clean "$out"
  done
  echo "native-check: scenes" $scenes "started in a window"
  in_window "$game" --data-dir "$work/window" --frames 90 --screenshot "$work/frame.png" >/dev/null
  test -s "$work/frame.png"
  echo "native-check: windowed run wrote $(stat -c %s "$work/frame.png") bytes"
}

# This script again, inside the virtual display.
if [ "${1:-}" = --windowed ]; then
  windowed "$2" "$3"
  exit
fi

NATIVE_WHO=native-check
# shellcheck source=tools/native-build.sh
source tools/native-build.sh
if ! native_build; then
  echo "native-check: $NATIVE_REASON" >&2
  [ -f "$NATIVE_LOG" ] && tail -30 "$NATIVE_LOG" >&2
  exit 2
fi
game="$NATIVE_EXE"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

play() {
  local out
  out="$("$game" --headless --autoplay --levels "$1" --seed 1 --data-dir "$work/data" 2>&1)"
  echo "$out" | tail -1
  if ! echo "$out" | grep -q "errors=0"; then echo "$out" >&2; return 1; fi
  clean "$out"
}
play 3
play 1

if command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x2000x24" bash "$self" --windowed "$game" "$work"
fi
echo "native-check: ok ($(stat -c %s "$game") bytes)"
